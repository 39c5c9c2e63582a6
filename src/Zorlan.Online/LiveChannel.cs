using Zorlan.Wire;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Zorlan.Online;

/// <summary>
/// The live channel to the server, kept open on a background task: it reconnects after a loss with a backoff
/// from 1 s to 30 s with jitter. Peer messages that arrive wait in a bounded inbox for <see cref="TryReceive"/>
/// (the game takes them on its main thread; the oldest go when it falls far behind). <see cref="Send"/> never
/// waits: the latest message is sent at most 4 times a second, and again after each reconnect.
/// </summary>
public sealed class LiveChannel : IAsyncDisposable
{
    /// <summary>The closing status with which the server refuses a token it does not know.</summary>
    public const int UnknownTokenStatus = 4401;

    public static readonly TimeSpan SendInterval = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);
    public const int InboxSize = 256;

    private readonly Uri _live;
    private readonly LiveTokenSource _token;
    private readonly Backoff _backoff;
    private readonly TimeProvider _clock;
    private readonly Channel<byte[]> _inbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(InboxSize)
    {
        FullMode = BoundedChannelFullMode.DropOldest,
        SingleReader = false,
    });
    private readonly SemaphoreSlim _wake = new(0);
    // The latest message, whole or as its three fields (which the game sets without making a string).
    private readonly object _latestGate = new();
    private string? _latest, _latestName, _latestAction;
    private long _latestScore;
    private int _latestVersion;
    private CancellationTokenSource? _stop;
    private Task? _run;
    private volatile LiveState _state;
    private long _received, _sent, _connects;

    /// <param name="server">The server's address, as given to <see cref="ZorlanClient"/>.</param>
    /// <param name="clock">What the pace of sending is measured on (the system's clock unless a test sets one).</param>
    public LiveChannel(Uri server, LiveTokenSource token, Backoff? backoff = null, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        string baseText = server.AbsoluteUri.EndsWith('/') ? server.AbsoluteUri : server.AbsoluteUri + "/";
        var b = new UriBuilder(new Uri(new Uri(baseText), "v1/live"));
        b.Scheme = server.Scheme == "https" ? "wss" : "ws";
        _live = b.Uri;
        _token = token;
        _backoff = backoff ?? new Backoff();
    }

    public LiveState State => _state;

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
            try
            {
                string? token = await _token(refused, stop);
                refused = false;
                if (token is not null) refused = await ConnectedAsync(token, stop);
            }
            catch (Exception) when (!stop.IsCancellationRequested)
            {
                // The server is gone, not there, or said something this client does not read (a token source that
                // failed among them): try again after the wait.
            }
            catch (OperationCanceledException)
            {
            }
            if (stop.IsCancellationRequested) break;
            _state = LiveState.Waiting;
            await Task.Delay(_backoff.Next(), stop).ContinueWith(_ => { }, TaskScheduler.Default);
        }
    }

    /// <summary>One connection, from hello to its end; true when the server refused the token.</summary>
    private async Task<bool> ConnectedAsync(string token, CancellationToken stop)
    {
        using var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        socket.Options.KeepAliveTimeout = TimeSpan.FromSeconds(15);
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            limit.CancelAfter(ConnectTimeout);
            await socket.ConnectAsync(_live, limit.Token);
            var hello = JsonSerializer.SerializeToUtf8Bytes(new LiveHello(token), WireJson.Default.LiveHello);
            await socket.SendAsync(hello, WebSocketMessageType.Text, true, limit.Token);
            var welcome = await ReadAsync(socket, new byte[1024], limit.Token);
            if (welcome is null)
            {
                await AnswerCloseAsync(socket);
                return socket.CloseStatus == (WebSocketCloseStatus)UnknownTokenStatus;
            }
            var w = JsonSerializer.Deserialize(welcome, WireJson.Default.LiveWelcome) ?? throw new JsonException("no welcome");
            PlayerId = w.Welcome;
            PlayerName = w.Name;
        }
        _state = LiveState.Connected;
        Interlocked.Increment(ref _connects);
        _backoff.Reset();

        using var end = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var sending = SendLoopAsync(socket, end.Token);
        try
        {
            var buffer = new byte[4096];
            while (await ReadAsync(socket, buffer, stop) is { } message)
            {
                Interlocked.Increment(ref _received);
                _inbox.Writer.TryWrite(message);
            }
        }
        finally
        {
            end.Cancel();
            await sending.ContinueWith(_ => { }, TaskScheduler.Default);
            _state = stop.IsCancellationRequested ? LiveState.Stopped : LiveState.Waiting;
            await AnswerCloseAsync(socket);
        }
        return false;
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

    /// <summary>The next whole message, or null when the server closed; one larger than the buffer is read and dropped.</summary>
    private static async Task<byte[]?> ReadAsync(WebSocket socket, byte[] buffer, CancellationToken cancel)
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
            if (!tooLarge) return buffer.AsSpan(0, n).ToArray();
        }
    }
}
