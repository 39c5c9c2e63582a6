using Zorlan.Engine;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;
using static Zorlan.Tests.Engine.CanvasPainterTests;

namespace Zorlan.Tests.UI;

/// <summary>Names from anywhere (the nickname field, the settings file, friends, the leaderboard, peers) drawn inside their widgets.</summary>
public class NameTests
{
    private static readonly string TenKilobytes = "Snakebite" + string.Concat(Enumerable.Repeat("Zorlanzorlan", 850));

    private static GameFixture WithNickname(string nickname)
    {
        var settings = new SettingsStore();
        settings.Set(GameState.NicknameKey, nickname);
        var f = new GameFixture(settings: settings);
        f.RunToMenus();
        return f;
    }

    private static Recorder Paint(GameFixture f)
    {
        var rec = new Recorder();
        new CanvasPainter().Paint(f.Scene, 1f, rec);
        return rec;
    }

    /// <summary>The one text drawn for a widget: the call inside its rectangle (a text's texture is named by its text).</summary>
    private static Call Drawn(Recorder rec, TextWidget w, string part)
    {
        var r = w.Rect;
        return Assert.Single(rec.Calls, c => c.Kind == "tex" && c.Name.Contains(part) && MathF.Abs(c.At.Y - (r.Y + r.H / 2)) < 1
            && c.At.X >= r.X - 1 && c.At.X <= r.X + r.W + 1);
    }

    private static void Inside(Call c, TextWidget w)
    {
        var r = w.Rect;
        Assert.True(c.At.X - c.W / 2 >= r.X - 0.5f && c.At.X + c.W / 2 <= r.X + r.W + 0.5f, $"\"{c.Name}\" runs out of its widget");
    }

    [Fact]
    public void A_ten_kilobyte_nickname_stays_in_its_field_and_its_row_at_their_own_sizes()
    {
        using var f = WithNickname(TenKilobytes);
        var ui = f.Screens;
        var field = Drawn(Paint(f), ui.NicknameField, "Snakebite");
        Inside(field, ui.NicknameField);
        Assert.StartsWith("Snakebite", field.Name);
        Assert.EndsWith("…", field.Name);

        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);
        // The same name as an offline friend's too, beside the short names of the other offline rows.
        ui.ReceiveEntry("score", TenKilobytes, 170, false);
        f.Game.Score = 7;
        f.Game.ScoreChanged = true;
        f.Steps(6);
        var rec = Paint(f);
        var rows = Enumerable.Range(0, Screens.ShownRows).Where(r => ui.RowNames[r].IsActiveAndEnabled).Select(r => (Row: r, Call: Drawn(rec, ui.RowNames[r], "#"))).ToList();
        var own = rows.Single(x => x.Call.Name.StartsWith("#1. Snakebite", StringComparison.Ordinal));
        var friend = rows.Single(x => x.Row > 0 && x.Call.Name.Contains("Snakebite"));
        var plain = rows.First(x => x.Call.Name.Contains("Kovrin2"));
        foreach (var (row, call) in rows) Inside(call, ui.RowNames[row]);
        Assert.EndsWith("…", own.Call.Name);
        Assert.EndsWith("…", friend.Call.Name);
        // One size for every row: the cut name is as tall as a short one, not shrunk to fit.
        Assert.Equal(plain.Call.H, friend.Call.H, 0.5);
        // What is kept is the whole name; only what is drawn is cut.
        Assert.Equal(TenKilobytes, f.Game.Nickname);
        Assert.Contains(ui.Ranking, p => p.Name == TenKilobytes && p.Online);
        Assert.Contains(ui.Ranking, p => p.Name == TenKilobytes && !p.Online);
        Assert.Equal(TenKilobytes, f.Settings.Get(GameState.NicknameKey));
    }

    [Fact]
    public void A_megabyte_name_is_laid_out_from_a_bounded_part_of_it()
    {
        string huge = "Big" + new string('o', 1 << 20);
        using var f = WithNickname(huge);
        var ui = f.Screens;
        var field = Drawn(Paint(f), ui.NicknameField, "Big");
        Assert.True(field.Name.Length <= ShownText.MaxUnits);

        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);
        f.Game.Score = 2;
        f.Game.ScoreChanged = true;
        f.Steps(6);
        Assert.True(ui.RowNames[0].Text.Length <= ShownText.MaxUnits + 8);
        Assert.Equal(huge, ui.Ranking[0].Name);
    }

    [Fact]
    public void Thousands_of_combining_marks_keep_to_a_line_of_ordinary_height()
    {
        using var f = WithNickname("Player12");
        var ui = f.Screens;
        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);
        ui.ReceiveEntry("score", "Zalgo" + new string('\u0336', 2500) + new string('\u0489', 2500), 300, false);
        var rec = Paint(f);
        int row = Array.FindIndex(ui.RowNames, t => t.Text.Contains("Zalgo"));
        var marks = Drawn(rec, ui.RowNames[row], "Zalgo");
        var plain = Drawn(rec, ui.RowNames[Array.FindIndex(ui.RowNames, t => t.Text.Contains("Kovrin2"))], "Kovrin2");
        Assert.True(marks.H <= plain.H * 2, $"{marks.H} px tall beside {plain.H}");
        Inside(marks, ui.RowNames[row]);
    }

    [Theory]
    // A right-to-left name, an override that is never closed, an isolate that is never closed: each keeps to
    // itself, and an ellipsis that cuts it sits at the end it reads toward.
    [InlineData("אבגדהוזחטיכלמנסעפצקרשת")]
    [InlineData("\u202Eoverride overrride override")]
    [InlineData("\u2067isolate isolate isolate")]
    public void A_name_cannot_turn_the_row_around_it(string name)
    {
        using var f = WithNickname("Player12");
        var ui = f.Screens;
        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);
        ui.ReceiveEntry("score", name + name, 300, false);
        var rec = Paint(f);
        int row = Array.FindIndex(ui.RowNames, t => t.Text.Contains(name[1..4]));
        string drawn = Drawn(rec, ui.RowNames[row], "#").Name;
        string rank = $"#{row + 1}. ";
        Assert.StartsWith(rank, drawn);

        var levels = Zorlan.Engine.Bidi.Levels(drawn, out bool rtl);
        Assert.False(rtl);
        Assert.All(levels[..rank.Length], level => Assert.Equal(0, level));
        int ellipsis = drawn.IndexOf('…');
        Assert.True(ellipsis > 0, "the name should be cut");
        // In a name that reads right to left, the ellipsis reads with it, at its left end.
        if (name[0] is not ('\u202E' or '\u2067') && name[0] >= '\u0590')
            Assert.Equal(1, levels[ellipsis] & 1);
    }

    [Fact]
    public void The_nickname_entry_counts_as_the_player_types_and_shakes_rather_than_cut_without_a_sign()
    {
        using var f = WithNickname("NineteenCharacters!");
        var field = f.Screens.NicknameField;
        var limit = field.GameObject.GetRequired<NicknameLimit>();
        float rest = field.Transform.Position.X;
        Assert.False(limit.Count.IsActiveAndEnabled);

        f.Click(field);
        f.Host.Frame();
        Assert.True(limit.Count.IsActiveAndEnabled);
        Assert.Equal("19/20", limit.Count.Text);
        Assert.Equal(NicknameLimit.CountColor, limit.Count.Color);

        // One more fits and the count says it is full; the next does not, and the field shakes and the count flares.
        f.Host.Input = new InputFrame { Pointer = field.Center, Typed = "🐍x" };
        f.Host.Frame();
        f.Host.Input = new InputFrame { Pointer = field.Center };
        Assert.Equal("NineteenCharacters!🐍", field.Text);
        Assert.Equal("20/20", limit.Count.Text);
        Assert.Equal(NicknameLimit.RefusedColor, limit.Count.Color);
        var swings = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            f.Host.Frame();
            swings.Add(field.Transform.Position.X - rest);
        }
        Assert.True(swings.Max() > 2 && swings.Min() < -2, "the field did not shake");
        Assert.Equal(0f, swings[^1]);
        Assert.Equal(NicknameLimit.FullColor, limit.Count.Color);

        f.Press(k => k.Pressing(Zorlan.Game.Scenes.GameActions.Accept));
        Assert.False(limit.Count.IsActiveAndEnabled);
        Assert.Equal("NineteenCharacters!🐍", f.Game.Nickname);
    }
}
