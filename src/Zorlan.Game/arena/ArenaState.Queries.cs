using System.Runtime.InteropServices;
using System.Numerics;

namespace Zorlan.Game.Simulation;

public sealed partial class ArenaState
{
    /// <summary>The waypoint a turning snake steers to; it advances once the head is within eating distance of it.</summary>
    public Vector2 NextTurnWaypoint(int headid)
    {
        if (OnTurnPath[headid])
        {
            Vector2 head = Points[headid, 0];
            Vector2 wp = TurnWaypoint[headid];
            float dx = head.X - wp.X, dy = head.Y - wp.Y;
            if (dx * dx + dy * dy < EatDistanceSquared)
            {
                TurnStep[headid] += 1;
                if (TurnStep[headid] >= Arena.TurnPoints) TurnStep[headid] = 0;
            }
            int t = TurnStep[headid];
            // On a path TurnStep is a waypoint index; anything else written there restarts the path rather than read past its row.
            if (t < 0 || t >= Arena.TurnPoints) t = TurnStep[headid] = 0;
            TurnWaypoint[headid] = TurnPath[headid, t];
        }
        return TurnWaypoint[headid];
    }

    /// <summary>Snake h's chunk target while it is still worth heading for; otherwise drops it and gives (0, 0).</summary>
    public Vector2 ChunkTarget(int headid)
    {
        if (TargetsChunk[headid])
        {
            int c = TargetChunk[headid];
            // The mover sets this flag only with a slot found; an index out of range, written elsewhere, means the target is gone.
            if (c >= 0 && c < Arena.ChunkPool && ChunkUsed[c] && ChunkInView[c] &&
                (!ChunkCaught[c] || ChunkEater[c] == headid))
                return Chunks[c];
        }
        TargetsChunk[headid] = false;
        return Vector2.Zero;
    }

    /// <summary>The same for the dot target.</summary>
    public Vector2 DotTarget(int headid)
    {
        if (TargetsDot[headid])
        {
            int c = TargetDot[headid];
            // With no dot to be had at all the mover keeps the flag with DotNear's slot −1: that target counts as gone.
            if (c >= 0 && c < Arena.DotPool && DotUsed[c] && DotInView[c] &&
                (!DotCaught[c] || DotEater[c] == headid))
                return Dots[c];
        }
        TargetsDot[headid] = false;
        return Vector2.Zero;
    }

    /// <summary>The first free chunk in view 1 to 10 units from the point, as (x, y, slot); (0, 0, −11) when none.</summary>
    public Vector3 ChunkNear(Vector2 inPos)
    {
        NearDotSlot = -1;
        NearChunkSlot = -1;
        for (int i = 0; i <= ChunkBound; i++)
        {
            if (!ChunkUsed[i] || ChunkCaught[i]) continue;
            Vector2 c = Chunks[i];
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
    public Vector3 DotNear(Vector2 inPos)
    {
        NearDotSlot = -1;
        NearChunkSlot = -1;
        float best = 1000f;
        for (int i = 0; i <= DotBound; i++)
        {
            if (!DotUsed[i] || DotCaught[i]) continue;
            Vector2 d0 = Dots[i];
            if (InView(d0))
            {
                float d = Vector2.Distance(inPos, d0);
                if (d >= 1f && d <= 10f) return new Vector3(d0.X, d0.Y, i);
                if (best > d)
                {
                    best = d;
                    NearDotSlot = i;
                }
            }
            else if (NearDotSlot < 0) NearDotSlot = i;
        }
        if (NearDotSlot < 0) return new Vector3(0, 0, -1);
        Vector2 pick = Dots[NearDotSlot];
        return new Vector3(pick.X, pick.Y, NearDotSlot);
    }

    public void PutDot(int ii, Vector2 vt)
    {
        DotUsed[ii] = true;
        DotMade[ii]++;
        Dots[ii] = vt;
        DotTally += 1;
        FoodBalance += 1;
        DotCaught[ii] = false;
    }

    public void PutChunk(int ii, Vector2 vt)
    {
        ChunkUsed[ii] = true;
        ChunkMade[ii]++;
        Chunks[ii] = vt;
        ChunkTally += 1;
    }

    /// <summary>Dots in use, counted without allocating.</summary>
    public int DotsInUse()
    {
        int n = 0;
        for (int i = 0; i < Arena.DotPool; i++) if (DotUsed[i]) n++;
        return n;
    }

    /// <summary>Chunks in use, counted without allocating.</summary>
    public int ChunksInUse()
    {
        int n = 0;
        for (int i = 0; i < Arena.ChunkPool; i++) if (ChunkUsed[i]) n++;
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
