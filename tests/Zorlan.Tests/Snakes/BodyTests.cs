/*
 * Checks how a snake's body turns length, thickness and skin number into parts on screen. Each
 * test takes a body from a fresh fixture's roster, builds it, and compares its Parts with the
 * points and counts in the shared game state. Part 0 is the head, which belongs to the roster and
 * outlives Kill; the parts after it are segments. SeedForRemainder must run directly before Build,
 * since any draw in between would use up the prepared number.
 */
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Simulation;
using Zorlan.Game.Snakes;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Snakes;

/// <summary>Building, thickening, skinning and removing a snake's body.</summary>
public class BodyTests
{
    /// <summary>Seeds the shared generator so that its next integer from 1 to 99 leaves <paramref name="remainder"/> mod 6.</summary>
    private static void SeedForRemainder(GameFixture f, int remainder)
    {
        // Tries seeds in turn until one gives the wanted remainder. The loop has no other end, so
        // remainder must lie from 0 to 5.
        for (int seed = 1; ; seed++)
        {
            f.Runtime.Random.Seed(seed);
            if (f.Runtime.Random.Int(1, 99) % 6 != remainder) continue;
            // The trial draw used up the number, so the same seed is set again to make it the next
            // one drawn.
            f.Runtime.Random.Seed(seed);
            return;
        }
    }

    private static SpriteRenderer Renderer(SnakeBody body, int part) => body.Parts[part].GetRequired<SpriteRenderer>();

    [Fact]
    public void The_players_body_is_built_from_the_base_length_and_a_random_remainder_and_thickens_per_segment()
    {
        using var f = new GameFixture();
        var body = f.Roster.Body(0);
        body.MinimumParts = 10;
        f.State.Points[0, 0] = new Vector2(1f, 2f);
        SeedForRemainder(f, 3);

        body.Build(1, 0, 0, Color.Red);

        // The 10 minimum parts, the seeded remainder 3 and one more make 14, with one point in the
        // state for each part.
        Assert.Equal(14, body.Parts.Count);
        Assert.Equal(14, f.State.PointCount[0]);
        Assert.Equal(12, body.ExtraLength);
        Assert.Equal(0.2674888f, body.Parts[0].Transform.LocalScale.X, 6);
        Assert.Equal(0.2674888f, body.Parts[0].Transform.LocalScale.Y, 6);
        // Starts at 1 because the head has its own, larger scale. The points run to the right of
        // the set head point, one spacing apart: point 3 lies at 1 + 3 spacings.
        for (int i = 1; i < 14; i++)
        {
            Assert.Equal(0.2230888f, body.Parts[i].Transform.LocalScale.X, 6);
            Assert.Equal(0.2230888f, body.Parts[i].Transform.LocalScale.Y, 6);
            Assert.True(Vector2.Distance(new Vector2(1f + i * body.NewPointSpacing, 2f), f.State.Points[0, i]) < 1e-5f);
        }

        body.AddSegment(0, 0);

        Assert.Equal(15, f.State.PointCount[0]);
        // The new tail point starts exactly on the old one, so the body does not jump when it
        // grows.
        Assert.Equal(f.State.Points[0, 13], f.State.Points[0, 14]);
        // One segment thickens the whole snake: head and segments alike gain 0.0008888.
        Assert.Equal(0.2674888f + 0.0008888f, body.Parts[0].Transform.LocalScale.X, 6);
        for (int i = 1; i < 15; i++) Assert.Equal(0.2230888f + 0.0008888f, body.Parts[i].Transform.LocalScale.Y, 6);
    }

    [Fact]
    public void A_computer_body_gets_a_random_extra_length_and_a_matching_thickness()
    {
        using var f = new GameFixture();
        var body = f.Roster.Body(3);
        // The length is random, so many bodies are built to cover its range. Kill at the end of
        // each round lets the next Build start from the head alone.
        for (int n = 0; n < 200; n++)
        {
            body.Build(-1, 0, 2, Color.Blue);
            int extra = body.ExtraLength;
            Assert.InRange(extra, 2, 37);
            Assert.Equal(body.MinimumParts + extra + 1, f.State.PointCount[3]);
            // The upper limit grows with the length: an extra of 2 allows 0.86 to 0.89, an extra
            // of 37 allows up to 1.59. The 1e-5 covers float rounding.
            Assert.InRange(body.SizeFactor, 0.86f - 1e-5f, 0.86f + (2 * extra - 1) * 0.01f + 1e-5f);
            // Head and segments scale by the same factor from different base sizes, 0.2222 and
            // 0.18.
            Assert.Equal(body.SizeFactor * 0.18f, body.Parts[1].Transform.LocalScale.X, 5);
            Assert.Equal(body.SizeFactor * 0.2222f, body.Parts[0].Transform.LocalScale.X, 5);
            body.Kill();
        }
    }

    [Fact]
    public void Skin_eight_bands_four_white_four_blue_from_the_first_segment()
    {
        using var f = new GameFixture();
        var body = f.Roster.Body(0);
        body.Build(1, 0, 8, Color.White);

        // Twelve segments show one and a half rounds of the pattern: 1 to 4 white, 5 to 8 blue, 9
        // to 12 white again.
        for (int i = 1; i <= 12; i++)
        {
            var want = i is >= 5 and <= 8 ? Color.Blue : Color.White;
            Assert.Equal(want, Renderer(body, i).Color);
            Assert.Same(body.NormalSegment, Renderer(body, i).Sprite);
        }
    }

    [Fact]
    public void Recolouring_the_preview_shifts_the_bands_one_segment_forward()
    {
        using var f = new GameFixture();
        var body = f.Roster.Body(0);
        body.Build(1, 0, 2, Color.Green);
        // Recolour is given only the head's colour and takes the skin number from the game, so
        // this has to be set first.
        f.Game.Skin = 8;

        body.Recolour(Color.White);

        Assert.Equal(8, body.Skin);
        Assert.Equal(Color.White, Renderer(body, 0).Color);
        // Segment i wears what Build would give segment i + 1: blue covers 4 to 7 here, but 5 to 8
        // on a freshly built body.
        for (int i = 1; i <= 11; i++)
        {
            var want = i is >= 4 and <= 7 ? Color.Blue : Color.White;
            Assert.Equal(want, Renderer(body, i).Color);
        }
    }

    [Fact]
    public void A_plain_skin_takes_the_heads_colour_and_recolours_whole()
    {
        using var f = new GameFixture();
        var body = f.Roster.Body(0);
        body.Build(1, 0, 3, Color.Red);
        Assert.All(body.Parts.Skip(1), p => Assert.Equal(Color.Red, p.GetRequired<SpriteRenderer>().Color));

        f.Game.Skin = 5;
        body.Recolour(Color.Cyan);

        Assert.All(body.Parts.Skip(1), p => Assert.Equal(Color.Cyan, p.GetRequired<SpriteRenderer>().Color));
    }

    /// <summary>
    /// Attribute arguments must be constants, while the sprites exist only once a fixture is up.
    /// The rows therefore name a picture, and the test looks up the sprite.
    /// </summary>
    public enum Pic { Normal, Usa, China }

    /// <summary>
    /// Many rows sit on both sides of a colour change: skin 9, for one, is red at n = 3 and yellow
    /// at n = 4.
    /// </summary>
    [Theory]
    [InlineData(9, 3, Pic.Normal, "red")]
    [InlineData(9, 4, Pic.Normal, "yellow")]
    [InlineData(10, 0, Pic.Normal, "gray")]
    [InlineData(10, 7, Pic.Normal, "green")]
    [InlineData(11, 0, Pic.Usa, "white")]
    [InlineData(11, 3, Pic.Usa, "white")]
    [InlineData(11, 5, Pic.Normal, "red")]
    [InlineData(11, 6, Pic.Normal, "white")]
    [InlineData(11, 12, Pic.Normal, "white")]
    [InlineData(12, 2, Pic.China, "white")]
    [InlineData(12, 6, Pic.Normal, "red")]
    [InlineData(12, 7, Pic.Normal, "yellow")]
    [InlineData(13, 3, Pic.Normal, "yellow")]
    [InlineData(13, 4, Pic.Normal, "red")]
    [InlineData(13, 8, Pic.Normal, "red")]
    [InlineData(13, 9, Pic.Normal, "gray")]
    [InlineData(13, 12, Pic.Normal, "yellow")]
    [InlineData(14, 3, Pic.Normal, "white")]
    [InlineData(14, 8, Pic.Normal, "blue")]
    [InlineData(14, 11, Pic.Normal, "red")]
    [InlineData(15, 0, Pic.Normal, "white")]
    [InlineData(15, 1, Pic.Normal, "red")]
    [InlineData(15, 2, Pic.Normal, "blue")]
    [InlineData(15, 3, Pic.Normal, "gray")]
    [InlineData(15, 4, Pic.Normal, "black")]
    [InlineData(15, 5, Pic.Normal, "cyan")]
    [InlineData(15, 6, Pic.Normal, "yellow")]
    [InlineData(15, 7, Pic.Normal, "white")]
    [InlineData(15, 9, Pic.Normal, "red")]
    public void Patterned_skins(int skin, int n, Pic pic, string colour)
    {
        using var f = new GameFixture();
        var body = f.Roster.Body(0);
        // SkinOf is static and works from its arguments alone, so no body is built; this one only
        // lends its three sprites.
        var (sprite, color) = SnakeBody.SkinOf(skin, n, body.NormalSegment, body.UsaSegment, body.ChinaSegment);
        var wantSprite = pic switch { Pic.Usa => body.UsaSegment, Pic.China => body.ChinaSegment, _ => body.NormalSegment };
        Assert.Same(wantSprite, sprite);
        // White has no arm of its own and comes from the default, as would any name not listed.
        var want = colour switch
        {
            "red" => Color.Red,
            "yellow" => Color.Yellow,
            "gray" => Color.Gray,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "black" => Color.Black,
            "cyan" => Color.Cyan,
            _ => Color.White,
        };
        Assert.Equal(want, color);
    }

    [Fact]
    public void Every_new_segment_is_drawn_behind_the_ones_before_it()
    {
        using var f = new GameFixture();
        var body = f.Roster.Body(0);
        body.Build(1, 0, 0, Color.White);
        // Segment i gets order -(i + 1), so 1 has -2 and 10 has -11. The loop starts at 2 to
        // compare segments only, leaving out the head.
        Assert.Equal(-2, Renderer(body, 1).SortingOrder);
        Assert.Equal(-11, Renderer(body, 10).SortingOrder);
        for (int i = 2; i < body.Parts.Count; i++)
            Assert.Equal(Renderer(body, i - 1).SortingOrder - 1, Renderer(body, i).SortingOrder);
    }

    [Fact]
    public void Killing_a_long_body_leaves_only_the_hidden_head()
    {
        using var f = new GameFixture();
        var body = f.Roster.Body(0);
        body.Build(1, 0, 0, Color.White);
        while (body.Parts.Count < 100) body.AddSegment(1, 0);
        Assert.Equal(100, f.State.PointCount[0]);

        body.Kill();

        // The head is the roster's own object, so it is hidden rather than removed and can serve
        // the next Build. The point count still drops to 0, although one part remains.
        Assert.Single(body.Parts);
        Assert.Same(f.Roster.Heads[0], body.Parts[0]);
        Assert.False(body.Parts[0].ActiveSelf);
        Assert.Equal(0, f.State.PointCount[0]);
    }

    [Fact]
    public void A_body_stops_growing_at_1266_parts()
    {
        using var f = new GameFixture();
        var body = f.Roster.Body(0);
        body.Build(1, 0, 0, Color.White);
        while (body.Parts.Count < SnakeBody.MaxParts) body.AddSegment(0, 0);

        // One call beyond the limit must change neither the parts nor the points, or the two would
        // fall out of step. The limit is read from MaxParts, so the test follows a change there.
        body.AddSegment(0, 0);

        Assert.Equal(SnakeBody.MaxParts, body.Parts.Count);
        Assert.Equal(SnakeBody.MaxParts, f.State.PointCount[0]);
    }
}
