/*
 * Compares the arena's shared tables with the scene objects and snake bodies they describe, and
 * changes none of them. InvariantWatch calls Check in its fixed step. The rules run in order,
 * dots, chunks, snakes, then the dot tally, and the first mismatch returns at once, so a later one
 * stays unreported in that step.
 */
using Zorlan.Game.Snakes;
using Zorlan.Game.Screens;

namespace Zorlan.Game.Arena;

/// <summary>What must hold between two fixed steps; a broken rule is an error of the run.</summary>
public static class ArenaInvariants
{
    /// <summary>The first broken rule, or null when all hold.</summary>
    public static string? Check(createStartingAI roster)
    {
        for (int i = 0; i < createDots.DotPool; i++)
        {
            bool used = createDots.boolDotArray[i];
            // The food passes and the culling stop at this bound, so a used slot above it would be
            // neither eaten nor culled.
            if (used && i > createDots.indexDotPos) return $"dot slot {i} is in use above the bound {createDots.indexDotPos}";
            var obj = createDots.dotArray[i];
            if (obj is not null && obj.ActiveSelf != used) return $"dot slot {i}: shown {obj.ActiveSelf}, in use {used}";
        }
        for (int i = 0; i < createDots.ChunkPool; i++)
        {
            bool used = createDots.boolChunkArray[i];
            if (used && i > createDots.indexChunkPos) return $"chunk slot {i} is in use above the bound {createDots.indexChunkPos}";
            var obj = createDots.chunkArray[i];
            if (obj is not null && obj.ActiveSelf != used) return $"chunk slot {i}: shown {obj.ActiveSelf}, in use {used}";
        }
        for (int k = 0; k < createDots.Snakes; k++)
        {
            var body = roster.Body(k);
            if (body is null) continue;
            int parts = body.partsList.Count;
            if (createDots.boolPlayer[k] && createDots.countTail[k] != parts)
                return $"snake {k} lives with countTail {createDots.countTail[k]} but {parts} parts";
            bool headShown = roster.AIList[k].ActiveSelf;
            // A snake with a hidden head must be back to no tail points and one part; the two
            // counts differ here, while a living snake needs them equal.
            if (!headShown && (createDots.countTail[k] != 0 || parts != 1))
                return $"snake {k} is gone but keeps countTail {createDots.countTail[k]} and {parts} parts";
        }
        int phase = SoundManager.Instance.intSetting;
        // The dot tally is compared in these four phases alone; in any other, a difference passes.
        if (phase is Phase.PlayPressed or Phase.ScreensUp or Phase.Play or Phase.GameOver)
        {
            int dots = ArenaCounts.DotsInUse();
            if (createDots.dotBackground != dots) return $"dotBackground is {createDots.dotBackground} with {dots} dots in use";
        }
        return null;
    }
}
