/*
 * Supplies small values and arithmetic for colours, axis-aligned boxes and vectors. Colours keep
 * their float channels as given, and only the conversion to bytes limits the range. Boxes store a
 * centre and size and work out their corners on each read. The vector helpers depend only on their
 * arguments, so calls need no order.
 */
using System.Numerics;

namespace Zorlan.Engine;

/// <summary>An RGBA colour with channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Cyan = new(0, 1, 1, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color Yellow = new(1, 235f / 255f, 4f / 255f, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Takes six or eight hex digits, with or without a leading #: "#FF800080" gives bytes 255,
    /// 128, 0, 128. Fewer than six digits throws, and without a fourth pair alpha is 255.
    /// </summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), s.Length >= 8 ? P(6) : (byte)255);
    }

    public (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping before the cast holds 1.2 (306) at 255 instead of letting it wrap to 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
}

public static class MathUtil
{
    public const float Deg2Rad = 3.1415927f / 180f;
    public const float Rad2Deg = 57.29578f;

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        float dx = target.X - current.X, dy = target.Y - current.Y;
        float sq = dx * dx + dy * dy;
        // The zero test prevents a division by zero below; the sign test keeps a negative step,
        // whose square is positive, from counting as arrival.
        if (sq == 0f || (maxDelta >= 0f && sq <= maxDelta * maxDelta))
            return target;
        float d = MathF.Sqrt(sq);
        // From (0, 0) toward (3, 4) by 1, d is 5 and the result is (0.6, 0.8); a negative step
        // moves away from the target.
        return new Vector2(current.X + dx / d * maxDelta, current.Y + dy / d * maxDelta);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 diff = target - current;
        float sq = diff.LengthSquared();
        if (sq == 0f || (maxDelta >= 0f && sq <= maxDelta * maxDelta))
            return target;
        return current + diff / MathF.Sqrt(sq) * maxDelta;
    }

    /// <summary>
    /// Skips the square root, so compare the result with a squared radius: 25 for a distance of 5.
    /// </summary>
    public static float SqrDistance(Vector2 a, Vector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);
}
