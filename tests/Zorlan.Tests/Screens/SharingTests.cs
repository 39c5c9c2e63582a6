/*
 * Checks what the share and rank buttons do, what their notices cover on screen, and how stored
 * scores feed the scoreboard. Sharing runs over several steps after the click, so the tests step
 * the game before they look at the share sheet, the clipboard or the notice. Tests that touch the
 * screenshot use a temporary home, whose data folder holds it. Overlaps are found by painting the
 * scene into a recorder and comparing the notice's strip with the rectangles of the widgets.
 */
using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;
using Zorlan.Game.UI;
using Zorlan.Tests.Engine;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.UI;

/// <summary>The share and rank buttons, and the leaderboard's best players on the scoreboard.</summary>
public class SharingTests
{
    [Fact]
    public void Share_saves_a_fresh_screenshot_and_tells_where_it_is()
    {
        using var home = new TempHome();
        using var f = new GameFixture(home: home.Path);
        f.RunToMenus();
        string path = Path.Combine(home.Path, "data", Screens.ScreenshotFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Planted where the screenshot will go. Its first byte is the letter a (0x61), while a PNG
        // starts with 0x89, so a leftover of this file can't pass for a fresh capture.
        File.WriteAllText(path, "an old picture");

        f.Click(f.Button("Share"));
        f.Steps(10);

        var sheet = (DesktopShareSheet)f.Runtime.Services.Find<IShareSheet>()!;
        var shared = sheet.Last!;
        // The shared path may contain a doubled slash, which names the same file; it is folded
        // before the comparison.
        Assert.Equal(path, shared.FilePath.Replace("//", "/"));
        Assert.Equal("image/png", shared.MimeType);
        Assert.Equal("🐍", shared.Subject);
        Assert.Equal("🐍 \n\n" + GameConfig.Of(f.Runtime).StorePage, shared.Body);
        // The old file went before the capture: what is there now is a picture.
        Assert.Equal(0x89, File.ReadAllBytes(path)[0]);
        Assert.Equal(shared.FilePath, f.Host.Clipboard);
        Assert.Contains(shared.FilePath, f.Runtime.CurrentNotice!.Text);
    }

    /// <summary>The dark strip of the notice as last painted, in canvas pixels.</summary>
    private static (float X, float Y, float W, float H) NoticeStrip(GameFixture f)
    {
        var rec = new CanvasPainterTests.Recorder();
        new CanvasPainter().Paint(f.Scene, 1f, rec);
        // The notice is painted after the widgets, so its strip is the last rectangle recorded.
        // Painting at scale 1 keeps it in the same units as the widgets' Rect.
        var strip = rec.Calls.Last(c => c.Kind == "rect");
        return (strip.At.X, strip.At.Y, strip.W, strip.H);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch don't overlap: one from 0 to 10
    /// and one starting at 10 are apart.
    /// </summary>
    private static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Theory]
    [InlineData("settings")]
    [InlineData("skins")]
    [InlineData("play")]
    public void A_notice_covers_no_control_nor_the_skin_caption_and_one_about_the_menus_leaves_with_them(string screen)
    {
        using var home = new TempHome();
        using var f = new GameFixture(home: home.Path);
        f.RunToMenus();
        // The settings case needs no click here, as the menus open on that screen.
        if (screen == "skins") f.Click(f.Button("Skins"));
        f.Click(f.Button("Share"));
        f.Steps(10);
        string saved = f.Runtime.CurrentNotice!.Text;
        if (screen == "play")
        {
            f.Click(f.Button("Play"));
            f.RunToPhase(GamePhase.Play);
            // The screenshot's notice was about the menus: it went with them.
            Assert.Null(f.Runtime.CurrentNotice);
            // The wider the strip, the more controls it could cover, so a long text makes this the
            // harder case.
            f.Runtime.Notify("A notice in play, long enough to need a good part of the canvas's width to show in full");
        }
        else Assert.StartsWith("Saved to", saved);

        var strip = NoticeStrip(f);
        // Inactive and nearly transparent widgets are left out, since the player can't see them
        // covered. The caption is picked by its object name because its widget type is not among
        // the controls.
        var covered = f.Scene.Widgets.Where(w => w.IsActiveAndEnabled && w.Color.A > 0.05f &&
            (w is ButtonWidget or InputFieldWidget or JoystickWidget or HoldButtonWidget || w.GameObject.Name == "Skin") && Overlap(strip, w.Rect));
        Assert.Empty(covered.Select(w => w.GameObject.Name));
    }

    [Fact]
    public void Share_with_an_unusable_data_folder_says_so_and_the_game_goes_on()
    {
        using var home = new TempHome();
        using var f = new GameFixture(home: home.Path);
        f.RunToMenus();
        Directory.Delete(Path.Combine(home.Path, "data"), recursive: true); // the leaderboard made it at start
        // A file under the folder's name keeps the folder from being made again, so saving must
        // fail. This comes after RunToMenus, when the leaderboard has already opened its store.
        File.WriteAllText(Path.Combine(home.Path, "data"), "a file where the folder should be");

        f.Click(f.Button("Share"));
        f.Steps(10);

        Assert.StartsWith("Could not save the screenshot", f.Runtime.CurrentNotice!.Text);
        Assert.True(f.Screens.MenusAcceptButtons);
    }

    /// <summary>
    /// At most six stored players join: three stay three, while seven and eight are both cut to
    /// six.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(7, 6)]
    [InlineData(8, 6)]
    public void The_best_players_join_the_scoreboard_offline_when_a_game_starts(int players, int expected)
    {
        using var f = new GameFixture();
        f.RunToMenus();
        var book = ((LocalGameServices)f.Runtime.Services.Find<IGameServices>()!).Scores;
        // Falling scores put Best0 on top with 1000. They are reported before Play, because the
        // board is asked for when the game starts.
        for (int i = 0; i < players; i++) book.Report(GameConfig.DefaultLeaderboardId, $"Best{i}", 1000 - i, f.Clock.Now);

        f.Click(f.Button("Play"));
        f.Steps(3); // the store answers from its own thread

        // The ranking holds other players too; the prefix picks out those that came from the
        // store.
        var best = f.Screens.Ranking.Where(p => p.Name.StartsWith("Best", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected, best.Count);
        Assert.All(best, p => Assert.False(p.Online));
        Assert.Equal("#1. Best0", f.Screens.RowNames[0].Text);
    }

    [Fact]
    public void Rank_opens_the_leaderboard_panel_and_Escape_closes_it_without_leaving_the_screen()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        f.Click(f.Button("Skins"));
        var panel = f.Scene.Find("LeaderboardPanel")!.GetRequired<LeaderboardPanel>();

        f.Click(f.Button("Rank"));
        Assert.True(panel.IsShown);
        // While the panel is open, Accept must not reach the screen below, where it would start a
        // game.
        f.Press(k => k.Pressing(GameActions.Accept));
        Assert.Equal(GamePhase.Skins, f.Game.Phase);

        // One Cancel closes one layer: the panel goes, and the skin screen stays instead of giving
        // way to the settings.
        f.Press(k => k.Pressing(GameActions.Cancel));
        Assert.False(panel.IsShown);
        Assert.False(f.Game.OnSettingsScreen);
        Assert.True(f.Screens.SkinScreen.ActiveSelf);
    }
}
