using Zorlan.Wire;
using System.Net.WebSockets;
using System.Text.Json;
using Zorlan.Scores;

namespace Zorlan.Server.Live;

/// <summary>
/// The live channel at /v1/live: a client says hello with its token, then sends peer messages, which the relay
/// passes to every other client. It holds the connections of this instance, bounds what each may send and
/// what may wait for it, and closes them all, queues drained, when the server stops.
/// </summary>
public sealed class LiveHub : IHostedLifecycleService
{
    /// <summary>How long a closing connection waits for the other side's close frame before it is cut.</summary>
    internal static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    /// <summary>How long stopping the server waits for the live connections to close.</summary>
    internal static readonly TimeSpan DrainWait = TimeSpan.FromSeconds(5);

    /// <summary>The closing status for a hello whose token the server does not know; like HTTP's 401.</summary>
    public const WebSocketCloseStatus UnknownToken = (WebSocketCloseStatus)4401;

    /// <summary>The registered closing status "try again later", for a hello that comes while the store is away.</summary>
    public const WebSocketCloseStatus TryAgainLater = (WebSocketCloseStatus)1013;

    private readonly ILiveRelay _relay;
    private readonly IScoreStore _store;
    private readonly ILogger _log;
    private readonly object _gate = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly TaskCompletionSource _drained = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly long _instance = Random.Shared.NextInt64() << 32;
    private LiveConnection[] _peers = [];
    private int _open;
    private long _nextId;
    private volatile bool _closing;
    private long _relayed, _delivered, _overRate, _rejected, _tooLarge, _slow, _refused, _shed;

    public LiveHub(ILiveRelay relay, IScoreStore store, ServerSettings settings, ILogger<LiveHub> log)
    {
        _relay = relay;
        _store = store;
        Settings = settings.Live;
        _log = log;
        _relay.Start(Deliver);
    }

    internal LiveSettings Settings { get; }

    internal ILogger Log => _log;

    public LiveStats Stats() => new(Volatile.Read(ref _open), Volatile.Read(ref _peers).Length, Interlocked.Read(ref _relayed),
        Interlocked.Read(ref _delivered), Interlocked.Read(ref _overRate), Interlocked.Read(ref _rejected),
        Interlocked.Read(ref _tooLarge), Interlocked.Read(ref _slow), Interlocked.Read(ref _refused), Interlocked.Read(ref _shed));

    public async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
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
        if (Interlocked.Increment(ref _open) > Settings.MaxConnections)
        {
            Left();
            Interlocked.Increment(ref _refused);
            context.Response.Headers.RetryAfter = "5";
            await Problems.Unavailable("the live channel is full; try again later").ExecuteAsync(context);
            return;
        }
        try
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
            {
                KeepAliveInterval = TimeSpan.FromSeconds(15),
                // A client that answers no ping (one that has stopped reading among them) is cut.
                KeepAliveTimeout = TimeSpan.FromSeconds(15),
            });
            var player = await HelloAsync(socket, context.RequestAborted);
            if (player is null) return;
            var connection = new LiveConnection(this, _instance | Interlocked.Increment(ref _nextId), player, socket);
            await connection.RunAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The client went away; nothing is owed to it.
        }
        finally
        {
            Left();
        }
    }

    private void Left()
    {
        if (Interlocked.Decrement(ref _open) == 0 && _closing) _drained.TrySetResult();
    }

    /// <summary>
    /// The first message must be {"hello": TOKEN} within the hello time. Anything else closes the connection:
    /// 4401 for a token the server does not know (so that a client knows to sign in again), 1002 for a first message
    /// that is no hello, 1008 for none in time.
    /// </summary>
    private async Task<ScorePlayer?> HelloAsync(WebSocket socket, CancellationToken aborted)
    {
        var buffer = new byte[Settings.MaxMessageBytes + 1];
        int n = 0;
        var deadline = Task.Delay(TimeSpan.FromSeconds(Settings.HelloSeconds), _stopping.Token);
        while (true)
        {
            var receive = socket.ReceiveAsync(buffer.AsMemory(n), aborted).AsTask();
            if (await Task.WhenAny(receive, deadline) != receive)
            {
                await CloseAsync(socket, WebSocketCloseStatus.PolicyViolation, _closing ? "server shutting down" : "no hello in time", receive);
                return null;
            }
            var r = await receive;
            if (r.MessageType == WebSocketMessageType.Close)
            {
                await CloseAsync(socket, WebSocketCloseStatus.NormalClosure, "", null);
                return null;
            }
            n += r.Count;
            if (n > Settings.MaxMessageBytes)
            {
                Interlocked.Increment(ref _tooLarge);
                await CloseAsync(socket, WebSocketCloseStatus.MessageTooBig, $"a message is at most {Settings.MaxMessageBytes} bytes", null);
                return null;
            }
            if (r.EndOfMessage) break;
        }
        string? token = null;
        try
        {
            token = JsonSerializer.Deserialize(buffer.AsSpan(0, n), WireJson.Default.LiveHello)?.Hello;
        }
        catch (JsonException)
        {
        }
        if (token is null)
        {
            await CloseAsync(socket, WebSocketCloseStatus.ProtocolError, "the first message must be {\"hello\": TOKEN}", null);
            return null;
        }
        ScorePlayer? player;
        try
        {
            player = await Api.PlayerOf(_store, token, aborted);
        }
        catch (Redis.StoreUnavailableException)
        {
            // The token cannot be checked while the store is away; the client comes back later, as for 503.
            await CloseAsync(socket, TryAgainLater, "the server cannot check the token now; try again later", null);
            return null;
        }
        if (player is null)
        {
            _log.LogInformation("Live hello refused: unknown token");
            await CloseAsync(socket, UnknownToken, "unknown token", null);
        }
        return player;
    }

    /// <summary>Sends a close frame and gives the other side a moment to answer with its own before cutting.</summary>
    private static async Task CloseAsync(WebSocket socket, WebSocketCloseStatus status, string reason, Task? pendingReceive)
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await socket.CloseOutputAsync(status, reason, CancellationToken.None).WaitAsync(CloseWait);
            var buffer = new byte[256];
            using var limit = new CancellationTokenSource(CloseWait);
            if (pendingReceive is not null) await pendingReceive.WaitAsync(limit.Token);
            while (socket.State == WebSocketState.CloseSent)
                await socket.ReceiveAsync(buffer.AsMemory(), limit.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or TimeoutException or IOException)
        {
        }
        finally
        {
            if (socket.State != WebSocketState.Closed) socket.Abort();
        }
    }

    internal void Add(LiveConnection c)
    {
        lock (_gate) _peers = [.. _peers, c];
    }

    internal void Remove(LiveConnection c)
    {
        lock (_gate)
        {
            int i = Array.IndexOf(_peers, c);
            if (i < 0) return;
            var next = new LiveConnection[_peers.Length - 1];
            Array.Copy(_peers, 0, next, 0, i);
            Array.Copy(_peers, i + 1, next, i, next.Length - i);
            _peers = next;
        }
    }

    internal ValueTask<IReadOnlyList<PeerMessage>> LatestAsync(CancellationToken cancel) => _relay.LatestAsync(cancel);

    internal ValueTask LeftAsync(long peer) => _relay.LeftAsync(peer);

    internal ValueTask PublishAsync(PeerMessage message, CancellationToken cancel)
    {
        Interlocked.Increment(ref _relayed);
        return _relay.PublishAsync(message, cancel);
    }

    /// <summary>A message from the relay, to every client here but its sender.</summary>
    private void Deliver(PeerMessage message)
    {
        long delivered = 0;
        foreach (var peer in Volatile.Read(ref _peers))
            if (peer.Id != message.From && peer.Enqueue(message.Text)) delivered++;
        Interlocked.Add(ref _delivered, delivered);
    }

    internal void CountOverRate() => Interlocked.Increment(ref _overRate);

    internal void CountRejected() => Interlocked.Increment(ref _rejected);

    internal void CountTooLarge() => Interlocked.Increment(ref _tooLarge);

    internal void CountSlow() => Interlocked.Increment(ref _slow);

    /// <summary>A message that took the place of the oldest in a client's full queue.</summary>
    internal void CountShed() => Interlocked.Increment(ref _shed);

    internal long StallMilliseconds => (long)(Settings.StallSeconds * 1000);

    public Task StartingAsync(CancellationToken cancel) => Task.CompletedTask;

    public Task StartAsync(CancellationToken cancel) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancel) => Task.CompletedTask;

    /// <summary>
    /// Before the web server stops: no new connections; every client gets what waits in its queue, then a close
    /// frame (1001); clients that have not said hello yet are closed too. Waits a few seconds for them all.
    /// </summary>
    public async Task StoppingAsync(CancellationToken cancel)
    {
        _closing = true;
        _stopping.Cancel();
        var peers = Volatile.Read(ref _peers);
        foreach (var p in peers) p.Close(WebSocketCloseStatus.EndpointUnavailable, "server shutting down");
        if (Volatile.Read(ref _open) == 0) _drained.TrySetResult();
        try
        {
            await _drained.Task.WaitAsync(DrainWait, cancel);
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

    public Task StoppedAsync(CancellationToken cancel) => Task.CompletedTask;
}
