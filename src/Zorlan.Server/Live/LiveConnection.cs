using Zorlan.Wire;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Zorlan.Scores;

namespace Zorlan.Server.Live;

/// <summary>
/// One client that has said hello. Its reader takes its messages (bounded in size and rate) to the relay; its
/// writer sends the welcome, the latest message of each peer, then whatever the relay queues for it. The queue
/// is bounded: a client that reads, but slower than its peers send, loses the oldest messages of its full queue
/// (a peer message says a peer's latest score, so a newer one stands for an older); a client that does not read,
/// one whose send has not gone out for <see cref="LiveSettings.StallSeconds"/> while its queue is full, is cut,
/// not buffered for.
/// </summary>
internal sealed class LiveConnection
{
    private readonly LiveHub _hub;
    private readonly WebSocket _socket;
    private readonly Channel<ReadOnlyMemory<byte>> _outbox;
    private readonly RateGate _rate;
    private int _closed;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeReason = "";
    private long _received, _overRate, _rejected;
    // When the writer last made progress: a send went out, or it woke to an empty queue's first message.
    private long _progress = Environment.TickCount64;
    private int _queued;

    public LiveConnection(LiveHub hub, long id, ScorePlayer player, WebSocket socket)
    {
        _hub = hub;
        Id = id;
        Player = player;
        _socket = socket;
        _rate = new RateGate(hub.Settings.MessagesPerSecond);
        // Unbounded as a channel, bounded by the count beside it: a writer never takes a lock, which thousands of
        // writers into thousands of queues would fight over.
        _outbox = Channel.CreateUnbounded<ReadOnlyMemory<byte>>(new UnboundedChannelOptions { SingleReader = true });
    }

    public long Id { get; }

    public ScorePlayer Player { get; }

    public async Task RunAsync(CancellationToken aborted)
    {
        _hub.Add(this);
        try
        {
            // Registered first, then the snapshot: a message sent in between may come twice, but none is missed.
            var latest = await _hub.LatestAsync(aborted);
            var welcome = JsonSerializer.SerializeToUtf8Bytes(new LiveWelcome(Player.Id, Player.Name), WireJson.Default.LiveWelcome);
            _hub.Log.LogDebug("Live: player {PlayerId} connected", Player.Id);
            var send = SendAsync(welcome, latest);
            var receive = ReceiveAsync(aborted);
            await send;
            // Our close frame is out (or the socket broke): the other side has a moment to answer with its own.
            if (await Task.WhenAny(receive, Task.Delay(LiveHub.CloseWait, CancellationToken.None)) != receive) _socket.Abort();
            await receive;
        }
        finally
        {
            _hub.Remove(this);
            await _hub.LeftAsync(Id);
            if (_overRate > 0 || _rejected > 0)
                _hub.Log.LogInformation("Live: player {PlayerId} left after {Received} messages, {OverRate} over the rate dropped, {Rejected} malformed",
                    Player.Id, _received, _overRate, _rejected);
            else
                _hub.Log.LogDebug("Live: player {PlayerId} left after {Received} messages", Player.Id, _received);
        }
    }

    /// <summary>
    /// Queues a message for this client; false when it was not queued. Into a full queue it goes in place of the
    /// oldest (the writer skips those beyond the queue's length), unless the client has stopped reading: then the
    /// client is cut. While the writer is in a send, the queue holds at most twice its length; beyond, the message
    /// is not queued.
    /// </summary>
    public bool Enqueue(ReadOnlyMemory<byte> text)
    {
        if (Volatile.Read(ref _closed) != 0) return false;
        int limit = _hub.Settings.SendQueue;
        if (Volatile.Read(ref _queued) >= limit)
        {
            if (Environment.TickCount64 - Volatile.Read(ref _progress) > _hub.StallMilliseconds)
            {
                if (!Close(WebSocketCloseStatus.PolicyViolation, "too slow")) return false;
                _hub.CountSlow();
                _hub.Log.LogWarning("Live: player {PlayerId} dropped: {Count} messages waited for it while nothing went out for {Seconds} s",
                    Player.Id, _hub.Settings.SendQueue, _hub.Settings.StallSeconds);
                _socket.Abort();
                return false;
            }
            if (Volatile.Read(ref _queued) >= 2 * limit)
            {
                _hub.CountShed();
                return false;
            }
        }
        Interlocked.Increment(ref _queued);
        if (_outbox.Writer.TryWrite(text)) return true;
        Interlocked.Decrement(ref _queued);
        return false;
    }

    /// <summary>
    /// Ends the connection: what is queued still goes out, then a close frame with this status. The first call
    /// decides, and only it returns true.
    /// </summary>
    public bool Close(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return false;
        _closeStatus = status;
        _closeReason = reason;
        _outbox.Writer.TryComplete();
        return true;
    }

    /// <summary>Cuts the connection at once.</summary>
    public void Abort()
    {
        Interlocked.Exchange(ref _closed, 1);
        _outbox.Writer.TryComplete();
        _socket.Abort();
    }

    private async Task SendAsync(byte[] welcome, IReadOnlyList<PeerMessage> latest)
    {
        try
        {
            await _socket.SendAsync(welcome, WebSocketMessageType.Text, true, CancellationToken.None);
            foreach (var m in latest)
            {
                if (m.From == Id) continue;
                await _socket.SendAsync(m.Text, WebSocketMessageType.Text, true, CancellationToken.None);
                Volatile.Write(ref _progress, Environment.TickCount64);
            }
            var reader = _outbox.Reader;
            while (await reader.WaitToReadAsync())
            {
                Volatile.Write(ref _progress, Environment.TickCount64);
                while (reader.TryRead(out var text))
                {
                    // Beyond the queue's length, the oldest give way to the newer behind them.
                    if (Interlocked.Decrement(ref _queued) >= _hub.Settings.SendQueue)
                    {
                        _hub.CountShed();
                        continue;
                    }
                    await _socket.SendAsync(text, WebSocketMessageType.Text, true, CancellationToken.None);
                    Volatile.Write(ref _progress, Environment.TickCount64);
                }
            }
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _socket.CloseOutputAsync(_closeStatus, _closeReason, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            Abort();
        }
    }

    private async Task ReceiveAsync(CancellationToken aborted)
    {
        int max = _hub.Settings.MaxMessageBytes;
        var buffer = new byte[max + 1];
        try
        {
            while (true)
            {
                int n = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await _socket.ReceiveAsync(buffer.AsMemory(n), aborted);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    n += r.Count;
                } while (!r.EndOfMessage && n <= max);
                if (n > max)
                {
                    _hub.CountTooLarge();
                    _hub.Log.LogWarning("Live: player {PlayerId} closed: a message over {Max} bytes", Player.Id, max);
                    Close(WebSocketCloseStatus.MessageTooBig, $"a message is at most {max} bytes");
                    // Whatever else comes before its close frame is read and dropped.
                    while ((await _socket.ReceiveAsync(buffer.AsMemory(), aborted)).MessageType != WebSocketMessageType.Close) { }
                    return;
                }
                if (Volatile.Read(ref _closed) != 0) continue;
                _received++;
                if (!_rate.TryTake())
                {
                    _overRate++;
                    _hub.CountOverRate();
                    continue;
                }
                if (PeerText.Relayed(buffer.AsSpan(0, n), Player.Name) is not { } text)
                {
                    _rejected++;
                    _hub.CountRejected();
                    continue;
                }
                await _hub.PublishAsync(new PeerMessage(Id, text), aborted);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            Abort();
        }
        finally
        {
            Close(WebSocketCloseStatus.NormalClosure, "");
        }
    }
}
