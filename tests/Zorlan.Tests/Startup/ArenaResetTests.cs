using Zorlan.Game.Simulation;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Startup;

public class ArenaResetTests
{
    /// <summary>A game that has run a while, with the player's body broken into chunks as well.</summary>
    private static GameFixture PlayedGame()
    {
        var f = new GameFixture();
        f.StartGame();
        // Computer snakes come in after a second or so of game time.
        f.Host.RunWhile(() => !f.State.Alive[1..].Contains(true), 400);
        f.Steps(10);
        f.Arena.BreakIntoChunks(0, f.State.PointCount[0]);
        Assert.True(f.State.DotsInUse() > 0);
        Assert.True(f.State.ChunksInUse() > 0);
        Assert.True(f.State.Alive[0]);
        Assert.Contains(true, f.State.Alive[1..]);
        return f;
    }

    [Fact]
    public void Reset_clears_a_finished_game_but_leaves_the_players_slot()
    {
        using var f = PlayedGame();
        f.State.FoodBalance = 5;
        f.State.ChunkTally = 7;
        Assert.True(f.Arena.GameSeconds > 0);

        f.Arena.Reset();

        Assert.All(f.State.DotObjects, o => Assert.False(o.ActiveSelf));
        Assert.All(f.State.ChunkObjects, o => Assert.False(o.ActiveSelf));
        Assert.Equal(0, f.State.DotsInUse());
        Assert.Equal(0, f.State.ChunksInUse());
        Assert.Equal(-1, f.State.DotBound);
        Assert.Equal(-1, f.State.ChunkBound);
        Assert.All(f.State.PointCount, n => Assert.Equal(0, n));
        Assert.DoesNotContain(true, f.State.Alive[1..]);
        Assert.True(f.State.Alive[0]);
        Assert.All(f.Arena.StepsOutOfView[1..], n => Assert.Equal(0, n));
        Assert.Equal((0, 0, 0), (f.State.DotTally, f.State.FoodBalance, f.State.ChunkTally));
        Assert.Equal(0f, f.Arena.GameSeconds);
        Assert.False(f.Arena.StartLatched);
    }

    [Fact]
    public void ClearDots_takes_the_dots_and_leaves_the_chunks()
    {
        using var f = PlayedGame();
        f.State.FoodBalance = 5;
        int chunks = f.State.ChunksInUse();
        int chunkBound = f.State.ChunkBound;
        int chunkTally = f.State.ChunkTally;
        var shownChunks = f.State.ChunkObjects.Where(o => o.ActiveSelf).ToList();

        f.Arena.ClearDots();

        Assert.All(f.State.DotObjects, o => Assert.False(o.ActiveSelf));
        Assert.Equal(0, f.State.DotsInUse());
        Assert.Equal(-1, f.State.DotBound);
        Assert.Equal(0, f.State.DotTally);
        Assert.Equal(5, f.State.FoodBalance);
        Assert.Equal(chunks, f.State.ChunksInUse());
        Assert.Equal(chunkBound, f.State.ChunkBound);
        Assert.Equal(chunkTally, f.State.ChunkTally);
        Assert.All(shownChunks, o => Assert.True(o.ActiveSelf));
    }
}
