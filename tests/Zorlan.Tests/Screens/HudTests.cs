using System.Globalization;
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Engine.Raylib;
using Zorlan.Game.Simulation;
using Zorlan.Game.UI;
using Zorlan.Tests.Simulation;
using Zorlan.Tests.Support;
using static Zorlan.Tests.Engine.CanvasPainterTests;
using Zorlan.Game.Scenes;

namespace Zorlan.Tests.UI;

/// <summary>What lies over the arena in play: the scoreboard's groups, the radar, and the frame-time overlay beside them.</summary>
public class HudTests
{
    private static GameFixture Playing()
    {
        var f = new GameFixture();
        f.PlayFromMenus();
        Stage.StopSpawning(f);
        return f;
    }

    private static Radar RadarOf(GameFixture f) => f.Scene.Find("Radar")!.GetRequired<Radar>();

    [Theory]
    [InlineData(1280, 720)] // a window at the canvas's own size
    [InlineData(1920, 1080)] // full screen
    [InlineData(2560, 1080)] // a wide screen: bars left and right
    [InlineData(1280, 1024)] // a tall one: bars above and below
    [InlineData(320, 180)] // the smallest window
    public void The_frame_overlay_never_covers_the_HUD(int windowWidth, int windowHeight)
    {
        using var f = Playing();
        var ui = f.Screens;
        ui.ScoreText.Text = "99999";
        var view = DesktopHost.Letterbox(ZorlanGame.Identity.Canvas, windowWidth, windowHeight);
        // Raylib's own font runs to about 0.6 of its size a character; the longest lines the overlay writes, generously.
        const string longest = "9999 FPS  999.99 ms/frame  99999 sprites", widest = "999.99 ms/frame";
        int size = FrameOverlay.SizeFor(view.Scale);
        var o = FrameOverlay.Place(view.X, view.Y, view.Scale, f.Runtime.OverlayArea, (int)(longest.Length * size * 0.7f), (int)(widest.Length * size * 0.7f));

        Assert.InRange(o.X, 0, windowWidth - o.Width);
        Assert.InRange(o.Y, 0, windowHeight - o.Height);
        Widget[] hud = [ui.ScoreBadge, ui.ScoreText, ui.ScoreCard!, RadarOf(f), ui.RowNames[0], ui.RowScores[0]];
        foreach (var w in hud)
        {
            var r = w.Rect;
            float x = view.X + r.X * view.Scale, y = view.Y + r.Y * view.Scale, width = r.W * view.Scale, height = r.H * view.Scale;
            bool apart = o.X + o.Width <= x || x + width <= o.X || o.Y + o.Height <= y || y + height <= o.Y;
            Assert.True(apart, $"the overlay covers {w.GameObject.Name} in a {windowWidth} × {windowHeight} window");
        }
    }

    [Fact]
    public void The_radar_shows_the_player_the_others_the_view_and_the_chunks_and_only_in_play()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        var radar = RadarOf(f);
        Assert.False(radar.IsActiveAndEnabled);
        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);
        Stage.StopSpawning(f);
        Assert.True(radar.IsActiveAndEnabled);

        // Snake 1 three units right and two up of the player's head; ten chunks together four units down-left.
        Vector2 me = f.State.Points[0, 0];
        Stage.Place(f, 1, me + new Vector2(3, 2), new Vector2(1, 0));
        for (int i = 0; i < 10; i++) Stage.PutChunk(f, i, me + new Vector2(-4, -4) + new Vector2(i * 0.05f, 0));
        // One straggler far from the others makes no glow.
        Stage.PutChunk(f, 10, me + new Vector2(5, -5));
        var rec = new Recorder();
        radar.Paint(rec, radar.Rect);

        var r = radar.Rect;
        var centre = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
        float scale = r.W / 2 / radar.Range;
        var dots = rec.Calls.Where(c => c.Name == "radar-dot" && !c.Additive).ToList();
        Assert.Contains(dots, c => Vector2.Distance(c.At, centre) < 0.01f);
        var other = Assert.Single(dots, c => Vector2.Distance(c.At, centre) > 1);
        Assert.Equal(centre + new Vector2(3, -2) * scale, other.At);
        Assert.Equal(f.Roster.Heads[1].GetRequired<SpriteRenderer>().Color.WithAlpha(1), other.Tint);
        var glow = Assert.Single(rec.Calls, c => c.Additive);
        Assert.InRange(Vector2.Distance(glow.At, centre + new Vector2(-4, 4) * scale), 0, r.W / Radar.GlowCells);
        // The view: four thin sides around the camera's place, the height of the camera's view.
        var sides = rec.Calls.Where(c => c.Kind == "rect").ToList();
        Assert.Equal(4, sides.Count);
        Assert.Equal(2 * f.Scene.MainCamera!.OrthographicSize * scale, sides.Max(c => c.H) + 2 * 1.5f, 2);

        // At the death the panel takes the screen, and the radar goes with the scoreboard.
        GameCycleTests.KillPlayer(f);
        f.RunToPhase(GamePhase.GameOver);
        Assert.False(radar.IsActiveAndEnabled);
    }

    [Fact]
    public void The_radar_draws_from_the_arenas_tables_without_allocating()
    {
        using var f = Playing();
        var radar = RadarOf(f);
        Vector2 me = f.State.Points[0, 0];
        Stage.Place(f, 1, me + new Vector2(3, 2), new Vector2(1, 0));
        for (int i = 0; i < 200; i++) Stage.PutChunk(f, i, me + new Vector2(i % 20 - 10, i / 20 - 5) * 0.8f);
        var target = new CountingTarget();
        radar.Paint(target, radar.Rect);

        target.Calls = 0;
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 100; i++) radar.Paint(target, radar.Rect);
        }));
        Assert.True(target.Calls > 100 * 8);
    }

    [Theory]
    // Messages as "name point", a trailing + for an online name -> rows shown, the divider's row after which it lies
    [InlineData("P 5+|F 9|G 3", 3, 1)]
    [InlineData("P 5+|Q 2+|F 9", 3, 2)]
    [InlineData("F 9|G 3", 2, -1)] // one group: no divider
    [InlineData("P 5+", 1, -1)]
    [InlineData("", 0, -1)]
    public void The_scoreboard_parts_online_rows_from_offline_ones_and_draws_no_empty_row(string messages, int shown, int dividerAfter)
    {
        using var f = new GameFixture();
        var ui = f.Screens;
        ui.Scoreboard.SetActive(true);
        ui.ClearScoreboard();
        foreach (var m in messages.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = m.Split(' ');
            ui.ReceiveEntry("score", parts[0], int.Parse(parts[1].TrimEnd('+'), CultureInfo.InvariantCulture), parts[1].EndsWith('+'));
        }

        for (int r = 0; r < Screens.ShownRows; r++)
            Assert.Equal(r < shown, ui.RowNames[r].IsActiveAndEnabled);
        var rec = new Recorder();
        new CanvasPainter().Paint(f.Scene, 1f, rec);
        Assert.Equal(shown, rec.Calls.Count(c => c.Name is "online" or "offline"));

        var divider = ui.GroupDivider!;
        Assert.Equal(dividerAfter >= 0, divider.IsActiveAndEnabled);
        if (dividerAfter < 0) return;
        float above = ui.RowNames[dividerAfter - 1].Center.Y, below = ui.RowNames[dividerAfter].Center.Y;
        Assert.InRange(divider.Center.Y, above + 12, below - 12);
        // The offline rows step down to make room for it; the card grows with them.
        Assert.Equal(38 + Screens.GroupGap, below - above, 2);
        var card = ui.ScoreCard!.Rect;
        Assert.True(card.Y + card.H > ui.RowNames[shown - 1].Rect.Y + ui.RowNames[shown - 1].Rect.H);
    }
}
