using Zorlan.Engine;
using Zorlan.Engine.Raylib;
using Zorlan.Game.Scenes;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Startup;

/// <summary>The loading picture the program ships, which a start without a kept first frame shows at once.</summary>
public class LoadingPictureTests
{
    private static CanvasSize Canvas => ZorlanGame.Identity.Canvas;

    [Fact]
    public void The_shipped_picture_is_the_loading_scenes_first_frame_without_its_status()
    {
        var shipped = FirstFrame.ReadPicture(DesktopStartup.LoadingPicturePath, Canvas);
        Assert.NotNull(shipped);

        var run = new LoadingRun(new SettingsStore());
        run.Host.Frame();
        var scene = run.Runtime.Scene!;
        Assert.Equal(LoadingScene.Name, scene.Name);
        scene.Find("Status")!.SetActive(false);
        var drawn = SoftwareRenderer.Render(scene).Pixels;

        // The software renderer filters and rounds a little differently from the window's: alike is a small mean
        // difference, where a title, ground or strip of another look or place differs by far more.
        double difference = 0;
        for (int i = 0; i < drawn.Length; i += 4)
            for (int c = 0; c < 3; c++) difference += Math.Abs(drawn[i + c] - shipped[i + c]);
        double mean = difference / (drawn.Length / 4 * 3);
        Assert.True(mean < 1.5, $"assets/loading.png differs from the loading scene by {mean:F2} levels a channel on average; " +
            "remake it as the README says (Benchmarks: --loading-picture)");
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a picture")]
    [InlineData("another size")]
    public void A_picture_that_cannot_be_shown_reads_as_none(string damage)
    {
        using var home = new TempHome();
        string path = Path.Combine(home.Path, "loading.png");
        switch (damage)
        {
            case "not a picture": File.WriteAllText(path, "not a picture"); break;
            case "another size": File.Copy(DesktopStartup.LoadingPicturePath, path); break;
        }
        var canvas = damage == "another size" ? new CanvasSize(Canvas.Width / 2, Canvas.Height / 2) : Canvas;

        Assert.Null(FirstFrame.ReadPicture(path, canvas));
    }
}
