using Zorlan.Engine;
using Zorlan.Game.Snakes;
using Zorlan.Game.UI;

namespace Zorlan.Game.Simulation;

/// <summary>What must hold between two fixed steps; a broken rule is an error of the run.</summary>
public static class ArenaInvariants
{
    /// <summary>The first broken rule, or null when all hold.</summary>
    public static string? Check(ArenaState state, SnakeRoster roster, GameState game)
    {
        if (Pool(state.DotUsed, state.DotObjects, state.DotBound, "dot") is { } dotError) return dotError;
        if (Pool(state.ChunkUsed, state.ChunkObjects, state.ChunkBound, "chunk") is { } chunkError) return chunkError;
        for (int k = 0; k < Arena.Snakes; k++)
        {
            var body = roster.Body(k);
            if (body is null) continue;
            int parts = body.Parts.Count;
            if (state.Alive[k] && state.PointCount[k] != parts)
                return $"snake {k} lives with {state.PointCount[k]} points but {parts} parts";
            bool headShown = roster.Heads[k].ActiveSelf;
            if (!headShown && (state.PointCount[k] != 0 || parts != 1))
                return $"snake {k} is gone but keeps {state.PointCount[k]} points and {parts} parts";
        }
        var phase = game.Phase;
        if (phase is GamePhase.PlayPressed or GamePhase.ScreensUp or GamePhase.Play or GamePhase.GameOver)
        {
            int dots = state.DotsInUse();
            if (state.DotTally != dots) return $"the dot tally is {state.DotTally} with {dots} dots in use";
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
