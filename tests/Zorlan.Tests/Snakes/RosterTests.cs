using System.Numerics;
using Zorlan.Game.Arena;
using Zorlan.Game.Screens;
using Zorlan.Tests.Support;
using Stage = Zorlan.Tests.Arena.Stage;

namespace Zorlan.Tests.Snakes;

/// <summary>Which snakes exist when: the player's start, computer entries, the ground, the glide and the preview.</summary>
public class RosterTests
{
    private static int ComputersIn(GameFixture f)
    {
        int n = 0;
        for (int k = 1; k < createDots.Snakes; k++) if (f.Tables.boolPlayer[k]) n++;
        return n;
    }

    [Fact]
    public void A_game_starts_with_the_player_alone_at_the_grounds_centre_and_a_computer_snake_follows_a_step_later()
    {
        using var f = new GameFixture();
        var roster = f.Roster;
        roster.map.Transform.Teleport(new Vector3(0.5f, -0.25f, 0));
        roster._timer = roster.timer; // an entry is due

        f.Game.intSetting = Phase.PlayPressed;
        f.Steps(1);

        Assert.Equal(1, roster.countHead);
        Assert.True(f.Tables.boolPlayer[0]);
        Assert.Equal(0, ComputersIn(f));
        Assert.Equal(new Vector2(0.5f, -0.25f), f.Tables.tail[0, 0]);
        Assert.Equal(270f, roster.AIList[0].Transform.EulerAngles.Z);
        for (int i = 1; i < f.Tables.countTail[0]; i++)
        {
            Assert.True(f.Tables.tail[0, i].X > f.Tables.tail[0, i - 1].X);
            Assert.Equal(-0.25f, f.Tables.tail[0, i].Y);
        }

        f.Steps(1);

        Assert.True(f.Tables.boolPlayer[1]);
        Assert.True(roster.headID[1]);
        Assert.Equal(2, roster.countHead);
    }

    [Fact]
    public void A_freed_slot_goes_to_the_next_entrant_lowest_first()
    {
        using var f = new GameFixture();
        f.StartGame();
        var roster = f.Roster;
        for (int n = 0; n < 8; n++)
        {
            // Each entrant draws its place from the clock's milliseconds; a still clock would stack them.
            f.Clock.Advance(TimeSpan.FromMilliseconds(137));
            roster._timer = roster.timer;
            f.Steps(1);
        }
        Assert.Equal(8, ComputersIn(f));
        Assert.Equal(9, roster.countHead);

        // Full: no entry, and the entry timer waits.
        roster._timer = roster.timer;
        f.Steps(1);
        Assert.Equal(9, roster.countHead);
        Assert.Equal(roster.timer, roster._timer);

        foreach (int k in new[] { 6, 3 })
        {
            f.Tables.boolPlayer[k] = false;
            roster.kill(k);
        }
        Assert.False(roster.headID[3]);
        roster._timer = roster.timer;
        f.Steps(1);

        Assert.True(roster.headID[3]);
        Assert.True(f.Tables.boolPlayer[3]);
        Assert.False(roster.headID[6]);
        Assert.Equal(8, roster.countHead);
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(-1f, 0f, -1f, 0f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(1f, -1f, 1f, -1f)]
    [InlineData(0.999f, 0f, 0f, 0f)]
    public void The_ground_jumps_a_quarter_when_the_camera_drifts_a_quarter_and_no_snake_enters_then(
        float quartersX, float quartersY, float jumpX, float jumpY)
    {
        using var f = Stage.Frozen();
        var roster = f.Roster;
        var ground = roster.map.Transform.Position;
        var cam = f.Scene.MainCamera!.Transform;
        cam.Position = new Vector3(ground.X + quartersX * roster.distanceSizeX, ground.Y + quartersY * roster.distanceSizeY, cam.Position.Z);
        int count = roster.countHead;
        roster._timer = roster.timer;

        f.Steps(1);

        var moved = roster.map.Transform.Position - ground;
        Assert.Equal(jumpX * roster.distanceAddX, moved.X, 5);
        Assert.Equal(jumpY * roster.distanceAddY, moved.Y, 5);
        bool jumped = jumpX != 0 || jumpY != 0;
        Assert.Equal(jumped, f.Game.isGroundMoving);
        Assert.Equal(jumped ? count : count + 1, roster.countHead);
    }

    [Fact]
    public void After_the_players_death_the_camera_glides_on_a_tenth_of_the_last_step()
    {
        using var f = new GameFixture();
        f.StartGame();
        Stage.StopSpawning(f);
        f.Tables.boolPlayer[0] = false;
        f.Roster.kill(0);
        f.Game.gameOver = true;
        f.Game.cameraXPosition = 0.1268f;
        f.Game.cameraYPosition = -0.05f;
        var cam = f.Scene.MainCamera!.Transform;
        var start = cam.Position;

        f.Steps(3);

        Assert.Equal(start.X + 3 * 0.01268f, cam.Position.X, 5);
        Assert.Equal(start.Y - 3 * 0.005f, cam.Position.Y, 5);
        Assert.Equal(start.Z, cam.Position.Z);
    }

    [Fact]
    public void A_finished_game_is_cleared_and_the_next_one_places_the_player_again()
    {
        using var f = new GameFixture();
        f.StartGame();
        Stage.Enter(f, 4);
        // The player has died, as a game ends; the game-over panel has run its course.
        f.Tables.boolPlayer[0] = false;
        f.Roster.kill(0);
        f.Game.intSetting = Phase.GameOver;
        f.Game.gameOver = false;

        f.Steps(1);

        Assert.Equal(Phase.Menus, f.Game.intSetting);
        Assert.False(f.Roster.headID[0]);
        Assert.False(f.Roster.headID[4]);
        Assert.Equal(0, f.Roster.countHead);
        Assert.False(f.Tables.boolPlayer[4]);
        Assert.Equal(0, f.Tables.ChunksInUse());
        Assert.Equal(Vector3.Zero, f.Roster.map.Transform.Position);

        f.StartGame();
        Assert.True(f.Tables.boolPlayer[0]);
        Assert.Equal(1, f.Roster.countHead);
        Assert.Equal(0, f.Watch!.Errors);
    }

    /// <summary>Opens the skin-selection screen: one step builds the preview and the arena moves on to 1111.</summary>
    private static void OpenSkins(GameFixture f)
    {
        f.Game.isSetting = false;
        f.Game.intSetting = Phase.MenuButton;
        f.Steps(1);
        Assert.Equal(Phase.Skins, f.Game.intSetting);
    }

    [Fact]
    public void The_settings_screen_removes_the_preview_once_however_often_it_opens()
    {
        using var f = new GameFixture();
        OpenSkins(f);
        Assert.True(f.Roster.AIList[1].ActiveSelf);
        int count = f.Roster.countHead;

        f.Game.isSetting = true;
        f.Game.intSetting = Phase.MenuButton;
        f.Steps(2);

        Assert.False(f.Roster.AIList[1].ActiveSelf);
        Assert.Equal(0, f.Tables.countTail[1]);
        Assert.Equal(count - 1, f.Roster.countHead);
    }

    [Fact]
    public void The_preview_lies_on_a_line_and_its_head_swings_as_the_wave_runs()
    {
        using var f = new GameFixture();
        OpenSkins(f);
        var body = f.Roster.Body(1);
        Assert.Equal(18, body.partsList.Count);
        for (int i = 0; i < 18; i++)
            Assert.Equal((i - 8) * body.newTailOffset, body.partsList[i].Transform.Position.X, 5);
        Assert.Equal(-8 * body.newTailOffset, body.partsList[0].Transform.Position.X, 5);

        var seen = new List<(int Index, float Angle)>();
        float groundX = f.Roster.map.Transform.Position.X;
        for (int step = 0; step < 100 && seen.Count < 5; step++)
        {
            int before = body.idxRotate[0];
            f.Steps(1);
            int now = body.idxRotate[0];
            if (now != before && now % 4 == 0) seen.Add((now, body.partsList[0].Transform.EulerAngles.Z));
        }

        Assert.Equal(new[] { 4, 8, 12, 16, 20 }, seen.Select(s => s.Index));
        float[] want = { -73.2f, -90f, -106.8f, -90f, -73.2f };
        for (int n = 0; n < want.Length; n++) Assert.Equal(want[n], seen[n].Angle, 3);
        // The head stays on the line while the body waves.
        Assert.Equal(0f, body.partsList[0].Transform.Position.Y, 5);
        Assert.NotEqual(0f, body.partsList[12].Transform.Position.Y);
        Assert.True(f.Roster.map.Transform.Position.X > groundX);
    }

    [Fact]
    public void The_ground_scrolls_under_the_preview()
    {
        using var f = new GameFixture();
        OpenSkins(f);
        float x = f.Roster.map.Transform.Position.X;
        f.Steps(10);
        Assert.Equal(x + 10 * 0.0612f, f.Roster.map.Transform.Position.X, 4);
    }
}
