using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Bot;
using Zorlan.Game.Scenes;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.UI;

/// <summary>Whole frames of play, the painter included, as the desktop host makes them.</summary>
public class FramePaintTests
{
    /// <summary>A target that takes every kind of call the window's does and draws nothing, so that what is measured is the painter's own.</summary>
    private sealed class Nowhere : ICanvasTarget
    {
        public int Calls;
        public void Clear(Color color) { }
        public void DrawTexture(Texture t, Vector2 at, float w, float h, Vector2 pivot, float deg, Color tint, bool additive = false) => Calls++;
        public void FillCircle(Vector2 c, float r, Color color) => Calls++;
        public void FillRect(float x, float y, float w, float h, Color color) => Calls++;
        public void DrawTiled(Texture t, float x, float y, float w, float h, Vector2 uv0, Vector2 uv1, Color tint) => Calls++;
        public void DrawStrip(Texture t, ReadOnlySpan<Vector2> sides, ReadOnlySpan<float> along, float across, Color tint) => Calls++;

        public bool FillRadial(float x, float y, float w, float h, RadialShade shade, Color tint)
        {
            Calls++;
            return true;
        }
    }

    [Fact]
    public void A_thousand_frames_of_bot_play_paint_without_allocating()
    {
        using var f = new GameFixture(options: new GameSceneOptions { PressPlay = true });
        f.Runtime.Input.Source = new PlayerBot();
        var painter = new CanvasPainter();
        var target = new Nowhere();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                f.Host.Frame();
                painter.Paint(f.Scene, f.Runtime.Time.StepBlend, target);
            }
        }
        // A game under way: its pictures, texts and the fits of its names made.
        Frames(1000);

        target.Calls = 0;
        Assert.Equal(0, Allocation.Least(() => Frames(1000), runs: 3));
        Assert.True(target.Calls > 1000 * 20, $"{target.Calls} calls: the frames drew too little to tell");
    }
}
