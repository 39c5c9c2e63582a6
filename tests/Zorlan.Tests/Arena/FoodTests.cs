/*
 * Checks the two food pools, dots and chunks, through their whole life: creation, capture by a
 * head, eating or release, and culling. Food is put in place by hand, the arena is stepped or
 * called directly, and the slot arrays are compared with the counters that must follow them. Those
 * are DotTally and ChunkTally for amounts, DotBound and ChunkBound for the highest slot in use,
 * and FoodBalance, which goes up on a catch and down when the dot is eaten, released or culled.
 * Tests that step a running game use Frozen, so heads move just where a test moves them.
 */
using System.Numerics;
using Zorlan.Game.Simulation;
using Zorlan.Tests.Support;
using static Zorlan.Tests.Simulation.Stage;

namespace Zorlan.Tests.Simulation;

/// <summary>Dots and chunks: how they are made, eaten, let go and culled.</summary>
public class FoodTests
{
    /// <summary>Snake 3's row laid one unit a point, so each chunk can be traced back to its body point.</summary>
    private static void LayTwelve(GameFixture f)
    {
        for (int i = 0; i < 12; i++) f.State.Points[3, i] = new Vector2(i, 10f);
    }

    /// <summary>The body point a chunk was made from: it lies within the scatter of one of them.</summary>
    private static int SourcePoint(GameFixture f, int slot)
    {
        // Points are one unit apart, so the match is unambiguous while the scatter stays under
        // 0.5; with a larger one the lowest index would win. A result of −1 means that no point is
        // near enough.
        float r = f.Arena.ChunkScatter;
        for (int i = 0; i < 12; i++)
        {
            Vector2 d = f.State.Chunks[slot] - f.State.Points[3, i];
            if (MathF.Abs(d.X) <= r && MathF.Abs(d.Y) <= r) return i;
        }
        return -1;
    }

    [Fact]
    public void A_dying_body_breaks_up_in_five_interleaved_runs()
    {
        using var f = new GameFixture();
        LayTwelve(f);

        f.Arena.BreakIntoChunks(3, 12);

        var order = Enumerable.Range(0, 12).Select(s => SourcePoint(f, s)).ToArray();
        // Slots fill in order while the body is walked in strides of five from starts 0 to 4: 0,
        // 5, 10, then 1, 6, 11, then 2, 7, then 3, 8, then 4, 9.
        Assert.Equal(new[] { 0, 5, 10, 1, 6, 11, 2, 7, 3, 8, 4, 9 }, order);
        Assert.Equal(12, f.State.ChunksInUse());
        Assert.Equal(12, f.State.ChunkTally);
        Assert.Equal(11, f.State.ChunkBound);
        for (int s = 0; s < 12; s++)
        {
            Assert.True(f.State.ChunkObjects[s].ActiveSelf);
            Assert.InRange(f.Arena.ChunkScale[s], 0.1f - 1e-6f, 0.35f + 1e-6f);
        }
    }

    [Fact]
    public void A_nearly_full_pool_still_spreads_chunks_along_the_body()
    {
        using var f = new GameFixture();
        LayTwelve(f);
        int[] free = { 7, 300, Arena.ChunkPool - 1 };
        // The flags are set directly and ChunkTally is left alone, which is why the tally below
        // counts just the three new chunks.
        for (int s = 0; s < Arena.ChunkPool; s++) f.State.ChunkUsed[s] = !free.Contains(s);

        f.Arena.BreakIntoChunks(3, 12);

        // With room for three chunks, the first run alone is placed, and it already reaches from
        // one end of the body to the other. Filling in body order would have given points 0, 1 and
        // 2.
        Assert.Equal(new[] { 0, 5, 10 }, free.Select(s => SourcePoint(f, s)));
        Assert.Equal(3, f.State.ChunkTally);
        Assert.Equal(Arena.ChunkPool - 1, f.State.ChunkBound);
    }

    [Fact]
    public void No_points_no_chunks()
    {
        using var f = new GameFixture();
        f.Arena.BreakIntoChunks(3, 0);
        Assert.Equal(0, f.State.ChunksInUse());
        // −1 is the bound of an empty pool, so a loop from 0 up to the bound does nothing.
        Assert.Equal(-1, f.State.ChunkBound);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void Food_the_player_eats_raises_growth_and_score(bool chunk, int growth)
    {
        using var f = Frozen();
        // Cleared first, so that finding it set at the end proves that eating raised it.
        f.Game.ScoreChanged = false;
        // The body runs along +x, so this spot is on the free side of the head.
        var at = f.State.Points[0, 0] + new Vector2(-0.25f, 0f);
        int slot = 0;
        if (chunk) PutChunk(f, slot, at);
        else slot = PutDot(f, at);
        int length = f.State.GrowthPoints[0], score = f.Game.Score;
        // Read after the food is in place, so the new dot is already part of both numbers.
        int background = f.State.DotTally, balance = f.State.FoodBalance;

        // The first step catches the food and records snake 0 as its eater; the slot is still in
        // use then. The five steps after it let the food be drawn in and eaten.
        f.Steps(1);
        Assert.True(chunk ? f.State.ChunkCaught[slot] : f.State.DotCaught[slot]);
        Assert.Equal(0, chunk ? f.State.ChunkEater[slot] : f.State.DotEater[slot]);
        f.Steps(5);

        Assert.False(chunk ? f.State.ChunkUsed[slot] : f.State.DotUsed[slot]);
        Assert.Equal(length + growth, f.State.GrowthPoints[0]);
        Assert.Equal(score + 1, f.Game.Score);
        Assert.Equal(1, f.State.Eaten[0]);
        Assert.True(f.Game.ScoreChanged);
        if (chunk) Assert.Equal(0, f.State.ChunkTally);
        else
        {
            Assert.Equal(background - 1, f.State.DotTally);
            Assert.Equal(balance, f.State.FoodBalance); // +1 when caught, −1 when eaten
        }
        Assert.Equal(0, f.Watch!.Errors);
    }

    /// <summary>
    /// A dot caught 0.28 from the head is pulled 0.068 toward where the head was; the head then backs off.
    /// Backing off less than the pull still brings them closer; more lets the dot go where it is.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.1f, true)]
    public void A_caught_dot_gets_away_once_the_eater_no_longer_comes_nearer(float backOff, bool released)
    {
        using var f = Frozen();
        var head = f.State.Points[0, 0];
        int slot = PutDot(f, head + new Vector2(0f, 0.28f));
        f.Steps(1);
        Assert.True(f.State.DotCaught[slot]);
        int balance = f.State.FoodBalance;
        Vector2 caughtAt = f.State.Dots[slot];

        // After the pull the dot is 0.28 − 0.068 = 0.212 from the old head. Backing off 0.05 makes
        // that 0.262, still under 0.28, so it stays caught; backing off 0.1 makes it 0.312 and it
        // is let go.
        f.State.Points[0, 0] = head - new Vector2(0f, backOff);
        f.Steps(1);

        Assert.True(f.State.DotUsed[slot]);
        Assert.Equal(!released, f.State.DotCaught[slot]);
        if (released)
        {
            Assert.Equal(caughtAt, f.State.Dots[slot]);
            // Letting go takes back the one that the catch added to the balance.
            Assert.Equal(balance - 1, f.State.FoodBalance);
        }
        else Assert.True(f.State.Dots[slot].Y < caughtAt.Y);
    }

    [Fact]
    public void A_caught_chunk_gets_away_from_an_eater_that_turns_away()
    {
        using var f = Frozen();
        var head = f.State.Points[0, 0];
        PutChunk(f, 0, head + new Vector2(0f, 0.28f));
        f.Steps(1);
        Assert.True(f.State.ChunkCaught[0]);
        Vector2 caughtAt = f.State.Chunks[0];

        f.State.Points[0, 0] = head - new Vector2(0f, 0.1f);
        f.Steps(1);

        Assert.False(f.State.ChunkCaught[0]);
        Assert.True(f.State.ChunkUsed[0]);
        Assert.Equal(caughtAt, f.State.Chunks[0]);
        // A chunk that got away must not have paid out any growth.
        Assert.Equal(0, f.State.GrowthPoints[0]);
    }

    [Fact]
    public void A_full_dot_pool_makes_no_dot()
    {
        using var f = Frozen();
        while (f.State.DotsInUse() < Arena.DotPool) f.Arena.AddDot();
        int top = f.State.DotBound, background = f.State.DotTally, balance = f.State.FoodBalance;
        // A copy is needed, since comparing the live array with itself would pass even if AddDot
        // had moved a dot.
        var dots = (Vector2[])f.State.Dots.Clone();

        f.Arena.AddDot();

        // FoundSlot is −1 when the search finds no free slot, so it must be checked before it is
        // used as an index.
        Assert.Equal(-1, f.Arena.FoundSlot);
        Assert.Equal(top, f.State.DotBound);
        Assert.Equal(background, f.State.DotTally);
        Assert.Equal(balance, f.State.FoodBalance);
        Assert.Equal(dots, f.State.Dots);
    }

    [Theory]
    [InlineData(0, 0.1848f, 0.252f)]
    [InlineData(1, 0.1344f, 0.2688f)]
    [InlineData(2, 0.1512f, 0.2352f)]
    [InlineData(3, 0.1008f, 0.2688f)]
    [InlineData(4, 0.1848f, 0.2688f)]
    [InlineData(5, 0.1008f, 0.2688f)]
    public void A_dots_final_size_spans_its_themes_range(int theme, float smallest, float largest)
    {
        using var f = new GameFixture();
        f.Game.FoodTheme = theme;
        var sizes = new List<float>();
        // The smallest and largest sizes must match the range ends to five decimals, so the sample
        // has to hit both ends. Three full pools give it many draws, and ClearDots empties the
        // pool between rounds so that AddDot has slots to fill.
        for (int round = 0; round < 3; round++)
        {
            f.Arena.ClearDots();
            for (int i = 0; i < Arena.DotPool; i++) f.Arena.AddDot();
            sizes.AddRange(f.Arena.DotScale);
            // The current scale starts at 0.05 whatever final size was drawn.
            Assert.All(f.Arena.DotCurrentScale, s => Assert.Equal(0.05f, s));
        }
        Assert.Equal(smallest, sizes.Min(), 5);
        Assert.Equal(largest, sizes.Max(), 5);
    }

    [Fact]
    public void A_chunks_final_size_spans_a_tenth_to_seven_twentieths()
    {
        using var f = new GameFixture();
        // The 600 body points are not laid out, because this test reads the chunks' sizes and not
        // their positions.
        f.Arena.BreakIntoChunks(3, 600);
        var sizes = f.Arena.ChunkScale.Take(600).ToArray();
        Assert.Equal(0.1f, sizes.Min(), 5);
        Assert.Equal(0.35f, sizes.Max(), 5);
    }

    [Fact]
    public void Culling_takes_only_food_out_of_view_far_from_the_point()
    {
        using var f = Frozen();
        var far = new Vector2(1e4f, 1e4f);
        int seen = PutDot(f, ViewCentre(f) + new Vector2(2f, 1f));
        // Added after the dot in view, so that its removal lowers the bound to the slot just
        // below.
        int gone = PutDot(f, far);
        PutChunk(f, 0, ViewCentre(f) + new Vector2(-2f, 1f));
        PutChunk(f, 1, far);
        int background = f.State.DotTally, balance = f.State.FoodBalance;
        // The dots were moved by hand after they were made; a step brings the in-view flags up to
        // date before culling relies on them.
        f.Steps(1);
        Assert.True(f.State.DotInView[seen]);
        Assert.False(f.State.DotInView[gone]);

        // Measured from far away, the food in view would be far too; it stays all the same.
        f.Arena.ClearHiddenObject(-far);

        Assert.True(f.State.DotUsed[seen]);
        Assert.False(f.State.DotUsed[gone]);
        Assert.False(f.State.DotObjects[gone].ActiveSelf);
        Assert.Equal(background - 1, f.State.DotTally);
        // Culling lowers both counters, whereas dots vanishing on the skin screen leave the food
        // balance as it was.
        Assert.Equal(balance - 1, f.State.FoodBalance);
        Assert.Equal(gone - 1, f.State.DotBound);
        Assert.True(f.State.ChunkUsed[0]);
        Assert.False(f.State.ChunkUsed[1]);
        Assert.Equal(0, f.State.ChunkBound);
        Assert.Equal(1, f.State.ChunkTally);
    }
}
