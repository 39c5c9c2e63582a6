/*
 * Stateless vector helpers: stepping toward a point, squared distance, and passing between two and
 * three dimensions.
 */
using System.Numerics;

namespace Zorlan.Engine;

public static class MathUtil
{
    public const float Deg2Rad = 3.1415927f / 180f;
    public const float Rad2Deg = 57.29578f;

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        float dx = target.X - current.X, dy = target.Y - current.Y;
        float sq = dx * dx + dy * dy;
        // The zero test keeps the division below from giving NaN; a negative maxDelta skips the
        // arrival test, so the point backs away from the target.
        if (sq == 0f || (maxDelta >= 0f && sq <= maxDelta * maxDelta))
            return target;
        float d = MathF.Sqrt(sq);
        // From (0, 0) toward (3, 4) with maxDelta 2, d is 5 and the result (1.2, 1.6).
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
    /// Takes no root, so compare the result with a squared radius.
    /// </summary>
    public static float SqrDistance(Vector2 a, Vector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);
}
