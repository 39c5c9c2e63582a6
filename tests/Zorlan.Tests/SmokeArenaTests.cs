/*
 * Takes one game from the menus into play: the player must be alive with a body and ten dots laid
 * out, and 500 further steps must count no errors.
 */
using Zorlan.Game.Simulation;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;

namespace Zorlan.Tests;

public class SmokeArenaTests
{
    [Fact]
    public void A_game_starts_places_the_player_and_feeds_the_arena()
    {
        using var f = new GameFixture();
        Assert.Equal(GamePhase.Menus, f.Game.Phase);
        f.StartGame();
        Assert.Equal(GamePhase.Play, f.Game.Phase);
        Assert.True(f.State.Alive[0]);
        Assert.True(f.State.PointCount[0] > 1);
        Assert.Equal(10, f.State.DotsInUse());
        f.Steps(500);
        Assert.Equal(0, f.Watch!.Errors);
    }
}
