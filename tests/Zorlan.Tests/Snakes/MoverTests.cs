/*
 * Tests a snake's mover in two ways: by stepping the whole game and watching the head's point, or
 * by calling a steering method directly and reading the heading, boost or next point it leaves.
 * Snake 0 is the player and higher numbers are computer snakes; Points[k, 0] is the head of snake
 * k. Playing supplies a game without outside influences, while the computer-snake tests use a
 * frozen stage and set targets by hand. Inputs and clocks are set before the step, because their
 * effect is expected within it.
 */
using System.Numerics;
using Zorlan.Game.Simulation;
using Zorlan.Game.Scenes;
using Zorlan.Game.UI;
using Zorlan.Game.Snakes;
using Zorlan.Tests.Support;
using Stage = Zorlan.Tests.Simulation.Stage;

namespace Zorlan.Tests.Snakes;

/// <summary>How heads move, steer, boost, turn and grow.</summary>
public class MoverTests
{
    /// <summary>A game in play with no computer snake entering and no food to eat, so growth points stay as set.</summary>
    private static GameFixture Playing()
    {
        var f = new GameFixture();
        f.StartGame();
        Stage.StopSpawning(f);
        // Both settings are needed: clearing removes the dots already out, and a target of 0 keeps
        // the arena from laying new ones.
        f.Arena.ClearDots();
        f.Arena.TargetDots = 0;
        return f;
    }

    [Fact]
    public void Growth_points_become_one_segment_per_tenth_of_a_second()
    {
        using var f = Playing();
        var mover = f.Roster.Mover(0);
        // The clock already stands at the tenth of a second a segment needs, so the first one
        // comes in step 1 and not later.
        mover.GrowthClock = 0.1f;
        f.State.GrowthPoints[0] = 12;
        int parts = f.State.PointCount[0];

        var grewAt = new List<int>();
        for (int step = 1; step <= 30; step++)
        {
            int before = f.State.PointCount[0];
            f.Steps(1);
            if (f.State.PointCount[0] > before) grewAt.Add(step);
        }

        Assert.Equal(2, grewAt.Count);
        Assert.Equal(1, grewAt[0]);
        // The steps strictly between the two growths must cover a tenth of a second; the limit of
        // 9 in the next check catches growth that comes too late.
        Assert.True((grewAt[1] - grewAt[0] - 1) * f.Runtime.Time.FixedDeltaTime >= 0.1f - 1e-6f);
        Assert.True(grewAt[1] - grewAt[0] <= 9);
        Assert.Equal(parts + 2, f.State.PointCount[0]);
        // Two segments used 10 of the 12 points, 5 each. The 2 left over do not pay for a third,
        // however long the clock runs.
        Assert.Equal(2, f.State.GrowthPoints[0]);
        Assert.Equal(0, f.Watch!.Errors);
    }

    [Theory]
    [InlineData(GamePhase.PlayPressed)]
    [InlineData(GamePhase.GameOver)]
    public void Heads_coast_but_do_not_grow_while_a_game_starts_or_ends(GamePhase phase)
    {
        using var f = Playing();
        // The phase set below has to hold for ten steps, so the screens must not move it on.
        f.StopScreens();
        var mover = f.Roster.Mover(0);
        f.Game.GameOver = phase == GamePhase.GameOver; // keeps the finished game on screen
        f.Game.Phase = phase;
        // Clock and points are both more than enough to grow, so only the phase can be what
        // prevents it.
        mover.GrowthClock = 1f;
        f.State.GrowthPoints[0] = 12;
        int parts = f.State.PointCount[0];
        Vector2 head = f.State.Points[0, 0];

        f.Steps(10);

        Assert.Equal(phase, f.Game.Phase);
        Assert.Equal(parts, f.State.PointCount[0]);
        Assert.Equal(12, f.State.GrowthPoints[0]);
        var moved = f.State.Points[0, 0] - head;
        // With no input, ten steps are ten equal moves, so the expected way is one step's move
        // times 10.
        Vector3 heading = mover.Heading * mover.Speed * mover.CurrentBoost * 10;
        Assert.True(Vector2.Distance(moved, new Vector2(heading.X, heading.Y)) < 1e-4f);
    }

    [Theory]
    [InlineData(GamePhase.Menus)]
    [InlineData(GamePhase.ScreensUp)]
    [InlineData(GamePhase.Skins)]
    [InlineData(GamePhase.MenuButton)]
    public void No_head_moves_in_the_menus_or_while_the_screens_come_up(GamePhase phase)
    {
        using var f = Playing();
        // With this flag off, the MenuButton row would open the skin screen and build a preview
        // snake, which would disturb the positions.
        f.Game.OnSettingsScreen = true;
        Stage.Enter(f, 2);
        f.Roster.Mover(2).Enabled = true;
        // One step in play lets both snakes settle before their positions are noted; only the next
        // step runs in the phase under test.
        f.Steps(1);
        Vector2 player = f.State.Points[0, 0], computer = f.State.Points[2, 0];
        var playerObject = f.Roster.Heads[0].Transform.Position;

        f.Game.Phase = phase;
        f.Steps(1);

        Assert.Equal(player, f.State.Points[0, 0]);
        Assert.Equal(computer, f.State.Points[2, 0]);
        Assert.Equal(playerObject, f.Roster.Heads[0].Transform.Position);
    }

    [Theory]
    [InlineData(0.3f, 0.4f, false)]
    [InlineData(0.1f, -0.05f, false)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0f, -0.7f, false)]
    [InlineData(0.8f, 0.6f, true)]
    [InlineData(-0.995f, 0f, true)]
    public void The_stick_sets_the_heading_lifting_short_readings_to_about_unit_length(float h, float v, bool asRead)
    {
        // Short readings such as (0.1, -0.05) keep their direction but are lifted to a length
        // between about 0.909 and 1. Readings already near full length, such as (-0.995, 0), must
        // arrive exactly as read, without being normalised.
        using var f = new GameFixture();
        var mover = f.Roster.Mover(0);
        mover.Heading = new Vector3(0, 1, 0);

        mover.JoystickSteering(h, v);

        var m = new Vector2(mover.Heading.X, mover.Heading.Y);
        Assert.Equal(0f, mover.Heading.Z);
        if (asRead)
        {
            Assert.Equal(new Vector2(h, v), m);
            return;
        }
        Assert.InRange(m.Length(), 1f / 1.1f - 1e-5f, 1f + 1e-5f);
        var want = Vector2.Normalize(new Vector2(h, v));
        Assert.True(Vector2.Distance(Vector2.Normalize(m), want) < 1e-5f);
    }

    [Fact]
    public void A_stick_at_rest_keeps_the_heading()
    {
        using var f = new GameFixture();
        var mover = f.Roster.Mover(0);
        mover.Heading = new Vector3(0.6f, -0.8f, 0);
        // A zero reading has no direction to lift, so the old heading must survive unchanged.
        mover.JoystickSteering(0f, 0f);
        Assert.Equal(new Vector3(0.6f, -0.8f, 0), mover.Heading);
    }

    [Fact]
    public void Boost_speeds_the_head_and_letting_go_drops_both_factors_at_once()
    {
        using var f = Playing();
        var mover = f.Roster.Mover(0);
        // A ceiling above 1, so that the follow multiplier's climb shows too.
        mover.BoostFollowCeiling = 2.2f;
        // Holding returns the changed input, so it has to be assigned back to take effect; the
        // same goes for Without below.
        f.Host.Input = f.Host.Input.Holding(GameActions.Boost);
        f.Steps(3);
        Assert.Equal(mover.BoostMultiplier, mover.CurrentBoost);
        // The boost is at its full value by now, while the follow multiplier climbs towards its
        // ceiling over several steps.
        Assert.True(mover.CurrentFollowMultiplier >= 1.68f);
        Vector2 before = f.State.Points[0, 0];
        f.Steps(1);
        Assert.Equal(mover.Speed * mover.BoostMultiplier, Vector2.Distance(before, f.State.Points[0, 0]), 4);

        f.Host.Input = f.Host.Input.Without(GameActions.Boost);
        before = f.State.Points[0, 0];
        // A single step is enough: the head already moves at plain speed in the step that sees the
        // button released.
        f.Steps(1);

        Assert.Equal(1f, mover.CurrentBoost);
        Assert.Equal(1f, mover.CurrentFollowMultiplier);
        Assert.Equal(mover.Speed, Vector2.Distance(before, f.State.Points[0, 0]), 4);
    }

    [Fact]
    public void Lifting_the_finger_drops_both_boost_factors()
    {
        using var f = Playing();
        var mover = f.Roster.Mover(0);
        // Finger steering is on but no finger touches, which is the state after lifting it. The
        // raised factors are set by hand and must fall in one step.
        f.Game.FingerSteering = true;
        mover.CurrentBoost = 2.5f;
        mover.CurrentFollowMultiplier = 1.9f;
        f.Steps(1);
        Assert.Equal(1f, mover.CurrentBoost);
        Assert.Equal(1f, mover.CurrentFollowMultiplier);
    }

    /// <summary>A finger at a multiple of the head's size, up and to the right of the head.</summary>
    [Theory]
    [InlineData(0.5f, false, 1.7f)]
    [InlineData(1.5f, true, 1f)]
    [InlineData(2.5f, true, 1f)]
    [InlineData(7f, true, 2f)]
    [InlineData(20f, true, 3f)]
    public void The_finger_steers_and_boosts_by_its_distance(float sizes, bool turns, float boost)
    {
        using var f = new GameFixture();
        var mover = f.Roster.Mover(0);
        float size = mover.HeadHeight;
        Assert.True(size > 0);
        // The finger's distance is measured from this point, in head sizes. At 0.5 sizes nothing
        // may change, so the heading stays at (-1, 0), with 1.7 and 1.3 kept. From 1.5 on the head
        // turns towards (0.6, 0.8), with boost 1 up to 2.5 sizes, 2 at 7 and 3 at 20.
        mover.HeadBefore = new Vector3(1f, -2f, 0);
        mover.Heading = new Vector3(-1, 0, 0);
        mover.CurrentBoost = 1.7f;
        mover.CurrentFollowMultiplier = 1.3f;
        var toward = Vector2.Normalize(new Vector2(3, 4));

        mover.FingerAt(new Vector2(1f, -2f) + toward * size * sizes);

        var m = new Vector2(mover.Heading.X, mover.Heading.Y);
        Assert.True(Vector2.Distance(turns ? toward : -Vector2.UnitX, m) < 1e-5f);
        Assert.Equal(boost, mover.CurrentBoost, 4);
        if (!turns) Assert.Equal(1.3f, mover.CurrentFollowMultiplier);
        else Assert.InRange(mover.CurrentFollowMultiplier, 1f, Math.Max(1f, boost));
    }

    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, 1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(0.01f, -1f, 0.57f)]
    [InlineData(-0.01f, -1f, 359.43f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(0.0009f, -1f, 180f)]
    [InlineData(-0.0009f, 1f, 180f)]
    [InlineData(1f, 1f, 135f)]
    [InlineData(-1f, 1f, 225f)]
    public void The_head_turns_along_its_way(float dx, float dy, float degrees)
    {
        // Zero degrees points down and angles grow counterclockwise, so right is 90 and up is 180.
        // A sideways part of 0.01 on the way down gives 0.57, but at 0.0009 or less the expected
        // angle is 180, up or down.
        var body = new Vector2(0.5f, 0.5f);
        float a = SnakeMover.HeadAngle(body + new Vector2(dx, dy), body);
        // Brings negative results into 0 to 360 before comparing: -0.57 becomes 359.43.
        float wrapped = ((a % 360f) + 360f) % 360f;
        Assert.Equal(degrees, wrapped, 1);
    }

    [Fact]
    public void A_computer_head_with_no_food_anywhere_goes_straight_on()
    {
        using var f = Stage.Frozen();
        f.Arena.ClearDots();
        var head = Stage.ViewCentre(f) + new Vector2(-3f, 1f);
        // The direction given to Place is where the body trails, so this head faces west and going
        // straight on lowers X.
        Stage.Place(f, 2, head, Vector2.UnitX);
        f.State.TargetsDot[2] = f.State.TargetsChunk[2] = false;
        var mover = f.Roster.Mover(2);
        mover.Speed = 0.1268f;

        Vector2 next = mover.NextHeadPoint();

        Assert.Equal(-1, f.State.TargetDot[2]);
        Assert.True(Vector2.Distance(head - new Vector2(0.1268f, 0f), next) < 1e-5f);
    }

    [Fact]
    public void A_computer_head_whose_dot_is_gone_takes_a_chunk_in_reach_in_the_same_call()
    {
        using var f = Stage.Frozen();
        var head = Stage.ViewCentre(f) + new Vector2(-3f, 1f);
        Stage.Place(f, 2, head, Vector2.UnitX);
        f.State.TargetsDot[2] = true;
        // The snake aims at dot 0, but snake 0 has already caught that dot, so the target is void
        // when the call begins.
        f.State.TargetDot[2] = 0;
        f.State.DotCaught[0] = true; // someone else is eating it
        f.State.DotEater[0] = 0;
        Stage.PutChunk(f, 5, head + new Vector2(0f, 2f));
        var mover = f.Roster.Mover(2);
        mover.Speed = 0.1268f;

        Vector2 next = mover.NextHeadPoint();

        Assert.True(f.State.TargetsChunk[2]);
        Assert.Equal(5, f.State.TargetChunk[2]);
        // The one call both switches target and moves: the chunk lies straight above, so the head
        // rises by its speed of 0.1268.
        Assert.True(Vector2.Distance(head + new Vector2(0f, 0.1268f), next) < 1e-5f);
        Assert.Equal(0f, mover.Target.Z);
    }
}
