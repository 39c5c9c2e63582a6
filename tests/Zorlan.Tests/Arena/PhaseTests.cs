/*
 * Sets Game.Phase by hand and steps the arena to see what each phase does and which phase follows.
 * Some phases act for a single step, so the tests step once, look, and then step again to show
 * that the effect is not repeated. Dot counts are checked against DotTally and FoodBalance, which
 * do not change together in every phase.
 */
using Zorlan.Game.Simulation;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Simulation;

/// <summary>What the arena step does in each phase.</summary>
public class PhaseTests
{
    [Fact]
    public void The_screens_up_phase_lasts_one_step()
    {
        using var f = new GameFixture();
        f.Game.Phase = GamePhase.PlayPressed;
        f.Steps(1);
        // The clock is read just before the ScreensUp step, which must move on to Play without
        // adding game time.
        float clock = f.Arena.GameSeconds;
        f.Game.Phase = GamePhase.ScreensUp;

        f.Steps(1);

        Assert.Equal(GamePhase.Play, f.Game.Phase);
        Assert.Equal(clock, f.Arena.GameSeconds);
    }

    [Fact]
    public void A_starting_game_clears_the_scores_and_adds_ten_dots_on_its_first_step_only()
    {
        using var f = new GameFixture();
        // Leftovers of an earlier game, put in slots of both the player and computer snakes, that
        // the start has to wipe.
        f.State.Wins[0] = 4;
        f.State.GrowthPoints[3] = 9;
        f.State.Manoeuvring[2] = f.State.OnTurnPath[2] = true;
        f.Game.Phase = GamePhase.PlayPressed;

        f.Steps(1);
        Assert.Equal(0, f.State.Wins[0]);
        Assert.Equal(0, f.State.GrowthPoints[3]);
        Assert.False(f.State.Manoeuvring[2]);
        Assert.False(f.State.OnTurnPath[2]);
        Assert.Equal(10, f.State.DotsInUse());

        // Dirtied again: if a later step repeated the start, this 4 would drop to 0 and ten more
        // dots would appear.
        f.State.Wins[0] = 4;
        f.Steps(3);
        Assert.Equal(4, f.State.Wins[0]);
        Assert.Equal(10, f.State.DotsInUse());
    }

    [Fact]
    public void With_the_food_balance_dry_one_dot_comes_each_step()
    {
        using var f = Stage.Frozen();
        f.Arena.TargetDots = 0;
        int dots = f.State.DotsInUse();
        // Each new dot raises the balance by one, so it goes −2, −1, 0, 1 over three steps. At 1
        // the supply stops, and the next three steps add nothing.
        f.State.FoodBalance = -2;

        f.Steps(3);

        Assert.Equal(dots + 3, f.State.DotsInUse());
        Assert.Equal(1, f.State.FoodBalance);
        f.Steps(3);
        Assert.Equal(dots + 3, f.State.DotsInUse());
    }

    [Fact]
    public void On_the_skin_screen_grown_dots_vanish_one_at_a_time_and_the_tally_follows()
    {
        using var f = new GameFixture();
        f.Game.OnSettingsScreen = false;
        f.Game.Phase = GamePhase.MenuButton;
        f.Steps(1);
        Assert.Equal(GamePhase.Skins, f.Game.Phase);
        for (int i = 0; i < 40; i++) f.Arena.AddDot();
        int balance = f.State.FoodBalance;

        int left = 40;
        for (int step = 0; step < 400; step++)
        {
            f.Steps(1);
            int now = f.State.DotsInUse();
            // The lower limit of 0 also rules out new dots on this screen, as the number left may
            // not rise.
            Assert.InRange(left - now, 0, 1);
            left = now;
        }

        // Without this the loop would pass even if nothing ever vanished.
        Assert.True(left < 40, "no dot vanished");
        Assert.Equal(left, f.State.DotTally);
        Assert.Equal(balance, f.State.FoodBalance); // the food balance counter does not follow
        // After 400 steps each dot still in use must have reached its final size.
        for (int i = 0; i <= f.State.DotBound; i++)
            if (f.State.DotUsed[i]) Assert.True(f.Arena.DotCurrentScale[i] >= f.Arena.DotScale[i]);
    }
}
