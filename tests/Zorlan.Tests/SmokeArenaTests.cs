using Zorlan.Game.Arena;
using Zorlan.Game.Screens;
using Zorlan.Tests.Support;

namespace Zorlan.Tests;

public class SmokeArenaTests
{
    [Fact]
    public void A_game_starts_places_the_player_and_feeds_the_arena()
    {
        using var f = new GameFixture();
        Assert.Equal(Phase.Menus, f.Game.intSetting);
        f.StartGame();
        Assert.Equal(Phase.Play, f.Game.intSetting);
        Assert.True(f.Tables.boolPlayer[0]);
        Assert.True(f.Tables.countTail[0] > 1);
        Assert.Equal(10, f.Tables.DotsInUse());
        f.Steps(500);
        Assert.Equal(0, f.Watch!.Errors);
    }
}
