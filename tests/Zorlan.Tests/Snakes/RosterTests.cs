/*
 * Follows snakes as they enter and leave the game, together with the ground and camera that move
 * with them. Tests force an event by setting the phase, or by raising SpawnClock to SpawnInterval,
 * and then step the game; SnakeCount, SlotUsed and Alive must agree afterwards. Slot 0 is the
 * player and the slots from 1 up are computer snakes, but slot 1 also carries the preview on the
 * skin screen. A death staged by hand clears Alive first and then calls Remove.
 */
using System.Numerics;
using Zorlan.Game.Simulation;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;
using Stage = Zorlan.Tests.Simulation.Stage;

namespace Zorlan.Tests.Snakes;

/// <summary>Which snakes exist when: the player's start, computer entries, the ground, the glide and the preview.</summary>
public class RosterTests
{
    private static int ComputersIn(GameFixture f)
    {
        int n = 0;
        // Starts at 1 to leave out the player in slot 0.
        for (int k = 1; k < Arena.Snakes; k++) if (f.State.Alive[k]) n++;
        return n;
    }

    [Fact]
    public void A_game_starts_with_the_player_alone_at_the_grounds_centre_and_a_computer_snake_follows_a_step_later()
    {
        using var f = new GameFixture();
        var roster = f.Roster;
        // Moved off the origin, so that a start at the ground's centre can be told from a start at
        // (0, 0).
        roster.Ground.Transform.Teleport(new Vector3(0.5f, -0.25f, 0));
        roster.SpawnClock = roster.SpawnInterval; // an entry is due

        f.Game.Phase = GamePhase.PlayPressed;
        f.Steps(1);

        Assert.Equal(1, roster.SnakeCount);
        Assert.True(f.State.Alive[0]);
        Assert.Equal(0, ComputersIn(f));
        // Laid out from the ground's centre, and one step west already: the player's mover steps in the step its
        // snake enters, in the first game of a scene as in every other.
        Assert.Equal(new Vector2(0.5f - roster.Mover(0).Speed, -0.25f), f.State.Points[0, 0]);
        // 270 degrees is west, the way the player sets out. The body must therefore trail east,
        // each point further right than the one before it.
        Assert.Equal(270f, roster.Heads[0].Transform.EulerAngles.Z);
        for (int i = 1; i < f.State.PointCount[0]; i++)
        {
            Assert.True(f.State.Points[0, i].X > f.State.Points[0, i - 1].X);
            Assert.Equal(-0.25f, f.State.Points[0, i].Y);
        }

        f.Steps(1);

        // The entry that was due all along comes only now, one step after the player, and takes
        // the lowest free slot.
        Assert.True(f.State.Alive[1]);
        Assert.True(roster.SlotUsed[1]);
        Assert.Equal(2, roster.SnakeCount);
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
            roster.SpawnClock = roster.SpawnInterval;
            f.Steps(1);
        }
        Assert.Equal(8, ComputersIn(f));
        // Eight computer snakes and the player fill all nine places.
        Assert.Equal(9, roster.SnakeCount);

        // Full: no entry, and the entry timer waits.
        roster.SpawnClock = roster.SpawnInterval;
        f.Steps(1);
        Assert.Equal(9, roster.SnakeCount);
        // The clock neither runs on nor starts over while the game is full.
        Assert.Equal(roster.SpawnInterval, roster.SpawnClock);

        // Slot 6 is freed before slot 3, so an entrant in 3 shows that the lowest number wins and
        // not the slot that has been free longest.
        foreach (int k in new[] { 6, 3 })
        {
            f.State.Alive[k] = false;
            roster.Remove(k);
        }
        Assert.False(roster.SlotUsed[3]);
        roster.SpawnClock = roster.SpawnInterval;
        f.Steps(1);

        Assert.True(roster.SlotUsed[3]);
        Assert.True(f.State.Alive[3]);
        Assert.False(roster.SlotUsed[6]);
        // Nine less the two removed, plus one entrant, makes 8.
        Assert.Equal(8, roster.SnakeCount);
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
        // Each axis is judged by itself, and the limit counts as reached: a drift of exactly one
        // quarter jumps, 0.999 of it does not.
        using var f = Stage.Frozen();
        var roster = f.Roster;
        var ground = roster.Ground.Transform.Position;
        var cam = f.Scene.MainCamera!.Transform;
        cam.Position = new Vector3(ground.X + quartersX * roster.DriftX, ground.Y + quartersY * roster.DriftY, cam.Position.Z);
        int count = roster.SnakeCount;
        // An entry is due in each row, so a count that stays the same can only mean that the
        // ground's jump held the entry back.
        roster.SpawnClock = roster.SpawnInterval;

        f.Steps(1);

        var moved = roster.Ground.Transform.Position - ground;
        Assert.Equal(jumpX * roster.JumpX, moved.X, 5);
        Assert.Equal(jumpY * roster.JumpY, moved.Y, 5);
        bool jumped = jumpX != 0 || jumpY != 0;
        Assert.Equal(jumped, f.Game.GroundMoved);
        Assert.Equal(jumped ? count : count + 1, roster.SnakeCount);
    }

    [Fact]
    public void After_the_players_death_the_camera_glides_on_a_tenth_of_the_last_step()
    {
        using var f = new GameFixture();
        f.StartGame();
        Stage.StopSpawning(f);
        f.State.Alive[0] = false;
        f.Roster.Remove(0);
        f.Game.GameOver = true;
        // Stands for the head's last step. The camera moves on by a tenth of it per step without
        // slowing, so three steps give 0.03804 in X and -0.015 in Y.
        f.Game.HeadMoveX = 0.1268f;
        f.Game.HeadMoveY = -0.05f;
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
        // A computer snake is left alive, to show that clearing the finished game takes more than
        // the dead player.
        Stage.Enter(f, 4);
        // The player has died, as a game ends; the game-over panel has run its course.
        f.State.Alive[0] = false;
        f.Roster.Remove(0);
        f.Game.Phase = GamePhase.GameOver;
        f.Game.GameOver = false;

        // One step has to do the whole clearing, from the snakes and chunks to the ground's return
        // to the origin, before the phase reads Menus.
        f.Steps(1);

        Assert.Equal(GamePhase.Menus, f.Game.Phase);
        Assert.False(f.Roster.SlotUsed[0]);
        Assert.False(f.Roster.SlotUsed[4]);
        Assert.Equal(0, f.Roster.SnakeCount);
        Assert.False(f.State.Alive[4]);
        Assert.Equal(0, f.State.ChunksInUse());
        Assert.Equal(Vector3.Zero, f.Roster.Ground.Transform.Position);

        f.StartGame();
        Assert.True(f.State.Alive[0]);
        Assert.Equal(1, f.Roster.SnakeCount);
        Assert.Equal(0, f.Watch!.Errors);
    }

    /// <summary>Opens the skin-selection screen: one step builds the preview and the arena moves on to 1111.</summary>
    private static void OpenSkins(GameFixture f)
    {
        // The same phase leads to the skin screen or the settings screen, and this flag decides
        // which, so it is set before the step.
        f.Game.OnSettingsScreen = false;
        f.Game.Phase = GamePhase.MenuButton;
        f.Steps(1);
        Assert.Equal(GamePhase.Skins, f.Game.Phase);
    }

    [Fact]
    public void The_settings_screen_removes_the_preview_once_however_often_it_opens()
    {
        using var f = new GameFixture();
        OpenSkins(f);
        Assert.True(f.Roster.Heads[1].ActiveSelf);
        int count = f.Roster.SnakeCount;

        f.Game.OnSettingsScreen = true;
        f.Game.Phase = GamePhase.MenuButton;
        // Two steps, because the preview must be removed only once: a second removal would bring
        // the count to two below its start.
        f.Steps(2);

        Assert.False(f.Roster.Heads[1].ActiveSelf);
        Assert.Equal(0, f.State.PointCount[1]);
        Assert.Equal(count - 1, f.Roster.SnakeCount);
    }

    [Fact]
    public void The_preview_lies_on_a_line_and_its_head_swings_as_the_wave_runs()
    {
        using var f = new GameFixture();
        OpenSkins(f);
        var body = f.Roster.Body(1);
        Assert.Equal(18, body.Parts.Count);
        // Part 8 lies at 0, so the head is 8 spacings to the left and part 17 is 9 to the right.
        for (int i = 0; i < 18; i++)
            Assert.Equal((i - 8) * body.NewPointSpacing, body.Parts[i].Transform.Position.X, 5);
        Assert.Equal(-8 * body.NewPointSpacing, body.Parts[0].Transform.Position.X, 5);

        var seen = new List<(int Index, float Angle)>();
        float groundX = f.Roster.Ground.Transform.Position.X;
        // Notes the head's angle whenever its wave index moves on to a multiple of 4. The limit of
        // 100 steps makes a wave that stands still fail the check below instead of looping for
        // ever.
        for (int step = 0; step < 100 && seen.Count < 5; step++)
        {
            int before = body.WaveIndex[0];
            f.Steps(1);
            int now = body.WaveIndex[0];
            if (now != before && now % 4 == 0) seen.Add((now, body.Parts[0].Transform.EulerAngles.Z));
        }

        Assert.Equal(new[] { 4, 8, 12, 16, 20 }, seen.Select(s => s.Index));
        // The head swings 16.8 degrees to either side of -90: -73.2, the middle, -106.8 and back.
        float[] want = { -73.2f, -90f, -106.8f, -90f, -73.2f };
        for (int n = 0; n < want.Length; n++) Assert.Equal(want[n], seen[n].Angle, 3);
        // The head stays on the line while the body waves.
        Assert.Equal(0f, body.Parts[0].Transform.Position.Y, 5);
        Assert.NotEqual(0f, body.Parts[12].Transform.Position.Y);
        Assert.True(f.Roster.Ground.Transform.Position.X > groundX);
    }

    [Fact]
    public void The_ground_scrolls_under_the_preview()
    {
        using var f = new GameFixture();
        OpenSkins(f);
        float x = f.Roster.Ground.Transform.Position.X;
        f.Steps(10);
        // The ground moves 0.0612 a step, so ten steps add 0.612.
        Assert.Equal(x + 10 * 0.0612f, f.Roster.Ground.Transform.Position.X, 4);
    }
}
