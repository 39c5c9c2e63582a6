using Zorlan.Game.Arena;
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
        f.Host.RunWhile(() => !f.Tables.boolPlayer[1..].Contains(true), 400);
        f.Steps(10);
        f.Arena.createChunksInListWithColor(0, f.Tables.countTail[0]);
        Assert.True(f.Tables.DotsInUse() > 0);
        Assert.True(f.Tables.ChunksInUse() > 0);
        Assert.True(f.Tables.boolPlayer[0]);
        Assert.Contains(true, f.Tables.boolPlayer[1..]);
        return f;
    }

    [Fact]
    public void Reset_clears_a_finished_game_but_leaves_the_players_slot()
    {
        using var f = PlayedGame();
        f.Tables.dotBackCount = 5;
        f.Tables.chunkBackground = 7;
        Assert.True(f.Arena.timeDuration > 0);

        f.Arena.Reset();

        Assert.All(f.Tables.dotArray, o => Assert.False(o.ActiveSelf));
        Assert.All(f.Tables.chunkArray, o => Assert.False(o.ActiveSelf));
        Assert.Equal(0, f.Tables.DotsInUse());
        Assert.Equal(0, f.Tables.ChunksInUse());
        Assert.Equal(-1, f.Tables.indexDotPos);
        Assert.Equal(-1, f.Tables.indexChunkPos);
        Assert.All(f.Tables.countTail, n => Assert.Equal(0, n));
        Assert.DoesNotContain(true, f.Tables.boolPlayer[1..]);
        Assert.True(f.Tables.boolPlayer[0]);
        Assert.All(f.Arena.outsidePlay[1..], n => Assert.Equal(0, n));
        Assert.Equal((0, 0, 0), (f.Tables.dotBackground, f.Tables.dotBackCount, f.Tables.chunkBackground));
        Assert.Equal(0f, f.Arena.timeDuration);
        Assert.False(f.Arena.boolReset);
    }

    [Fact]
    public void ClearDots_takes_the_dots_and_leaves_the_chunks()
    {
        using var f = PlayedGame();
        f.Tables.dotBackCount = 5;
        int chunks = f.Tables.ChunksInUse();
        int chunkBound = f.Tables.indexChunkPos;
        int chunkTally = f.Tables.chunkBackground;
        var shownChunks = f.Tables.chunkArray.Where(o => o.ActiveSelf).ToList();

        f.Arena.ClearDots();

        Assert.All(f.Tables.dotArray, o => Assert.False(o.ActiveSelf));
        Assert.Equal(0, f.Tables.DotsInUse());
        Assert.Equal(-1, f.Tables.indexDotPos);
        Assert.Equal(0, f.Tables.dotBackground);
        Assert.Equal(5, f.Tables.dotBackCount);
        Assert.Equal(chunks, f.Tables.ChunksInUse());
        Assert.Equal(chunkBound, f.Tables.indexChunkPos);
        Assert.Equal(chunkTally, f.Tables.chunkBackground);
        Assert.All(shownChunks, o => Assert.True(o.ActiveSelf));
    }
}
