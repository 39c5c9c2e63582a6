using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zorlan.Engine;

/// <summary>
/// One frame of input, as a host or an input source reports it: what the keyboard and the gamepad gave each of the
/// game's actions, the primary pointer, and the characters typed. A host latches what happened between two frames: a
/// key or button pressed and let go again before the frame still reads as held in it, and presses are counted, so
/// that a click is a click however short it is. A plain value: copying it copies its readings.
/// </summary>
public struct InputFrame
{
    /// <summary>The most actions a game's map may hold.</summary>
    public const int MaxActions = 32;

    public bool PointerDown;      // primary mouse button, at the end of the frame
    // Presses and releases of the primary button since the last frame. A source that knows only the state leaves both
    // at 0, and a change of state then counts as one.
    public int PointerPresses, PointerReleases;
    public bool PointerInWindow;  // the mouse pointer lies inside the window
    public Vector2 Pointer;       // canvas pixels from the top-left, +y down
    public string? Typed;         // characters typed this frame
    /// <summary>
    /// The characters typed and the editing keys pressed this frame in the order they happened, where the host knows
    /// it: a text field then takes these, one after the other, in place of <see cref="Typed"/> and the editing actions,
    /// so that a letter typed just after a Backspace comes after it. Null where the host knows no order.
    /// </summary>
    public TextEdit[]? Edits;

    private Readings _keyboard, _gamepad;

    [InlineArray(MaxActions)]
    private struct Readings
    {
        private ActionReading _first;
    }

    /// <summary>What the keyboard or the gamepad gave an action this frame.</summary>
    public ActionReading this[InputAction action, InputDevice device]
    {
        readonly get => device switch
        {
            InputDevice.Keyboard => _keyboard[action.Index],
            InputDevice.Gamepad => _gamepad[action.Index],
            _ => throw new ArgumentOutOfRangeException(nameof(device), "actions are read from the keyboard and the gamepad"),
        };
        set
        {
            switch (device)
            {
                case InputDevice.Keyboard: _keyboard[action.Index] = value; break;
                case InputDevice.Gamepad: _gamepad[action.Index] = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(device), "actions are read from the keyboard and the gamepad");
            }
        }
    }

    /// <summary>The action's presses this frame on both devices.</summary>
    public readonly int Presses(InputAction action) => _keyboard[action.Index].Presses + _gamepad[action.Index].Presses;

    /// <summary>This frame with the action pressed (on the keyboard unless said otherwise).</summary>
    public readonly InputFrame Pressing(InputAction action, InputDevice device = InputDevice.Keyboard, int presses = 1)
    {
        var f = this;
        f[action, device] = f[action, device] with { Presses = presses };
        return f;
    }

    /// <summary>This frame with the action held (on the keyboard unless said otherwise).</summary>
    public readonly InputFrame Holding(InputAction action, InputDevice device = InputDevice.Keyboard)
    {
        var f = this;
        f[action, device] = f[action, device] with { Held = true };
        return f;
    }

    /// <summary>This frame with an axes action pushed (on the keyboard unless said otherwise).</summary>
    public readonly InputFrame Pushing(InputAction action, Vector2 axes, InputDevice device = InputDevice.Keyboard)
    {
        var f = this;
        f[action, device] = f[action, device] with { Axes = axes };
        return f;
    }

    /// <summary>This frame with nothing from the keyboard and the gamepad for the action.</summary>
    public readonly InputFrame Without(InputAction action)
    {
        var f = this;
        f[action, InputDevice.Keyboard] = default;
        f[action, InputDevice.Gamepad] = default;
        return f;
    }
}
