/*
 * Runs SharedArena directly, without a server or screens, and checks its rules, its repeatability,
 * its collisions and its seats. A seat is a player's place and a slot is a snake's index in the
 * state; SlotOf leads from one to the other and is negative while the seat has no snake. Drive
 * acts as the players and is called before each Step, also by the record and snapshot tests.
 * Picture reduces the state to a hash, so that two runs can be compared at many steps.
 */
using System.Numerics;
using System.Security.Cryptography;
using Zorlan.Game.Rooms;
using Zorlan.Game.Simulation;

namespace Zorlan.Tests.Rooms;

/// <summary>A shared arena: several players' snakes and views on the game's own rules.</summary>
public class SharedArenaTests
{
    /// <summary>Steers every seated snake toward the nearest free dot in its own view, else straight on; plays again after an end.</summary>
    internal static void Drive(SharedArena a, int seats)
    {
        var t = a.State;
        for (int s = 0; s < seats; s++)
        {
            int k = a.SlotOf(s);
            // A seat without a snake asks for one and steers from the next call on.
            if (k < 0)
            {
                a.Play(s);
                continue;
            }
            if (!a.ViewOf(s, out _, out var tl, out var br)) continue;
            Vector2 head = t.Points[k, 0];
            float best = float.PositiveInfinity;
            Vector2 to = default;
            // DotBound is itself a valid index, hence the inclusive bound. Y grows upward, so the
            // top left corner has the larger Y. Of the free dots strictly inside the view the
            // nearest wins by squared distance: with the head at (1, 1) and dots at (4, 5) and (1,
            // 3), the squares are 25 and 4, and the steer is (0, 1).
            for (int i = 0; i <= t.DotBound; i++)
            {
                var d = t.Dots[i];
                if (!t.DotUsed[i] || t.DotCaught[i] || !(tl.X < d.X && d.X < br.X && br.Y < d.Y && d.Y < tl.Y)) continue;
                float q = Vector2.DistanceSquared(d, head);
                if (q < best) (best, to) = (q, d - head);
            }
            // A dot practically at the head gives no usable direction, and normalizing a zero
            // vector would give NaN. Without a steer the snake keeps its heading.
            if (best < float.PositiveInfinity && to.LengthSquared() > 1e-6f) a.Steer(s, Vector2.Normalize(to), 1f);
        }
    }

    /// <summary>
    /// Hashes the exact float bits of snake points, dots and chunks in index order, so a difference
    /// in the last bit, or the same food in another index order, gives another picture. Scores,
    /// names and clocks are not part of it.
    /// </summary>
    private static string Picture(SharedArena a)
    {
        var t = a.State;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var b = new byte[8];
        void Add(Vector2 p)
        {
            BitConverter.TryWriteBytes(b, p.X);
            BitConverter.TryWriteBytes(b.AsSpan(4), p.Y);
            // The same eight bytes are refilled for each point, X in the first four and Y in the
            // last four, so they must be appended before the next call.
            hash.AppendData(b);
        }
        for (int k = 0; k < Arena.Snakes; k++)
            if (t.Alive[k])
                for (int i = 0; i < t.PointCount[k]; i++) Add(t.Points[k, i]);
        for (int i = 0; i < Arena.DotPool; i++) if (t.DotUsed[i]) Add(t.Dots[i]);
        for (int i = 0; i < Arena.ChunkPool; i++) if (t.ChunkUsed[i]) Add(t.Chunks[i]);
        return Convert.ToHexString(hash.GetCurrentHash());
    }

    [Fact]
    public void Three_players_eat_meet_computer_snakes_and_keep_every_rule_of_the_arena()
    {
        var a = new SharedArena(7);
        for (int s = 0; s < 3; s++) Assert.Equal(s, a.Join($"P{s}", s));
        var eaten = new int[3];
        int ends = 0, mostSnakes = 0;
        for (int step = 0; step < 6000; step++)
        {
            Drive(a, 3);
            a.Step();
            // The invariants are checked after each step, so a broken rule shows at the step that
            // broke it and not at the end of the run.
            Assert.Null(ArenaInvariants.Check(a.State, a.Roster, a.Game));
            ends += a.Ends.Count;
            mostSnakes = Math.Max(mostSnakes, a.Roster.SnakeCount);
            for (int s = 0; s < 3; s++)
            {
                int k = a.SlotOf(s);
                // The highest count is kept for each seat, so what a player ate still counts after
                // its snake has ended.
                if (k >= 0) eaten[s] = Math.Max(eaten[s], a.State.Eaten[k]);
            }
        }
        Assert.All(eaten, e => Assert.True(e > 0, "a player ate nothing"));
        Assert.Equal(9, mostSnakes);
        Assert.True(ends > 0, "no player's snake ended in 6000 steps");
    }

    [Fact]
    public void The_same_seed_and_the_same_calls_at_the_same_steps_give_the_same_arena()
    {
        // The first two runs share a seed and must agree; the third gets the same script on
        // another seed and must not.
        var runs = new[] { new SharedArena(3), new SharedArena(3), new SharedArena(4) };
        var pictures = runs.Select(_ => new List<string>()).ToArray();
        for (int r = 0; r < runs.Length; r++)
        {
            var a = runs[r];
            a.Join("A", 1);
            for (int step = 0; step < 3000; step++)
            {
                if (step == 200) a.Join("B", 2);
                Drive(a, step >= 200 ? 2 : 1);
                a.Step();
                // Twelve pictures for each run, at steps 0, 250 and so on to 2750, so that runs
                // which drift apart fail even if they should meet again.
                if (step % 250 == 0) pictures[r].Add(Picture(a));
            }
        }
        Assert.Equal(pictures[0], pictures[1]);
        Assert.NotEqual(pictures[0].Last(), pictures[2].Last());
    }

    /// <summary>
    /// Two players, A heading into B: A's head on B's body ends A and is a win for B; head to head, both end and
    /// nobody wins. Their snakes are laid by hand, in a room where no computer snake enters.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_running_into_another_ends_by_that_player(bool headOn)
    {
        var a = new SharedArena(5);
        // Set far back so that no computer snake comes in and disturbs the laid-out collision.
        a.Roster.SpawnClock = -1e9f;
        int sa = a.Join("Ann", 1), sb = a.Join("Bo", 2);
        a.Play(sa);
        a.Play(sb);
        int ka = a.SlotOf(sa), kb = a.SlotOf(sb);
        var t = a.State;
        // B lies along +x from (5, 0); A's head comes at B's head or at its fifth point, from below.
        for (int i = 0; i < t.PointCount[kb]; i++) t.Points[kb, i] = new Vector2(5 + 0.06f * i, 0);
        Vector2 target = headOn ? t.Points[kb, 0] : t.Points[kb, 5];
        // A's body hangs straight down below its head. For the body case the target is (5.3, 0),
        // so A's head lies at (5.3, -0.1268), close enough for one step to bring the contact.
        for (int i = 0; i < t.PointCount[ka]; i++) t.Points[ka, i] = target - new Vector2(0, 0.1268f + 0.06f * i);
        // Moving the points alone is not enough: the head objects and the views' cameras still
        // stand where the snakes were spawned and have to follow.
        foreach (int k in new[] { ka, kb })
        {
            a.Roster.Heads[k].Transform.Teleport(new Vector3(t.Points[k, 0], 0));
            a.Views.Camera[a.Views.OfSlot(k)] = t.Points[k, 0];
        }
        a.Steer(sa, new Vector2(0, 1), 1f);
        // Head to head, B turns down toward A. Otherwise it goes on along -x, away from its own
        // body, so that A meets only the body.
        a.Steer(sb, headOn ? new Vector2(0, -1) : new Vector2(-1, 0), 1f);
        a.Step();

        var ends = a.Ends.ToDictionary(e => e.Seat);
        Assert.Equal("Bo", ends[sa].KillerName);
        if (headOn)
        {
            Assert.Equal("Ann", ends[sb].KillerName);
            Assert.Equal(0, t.Wins[kb]);
        }
        else
        {
            Assert.False(ends.ContainsKey(sb));
            Assert.Equal(1, t.Wins[kb]);
            // The survivor keeps its slot, so its snake was not ended and spawned anew.
            Assert.Equal(kb, a.SlotOf(sb));
        }
        Assert.True(t.ChunksInUse() > 0);
        // The ended player watches on from where its snake ended, until it plays again.
        Assert.True(a.ViewOf(sa, out _, out _, out _));
        Assert.True(a.Play(sa));
    }

    [Fact]
    public void Seats_fill_to_nine_a_full_arena_makes_way_for_a_player_and_a_leaving_player_leaves_food()
    {
        var a = new SharedArena(9);
        a.Join("First", 0);
        // Drives until the arena is full, within 2000 steps; the check after the loop tells a full
        // arena from a loop that ran out.
        for (int step = 0; step < 2000 && a.Roster.SnakeCount < 9; step++)
        {
            Drive(a, 1);
            a.Step();
        }
        Assert.Equal(9, a.Roster.SnakeCount);
        // Joining takes a seat and no snake, which is why eight more players fit while all nine
        // snakes are in play.
        for (int s = 1; s < 9; s++) Assert.Equal(s, a.Join($"P{s}", s));
        Assert.Equal(-1, a.Join("Tenth", 0));

        // Nine snakes, one of them a player's: the second player's snake takes a computer snake's place.
        Assert.True(a.Play(1));
        Assert.Equal(9, a.Roster.SnakeCount);
        // The total stays at nine with two players among them, so it was a computer snake that
        // gave way.
        Assert.Equal(2, Enumerable.Range(0, 9).Count(k => a.State.IsPlayer[k]));
        // A seat whose snake is in play gets no second one.
        Assert.False(a.Play(1));

        int chunks = a.State.ChunksInUse();
        a.Leave(1);
        Assert.Single(a.Ends);
        // -1 stands for an end by nobody.
        Assert.Equal(-1, a.Ends[0].KilledBy);
        Assert.True(a.State.ChunksInUse() > chunks);
        Assert.False(a.IsTaken(1));
        Assert.False(a.ViewOf(1, out _, out _, out _));
        // The freed seat is given to the next player who joins, although the other eight are still
        // taken.
        Assert.Equal(1, a.Join("Again", 3));
    }
}
