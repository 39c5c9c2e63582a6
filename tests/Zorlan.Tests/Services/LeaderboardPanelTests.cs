/*
 * Plays the leaderboard screen through a whole game fixture: scores go in through the local
 * services, ShowLeaderboardUI opens the panel, and the checks read the resulting texts, colours
 * and draw calls. Open builds the game, and Shown collects the visible texts in reading order.
 * Scores load asynchronously, so a test calls TakeAnswers after opening the panel or switching
 * tabs, before it reads any rows. Dates and time scopes follow the fixture's clock, which the
 * tests move back and forth around 22 December 2026.
 */
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Services;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other; the tests here
/// choose an interface language.
/// </summary>
[Collection(LanguageCollection.Name)]
public class LeaderboardPanelTests
{
    private static string Board => GameConfig.DefaultLeaderboardId;

    /// <summary>
    /// The language is set before the service and the panel are looked up. IsType demands exactly
    /// LocalGameServices, so the tests stop here if the fixture registers another implementation.
    /// </summary>
    private static (GameFixture Game, LocalGameServices Service, LeaderboardPanel Panel) Open(string language = "en")
    {
        var f = new GameFixture();
        f.Runtime.Language = language;
        var service = Assert.IsType<LocalGameServices>(f.Runtime.Services.Find<IGameServices>());
        var panel = f.Scene.Find("LeaderboardPanel")!.GetRequired<LeaderboardPanel>();
        return (f, service, panel);
    }

    /// <summary>The texts the panel shows, top to bottom and left to right.</summary>
    private static List<string> Shown(GameFixture f) => f.Scene.Widgets
        .Where(w => w is TextWidget && w.IsActiveAndEnabled && w.Transform.Parent?.GameObject.Name == "Leaderboard")
        .Cast<TextWidget>().Where(t => t.Text.Length > 0)
        .OrderBy(t => t.Center.Y).ThenBy(t => t.Center.X).Select(t => t.Text).ToList();

    [Fact]
    public void The_screen_lists_the_top_scores_with_names_and_dates_and_marks_the_player()
    {
        var (f, service, panel) = Open();
        string me = f.Game.Nickname;
        _ = service.ReportScoreAsync(42, Board);
        // The entry takes its name and date at the moment of the report, so Zed's score belongs to
        // the 20th and the player's to the 22nd.
        f.Clock.Advance(TimeSpan.FromDays(-2));
        f.Game.Nickname = "Zed";
        _ = service.ReportScoreAsync(1234, Board);
        f.Clock.Advance(TimeSpan.FromDays(2));
        // The nickname goes back before the screen opens, because the row expected in OwnColor is
        // the one of the current nickname.
        f.Game.Nickname = me;
        Assert.False(panel.IsShown);

        service.ShowLeaderboardUI(Board);
        Assert.True(panel.IsShown);
        f.TakeAnswers();

        // Zed comes first by score, although the player reported first. A row reads rank, name,
        // score, date.
        Assert.Equal(["×", "Leaderboard", "1.", "Zed", "1,234", "12/20/2026", "2.", me, "42", "12/22/2026"], Shown(f));
        var own = f.Scene.Widgets.OfType<TextWidget>().Single(t => t.Text == me && t.IsActiveAndEnabled);
        Assert.Equal(LeaderboardPanel.OwnColor, own.Color);
    }

    /// <summary>
    /// Polish gets English words but Polish digit grouping and dates, so the texts fall back
    /// separately from the formats. The French and Polish separators are two different no-break
    /// spaces.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "Bestenliste", "Noch keine Punkte", "1.234", "22.12.2026")]
    [InlineData("fr-FR", "Classement", "Aucun score pour l'instant", "1\u202F234", "22/12/2026")]
    [InlineData("pl-PL", "Leaderboard", "No scores yet", "1\u00A0234", "22.12.2026")]
    public void The_screen_speaks_the_players_language(string language, string title, string empty, string score, string date)
    {
        var (f, service, _) = Open(language);
        Zorlan.Game.Startup.Texts.Of(f.Runtime).Choose(language);

        service.ShowLeaderboardUI(Board);
        f.TakeAnswers();
        Assert.Equal(["×", title, empty], Shown(f));

        _ = service.ReportScoreAsync(1234, Board);
        // The panel is still open here; showing it again has to load the new score in place of the
        // empty message.
        service.ShowLeaderboardUI(Board);
        f.TakeAnswers();
        Assert.Equal(["×", title, "1.", f.Game.Nickname, score, date], Shown(f));
    }

    [Fact]
    public void A_long_name_on_the_board_stops_at_the_score_column()
    {
        var (f, service, _) = Open();
        string name = "Longname" + new string('m', 10_000);
        f.Game.Nickname = name;
        _ = service.ReportScoreAsync(77, Board);

        service.ShowLeaderboardUI(Board);
        f.TakeAnswers();
        var rec = new Zorlan.Tests.Engine.CanvasPainterTests.Recorder();
        new CanvasPainter().Paint(f.Scene, 1f, rec);

        // Kept whole, drawn cut at the rows' size.
        var label = f.Scene.Widgets.OfType<TextWidget>().Single(t => t.Text == name && t.IsActiveAndEnabled);
        // The drawn text is found by its beginning, since its end is cut off and replaced by the
        // ellipsis.
        var drawn = Assert.Single(rec.Calls, c => c.Name.StartsWith("Longname", StringComparison.Ordinal));
        Assert.EndsWith("…", drawn.Name);
        // At.X is the centre of the drawn text, so adding half the width gives its right edge.
        // Half a unit is allowed for rounding.
        Assert.True(drawn.At.X + drawn.W / 2 <= label.Rect.X + label.Rect.W + 0.5f);
        // The score's digits are drawn one by one.
        float scoreLeft = rec.Calls.Where(c => c.Name == "7" && MathF.Abs(c.At.Y - drawn.At.Y) < 2).Min(c => c.At.X - c.W / 2);
        // Both digits of 77 match the name "7", and the smallest left edge belongs to the first of
        // them.
        Assert.True(drawn.At.X + drawn.W / 2 < scoreLeft);
    }

    [Fact]
    public void Its_tabs_and_the_arrow_keys_switch_between_today_this_week_and_all_time()
    {
        var (f, service, panel) = Open();
        string me = f.Game.Nickname;
        // Tuesday 22 December 2026: Monday's score counts for this week, Saturday's for the last.
        foreach (var (name, daysAgo, score) in new[] { ("Sat", 3, 50), ("Mon", 1, 30), (me, 0, 10) })
        {
            f.Game.Nickname = name;
            // The clock goes back for the report and forward by the same span afterwards, so the
            // next entry counts its days from the same moment.
            f.Clock.Advance(TimeSpan.FromDays(-daysAgo));
            _ = service.ReportScoreAsync(score, Board);
            f.Clock.Advance(TimeSpan.FromDays(daysAgo));
        }
        f.Game.Nickname = me;
        // Keeps just the three names, in row order, and drops title, ranks, scores and dates.
        List<string> Names() => Shown(f).Where(t => t is "Sat" or "Mon" || t == me).ToList();

        service.ShowLeaderboardUI(Board);
        f.TakeAnswers();
        // Before any tab is chosen the list covers all time, ordered by the scores 50, 30 and 10.
        Assert.Equal(["Sat", "Mon", me], Names());
        f.Click(f.Button("Today"));
        f.TakeAnswers();
        Assert.Equal(LeaderboardTimeScope.Today, panel.Scope);
        Assert.Equal([me], Names());
        f.Press(i => i.Pressing(GameActions.MenuRight));
        f.TakeAnswers();
        Assert.Equal(LeaderboardTimeScope.Week, panel.Scope);
        Assert.Equal(["Mon", me], Names());
        f.Press(i => i.Pressing(GameActions.MenuRight));
        // The first press goes from Week to AllTime and this one must stay there; going round
        // would end at Today.
        f.Press(i => i.Pressing(GameActions.MenuRight));
        f.TakeAnswers();
        Assert.Equal(LeaderboardTimeScope.AllTime, panel.Scope);
        Assert.Equal(["Sat", "Mon", me], Names());
        Assert.True(panel.IsShown);
    }

    [Fact]
    public void Escape_or_a_click_anywhere_closes_it()
    {
        var (f, service, panel) = Open();

        service.ShowLeaderboardUI(Board);
        f.Host.Input = new InputFrame().Pressing(GameActions.Cancel);
        f.Host.Frame();
        // Cleared so that later frames do not see Cancel still pressed.
        f.Host.Input = default;
        Assert.False(panel.IsShown);

        service.ShowLeaderboardUI(Board);
        f.Host.Frame();
        Assert.True(panel.IsShown);
        // A click takes two frames: pointer down, then up at the same place.
        f.Host.Input = new InputFrame { PointerDown = true, Pointer = new Vector2(640, 360) };
        f.Host.Frame();
        f.Host.Input = new InputFrame { Pointer = new Vector2(640, 360) };
        f.Host.Frame();
        Assert.False(panel.IsShown);

        // Hidden, an Escape does nothing and opens nothing.
        f.Host.Input = new InputFrame().Pressing(GameActions.Cancel);
        f.Host.Frame();
        Assert.False(panel.IsShown);
    }
}
