using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Zorlan.Wire;

/// <summary>One slot of a shared arena as the roster of a snapshot tells it.</summary>
public struct RosterEntry
{
    public const byte AliveFlag = 1, PlayerFlag = 2;

    /// <summary>Alive, steered by a player.</summary>
    public byte Flags;

    /// <summary>Which snake of the slot this is: the slot's count of snakes, so that a new one is told from the last.</summary>
    public int Life;
    public byte Skin;

    /// <summary>Head and segment scales, in steps of 1/500.</summary>
    public byte HeadScale, SegmentScale;
    public int Score, Wins;

    /// <summary>The player's name; empty for a computer snake.</summary>
    public string Name;

    public readonly bool Alive => (Flags & AliveFlag) != 0;
    public readonly bool Player => (Flags & PlayerFlag) != 0;

    public readonly bool SameAs(in RosterEntry o) =>
        Flags == o.Flags && Life == o.Life && Skin == o.Skin && HeadScale == o.HeadScale && SegmentScale == o.SegmentScale
        && Score == o.Score && Wins == o.Wins && string.Equals(Name ?? "", o.Name ?? "", StringComparison.Ordinal);
}

/// <summary>
/// A snake in the view: either its whole body as a point run (a snake the client has not seen in the snapshot it
/// holds), or the heads of each step since that snapshot with the steps in which the body grew by a segment, from
/// which the client moves the body it holds as the game moves a body.
/// </summary>
public sealed class SnakeView
{
    public const int MaxPoints = 1268, MaxSteps = 32;

    public int Slot;
    public bool Whole;
    public int Life;
    public int PointCount;
    public readonly Vector2[] Points = new Vector2[MaxPoints];
    public int StepCount;
    public readonly Vector2[] Heads = new Vector2[MaxSteps];

    /// <summary>Bit s: the body grew a segment in step s of <see cref="Heads"/>.</summary>
    public uint Growth;
}

/// <summary>Food in the view: a dot or a chunk by its pool and slot, where it is and how it looks.</summary>
public struct FoodItem
{
    public const ushort ChunkBit = 0x8000;

    /// <summary>The slot, with <see cref="ChunkBit"/> for a chunk.</summary>
    public ushort Key;
    public Vector2 At;

    /// <summary>Its full size in steps of 1/500, its picture among the food theme's, its turn in 256ths.</summary>
    public byte Size, Look, Angle;
}

/// <summary>How the client's last snake ended: which of its snakes, its figures and who ended it (a slot, 255 for nobody).</summary>
public struct SnakeEndEntry
{
    public int Life, Score, Wins, Steps;
    public byte KillerSlot;
    public string KillerName;
}

/// <summary>
/// A snapshot of a shared arena for one client: what lies in its view after a step, delta-encoded against the
/// snapshot of an earlier step the client said it holds (or whole). Written by the server and read by the client
/// into one reused object; the reader checks every count and length and refuses a message that breaks one.
/// </summary>
public sealed class RoomSnapshot
{
    public const int Slots = 9, MaxFood = 4096, MaxName = 64;

    /// <summary>The slots of the arena's two food pools.</summary>
    public const int DotSlots = 168, ChunkSlots = 1686;

    /// <summary>Food positions and body runs are carried in steps of this size relative to the view's camera or the run's last point.</summary>
    public const float Quantum = 1f / 2048f;

    /// <summary>Radar positions: in steps of this size relative to the camera.</summary>
    public const float RadarQuantum = 1f / 16f;

    public uint Step;
    public uint Base = RoomWire.NoBase;

    /// <summary>The last input of the client the server had applied by this step; 0 for none.</summary>
    public uint InputSeq;

    /// <summary>The client's snake, or −1.</summary>
    public int OwnSlot = -1;
    public Vector2 Camera;

    /// <summary>Bit k: <see cref="Roster"/>[k] is given (it differs from the base's, or there is no base).</summary>
    public int RosterMask;
    public readonly RosterEntry[] Roster = new RosterEntry[Slots];

    /// <summary>Bit k: <see cref="Radar"/>[k] holds snake k's head, anywhere in the arena.</summary>
    public int RadarMask;
    public readonly Vector2[] Radar = new Vector2[Slots];

    public int SnakeCount;
    public readonly SnakeView[] Snakes = [new(), new(), new(), new(), new(), new(), new(), new(), new()];

    public readonly List<ushort> Removed = new();
    public readonly List<FoodItem> Added = new();
    public readonly List<FoodItem> Moved = new();

    public bool HasEnd;
    public SnakeEndEntry End;

    public bool IsWhole => Base == RoomWire.NoBase;

    public void Clear()
    {
        Step = 0;
        Base = RoomWire.NoBase;
        InputSeq = 0;
        OwnSlot = -1;
        Camera = default;
        RosterMask = RadarMask = SnakeCount = 0;
        Removed.Clear();
        Added.Clear();
        Moved.Clear();
        HasEnd = false;
        End = default;
    }

    public SnakeView AddSnake()
    {
        if (SnakeCount == Slots) throw new InvalidOperationException("a snapshot holds nine snakes at most");
        var s = Snakes[SnakeCount++];
        s.PointCount = s.StepCount = 0;
        s.Growth = 0;
        return s;
    }

    /// <summary>The message: written into <paramref name="to"/>, which grows as needed; returns its length.</summary>
    public int Write(ref byte[] to)
    {
        var w = new Writer(to);
        w.Byte(RoomWire.Version);
        w.Byte(RoomWire.Snapshot);
        w.UInt(Step);
        w.UInt(Base);
        w.UInt(InputSeq);
        w.Byte(OwnSlot < 0 ? (byte)255 : (byte)OwnSlot);
        w.Float(Camera.X);
        w.Float(Camera.Y);
        w.UShort((ushort)RosterMask);
        for (int k = 0; k < Slots; k++)
        {
            if ((RosterMask & (1 << k)) == 0) continue;
            ref var r = ref Roster[k];
            w.Byte(r.Flags);
            w.Var((uint)r.Life);
            w.Byte(r.Skin);
            w.Byte(r.HeadScale);
            w.Byte(r.SegmentScale);
            w.Var((uint)r.Score);
            w.Var((uint)r.Wins);
            w.Text(r.Name);
        }
        w.UShort((ushort)RadarMask);
        for (int k = 0; k < Slots; k++)
        {
            if ((RadarMask & (1 << k)) == 0) continue;
            w.Short(Quantise(Radar[k].X - Camera.X, RadarQuantum));
            w.Short(Quantise(Radar[k].Y - Camera.Y, RadarQuantum));
        }
        w.Byte((byte)SnakeCount);
        for (int n = 0; n < SnakeCount; n++)
        {
            var s = Snakes[n];
            w.Byte((byte)s.Slot);
            w.Byte(s.Whole ? (byte)1 : (byte)0);
            if (s.Whole)
            {
                w.Var((uint)s.Life);
                w.Var((uint)s.PointCount);
                if (s.PointCount == 0) continue;
                w.Float(s.Points[0].X);
                w.Float(s.Points[0].Y);
                long px = Grid(s.Points[0].X), py = Grid(s.Points[0].Y);
                for (int i = 1; i < s.PointCount; i++)
                {
                    long qx = Grid(s.Points[i].X), qy = Grid(s.Points[i].Y);
                    w.Zig(qx - px);
                    w.Zig(qy - py);
                    (px, py) = (qx, qy);
                }
            }
            else
            {
                w.Byte((byte)s.StepCount);
                w.Var(s.Growth);
                for (int i = 0; i < s.StepCount; i++)
                {
                    w.Float(s.Heads[i].X);
                    w.Float(s.Heads[i].Y);
                }
            }
        }
        w.Var((uint)Removed.Count);
        foreach (var key in Removed) w.UShort(key);
        WriteFood(ref w, Added, full: true);
        WriteFood(ref w, Moved, full: false);
        w.Byte(HasEnd ? (byte)1 : (byte)0);
        if (HasEnd)
        {
            w.Var((uint)End.Life);
            w.Var((uint)End.Score);
            w.Var((uint)End.Wins);
            w.Var((uint)End.Steps);
            w.Byte(End.KillerSlot);
            w.Text(End.KillerName);
        }
        to = w.Buffer;
        return w.Length;
    }

    private void WriteFood(ref Writer w, List<FoodItem> items, bool full)
    {
        w.Var((uint)items.Count);
        foreach (var f in items)
        {
            w.UShort(f.Key);
            w.Short(Quantise(f.At.X - Camera.X, Quantum));
            w.Short(Quantise(f.At.Y - Camera.Y, Quantum));
            if (!full) continue;
            w.Byte(f.Size);
            w.Byte(f.Look);
            w.Byte(f.Angle);
        }
    }

    /// <summary>Reads a snapshot message into this object; the reason it is refused, or null.</summary>
    public string? Read(ReadOnlySpan<byte> m)
    {
        Clear();
        var r = new Reader(m);
        try
        {
            if (r.Byte() != RoomWire.Version || r.Byte() != RoomWire.Snapshot) return "not a snapshot of this version";
            Step = r.UInt();
            Base = r.UInt();
            InputSeq = r.UInt();
            byte own = r.Byte();
            OwnSlot = own == 255 ? -1 : own < Slots ? own : throw new FormatException("no such slot");
            Camera = new Vector2(r.Float(), r.Float());
            RosterMask = r.UShort();
            if (RosterMask >= 1 << Slots) return "a roster of more than nine slots";
            for (int k = 0; k < Slots; k++)
            {
                if ((RosterMask & (1 << k)) == 0) continue;
                Roster[k] = new RosterEntry
                {
                    Flags = r.Byte(),
                    Life = r.Int(),
                    Skin = r.Byte(),
                    HeadScale = r.Byte(),
                    SegmentScale = r.Byte(),
                    Score = r.Int(),
                    Wins = r.Int(),
                    Name = r.Text(),
                };
            }
            RadarMask = r.UShort();
            if (RadarMask >= 1 << Slots) return "a radar of more than nine slots";
            for (int k = 0; k < Slots; k++)
                if ((RadarMask & (1 << k)) != 0)
                    Radar[k] = Camera + new Vector2(r.Short() * RadarQuantum, r.Short() * RadarQuantum);
            int snakes = r.Byte();
            if (snakes > Slots) return "more than nine snakes";
            int seen = 0;
            for (int n = 0; n < snakes; n++)
            {
                var s = AddSnake();
                s.Slot = r.Byte();
                if (s.Slot >= Slots || (seen & (1 << s.Slot)) != 0) return "a snake's slot is out of range or given twice";
                seen |= 1 << s.Slot;
                s.Whole = r.Byte() switch { 0 => false, 1 => true, _ => throw new FormatException("a snake is whole or not") };
                if (s.Whole)
                {
                    s.Life = r.Int();
                    int count = r.Int();
                    if (count > SnakeView.MaxPoints) return "a body of more points than a body holds";
                    s.PointCount = count;
                    if (count == 0) continue;
                    var head = new Vector2(r.Float(), r.Float());
                    s.Points[0] = head;
                    long px = Grid(head.X), py = Grid(head.Y);
                    for (int i = 1; i < count; i++)
                    {
                        px += r.Zig();
                        py += r.Zig();
                        s.Points[i] = new Vector2(px * Quantum, py * Quantum);
                    }
                }
                else
                {
                    s.StepCount = r.Byte();
                    if (s.StepCount > SnakeView.MaxSteps) return "more steps than a snapshot goes back";
                    s.Growth = r.Var();
                    for (int i = 0; i < s.StepCount; i++) s.Heads[i] = new Vector2(r.Float(), r.Float());
                }
            }
            int removed = r.Int();
            if (removed > MaxFood) return "too much food";
            for (int i = 0; i < removed; i++) Removed.Add(Key(r.UShort()));
            if (ReadFood(ref r, Added, full: true) is { } a) return a;
            if (ReadFood(ref r, Moved, full: false) is { } b) return b;
            HasEnd = r.Byte() == 1;
            if (HasEnd)
                End = new SnakeEndEntry { Life = r.Int(), Score = r.Int(), Wins = r.Int(), Steps = r.Int(), KillerSlot = r.Byte(), KillerName = r.Text() };
            if (!r.AtEnd) return "bytes after the snapshot's end";
            if (!float.IsFinite(Camera.X) || !float.IsFinite(Camera.Y)) return "a camera that is not a place";
            return null;
        }
        catch (FormatException e)
        {
            return e.Message;
        }
    }

    private string? ReadFood(ref Reader r, List<FoodItem> items, bool full)
    {
        int count = r.Int();
        if (count > MaxFood) return "too much food";
        for (int i = 0; i < count; i++)
        {
            var f = new FoodItem { Key = Key(r.UShort()) };
            f.At = Camera + new Vector2(r.Short() * Quantum, r.Short() * Quantum);
            if (full)
            {
                f.Size = r.Byte();
                f.Look = r.Byte();
                f.Angle = r.Byte();
            }
            items.Add(f);
        }
        return null;
    }

    private static ushort Key(ushort key) =>
        (key & ~FoodItem.ChunkBit) < (((key & FoodItem.ChunkBit) != 0) ? ChunkSlots : DotSlots) ? key : throw new FormatException("no such food slot");

    private static long Grid(float v) => (long)MathF.Round(v / Quantum);

    private static short Quantise(float v, float quantum) => (short)Math.Clamp(MathF.Round(v / quantum), short.MinValue, short.MaxValue);

    /// <summary>A scale in steps of 1/500 (0 to 0.51), as the roster and the food carry it.</summary>
    public static byte Scale(float s) => (byte)Math.Clamp(MathF.Round(s * 500f), 0, 255);

    public static float Unscale(byte b) => b / 500f;

    private ref struct Writer(byte[] buffer)
    {
        public byte[] Buffer = buffer;
        public int Length;

        private Span<byte> Take(int n)
        {
            if (Length + n > Buffer.Length) Array.Resize(ref Buffer, Math.Max(Buffer.Length * 2, Length + n + 256));
            var span = Buffer.AsSpan(Length, n);
            Length += n;
            return span;
        }

        public void Byte(byte b) => Take(1)[0] = b;
        public void UShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
        public void Short(short v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);
        public void UInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
        public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

        public void Var(uint v)
        {
            while (v >= 0x80)
            {
                Byte((byte)(v | 0x80));
                v >>= 7;
            }
            Byte((byte)v);
        }

        public void Zig(long v)
        {
            ulong z = (ulong)((v << 1) ^ (v >> 63));
            while (z >= 0x80)
            {
                Byte((byte)(z | 0x80));
                z >>= 7;
            }
            Byte((byte)z);
        }

        public void Text(string? s)
        {
            s ??= "";
            int n = Encoding.UTF8.GetByteCount(s);
            if (n > MaxName) throw new ArgumentException($"a name is at most {MaxName} bytes", nameof(s));
            Byte((byte)n);
            Encoding.UTF8.GetBytes(s, Take(n));
        }
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        public readonly bool AtEnd => _at == _data.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || _at + n > _data.Length) throw new FormatException("the snapshot ends too soon");
            var span = _data.Slice(_at, n);
            _at += n;
            return span;
        }

        public byte Byte() => Take(1)[0];
        public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public short Short() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public float Float()
        {
            float f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            return float.IsFinite(f) ? f : throw new FormatException("a value that is not a number");
        }

        public uint Var()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                v |= (uint)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw new FormatException("a number too long");
        }

        public int Int()
        {
            uint v = Var();
            return v <= int.MaxValue ? (int)v : throw new FormatException("a number too large");
        }

        public long Zig()
        {
            ulong z = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte();
                z |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return (long)(z >> 1) ^ -(long)(z & 1);
            }
            throw new FormatException("a number too long");
        }

        public string Text()
        {
            int n = Byte();
            if (n > MaxName) throw new FormatException("a name too long");
            return Encoding.UTF8.GetString(Take(n));
        }
    }
}
