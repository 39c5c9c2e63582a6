using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Zorlan.Scores;

namespace Zorlan.Server.Live;

/// <summary>
/// One client that has said hello. Its reader takes its messages (bounded in size and rate) to the relay; its
/// writer sends the welcome, the latest message of each peer, then whatever the relay queues for it. The queue
/// is bounded: a client that lets it fill is cut, not buffered for.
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

    public LiveConnection(LiveHub hub, long id, ScorePlayer player, WebSocket socket)
    {
        _hub = hub;
        Id = id;
        Player = player;
        _socket = socket;
        _rate = new RateGate(hub.Settings.MessagesPerSecond);
        _outbox = Channel.CreateBounded<ReadOnlyMemory<byte>>(new BoundedChannelOptions(hub.Settings.SendQueue)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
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
            var welcome = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["welcome"] = Player.Id, ["name"] = Player.Name });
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

    /// <summary>Queues a message for this client; false when it was not queued. A full queue cuts the client.</summary>
    public bool Enqueue(ReadOnlyMemory<byte> text)
    {
        if (_outbox.Writer.TryWrite(text)) return true;
        if (!Close(WebSocketCloseStatus.PolicyViolation, "too slow")) return false;
        _hub.CountSlow();
        _hub.Log.LogWarning("Live: player {PlayerId} dropped: {Count} messages waited for it unread", Player.Id, _hub.Settings.SendQueue);
        _socket.Abort();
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
                if (m.From != Id) await _socket.SendAsync(m.Text, WebSocketMessageType.Text, true, CancellationToken.None);
            var reader = _outbox.Reader;
            while (await reader.WaitToReadAsync())
                while (reader.TryRead(out var text))
                    await _socket.SendAsync(text, WebSocketMessageType.Text, true, CancellationToken.None);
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
