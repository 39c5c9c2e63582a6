using System.Numerics;
using Zorlan.Game.Arena;
using Zorlan.Game.Scenes;
using Zorlan.Game.Screens;
using Zorlan.Game.Snakes;
using Zorlan.Tests.Support;
using Stage = Zorlan.Tests.Arena.Stage;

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
        f.Arena.ClearDots();
        f.Arena.amountOfDotsPerRound = 0;
        return f;
    }

    [Fact]
    public void Growth_points_become_one_segment_per_tenth_of_a_second()
    {
        using var f = Playing();
        var mover = f.Roster.Mover(0);
        mover._timer = 0.1f;
        f.Tables.scoreLength[0] = 12;
        int parts = f.Tables.countTail[0];

        var grewAt = new List<int>();
        for (int step = 1; step <= 30; step++)
        {
            int before = f.Tables.countTail[0];
            f.Steps(1);
            if (f.Tables.countTail[0] > before) grewAt.Add(step);
        }

        Assert.Equal(2, grewAt.Count);
        Assert.Equal(1, grewAt[0]);
        Assert.True((grewAt[1] - grewAt[0] - 1) * f.Runtime.Time.FixedDeltaTime >= 0.1f - 1e-6f);
        Assert.True(grewAt[1] - grewAt[0] <= 9);
        Assert.Equal(parts + 2, f.Tables.countTail[0]);
        Assert.Equal(2, f.Tables.scoreLength[0]);
        Assert.Equal(0, f.Watch!.Errors);
    }

    [Theory]
    [InlineData(Phase.PlayPressed)]
    [InlineData(Phase.GameOver)]
    public void Heads_coast_but_do_not_grow_while_a_game_starts_or_ends(int phase)
    {
        using var f = Playing();
        f.StopScreens();
        var mover = f.Roster.Mover(0);
        f.Game.gameOver = phase == Phase.GameOver; // keeps the finished game on screen
        f.Game.intSetting = phase;
        mover._timer = 1f;
        f.Tables.scoreLength[0] = 12;
        int parts = f.Tables.countTail[0];
        Vector2 head = f.Tables.tail[0, 0];

        f.Steps(10);

        Assert.Equal(phase, f.Game.intSetting);
        Assert.Equal(parts, f.Tables.countTail[0]);
        Assert.Equal(12, f.Tables.scoreLength[0]);
        var moved = f.Tables.tail[0, 0] - head;
        Vector3 heading = mover.currentMovement * mover.speedPerUpdate * mover.currentBoost * 10;
        Assert.True(Vector2.Distance(moved, new Vector2(heading.X, heading.Y)) < 1e-4f);
    }

    [Theory]
    [InlineData(Phase.Menus)]
    [InlineData(Phase.ScreensUp)]
    [InlineData(Phase.Skins)]
    [InlineData(Phase.MenuButton)]
    public void No_head_moves_in_the_menus_or_while_the_screens_come_up(int phase)
    {
        using var f = Playing();
        f.Game.isSetting = true;
        Stage.Enter(f, 2);
        f.Roster.Mover(2).Enabled = true;
        f.Steps(1);
        Vector2 player = f.Tables.tail[0, 0], computer = f.Tables.tail[2, 0];
        var playerObject = f.Roster.AIList[0].Transform.Position;

        f.Game.intSetting = phase;
        f.Steps(1);

        Assert.Equal(player, f.Tables.tail[0, 0]);
        Assert.Equal(computer, f.Tables.tail[2, 0]);
        Assert.Equal(playerObject, f.Roster.AIList[0].Transform.Position);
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
        using var f = new GameFixture();
        var mover = f.Roster.Mover(0);
        mover.currentMovement = new Vector3(0, 1, 0);

        mover.JoystickSteering(h, v);

        var m = new Vector2(mover.currentMovement.X, mover.currentMovement.Y);
        Assert.Equal(0f, mover.currentMovement.Z);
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
        mover.currentMovement = new Vector3(0.6f, -0.8f, 0);
        mover.JoystickSteering(0f, 0f);
        Assert.Equal(new Vector3(0.6f, -0.8f, 0), mover.currentMovement);
    }

    [Fact]
    public void Boost_speeds_the_head_and_letting_go_drops_both_factors_at_once()
    {
        using var f = Playing();
        var mover = f.Roster.Mover(0);
        // A ceiling above 1, so that the follow multiplier's climb shows too.
        mover.boostLerpMultiply = 2.2f;
        f.Host.Input = f.Host.Input.Holding(GameActions.Boost);
        f.Steps(3);
        Assert.Equal(mover.boostMultiplier, mover.currentBoost);
        Assert.True(mover.currentBoostLerpMultiply >= 1.68f);
        Vector2 before = f.Tables.tail[0, 0];
        f.Steps(1);
        Assert.Equal(mover.speedPerUpdate * mover.boostMultiplier, Vector2.Distance(before, f.Tables.tail[0, 0]), 4);

        f.Host.Input = f.Host.Input.Without(GameActions.Boost);
        before = f.Tables.tail[0, 0];
        f.Steps(1);

        Assert.Equal(1f, mover.currentBoost);
        Assert.Equal(1f, mover.currentBoostLerpMultiply);
        Assert.Equal(mover.speedPerUpdate, Vector2.Distance(before, f.Tables.tail[0, 0]), 4);
    }

    [Fact]
    public void Lifting_the_finger_drops_both_boost_factors()
    {
        using var f = Playing();
        var mover = f.Roster.Mover(0);
        f.Game.isHand = true;
        mover.currentBoost = 2.5f;
        mover.currentBoostLerpMultiply = 1.9f;
        f.Steps(1);
        Assert.Equal(1f, mover.currentBoost);
        Assert.Equal(1f, mover.currentBoostLerpMultiply);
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
        float size = mover.floatSize;
        Assert.True(size > 0);
        mover.headPosition = new Vector3(1f, -2f, 0);
        mover.currentMovement = new Vector3(-1, 0, 0);
        mover.currentBoost = 1.7f;
        mover.currentBoostLerpMultiply = 1.3f;
        var toward = Vector2.Normalize(new Vector2(3, 4));

        mover.FingerAt(new Vector2(1f, -2f) + toward * size * sizes);

        var m = new Vector2(mover.currentMovement.X, mover.currentMovement.Y);
        Assert.True(Vector2.Distance(turns ? toward : -Vector2.UnitX, m) < 1e-5f);
        Assert.Equal(boost, mover.currentBoost, 4);
        if (!turns) Assert.Equal(1.3f, mover.currentBoostLerpMultiply);
        else Assert.InRange(mover.currentBoostLerpMultiply, 1f, Math.Max(1f, boost));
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
        var body = new Vector2(0.5f, 0.5f);
        float a = headAndTailMover.HeadAngle(body + new Vector2(dx, dy), body);
        float wrapped = ((a % 360f) + 360f) % 360f;
        Assert.Equal(degrees, wrapped, 1);
    }

    [Fact]
    public void A_computer_head_with_no_food_anywhere_goes_straight_on()
    {
        using var f = Stage.Frozen();
        f.Arena.ClearDots();
        var head = Stage.ViewCentre(f) + new Vector2(-3f, 1f);
        Stage.Place(f, 2, head, Vector2.UnitX);
        f.Tables.isDot[2] = f.Tables.isChunk[2] = false;
        var mover = f.Roster.Mover(2);
        mover.speedPerUpdate = 0.1268f;

        Vector2 next = mover.calculateHead();

        Assert.Equal(-1, f.Tables.dotIndex[2]);
        Assert.True(Vector2.Distance(head - new Vector2(0.1268f, 0f), next) < 1e-5f);
    }

    [Fact]
    public void A_computer_head_whose_dot_is_gone_takes_a_chunk_in_reach_in_the_same_call()
    {
        using var f = Stage.Frozen();
        var head = Stage.ViewCentre(f) + new Vector2(-3f, 1f);
        Stage.Place(f, 2, head, Vector2.UnitX);
        f.Tables.isDot[2] = true;
        f.Tables.dotIndex[2] = 0;
        f.Tables.deadDotArray[0] = true; // someone else is eating it
        f.Tables.identifyDotArray[0] = 0;
        Stage.PutChunk(f, 5, head + new Vector2(0f, 2f));
        var mover = f.Roster.Mover(2);
        mover.speedPerUpdate = 0.1268f;

        Vector2 next = mover.calculateHead();

        Assert.True(f.Tables.isChunk[2]);
        Assert.Equal(5, f.Tables.chunkIndex[2]);
        Assert.True(Vector2.Distance(head + new Vector2(0f, 0.1268f), next) < 1e-5f);
        Assert.Equal(0f, mover.itemGoingToVector2.Z);
    }
}
