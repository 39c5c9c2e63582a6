using Zorlan.Engine;
using Zorlan.Game.Snakes;
using Zorlan.Game.Screens;

namespace Zorlan.Game.Arena;

/// <summary>What must hold between two fixed steps; a broken rule is an error of the run.</summary>
public static class ArenaInvariants
{
    /// <summary>The first broken rule, or null when all hold.</summary>
    public static string? Check(ArenaTables tables, createStartingAI roster, SoundManager game)
    {
        if (Pool(tables.boolDotArray, tables.dotArray, tables.indexDotPos, "dot") is { } dotError) return dotError;
        if (Pool(tables.boolChunkArray, tables.chunkArray, tables.indexChunkPos, "chunk") is { } chunkError) return chunkError;
        for (int k = 0; k < createDots.Snakes; k++)
        {
            var body = roster.Body(k);
            if (body is null) continue;
            int parts = body.partsList.Count;
            if (tables.boolPlayer[k] && tables.countTail[k] != parts)
                return $"snake {k} lives with countTail {tables.countTail[k]} but {parts} parts";
            bool headShown = roster.AIList[k].ActiveSelf;
            if (!headShown && (tables.countTail[k] != 0 || parts != 1))
                return $"snake {k} is gone but keeps countTail {tables.countTail[k]} and {parts} parts";
        }
        int phase = game.intSetting;
        if (phase is Phase.PlayPressed or Phase.ScreensUp or Phase.Play or Phase.GameOver)
        {
            int dots = tables.DotsInUse();
            if (tables.dotBackground != dots) return $"dotBackground is {tables.dotBackground} with {dots} dots in use";
        }
        return null;
    }

    /// <summary>A pool's slots in use lie within its bound, and are the ones shown.</summary>
    private static string? Pool(bool[] used, GameObject?[] objects, int bound, string kind)
    {
        for (int i = 0; i < used.Length; i++)
        {
            bool inUse = used[i];
            if (inUse && i > bound) return $"{kind} slot {i} is in use above the bound {bound}";
            var obj = objects[i];
            if (obj is not null && obj.ActiveSelf != inUse) return $"{kind} slot {i}: shown {obj.ActiveSelf}, in use {inUse}";
        }
        return null;
    }
}
