using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net.WebSockets;
using Zorlan.Scores;
using Zorlan.Server.Net;

namespace Zorlan.Server.Live;

/// <summary>
/// One live client after the WebSocket opening. Its own task reads its frames (messages bounded in size and rate,
/// pings bounded in rate, the close); a <see cref="LiveSender"/> writes to it: the welcome, the latest message of each
/// peer, then whatever the relay brought since, each round in one write. What waits for a client is bounded: one that
/// reads, but slower than its peers send, skips the oldest frames beyond its queue's length (a peer message is a
/// peer's latest score, so a newer one stands for an older); one whose writes do not go out for
/// <see cref="LiveSettings.StallSeconds"/> while its queue is full, or that answers no ping, is cut.
/// </summary>
internal sealed class LiveConnection : Zorlan.Rooms.IRoomClient
{
    /// <summary>How often the server pings a client, and how long it waits for the pong before it cuts the client.</summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    /// <summary>The most one round writes to one client; what is left goes in the next round.</summary>
    private const int MaxRoundBytes = 256 * 1024;

    internal enum Incoming
    {
        Message,
        Close,
        Gone,
        TooLarge,
        Violation,
    }

    /// <summary>What one round did, counted for the hub at its end.</summary>
    internal struct Tally
    {
        public long Delivered, Shed, Slow;
    }

    private readonly LiveHub _hub;
    private readonly HttpContext _context;
    private readonly PipeReader _input;
    private readonly Stream _output;
    private readonly RateGate _messages, _pings, _roomMessages;
    private readonly byte[] _message, _control = new byte[WebSocketFrames.MaxControl];
    private readonly Lock _gate = new();
    private readonly TaskCompletionSource _closeSent = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // The reader's own.
    private int _length;
    private byte _type;
    private bool _fragmented, _discarding;
    private long _skip;
    private long _received, _overRate, _rejected;

    // Shared with the sender, under the gate.
    private LiveSender? _sender;
    private PeerGroup? _group;
    private Zorlan.Rooms.RoomSeat? _seat;
    private bool _ready, _done, _flushing, _closeAfterQueue;
    private byte[]? _initial, _pong, _close, _snapshot;
    private int _waiting;
    private long _refused;
    private long _cursor, _flushSince, _nextPing, _pingSent, _pongAt;
    private Task _flush = Task.CompletedTask;

    /// <param name="upgraded">The stream the opening switched to: the client's frames are read from it, and a round's
    /// frames are gathered in one buffer from the shared pool and go to it in one write.</param>
    public LiveConnection(LiveHub hub, HttpContext context, Stream upgraded, AddressKey address)
    {
        _hub = hub;
        _context = context;
        _input = PipeReader.Create(upgraded, new StreamPipeReaderOptions(bufferSize: 4096, minimumReadSize: 512, leaveOpen: true));
        _output = upgraded;
        Address = address;
        _message = new byte[hub.Settings.MaxMessageBytes];
        _messages = new RateGate(hub.Settings.MessagesPerSecond, hub.Time);
        // A room's messages come once a step (an input, or an acknowledgement): twice the step rate, a second's worth at once.
        double steps = 1 / Zorlan.Game.Rooms.SharedArena.StepSeconds;
        _roomMessages = new RateGate(2 * steps, (int)Math.Ceiling(steps), hub.Time);
        var pings = hub.Limits.PingsPerConnection;
        _pings = pings.Unlimited ? RateGate.Unlimited(hub.Time) : new RateGate(pings.PerMinute / 60, pings.Burst, hub.Time);
    }

    public AddressKey Address { get; }

    public long Id { get; private set; }

    public ScorePlayer Player { get; private set; } = null!;

    /// <summary>Why the connection was found in violation of the protocol, for its close frame.</summary>
    public string Violation { get; private set; } = "";

    public WebSocketCloseStatus ViolationStatus { get; private set; } = WebSocketCloseStatus.ProtocolError;

    /// <summary>The status of the client's close frame, once it came.</summary>
    public WebSocketCloseStatus? ClientCloseStatus { get; private set; }

    public ReadOnlySpan<byte> Message => _message.AsSpan(0, _length);

    public bool IsText => _type == WebSocketFrames.Text;

    // --- Reading ---

    /// <summary>The next whole message, a close, the end of the stream or a fault; control frames are answered on the way.</summary>
    public async ValueTask<Incoming> NextAsync(CancellationToken cancel)
    {
        while (true)
        {
            var r = await _input.ReadAsync(cancel);
            var buffer = r.Buffer;
            var outcome = Parse(ref buffer, out bool got);
            // A frame that came whole may be followed by others already here: only an unfinished one waits for more.
            _input.AdvanceTo(buffer.Start, got ? buffer.Start : buffer.End);
            if (!_ready && Interlocked.Exchange(ref _pong, null) is { } pong) await _output.WriteAsync(pong, cancel);
            if (got) return outcome;
            if (r.IsCompleted || r.IsCanceled) return Incoming.Gone;
        }
    }

    private Incoming Parse(ref ReadOnlySequence<byte> buffer, out bool got)
    {
        got = false;
        Span<byte> head = stackalloc byte[14];
        while (true)
        {
            if (_skip > 0)
            {
                long n = Math.Min(_skip, buffer.Length);
                buffer = buffer.Slice(n);
                _skip -= n;
                if (_skip > 0) return default;
            }
            if (buffer.Length < 2) return default;
            int have = (int)Math.Min(head.Length, buffer.Length);
            buffer.Slice(0, have).CopyTo(head);
            byte b0 = head[0], b1 = head[1];
            bool fin = (b0 & 0x80) != 0;
            byte op = (byte)(b0 & 0x0F);
            long length = b1 & 0x7F;
            int headerLength = 2;
            if (length == 126)
            {
                if (have < 4) return default;
                length = BinaryPrimitives.ReadUInt16BigEndian(head[2..]);
                headerLength = 4;
            }
            else if (length == 127)
            {
                if (have < 10) return default;
                ulong l = BinaryPrimitives.ReadUInt64BigEndian(head[2..]);
                length = l > long.MaxValue ? long.MaxValue : (long)l;
                headerLength = 10;
            }
            if ((b0 & 0x70) != 0 || (b1 & 0x80) == 0) return Fault(out got, "a client's frames are masked, with no extension bits");
            if (have < headerLength + 4) return default;
            uint mask = BinaryPrimitives.ReadUInt32BigEndian(head[headerLength..]);
            int start = headerLength + 4;

            if (op >= WebSocketFrames.Close)
            {
                if (!fin || length > WebSocketFrames.MaxControl || op > WebSocketFrames.Pong) return Fault(out got, "a control frame is whole, known and at most 125 bytes");
                if (buffer.Length < start + length) return default;
                var payload = _control.AsSpan(0, (int)length);
                buffer.Slice(start, length).CopyTo(payload);
                Unmask(payload, mask, 0);
                buffer = buffer.Slice(start + length);
                switch (op)
                {
                    case WebSocketFrames.Close:
                        ClientCloseStatus = length >= 2 ? (WebSocketCloseStatus)BinaryPrimitives.ReadUInt16BigEndian(payload) : WebSocketCloseStatus.NormalClosure;
                        got = true;
                        return Incoming.Close;
                    case WebSocketFrames.Ping:
                        Pinged(payload);
                        break;
                    case WebSocketFrames.Pong:
                        Volatile.Write(ref _pongAt, _hub.Time.GetTimestamp());
                        break;
                }
                continue;
            }

            if (op == WebSocketFrames.Continuation)
            {
                if (!_fragmented) return Fault(out got, "a continuation frame follows the start of a message");
            }
            else if (op is WebSocketFrames.Text or WebSocketFrames.Binary)
            {
                if (_fragmented) return Fault(out got, "a message starts after the one before it has ended");
                _type = op;
                _length = 0;
                _discarding = false;
            }
            else return Fault(out got, "unknown opcode");
            _fragmented = !fin;
            if (_discarding || _length + length > _message.Length)
            {
                // Too large: its bytes are passed over as they come, never held.
                buffer = buffer.Slice(start);
                _skip = length;
                bool first = !_discarding;
                _discarding = !fin;
                if (first)
                {
                    got = true;
                    return Incoming.TooLarge;
                }
                continue;
            }
            if (buffer.Length < start + length) return default;
            var into = _message.AsSpan(_length, (int)length);
            buffer.Slice(start, length).CopyTo(into);
            Unmask(into, mask, 0);
            _length += (int)length;
            buffer = buffer.Slice(start + length);
            if (fin)
            {
                got = true;
                return Incoming.Message;
            }
        }
    }

    private Incoming Fault(out bool got, string why)
    {
        got = true;
        Violation = why;
        return Incoming.Violation;
    }

    private static void Unmask(Span<byte> data, uint mask, int offset)
    {
        Span<byte> key = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(key, mask);
        for (int i = 0; i < data.Length; i++) data[i] ^= key[(i + offset) & 3];
    }

    private void Pinged(ReadOnlySpan<byte> payload)
    {
        if (!_pings.TryTake())
        {
            _hub.CountPingDropped();
            return;
        }
        var pong = WebSocketFrames.Frame(WebSocketFrames.Pong, payload);
        LiveSender? sender;
        lock (_gate)
        {
            _pong = pong;
            sender = _ready ? _sender : null;
        }
        sender?.Wake(this);
    }

    // --- Before the hello is taken: written here, not by a sender ---

    /// <summary>Sends a frame before any sender writes to the connection.</summary>
    public async Task SendDirectAsync(byte[] frame)
    {
        try
        {
            await _output.WriteAsync(frame).AsTask().WaitAsync(LiveHub.CloseWait, _hub.Time);
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException or IOException or InvalidOperationException)
        {
        }
    }

    /// <summary>Sends a close frame and gives the other side a moment to answer with its own.</summary>
    public async Task CloseDirectAsync(WebSocketCloseStatus status, string reason)
    {
        try
        {
            await _output.WriteAsync(WebSocketFrames.CloseFrame(status, reason)).AsTask().WaitAsync(LiveHub.CloseWait, _hub.Time);
            using var limit = new CancellationTokenSource(LiveHub.CloseWait, _hub.Time);
            while (await NextAsync(limit.Token) is not (Incoming.Close or Incoming.Gone)) { }
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException or IOException or InvalidOperationException)
        {
        }
    }

    // --- Signed in: the sender writes ---

    /// <summary>Joins the sender, with the room's peers from their latest frame on; nothing is written until <see cref="Start"/>.</summary>
    public void Register(LiveSender sender, long id, ScorePlayer player, PeerGroup group, Zorlan.Rooms.RoomSeat seat)
    {
        Id = id;
        Player = player;
        lock (_gate)
        {
            _sender = sender;
            _group = group;
            _seat = seat;
            _cursor = group.Frames.Head;
            long now = _hub.Time.GetTimestamp();
            _pongAt = now;
            _nextPing = now + Ticks(KeepAlive);
        }
        sender.Add(this);
    }

    /// <summary>The first frames (the welcome, the peers' latest) go out, then what the log holds for the client.</summary>
    public void Start(byte[] initial)
    {
        LiveSender? sender;
        lock (_gate)
        {
            _initial = initial;
            _ready = true;
            sender = _sender;
        }
        sender?.Wake(this);
    }

    /// <summary>
    /// Ends the connection with a close frame: after what waits for the client with <paramref name="afterQueue"/>, at
    /// once otherwise. The first call decides, and only it returns true.
    /// </summary>
    public bool RequestClose(WebSocketCloseStatus status, string reason, bool afterQueue)
    {
        LiveSender? sender;
        lock (_gate)
        {
            if (_close is not null || _done) return false;
            _close = WebSocketFrames.CloseFrame(status, reason);
            _closeAfterQueue = afterQueue;
            sender = _sender;
        }
        sender?.Wake(this);
        return true;
    }

    /// <summary>The read loop of a signed-in client, until it has closed, was closed or went away.</summary>
    public async Task RunAsync(CancellationToken aborted)
    {
        var reading = ReadAsync(aborted);
        await Task.WhenAny(reading, _closeSent.Task);
        if (!reading.IsCompleted)
        {
            // Our close frame is out: the other side has a moment to answer with its own.
            if (await Task.WhenAny(reading, Task.Delay(LiveHub.CloseWait, _hub.Time)) != reading) Abort();
        }
        else
        {
            // The client closed (its close frame is answered) or broke the protocol (it is told why): the sender writes
            // that close frame in its next round.
            if (ClientCloseStatus is { } status) RequestClose(status, "", afterQueue: false);
            if (Volatile.Read(ref _close) is not null && await Task.WhenAny(_closeSent.Task, Task.Delay(LiveHub.CloseWait, _hub.Time)) != _closeSent.Task)
                Abort();
        }
        await reading;
    }

    private async Task ReadAsync(CancellationToken aborted)
    {
        try
        {
            while (true)
            {
                switch (await NextAsync(aborted))
                {
                    case Incoming.Message:
                        Received();
                        break;
                    case Incoming.TooLarge:
                        _hub.CountTooLarge();
                        _hub.Log.LogWarning("Live: player {PlayerId} closed: a message over {Max} bytes", Player.Id, _message.Length);
                        RequestClose(WebSocketCloseStatus.MessageTooBig, $"a message is at most {_message.Length} bytes", afterQueue: false);
                        break;
                    case Incoming.Violation:
                        RequestClose(ViolationStatus, Violation, afterQueue: false);
                        return;
                    default:
                        return;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
            Abort();
        }
    }

    private void Received()
    {
        if (Volatile.Read(ref _close) is not null) return;
        _received++;
        if (!IsText)
        {
            RoomMessage();
            return;
        }
        if (!_messages.TryTake())
        {
            _overRate++;
            _hub.CountOverRate();
            return;
        }
        if (!System.Text.Unicode.Utf8.IsValid(Message))
        {
            RequestClose(WebSocketCloseStatus.InvalidPayloadData, "a text message is UTF-8", afterQueue: false);
            return;
        }
        if (PeerText.Relayed(Message, Player.Name) is not { } text)
        {
            _rejected++;
            _hub.CountRejected();
            return;
        }
        _hub.Publish(_group!, new PeerMessage(Id, text));
    }

    /// <summary>
    /// A binary message: the room's (an input, an acknowledgement, play, stop watching), for this connection's own
    /// seat only. More than twice a step's are dropped; anything else refused is counted, and a client that keeps
    /// sending what is refused is closed (1008).
    /// </summary>
    private void RoomMessage()
    {
        if (!_roomMessages.TryTake())
        {
            _overRate++;
            _hub.CountOverRate();
            return;
        }
        var refusal = _seat!.Message(Message, this);
        if (refusal == Zorlan.Rooms.RoomRefusal.None) return;
        _rejected++;
        _hub.CountRejected();
        if (refusal == Zorlan.Rooms.RoomRefusal.Malformed && ++_refused >= RefusedLimit)
            RequestClose(WebSocketCloseStatus.PolicyViolation, $"{RefusedLimit} of its room messages were refused", afterQueue: false);
    }

    /// <summary>Room messages refused before a connection is closed: a client that means well sends none.</summary>
    private const int RefusedLimit = 200;

    /// <summary>The seat this connection holds, once it is registered.</summary>
    public Zorlan.Rooms.RoomSeat? Seat => _seat;

    public PeerGroup? Group => _group;

    // --- The room's side: called on the thread that steps the arena ---

    public void Snapshot(ReadOnlySpan<byte> message)
    {
        var frame = WebSocketFrames.Frame(WebSocketFrames.Binary, message);
        LiveSender? sender;
        lock (_gate)
        {
            if (_done) return;
            // A newer snapshot stands for one not sent yet: it is made against what the client holds, not against that one.
            _snapshot = frame;
            sender = _ready ? _sender : null;
        }
        sender?.Wake(this);
    }

    public void RoomClosed(string why) => RequestClose(WebSocketCloseStatus.InternalServerError, why, afterQueue: true);

    /// <summary>Marks the connection as having something waiting; false when it was already marked.</summary>
    public bool MarkWaiting() => Interlocked.Exchange(ref _waiting, 1) == 0;

    public void ClearWaiting() => Volatile.Write(ref _waiting, 0);

    /// <summary>Something waits for this connection: its sender writes it in its next round.</summary>
    public void Wake()
    {
        LiveSender? sender;
        lock (_gate) sender = _ready ? _sender : null;
        sender?.Wake(this);
    }

    public (long Received, long OverRate, long Rejected) Counts => (_received, _overRate, _rejected);

    /// <summary>
    /// One round's write: what waits for the client, all in one flush. True when more waits than one round takes.
    /// Called by the sender only.
    /// </summary>
    public bool Pump(long now, ref Tally tally)
    {
        lock (_gate)
        {
            if (_done || _group is not { } group) return false;
            try
            {
                var log = group.Frames;
                return PumpLocked(log, log.Head, now, ref tally);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or ObjectDisposedException)
            {
                Cut();
                return false;
            }
        }
    }

    private bool PumpLocked(FrameLog log, long head, long now, ref Tally tally)
    {
        {
            var settings = _hub.Settings;
            if (head - _cursor > settings.SendQueue)
            {
                tally.Shed += head - _cursor - settings.SendQueue;
                _cursor = head - settings.SendQueue;
            }
            if (_flushing)
            {
                if (head - _cursor >= settings.SendQueue && Elapsed(_flushSince, now) > TimeSpan.FromSeconds(settings.StallSeconds))
                {
                    tally.Slow++;
                    _hub.Log.LogWarning("Live: player {PlayerId} dropped: {Count} messages waited for it while nothing went out for {Seconds} s",
                        Player.Id, settings.SendQueue, settings.StallSeconds);
                    Cut();
                }
                return false;
            }
            if (!_ready) return false;
            if (_pingSent > Volatile.Read(ref _pongAt) && Elapsed(_pingSent, now) > KeepAlive)
            {
                tally.Slow++;
                _hub.Log.LogInformation("Live: player {PlayerId} dropped: no answer to a ping for {Seconds} s", Player.Id, KeepAlive.TotalSeconds);
                Cut();
                return false;
            }
            var batch = new Batch();
            if (_initial is { } initial)
            {
                batch.Put(initial);
                _initial = null;
            }
            if (Interlocked.Exchange(ref _pong, null) is { } pong) batch.Put(pong);
            if (_snapshot is { } snapshot && _close is null)
            {
                batch.Put(snapshot);
                _snapshot = null;
                tally.Delivered++;
            }
            if (now >= _nextPing)
            {
                batch.Put(PingFrame);
                if (_pingSent <= Volatile.Read(ref _pongAt)) _pingSent = now;
                _nextPing = now + Ticks(KeepAlive);
            }
            bool closing = _close is not null;
            if (!_closeSent.Task.IsCompleted && (!closing || _closeAfterQueue))
            {
                long at = _cursor;
                for (; at < head && batch.Written < MaxRoundBytes; at++)
                {
                    if (log.At(at) is not { } e)
                    {
                        tally.Shed++;
                        continue;
                    }
                    if (e.From == Id) continue;
                    batch.Put(e.Frame);
                    tally.Delivered++;
                }
                _cursor = at;
            }
            if (closing && !_closeSent.Task.IsCompleted && (!_closeAfterQueue || _cursor == head))
            {
                batch.Put(_close!);
                _closeSent.TrySetResult();
            }
            if (batch.Written == 0) return false;
            Write(batch.Take());
            return !_flushing && !_done && _cursor < head && !_closeSent.Task.IsCompleted;
        }
    }

    private static readonly byte[] PingFrame = WebSocketFrames.Frame(WebSocketFrames.Ping, []);

    /// <summary>The round's one write; the buffer goes back to the pool once the write is done.</summary>
    private void Write((byte[] Buffer, int Length) round)
    {
        ValueTask write;
        try
        {
            write = _output.WriteAsync(round.Buffer.AsMemory(0, round.Length));
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ObjectDisposedException)
        {
            ArrayPool<byte>.Shared.Return(round.Buffer);
            Cut();
            return;
        }
        if (write.IsCompleted)
        {
            bool failed = !write.IsCompletedSuccessfully;
            if (failed) _ = write.AsTask().Exception;
            ArrayPool<byte>.Shared.Return(round.Buffer);
            if (failed) Cut();
            return;
        }
        _flushing = true;
        _flushSince = _hub.Time.GetTimestamp();
        _flush = AwaitWriteAsync(write, round.Buffer);
    }

    private async Task AwaitWriteAsync(ValueTask write, byte[] buffer)
    {
        bool gone = false;
        try
        {
            await write;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            gone = true;
        }
        ArrayPool<byte>.Shared.Return(buffer);
        LiveSender? sender;
        lock (_gate)
        {
            _flushing = false;
            if (gone) Cut();
            sender = _sender;
        }
        sender?.Wake(this);
    }

    /// <summary>Cuts the connection at once; called under the gate.</summary>
    private void Cut()
    {
        _done = true;
        _closeSent.TrySetResult();
        _context.Abort();
    }

    public void Abort()
    {
        lock (_gate)
        {
            _done = true;
            _closeSent.TrySetResult();
        }
        _context.Abort();
    }

    /// <summary>No more writes; returns once a write still going out has ended, so that nothing writes after the request.</summary>
    public async Task FinishAsync()
    {
        Task flush;
        lock (_gate)
        {
            _done = true;
            flush = _flush;
        }
        if (!flush.IsCompleted) await Task.WhenAny(flush, Task.Delay(LiveHub.CloseWait, _hub.Time));
    }

    private TimeSpan Elapsed(long from, long to) => _hub.Time.GetElapsedTime(from, to);

    private long Ticks(TimeSpan span) => (long)(span.TotalSeconds * _hub.Time.TimestampFrequency);

    /// <summary>The frames of one round, gathered in a buffer of the shared pool that grows as they come.</summary>
    private ref struct Batch
    {
        private byte[]? _buffer;

        public int Written { get; private set; }

        public void Put(ReadOnlySpan<byte> frame)
        {
            if (_buffer is null || _buffer.Length - Written < frame.Length)
            {
                var larger = ArrayPool<byte>.Shared.Rent(Math.Max(4096, 2 * (Written + frame.Length)));
                if (_buffer is not null)
                {
                    _buffer.AsSpan(0, Written).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(_buffer);
                }
                _buffer = larger;
            }
            frame.CopyTo(_buffer.AsSpan(Written));
            Written += frame.Length;
        }

        public (byte[] Buffer, int Length) Take() => (_buffer!, Written);
    }
}
