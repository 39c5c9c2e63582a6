/*
 * Checks that input which comes and goes between two frames still reaches widgets and fixed steps.
 * Build makes a Stage with a button, a hold button, a joystick and a Reader that copies what a
 * step sees. The tests pass InputFrame values to Runtime.Frame, where PointerPresses and
 * PointerReleases carry changes that the PointerDown state cannot show. A zero delta runs no step,
 * so the chosen delta decides whether a step sees the input at once or later.
 */
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Engine;

/// <summary>Presses and releases between two frames are latched: no click, tap or flick is lost.</summary>
public class InputLatchTests
{
    /// <summary>
    /// Each step overwrites these fields, so they hold what the latest step saw; after a frame
    /// without a step they are unchanged.
    /// </summary>
    private sealed class Reader : Component
    {
        public float Horizontal;
        public bool Boost, Pointer;
        public int Steps;
        protected internal override void FixedUpdate()
        {
            Horizontal = Input.GetAxis("Horizontal");
            Boost = Input.GetButton("Boost");
            Pointer = Input.PointerDown;
            Steps++;
        }
    }

    /// <summary>
    /// The scene callback in Build fills in the widgets and the reader, so they are null until its
    /// first frame has opened the scene.
    /// </summary>
    private sealed class Stage
    {
        public GameRuntime Runtime = null!;
        public ButtonWidget Button = null!;
        public HoldButtonWidget Hold = null!;
        public JoystickWidget Stick = null!;
        public Reader Reader = null!;
        public int Clicks;
    }

    /// <summary>A button in the middle, a boost button and a joystick, and a component that reads what a step sees.</summary>
    private static Stage Build()
    {
        var stage = new Stage { Runtime = new GameRuntime(TestGame.Identity, log: _ => { }) };
        stage.Runtime.Scenes.Register("s", s =>
        {
            stage.Button = s.CreateObject("b").AddComponent(new ButtonWidget { Size = new Vector2(100, 50) });
            stage.Button.Transform.Position = new Vector3(640, 360, 0);
            stage.Button.Clicked += () => stage.Clicks++;
            stage.Hold = s.CreateObject("h").AddComponent(new HoldButtonWidget { Size = new Vector2(100, 100), Action = TestGame.Boost });
            stage.Hold.Transform.Position = new Vector3(1100, 600, 0);
            stage.Stick = s.CreateObject("j").AddComponent(new JoystickWidget { Size = new Vector2(200, 200), Action = TestGame.Steer });
            // The stick is 200 wide at x 200, so a pointer at x 300 is half a width to the right;
            // the stick row below needs that for a full 1.
            stage.Stick.Transform.Position = new Vector3(200, 560, 0);
            stage.Reader = s.CreateObject("r").AddComponent<Reader>();
        });
        stage.Runtime.Scenes.LoadScene("s");
        stage.Runtime.Frame(0, default);
        return stage;
    }

    /// <summary>
    /// In each row the resulting presses minus releases equal the change of state: 1 for up to
    /// down, -1 for down to up, 0 for no change. One press with no release between two up states
    /// therefore gains a release, and 500 of each is cut to 16.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 0, 0, 0)]
    [InlineData(false, true, 0, 0, 1, 0)]  // a source that knows only the state: a change is one transition
    [InlineData(true, false, 0, 0, 0, 1)]
    [InlineData(false, false, 1, 1, 1, 1)] // a click between two frames
    [InlineData(false, false, 2, 2, 2, 2)]
    [InlineData(false, true, 2, 1, 2, 1)]
    [InlineData(true, true, 1, 1, 1, 1)]   // let go and pressed again
    [InlineData(false, false, 1, 0, 1, 1)] // a count that does not fit the states gets what is missing
    [InlineData(false, false, 500, 500, 16, 16)]
    public void Transitions_fit_the_states_before_and_after(bool wasDown, bool down, int presses, int releases, int p, int r)
    {
        Assert.Equal((p, r), InputState.Transitions(wasDown, down, presses, releases));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Clicks_between_two_frames_each_press_the_button(int clicks, int expected)
    {
        var s = Build();
        var at = new Vector2(640, 360);
        // Puts the pointer over the button while up, so the clicks in the next frame start from a
        // known state.
        s.Runtime.Frame(0.016, new InputFrame { Pointer = at });

        // PointerDown stays false, so the state is the same before and after, and the clicks can
        // be known from the counts alone.
        s.Runtime.Frame(0.016, new InputFrame { Pointer = at, PointerPresses = clicks, PointerReleases = clicks });

        Assert.Equal(expected, s.Clicks);
        Assert.False(s.Button.Pressed);
    }

    [Fact]
    public void A_press_and_release_split_over_frames_clicks_once_and_one_outside_does_not()
    {
        var s = Build();
        var at = new Vector2(640, 360);
        // No counts are given here; the press and the release are worked out from PointerDown
        // changing between frames.
        s.Runtime.Frame(0.016, new InputFrame { Pointer = at, PointerDown = true });
        Assert.True(s.Button.Pressed);
        s.Runtime.Frame(0.016, new InputFrame { Pointer = at });
        Assert.Equal(1, s.Clicks);

        s.Runtime.Frame(0.016, new InputFrame { Pointer = new Vector2(10, 10), PointerPresses = 1, PointerReleases = 1 });
        Assert.Equal(1, s.Clicks);
    }

    [Fact]
    public void A_click_on_a_button_that_cannot_take_it_is_remembered_only_where_it_asks()
    {
        var s = Build();
        var at = new Vector2(640, 360);
        s.Button.Interactable = false;
        s.Runtime.Frame(0.016, new InputFrame { Pointer = at, PointerPresses = 1, PointerReleases = 1 });
        Assert.False(s.Button.RememberedClick);

        // The same click is sent again with this flag as the one difference. It is then
        // remembered, yet Clicked is still not raised.
        s.Button.RemembersClicks = true;
        s.Runtime.Frame(0.016, new InputFrame { Pointer = at, PointerPresses = 1, PointerReleases = 1 });

        Assert.True(s.Button.RememberedClick);
        Assert.Equal(0, s.Clicks);
    }

    /// <summary>Frames that run no fixed step (play runs at about eighteen steps a second) must not lose a tap.</summary>
    [Theory]
    [InlineData("key")]
    [InlineData("boost key")]
    [InlineData("boost button")]
    [InlineData("stick")]
    [InlineData("pointer")]
    public void A_tap_in_a_frame_without_a_step_reaches_the_next_step_and_no_further(string what)
    {
        var s = Build();
        var tap = what switch
        {
            "key" => new InputFrame().Pushing(TestGame.Steer, new Vector2(1, 0)),
            "boost key" => new InputFrame().Holding(TestGame.Boost),
            "boost button" => new InputFrame { Pointer = new Vector2(1100, 600), PointerPresses = 1, PointerReleases = 1 },
            "stick" => new InputFrame { Pointer = new Vector2(300, 560), PointerPresses = 1, PointerReleases = 1 },
            _ => new InputFrame { Pointer = new Vector2(5, 5), PointerPresses = 1, PointerReleases = 1 },
        };
        // Keeps the pointer where the tap was but holds nothing, so what the step sees has to come
        // from the latch.
        var rest = new InputFrame { Pointer = tap.Pointer };
        float fixedDt = s.Runtime.Time.FixedDeltaTime;

        // Two frames without a step pass before one that has a step, so the tap must outlast more
        // than the frame it came in.
        Assert.Equal(0, s.Runtime.Frame(0, tap));
        Assert.Equal(0, s.Runtime.Frame(0, rest));
        Assert.Equal(1, s.Runtime.Frame(fixedDt, rest));
        // The key and the stick both arrive as a full push on Horizontal, and both boost taps
        // arrive as the same button.
        bool seen = what switch
        {
            "key" or "stick" => s.Reader.Horizontal == 1f,
            "pointer" => s.Reader.Pointer,
            _ => s.Reader.Boost,
        };
        Assert.True(seen, $"the step did not see the {what}");

        // The latch is used up by one step: the second step must see everything at rest.
        Assert.Equal(1, s.Runtime.Frame(fixedDt, rest));
        Assert.Equal(0f, s.Reader.Horizontal);
        Assert.False(s.Reader.Boost);
        Assert.False(s.Reader.Pointer);
    }

    [Fact]
    public void A_released_boost_stays_up_through_a_latched_tap_until_pressed_anew()
    {
        var s = Build();
        // The zero delta leaves the press latched with no step to read it, and ReleaseButton then
        // has to override both the latch and the key still held in the next frame.
        s.Runtime.Frame(0, new InputFrame().Holding(TestGame.Boost));
        s.Runtime.Input.ReleaseButton("Boost");
        s.Runtime.Frame(s.Runtime.Time.FixedDeltaTime, new InputFrame().Holding(TestGame.Boost));
        Assert.False(s.Reader.Boost);

        // A frame with the key up ends the forced release, so the hold that follows counts as a
        // new press.
        s.Runtime.Frame(0, default);
        s.Runtime.Frame(s.Runtime.Time.FixedDeltaTime, new InputFrame().Holding(TestGame.Boost));
        Assert.True(s.Reader.Boost);
    }

    [Fact]
    public void The_pointer_boosts_only_where_the_game_says_so()
    {
        var s = Build();
        var down = new InputFrame { Pointer = new Vector2(5, 5), PointerDown = true };
        s.Runtime.Frame(s.Runtime.Time.FixedDeltaTime, down);
        Assert.False(s.Reader.Boost);

        // The input is the same in both frames and the pointer was never let go, so this setting
        // alone makes the difference, without a new press.
        s.Runtime.Input.PointerHolds = TestGame.Boost;
        s.Runtime.Frame(s.Runtime.Time.FixedDeltaTime, down);
        Assert.True(s.Reader.Boost);
    }
}
