/*
 * Checks the two ways a shaded ImageWidget can reach the screen: as a radial gradient where the
 * canvas target can fill one, or as its texture otherwise. One test paints a scene onto a
 * recording target and compares the calls; the other samples the vignette texture and compares its
 * alpha with the gradient's stops.
 */
using Zorlan.Engine;
using Zorlan.Game.Art;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Engine;

public class RadialShadeTests
{
    /// <summary>
    /// FillRadial returns the flag, and false sends the painter on to DrawTexture. The attempt is
    /// recorded either way, which is why the refusing target lists "shade,vignette".
    /// </summary>
    private sealed class Target(bool takesShades) : ICanvasTarget
    {
        public readonly List<string> Calls = new();
        public void Clear(Color color) { }
        public void DrawTexture(Texture t, System.Numerics.Vector2 at, float w, float h, System.Numerics.Vector2 pivot, float deg, Color tint, bool additive = false) => Calls.Add(t.Name);
        public void FillCircle(System.Numerics.Vector2 c, float r, Color color) { }
        public void FillRect(float x, float y, float w, float h, Color color) { }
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
        // Radius and Centre are fractions of the texture's width, so they are scaled to pixels
        // before use.
        float radius = shade.Radius * tex.Width;
        for (int x = tex.Width / 2; x < tex.Width; x += 7)
        {
            int y = tex.Height / 2;
            // Half a pixel is added to measure from the pixel's centre, and dividing by the radius
            // gives the same scale as the stops' At.
            float at = (x + 0.5f - shade.Centre.X * tex.Width) / radius;
            var stops = shade.Stops;
            // Ends as the index of the last stop before this point, or 0. The search relies on the
            // stops being in ascending order of At.
            int k = 0;
            while (k + 1 < stops.Length && stops[k + 1].At < at) k++;
            // Blends linearly between the two stops around the point. The clamp keeps a point
            // ahead of the first stop at that stop's alpha, and past the last stop its alpha
            // holds.
            float alpha = k + 1 < stops.Length
                ? stops[k].Alpha + (stops[k + 1].Alpha - stops[k].Alpha) * Math.Clamp((at - stops[k].At) / (stops[k + 1].At - stops[k].At), 0, 1)
                : stops[^1].Alpha;
            // Pixels take four bytes each with alpha as the fourth, and three levels of 255 are
            // allowed for rounding.
            Assert.InRange(tex.Pixels[(y * tex.Width + x) * 4 + 3] / 255f - alpha, -3 / 255f, 3 / 255f);
        }
    }
}
