using System.Diagnostics;
using System.Numerics;
using Zorlan.Game.Scenes;
using Zorlan.Game.UI;
using Zorlan.Records;

namespace Zorlan.Game.Rooms;

/// <summary>What playing a room's record through came to.</summary>
/// <param name="Matched">Every player's snake ended as the record says, at the same step, and no other did.</param>
/// <param name="Ends">How the players' snakes ended in the playthrough, in order.</param>
/// <param name="DifferingStep">The arena's steps when it first went another way, or −1.</param>
/// <param name="Difference">How it went another way (or why it was not played), in one line; null when it matched.</param>
public sealed record RoomPlaythroughResult(bool Matched, IReadOnlyList<RoomEnd> Ends, int Steps, int DifferingStep, string? Difference);

/// <summary>
/// Plays a room's record through on a fresh shared arena of its seed: before each step, what the players did then
/// and the headings they took, in the order the room took them; then the step. Each snake's end is held against the
/// record's as it comes.
/// </summary>
public static class RoomPlaythrough
{
    public static RoomPlaythroughResult Play(RoomRecord record, TimeSpan? timeLimit = null)
    {
        if (record.StepLength != GameSceneValues.FixedStep || record.TimeScale != Screens.PlayTimeScale)
            return new(false, [], 0, 0, "the record's step is not this game's");
        var doings = record.ReadDoings();
        var steers = Enumerable.Range(0, RoomRecord.MaxSeats).Select(record.ReadSteers).ToArray();
        var expected = record.ReadEnds();
        var got = new List<RoomEnd>(expected.Count);
        var arena = new SharedArena(record.Seed);
        var clock = Stopwatch.StartNew();
        var limit = timeLimit ?? TimeSpan.MaxValue;
        int d = 0;
        var next = new int[RoomRecord.MaxSeats];
        string? difference = null;
        int differingStep = -1;

        bool Take(IReadOnlyList<SnakeEnd> ends)
        {
            foreach (var e in ends)
            {
                var end = e.AsRecorded(arena.Steps);
                int i = got.Count;
                got.Add(end);
                if (i >= expected.Count)
                    (differingStep, difference) = (end.Step, $"seat {end.Seat}'s snake ended at step {end.Step}, which the record does not have");
                else if (expected[i] != end)
                    (differingStep, difference) = (Math.Min(end.Step, expected[i].Step), $"the record has {expected[i]}; the playthrough {end}");
                if (difference is not null) return false;
            }
            return true;
        }

        for (int step = 0; step <= record.Steps; step++)
        {
            for (; d < doings.Count && doings[d].Step == step; d++)
            {
                var doing = doings[d];
                switch (doing.Kind)
                {
                    case RoomDoingKind.Join:
                        arena.Join(doing.Seat, doing.Name, doing.Skin);
                        break;
                    case RoomDoingKind.Dress:
                        arena.Dress(doing.Seat, doing.Skin);
                        break;
                    case RoomDoingKind.Play:
                        arena.Play(doing.Seat);
                        break;
                    case RoomDoingKind.StopWatching:
                        arena.StopWatching(doing.Seat);
                        break;
                    case RoomDoingKind.Leave:
                        arena.Leave(doing.Seat);
                        break;
                }
                if (doing.Kind is RoomDoingKind.StopWatching or RoomDoingKind.Leave && !Take(arena.Ends))
                    return new(false, got, arena.Steps, differingStep, difference);
            }
            if (step == record.Steps) break;
            for (int s = 0; s < RoomRecord.MaxSeats; s++)
            {
                var list = steers[s];
                if (next[s] < list.Count && list[next[s]].Step == step)
                {
                    var steer = list[next[s]++];
                    arena.Steer(s, new Vector2(steer.X, steer.Y), steer.Boost);
                }
            }
            arena.Step();
            if (!Take(arena.Ends)) return new(false, got, arena.Steps, differingStep, difference);
            if ((step & 255) == 0 && clock.Elapsed > limit)
                return new(false, got, arena.Steps, arena.Steps, $"played for longer than {limit.TotalSeconds:0.###} s, and stopped at step {arena.Steps}");
        }
        if (got.Count < expected.Count)
            return new(false, got, arena.Steps, expected[got.Count].Step, $"the record has {expected[got.Count]}, which the playthrough did not come to");
        return new(true, got, arena.Steps, -1, null);
    }
}
