/*
 * Checks the game's pictures by reading their pixels rather than by comparing them with stored
 * images. Pixels are four bytes each, row after row, with alpha last, and Diff and Opaque walk
 * that layout for the tests. Most checks are thresholds on sums or means, so the drawing may
 * change a little without breaking them. The tests only read the set of art they share.
 */
using Zorlan.Engine;
using Zorlan.Game.Art;

namespace Zorlan.Tests.Art;

public class GameArtTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test, which would otherwise
    /// draw the art again every time.
    /// </summary>
    private static readonly GameArt Art = GameArt.Create();

    [Fact]
    public void Ground_repeats_after_a_quarter_of_its_width_and_height()
    {
        Assert.Equal(new System.Numerics.Vector2(40, 30), Art.Ground.WorldSize);
        Assert.True(GameArt.GroundRepeatsAtQuarterShift(Art));
    }

    [Fact]
    public void Ground_is_its_tile_four_times_each_way_and_the_tile_wraps_onto_itself()
    {
        var ground = Art.Ground;
        Assert.Equal(new System.Numerics.Vector2(4, 4), ground.Repeat);
        Assert.Equal((GameArt.GroundTileWidth, GameArt.GroundTileHeight), (ground.Texture.Width, ground.Texture.Height));
        Assert.True(ground.Texture.IsOpaque);
        // Across the seam, the tile's last column and row lead on into its first ones: no edge is darker or lighter.
        var t = ground.Texture;
        // The seam compares the last column with the first, and inside compares the two middle
        // columns. If neighbours inside differ by 10 a row on average, the seam may differ by just
        // under 24. The extra 4 a row lets a perfectly flat tile pass, where inside is 0.
        double seam = 0, inside = 0;
        for (int y = 0; y < t.Height; y++)
        {
            seam += Diff(t, t.Width - 1, y, 0, y);
            inside += Diff(t, t.Width / 2 - 1, y, t.Width / 2, y);
        }
        Assert.True(seam < inside * 2 + t.Height * 4, $"seam {seam} against {inside} inside");
    }

    /// <summary>
    /// Sums the differences of the three colour channels and leaves alpha out, so the result runs
    /// from 0 to 765.
    /// </summary>
    private static int Diff(Texture t, int x0, int y0, int x1, int y1)
    {
        int a = (y0 * t.Width + x0) * 4, b = (y1 * t.Width + x1) * 4, d = 0;
        for (int k = 0; k < 3; k++) d += Math.Abs(t.Pixels[a + k] - t.Pixels[b + k]);
        return d;
    }

    [Fact]
    public void Every_picture_is_named_centred_and_sized_in_world_units()
    {
        var all = Art.All().ToList();
        // Names must be unique, since the tint test below looks pictures up with Single, which
        // throws on a duplicate.
        Assert.Equal(all.Count, all.Select(a => a.Name).Distinct().Count());
        Assert.Equal(5, Art.Fruits.Length);
        Assert.Equal(3, Art.Candy.Length);
        Assert.Equal(6, Art.Emoji.Length);
        foreach (var (name, sprite) in all)
        {
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
            float expected = name == "Ground" ? 30 : 1;
            Assert.True(MathF.Abs(sprite.WorldSize.Y - expected) < 1e-4f, name);
            Assert.True(Opaque(sprite.Texture) > 0, $"{name} is empty");
        }
        // A segment's own name is not its name in the list: All has "SegmentNormal" where the
        // segment itself says "normal".
        Assert.Equal(("normal", "usa", "china"), (Art.SegmentNormal.Name, Art.SegmentUsa.Name, Art.SegmentChina.Name));
    }

    [Theory]
    [InlineData("Head")]
    [InlineData("SegmentNormal")]
    [InlineData("Cloud")]
    [InlineData("Virus")]
    [InlineData("Panel")]
    public void Tinted_pictures_are_light_and_colourless(string name)
    {
        var t = Art.All().Single(a => a.Name == name).Sprite.Texture;
        double sum = 0, n = 0, chroma = 0;
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            // Faint edge pixels are skipped. If no pixel were left, the means would be NaN and
            // both checks would fail.
            if (t.Pixels[i + 3] < 128) continue;
            int r = t.Pixels[i], g = t.Pixels[i + 1], b = t.Pixels[i + 2];
            sum += (r + g + b) / 3.0;
            // The spread between the strongest and weakest channel, 0 for a pure grey: (200, 190,
            // 195) adds 10 here and 195 to the brightness.
            chroma += Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
            n++;
        }
        Assert.True(sum / n > 190, $"{name} mean brightness {sum / n:F0}");
        Assert.True(chroma / n < 16, $"{name} mean chroma {chroma / n:F0}");
    }

    [Fact]
    public void Eyes_sit_in_the_lower_half_because_the_head_faces_down()
    {
        var t = Art.HeadEyes.Texture;
        double weight = 0, y = 0;
        for (int row = 0; row < t.Height; row++)
            for (int x = 0; x < t.Width; x++)
            {
                byte a = t.Pixels[(row * t.Width + x) * 4 + 3];
                weight += a;
                // Rows count downwards and are weighted by alpha, giving the row of the eyes'
                // centre: in a picture 100 high it must lie below row 55.
                y += a * row;
            }
        Assert.True(y / weight > t.Height * 0.55, "eyes should lie towards the bottom of the picture");
    }

    [Fact]
    public void Shared_is_one_instance_across_threads()
    {
        var seen = new GameArt[8];
        // Each index writes its own element, so the array needs no lock.
        Parallel.For(0, seen.Length, i => seen[i] = GameArt.Shared);
        Assert.All(seen, a => Assert.Same(seen[0], a));
        Assert.NotSame(GameArt.Create(), GameArt.Create());
    }

    /// <summary>
    /// Counts pixels with any alpha at all, even 1, so it only tells an empty picture from a drawn
    /// one.
    /// </summary>
    private static int Opaque(Texture t)
    {
        int n = 0;
        for (int i = 3; i < t.Pixels.Length; i += 4) if (t.Pixels[i] > 0) n++;
        return n;
    }
}
