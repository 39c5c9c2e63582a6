using Zorlan.Engine;
using static Zorlan.Engine.InputBinding;

namespace Zorlan.Game.Scenes;

/// <summary>
/// What the player does, and the keys, gamepad controls and on-screen widgets that do it (the README's key table).
/// The hosts fill these from the devices, the bot fills them in place of a player, and the game reads them by
/// action, or by the names of its axes and its button ("Horizontal", "Vertical", "Boost").
/// </summary>
public static class GameActions
{
    public static readonly ActionMap Map = new();

    private const ActionTraits Menu = ActionTraits.ShowsDevice | ActionTraits.YieldsToTextEntry;

    /// <summary>Arrows or W A S D (the letters type while the nickname is edited), the left stick, the on-screen joystick.</summary>
    public static readonly InputAction Steer = Map.Axes("Steer", "Horizontal", "Vertical",
    [
        Of(Key.Right).Toward(AxisDirection.Right), Of(Key.D).Toward(AxisDirection.Right).NotWhileTyping(),
        Of(Key.Left).Toward(AxisDirection.Left), Of(Key.A).Toward(AxisDirection.Left).NotWhileTyping(),
        Of(Key.Up).Toward(AxisDirection.Up), Of(Key.W).Toward(AxisDirection.Up).NotWhileTyping(),
        Of(Key.Down).Toward(AxisDirection.Down), Of(Key.S).Toward(AxisDirection.Down).NotWhileTyping(),
        Of(PadStick.Left),
    ], ActionTraits.ShowsDevice);

    /// <summary>Space or Shift (not while typing: Shift makes capitals), the south button, the on-screen boost button.</summary>
    public static readonly InputAction Boost = Map.Hold("Boost",
        [Of(Key.Space).NotWhileTyping(), Of(Key.LeftShift).NotWhileTyping(), Of(Key.RightShift).NotWhileTyping(), Of(PadButton.South)],
        ActionTraits.ShowsDevice);

    /// <summary>Enter: plays from the menus, presses the focused button, goes on from a pause, ends the nickname's entry.</summary>
    public static readonly InputAction Accept = Map.Press("Accept", [Of(Key.Enter), Of(Key.KeypadEnter)],
        ActionTraits.YieldsToTextEntry, ActionRole.EndEntry);

    /// <summary>Escape: pauses a game, goes on, goes back from the skins, closes a panel, ends the nickname's entry.</summary>
    public static readonly InputAction Cancel = Map.Press("Cancel", [Of(Key.Escape)], ActionTraits.YieldsToTextEntry, ActionRole.EndEntry);

    /// <summary>The gamepad's start button: plays, pauses, goes on.</summary>
    public static readonly InputAction Start = Map.Press("Start", [Of(PadButton.Start)], ActionTraits.ShowsDevice);

    /// <summary>The gamepad's back (select) or east button: goes back from the skins, goes on from a pause.</summary>
    public static readonly InputAction Back = Map.Press("Back", [Of(PadButton.Select), Of(PadButton.East)], ActionTraits.ShowsDevice);

    /// <summary>On the pause card: back to the menus (M), and quit (Q).</summary>
    public static readonly InputAction ToMenus = Map.Press("ToMenus", [Of(Key.M)], ActionTraits.YieldsToTextEntry);
    public static readonly InputAction QuitGame = Map.Press("QuitGame", [Of(Key.Q)], ActionTraits.YieldsToTextEntry);

    /// <summary>Presses the focused button of the menus: Space, the south button.</summary>
    public static readonly InputAction Confirm = Map.Press("Confirm", [Of(Key.Space), Of(PadButton.South)], Menu);

    /// <summary>Moves the menus' focus (and the skins, left and right): the arrows with their repeat, the D-pad.</summary>
    public static readonly InputAction MenuLeft = Map.Press("MenuLeft", [Of(Key.Left).Repeating(), Of(PadButton.DPadLeft)], Menu);
    public static readonly InputAction MenuRight = Map.Press("MenuRight", [Of(Key.Right).Repeating(), Of(PadButton.DPadRight)], Menu);
    public static readonly InputAction MenuUp = Map.Press("MenuUp", [Of(Key.Up).Repeating(), Of(PadButton.DPadUp)], Menu);
    public static readonly InputAction MenuDown = Map.Press("MenuDown", [Of(Key.Down).Repeating(), Of(PadButton.DPadDown)], Menu);

    /// <summary>Editing the nickname.</summary>
    // Watching a record: pause, the four speeds, and leave.
    public static readonly InputAction PlaybackPause = Map.Press("PlaybackPause",
        [Of(Key.Space).NotWhileTyping(), Of(Key.P).NotWhileTyping(), Of(PadButton.North)], ActionTraits.ShowsDevice);
    public static readonly InputAction[] PlaybackSpeeds =
    [
        Map.Press("PlaybackHalf", [Of(Key.Digit1).NotWhileTyping()]),
        Map.Press("PlaybackOne", [Of(Key.Digit2).NotWhileTyping()]),
        Map.Press("PlaybackTwo", [Of(Key.Digit3).NotWhileTyping()]),
        Map.Press("PlaybackFour", [Of(Key.Digit4).NotWhileTyping()]),
    ];
    public static readonly InputAction PlaybackSlower = Map.Press("PlaybackSlower", [Of(PadButton.LeftShoulder)], ActionTraits.ShowsDevice);
    public static readonly InputAction PlaybackFaster = Map.Press("PlaybackFaster", [Of(PadButton.RightShoulder)], ActionTraits.ShowsDevice);
    public static readonly InputAction PlaybackLeave = Map.Press("PlaybackLeave", [Of(Key.Backspace).NotWhileTyping(), Of(PadButton.West)], ActionTraits.ShowsDevice);

    public static readonly InputAction CaretLeft = Map.Press("CaretLeft", [Of(Key.Left).Repeating()], role: ActionRole.CaretLeft);
    public static readonly InputAction CaretRight = Map.Press("CaretRight", [Of(Key.Right).Repeating()], role: ActionRole.CaretRight);
    public static readonly InputAction CaretToStart = Map.Press("CaretToStart", [Of(Key.Home)], role: ActionRole.CaretToStart);
    public static readonly InputAction CaretToEnd = Map.Press("CaretToEnd", [Of(Key.End)], role: ActionRole.CaretToEnd);
    public static readonly InputAction DeleteBefore = Map.Press("DeleteBefore", [Of(Key.Backspace).Repeating()], role: ActionRole.DeleteBefore);
    public static readonly InputAction DeleteAfter = Map.Press("DeleteAfter", [Of(Key.Delete).Repeating()], role: ActionRole.DeleteAfter);
    public static readonly InputAction Paste = Map.Press("Paste",
        [Of(Key.V, KeyModifiers.Control), Of(Key.Insert, KeyModifiers.Shift)], role: ActionRole.Paste);

    /// <summary>The window's own: full screen, the frame-time overlay, a screenshot into the data folder.</summary>
    public static readonly InputAction FullScreen = Map.Press("FullScreen", [Of(Key.F11)], role: ActionRole.FullScreen);
    public static readonly InputAction FrameOverlay = Map.Press("FrameOverlay", [Of(Key.F3)], role: ActionRole.FrameOverlay);
    public static readonly InputAction Screenshot = Map.Press("Screenshot", [Of(Key.F12)], role: ActionRole.Screenshot);
}
