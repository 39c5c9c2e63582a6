using Raylib_cs;

namespace Zorlan.Engine.Raylib;

/// <summary>The window library's codes for the engine's keys and gamepad controls, and the latch's counts by button.</summary>
internal static class RaylibControls
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    /// <summary>The engine's key for each of the library's key codes (none where the engine has none).</summary>
    private static readonly Key[] FromLibrary = MakeFromLibrary();

    public static int Keys => KeyCount;

    public static KeyboardKey Of(Key key) => key switch
    {
        >= Key.A and <= Key.Z => (KeyboardKey)('A' + (key - Key.A)),
        >= Key.Digit0 and <= Key.Digit9 => (KeyboardKey)('0' + (key - Key.Digit0)),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Enter => KeyboardKey.Enter,
        Key.KeypadEnter => KeyboardKey.KpEnter,
        Key.Escape => KeyboardKey.Escape,
        Key.Space => KeyboardKey.Space,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Delete => KeyboardKey.Delete,
        Key.Insert => KeyboardKey.Insert,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        _ => KeyboardKey.Null,
    };

    /// <summary>The engine's key for a code from the library's queue of pressed keys.</summary>
    public static Key From(KeyboardKey code) => (uint)code < (uint)FromLibrary.Length ? FromLibrary[(int)code] : Key.None;

    public static GamepadButton Of(PadButton button) => button switch
    {
        PadButton.South => GamepadButton.RightFaceDown,
        PadButton.East => GamepadButton.RightFaceRight,
        PadButton.West => GamepadButton.RightFaceLeft,
        PadButton.North => GamepadButton.RightFaceUp,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.Select => GamepadButton.MiddleLeft,
        PadButton.DPadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DPadRight => GamepadButton.LeftFaceRight,
        PadButton.DPadUp => GamepadButton.LeftFaceUp,
        PadButton.DPadDown => GamepadButton.LeftFaceDown,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        PadButton.RightShoulder => GamepadButton.RightTrigger1,
        _ => GamepadButton.Unknown,
    };

    public static (GamepadAxis X, GamepadAxis Y) Of(PadStick stick) =>
        stick == PadStick.Right ? (GamepadAxis.RightX, GamepadAxis.RightY) : (GamepadAxis.LeftX, GamepadAxis.LeftY);

    /// <summary>The presses of a button that the input devices' own events counted (0 for a button they do not count).</summary>
    public static int Presses(in PadPresses counted, PadButton button) => button switch
    {
        PadButton.South => counted.South,
        PadButton.East => counted.East,
        PadButton.Start => counted.Start,
        PadButton.Select => counted.Select,
        PadButton.DPadLeft => counted.Left,
        PadButton.DPadRight => counted.Right,
        PadButton.DPadUp => counted.Up,
        PadButton.DPadDown => counted.Down,
        _ => 0,
    };

    /// <summary>Whether the input devices' own events left the button down (known of the south button only).</summary>
    public static bool Down(in PadPresses counted, PadButton button) => button == PadButton.South && counted.SouthDown;

    private static Key[] MakeFromLibrary()
    {
        var keys = Enum.GetValues<Key>();
        int max = 0;
        foreach (var k in keys) max = Math.Max(max, (int)Of(k));
        var from = new Key[max + 1];
        foreach (var k in keys) if (Of(k) != KeyboardKey.Null) from[(int)Of(k)] = k;
        return from;
    }
}
