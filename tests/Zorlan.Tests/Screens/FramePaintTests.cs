using Zorlan.Engine;
using Zorlan.Game.Bot;
using Zorlan.Game.Scenes;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.UI;

/// <summary>Whole frames of play, the painter included, as the desktop host makes them.</summary>
public class FramePaintTests
{
    [Fact]
    public void A_thousand_frames_of_bot_play_paint_without_allocating()
    {
        using var f = new GameFixture(options: new GameSceneOptions { PressPlay = true });
        f.Runtime.Input.Source = new PlayerBot();
        var painter = new CanvasPainter();
        var target = new CountingTarget();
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
