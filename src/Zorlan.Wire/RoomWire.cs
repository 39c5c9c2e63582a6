using System.Buffers.Binary;
using System.Numerics;

namespace Zorlan.Wire;

/// <summary>
/// The binary messages of a shared arena on the live channel. Each begins with the format's version and its kind;
/// numbers are little-endian. A client sends what it does (begin a snake, its input of each step, which snapshot it
/// has, stop watching); the server sends each client a snapshot of what lies in its view after each step.
/// </summary>
public static class RoomWire
{
    public const byte Version = 1;

    /// <summary>Client: begin a snake, in a skin (one byte).</summary>
    public const byte Play = 1;

    /// <summary>Client: the input of one step (<see cref="RoomInput"/>).</summary>
    public const byte Input = 2;

    /// <summary>Client: the latest snapshot it holds, while it watches without steering (a step number).</summary>
    public const byte Ack = 3;

    /// <summary>Client: its snake has ended and it no longer looks on (nothing follows).</summary>
    public const byte StopWatching = 4;

    /// <summary>Server: what lies in the client's view after a step (<see cref="RoomSnapshot"/>).</summary>
    public const byte Snapshot = 10;

    /// <summary>The step of no snapshot: a snapshot against it is whole.</summary>
    public const uint NoBase = uint.MaxValue;

    public const int PlayBytes = 3, AckBytes = 6, StopBytes = 2;

    /// <summary>The longest heading that still counts as a unit vector, and the shortest, squared.</summary>
    public const float UnitHigh = 1.001f, UnitLow = 0.999f;

    /// <summary>The fastest a snake boosts: three times its speed (a finger held far from the head).</summary>
    public const float MaxBoost = 3f;

    /// <summary>A message of <paramref name="kind"/> with nothing after it.</summary>
    public static byte[] Bare(byte kind) => [Version, kind];

    public static byte[] PlayMessage(int skin) => [Version, Play, (byte)Math.Clamp(skin, 0, 255)];

    public static byte[] AckMessage(uint step)
    {
        var m = new byte[AckBytes];
        m[0] = Version;
        m[1] = Ack;
        BinaryPrimitives.WriteUInt32LittleEndian(m.AsSpan(2), step);
        return m;
    }

    /// <summary>The kind of a message of this format, or 0 when it is not one (empty, or of another version).</summary>
    public static byte KindOf(ReadOnlySpan<byte> message) => message.Length >= 2 && message[0] == Version ? message[1] : (byte)0;

    public static bool TryReadAck(ReadOnlySpan<byte> message, out uint step)
    {
        step = 0;
        if (message.Length != AckBytes || KindOf(message) != Ack) return false;
        step = BinaryPrimitives.ReadUInt32LittleEndian(message[2..]);
        return true;
    }
}

/// <summary>
/// A client's input for one step: its number (one more than the last), the latest snapshot it holds, the heading
/// (a unit vector) and the boost (1 to 3). A reader refuses anything else: another length, a heading that is not a
/// unit vector, a boost out of range, a value that is not a number.
/// </summary>
public readonly record struct RoomInput(uint Seq, uint Ack, Vector2 Heading, float Boost)
{
    public const int Bytes = 22;

    public byte[] ToMessage()
    {
        var m = new byte[Bytes];
        Write(m);
        return m;
    }

    public void Write(Span<byte> to)
    {
        to[0] = RoomWire.Version;
        to[1] = RoomWire.Input;
        BinaryPrimitives.WriteUInt32LittleEndian(to[2..], Seq);
        BinaryPrimitives.WriteUInt32LittleEndian(to[6..], Ack);
        BinaryPrimitives.WriteSingleLittleEndian(to[10..], Heading.X);
        BinaryPrimitives.WriteSingleLittleEndian(to[14..], Heading.Y);
        BinaryPrimitives.WriteSingleLittleEndian(to[18..], Boost);
    }

    /// <summary>Reads an input message; the reason it is refused, or null.</summary>
    public static string? TryRead(ReadOnlySpan<byte> m, out RoomInput input)
    {
        input = default;
        if (m.Length != Bytes) return $"an input is {Bytes} bytes, not {m.Length}";
        if (RoomWire.KindOf(m) != RoomWire.Input) return "not an input of this version";
        var heading = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(m[10..]), BinaryPrimitives.ReadSingleLittleEndian(m[14..]));
        float boost = BinaryPrimitives.ReadSingleLittleEndian(m[18..]);
        float squared = heading.LengthSquared();
        if (!(squared >= RoomWire.UnitLow && squared <= RoomWire.UnitHigh)) return "a heading is a unit vector";
        if (!(boost >= 1f && boost <= RoomWire.MaxBoost)) return $"a boost is from 1 to {RoomWire.MaxBoost}";
        input = new RoomInput(BinaryPrimitives.ReadUInt32LittleEndian(m[2..]), BinaryPrimitives.ReadUInt32LittleEndian(m[6..]), heading, boost);
        return null;
    }
}
