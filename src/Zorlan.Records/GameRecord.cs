using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Zorlan.Records;

/// <summary>What a record's header says: who played, when, and what the game came to.</summary>
public sealed record RecordSummary(string GameVersion, string Player, int Score, int Wins, int Steps, long PlayedAt, string Ticket);

/// <summary>What a caller lets a record hold: fewer steps and bytes than the format allows, for records from outside.</summary>
public sealed record RecordLimits(int MaxSteps = GameRecord.MaxSteps, int MaxBodyBytes = GameRecord.MaxBodyBytes, int MaxFileBytes = GameRecord.MaxFileBytes)
{
    public static RecordLimits Format { get; } = new();
}

/// <summary>
/// One game as its record: what the game needs to play it again (its version, the step length and time scale, the
/// food theme, the generator's state when Play was pressed, the input tracks) and what it came to (score, wins,
/// steps, duration, the figures step by step, the head every <see cref="SampleInterval"/> steps). Written as a
/// header, a deflated body and a CRC-32 of both; <c>docs/replays.md</c> gives the layout byte for byte.
/// </summary>
public sealed record GameRecord
{
    public const ushort FormatVersion = 1;
    public const int MaxSteps = 200_000;
    public const int MaxFileBytes = 4 << 20;
    public const int MaxBodyBytes = 8 << 20;
    public const int MaxVersionBytes = 32, MaxPlayerBytes = 96, MaxTicketBytes = 64;
    public const int MaxTracks = 9;
    public const int SampleInterval = 256;
    public const string FileExtension = ".zrec";

    /// <summary>The first four bytes of every record.</summary>
    public static ReadOnlySpan<byte> Magic => "ZREC"u8;

    // Magic, format version, header length: what is read before anything else.
    internal const int LeadBytes = 8;

    public required string GameVersion { get; init; }
    public float StepLength { get; init; }
    public float TimeScale { get; init; }
    public int FoodTheme { get; init; }
    public int Skin { get; init; }
    public ulong State0 { get; init; }
    public ulong State1 { get; init; }
    /// <summary>When Play was pressed, in Unix milliseconds.</summary>
    public long PlayedAt { get; init; }
    public string Player { get; init; } = "";
    /// <summary>The server's ticket the game was played on; empty offline.</summary>
    public string Ticket { get; init; } = "";
    public int Score { get; init; }
    public int Wins { get; init; }
    public int Steps { get; init; }
    public float Duration { get; init; }
    public IReadOnlyList<ReadOnlyMemory<byte>> Tracks { get; init; } = [];
    public ReadOnlyMemory<byte> Figures { get; init; }
    /// <summary>The player's head (x, y) at the end of steps 255, 511, … while it lives, two floats each.</summary>
    public float[] Samples { get; init; } = [];

    /// <summary>How many head samples a game of <paramref name="steps"/> steps has: one each interval, the last step's not.</summary>
    public static int SamplesOf(int steps) => steps <= 1 ? 0 : (steps - 1) / SampleInterval;

    public byte[] ToBytes()
    {
        byte[] version = Encoding.UTF8.GetBytes(GameVersion), player = Encoding.UTF8.GetBytes(Player), ticket = Encoding.ASCII.GetBytes(Ticket);
        if (version.Length > MaxVersionBytes || player.Length > MaxPlayerBytes || ticket.Length > MaxTicketBytes)
            throw new ArgumentException("the version, player or ticket is too long for a record");
        if (Tracks.Count is < 1 or > MaxTracks) throw new ArgumentException("a record has one to nine tracks");
        if (Samples.Length != 2 * SamplesOf(Steps)) throw new ArgumentException("the head samples do not match the steps");

        var body = new MemoryStream();
        foreach (var t in Tracks) WriteChunk(body, t.Span);
        WriteChunk(body, Figures.Span);
        WriteCount(body, (uint)(Samples.Length / 2));
        Span<byte> f = stackalloc byte[4];
        foreach (float v in Samples)
        {
            BinaryPrimitives.WriteSingleLittleEndian(f, v);
            body.Write(f);
        }
        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) body.WriteTo(deflate);

        var w = new MemoryStream();
        using (var o = new BinaryWriter(w, Encoding.UTF8, leaveOpen: true))
        {
            o.Write(Magic);
            o.Write(FormatVersion);
            o.Write((ushort)0); // the header's length, filled in below
            o.Write((byte)version.Length);
            o.Write(version);
            o.Write(StepLength);
            o.Write(TimeScale);
            o.Write((byte)FoodTheme);
            o.Write((byte)Skin);
            o.Write(State0);
            o.Write(State1);
            o.Write(PlayedAt);
            o.Write((byte)player.Length);
            o.Write(player);
            o.Write((byte)ticket.Length);
            o.Write(ticket);
            o.Write(Score);
            o.Write(Wins);
            o.Write(Steps);
            o.Write(Duration);
            o.Write((ushort)SampleInterval);
            o.Write((byte)Tracks.Count);
            o.Write((uint)body.Length);
            o.Write((uint)packed.Length);
        }
        return File(w, packed);
    }

    /// <summary>The file of a header written so far and its packed body: the header's length filled in, the CRC-32 after them.</summary>
    internal static byte[] File(MemoryStream header, MemoryStream packed)
    {
        int headerLength = (int)header.Length;
        packed.WriteTo(header);
        var bytes = header.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), (ushort)headerLength);
        var file = new byte[bytes.Length + 4];
        bytes.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(bytes.Length), Crc32.HashToUInt32(bytes));
        return file;
    }

    /// <summary>
    /// Reads and checks a record from outside: anything it may not hold, or that a game of
    /// <paramref name="gameVersion"/> does not play the same, is refused with one line.
    /// </summary>
    public static GameRecord Read(ReadOnlySpan<byte> file, string gameVersion, RecordLimits? limits = null)
    {
        limits ??= RecordLimits.Format;
        var h = Header(file, limits);
        if (h.Version != gameVersion)
            throw new RecordException(RecordFault.GameVersion, $"a record of version {MessageText(h.Version)} of the game; this is version {gameVersion}, which may not play it the same");
        int steps = h.Steps;
        if (!float.IsFinite(h.StepLength) || h.StepLength <= 0f || h.StepLength > 1f) throw Damaged("its step length is not one a game has");
        if (!float.IsFinite(h.TimeScale) || h.TimeScale <= 0f || h.TimeScale > 100f) throw Damaged("its time scale is not one a game has");
        if (h.S0 == 0 && h.S1 == 0) throw Damaged("the generator's state is all zeros, which gives no random numbers");
        if (steps > limits.MaxSteps) throw Too($"the record holds {steps} steps; at most {limits.MaxSteps} are played through");
        if (!float.IsFinite(h.Duration) || h.Duration < 0f) throw Damaged("its duration is not a time");
        if (h.Inflated > limits.MaxBodyBytes) throw Too($"its body would be {h.Inflated} bytes; at most {limits.MaxBodyBytes} are read");

        var body = Inflate(file.Slice(h.Length, (int)h.Deflated), (int)h.Inflated);
        int at = 0;
        var trackList = new ReadOnlyMemory<byte>[h.Tracks];
        for (int t = 0; t < trackList.Length; t++) trackList[t] = Chunk(body, ref at, "an input track");
        var figures = Chunk(body, ref at, "the figures");
        if (!Varint.TryRead(body, ref at, out uint count)) throw Damaged("its head samples are cut short");
        if (count != SamplesOf(steps)) throw Damaged($"it has {count} head samples where a game of {steps} steps has {SamplesOf(steps)}");
        if ((long)count * 8 != body.Length - at) throw Damaged("its body is not as long as it says");
        var samples = new float[2 * count];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadSingleLittleEndian(body.AsSpan(at + 4 * i));
            if (!float.IsFinite(samples[i])) throw Damaged("a head sample is not a number");
        }
        foreach (var t in trackList) InputTrack.Check(t.Span, steps);
        FigureTrack.Check(figures.Span, steps, h.Score, h.Wins);
        return new GameRecord
        {
            GameVersion = h.Version,
            StepLength = h.StepLength,
            TimeScale = h.TimeScale,
            FoodTheme = h.Food,
            Skin = h.Skin,
            State0 = h.S0,
            State1 = h.S1,
            PlayedAt = h.PlayedAt,
            Player = h.Player,
            Ticket = h.Ticket,
            Score = h.Score,
            Wins = h.Wins,
            Steps = steps,
            Duration = h.Duration,
            Tracks = trackList,
            Figures = figures,
            Samples = samples,
        };
    }

    internal static void WriteCount(Stream to, uint n)
    {
        Span<byte> bytes = stackalloc byte[Varint.MaxBytes];
        to.Write(bytes[..Varint.Write(bytes, n)]);
    }

    internal static void WriteChunk(Stream to, ReadOnlySpan<byte> chunk)
    {
        WriteCount(to, (uint)chunk.Length);
        to.Write(chunk);
    }

    /// <summary>
    /// What a record says of itself, from its header alone, whatever version of the game made it: for a list of
    /// kept records. The checksum is checked, so a damaged file is refused here as by <see cref="Read"/>.
    /// </summary>
    public static RecordSummary Peek(ReadOnlySpan<byte> file)
    {
        var h = Header(file, RecordLimits.Format);
        return new RecordSummary(h.Version, h.Player, h.Score, h.Wins, h.Steps, h.PlayedAt, h.Ticket);
    }

    private readonly record struct HeaderFields(string Version, float StepLength, float TimeScale, int Food, int Skin, ulong S0, ulong S1,
        long PlayedAt, string Player, string Ticket, int Score, int Wins, int Steps, float Duration, int Tracks, uint Inflated, uint Deflated, int Length);

    private static HeaderFields Header(ReadOnlySpan<byte> file, RecordLimits limits)
    {
        if (file.Length > limits.MaxFileBytes) throw Too($"the record is {file.Length} bytes; at most {limits.MaxFileBytes} are read");
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic)) throw new RecordException(RecordFault.NotARecord, "not a game record (it does not begin as one)");
        if (file.Length < LeadBytes) throw Damaged("it is cut short");
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (format == RoomRecord.FormatVersion)
            throw new RecordException(RecordFault.FormatVersion, "a room's record, of several players; this reads one player's game");
        if (format != FormatVersion)
            throw new RecordException(RecordFault.FormatVersion, $"a record of format version {format}; this game reads version {FormatVersion}");
        int headerLength = BinaryPrimitives.ReadUInt16LittleEndian(file[6..]);
        if (headerLength < LeadBytes || headerLength > file.Length - 4) throw Damaged("its header says it is longer than the file");
        if (BinaryPrimitives.ReadUInt32LittleEndian(file[^4..]) != Crc32.HashToUInt32(file[..^4])) throw Damaged("its checksum does not match");

        var h = new HeaderReader(file[..headerLength], LeadBytes);
        string version = h.Text(MaxVersionBytes, "version");
        float stepLength = h.Single(), timeScale = h.Single();
        int food = h.Byte(), skin = h.Byte();
        ulong s0 = h.UInt64(), s1 = h.UInt64();
        long playedAt = h.Int64();
        string player = h.Text(MaxPlayerBytes, "player's name");
        string ticket = h.Text(MaxTicketBytes, "ticket");
        int score = h.Int32(), wins = h.Int32(), steps = h.Int32();
        float duration = h.Single();
        int interval = h.UInt16(), tracks = h.Byte();
        uint inflated = h.UInt32(), deflated = h.UInt32();
        if (h.Failed) throw Damaged("its header is cut short");
        if (h.At != headerLength) throw Damaged("its header is not as long as it says");
        if (!ticket.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) throw Damaged("its ticket holds characters a ticket does not");
        if (score < 0 || wins < 0) throw Damaged("its figures are below zero");
        if (steps < 1) throw Damaged("it holds no steps");
        if (interval != SampleInterval) throw Damaged($"its head samples are every {interval} steps, not every {SampleInterval}");
        if (tracks is < 1 or > MaxTracks) throw Damaged($"it says it has {tracks} input tracks; a game has one to {MaxTracks}");
        if ((long)headerLength + deflated + 4 != file.Length) throw Damaged("its length is not what its header says");
        return new HeaderFields(version, stepLength, timeScale, food, skin, s0, s1, playedAt, player, ticket, score, wins, steps, duration,
            tracks, inflated, deflated, headerLength);
    }

    internal static byte[] Inflate(ReadOnlySpan<byte> packed, int length)
    {
        var body = new byte[length];
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(packed.ToArray(), writable: false), CompressionMode.Decompress);
            int read = 0;
            while (read < length)
            {
                int n = inflate.Read(body, read, length - read);
                if (n == 0) throw Damaged("its body is shorter than its header says");
                read += n;
            }
            if (inflate.ReadByte() >= 0) throw Damaged("its body is longer than its header says");
        }
        catch (InvalidDataException)
        {
            throw Damaged("its body does not inflate");
        }
        return body;
    }

    internal static ReadOnlyMemory<byte> Chunk(byte[] body, ref int at, string what)
    {
        if (!Varint.TryRead(body, ref at, out uint length) || length > body.Length - at) throw Damaged($"{what} is cut short");
        var chunk = new ReadOnlyMemory<byte>(body, at, (int)length);
        at += (int)length;
        return chunk;
    }

    internal static RecordException Damaged(string why) => new(RecordFault.Damaged, $"the record is damaged: {why}");
    internal static RecordException Too(string why) => new(RecordFault.TooLarge, why);

    /// <summary>Outside text in a message: printable, short and quoted.</summary>
    internal static string MessageText(string s)
    {
        var b = new StringBuilder("\"");
        foreach (char c in s.Length > 32 ? s[..32] : s) b.Append(char.IsControl(c) ? '?' : c);
        return b.Append('"').ToString();
    }

    /// <summary>The header's fields in order; a read past the end marks it failed instead of throwing.</summary>
    internal ref struct HeaderReader(ReadOnlySpan<byte> header, int at)
    {
        private readonly ReadOnlySpan<byte> _header = header;
        public int At = at;
        public bool Failed;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (Failed || _header.Length - At < n)
            {
                Failed = true;
                return new byte[n];
            }
            var s = _header.Slice(At, n);
            At += n;
            return s;
        }

        public int Byte() => Take(1)[0];
        public int UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public string Text(int max, string what)
        {
            int n = Byte();
            if (n > max) throw Damaged($"its {what} is longer than a record's");
            var bytes = Take(n);
            if (Failed) return "";
            try
            {
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw Damaged($"its {what} is not text");
            }
        }
    }
}
