using System.Buffers.Binary;

namespace Zorlan.Records;

/// <summary>Whole numbers in seven-bit groups, low first (at most five bytes for 32 bits), and floats as their four bytes.</summary>
internal static class Varint
{
    public const int MaxBytes = 5;

    public static int Write(Span<byte> to, uint value)
    {
        int n = 0;
        while (value >= 0x80)
        {
            to[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        to[n++] = (byte)value;
        return n;
    }

    /// <summary>Reads one at <paramref name="at"/>; false when the bytes end first or it does not fit 32 bits.</summary>
    public static bool TryRead(ReadOnlySpan<byte> from, ref int at, out uint value)
    {
        value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= from.Length) return false;
            byte b = from[at++];
            if (shift == 28 && b > 0x0F) return false;
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    public static bool TryReadFloat(ReadOnlySpan<byte> from, ref int at, out float value)
    {
        value = 0;
        if (from.Length - at < 4) return false;
        value = BinaryPrimitives.ReadSingleLittleEndian(from[at..]);
        at += 4;
        return true;
    }
}
