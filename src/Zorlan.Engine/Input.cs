using System.Numerics;

namespace Zorlan.Engine;

/// <summary>Something that steers in place of the devices (a bot, a test): it is asked once a frame.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with this frame's axes, buttons and pointer.</summary>
    void Poll(GameRuntime runtime, ref InputFrame frame);
}

/// <summary>
/// One frame of device readings, as a host or an input source reports them. A host latches what happened between two
/// frames: a key or button pressed and let go again before the frame still reads as pressed in it, and the pointer's
/// presses and releases are counted, so that a click is a click however short it is.
/// </summary>
public struct InputFrame
{
    public Vector2 Keyboard;      // arrows and WASD, −1 to 1 per axis, held or tapped since the last frame
    public bool KeyboardBoost;    // Space or Shift, held or tapped since the last frame
    public Vector2 Gamepad;       // left stick, +y up
    public bool GamepadBoost;     // south button, held or tapped since the last frame
    public bool GamepadStart;     // start (menu) button, pressed since the last frame
    public bool GamepadBack;      // back (select) or east button, pressed since the last frame
    public int GamepadSouth;      // presses of the south button since the last frame
    public int GamepadLeft, GamepadRight, GamepadUp, GamepadDown; // presses of the D-pad since the last frame
    public bool PointerDown;      // primary mouse button, at the end of the frame
    // Presses and releases of the primary button since the last frame. A source that knows only the state leaves both
    // at 0, and a change of state then counts as one.
    public int PointerPresses, PointerReleases;
    public bool PointerInWindow;  // the mouse pointer lies inside the window
    public Vector2 Pointer;       // canvas pixels from the top-left, +y down
    public bool Enter, Backspace, Escape, Space;
    public bool Delete, Home, End, Left, Right, Up, Down; // editing and arrow keys, pressed (or repeated) this frame
    public bool Paste;            // Ctrl+V (or Shift+Insert) this frame
    public string? Typed;         // characters typed this frame
}

/// <summary>The device the player used last: the on-screen controls make way for a keyboard or a gamepad.</summary>
public enum InputDevice { None, Keyboard, Gamepad, Pointer }

/// <summary>
/// The input layer: axes "Horizontal" and "Vertical" (−1 to 1), the button "Boost" and the primary pointer.
/// Readings come from the on-screen joystick while it is dragged, else a gamepad stick off centre, else the keyboard,
/// and always lie within the unit circle, so a diagonal is no faster than a straight line.
/// What the fixed step reads is latched until a step has run: a frame may run no step at all (play runs at about
/// eighteen steps a second), and a tap of a key within such a frame still steers or boosts the next step.
/// </summary>
public sealed class InputState
{
    private const float Deadzone = 0.15f;
    // More transitions than this in one frame are a fault of the source, not a player's clicks.
    private const int MaxTransitions = 32;
    private InputFrame _frame;
    private int _presses, _releases;
    private bool _boostReleased;
    private Vector2 _axes, _axesLatched;
    private bool _boost, _boostLatched, _pointerLatched;
    private bool _keysTaken;
    private bool _escapeUsed, _enterUsed;
    private Vector2 _lastPointer = new(float.NaN);
    private readonly CanvasSize _canvas;

    internal InputState(CanvasSize canvas) => _canvas = canvas;

    /// <summary>When set, this source replaces the devices (the bot).</summary>
    public IInputSource? Source { get; set; }

    public InputFrame Frame => _frame;

    /// <summary>The primary button was down at some time since the last fixed step (what a step reads).</summary>
    public bool PointerDown => _frame.PointerDown || _pointerLatched;

    /// <summary>Presses and releases of the primary button this frame; they alternate, starting from the last frame's state.</summary>
    public int PointerPresses => _presses;
    public int PointerReleases => _releases;
    public bool PointerPressed => _presses > 0;
    public bool PointerReleased => _releases > 0;

    /// <summary>The mouse pointer lies inside the window.</summary>
    public bool PointerInWindow => _frame.PointerInWindow;

    /// <summary>When set, the primary button held is the button "Boost" too (the pointer steering mode).</summary>
    public bool PointerBoosts { get; set; }

    /// <summary>The pointer in canvas pixels from the top-left corner, +y down.</summary>
    public Vector2 PointerCanvas => _frame.Pointer;

    /// <summary>The pointer as a screen point: canvas pixels from the bottom-left corner, +y up.</summary>
    public Vector3 PointerScreen => new(_frame.Pointer.X, _canvas.Height - _frame.Pointer.Y, 0);

    /// <summary>The device that moved last: keyboard keys, a gamepad stick or button, or the mouse moving or pressing.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>The device that steered last: arrows or WASD held, the stick off centre, or the mouse moving or pressing.</summary>
    public InputDevice LastSteering { get; private set; }

    /// <summary>Enter was pressed this frame and no text entry or earlier reader took it.</summary>
    public bool EnterPressed => _frame.Enter && !_keysTaken && !_enterUsed;

    /// <summary>Escape was pressed this frame and no text entry or earlier reader took it.</summary>
    public bool EscapePressed => _frame.Escape && !_keysTaken && !_escapeUsed;

    /// <summary>The gamepad's start button was pressed this frame and no earlier reader took it.</summary>
    public bool StartPressed => _frame.GamepadStart && !_enterUsed && !_escapeUsed;

    /// <summary>The gamepad's back button was pressed this frame and no earlier reader took it.</summary>
    public bool BackPressed => _frame.GamepadBack && !_escapeUsed;

    /// <summary>Moves through the menus this frame: the D-pad's presses and the arrow keys (with their repeats) while no text entry has the keys.</summary>
    public int MovesLeft => _frame.GamepadLeft + (_frame.Left && !_keysTaken ? 1 : 0);
    public int MovesRight => _frame.GamepadRight + (_frame.Right && !_keysTaken ? 1 : 0);
    public int MovesUp => _frame.GamepadUp + (_frame.Up && !_keysTaken ? 1 : 0);
    public int MovesDown => _frame.GamepadDown + (_frame.Down && !_keysTaken ? 1 : 0);

    /// <summary>Presses that choose the focused button this frame: the gamepad's south button, and Space while no text entry has the keys.</summary>
    public int ConfirmPresses => _frame.GamepadSouth + (_frame.Space && !_keysTaken ? 1 : 0);

    /// <summary>Takes this frame's Enter, so that one press does one thing.</summary>
    public void UseEnter() => _enterUsed = true;

    /// <summary>Takes this frame's Escape, so that one press does one thing (a panel closes, not the screen under it).</summary>
    public void UseEscape() => _escapeUsed = true;

    /// <summary>An axis as the next fixed step sees it: this frame's reading, else the last one off centre since the last step.</summary>
    public float GetAxis(string name)
    {
        var a = _axes != Vector2.Zero ? _axes : _axesLatched;
        return name switch
        {
            "Horizontal" => a.X,
            "Vertical" => a.Y,
            _ => 0f,
        };
    }

    /// <summary>A button as the next fixed step sees it: held now, or at some time since the last step.</summary>
    public bool GetButton(string name) => name == "Boost" && (_boost || _boostLatched);

    /// <summary>Lets go of a button: it reads as up until it is pressed anew.</summary>
    public void ReleaseButton(string name)
    {
        if (name == "Boost") { _boost = _boostLatched = false; _boostReleased = true; }
    }

    /// <summary>
    /// The presses and releases of one frame made consistent with the states before and after it: they alternate,
    /// starting with a press when the button was up, and a source that counted nothing gets one for a change of state.
    /// </summary>
    public static (int Presses, int Releases) Transitions(bool wasDown, bool down, int presses, int releases)
    {
        int n = Math.Min(Math.Max(0, presses) + Math.Max(0, releases), MaxTransitions);
        if ((n % 2 == 1) != (wasDown != down)) n++;
        int p = wasDown ? n / 2 : (n + 1) / 2;
        return (p, n - p);
    }

    internal void Update(GameRuntime runtime, InputFrame device, IReadOnlyList<Widget> widgets, bool keysTaken = false)
    {
        bool wasDown = _frame.PointerDown;
        _frame = device;
        _keysTaken = keysTaken;
        _escapeUsed = _enterUsed = false;
        Source?.Poll(runtime, ref _frame);
        (_presses, _releases) = Transitions(wasDown, _frame.PointerDown, _frame.PointerPresses, _frame.PointerReleases);
        NoteDevice();

        Vector2 axes = Vector2.Zero;
        bool boostWidget = false, joystickActive = false;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            // A drag that began and ended within the frame still counts, with where it went.
            if (w is JoystickWidget j && j.DraggedThisFrame && j.IsActiveAndEnabled) { axes = j.FrameAxes; joystickActive = true; }
            if (w is HoldButtonWidget b && b.HeldThisFrame && b.IsActiveAndEnabled && b.Button == "Boost") boostWidget = true;
        }
        if (!joystickActive)
        {
            if (_frame.Gamepad.Length() > Deadzone) axes = _frame.Gamepad;
            else axes = _frame.Keyboard;
        }
        float len = axes.Length();
        if (len > 1f) axes /= len;
        _axes = axes;

        bool pointer = _frame.PointerDown || _presses > 0;
        bool held = _frame.KeyboardBoost || _frame.GamepadBoost || boostWidget || (PointerBoosts && pointer);
        if (_boostReleased)
        {
            if (!held) _boostReleased = false;
            _boost = false;
        }
        else _boost = held;

        if (_boost) _boostLatched = true;
        if (axes != Vector2.Zero) _axesLatched = axes;
        if (pointer) _pointerLatched = true;
    }

    /// <summary>After the frame's fixed steps: once a step has read the latched readings, they are spent.</summary>
    internal void StepsRan(int steps)
    {
        if (steps <= 0) return;
        _boostLatched = _pointerLatched = false;
        _axesLatched = Vector2.Zero;
    }

    private void NoteDevice()
    {
        var f = _frame;
        bool arrows = !_keysTaken && (f.Up || f.Down || f.Left || f.Right || f.Space);
        if (f.Keyboard != Vector2.Zero || f.KeyboardBoost || arrows) LastDevice = InputDevice.Keyboard;
        else if (f.Gamepad.Length() > Deadzone || f.GamepadBoost || f.GamepadStart || f.GamepadBack || f.GamepadSouth > 0
            || f.GamepadLeft + f.GamepadRight + f.GamepadUp + f.GamepadDown > 0) LastDevice = InputDevice.Gamepad;
        if (f.Keyboard != Vector2.Zero) LastSteering = InputDevice.Keyboard;
        else if (f.Gamepad.Length() > Deadzone) LastSteering = InputDevice.Gamepad;
        // A mouse that only rests where it was is not a choice of device; one that moves or presses is.
        bool moved = !float.IsNaN(_lastPointer.X) && Vector2.DistanceSquared(_lastPointer, f.Pointer) > 4f;
        if (_presses > 0 || moved) LastDevice = LastSteering = InputDevice.Pointer;
        _lastPointer = f.Pointer;
    }
}
