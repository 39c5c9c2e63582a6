using System.Numerics;

namespace Zorlan.Engine;

/// <summary>
/// The input layer: the game's actions as its <see cref="ActionMap"/> declares them, read by the names of their
/// axes and buttons or by the action itself, and the primary pointer.
/// An axes action reads from an on-screen joystick while it is dragged, else a gamepad stick off centre, else the
/// keyboard, and always lies within the unit circle, so a diagonal is no faster than a straight line.
/// What the fixed step reads is latched until a step has run: a frame may run no step at all (play runs at about
/// eighteen steps a second), and a tap of a key within such a frame still steers or holds its button at the next step.
/// Presses are read in the frame they came in; one reader may take a press (<see cref="Use"/>) so that it does one thing.
/// </summary>
public sealed class InputState
{
    private const float Deadzone = 0.15f;
    // More transitions than this in one frame are a fault of the source, not a player's clicks.
    private const int MaxTransitions = 32;

    private readonly CanvasSize _canvas;
    private InputFrame _frame;
    private int _presses, _releases;
    private bool _pointerLatched;
    private bool _keysTaken;
    private Vector2 _lastPointer = new(float.NaN);
    // Per action, by its index in the map: axes, held buttons and their latches, presses taken this frame, and what
    // the on-screen widgets gave it this frame.
    private readonly Vector2[] _axes, _axesLatched, _widgetAxes;
    private readonly bool[] _held, _heldLatched, _released, _used, _widgetSteers, _widgetHolds;
    // The names looked up last and their actions: the game's code asks for the same few names every step.
    private readonly (string? Name, bool Axis, InputAction? Action, bool Vertical)[] _lookups = new (string?, bool, InputAction?, bool)[4];
    private int _nextLookup;

    internal InputState(GameIdentity game)
    {
        _canvas = game.Canvas;
        Actions = game.Actions;
        int n = InputFrame.MaxActions;
        _axes = new Vector2[n];
        _axesLatched = new Vector2[n];
        _widgetAxes = new Vector2[n];
        _held = new bool[n];
        _heldLatched = new bool[n];
        _released = new bool[n];
        _used = new bool[n];
        _widgetSteers = new bool[n];
        _widgetHolds = new bool[n];
    }

    /// <summary>The game's actions.</summary>
    public ActionMap Actions { get; }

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

    /// <summary>When set, the primary button held holds this action too (a game may let the mouse hold a button so).</summary>
    public InputAction? PointerHolds { get; set; }

    /// <summary>The pointer in canvas pixels from the top-left corner, +y down.</summary>
    public Vector2 PointerCanvas => _frame.Pointer;

    /// <summary>The pointer as a screen point: canvas pixels from the bottom-left corner, +y up.</summary>
    public Vector3 PointerScreen => new(_frame.Pointer.X, _canvas.Height - _frame.Pointer.Y, 0);

    /// <summary>The device used last: a key or gamepad control of an action that shows its device, or the mouse moving or pressing.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>The device that steered last: keys or a stick off centre on an axes action that shows its device, or the mouse moving or pressing.</summary>
    public InputDevice LastSteering { get; private set; }

    /// <summary>An axis as the next fixed step sees it: this frame's reading, else the last one off centre since the last step.</summary>
    public float GetAxis(string name)
    {
        var action = Lookup(name, axis: true, out bool vertical);
        if (action is null) return 0f;
        int i = action.Index;
        var a = _axes[i] != Vector2.Zero ? _axes[i] : _axesLatched[i];
        return vertical ? a.Y : a.X;
    }

    /// <summary>A button as the next fixed step sees it: held now, or at some time since the last step.</summary>
    public bool GetButton(string name) => Lookup(name, axis: false, out _) is { } action && Held(action);

    /// <summary>Lets go of a button: it reads as up until it is pressed anew.</summary>
    public void ReleaseButton(string name)
    {
        if (Lookup(name, axis: false, out _) is { } action) Release(action);
    }

    /// <summary>A held action as the next fixed step sees it: held now, or at some time since the last step.</summary>
    public bool Held(InputAction action) => Owns(action) && (_held[action.Index] || _heldLatched[action.Index]);

    /// <summary>Lets go of a held action: it reads as up until it is pressed anew.</summary>
    public void Release(InputAction action)
    {
        if (!Owns(action)) return;
        int i = action.Index;
        _held[i] = _heldLatched[i] = false;
        _released[i] = true;
    }

    /// <summary>
    /// The action's presses this frame on every device, none once a reader took them; while a text field has the
    /// keys, the keyboard's are left out for an action that yields to it.
    /// </summary>
    public int Presses(InputAction action)
    {
        if (!Owns(action) || _used[action.Index]) return 0;
        int keys = _keysTaken && action.Has(ActionTraits.YieldsToTextEntry) ? 0 : _frame[action, InputDevice.Keyboard].Presses;
        return keys + _frame[action, InputDevice.Gamepad].Presses;
    }

    public bool Pressed(InputAction action) => Presses(action) > 0;

    /// <summary>Takes this frame's presses of the action, so that one press does one thing (a panel closes, not the screen under it).</summary>
    public void Use(InputAction action)
    {
        if (Owns(action)) _used[action.Index] = true;
    }

    /// <summary>Whether a reader took this frame's presses of the action.</summary>
    public bool IsUsed(InputAction action) => Owns(action) && _used[action.Index];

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

    internal void Update(GameRuntime runtime, in InputFrame device, WidgetKinds widgets, bool keysTaken = false)
    {
        bool wasDown = _frame.PointerDown;
        _frame = device;
        _keysTaken = keysTaken;
        Array.Clear(_used);
        Source?.Poll(runtime, ref _frame);
        (_presses, _releases) = Transitions(wasDown, _frame.PointerDown, _frame.PointerPresses, _frame.PointerReleases);
        NoteDevice();
        ReadWidgets(widgets);

        bool pointer = _frame.PointerDown || _presses > 0;
        var actions = Actions.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            if (action.Kind == ActionKind.Axes) UpdateAxes(action);
            else if (action.Kind == ActionKind.Hold) UpdateHeld(action, pointer && ReferenceEquals(PointerHolds, action));
        }
        if (pointer) _pointerLatched = true;
    }

    /// <summary>What the on-screen joysticks and hold buttons gave their actions this frame; a drag or tap that began and ended within it still counts.</summary>
    private void ReadWidgets(WidgetKinds widgets)
    {
        Array.Clear(_widgetSteers);
        Array.Clear(_widgetHolds);
        foreach (var j in widgets.Joysticks)
        {
            if (!j.DraggedThisFrame || !j.IsActiveAndEnabled || !Owns(j.Action)) continue;
            _widgetAxes[j.Action!.Index] = j.FrameAxes;
            _widgetSteers[j.Action.Index] = true;
        }
        foreach (var b in widgets.HoldButtons)
            if (b.HeldThisFrame && b.IsActiveAndEnabled && Owns(b.Action)) _widgetHolds[b.Action!.Index] = true;
    }

    private void UpdateAxes(InputAction action)
    {
        int i = action.Index;
        Vector2 axes;
        if (_widgetSteers[i]) axes = _widgetAxes[i];
        else
        {
            var pad = _frame[action, InputDevice.Gamepad].Axes;
            axes = pad.Length() > Deadzone ? pad : _frame[action, InputDevice.Keyboard].Axes;
        }
        float len = axes.Length();
        if (len > 1f) axes /= len;
        _axes[i] = axes;
        if (axes != Vector2.Zero) _axesLatched[i] = axes;
    }

    private void UpdateHeld(InputAction action, bool byPointer)
    {
        int i = action.Index;
        bool held = _frame[action, InputDevice.Keyboard].Held || _frame[action, InputDevice.Gamepad].Held || _widgetHolds[i] || byPointer;
        if (_released[i])
        {
            if (!held) _released[i] = false;
            _held[i] = false;
        }
        else _held[i] = held;
        if (_held[i]) _heldLatched[i] = true;
    }

    /// <summary>After the frame's fixed steps: once a step has read the latched readings, they are spent.</summary>
    internal void StepsRan(int steps)
    {
        if (steps <= 0) return;
        _pointerLatched = false;
        Array.Clear(_heldLatched);
        Array.Clear(_axesLatched);
    }

    private void NoteDevice()
    {
        bool keys = false, pad = false, keysSteer = false, padSteer = false;
        var actions = Actions.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            if (!action.Has(ActionTraits.ShowsDevice)) continue;
            var k = _frame[action, InputDevice.Keyboard];
            var g = _frame[action, InputDevice.Gamepad];
            switch (action.Kind)
            {
                case ActionKind.Axes:
                    if (k.Axes != Vector2.Zero) keys = keysSteer = true;
                    if (g.Axes.Length() > Deadzone) pad = padSteer = true;
                    break;
                case ActionKind.Hold:
                    keys |= k.Held;
                    pad |= g.Held;
                    break;
                default:
                    if (k.Presses > 0 && !(_keysTaken && action.Has(ActionTraits.YieldsToTextEntry))) keys = true;
                    if (g.Presses > 0) pad = true;
                    break;
            }
        }
        if (keys) LastDevice = InputDevice.Keyboard;
        else if (pad) LastDevice = InputDevice.Gamepad;
        if (keysSteer) LastSteering = InputDevice.Keyboard;
        else if (padSteer) LastSteering = InputDevice.Gamepad;
        // A mouse that only rests where it was is not a choice of device; one that moves or presses is.
        bool moved = !float.IsNaN(_lastPointer.X) && Vector2.DistanceSquared(_lastPointer, _frame.Pointer) > 4f;
        if (_presses > 0 || moved) LastDevice = LastSteering = InputDevice.Pointer;
        _lastPointer = _frame.Pointer;
    }

    private bool Owns(InputAction? action) => action is not null && ReferenceEquals(action.Map, Actions);

    private InputAction? Lookup(string name, bool axis, out bool vertical)
    {
        foreach (var (known, isAxis, action, v) in _lookups)
        {
            if (!ReferenceEquals(known, name) || isAxis != axis) continue;
            vertical = v;
            return action;
        }
        vertical = false;
        var found = axis ? Actions.FindAxis(name, out vertical) : Actions.Find(name);
        _lookups[_nextLookup] = (name, axis, found, vertical);
        _nextLookup = (_nextLookup + 1) % _lookups.Length;
        return found;
    }
}
