/*
 * Recounts the occupied food slots by scanning each pool's whole flag array, independent of the
 * running tallies and upper bounds, so a tally can be checked against it.
 */
namespace Zorlan.Game.Arena;

/// <summary>Counts over the pools, without allocating.</summary>
public static class ArenaCounts
{
    public static int DotsInUse()
    {
        int n = 0;
        for (int i = 0; i < createDots.DotPool; i++) if (createDots.boolDotArray[i]) n++;
        return n;
    }

    public static int ChunksInUse()
    {
        int n = 0;
        for (int i = 0; i < createDots.ChunkPool; i++) if (createDots.boolChunkArray[i]) n++;
        return n;
    }
}
