using Zorlan.Game.Arena;
using Zorlan.Game.Screens;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Arena;

/// <summary>What the arena step does in each phase.</summary>
public class PhaseTests
{
    [Fact]
    public void The_screens_up_phase_lasts_one_step()
    {
        using var f = new GameFixture();
        f.Game.intSetting = Phase.PlayPressed;
        f.Steps(1);
        float clock = f.Arena.timeDuration;
        f.Game.intSetting = Phase.ScreensUp;

        f.Steps(1);

        Assert.Equal(Phase.Play, f.Game.intSetting);
        Assert.Equal(clock, f.Arena.timeDuration);
    }

    [Fact]
    public void A_starting_game_clears_the_scores_and_adds_ten_dots_on_its_first_step_only()
    {
        using var f = new GameFixture();
        f.Tables.winPlayer[0] = 4;
        f.Tables.scoreLength[3] = 9;
        f.Tables.boolTurnPlayer[2] = f.Tables.mustTurnPlayer[2] = true;
        f.Game.intSetting = Phase.PlayPressed;

        f.Steps(1);
        Assert.Equal(0, f.Tables.winPlayer[0]);
        Assert.Equal(0, f.Tables.scoreLength[3]);
        Assert.False(f.Tables.boolTurnPlayer[2]);
        Assert.False(f.Tables.mustTurnPlayer[2]);
        Assert.Equal(10, f.Tables.DotsInUse());

        f.Tables.winPlayer[0] = 4;
        f.Steps(3);
        Assert.Equal(4, f.Tables.winPlayer[0]);
        Assert.Equal(10, f.Tables.DotsInUse());
    }

    [Fact]
    public void With_the_food_balance_dry_one_dot_comes_each_step()
    {
        using var f = Stage.Frozen();
        f.Arena.amountOfDotsPerRound = 0;
        int dots = f.Tables.DotsInUse();
        f.Tables.dotBackCount = -2;

        f.Steps(3);

        Assert.Equal(dots + 3, f.Tables.DotsInUse());
        Assert.Equal(1, f.Tables.dotBackCount);
        f.Steps(3);
        Assert.Equal(dots + 3, f.Tables.DotsInUse());
    }

    [Fact]
    public void On_the_skin_screen_grown_dots_vanish_one_at_a_time_and_the_tally_follows()
    {
        using var f = new GameFixture();
        f.Game.isSetting = false;
        f.Game.intSetting = Phase.MenuButton;
        f.Steps(1);
        Assert.Equal(Phase.Skins, f.Game.intSetting);
        for (int i = 0; i < 40; i++) f.Arena.addDots();
        int balance = f.Tables.dotBackCount;

        int left = 40;
        for (int step = 0; step < 400; step++)
        {
            f.Steps(1);
            int now = f.Tables.DotsInUse();
            Assert.InRange(left - now, 0, 1);
            left = now;
        }

        Assert.True(left < 40, "no dot vanished");
        Assert.Equal(left, f.Tables.dotBackground);
        Assert.Equal(balance, f.Tables.dotBackCount); // the food balance counter does not follow
        for (int i = 0; i <= f.Tables.indexDotPos; i++)
            if (f.Tables.boolDotArray[i]) Assert.True(f.Arena.scaleCurrentDotArray[i] >= f.Arena.scaleDotArray[i]);
    }
}
