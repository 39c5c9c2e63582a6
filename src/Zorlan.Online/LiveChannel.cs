using Zorlan.Wire;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Zorlan.Online;

/// <summary>
/// The live channel to the server, kept open on a background task: it reconnects after a loss with a backoff
/// from 1 s to 30 s with jitter (the first try at once, so that a player dropped from a room comes back into its
/// seat). Peer messages that arrive wait in a bounded inbox for <see cref="TryReceive"/> (the game takes them on its
/// main thread; the oldest go when it falls far behind). <see cref="Send"/> never waits: the latest message is sent at
/// most 4 times a second, and again after each reconnect. The server seats each connection in a room: its name is
/// asked for again on a reconnect, a hello sent to another instance goes there, and the room's binary messages go
/// both ways beside the peer messages, each in order (<see cref="SendRoom"/>, <see cref="TryReceiveRoom"/>).
/// </summary>
public sealed class LiveChannel : IAsyncDisposable
{
    /// <summary>The closing status with which the server refuses a token it does not know.</summary>
    public const int UnknownTokenStatus = 4401;

    public static readonly TimeSpan SendInterval = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);
    public const int InboxSize = 256;

    /// <summary>The closing status after a hello for a room that another instance hosts.</summary>
    public const int ElsewhereStatus = 4307;

    /// <summary>The largest room message this client takes: a whole snapshot of a crowded view.</summary>
    public const int MaxRoomMessage = 1 << 20;

    /// <summary>Room messages that may wait to go out; the oldest input goes first when more come.</summary>
    public const int RoomOutbox = 64;

    private readonly Uri _home;
    private Uri _live;
    private readonly LiveTokenSource _token;
    private readonly Backoff _backoff;
    private readonly TimeProvider _clock;
    private readonly Channel<byte[]> _inbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(InboxSize)
    {
        FullMode = BoundedChannelFullMode.DropOldest,
        SingleReader = false,
    });
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Channel<byte[]> _roomInbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(InboxSize)
    {
        FullMode = BoundedChannelFullMode.DropOldest,
    });
    private readonly Channel<byte[]> _roomOutbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(RoomOutbox)
    {
        FullMode = BoundedChannelFullMode.DropOldest,
        SingleReader = true,
    });
    private volatile string? _room;
    private volatile int _seat = -1;
    // The latest message, whole or as its three fields (which the game sets without making a string).
    private readonly object _latestGate = new();
    private string? _latest, _latestName, _latestAction;
    private long _latestScore;
    private int _latestVersion;
    private CancellationTokenSource? _stop;
    private Task? _run;
    private volatile LiveState _state;
    private long _received, _sent, _connects, _roomConnects;

    /// <param name="server">The server's address, as given to <see cref="ZorlanClient"/>.</param>
    /// <param name="clock">What the pace of sending is measured on (the system's clock unless a test sets one).</param>
    public LiveChannel(Uri server, LiveTokenSource token, Backoff? backoff = null, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        string baseText = server.AbsoluteUri.EndsWith('/') ? server.AbsoluteUri : server.AbsoluteUri + "/";
        _home = _live = LiveAddress(server);
        _token = token;
        _backoff = backoff ?? new Backoff();
    }

    /// <summary>The live channel's address of a server's address.</summary>
    public static Uri LiveAddress(Uri server)
    {
        string baseText = server.AbsoluteUri.EndsWith('/') ? server.AbsoluteUri : server.AbsoluteUri + "/";
        var b = new UriBuilder(new Uri(new Uri(baseText), "v1/live"));
        b.Scheme = server.Scheme == "https" ? "wss" : "ws";
        return b.Uri;
    }

    public LiveState State => _state;

    /// <summary>The room the server seated this connection in, and its seat there; null and −1 before the first welcome.</summary>
    public string? Room => _room;

    public int Seat => _seat;

    /// <summary>Connections made since the last one that was not in the same room: the server's seat is the same one after a reconnect.</summary>
    public long RoomConnects => Interlocked.Read(ref _roomConnects);

    /// <summary>Asks for a room by name at the next connection (friends who want one together); null for the fullest open one.</summary>
    public void AskForRoom(string? name) => _room = name;

    /// <summary>A room message (an input, an acknowledgement, play), sent in order as soon as the connection is open.</summary>
    public void SendRoom(byte[] message)
    {
        _roomOutbox.Writer.TryWrite(message);
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    /// <summary>The next room message from the server (a snapshot), without waiting.</summary>
    public bool TryReceiveRoom(out byte[] message) => _roomInbox.Reader.TryRead(out message!);

    public bool IsConnected => _state == LiveState.Connected;

    /// <summary>The id and name the server knows this player by, once connected.</summary>
    public string? PlayerId { get; private set; }

    public string? PlayerName { get; private set; }

    /// <summary>Peer messages taken from the server, messages sent, connections made.</summary>
    public long Received => Interlocked.Read(ref _received);

    public long Sent => Interlocked.Read(ref _sent);

    public long Connects => Interlocked.Read(ref _connects);

    public void Start()
    {
        if (_run is not null) return;
        _stop = new CancellationTokenSource();
        _run = Task.Run(() => RunAsync(_stop.Token));
    }

    public async Task StopAsync()
    {
        if (_run is null || _stop is null) return;
        _stop.Cancel();
        try
        {
            await _run;
        }
        catch (OperationCanceledException)
        {
        }
        _run = null;
        _stop.Dispose();
        _stop = null;
        _state = LiveState.Stopped;
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>Sets this player's peer message ("name,action,score"); only the latest is sent, at most 4 a second.</summary>
    public void Send(string message)
    {
        lock (_latestGate)
        {
            _latest = message;
            _latestName = _latestAction = null;
            _latestVersion++;
        }
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    /// <summary>
    /// Sets this player's peer message from its fields, as <see cref="Send(string)"/> does; nothing is made on the
    /// caller's thread, so a game may call it from its fixed step.
    /// </summary>
    public void Send(string name, string action, long score)
    {
        lock (_latestGate)
        {
            _latest = null;
            _latestName = name;
            _latestAction = action;
            _latestScore = score;
            _latestVersion++;
        }
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    /// <summary>The latest message and its version; null when none was set.</summary>
    private (string? Message, int Version) Latest()
    {
        lock (_latestGate)
        {
            if (_latest is null && _latestName is not null)
                _latest = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_latestName},{_latestAction},{_latestScore}");
            return (_latest, _latestVersion);
        }
    }

    /// <summary>The next peer message that arrived (UTF-8, as the game's receiver takes it), without waiting.</summary>
    public bool TryReceive(out byte[] message) => _inbox.Reader.TryRead(out message!);

    private async Task RunAsync(CancellationToken stop)
    {
        bool refused = false;
        while (!stop.IsCancellationRequested)
        {
            _state = LiveState.Connecting;
            bool atOnce = false;
            try
            {
                string? token = await _token(refused, stop);
                refused = false;
                if (token is not null) (refused, atOnce) = await ConnectedAsync(token, stop);
            }
            catch (Exception) when (!stop.IsCancellationRequested)
            {
                // The server is gone, not there, or said something this client does not read (a token source that
                // failed among them): try again after the wait, at the server first given (another instance that
                // hosted the room may be gone with it).
                _live = _home;
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                // Stopped: the cancelled read may end as an aborted socket rather than a cancellation.
            }
            if (stop.IsCancellationRequested) break;
            _state = LiveState.Waiting;
            // Sent to the instance that hosts the room, or lost after it was open: the next try goes at once, so
            // that a player dropped from a room comes back into its seat while the room keeps it.
            if (atOnce) continue;
            await Task.Delay(_backoff.Next(), stop).ContinueWith(_ => { }, TaskScheduler.Default);
        }
    }

    /// <summary>One connection, from hello to its end; whether the server refused the token, and whether to try again at once.</summary>
    private async Task<(bool Refused, bool AtOnce)> ConnectedAsync(string token, CancellationToken stop)
    {
        using var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        socket.Options.KeepAliveTimeout = TimeSpan.FromSeconds(15);
        string? wantedRoom = _room;
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            limit.CancelAfter(ConnectTimeout);
            await socket.ConnectAsync(_live, limit.Token);
            var hello = JsonSerializer.SerializeToUtf8Bytes(new LiveHello(token, wantedRoom), WireJson.Default.LiveHello);
            await socket.SendAsync(hello, WebSocketMessageType.Text, true, limit.Token);
            var welcome = await ReadAsync(socket, new byte[4096], limit.Token);
            if (welcome is null)
            {
                await AnswerCloseAsync(socket);
                if (socket.CloseStatus == (WebSocketCloseStatus)UnknownTokenStatus) return (true, false);
                // A room that is gone or full: the next hello asks for the fullest open one.
                if (wantedRoom is not null && socket.CloseStatus == (WebSocketCloseStatus)4409) _room = null;
                return (false, false);
            }
            if (welcome.Message.AsSpan().IndexOf("\"elsewhere\""u8) >= 0)
            {
                var there = JsonSerializer.Deserialize(welcome.Message, WireJson.Default.LiveElsewhere);
                await AnswerCloseAsync(socket);
                if (there?.Elsewhere is { } address && Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
                {
                    _live = LiveAddress(uri);
                    return (false, true);
                }
                return (false, false);
            }
            var w = JsonSerializer.Deserialize(welcome.Message, WireJson.Default.LiveWelcome) ?? throw new JsonException("no welcome");
            PlayerId = w.Welcome;
            PlayerName = w.Name;
            // The same room as before (back into the seat after a drop), or another one: the next hello asks for it.
            if (w.Room is null || w.Room != _seatRoom || w.Seat != _seat) Interlocked.Exchange(ref _roomConnects, 0);
            Interlocked.Increment(ref _roomConnects);
            _seatRoom = _room = w.Room;
            _seat = w.Seat ?? -1;
            // An open room lives where it was made; a room asked for again after it closed is made afresh at home.
            if (w.Room is null) _live = _home;
        }
        _state = LiveState.Connected;
        Interlocked.Increment(ref _connects);
        _backoff.Reset();

        using var end = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var sending = SendLoopAsync(socket, end.Token);
        var rooming = RoomSendLoopAsync(socket, end.Token);
        try
        {
            var buffer = new byte[MaxRoomMessage];
            while (await ReadAsync(socket, buffer, stop) is { } message)
            {
                if (message.Binary)
                {
                    _roomInbox.Writer.TryWrite(message.Message);
                    continue;
                }
                Interlocked.Increment(ref _received);
                _inbox.Writer.TryWrite(message.Message);
            }
        }
        finally
        {
            end.Cancel();
            await sending.ContinueWith(_ => { }, TaskScheduler.Default);
            await rooming.ContinueWith(_ => { }, TaskScheduler.Default);
            _state = stop.IsCancellationRequested ? LiveState.Stopped : LiveState.Waiting;
            await AnswerCloseAsync(socket);
        }
        return (false, true);
    }

    private string? _seatRoom;

    /// <summary>Sends the room's messages in order, all that wait in one go and then as they come.</summary>
    private async Task RoomSendLoopAsync(WebSocket socket, CancellationToken end)
    {
        var reader = _roomOutbox.Reader;
        try
        {
            while (await reader.WaitToReadAsync(end))
                while (reader.TryRead(out var message))
                    await socket.SendAsync(message, WebSocketMessageType.Binary, true, end);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }

    /// <summary>Ends the closing handshake: answers the server's close frame, or sends ours when stopping.</summary>
    private static async Task AnswerCloseAsync(WebSocket socket)
    {
        if (socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) return;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }

    /// <summary>Sends the latest message whenever it changed, no sooner than the send interval after the last; first the one held before this connection.</summary>
    private async Task SendLoopAsync(WebSocket socket, CancellationToken end)
    {
        int sentVersion = -1;
        long lastSent = 0;
        try
        {
            while (!end.IsCancellationRequested)
            {
                var (message, version) = Latest();
                if (message is null || version == sentVersion)
                {
                    await _wake.WaitAsync(end);
                    continue;
                }
                var since = _clock.GetElapsedTime(lastSent);
                if (lastSent != 0 && since < SendInterval) await Task.Delay(SendInterval - since, _clock, end);
                (message, version) = Latest();
                await socket.SendAsync(Encoding.UTF8.GetBytes(message!), WebSocketMessageType.Text, true, end);
                sentVersion = version;
                lastSent = _clock.GetTimestamp();
                Interlocked.Increment(ref _sent);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }

    /// <summary>The next whole message and whether it is binary, or null when the server closed; one larger than the buffer is read and dropped.</summary>
    private static async Task<Incoming?> ReadAsync(WebSocket socket, byte[] buffer, CancellationToken cancel)
    {
        while (true)
        {
            int n = 0;
            bool tooLarge = false;
            ValueWebSocketReceiveResult r;
            do
            {
                if (n == buffer.Length)
                {
                    tooLarge = true;
                    n = 0;
                }
                r = await socket.ReceiveAsync(buffer.AsMemory(n), cancel);
                if (r.MessageType == WebSocketMessageType.Close) return null;
                n += r.Count;
            } while (!r.EndOfMessage);
            if (!tooLarge) return new Incoming(buffer.AsSpan(0, n).ToArray(), r.MessageType == WebSocketMessageType.Binary);
        }
    }

    private sealed record Incoming(byte[] Message, bool Binary);
}
