using System.Runtime.InteropServices;
using System.Numerics;

namespace Zorlan.Game.Arena;

public sealed partial class ArenaTables
{
    /// <summary>The waypoint a turning snake steers to; it advances once the head is within eating distance of it.</summary>
    public Vector2 checkMustTurn(int headid)
    {
        if (mustTurnPlayer[headid])
        {
            Vector2 head = tail[headid, 0];
            Vector2 wp = moveToVector2[headid];
            float dx = head.X - wp.X, dy = head.Y - wp.Y;
            if (dx * dx + dy * dy < distanceEat)
            {
                turnXY[headid] += 1;
                if (turnXY[headid] >= createDots.TurnPoints) turnXY[headid] = 0;
            }
            int t = turnXY[headid];
            // On a path turnXY is a waypoint index; anything else written there restarts the path rather than read past its row.
            if (t < 0 || t >= createDots.TurnPoints) t = turnXY[headid] = 0;
            moveToVector2[headid] = roundDegree[headid, t];
        }
        return moveToVector2[headid];
    }

    /// <summary>Snake h's chunk target while it is still worth heading for; otherwise drops it and gives (0, 0).</summary>
    public Vector2 getIsChunk(int headid)
    {
        if (isChunk[headid])
        {
            int c = chunkIndex[headid];
            // The mover sets this flag only with a slot found; an index out of range, written elsewhere, means the target is gone.
            if (c >= 0 && c < createDots.ChunkPool && boolChunkArray[c] && playChunkArray[c] &&
                (!deadChunkArray[c] || identifyChunkArray[c] == headid))
                return chunk[c];
        }
        isChunk[headid] = false;
        return Vector2.Zero;
    }

    /// <summary>The same for the dot target.</summary>
    public Vector2 getIsDot(int headid)
    {
        if (isDot[headid])
        {
            int c = dotIndex[headid];
            // With no dot to be had at all the mover keeps the flag with dotNear's slot −1: that target counts as gone.
            if (c >= 0 && c < createDots.DotPool && boolDotArray[c] && playDotArray[c] &&
                (!deadDotArray[c] || identifyDotArray[c] == headid))
                return dot[c];
        }
        isDot[headid] = false;
        return Vector2.Zero;
    }

    /// <summary>The first free chunk in view 1 to 10 units from the point, as (x, y, slot); (0, 0, −11) when none.</summary>
    public Vector3 chunkNear(Vector2 inPos)
    {
        dotCount = -1;
        chunkCount = -1;
        for (int i = 0; i <= indexChunkPos; i++)
        {
            if (!boolChunkArray[i] || deadChunkArray[i]) continue;
            Vector2 c = chunk[i];
            if (!InView(c)) continue;
            float d = Vector2.Distance(inPos, c);
            if (d >= 1f && d <= 10f) return new Vector3(c.X, c.Y, i);
        }
        return new Vector3(0, 0, -11);
    }

    /// <summary>
    /// A dot for the point, as (x, y, slot): the first visible dot 1 to 10 units away; else the nearest other visible dot;
    /// else the lowest slot holding a dot out of view. With no dot to be had at all the slot is −1 and the point (0, 0).
    /// </summary>
    public Vector3 dotNear(Vector2 inPos)
    {
        dotCount = -1;
        chunkCount = -1;
        float best = 1000f;
        for (int i = 0; i <= indexDotPos; i++)
        {
            if (!boolDotArray[i] || deadDotArray[i]) continue;
            Vector2 d0 = dot[i];
            if (InView(d0))
            {
                float d = Vector2.Distance(inPos, d0);
                if (d >= 1f && d <= 10f) return new Vector3(d0.X, d0.Y, i);
                if (best > d)
                {
                    best = d;
                    dotCount = i;
                }
            }
            else if (dotCount < 0) dotCount = i;
        }
        if (dotCount < 0) return new Vector3(0, 0, -1);
        Vector2 pick = dot[dotCount];
        return new Vector3(pick.X, pick.Y, dotCount);
    }

    public void setDot(int ii, Vector2 vt)
    {
        boolDotArray[ii] = true;
        dot[ii] = vt;
        dotBackground += 1;
        dotBackCount += 1;
        deadDotArray[ii] = false;
    }

    public void setChunk(int ii, Vector2 vt)
    {
        boolChunkArray[ii] = true;
        chunk[ii] = vt;
        chunkBackground += 1;
    }

    /// <summary>Dots in use, counted without allocating.</summary>
    public int DotsInUse()
    {
        int n = 0;
        for (int i = 0; i < createDots.DotPool; i++) if (boolDotArray[i]) n++;
        return n;
    }

    /// <summary>Chunks in use, counted without allocating.</summary>
    public int ChunksInUse()
    {
        int n = 0;
        for (int i = 0; i < createDots.ChunkPool; i++) if (boolChunkArray[i]) n++;
        return n;
    }

    /// <summary>The first <paramref name="length"/> entries of one row of a snake table.</summary>
    public static Span<T> Row<T>(T[,] table, int row, int length)
    {
        if (length <= 0) return default;
        if ((uint)row >= (uint)table.GetLength(0) || length > table.GetLength(1)) throw new ArgumentOutOfRangeException(nameof(row));
        return MemoryMarshal.CreateSpan(ref table[row, 0], length);
    }

}
