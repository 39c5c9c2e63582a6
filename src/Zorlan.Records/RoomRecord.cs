using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Zorlan.Records;

/// <summary>What a room's player did between two steps, in the order the room took it.</summary>
public enum RoomDoingKind : byte
{
    /// <summary>Took a seat, with a name and a skin.</summary>
    Join = 0,

    /// <summary>Chose the skin its next snake takes.</summary>
    Dress = 1,

    /// <summary>Began a snake.</summary>
    Play = 2,

    /// <summary>No longer looks on: its snake, if it lives, ends.</summary>
    StopWatching = 3,

    /// <summary>Left its seat.</summary>
    Leave = 4,
}

/// <summary>One thing a seat's player did, taken before the step <paramref name="Step"/> ran.</summary>
public readonly record struct RoomDoing(int Step, RoomDoingKind Kind, int Seat, int Skin = 0, string Name = "");

/// <summary>A seat's snake took a new heading or boost before the step <paramref name="Step"/> ran.</summary>
public readonly record struct RoomSteer(int Step, float X, float Y, float Boost);

/// <summary>
/// A player's snake ended when the room had run <paramref name="Step"/> steps: in <paramref name="Slot"/>, with its
/// score and wins, after <paramref name="Steps"/> steps of life, ended by the snake of slot <paramref name="KilledBy"/>
/// (−1: by nobody) whose player sat in <paramref name="KillerSeat"/> (−1: a computer snake or nobody).
/// </summary>
public readonly record struct RoomEnd(int Step, int Seat, int Slot, int Score, int Wins, int Steps, int KilledBy, int KillerSeat);

/// <summary>
/// A shared arena's run as its record: the seed, everything its players did and every heading they steered by, a
/// stream a seat, step by step, and how each player's snake ended, to hold a playthrough against. The same file as
/// one player's game record (magic, header, deflated body, CRC-32) under a format version of its own, so that a
/// reader of either knows the other at its first bytes; <c>docs/replays.md</c> gives the layout.
/// </summary>
public sealed record RoomRecord
{
    public const ushort FormatVersion = 2;

    /// <summary>About a day and a half at the room's step: a room lives as long as players keep it.</summary>
    public const int MaxSteps = 2_500_000;

    public const int MaxSeats = 9;
    public const int MaxRoomBytes = 64, MaxNameBytes = 96;

    public required string GameVersion { get; init; }
    public float StepLength { get; init; }
    public float TimeScale { get; init; }
    public int Seed { get; init; }

    /// <summary>When the room opened, Unix milliseconds (only what is shown).</summary>
    public long OpenedAt { get; init; }

    public string Room { get; init; } = "";

    /// <summary>The steps the room ran that the record holds.</summary>
    public int Steps { get; init; }

    /// <summary>The room ran on past <see cref="Steps"/>: the record holds its start only, which plays all the same.</summary>
    public bool Cut { get; init; }

    public ReadOnlyMemory<byte> Doings { get; init; }

    /// <summary>One steering stream a seat, <see cref="MaxSeats"/> of them.</summary>
    public IReadOnlyList<ReadOnlyMemory<byte>> Steers { get; init; } = [];

    public ReadOnlyMemory<byte> Ends { get; init; }

    public byte[] ToBytes()
    {
        byte[] version = Encoding.UTF8.GetBytes(GameVersion), room = Encoding.UTF8.GetBytes(Room);
        if (version.Length > GameRecord.MaxVersionBytes || room.Length > MaxRoomBytes) throw new ArgumentException("the version or room name is too long for a record");
        if (Steers.Count != MaxSeats) throw new ArgumentException("a room's record has a steering stream for each of its nine seats");

        var body = new MemoryStream();
        GameRecord.WriteChunk(body, Doings.Span);
        foreach (var s in Steers) GameRecord.WriteChunk(body, s.Span);
        GameRecord.WriteChunk(body, Ends.Span);
        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) body.WriteTo(deflate);

        var w = new MemoryStream();
        using (var o = new BinaryWriter(w, Encoding.UTF8, leaveOpen: true))
        {
            o.Write(GameRecord.Magic);
            o.Write(FormatVersion);
            o.Write((ushort)0); // the header's length, filled in below
            o.Write((byte)version.Length);
            o.Write(version);
            o.Write(StepLength);
            o.Write(TimeScale);
            o.Write(Seed);
            o.Write(OpenedAt);
            o.Write((byte)room.Length);
            o.Write(room);
            o.Write(Steps);
            o.Write((byte)(Cut ? 1 : 0));
            o.Write((byte)Steers.Count);
            o.Write((uint)body.Length);
            o.Write((uint)packed.Length);
        }
        return GameRecord.File(w, packed);
    }

    /// <summary>Reads and checks a room's record: anything it may not hold, or that this version of the game may not play the same, is refused with one line.</summary>
    public static RoomRecord Read(ReadOnlySpan<byte> file, string gameVersion, RecordLimits? limits = null)
    {
        limits ??= RecordLimits.Format;
        if (file.Length > limits.MaxFileBytes) throw Too($"the record is {file.Length} bytes; at most {limits.MaxFileBytes} are read");
        if (file.Length < GameRecord.Magic.Length || !file[..GameRecord.Magic.Length].SequenceEqual(GameRecord.Magic))
            throw new RecordException(RecordFault.NotARecord, "not a game record (it does not begin as one)");
        if (file.Length < GameRecord.LeadBytes) throw Damaged("it is cut short");
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (format == GameRecord.FormatVersion)
            throw new RecordException(RecordFault.FormatVersion, "one player's game record, not a room's");
        if (format != FormatVersion)
            throw new RecordException(RecordFault.FormatVersion, $"a record of format version {format}; this game reads a room's of version {FormatVersion}");
        int headerLength = BinaryPrimitives.ReadUInt16LittleEndian(file[6..]);
        if (headerLength < GameRecord.LeadBytes || headerLength > file.Length - 4) throw Damaged("its header says it is longer than the file");
        if (BinaryPrimitives.ReadUInt32LittleEndian(file[^4..]) != Crc32.HashToUInt32(file[..^4])) throw Damaged("its checksum does not match");

        var h = new GameRecord.HeaderReader(file[..headerLength], GameRecord.LeadBytes);
        string version = h.Text(GameRecord.MaxVersionBytes, "version");
        float stepLength = h.Single(), timeScale = h.Single();
        int seed = h.Int32();
        long openedAt = h.Int64();
        string room = h.Text(MaxRoomBytes, "room's name");
        int steps = h.Int32(), flags = h.Byte(), seats = h.Byte();
        uint inflated = h.UInt32(), deflated = h.UInt32();
        if (h.Failed) throw Damaged("its header is cut short");
        if (h.At != headerLength) throw Damaged("its header is not as long as it says");
        if ((long)headerLength + deflated + 4 != file.Length) throw Damaged("its length is not what its header says");
        if (version != gameVersion)
            throw new RecordException(RecordFault.GameVersion, $"a record of version {GameRecord.MessageText(version)} of the game; this is version {gameVersion}, which may not play it the same");
        if (!float.IsFinite(stepLength) || stepLength <= 0f || stepLength > 1f) throw Damaged("its step length is not one a game has");
        if (!float.IsFinite(timeScale) || timeScale <= 0f || timeScale > 100f) throw Damaged("its time scale is not one a game has");
        if (steps < 0) throw Damaged("its steps are below zero");
        // The format's own limit of steps is one player's game's; a room's is longer.
        int maxSteps = limits == RecordLimits.Format ? MaxSteps : limits.MaxSteps;
        if (steps > maxSteps) throw Too($"the record holds {steps} steps; at most {maxSteps} are played through");
        if (flags > 1) throw Damaged("its flags are not ones a room's record has");
        if (seats != MaxSeats) throw Damaged($"it says it has {seats} seats; a room has {MaxSeats}");
        if (inflated > limits.MaxBodyBytes) throw Too($"its body would be {inflated} bytes; at most {limits.MaxBodyBytes} are read");

        var body = GameRecord.Inflate(file.Slice(headerLength, (int)deflated), (int)inflated);
        int at = 0;
        var doings = GameRecord.Chunk(body, ref at, "the players' doings");
        var steers = new ReadOnlyMemory<byte>[seats];
        for (int s = 0; s < seats; s++) steers[s] = GameRecord.Chunk(body, ref at, "a steering stream");
        var ends = GameRecord.Chunk(body, ref at, "the ends");
        if (at != body.Length) throw Damaged("its body is not as long as it says");

        var record = new RoomRecord
        {
            GameVersion = version,
            StepLength = stepLength,
            TimeScale = timeScale,
            Seed = seed,
            OpenedAt = openedAt,
            Room = room,
            Steps = steps,
            Cut = flags == 1,
            Doings = doings,
            Steers = steers,
            Ends = ends,
        };
        // Read every stream once, so that playing the record can never fail on one.
        _ = record.ReadDoings();
        for (int s = 0; s < seats; s++) _ = record.ReadSteers(s);
        _ = record.ReadEnds();
        return record;
    }

    /// <summary>What the players did, in order.</summary>
    public List<RoomDoing> ReadDoings()
    {
        var list = new List<RoomDoing>();
        var d = Doings.Span;
        int at = 0, step = 0;
        while (at < d.Length)
        {
            step = NextStep(d, ref at, step, "a doing");
            if (at >= d.Length) throw Damaged($"a doing at step {step} is cut short");
            int b = d[at++];
            var kind = (RoomDoingKind)(b & 0x0F);
            int seat = b >> 4;
            if (kind > RoomDoingKind.Leave) throw Damaged($"a doing at step {step} is of no known kind");
            if (seat >= MaxSeats) throw Damaged($"a doing at step {step} is of seat {seat}; a room has {MaxSeats}");
            int skin = 0;
            string name = "";
            if (kind is RoomDoingKind.Join or RoomDoingKind.Dress)
            {
                if (at >= d.Length) throw Damaged($"a doing at step {step} is cut short");
                skin = d[at++];
            }
            if (kind == RoomDoingKind.Join)
            {
                if (at >= d.Length || d.Length - at - 1 < d[at]) throw Damaged($"a player's name at step {step} is cut short");
                int n = d[at++];
                if (n > MaxNameBytes) throw Damaged($"a player's name at step {step} is longer than a record's");
                name = Text(d.Slice(at, n), step);
                at += n;
            }
            list.Add(new RoomDoing(step, kind, seat, skin, name));
        }
        return list;
    }

    /// <summary>Seat <paramref name="seat"/>'s headings and boosts, in order; one a step at most.</summary>
    public List<RoomSteer> ReadSteers(int seat)
    {
        var list = new List<RoomSteer>();
        var d = Steers[seat].Span;
        int at = 0, step = -1;
        float x = 0f, y = 0f, boost = 1f;
        while (at < d.Length)
        {
            if (!Varint.TryRead(d, ref at, out uint gap)) throw Damaged($"a heading of seat {seat} after step {step} is cut short");
            if (gap == 0) throw Damaged($"two headings of seat {seat} at step {step}");
            if (step + (long)gap > Steps) throw Damaged($"a heading of seat {seat} after the record's last step");
            step += (int)gap;
            if (at >= d.Length) throw Damaged($"the heading of seat {seat} at step {step} is cut short");
            int flags = d[at++];
            if (flags > 7) throw Damaged($"the heading of seat {seat} at step {step} is of no known kind");
            if ((flags & 1) != 0 && !Varint.TryReadFloat(d, ref at, out x) || (flags & 2) != 0 && !Varint.TryReadFloat(d, ref at, out y)
                || (flags & 4) != 0 && !Varint.TryReadFloat(d, ref at, out boost))
                throw Damaged($"the heading of seat {seat} at step {step} is cut short");
            if (!(MathF.Abs(x) <= 1.01f && MathF.Abs(y) <= 1.01f)) throw Damaged($"seat {seat}'s heading at step {step} is not a direction");
            if (!(boost >= 1f && boost <= 3f)) throw Damaged($"seat {seat}'s boost at step {step} is not from 1 to 3");
            list.Add(new RoomSteer(step, x, y, boost));
        }
        return list;
    }

    /// <summary>How the players' snakes ended, in order.</summary>
    public List<RoomEnd> ReadEnds()
    {
        var list = new List<RoomEnd>();
        var d = Ends.Span;
        int at = 0, step = 0;
        while (at < d.Length)
        {
            step = NextStep(d, ref at, step, "an end");
            if (d.Length - at < 2) throw Damaged($"an end at step {step} is cut short");
            int seat = d[at++], slot = d[at++];
            if (!Varint.TryRead(d, ref at, out uint score) || !Varint.TryRead(d, ref at, out uint wins) || !Varint.TryRead(d, ref at, out uint life)
                || d.Length - at < 2)
                throw Damaged($"an end at step {step} is cut short");
            int by = d[at++] - 1, killer = d[at++] - 1;
            if (seat >= MaxSeats || slot >= MaxSeats || by >= MaxSeats || killer >= MaxSeats || score > int.MaxValue || wins > int.MaxValue || life > int.MaxValue)
                throw Damaged($"an end at step {step} is not one a room has");
            list.Add(new RoomEnd(step, seat, slot, (int)score, (int)wins, (int)life, by, killer));
        }
        return list;
    }

    // The doings and ends count their steps from the last one's, several to a step (a gap of 0), none after the record's last.
    private int NextStep(ReadOnlySpan<byte> d, ref int at, int step, string what)
    {
        if (!Varint.TryRead(d, ref at, out uint gap)) throw Damaged($"{what} after step {step} is cut short");
        if (step + (long)gap > Steps) throw Damaged($"{what} after the record's last step");
        return step + (int)gap;
    }

    private static string Text(ReadOnlySpan<byte> bytes, int step)
    {
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Damaged($"a player's name at step {step} is not text");
        }
    }

    private static RecordException Damaged(string why) => GameRecord.Damaged(why);
    private static RecordException Too(string why) => GameRecord.Too(why);
}

/// <summary>
/// Writes a room's record as its arena runs: the doings, one steering stream a seat and the ends, into buffers that
/// grow by doubling (rarely, so a step seldom makes anything), up to a bound past which the record stops.
/// </summary>
public sealed class RoomRecordWriter
{
    private readonly Track _doings = new(1024), _ends = new(256);
    private readonly Track[] _steers = new Track[RoomRecord.MaxSeats];
    private readonly int[] _steerStep = new int[RoomRecord.MaxSeats];
    private readonly (float X, float Y, float Boost)[] _steered = new (float, float, float)[RoomRecord.MaxSeats];
    private int _doingStep, _endStep;

    /// <param name="maxBytes">What the streams may hold together; the record stops at the first step after they reach it.</param>
    public RoomRecordWriter(int maxBytes)
    {
        MaxBytes = maxBytes;
        for (int s = 0; s < _steers.Length; s++)
        {
            _steers[s] = new Track(1024);
            _steerStep[s] = -1;
            _steered[s] = (0f, 0f, 1f);
        }
    }

    public int MaxBytes { get; }

    /// <summary>The record stopped at <see cref="StoppedAt"/> steps: the streams reached their bound.</summary>
    public bool Stopped { get; private set; }

    public int StoppedAt { get; private set; }

    public int Bytes
    {
        get
        {
            int n = _doings.Length + _ends.Length;
            foreach (var t in _steers) n += t.Length;
            return n;
        }
    }

    public void Doing(int step, RoomDoingKind kind, int seat, int skin = 0, string name = "")
    {
        if (Stopped) return;
        var to = _doings.Room(Varint.MaxBytes + 3 + RoomRecord.MaxNameBytes);
        int n = Varint.Write(to, (uint)(step - _doingStep));
        to[n++] = (byte)((int)kind | seat << 4);
        if (kind is RoomDoingKind.Join or RoomDoingKind.Dress) to[n++] = (byte)skin;
        if (kind == RoomDoingKind.Join)
        {
            int length = NameBytes(name, to[(n + 1)..]);
            to[n] = (byte)length;
            n += 1 + length;
        }
        _doings.Length += n;
        _doingStep = step;
    }

    /// <summary>
    /// A new heading or boost of a seat's snake; the caller writes one only when it changes what the snake does, so
    /// each is kept, the same as the last one written included.
    /// </summary>
    public void Steer(int step, int seat, float x, float y, float boost)
    {
        if (Stopped) return;
        var track = _steers[seat];
        var to = track.Room(Varint.MaxBytes + 1 + 12);
        int n = Varint.Write(to, (uint)(step - _steerStep[seat]));
        int flagsAt = n++, flags = 0;
        var (lx, ly, lb) = _steered[seat];
        if (BitConverter.SingleToInt32Bits(x) != BitConverter.SingleToInt32Bits(lx)) n = Float(to, n, x, 1, ref flags);
        if (BitConverter.SingleToInt32Bits(y) != BitConverter.SingleToInt32Bits(ly)) n = Float(to, n, y, 2, ref flags);
        if (BitConverter.SingleToInt32Bits(boost) != BitConverter.SingleToInt32Bits(lb)) n = Float(to, n, boost, 4, ref flags);
        // No value follows when the heading is the one written last: the snake took another since (a new life's).
        to[flagsAt] = (byte)flags;
        track.Length += n;
        _steerStep[seat] = step;
        _steered[seat] = (x, y, boost);
    }

    public void End(in RoomEnd end)
    {
        if (Stopped) return;
        var to = _ends.Room(Varint.MaxBytes * 4 + 4);
        int n = Varint.Write(to, (uint)(end.Step - _endStep));
        to[n++] = (byte)end.Seat;
        to[n++] = (byte)end.Slot;
        n += Varint.Write(to[n..], (uint)end.Score);
        n += Varint.Write(to[n..], (uint)end.Wins);
        n += Varint.Write(to[n..], (uint)end.Steps);
        to[n++] = (byte)(end.KilledBy + 1);
        to[n++] = (byte)(end.KillerSeat + 1);
        _ends.Length += n;
        _endStep = end.Step;
    }

    /// <summary>After each step: the record stops here once its streams reached their bound, or the format's last step.</summary>
    public void Stepped(int steps)
    {
        if (Stopped || (Bytes < MaxBytes && steps < RoomRecord.MaxSteps)) return;
        Stopped = true;
        StoppedAt = steps;
    }

    /// <summary>The record so far, of a room that has run <paramref name="steps"/> steps.</summary>
    public RoomRecord ToRecord(string gameVersion, float stepLength, float timeScale, int seed, long openedAt, string room, int steps) => new()
    {
        GameVersion = gameVersion,
        StepLength = stepLength,
        TimeScale = timeScale,
        Seed = seed,
        OpenedAt = openedAt,
        Room = room,
        Steps = Stopped ? StoppedAt : steps,
        Cut = Stopped && steps > StoppedAt,
        Doings = _doings.Copy(),
        Steers = _steers.Select(t => t.Copy()).ToArray(),
        Ends = _ends.Copy(),
    };

    private static int Float(Span<byte> to, int n, float value, int bit, ref int flags)
    {
        flags |= bit;
        BinaryPrimitives.WriteSingleLittleEndian(to[n..], value);
        return n + 4;
    }

    // A name longer than a record holds is cut at a character: names are only what is shown.
    private static int NameBytes(string name, Span<byte> to)
    {
        int n = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            int size = rune.Utf8SequenceLength;
            if (n + size > RoomRecord.MaxNameBytes) break;
            n += rune.EncodeToUtf8(to[n..]);
        }
        return n;
    }

    private sealed class Track(int capacity)
    {
        private byte[] _buffer = new byte[capacity];
        public int Length;

        /// <summary>The free end of the buffer, at least <paramref name="bytes"/> long.</summary>
        public Span<byte> Room(int bytes)
        {
            if (_buffer.Length - Length < bytes) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + bytes));
            return _buffer.AsSpan(Length);
        }

        public ReadOnlyMemory<byte> Copy() => _buffer.AsSpan(0, Length).ToArray();
    }
}
