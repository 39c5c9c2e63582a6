/*
 * Checks how a computer snake picks something to eat, keeps or drops it, and follows its turning
 * path. A test fills the fixture's state arrays by hand, asks one query, then compares the answer
 * with the state the query leaves behind. ChunkNear and DotNear pack their answer in a Vector3: X
 * and Y are the place, Z is the slot, negative when nothing was found. ChunkTarget, DotTarget and
 * NextTurnWaypoint take a snake's index and may change that snake's entries, so the order of call
 * and check matters.
 */
using System.Numerics;
using Zorlan.Game.Simulation;
using Zorlan.Tests.Support;
using static Zorlan.Tests.Simulation.Stage;

namespace Zorlan.Tests.Simulation;

/// <summary>What a computer head is told to go for.</summary>
public class TargetQueryTests
{
    /// <summary>A fixture whose view rectangle is set and whose pools are empty.</summary>
    private static GameFixture EmptyPools()
    {
        var f = Frozen();
        f.Arena.ClearDots();
        return f;
    }

    /// <summary>
    /// Writes the slot straight into the pool, bypassing the game's own spawning. DotBound is only
    /// ever raised, so slots can be filled in any order: slot 1 and then slot 0 leaves it at 1.
    /// DotInView is left alone, and a test that depends on it sets it itself.
    /// </summary>
    private static void PutDotAt(GameFixture f, int slot, Vector2 p)
    {
        f.State.DotUsed[slot] = true;
        f.State.DotCaught[slot] = false;
        f.State.Dots[slot] = p;
        if (f.State.DotBound < slot) f.State.DotBound = slot;
    }

    [Theory]
    [InlineData(0.5f, -11)]
    [InlineData(0.99f, -11)]
    [InlineData(1.0f, 0)]
    [InlineData(10f, 0)]
    [InlineData(10.5f, -11)]
    public void A_chunk_counts_only_from_one_to_ten_units_away(float distance, int slot)
    {
        using var f = EmptyPools();
        // Starting half a unit inside the left edge leaves room for the longest distance: the
        // chunk at 10.5 lies 11 units from that edge. The InView check below then proves that a
        // refusal comes from the distance and not from the view.
        var from = new Vector2(f.State.ViewTopLeft.X + 0.5f, ViewCentre(f).Y);
        PutChunk(f, 0, from + new Vector2(distance, 0f));
        Assert.True(f.State.InView(f.State.Chunks[0]));

        Vector3 v = f.State.ChunkNear(from);

        // With no chunk to offer, the slot is -11 and the place is zero; both ends of the range, 1
        // and 10, still count.
        Assert.Equal(slot, (int)v.Z);
        if (slot >= 0) Assert.Equal(f.State.Chunks[0], new Vector2(v.X, v.Y));
        else Assert.Equal(Vector2.Zero, new Vector2(v.X, v.Y));
    }

    [Fact]
    public void The_lowest_qualifying_chunk_slot_wins_not_the_nearest()
    {
        using var f = EmptyPools();
        var from = ViewCentre(f);
        PutChunk(f, 0, from + new Vector2(0.3f, 0f));       // too near
        PutChunk(f, 1, from + new Vector2(1e3f, 0f));       // out of view
        PutChunk(f, 2, from + new Vector2(2f, 0f));         // being eaten
        f.State.ChunkCaught[2] = true;
        PutChunk(f, 3, from + new Vector2(5f, 0f));
        PutChunk(f, 4, from + new Vector2(1.5f, 0f));

        // Slots 3 and 4 both qualify, at 5 and 1.5 units. A search for the nearest would answer 4.
        Assert.Equal(3, (int)f.State.ChunkNear(from).Z);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void With_visible_dots_near_and_far_only_the_nearer_is_taken(int nearSlot, int farSlot)
    {
        using var f = EmptyPools();
        var from = new Vector2(f.State.ViewTopLeft.X + 0.3f, ViewCentre(f).Y);
        // The near dot is 0.4 units away and the far one 12. The two rows swap their slots, so the
        // answer cannot come from slot order.
        PutDotAt(f, nearSlot, from + new Vector2(0f, 0.4f));
        PutDotAt(f, farSlot, from + new Vector2(12f, 0f));
        Assert.True(f.State.InView(f.State.Dots[farSlot]));

        Vector3 v = f.State.DotNear(from);

        Assert.Equal(nearSlot, (int)v.Z);
        Assert.Equal(f.State.Dots[nearSlot], new Vector2(v.X, v.Y));
    }

    [Fact]
    public void A_visible_dot_in_the_window_wins_over_nearer_ones_before_it()
    {
        using var f = EmptyPools();
        var from = ViewCentre(f);
        PutDotAt(f, 0, from + new Vector2(0.2f, 0f));
        PutDotAt(f, 1, from + new Vector2(1e3f, 0f));
        // At 3 units this dot beats the one at 0.2, which a plain search for the nearest would
        // take.
        PutDotAt(f, 2, from + new Vector2(3f, 0f));
        Assert.Equal(2, (int)f.State.DotNear(from).Z);
    }

    [Fact]
    public void With_no_dot_in_view_the_lowest_slot_out_of_view_not_being_eaten()
    {
        using var f = EmptyPools();
        var from = ViewCentre(f);
        PutDotAt(f, 1, from + new Vector2(1e3f, 0f));
        f.State.DotCaught[1] = true;
        PutDotAt(f, 2, from + new Vector2(-1e3f, 5f));
        // Much nearer than slot 2, at 20 units against about 1000, yet slot 2 is expected: here
        // slot order decides, not distance.
        PutDotAt(f, 5, from + new Vector2(20f, 0f));

        Vector3 v = f.State.DotNear(from);

        Assert.Equal(2, (int)v.Z);
        Assert.Equal(f.State.Dots[2], new Vector2(v.X, v.Y));
    }

    [Fact]
    public void With_no_dot_to_be_had_the_slot_is_minus_one()
    {
        using var f = EmptyPools();
        PutDotAt(f, 0, ViewCentre(f));
        f.State.DotCaught[0] = true;

        Vector3 v = f.State.DotNear(ViewCentre(f));

        Assert.Equal(-1, (int)v.Z);
        // The state must say the same as the result. Note that the mark for no dot is -1, while
        // ChunkNear uses -11.
        Assert.Equal(-1, f.State.NearDotSlot);
    }

    /// <summary>
    /// Who has hold of the target, as seen by snake 4, which does the asking in the tests below.
    /// </summary>
    public enum Held { ByMe, ByAnother, Free, OutOfView, Gone }

    [Theory]
    [InlineData(Held.ByMe, true)]
    [InlineData(Held.Free, true)]
    [InlineData(Held.ByAnother, false)]
    [InlineData(Held.OutOfView, false)]
    [InlineData(Held.Gone, false)]
    public void A_chunk_stays_a_target_while_free_or_eaten_by_the_snake_itself(Held state, bool kept)
    {
        using var f = EmptyPools();
        var at = new Vector2(1.5f, -0.5f);
        PutChunk(f, 7, at);
        f.State.ChunkInView[7] = state != Held.OutOfView;
        f.State.ChunkCaught[7] = state is Held.ByMe or Held.ByAnother;
        // A free chunk still carries eater 2 here, so the query must look at ChunkEater only when
        // ChunkCaught is set; otherwise the Free row would lose its target.
        f.State.ChunkEater[7] = state == Held.ByMe ? 4 : 2;
        if (state == Held.Gone) f.State.ChunkUsed[7] = false;
        f.State.TargetsChunk[4] = true;
        f.State.TargetChunk[4] = 7;

        Vector2 v = f.State.ChunkTarget(4);

        // Dropping a target clears the snake's flag and answers zero. The chunk lies at (1.5,
        // -0.5), so a kept target cannot be mistaken for that zero.
        Assert.Equal(kept, f.State.TargetsChunk[4]);
        Assert.Equal(kept ? at : Vector2.Zero, v);
    }

    [Theory]
    [InlineData(Held.ByMe, true)]
    [InlineData(Held.ByAnother, false)]
    [InlineData(Held.OutOfView, false)]
    public void A_dot_stays_a_target_the_same_way(Held state, bool kept)
    {
        using var f = EmptyPools();
        var at = new Vector2(-1.5f, 0.5f);
        PutDotAt(f, 9, at);
        f.State.DotInView[9] = state != Held.OutOfView;
        f.State.DotCaught[9] = state is Held.ByMe or Held.ByAnother;
        f.State.DotEater[9] = state == Held.ByMe ? 4 : 0;
        f.State.TargetsDot[4] = true;
        f.State.TargetDot[4] = 9;

        // The query has to run before the flag is read, because the query is what clears it.
        Assert.Equal(kept ? at : Vector2.Zero, f.State.DotTarget(4));
        Assert.Equal(kept, f.State.TargetsDot[4]);
    }

    [Theory]
    [InlineData(31, true, 0)]
    [InlineData(31, false, 31)]
    [InlineData(7, true, 8)]
    public void A_turning_head_moves_on_to_the_next_waypoint_when_it_reaches_one(int waypoint, bool reached, int next)
    {
        using var f = new GameFixture();
        var head = new Vector2(2f, 2f);
        f.State.Points[5, 0] = head;
        // Each waypoint lies at its own distance, so the goal shows which step was chosen: step 0
        // is at (3, 2), step 8 at (11, 2).
        for (int q = 0; q < Arena.TurnPoints; q++) f.State.TurnPath[5, q] = head + new Vector2(q + 1, 0);
        f.State.OnTurnPath[5] = true;
        f.State.TurnStep[5] = waypoint;
        // A waypoint 0.1 away counts as reached, one a whole unit away does not.
        f.State.TurnWaypoint[5] = reached ? head + new Vector2(0.1f, 0) : head + new Vector2(1f, 0);

        Vector2 goal = f.State.NextTurnWaypoint(5);

        Assert.Equal(next, f.State.TurnStep[5]);
        // Even an unreached waypoint is read afresh from the path: in the second row it starts at
        // (3, 2) and must come back as step 31's (34, 2). Reaching step 31 wraps round to 0.
        Assert.Equal(f.State.TurnPath[5, next], goal);
        Assert.Equal(goal, f.State.TurnWaypoint[5]);
    }

    [Fact]
    public void A_snake_that_is_not_turning_keeps_its_waypoint()
    {
        using var f = new GameFixture();
        f.State.OnTurnPath[5] = false;
        f.State.TurnStep[5] = 31;
        f.State.TurnWaypoint[5] = new Vector2(4f, 4f);
        // The head is right on its waypoint, which would move a turning snake on to step 0.
        f.State.Points[5, 0] = new Vector2(4f, 4f);

        Assert.Equal(new Vector2(4f, 4f), f.State.NextTurnWaypoint(5));
        Assert.Equal(31, f.State.TurnStep[5]);
    }
}
