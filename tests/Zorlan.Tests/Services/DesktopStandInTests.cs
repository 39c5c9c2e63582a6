/*
 * Checks the desktop versions of two phone services, sharing and the review flow, by what they
 * leave in the clipboard, the notice and the settings.
 */
using Zorlan.Engine;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;
using Zorlan.Tests.Support;
using Zorlan.Game.Scenes;

namespace Zorlan.Tests.Services;

public class DesktopStandInTests
{
    [Fact]
    public void Sharing_tells_the_player_where_the_file_is_and_puts_its_path_on_the_clipboard()
    {
        var runtime = new GameRuntime(ZorlanGame.Identity, log: _ => { }, seed: 1);
        // The host is tied to the runtime here, so text that the sheet copies through the runtime
        // arrives on this host's clipboard.
        var host = new HeadlessHost(runtime);
        var sheet = new DesktopShareSheet(runtime);
        var request = new ShareRequest("🐍 \n\nhttps://zorlan.example/", "/data/zorlan/Zorlan_highscore.png", "", "🐍", "image/png", true, "🐍");

        sheet.Share(request);

        Assert.Equal("/data/zorlan/Zorlan_highscore.png", host.Clipboard);
        Assert.Contains("/data/zorlan/Zorlan_highscore.png", runtime.CurrentNotice!.Text);
        Assert.Same(request, sheet.Last);
    }

    [Fact]
    public void The_review_flow_on_the_desktop_ends_without_error_so_the_review_counts_as_given()
    {
        var settings = new SettingsStore();
        // With 12 runs counted and no review given, loading asks for one. The flow is requested
        // and launched once, and its end without error raises the review count from 0 to 1.
        settings.Set(LoadingController.CountRunningKey, "12");
        settings.Set(LoadingController.CountReviewKey, "0");
        var run = new LoadingRun(settings);

        run.RunToGame();

        var flow = Assert.IsType<LocalReviewFlow>(run.Runtime.Services.Find<IReviewFlow>());
        Assert.Equal((1, 1), (flow.Requests, flow.Launches));
        Assert.Equal("1", settings.Get(LoadingController.CountReviewKey));
    }
}
