/*
 * Paints a scene with one text widget twice onto a recording target, to check that the widget's
 * upcoming texts reach Preload on the first paint and that the second paint adds nothing.
 */
using Zorlan.Engine;

namespace Zorlan.Tests.Engine;

public class UpcomingTextTests
{
    /// <summary>
    /// Drawing calls do nothing here; textures handed to Preload are kept in call order.
    /// </summary>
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
            // The first entry equals the current text and must still be preloaded once; "7" lacks
            // the leading # and so drops out of the filtered names below.
            widget.Upcoming = ["#1. Ann", "#1. Bob", "7"];
        });
        var target = new Target();
        var painter = new CanvasPainter();
        painter.Paint(scene, 1f, target);
        // Numbers are drawn from the digits, which have their own making ahead.
        Assert.Equal(new[] { "#1. Ann", "#1. Bob" }, target.Preloaded.Select(t => t.Name).Where(n => n.StartsWith('#')));
        // Counts all preloads, digits included, so the second paint may not preload anything.
        int made = target.Preloaded.Count;
        painter.Paint(scene, 1f, target);
        Assert.Equal(made, target.Preloaded.Count);
    }
}
