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
        f.Host.RunWhile(() => !createDots.boolPlayer[1..].Contains(true), 400);
        f.Steps(10);
        f.Arena.createChunksInListWithColor(0, createDots.countTail[0]);
        Assert.True(ArenaCounts.DotsInUse() > 0);
        Assert.True(ArenaCounts.ChunksInUse() > 0);
        Assert.True(createDots.boolPlayer[0]);
        Assert.Contains(true, createDots.boolPlayer[1..]);
        return f;
    }

    [Fact]
    public void Reset_clears_a_finished_game_but_leaves_the_players_slot()
    {
        using var f = PlayedGame();
        createDots.dotBackCount = 5;
        createDots.chunkBackground = 7;
        Assert.True(f.Arena.timeDuration > 0);

        f.Arena.Reset();

        Assert.All(createDots.dotArray, o => Assert.False(o.ActiveSelf));
        Assert.All(createDots.chunkArray, o => Assert.False(o.ActiveSelf));
        Assert.Equal(0, ArenaCounts.DotsInUse());
        Assert.Equal(0, ArenaCounts.ChunksInUse());
        Assert.Equal(-1, createDots.indexDotPos);
        Assert.Equal(-1, createDots.indexChunkPos);
        Assert.All(createDots.countTail, n => Assert.Equal(0, n));
        Assert.DoesNotContain(true, createDots.boolPlayer[1..]);
        Assert.True(createDots.boolPlayer[0]);
        Assert.All(f.Arena.outsidePlay[1..], n => Assert.Equal(0, n));
        Assert.Equal((0, 0, 0), (createDots.dotBackground, createDots.dotBackCount, createDots.chunkBackground));
        Assert.Equal(0f, f.Arena.timeDuration);
        Assert.False(f.Arena.boolReset);
    }

    [Fact]
    public void ClearDots_takes_the_dots_and_leaves_the_chunks()
    {
        using var f = PlayedGame();
        createDots.dotBackCount = 5;
        int chunks = ArenaCounts.ChunksInUse();
        int chunkBound = createDots.indexChunkPos;
        int chunkTally = createDots.chunkBackground;
        var shownChunks = createDots.chunkArray.Where(o => o.ActiveSelf).ToList();

        f.Arena.ClearDots();

        Assert.All(createDots.dotArray, o => Assert.False(o.ActiveSelf));
        Assert.Equal(0, ArenaCounts.DotsInUse());
        Assert.Equal(-1, createDots.indexDotPos);
        Assert.Equal(0, createDots.dotBackground);
        Assert.Equal(5, createDots.dotBackCount);
        Assert.Equal(chunks, ArenaCounts.ChunksInUse());
        Assert.Equal(chunkBound, createDots.indexChunkPos);
        Assert.Equal(chunkTally, createDots.chunkBackground);
        Assert.All(shownChunks, o => Assert.True(o.ActiveSelf));
    }
}
