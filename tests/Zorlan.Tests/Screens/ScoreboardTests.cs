using System.Globalization;
using Zorlan.Tests.Support;
using UIController = Zorlan.Game.UI.Screens;

namespace Zorlan.Tests.UI;

/// <summary>The ranked table of nine entries and its seven rows on screen.</summary>
public class ScoreboardTests
{
    /// <summary>What the seven rows show: "name label | score | status", the status "on" for the online picture.</summary>
    private static string[] Rows(UIController ui, int rows = 7) =>
        Enumerable.Range(0, rows).Select(r =>
            $"{ui.RowNames[r].Text}|{ui.RowScores[r].Text}|{(ui.RowStatus[r].Sprite == ui.OnlinePicture ? "on" : "off")}").ToArray();

    private static string Table(UIController ui) =>
        string.Join(" ", ui.Ranking.Where(p => p.Score >= 0).Select(p => $"{p.Name}:{p.Score}{(p.Online ? "+" : "")}"));

    /// <summary>Messages as "name point" with a trailing "+" for an online name.</summary>
    private static UIController Feed(GameFixture f, params string[] messages)
    {
        var ui = f.Screens;
        ui.ClearScoreboard();
        foreach (var m in messages)
        {
            var parts = m.Split(' ');
            bool online = parts[1].EndsWith('+');
            ui.ReceiveEntry("score", parts[0], int.Parse(parts[1].TrimEnd('+'), CultureInfo.InvariantCulture), online);
        }
        return ui;
    }

    [Theory]
    // Offline names rank by score; an online name goes above them whatever its score.
    [InlineData("A 5|B 9", "B:9 A:5")]
    [InlineData("A 5|B 9|C 3+", "C:3+ B:9 A:5")]
    // Equal scores: the newer arrival first, in either block.
    [InlineData("F2 20|F4 20", "F4:20 F2:20")]
    [InlineData("P1 5+|P2 5+", "P2:5+ P1:5+")]
    // Raising passes every entry of its block that it equals or beats; it never crosses into the other block.
    [InlineData("P3 7+|P2 5+|P2 8+", "P2:8+ P3:7+")]
    [InlineData("P3 7+|P2 5+|P2 6+", "P3:7+ P2:6+")]
    [InlineData("X 50+|A 5|B 9|A 60", "X:50+ A:60 B:9")]
    // An equal or lower score changes nothing.
    [InlineData("A 5|B 9|B 9|B 2", "B:9 A:5")]
    // A remembered friend sent again as online is a second entry of its own.
    [InlineData("Kovrin2 189|Kovrin2 189+", "Kovrin2:189+ Kovrin2:189")]
    // A negative score and a message other than "score" are ignored (the latter is checked below).
    [InlineData("A 5|B -1", "A:5")]
    public void Entries_rank_with_online_names_first_and_scores_only_rising(string messages, string expected)
    {
        using var f = new GameFixture();
        var ui = Feed(f, messages.Split('|'));
        Assert.Equal(expected, Table(ui));
    }

    [Fact]
    public void Rows_carry_their_rank_the_score_and_the_online_picture()
    {
        using var f = new GameFixture();
        var ui = Feed(f, "A 5", "B 9", "C 3+");

        Assert.Equal(new[] { "#1. C|3|on", "#2. B|9|off", "#3. A|5|off", "||off" }, Rows(ui, 4));
    }

    [Fact]
    public void A_raise_that_keeps_its_place_changes_only_the_score_label()
    {
        using var f = new GameFixture();
        var ui = Feed(f, "P3 7+", "P2 5+", "F 4");
        ui.RowNames[1].Text = "marker";

        ui.ReceiveEntry("score", "P2", 6, true);
        ui.ReceiveEntry("score", "F", 5, false);

        Assert.Equal(new[] { "#1. P3|7|on", "marker|6|on", "#3. F|5|off" }, Rows(ui, 3));
    }

    [Fact]
    public void A_full_table_drops_its_ninth_entry_and_shows_only_seven_rows()
    {
        using var f = new GameFixture();
        var ui = Feed(f, "A 90", "B 80", "C 70", "D 60", "E 50", "F 40", "G 30", "H 20", "I 10");
        Assert.Equal("A:90 B:80 C:70 D:60 E:50 F:40 G:30 H:20 I:10", Table(ui));
        Assert.Equal("#7. G", ui.RowNames[6].Text);
        Assert.Equal("", ui.RowNames[7].Text);

        ui.ReceiveEntry("score", "N", 35, false);
        Assert.Equal("A:90 B:80 C:70 D:60 E:50 F:40 N:35 G:30 H:20", Table(ui));
        Assert.Equal("#7. N", ui.RowNames[6].Text);

        // A hidden entry comes back into view only by being raised past the ones above it.
        ui.ReceiveEntry("score", "H", 36, false);
        Assert.Equal("#7. H", ui.RowNames[6].Text);
        // A name below every offline score of a full table is not taken.
        ui.ReceiveEntry("score", "Z", 1, false);
        Assert.DoesNotContain("Z:", Table(ui));
    }

    [Fact]
    public void The_eighth_row_takes_a_score_but_never_a_name()
    {
        using var f = new GameFixture();
        var ui = Feed(f, "O1 90+", "O2 80+", "O3 70+", "O4 60+", "O5 50+", "O6 40+", "O7 30+", "Me 10+");
        Assert.Equal("Me", ui.Ranking[7].Name);

        ui.ReceiveEntry("score", "Me", 20, true);

        Assert.Equal("20", ui.RowScores[7].Text);
        Assert.Equal("", ui.RowNames[7].Text);
        Assert.Same(ui.OfflinePicture, ui.RowStatus[7].Sprite);
    }

    [Fact]
    public void Only_the_score_message_changes_anything()
    {
        using var f = new GameFixture();
        var ui = Feed(f, "A 5");
        ui.ReceiveEntry("out", "B", 9, false);
        ui.ReceiveEntry("Score", "B", 9, false);
        Assert.Equal("A:5", Table(ui));
    }

    [Fact]
    public void Every_row_has_the_labels_of_every_name_on_the_board_ready_before_names_pass_each_other()
    {
        using var f = new GameFixture();
        var ui = Feed(f, "A 5", "B 9", "C 3+");
        for (int r = 0; r < UIController.ShownRows; r++)
            Assert.Equal(new[] { "A", "B", "C" }.Select(n => $"#{r + 1}. {n}").Order(), ui.RowNames[r].Upcoming!.Order());
        // A pass shows labels that were made ahead: the very same strings.
        var ready = ui.RowNames[0].Upcoming!;
        ui.ReceiveEntry("score", "A", 20, false);
        Assert.Contains(ready, l => ReferenceEquals(l, ui.RowNames[1].Text) || ReferenceEquals(l, ui.RowNames[0].Text));
        Assert.Same(ui.RowNames[1].Upcoming!.First(l => l.EndsWith(". A", StringComparison.Ordinal)), ui.RowNames[1].Text);
    }
}
