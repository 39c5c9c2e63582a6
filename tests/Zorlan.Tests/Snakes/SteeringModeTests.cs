using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Simulation;
using Zorlan.Game.Scenes;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;
using Stage = Zorlan.Tests.Simulation.Stage;

namespace Zorlan.Tests.Snakes;

/// <summary>The three steering modes: keys and gamepad in each, the finger's hold, and the pointer mode.</summary>
public class SteeringModeTests
{
    /// <summary>A game in play in the given mode, with no computer snake entering and no food.</summary>
    private static GameFixture Playing(string mode)
    {
        var f = new GameFixture();
        f.StartGame();
        Stage.StopSpawning(f);
        f.Arena.ClearDots();
        f.Arena.TargetDots = 0;
        int presses = mode switch { "finger" => 1, "pointer" => 2, _ => 0 };
        for (int i = 0; i < presses; i++) f.Screens.NextSteeringMode();
        Assert.Equal(mode, f.Game.SteeringMode);
        return f;
    }

    private static Vector2 Heading(GameFixture f)
    {
        var m = f.Roster.Mover(0).Heading;
        return Vector2.Normalize(new Vector2(m.X, m.Y));
    }

    [Theory]
    [InlineData("joystick", "keys")]
    [InlineData("finger", "keys")]
    [InlineData("pointer", "keys")]
    [InlineData("joystick", "gamepad")]
    [InlineData("finger", "gamepad")]
    [InlineData("pointer", "gamepad")]
    public void Keys_and_the_gamepad_steer_and_boost_in_every_mode(string mode, string device)
    {
        using var f = Playing(mode);
        var mover = f.Roster.Mover(0);
        // The mouse rests in the window, as it would on a desktop: the pointer mode must still yield to the keys.
        f.Host.Input = new InputFrame { Pointer = new Vector2(200, 200), PointerInWindow = true };
        f.Steps(1);

        var up = new Vector2(0, 1);
        if (device == "keys") f.Host.Input = f.Host.Input.Pushing(GameActions.Steer, up).Holding(GameActions.Boost);
        else f.Host.Input = f.Host.Input.Pushing(GameActions.Steer, up, InputDevice.Gamepad).Holding(GameActions.Boost, InputDevice.Gamepad);
        f.Steps(2);

        Assert.True(Vector2.Distance(up, Heading(f)) < 1e-5f);
        Assert.Equal(mover.BoostMultiplier, mover.CurrentBoost);

        f.Host.Input = f.Host.Input.Without(GameActions.Steer).Without(GameActions.Boost);
        f.Steps(2);
        Assert.True(Vector2.Distance(up, Heading(f)) < 1e-5f, "letting go keeps the heading");
        Assert.Equal(1f, mover.CurrentBoost);
    }

    [Fact]
    public void In_finger_mode_a_held_pointer_steers_by_the_finger_over_the_keys()
    {
        using var f = Playing("finger");
        f.Host.Input = new InputFrame { Pointer = new Vector2(1200, 360), PointerInWindow = true, PointerDown = true }
            .Pushing(GameActions.Steer, new Vector2(0, 1)).Holding(GameActions.Boost);
        f.Steps(2);

        Assert.True(Heading(f).X > 0.99f);
        // The finger's own boost: 5.3 units off is far beyond eleven head sizes.
        Assert.Equal(3f, f.Roster.Mover(0).CurrentBoost, 4);
    }

    /// <summary>The pointer in canvas pixels: the head sits in the middle of the canvas (640, 360), +y down.</summary>
    [Theory]
    [InlineData(940f, 360f, true, false, 1f, 0f, 1f)]       // right of the head
    [InlineData(640f, 60f, true, false, 0f, 1f, 1f)]        // above it
    [InlineData(340f, 660f, true, true, -0.7071f, -0.7071f, 2f)] // down left, with the button held: a boost
    [InlineData(940f, 360f, false, false, -1f, 0f, 1f)]     // out of the window: the heading stays
    [InlineData(641f, 361f, true, false, -1f, 0f, 1f)]      // on the head: the heading stays
    public void The_pointer_mode_heads_for_the_pointer_and_its_button_boosts(float x, float y, bool inWindow, bool down, float hx, float hy, float boost)
    {
        using var f = Playing("pointer");
        var mover = f.Roster.Mover(0);
        mover.Heading = new Vector3(-1, 0, 0);
        f.Host.Input = new InputFrame { Pointer = new Vector2(x, y), PointerInWindow = inWindow, PointerDown = down };
        f.Steps(1);

        Assert.True(Vector2.Dot(new Vector2(hx, hy), Heading(f)) > 0.995f, $"heading {Heading(f)}");
        Assert.Equal(boost, mover.CurrentBoost);
    }

    [Fact]
    public void In_the_pointer_mode_the_keys_take_over_until_the_mouse_moves_again()
    {
        using var f = Playing("pointer");
        var right = new Vector2(940, 360);
        f.Host.Input = new InputFrame { Pointer = right, PointerInWindow = true };
        f.Steps(2);
        Assert.True(Heading(f).X > 0.99f);

        f.Host.Input = f.Host.Input.Pushing(GameActions.Steer, new Vector2(0, 1));
        f.Steps(1);
        f.Host.Input = f.Host.Input.Without(GameActions.Steer);
        f.Steps(3);
        Assert.True(Heading(f).Y > 0.99f, "the mouse resting where it was does not take the heading back");

        f.Host.Input = f.Host.Input with { Pointer = right + new Vector2(0, 300) };
        f.Steps(2);
        Assert.True(Heading(f).Y < -0.5f, "the mouse moved and steers again");
    }

    [Theory]
    [InlineData("joystick", true)]
    [InlineData("finger", false)]
    [InlineData("pointer", false)]
    public void The_on_screen_joystick_and_boost_button_show_in_joystick_mode_only(string mode, bool shown)
    {
        using var f = new GameFixture();
        f.RunToMenus();
        for (int i = 0; i < (mode == "finger" ? 1 : mode == "pointer" ? 2 : 0); i++) f.Click(f.Button("hand"));
        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);
        f.Steps(2);

        Assert.Equal(shown, f.Scene.Find("Joystick")!.ActiveInHierarchy);
        Assert.Equal(shown, f.Scene.Find("Boost")!.ActiveInHierarchy);
        Assert.Equal(0, f.Watch!.Errors);
    }

    [Fact]
    public void A_game_in_the_pointer_mode_is_played_by_the_mouse_alone()
    {
        using var f = Playing("pointer");
        var mover = f.Roster.Mover(0);
        // Round and round: the pointer circles the head, a little ahead of the way it goes.
        for (int i = 0; i < 40; i++)
        {
            float a = i * 0.3f;
            f.Host.Input = new InputFrame { Pointer = new Vector2(640 + 250 * MathF.Cos(a), 360 - 250 * MathF.Sin(a)), PointerInWindow = true, PointerDown = i % 10 < 3 };
            f.Steps(1);
            var expected = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Assert.True(Vector2.Dot(expected, Heading(f)) > 0.99f, $"step {i}: heading {Heading(f)}, pointer toward {expected}");
            Assert.Equal(i % 10 < 3 ? mover.BoostMultiplier : 1f, mover.CurrentBoost);
        }
        Assert.True(f.State.Alive[0]);
    }
}
