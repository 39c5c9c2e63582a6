/*
 * Checks ways of sparing drawing work against the plain result they stand in for. ClearCells maps
 * the parts of a picture that have no alpha, ReleasePixels drops pixels that can be drawn again, a
 * RadialShade replaces a picture where the target takes it, and upcoming texts are preloaded
 * before they show. The painter tests build a scene with CanvasPainterTests.Build and paint it
 * into a private Target that logs calls; the others read textures directly.
 */
using Zorlan.Engine;
using Zorlan.Game.Art;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Engine;

public class ClearCellsTests
{
    [Fact]
    public void The_vignettes_clear_cells_are_clear_to_filtering_and_most_of_its_middle()
    {
        var tex = ScreenArt.Shared.Vignette.Texture;
        // Cell (c, r) starts at texel (c × cell, r × cell). The check below reaches one texel past
        // it on all sides, since linear filtering blends neighbours, and is cut off at the
        // picture's edges.
        int w = tex.Width, h = tex.Height, cell = ClearMap.CellSize;
        var map = TexturePixels.ClearCells(tex.Pixels, w, h);
        Assert.NotNull(map);
        int clear = 0;
        for (int r = 0; r < map!.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                if (!map.IsClear(c, r)) continue;
                clear++;
                // Every texel a filtered pixel of the cell can read has no alpha, so leaving the cell out changes nothing.
                for (int y = Math.Max(0, r * cell - 1); y < Math.Min(h, (r + 1) * cell + 1); y++)
                    for (int x = Math.Max(0, c * cell - 1); x < Math.Min(w, (c + 1) * cell + 1); x++)
                        Assert.Equal(0, tex.Pixels[(y * w + x) * 4 + 3]);
            }
        // The clear middle is about half the picture.
        Assert.InRange(clear / (double)(map.Columns * map.Rows), 0.4, 0.6);
        // AllClear takes left, top, right and bottom in texels, not cells: the 40 × 40 block about
        // the centre is clear, the top left corner is not.
        Assert.True(map.AllClear(w / 2 - 20, h / 2 - 20, w / 2 + 20, h / 2 + 20));
        Assert.False(map.AllClear(0, 0, 8, 8));
    }

    [Theory]
    [InlineData(64, 64)]     // small: drawn whole
    [InlineData(512, 512)]   // opaque: nothing to spare
    public void Small_or_solid_pictures_are_drawn_whole(int w, int h)
    {
        var px = new byte[w * h * 4];
        // With alpha 255 throughout no cell can be clear, and the answer is null rather than an
        // empty map.
        Array.Fill(px, (byte)255);
        Assert.Null(TexturePixels.ClearCells(px, w, h));
    }
}

public class TexturePixelsReleaseTests
{
    [Fact]
    public void A_drawn_picture_lets_its_pixels_go_and_draws_the_same_again_while_a_plain_one_keeps_them()
    {
        var drawn = Texture.Draw(16, 8, c => c.Clear(new SkiaSharp.SKColor(10, 200, 30, 128)), "drawn");
        // A copy, so the comparison below does not depend on the array being released.
        var before = drawn.Pixels.ToArray();
        bool opaque = drawn.IsOpaque;
        Assert.True(drawn.ReleasePixels());
        Assert.False(drawn.HasPixels);
        // Asked before Pixels is read, because that read brings the pixels back and the answer has
        // to hold while they are gone.
        Assert.Equal(opaque, drawn.IsOpaque);
        Assert.Equal(before, drawn.Pixels);
        Assert.True(drawn.HasPixels);

        // Made from given bytes, it has no drawing to repeat, so ReleasePixels refuses with false
        // and the bytes stay.
        var plain = new Texture(1, 1, [1, 2, 3, 4]);
        Assert.False(plain.ReleasePixels());
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, plain.Pixels);
    }
}

public class TextPixelsTests
{
    [Fact]
    public void A_texts_picture_keeps_its_pixels_since_the_fonts_it_was_drawn_with_are_gone()
    {
        var tex = TextRenderer.Shared.Render("keep", "sans", 20f);
        Assert.False(tex.ReleasePixels());
        Assert.True(tex.HasPixels);
    }
}

public class RadialShadeTests
{
    private sealed class Target(bool takesShades) : ICanvasTarget
    {
        public readonly List<string> Calls = new();
        public void Clear(Color color) { }
        public void DrawTexture(Texture t, System.Numerics.Vector2 at, float w, float h, System.Numerics.Vector2 pivot, float deg, Color tint, bool additive = false) => Calls.Add(t.Name);
        public void FillCircle(System.Numerics.Vector2 c, float r, Color color) { }
        public void FillRect(float x, float y, float w, float h, Color color) { }
        /// <summary>
        /// The return value tells the painter whether the shade was drawn. The call is logged
        /// either way, so a refusal shows up as the shade followed by the picture's own name.
        /// </summary>
        public bool FillRadial(float x, float y, float w, float h, RadialShade shade, Color tint)
        {
            Calls.Add("shade");
            return takesShades;
        }
    }

    [Theory]
    [InlineData(true, "shade")]
    [InlineData(false, "shade,vignette")]
    public void A_shaded_image_is_drawn_as_its_shade_where_the_target_can_and_as_its_picture_elsewhere(bool takesShades, string calls)
    {
        var (_, _, scene) = CanvasPainterTests.Build(s =>
        {
            var go = s.CreateObject("vignette");
            go.Transform.Position = new System.Numerics.Vector3(640, 360, 0);
            var img = go.AddComponent<ImageWidget>();
            img.Sprite = ScreenArt.Shared.Vignette;
            img.Shade = ScreenArt.VignetteShade;
            img.Size = new System.Numerics.Vector2(TestGame.Identity.Canvas.Width, TestGame.Identity.Canvas.Height);
        });
        var target = new Target(takesShades);
        new CanvasPainter().Paint(scene, 1f, target);
        Assert.Equal(calls, string.Join(",", target.Calls));
    }

    [Fact]
    public void The_vignettes_shade_says_what_its_picture_shows()
    {
        var tex = ScreenArt.Shared.Vignette.Texture;
        var shade = ScreenArt.VignetteShade;
        // The shade's radius and centre are fractions of the picture's size, the radius of its
        // width.
        float radius = shade.Radius * tex.Width;
        for (int x = tex.Width / 2; x < tex.Width; x += 7)
        {
            int y = tex.Height / 2;
            // Distance from the centre in radii, taken at the middle of the texel, hence the half.
            float at = (x + 0.5f - shade.Centre.X * tex.Width) / radius;
            var stops = shade.Stops;
            // Finds the last stop before this distance, or the first stop if there is none. Alpha
            // runs straight between stops: alphas 0 and 0.6 at 0.5 and 1 would give 0.3 at 0.75.
            // The clamp holds the first alpha ahead of the first stop, and the last alpha holds
            // past the last stop.
            int k = 0;
            while (k + 1 < stops.Length && stops[k + 1].At < at) k++;
            float alpha = k + 1 < stops.Length
                ? stops[k].Alpha + (stops[k + 1].Alpha - stops[k].Alpha) * Math.Clamp((at - stops[k].At) / (stops[k + 1].At - stops[k].At), 0, 1)
                : stops[^1].Alpha;
            Assert.InRange(tex.Pixels[(y * tex.Width + x) * 4 + 3] / 255f - alpha, -3 / 255f, 3 / 255f);
        }
    }
}

public class UpcomingTextTests
{
    private sealed class Target : ICanvasTarget
    {
        public readonly List<Texture> Preloaded = new();
        public void Clear(Color color) { }
        public void DrawTexture(Texture t, System.Numerics.Vector2 at, float w, float h, System.Numerics.Vector2 pivot, float deg, Color tint, bool additive = false) { }
        public void FillCircle(System.Numerics.Vector2 c, float r, Color color) { }
        public void FillRect(float x, float y, float w, float h, Color color) { }
        public void Preload(Texture texture) => Preloaded.Add(texture);
    }

    [Fact]
    public void A_widgets_upcoming_texts_are_made_ready_once_when_it_is_first_drawn()
    {
        TextWidget widget = null!;
        var (_, _, scene) = CanvasPainterTests.Build(s =>
        {
            widget = s.CreateObject("row").AddComponent<TextWidget>();
            widget.Text = "#1. Ann";
            widget.Size = new System.Numerics.Vector2(300, 40);
            widget.Upcoming = ["#1. Ann", "#1. Bob", "7"];
        });
        var target = new Target();
        var painter = new CanvasPainter();
        painter.Paint(scene, 1f, target);
        // Numbers are drawn from the digits, which have their own making ahead.
        Assert.Equal(new[] { "#1. Ann", "#1. Bob" }, target.Preloaded.Select(t => t.Name).Where(n => n.StartsWith('#')));
        // The count includes whatever the digits added, which the filter on # leaves out; a second
        // paint must add nothing at all.
        int made = target.Preloaded.Count;
        painter.Paint(scene, 1f, target);
        Assert.Equal(made, target.Preloaded.Count);
    }
}
