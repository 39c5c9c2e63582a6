using System.Collections.Concurrent;
using Zorlan.Wire;
using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Zorlan.Scores;
using Zorlan.Rooms;
using Zorlan.Server.Net;

namespace Zorlan.Server.Live;

/// <summary>
/// The live channel at /v1/live: a client says hello with its token (and the room it wants, if any), is seated in a
/// room, then sends peer messages, which go to the other clients of its room and nobody else, and the room's binary
/// messages (its input each step), and takes its snapshots. A hello for a room another instance hosts is told where
/// that instance is. The hub holds the connections of this instance and bounds them: those that have not said hello
/// yet apart from those that have (and per address), a few per player, what each may send and what may wait for it.
/// Every peer message is framed once, into its room's log that the senders write from; when the server stops, every
/// client gets what waits for it and a close.
/// </summary>
public sealed class LiveHub : IHostedLifecycleService
{
    /// <summary>How long a closing connection waits for the other side's close frame before it is cut.</summary>
    internal static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    /// <summary>How long stopping the server waits for the live connections to close.</summary>
    internal static readonly TimeSpan DrainWait = TimeSpan.FromSeconds(5);

    /// <summary>The closing status for a hello whose token the server does not know (or no longer); like HTTP's 401.</summary>
    public const WebSocketCloseStatus UnknownToken = (WebSocketCloseStatus)4401;

    /// <summary>The registered closing status "try again later", for a hello that comes while the store is away or the channel is full.</summary>
    public const WebSocketCloseStatus TryAgainLater = (WebSocketCloseStatus)1013;

    /// <summary>The closing status after <see cref="LiveElsewhere"/>: the room is on another instance; like HTTP's 307.</summary>
    public const WebSocketCloseStatus Elsewhere = (WebSocketCloseStatus)4307;

    /// <summary>The closing status for a hello whose room cannot take the player (full, or a name that is none); like HTTP's 409.</summary>
    public const WebSocketCloseStatus RoomRefused = (WebSocketCloseStatus)4409;

    private readonly ILiveRelay _relay;
    private readonly RoomHost _rooms;
    private readonly Dictionary<Room, PeerGroup> _groups = new();
    private readonly IScoreStore _store;
    private readonly ILogger _log;
    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _stopping = new(), _stopped = new();
    private readonly TaskCompletionSource _drained = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly long _instance = Random.Shared.NextInt64() << 32;
    private readonly LiveSender[] _senders;
    private readonly ConcurrentDictionary<AddressKey, int> _waitingFrom = new();
    private readonly ConcurrentDictionary<string, int> _perPlayer = new(StringComparer.Ordinal);
    private Task[] _sending = [];
    private LiveConnection[] _peers = [];
    private int _open, _waiting, _signedIn;
    private long _nextId;
    private volatile bool _closing;
    private long _relayed, _delivered, _overRate, _rejected, _tooLarge, _slow, _refused, _shed, _pingsDropped;

    public LiveHub(ILiveRelay relay, RoomHost rooms, IScoreStore store, ServerSettings settings, TimeProvider time, ILogger<LiveHub> log)
    {
        _relay = relay;
        _rooms = rooms;
        _store = store;
        Settings = settings.Live;
        Limits = settings.Limits;
        Time = time;
        _log = log;
        _senders = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 4, 1, 16)).Select(_ => new LiveSender(this)).ToArray();
        _relay.Start(SignedOut);
    }

    internal LiveSettings Settings { get; }

    internal LimitSettings Limits { get; }

    internal TimeProvider Time { get; }

    internal ILogger Log => _log;

    public RoomHost Rooms => _rooms;

    public LiveStats Stats() => new(Volatile.Read(ref _open), Volatile.Read(ref _signedIn), Interlocked.Read(ref _relayed),
        Interlocked.Read(ref _delivered), Interlocked.Read(ref _overRate), Interlocked.Read(ref _rejected),
        Interlocked.Read(ref _tooLarge), Interlocked.Read(ref _slow), Interlocked.Read(ref _refused), Interlocked.Read(ref _shed),
        Volatile.Read(ref _waiting), Interlocked.Read(ref _pingsDropped));

    public async Task HandleAsync(HttpContext context)
    {
        string? key = WebSocketFrames.OpeningKey(context.Request);
        var upgrade = context.Features.Get<IHttpUpgradeFeature>();
        if (key is null || upgrade is not { IsUpgradableRequest: true })
        {
            context.Response.Headers.Upgrade = "websocket";
            await Problems.Make(StatusCodes.Status426UpgradeRequired, "Upgrade required", "the live channel speaks WebSocket only").ExecuteAsync(context);
            return;
        }
        if (_closing)
        {
            await Problems.Unavailable("the server is shutting down").ExecuteAsync(context);
            return;
        }
        var address = AddressKey.Of(context.Connection.RemoteIpAddress);
        if (Volatile.Read(ref _signedIn) >= Settings.MaxConnections)
        {
            await RefuseAsync(context, "the live channel is full; try again later");
            return;
        }
        if (!EnterWaiting(address))
        {
            await RefuseAsync(context, "too many live connections wait to say hello; try again later");
            return;
        }
        bool waiting = true;
        Interlocked.Increment(ref _open);
        LiveConnection? c = null;
        try
        {
            context.Response.Headers.Connection = "Upgrade";
            context.Response.Headers.Upgrade = "websocket";
            context.Response.Headers.SecWebSocketAccept = WebSocketFrames.AcceptKey(key);
            var upgraded = await upgrade.UpgradeAsync();
            c = new LiveConnection(this, context, upgraded, address);
            var (player, room) = await HelloAsync(c, context.RequestAborted);
            LeaveWaiting(address);
            waiting = false;
            if (player is not null) await ServeAsync(c, player, room, context.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
            // The client went away; nothing is owed to it.
        }
        finally
        {
            if (waiting) LeaveWaiting(address);
            if (c is not null) await c.FinishAsync();
            if (Interlocked.Decrement(ref _open) == 0 && _closing) _drained.TrySetResult();
        }
    }

    private async Task RefuseAsync(HttpContext context, string why)
    {
        Interlocked.Increment(ref _refused);
        context.Response.Headers.RetryAfter = "5";
        await Problems.Unavailable(why).ExecuteAsync(context);
    }

    private bool EnterWaiting(AddressKey address)
    {
        if (Interlocked.Increment(ref _waiting) > Settings.MaxWaiting)
        {
            Interlocked.Decrement(ref _waiting);
            return false;
        }
        if (_waitingFrom.AddOrUpdate(address, 1, (_, n) => n + 1) > Settings.WaitingPerAddress)
        {
            LeaveWaiting(address);
            return false;
        }
        return true;
    }

    private void LeaveWaiting(AddressKey address)
    {
        Interlocked.Decrement(ref _waiting);
        Leave(_waitingFrom, address);
    }

    private static void Leave<T>(ConcurrentDictionary<T, int> counts, T key) where T : notnull
    {
        while (true)
        {
            int n = counts.GetValueOrDefault(key);
            if (n <= 1)
            {
                if (counts.TryRemove(new KeyValuePair<T, int>(key, n))) return;
            }
            else if (counts.TryUpdate(key, n - 1, n)) return;
        }
    }

    /// <summary>
    /// The first message must be {"hello": TOKEN} within the hello time. Anything else closes the connection:
    /// 4401 for a token the server does not know (so that a client knows to sign in again), 1002 for a first message
    /// that is no hello, 1008 for none in time.
    /// </summary>
    private async Task<(ScorePlayer? Player, string? Room)> HelloAsync(LiveConnection c, CancellationToken aborted)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(Settings.HelloSeconds), Time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token, aborted, _stopping.Token);
        LiveConnection.Incoming got;
        try
        {
            got = await c.NextAsync(linked.Token);
        }
        catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
        {
            await c.CloseDirectAsync(WebSocketCloseStatus.PolicyViolation, _closing ? "server shutting down" : "no hello in time");
            return default;
        }
        switch (got)
        {
            case LiveConnection.Incoming.Message:
                break;
            case LiveConnection.Incoming.Close:
                await c.CloseDirectAsync(WebSocketCloseStatus.NormalClosure, "");
                return default;
            case LiveConnection.Incoming.TooLarge:
                Interlocked.Increment(ref _tooLarge);
                await c.CloseDirectAsync(WebSocketCloseStatus.MessageTooBig, $"a message is at most {Settings.MaxMessageBytes} bytes");
                return default;
            case LiveConnection.Incoming.Violation:
                await c.CloseDirectAsync(WebSocketCloseStatus.ProtocolError, c.Violation);
                return default;
            default:
                return default;
        }
        string? token = null, room = null;
        try
        {
            var hello = JsonSerializer.Deserialize(c.Message, WireJson.Default.LiveHello);
            (token, room) = (hello?.Hello, hello?.Room);
        }
        catch (JsonException)
        {
        }
        if (token is null)
        {
            await c.CloseDirectAsync(WebSocketCloseStatus.ProtocolError, "the first message must be {\"hello\": TOKEN}");
            return default;
        }
        ScorePlayer? player;
        try
        {
            player = await Api.PlayerOf(_store, token, aborted);
        }
        catch (StoreUnavailableException)
        {
            // The token cannot be checked while the store is away; the client comes back later, as for 503.
            await c.CloseDirectAsync(TryAgainLater, "the server cannot check the token now; try again later");
            return default;
        }
        if (player is null)
        {
            _log.LogInformation("Live hello refused: unknown token");
            await c.CloseDirectAsync(UnknownToken, "unknown token");
        }
        return (player, room);
    }

    /// <summary>A client that said hello: its seat, its welcome and its room's peers' latest, then the relay both ways until it ends.</summary>
    private async Task ServeAsync(LiveConnection c, ScorePlayer player, string? requested, CancellationToken aborted)
    {
        if (_perPlayer.AddOrUpdate(player.Id, 1, (_, n) => n + 1) > Settings.ConnectionsPerPlayer)
        {
            Leave(_perPlayer, player.Id);
            Interlocked.Increment(ref _refused);
            await c.CloseDirectAsync(WebSocketCloseStatus.PolicyViolation, $"a player has at most {Settings.ConnectionsPerPlayer} live connections");
            return;
        }
        try
        {
            if (Interlocked.Increment(ref _signedIn) > Settings.MaxConnections)
            {
                Interlocked.Increment(ref _refused);
                await c.CloseDirectAsync(TryAgainLater, "the live channel is full; try again later");
                return;
            }
            RoomJoin join;
            try
            {
                join = await _rooms.JoinAsync(requested, player.Id, player.Name, c, aborted);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log.LogWarning("Live: no room for player {PlayerId}: {Reason}", player.Id, e.Message);
                await c.CloseDirectAsync(TryAgainLater, "no room can be found now; try again later");
                return;
            }
            if (join.Elsewhere is { } there)
            {
                var moved = JsonSerializer.SerializeToUtf8Bytes(new LiveElsewhere(there, requested), WireJson.Default.LiveElsewhere);
                await c.SendDirectAsync(WebSocketFrames.Frame(WebSocketFrames.Text, moved));
                await c.CloseDirectAsync(Elsewhere, "the room is on another instance");
                return;
            }
            if (join.Seat is not { } seat)
            {
                Interlocked.Increment(ref _refused);
                await c.CloseDirectAsync(RoomRefused, join.Refused ?? "no seat");
                return;
            }
            var sender = _senders.MinBy(s => s.Count)!;
            long id = _instance | Interlocked.Increment(ref _nextId);
            var group = GroupOf(seat.Room, c);
            lock (_gate) _peers = [.. _peers, c];
            // Registered first, then the latest: a message sent in between may come twice, but none is missed.
            c.Register(sender, id, player, group, seat);
            try
            {
                var welcome = JsonSerializer.SerializeToUtf8Bytes(new LiveWelcome(player.Id, player.Name, seat.Room.Name, seat.Seat), WireJson.Default.LiveWelcome);
                using var initial = new MemoryStream();
                initial.Write(WebSocketFrames.Frame(WebSocketFrames.Text, welcome));
                foreach (var frame in group.LatestBut(id)) initial.Write(frame);
                c.Start(initial.ToArray());
                if (_closing) c.RequestClose(WebSocketCloseStatus.EndpointUnavailable, "server shutting down", afterQueue: true);
                _log.LogDebug("Live: player {PlayerId} connected to room {Room}, seat {Seat}", player.Id, seat.Room.Name, seat.Seat);
                await c.RunAsync(aborted);
            }
            finally
            {
                sender.Remove(c);
                lock (_gate) _peers = _peers.Where(p => p != c).ToArray();
                Leave(group, c);
                // Closed as it should: the player left. Otherwise its seat waits a few seconds for it to come back.
                if (c.ClientCloseStatus is WebSocketCloseStatus.NormalClosure or WebSocketCloseStatus.EndpointUnavailable) seat.Leave(c);
                else seat.Dropped(c);
                var (received, overRate, rejected) = c.Counts;
                if (overRate > 0 || rejected > 0)
                    _log.LogInformation("Live: player {PlayerId} left after {Received} messages, {OverRate} over the rate dropped, {Rejected} refused",
                        player.Id, received, overRate, rejected);
                else
                    _log.LogDebug("Live: player {PlayerId} left after {Received} messages", player.Id, received);
            }
        }
        finally
        {
            Interlocked.Decrement(ref _signedIn);
            Leave(_perPlayer, player.Id);
        }
    }

    /// <summary>The peers of a room, made with its first connection here.</summary>
    private PeerGroup GroupOf(Room room, LiveConnection c)
    {
        lock (_groups)
        {
            if (!_groups.TryGetValue(room, out var group)) _groups[room] = group = new PeerGroup(room, Settings.SendQueue);
            group.Add(c);
            return group;
        }
    }

    private void Leave(PeerGroup group, LiveConnection c)
    {
        lock (_groups)
            if (group.Remove(c) && _groups.TryGetValue(group.Room, out var g) && g == group) _groups.Remove(group.Room);
    }

    /// <summary>A peer message, framed once for the other clients of its room.</summary>
    internal void Publish(PeerGroup group, PeerMessage message)
    {
        Interlocked.Increment(ref _relayed);
        group.Deliver(message.From, WebSocketFrames.Frame(WebSocketFrames.Text, message.Text.Span));
    }

    /// <summary>Every device of the player is signed out: its live connections here close as for an unknown token.</summary>
    private void SignedOut(string playerId)
    {
        foreach (var p in Volatile.Read(ref _peers))
            if (p.Player?.Id == playerId) p.RequestClose(UnknownToken, "signed out", afterQueue: false);
    }

    /// <summary>The player's token was changed or revoked: its live connections close, on every instance.</summary>
    public ValueTask SignOutAsync(string playerId) => _relay.SignedOutAsync(playerId);

    internal void Count(in LiveConnection.Tally tally)
    {
        if (tally.Delivered > 0) Interlocked.Add(ref _delivered, tally.Delivered);
        if (tally.Shed > 0) Interlocked.Add(ref _shed, tally.Shed);
        if (tally.Slow > 0) Interlocked.Add(ref _slow, tally.Slow);
    }

    internal void CountOverRate() => Interlocked.Increment(ref _overRate);

    internal void CountRejected() => Interlocked.Increment(ref _rejected);

    internal void CountTooLarge() => Interlocked.Increment(ref _tooLarge);

    internal void CountPingDropped() => Interlocked.Increment(ref _pingsDropped);

    public Task StartingAsync(CancellationToken cancel) => Task.CompletedTask;

    public Task StartAsync(CancellationToken cancel)
    {
        _sending = [.. _senders.Select(s => s.RunAsync(_stopped.Token)), TickAsync(_stopped.Token)];
        return Task.CompletedTask;
    }

    /// <summary>Each second every sender has a round, so that pings, the pongs they wait for and stalls are seen to.</summary>
    private async Task TickAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1), Time);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
                foreach (var s in _senders) s.Signal();
        }
        catch (OperationCanceledException)
        {
        }
    }

    public Task StartedAsync(CancellationToken cancel) => Task.CompletedTask;

    /// <summary>
    /// Before the web server stops: no new connections; every client gets what waits for it, then a close frame
    /// (1001); clients that have not said hello yet are closed too. Waits a few seconds for them all.
    /// </summary>
    public async Task StoppingAsync(CancellationToken cancel)
    {
        _closing = true;
        _stopping.Cancel();
        var peers = Volatile.Read(ref _peers);
        foreach (var p in peers) p.RequestClose(WebSocketCloseStatus.EndpointUnavailable, "server shutting down", afterQueue: true);
        if (Volatile.Read(ref _open) == 0) _drained.TrySetResult();
        try
        {
            await _drained.Task.WaitAsync(DrainWait, Time, cancel);
            if (peers.Length > 0) _log.LogInformation("Live channel drained: {Count} clients closed", peers.Length);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            var left = Volatile.Read(ref _peers);
            _log.LogWarning("Live channel: {Count} clients did not close in time and were cut", left.Length);
            foreach (var p in left) p.Abort();
        }
    }

    public Task StopAsync(CancellationToken cancel) => Task.CompletedTask;

    public async Task StoppedAsync(CancellationToken cancel)
    {
        _stopped.Cancel();
        await Task.WhenAll(_sending);
    }
}
