using System.Numerics;

namespace Zorlan.Engine;

/// <summary>Something that steers in place of the devices (a bot, a test): it is asked once a frame.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with this frame's axes, buttons and pointer.</summary>
    void Poll(GameRuntime runtime, ref InputFrame frame);
}

/// <summary>One frame of device readings, as a host or an input source reports them.</summary>
public struct InputFrame
{
    public Vector2 Keyboard;      // arrows and WASD, −1 to 1 per axis
    public bool KeyboardBoost;    // Space or Shift
    public Vector2 Gamepad;       // left stick, +y up
    public bool GamepadBoost;     // south button
    public bool GamepadStart;     // start (menu) button, pressed this frame
    public bool GamepadBack;      // back (select) or east button, pressed this frame
    public bool PointerDown;      // primary mouse button
    public Vector2 Pointer;       // canvas pixels from the top-left, +y down
    public bool Enter, Backspace, Escape;
    public bool Delete, Home, End, Left, Right; // editing keys, pressed (or repeated) this frame
    public bool Paste;            // Ctrl+V (or Shift+Insert) this frame
    public string? Typed;         // characters typed this frame
}

/// <summary>The device the player used last: the on-screen controls make way for a keyboard or a gamepad.</summary>
public enum InputDevice { None, Keyboard, Gamepad, Pointer }

/// <summary>
/// The input layer: axes "Horizontal" and "Vertical" (−1 to 1), the button "Boost" and the primary pointer.
/// Readings come from the on-screen joystick while it is dragged, else a gamepad stick off centre, else the keyboard,
/// and always lie within the unit circle, so a diagonal is no faster than a straight line.
/// </summary>
public sealed class InputState
{
    private const float Deadzone = 0.15f;
    private InputFrame _frame;
    private bool _prevPointerDown;
    private bool _boostReleased;
    private Vector2 _axes;
    private bool _boost;
    private bool _keysTaken;
    private bool _escapeUsed, _enterUsed;
    private Vector2 _lastPointer = new(float.NaN);

    /// <summary>When set, this source replaces the devices (the bot).</summary>
    public IInputSource? Source { get; set; }

    public InputFrame Frame => _frame;

    public bool PointerDown => _frame.PointerDown;
    public bool PointerPressed => _frame.PointerDown && !_prevPointerDown;
    public bool PointerReleased => !_frame.PointerDown && _prevPointerDown;

    /// <summary>The pointer in canvas pixels from the top-left corner, +y down.</summary>
    public Vector2 PointerCanvas => _frame.Pointer;

    /// <summary>The pointer as a screen point: canvas pixels from the bottom-left corner, +y up.</summary>
    public Vector3 PointerScreen => new(_frame.Pointer.X, Screen.Height - _frame.Pointer.Y, 0);

    /// <summary>The device that moved last: keyboard keys, a gamepad stick or button, or the mouse moving or pressing.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>Enter was pressed this frame and no text entry or earlier reader took it.</summary>
    public bool EnterPressed => _frame.Enter && !_keysTaken && !_enterUsed;

    /// <summary>Escape was pressed this frame and no text entry or earlier reader took it.</summary>
    public bool EscapePressed => _frame.Escape && !_keysTaken && !_escapeUsed;

    /// <summary>The gamepad's start button was pressed this frame and no earlier reader took it.</summary>
    public bool StartPressed => _frame.GamepadStart && !_enterUsed && !_escapeUsed;

    /// <summary>The gamepad's back button was pressed this frame and no earlier reader took it.</summary>
    public bool BackPressed => _frame.GamepadBack && !_escapeUsed;

    /// <summary>Takes this frame's Enter, so that one press does one thing.</summary>
    public void UseEnter() => _enterUsed = true;

    /// <summary>Takes this frame's Escape, so that one press does one thing (a panel closes, not the screen under it).</summary>
    public void UseEscape() => _escapeUsed = true;

    public float GetAxis(string name) => name switch
    {
        "Horizontal" => _axes.X,
        "Vertical" => _axes.Y,
        _ => 0f,
    };

    public bool GetButton(string name) => name == "Boost" && _boost;

    /// <summary>Lets go of a button: it reads as up until it is pressed anew.</summary>
    public void ReleaseButton(string name)
    {
        if (name == "Boost") { _boost = false; _boostReleased = true; }
    }

    internal void Update(GameRuntime runtime, InputFrame device, IReadOnlyList<Widget> widgets, bool keysTaken = false)
    {
        _prevPointerDown = _frame.PointerDown;
        _frame = device;
        _keysTaken = keysTaken;
        _escapeUsed = _enterUsed = false;
        Source?.Poll(runtime, ref _frame);
        NoteDevice();

        Vector2 axes = Vector2.Zero;
        bool boostWidget = false, joystickActive = false;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (w is JoystickWidget j && j.Dragging && j.IsActiveAndEnabled) { axes = j.Axes; joystickActive = true; }
            if (w is HoldButtonWidget b && b.Held && b.IsActiveAndEnabled && b.Button == "Boost") boostWidget = true;
        }
        if (!joystickActive)
        {
            if (_frame.Gamepad.Length() > Deadzone) axes = _frame.Gamepad;
            else axes = _frame.Keyboard;
        }
        float len = axes.Length();
        if (len > 1f) axes /= len;
        _axes = axes;

        bool held = _frame.KeyboardBoost || _frame.GamepadBoost || boostWidget;
        if (_boostReleased)
        {
            if (!held) _boostReleased = false;
            _boost = false;
        }
        else _boost = held;
    }

    private void NoteDevice()
    {
        var f = _frame;
        if (f.Keyboard != Vector2.Zero || f.KeyboardBoost) LastDevice = InputDevice.Keyboard;
        else if (f.Gamepad.Length() > Deadzone || f.GamepadBoost || f.GamepadStart || f.GamepadBack) LastDevice = InputDevice.Gamepad;
        // A mouse that only rests where it was is not a choice of device; one that moves or presses is.
        bool moved = !float.IsNaN(_lastPointer.X) && Vector2.DistanceSquared(_lastPointer, f.Pointer) > 4f;
        if (f.PointerDown && !_prevPointerDown || moved) LastDevice = InputDevice.Pointer;
        _lastPointer = f.Pointer;
    }
}
