/*
 * Places snakes by hand on a frozen game, runs one arena step and reads what contact did to them.
 * Slot 0 is the player; the other slots are computer snakes let in by Place, whose direction
 * argument points from the head down the body. The tests read the alive flags, point counts,
 * chunks in use and the win counter Wins[0], so they cover both who dies and how it is reported.
 * Counts that a death resets are saved before the step.
 */
using System.Numerics;
using Zorlan.Game.Simulation;
using static Zorlan.Tests.Simulation.Stage;

namespace Zorlan.Tests.Simulation;

/// <summary>Who dies when a head touches a body, and what the game is told.</summary>
public class CollisionTests
{
    // The player lies from (0, 0) along +x, one spacing a point, as the game start leaves it.

    [Fact]
    public void A_computer_head_in_the_players_body_counts_a_win_and_breaks_into_chunks()
    {
        using var f = Frozen();
        // Starting from 2 tells a counter that was raised to 3 apart from one that was merely set
        // to 1.
        f.State.Wins[0] = 2;
        // x = 0.3 is the player's point 5 (5 × 0.06), and the head sits 0.05 above it. The body
        // runs upward, away from the player's row, so the head is what touches.
        Place(f, 1, new Vector2(0.3f, 0.05f), Vector2.UnitY);
        int body = f.State.PointCount[1];

        f.Steps(1);

        Assert.False(Alive(f, 1));
        Assert.Equal(0, f.State.PointCount[1]);
        Assert.Equal(3, f.State.Wins[0]);
        // One chunk is left for each point the body had, so the length has to be read before the
        // step sets it to 0.
        Assert.Equal(body, f.State.ChunksInUse());
        Assert.True(Alive(f, 0));
        Assert.False(f.Game.GameOver);
        Assert.Equal(0, f.Watch!.Errors);
    }

    [Fact]
    public void A_computer_head_meeting_the_players_head_kills_the_player_and_counts_no_win()
    {
        using var f = Frozen();
        f.State.Wins[0] = 2;
        int playerBody = f.State.PointCount[0];
        // The heads are 0.1 apart and the computer body trails off to the left, so no body point
        // is nearer the other head than the heads are to each other.
        Place(f, 1, new Vector2(-0.1f, 0f), -Vector2.UnitX);

        f.Steps(1);

        Assert.False(f.State.Alive[0]);
        Assert.Equal(0, f.State.PointCount[0]);
        Assert.True(f.Game.GameOver);
        Assert.Equal(2, f.State.Wins[0]);
        Assert.Equal(2, f.Game.Wins);
        Assert.Equal(f.Arena.GameSeconds, f.Game.Duration);
        Assert.True(f.Game.Duration > 0);
        Assert.Equal(playerBody, f.State.ChunksInUse());
        Assert.True(Alive(f, 1));
    }

    [Fact]
    public void The_players_head_in_a_computer_body_kills_the_player()
    {
        using var f = Frozen();
        // A computer body crossing the player's head from above; its own head stays clear of the player.
        Place(f, 1, new Vector2(0f, 0.6f), -Vector2.UnitY);
        // Point 10 lies at 0.6 − 10 × 0.06 = 0, right on the player's head; more than 11 points
        // means the body carries on below it.
        Assert.True(f.State.PointCount[1] > 11);

        f.Steps(1);

        Assert.False(f.State.Alive[0]);
        Assert.True(f.Game.GameOver);
        Assert.Equal(0, f.State.Wins[0]);
        Assert.True(Alive(f, 1));
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void A_computer_head_in_another_computer_body_kills_the_head_owner(int bodyOwner, int headOwner)
    {
        using var f = Frozen();
        var bodyHead = new Vector2(-3f, 2f);
        Place(f, bodyOwner, bodyHead, Vector2.UnitX);
        // Ten spacings along, the head is beside the other body's point 10 and 0.05 above it.
        // Running the case with the slots exchanged shows that the slot number does not decide
        // here.
        Place(f, headOwner, bodyHead + new Vector2(10 * Spacing, 0.05f), Vector2.UnitY);
        int dying = f.State.PointCount[headOwner];

        f.Steps(1);

        Assert.False(Alive(f, headOwner));
        Assert.True(Alive(f, bodyOwner));
        Assert.Equal(dying, f.State.ChunksInUse());
        Assert.Equal(0, f.State.Wins[0]);
        Assert.True(Alive(f, 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_two_computer_heads_touch_the_higher_slot_dies(bool swapSides)
    {
        using var f = Frozen();
        var a = new Vector2(-3f, 2f);
        var b = new Vector2(-2.9f, 2f);
        if (swapSides) (a, b) = (b, a);
        // Each body must trail away from the other snake on both sides, so the directions swap
        // with the positions and the heads stay 0.1 apart.
        Place(f, 1, a, swapSides ? Vector2.UnitX : -Vector2.UnitX);
        Place(f, 2, b, swapSides ? -Vector2.UnitX : Vector2.UnitX);

        f.Steps(1);

        Assert.True(Alive(f, 1));
        Assert.False(Alive(f, 2));
    }

    /// <summary>
    /// A computer head on the player's last point, or 0.4 units from it: in view it dies or starts evading;
    /// just out of view it does neither.
    /// </summary>
    [Theory]
    [InlineData(true, 0.05f, true, false)]
    [InlineData(false, 0.05f, false, false)]
    [InlineData(true, 0.4f, false, true)]
    [InlineData(false, 0.4f, false, false)]
    public void Only_a_computer_head_in_view_collides_or_evades(bool inView, float gap, bool dies, bool evades)
    {
        using var f = Frozen();
        float x = inView ? f.State.ViewTopLeft.X + 0.5f : f.State.ViewTopLeft.X - 0.3f;
        var head = new Vector2(x, 0f);
        int last = f.State.PointCount[0] - 1;
        // The player's last point is pulled out of its row to the computer head, about 1.03 × gap
        // away. With the head 0.3 outside the left edge and a gap of 0.4, this point is 0.1 inside
        // the view, so the case turns on whether the head itself is in view.
        f.State.Points[0, last] = head + new Vector2(gap, -gap / 4f);
        Place(f, 1, head, -Vector2.UnitX);

        f.Steps(1);

        Assert.Equal(inView, f.State.PointInView[1, 0]);
        Assert.Equal(!dies, Alive(f, 1));
        Assert.Equal(dies ? 1 : 0, f.State.Wins[0]);
        Assert.Equal(evades, f.State.Manoeuvring[1]);
        Assert.Equal(evades ? 1 : 0, f.Arena.ManoeuvringCount);
        if (evades) Assert.Equal(0, f.Arena.EvadedSnake[1]);
        Assert.True(Alive(f, 0));
    }

    [Fact]
    public void The_player_never_evades_but_a_computer_snake_does()
    {
        using var f = Frozen();
        // A body passing 0.4 to the player's left, and a second computer head 0.4 below a third snake's body.
        Place(f, 1, new Vector2(-0.4f, 0.9f), -Vector2.UnitY);
        Place(f, 3, new Vector2(-2.4f, 0.9f), -Vector2.UnitX);
        // Snake 3's point 5 is at x = −2.4 − 0.3 = −2.7, straight above this head.
        Place(f, 2, new Vector2(-2.7f, 0.5f), -Vector2.UnitY);

        f.Steps(1);

        Assert.False(f.State.Manoeuvring[0]);
        Assert.False(f.State.OnTurnPath[0]);
        Assert.True(f.State.Manoeuvring[2]);
        Assert.True(Alive(f, 0));
        Assert.True(Alive(f, 2));
    }
}
