namespace Zorlan.Engine;

/// <summary>
/// One control of a device that feeds an action, described without naming any host's codes: a key (with the
/// modifiers held with it), a gamepad button, or a gamepad stick. A host reads each binding of the game's actions
/// from its devices.
/// </summary>
public readonly record struct InputBinding
{
    public InputDevice Device { get; private init; }
    public Key Key { get; private init; }
    public KeyModifiers Modifiers { get; private init; }
    public PadButton Button { get; private init; }
    public PadStick Stick { get; private init; }
    public bool IsStick { get; private init; }

    /// <summary>For a key or button of an axes action: which way it pushes them.</summary>
    public AxisDirection Direction { get; private init; }

    /// <summary>For a key of a press action: the keyboard's repeat of a held key presses it again.</summary>
    public bool Repeats { get; private init; }

    /// <summary>
    /// A key that types (a letter, Space, Shift for capitals): while a text field has the keyboard, it goes to the
    /// field and does not count here.
    /// </summary>
    public bool UnlessTyping { get; private init; }

    public static InputBinding Of(Key key, KeyModifiers modifiers = KeyModifiers.None) =>
        new() { Device = InputDevice.Keyboard, Key = key, Modifiers = modifiers };

    public static InputBinding Of(PadButton button) => new() { Device = InputDevice.Gamepad, Button = button };

    public static InputBinding Of(PadStick stick) => new() { Device = InputDevice.Gamepad, Stick = stick, IsStick = true };

    public InputBinding Toward(AxisDirection direction) => this with { Direction = direction };

    public InputBinding Repeating() => this with { Repeats = true };

    public InputBinding NotWhileTyping() => this with { UnlessTyping = true };
}
