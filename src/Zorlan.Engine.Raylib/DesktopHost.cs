using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Zorlan.Engine.Raylib;

/// <summary>
/// Runs the game in a native window: reads the devices, runs the frame loop on real time, draws the game's
/// canvas straight into the window at the window's own pixel size (scaled to fit, black bars around it, text
/// rasterised at the size it shows), plays sound. Captures are drawn again at the canvas's own size.
/// </summary>
public sealed class DesktopHost : IHostServices
{
    /// <summary>A frame longer than this (a stall, a dragged window) counts as this much.</summary>
    public const double MaxFrameSeconds = 0.25;

    /// <summary>The narrowest the window goes; its height keeps the canvas's shape.</summary>
    private const int MinWindowWidth = 320;

    // One window a process: what is known of it lives as long as it does.
    private static int _windowedW, _windowedH;
    private static ulong _xWindow;
    private static string? _firstFrameFolder;
    private static Guid _firstFrameStamp;
    private static bool _firstFrameShown;
    /// <summary>A frame was on screen before the host was made: the kept picture, or the backdrop in its place.</summary>
    private static bool _firstFrameReported;
    private static bool _reportAsked;

    private readonly GameRuntime _runtime;
    private readonly GpuCanvas _gpu;
    private readonly CanvasSize _canvasSize;
    private readonly CanvasPainter _painter = new();
    private readonly FrameOverlay _overlay = new();
    private readonly RaylibAudio? _audio;
    private readonly List<CaptureOperation> _captures = new();
    private readonly StringBuilder _typed = new();
    private readonly List<KeyLatch.Event> _keyEvents = new();
    private readonly Stopwatch _clock = new();
    private readonly GamepadLatch _pads = new();
    /// <summary>The keys the library's queue said were pressed this frame, by the engine's key.</summary>
    private readonly bool[] _keysPressed = new bool[RaylibControls.Keys];
    private int _padsSeen = -1;
    private double _last;
    private RenderTexture2D _canvas;
    private bool _hasCanvas;
    private CaptureOperation? _screenshot;
    private bool _screenSaverHeld;
    private bool _firstFrameKept;
    private bool _reportFirstFrame;
    private Scene? _preloaded;

    /// <summary>
    /// What the frames take in place of the devices' readings, for a tool that plays the game itself (the screens'
    /// pictures): its pointer and keys, whatever the real mouse does. Null for the devices.
    /// </summary>
    public InputFrame? Devices { get; set; }

    /// <summary>Whether the frame-time overlay shows.</summary>
    public bool OverlayShown
    {
        get => _overlay.Shown;
        set => _overlay.Shown = value;
    }

    /// <param name="uncapped">Draws as fast as it can instead of at the display's rate (for measuring frames).</param>
    public DesktopHost(GameRuntime runtime, bool fullscreen, bool uncapped = false)
    {
        _runtime = runtime;
        _canvasSize = runtime.Identity.Canvas;
        _gpu = new GpuCanvas(_canvasSize);
        if (!IsWindowReady()) OpenWindow(runtime.Identity, uncapped);
        _reportFirstFrame = _reportAsked || Environment.GetEnvironmentVariable(ReportFirstFrameVariable(runtime.Identity)) == "1";
        if (_firstFrameReported) _reportFirstFrame = false;

        // A missing sound device is reported once, below, in our own words.
        SetTraceLogLevel(TraceLogLevel.Error);
        _audio = RaylibAudio.TryOpen();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (_audio is not null) runtime.Audio = _audio;
        else runtime.Log("sound is off (no sound device)");

        runtime.Host = this;
        if (fullscreen) ToggleFullScreen();
    }

    /// <summary>
    /// Opens the window, before anything else of the game is made, and shows the picture of the first frame the
    /// last start drew (kept in <paramref name="firstFrameFolder"/> for this build's <paramref name="stamp"/>), so the
    /// player sees the loading screen at once. The host made next takes this window.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no display, or the window cannot be opened.</exception>
    /// <param name="loadingPicture">
    /// Where no picture is kept (a fresh data folder, a new build), the window shows this one (a PNG of the canvas's
    /// size that the program ships: its loading screen) the moment it is open.
    /// </param>
    /// <param name="backdrop">
    /// Where there is no picture to show, the window shows this colour at once, the loading screen's own, instead of
    /// staying empty until the pictures behind the first frame are made.
    /// </param>
    /// <param name="reportFirstFrame">Announces the first shown frame on standard output, as the variable of <see cref="ReportFirstFrameVariable"/> does.</param>
    public static void OpenWindow(GameIdentity game, bool uncapped = false, string? firstFrameFolder = null, Guid stamp = default,
        string? loadingPicture = null, Color? backdrop = null, bool reportFirstFrame = false)
    {
        _reportAsked = reportFirstFrame;
        if (OperatingSystem.IsLinux() && MissingDisplay(Environment.GetEnvironmentVariable) is { } missing)
            throw new InvalidOperationException(missing);
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Read while the window opens, which takes the graphics library a while.
        var ahead = FirstFrame.ReadAhead(firstFrameFolder, stamp, loadingPicture, game.Canvas);
        SetConfigFlags(uncapped ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var canvas = game.Canvas;
        InitWindow(canvas.Width, canvas.Height, game.Name);
        (_windowedW, _windowedH) = (canvas.Width, canvas.Height);
        if (!IsWindowReady()) throw new InvalidOperationException("could not open a window (is there a display?)");
        // From here an X error no longer ends the process where it happens; a window destroyed from outside ends the loop.
        XErrors.Install(() => { });
        // Every key belongs to the game's actions; none closes the window (the library's own choice is Escape).
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(MinWindowWidth, MinWindowWidth * canvas.Height / Math.Max(1, canvas.Width));
        // Through the display check's connection, which stays open so far.
        FitWindowToScreen(canvas);
        X11Window.ReleaseHeld();
        int hz = GetMonitorRefreshRate(GetCurrentMonitor());
        SetTargetFPS(uncapped ? 0 : hz > 0 ? hz : 60);
        _firstFrameFolder = firstFrameFolder;
        _firstFrameStamp = stamp;
        var (pixels, kept) = ahead.GetAwaiter().GetResult();
        bool shown = FirstFrame.Show(pixels, canvas);
        // A shown loading picture is no kept first frame: the game's own first frame is kept for the next start.
        _firstFrameShown = shown && kept;
        if (!shown && backdrop is { } colour) ShowBackdrop(colour);
        _firstFrameReported = shown || backdrop is not null;
        if (_firstFrameReported && (reportFirstFrame || Environment.GetEnvironmentVariable(ReportFirstFrameVariable(game)) == "1"))
        {
            Console.Out.WriteLine("first frame");
            Console.Out.Flush();
        }
        // What the first picture need not wait for: no input is read before the first frame of the game.
        SetIcon();
        if (!MouseLatch.Install(WindowHandle()))
            Console.Error.WriteLine("mouse: clicks shorter than a frame may be missed (the window library's button events cannot be reached)");
        if (!KeyLatch.Install(WindowHandle()))
            Console.Error.WriteLine("keys: a letter typed in the same frame as an editing key may go in before it (the window library's key events cannot be reached)");
    }

    private static void ShowBackdrop(Color colour)
    {
        var (r, g, b, _) = colour.ToBytes();
        BeginDrawing();
        ClearBackground(new RlColor(r, g, b, (byte)255));
        EndDrawing();
    }

    /// <summary>
    /// The window's size for a free area of the screen: the largest multiple of the canvas's shape (16 : 9 for
    /// 1280 × 720) that fits, at most the canvas itself (larger is the player's choice: full screen or a drag), at
    /// least the minimum size.
    /// </summary>
    public static (int Width, int Height) WindowSizeFor(CanvasSize canvas, int areaWidth, int areaHeight)
    {
        var (across, up) = canvas.Shape;
        int k = Math.Min(areaWidth / across, areaHeight / up);
        k = Math.Clamp(k, Math.Max(1, MinWindowWidth / across), Math.Max(1, canvas.Width / across));
        return (across * k, up * k);
    }

    /// <summary>
    /// Opens the window at the size <see cref="WindowSizeFor"/> gives for the monitor's work area (without panels,
    /// and without the window's own frame where the window manager says how large it is), so that nothing of the
    /// canvas, such as a button at its edge, lies off screen.
    /// </summary>
    private static void FitWindowToScreen(CanvasSize canvas)
    {
        int monitor = GetCurrentMonitor();
        var corner = GetMonitorPosition(monitor);
        int x = (int)corner.X, y = (int)corner.Y, w = GetMonitorWidth(monitor), h = GetMonitorHeight(monitor);
        if (w <= 0 || h <= 0) return;
        int left = 0, right = 0, top = 0, bottom = 0;
        if (OperatingSystem.IsLinux())
        {
            if (X11Window.WorkArea() is { } work)
            {
                int x1 = Math.Max(x, work.X), y1 = Math.Max(y, work.Y);
                int x2 = Math.Min(x + w, work.X + work.Width), y2 = Math.Min(y + h, work.Y + work.Height);
                if (x2 > x1 && y2 > y1) (x, y, w, h) = (x1, y1, x2 - x1, y2 - y1);
            }
            if (X11Window.FrameExtents(WindowId()) is { } frame) (left, right, top, bottom) = frame;
        }
        int freeW = w - left - right, freeH = h - top - bottom;
        var (width, height) = WindowSizeFor(canvas, freeW, freeH);
        _windowedW = width;
        _windowedH = height;
        if (width == GetScreenWidth() && height == GetScreenHeight()) return;
        SetWindowSize(width, height);
        SetWindowPosition(x + left + Math.Max(0, freeW - width) / 2, y + top + Math.Max(0, freeH - height) / 2);
    }

    /// <summary>
    /// Why no window can open on Linux, or null when an X display answers. The bundled window library draws through
    /// X11 only and crashes inside itself without one, so a Wayland session needs its X server (XWayland) too.
    /// </summary>
    public static string? MissingDisplay(Func<string, string?> env)
    {
        string? display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY is not set)"
                : "no display to open a window on (DISPLAY is not set; the window needs an X display, which a Wayland session offers through XWayland)";
        }
        return X11Window.CanOpenDisplay(hold: true) ? null : $"cannot reach the display {MessageText.Quote(display)}";
    }

    /// <summary>
    /// What keeps the game's data when the connection to the display is lost and the process is about to end (a
    /// window destroyed from outside ends the loop instead, as a close does).
    /// </summary>
    public static void OnDisplayLost(Action keep) => XErrors.Install(keep);

    /// <summary>Loops until the window is closed (or destroyed) or the game quits, then lets go of the window, the textures and the sound device.</summary>
    public void Run()
    {
        try
        {
            while (!WindowShouldClose() && !_runtime.QuitRequested && !XErrors.WindowLost) RunFrame();
            if (XErrors.WindowLost) _runtime.Log("window: it was destroyed from outside; the game ends as on close");
        }
        finally
        {
            Shutdown();
        }
    }

    /// <summary>A new scene's pictures go up to the GPU before its first frame, so that none is made in play.</summary>
    private void PreloadScene()
    {
        _preloaded = _runtime.Scene;
        if (_preloaded is null) return;
        var textures = _preloaded.Preloads;
        if (textures.Count == 0) return;
        // What the start-up made and dropped goes back to the system before the pictures go up, and the pictures'
        // own pixels, let go after their upload, after it: so that the copies on both sides are never all held at
        // once, nor kept in the collector's heap for the whole game.
        ReturnMemory();
        _gpu.Preload(textures);
        ReturnMemory();
    }

    private static void ReturnMemory()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
    }

    /// <summary>
    /// Hands the native heap's free pages back to the system: what the graphics driver and the picture library used
    /// while the scene was made (shader compiling, drawing the art) and have freed. Only where the C library has it.
    /// </summary>
    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>One pass of the loop: devices, the runtime's frame on real time, sound, drawing.</summary>
    public void RunFrame()
    {
        if (!_clock.IsRunning) _clock.Start();
        var frame = ReadDevices();
        if (Devices is { } given) frame = given;
        var map = _runtime.Input.Actions;
        if (map.Pressed(frame, ActionRole.FrameOverlay)) _overlay.Shown = !_overlay.Shown;
        if (map.Pressed(frame, ActionRole.FullScreen)) ToggleFullScreen();
        if (map.Pressed(frame, ActionRole.Screenshot)) TakeScreenshot();
        double now = _clock.Elapsed.TotalSeconds;
        double delta = Math.Min(now - _last, MaxFrameSeconds);
        _last = now;
        _runtime.Frame(delta, frame);
        if (!ReferenceEquals(_runtime.Scene, _preloaded)) PreloadScene();
        _audio?.Update();
        Draw();
        if (!_firstFrameKept) KeepFirstFrame();
        if (_reportFirstFrame)
        {
            _reportFirstFrame = false;
            Console.Out.WriteLine("first frame");
            Console.Out.Flush();
        }
        ReportScreenshot();
        FrameShown?.Invoke();
    }

    /// <summary>Raised at the end of each frame, once it is drawn.</summary>
    public event Action? FrameShown;

    /// <summary>Where a point of the canvas shows on the screen, in the screen's pixels: what a script clicks.</summary>
    public Vector2 ScreenPoint(Vector2 point)
    {
        var view = Letterbox();
        var window = GetWindowPosition();
        return new Vector2(window.X + view.X + point.X * view.Scale, window.Y + view.Y + point.Y * view.Scale);
    }

    /// <summary>Set in the environment, the first shown frame is announced on standard output, for start-up timing.</summary>
    public static string ReportFirstFrameVariable(GameIdentity game) => game.VariablePrefix + "_REPORT_FIRST_FRAME";

    /// <summary>Lets go of the window, the textures and the sound device, for a host that is driven by <see cref="RunFrame"/>.</summary>
    public void Close() => Shutdown();

    /// <summary>
    /// This frame's readings of the game's actions from their bindings, the pointer and the characters typed. The
    /// key queue keeps presses that were released again within the frame, which the key state would miss: a key
    /// pressed since the last frame counts as held in this one, and as one press.
    /// </summary>
    private InputFrame ReadDevices()
    {
        bool typing = _runtime.Typing;
        var f = new InputFrame();
        Array.Clear(_keysPressed);
        for (var code = (KeyboardKey)GetKeyPressed(); code != KeyboardKey.Null; code = (KeyboardKey)GetKeyPressed())
            _keysPressed[(int)RaylibControls.From(code)] = true;
        var modifiers = HeldModifiers();
        int pad = FirstGamepad();
        var counted = _pads.Poll();
        var actions = _runtime.Input.Actions.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            f[action, InputDevice.Keyboard] = ReadKeys(action, typing, modifiers);
            f[action, InputDevice.Gamepad] = ReadGamepad(action, pad, counted);
        }

        f.PointerDown = IsMouseButtonDown(MouseButton.Left);
        (f.PointerPresses, f.PointerReleases) = MouseLatch.Take();
        // The window hears of the pointer's motion only while the pointer is over it, even before it is told of an entry.
        f.PointerInWindow = IsCursorOnScreen() || GetMouseDelta() != Vector2.Zero;
        var view = Letterbox();
        var mouse = GetMousePosition();
        f.Pointer = new Vector2((mouse.X - view.X) / view.Scale, (mouse.Y - view.Y) / view.Scale);

        _typed.Clear();
        for (int cp = GetCharPressed(); cp != 0; cp = GetCharPressed())
            if (Printable(cp)) _typed.Append(char.ConvertFromUtf32(cp));
        f.Typed = _typed.Length > 0 ? _typed.ToString() : null;
        KeyLatch.Take(_keyEvents);
        if (typing && KeyLatch.Installed) f.Edits = Edits(_keyEvents);
        return f;
    }

    private static bool Printable(int cp) => cp is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF);

    /// <summary>The characters and the editing keys of the frame in the order they came, each key as the edit it is bound to.</summary>
    private TextEdit[] Edits(List<KeyLatch.Event> events)
    {
        if (events.Count == 0) return [];
        var edits = new List<TextEdit>(events.Count);
        var actions = _runtime.Input.Actions.Actions;
        _typed.Clear();
        foreach (var e in events)
        {
            if (e.Codepoint != 0)
            {
                if (Printable(e.Codepoint)) _typed.Append(char.ConvertFromUtf32(e.Codepoint));
                continue;
            }
            var key = RaylibControls.From((KeyboardKey)e.Key);
            var held = (KeyModifiers)(e.Mods & (KeyLatch.ShiftMod | KeyLatch.ControlMod | KeyLatch.AltMod));
            for (int i = 0; i < actions.Count; i++)
            {
                var action = actions[i];
                if (action.Role is ActionRole.None or ActionRole.FullScreen or ActionRole.FrameOverlay or ActionRole.Screenshot) continue;
                foreach (var b in action.Bindings)
                {
                    if (b.Device != InputDevice.Keyboard || b.Key != key || (held & b.Modifiers) != b.Modifiers || (e.Repeat && !b.Repeats)) continue;
                    if (_typed.Length > 0)
                    {
                        edits.Add(TextEdit.Typing(_typed.ToString()));
                        _typed.Clear();
                    }
                    edits.Add(new TextEdit(action.Role));
                    break;
                }
            }
        }
        if (_typed.Length > 0) edits.Add(TextEdit.Typing(_typed.ToString()));
        return edits.ToArray();
    }

    private static KeyModifiers HeldModifiers()
    {
        var m = KeyModifiers.None;
        if (IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift)) m |= KeyModifiers.Shift;
        if (IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl)) m |= KeyModifiers.Control;
        if (IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt)) m |= KeyModifiers.Alt;
        return m;
    }

    /// <summary>What the keyboard gave an action: the directions its keys push, whether one is held, whether one was pressed.</summary>
    private ActionReading ReadKeys(InputAction action, bool typing, KeyModifiers modifiers)
    {
        var bindings = action.Bindings;
        int directions = 0;
        bool held = false, pressed = false;
        for (int b = 0; b < bindings.Count; b++)
        {
            var binding = bindings[b];
            if (binding.Device != InputDevice.Keyboard || (binding.UnlessTyping && typing)) continue;
            if ((modifiers & binding.Modifiers) != binding.Modifiers) continue;
            var code = RaylibControls.Of(binding.Key);
            bool now = _keysPressed[(int)binding.Key];
            if (action.Kind == ActionKind.Press)
                pressed |= now || (binding.Repeats && IsKeyPressedRepeat(code));
            else if (now || IsKeyDown(code))
            {
                held = true;
                directions |= 1 << (int)binding.Direction;
            }
        }
        return new ActionReading(action.Kind == ActionKind.Axes ? Push(directions) : Vector2.Zero, action.Kind == ActionKind.Hold && held, pressed ? 1 : 0);
    }

    /// <summary>The axes that keys or buttons pushing these directions give: a key each way cancels out.</summary>
    private static Vector2 Push(int directions)
    {
        static float On(int directions, AxisDirection d) => (directions & (1 << (int)d)) != 0 ? 1f : 0f;
        return new Vector2(On(directions, AxisDirection.Right) - On(directions, AxisDirection.Left), On(directions, AxisDirection.Up) - On(directions, AxisDirection.Down));
    }

    /// <summary>The first gamepad the window library sees, or −1; a change in which are there has the input devices looked at again.</summary>
    private int FirstGamepad()
    {
        int seen = 0;
        for (int pad = 0; pad < 4; pad++) if (IsGamepadAvailable(pad)) seen |= 1 << pad;
        if (seen != _padsSeen)
        {
            _padsSeen = seen;
            _pads.Rescan();
        }
        for (int pad = 0; pad < 4; pad++) if ((seen & (1 << pad)) != 0) return pad;
        return -1;
    }

    /// <summary>
    /// What the gamepad gave an action: the first pad's sticks and held buttons from the window library; its presses
    /// from the input devices where they can be read (every press between two frames), else from the library's state
    /// (a change between two frames).
    /// </summary>
    private ActionReading ReadGamepad(InputAction action, int pad, in PadPresses counted)
    {
        var bindings = action.Bindings;
        var axes = Vector2.Zero;
        int directions = 0, presses = 0;
        bool held = false;
        for (int b = 0; b < bindings.Count; b++)
        {
            var binding = bindings[b];
            if (binding.Device != InputDevice.Gamepad) continue;
            if (binding.IsStick)
            {
                if (pad < 0) continue;
                var (x, y) = RaylibControls.Of(binding.Stick);
                axes += new Vector2(GetGamepadAxisMovement(pad, x), -GetGamepadAxisMovement(pad, y));
                continue;
            }
            var button = RaylibControls.Of(binding.Button);
            int n = _pads.Any ? RaylibControls.Presses(counted, binding.Button) : pad >= 0 && IsGamepadButtonPressed(pad, button) ? 1 : 0;
            bool down = (pad >= 0 && IsGamepadButtonDown(pad, button)) || RaylibControls.Down(counted, binding.Button) || RaylibControls.Presses(counted, binding.Button) > 0;
            presses += n;
            held |= down;
            if (down || n > 0) directions |= 1 << (int)binding.Direction;
        }
        return action.Kind switch
        {
            ActionKind.Axes => new ActionReading(axes + Push(directions)),
            ActionKind.Hold => new ActionReading(Held: held),
            _ => new ActionReading(Presses: presses),
        };
    }

    /// <summary>Where the canvas sits in the window: the largest fit that keeps its shape, centred on whole pixels.</summary>
    private (float X, float Y, float Scale) Letterbox() => Letterbox(_canvasSize, GetScreenWidth(), GetScreenHeight());

    /// <summary>Where the canvas sits in a window of <paramref name="sw"/> × <paramref name="sh"/> pixels.</summary>
    internal static (float X, float Y, float Scale) Letterbox(CanvasSize canvas, int sw, int sh)
    {
        sw = Math.Max(1, sw);
        sh = Math.Max(1, sh);
        float scale = MathF.Min(sw / (float)canvas.Width, sh / (float)canvas.Height);
        return (MathF.Floor((sw - canvas.Width * scale) / 2f), MathF.Floor((sh - canvas.Height * scale) / 2f), scale);
    }

    private void Draw()
    {
        if (_captures.Count > 0) WriteCaptures();

        var view = Letterbox();
        int sw = GetScreenWidth(), sh = GetScreenHeight();
        BeginDrawing();
        // The bars' black; a canvas that fills the window clears it itself.
        if (!_gpu.Fills(new Vector2(view.X, view.Y), view.Scale, sw, sh)) ClearBackground(RlColor.Black);
        _gpu.BeginFrame(new Vector2(view.X, view.Y), view.Scale, sw, sh);
        _painter.Paint(_runtime.Scene, _runtime.Time.StepBlend, _gpu.Target);
        _gpu.EndFrame();
        _overlay.Draw(_clock.Elapsed.TotalSeconds, _painter.SpritesDrawn, view.X, view.Y, view.Scale, _runtime.OverlayArea);
        EndDrawing();
    }

    /// <summary>
    /// Paints the frame once more into a canvas-sized render texture and writes it to every waiting capture:
    /// a capture is the game's canvas at its own size, whatever the window's size, like the headless host's.
    /// </summary>
    private unsafe void WriteCaptures()
    {
        var image = PaintCanvasImage();
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = ExportImageToMemory(image, (sbyte*)type, &size);
            try
            {
                var bytes = png is null || size <= 0 ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(png, size);
                foreach (var op in _captures)
                {
                    if (bytes.IsEmpty) op.Complete(false, "the picture could not be made");
                    else if (DurableFile.Write(op.Path, bytes, out string error)) op.Complete(true);
                    else op.Complete(false, $"could not write {DurableFile.Shown(op.Path)} ({error})");
                }
            }
            finally
            {
                if (png is not null) MemFree(png);
            }
        }
        finally
        {
            UnloadImage(image);
            _captures.Clear();
        }
    }

    /// <summary>The frame painted once more at the canvas's own size, as an image with its rows from the top.</summary>
    private Image PaintCanvasImage()
    {
        if (!_hasCanvas)
        {
            _canvas = LoadRenderTexture(_canvasSize.Width, _canvasSize.Height);
            _hasCanvas = true;
        }
        BeginTextureMode(_canvas);
        ClearBackground(RlColor.Black);
        _gpu.BeginFrame(Vector2.Zero, 1f, _canvasSize.Width, _canvasSize.Height);
        _painter.Paint(_runtime.Scene, _runtime.Time.StepBlend, _gpu.Target);
        _gpu.EndFrame();
        EndTextureMode();
        var image = LoadImageFromTexture(_canvas.Texture);
        ImageFlipVertical(ref image);
        return image;
    }

    /// <summary>After the first frame of a start that found no picture of it, keeps one for the next start.</summary>
    private unsafe void KeepFirstFrame()
    {
        _firstFrameKept = true;
        if (_firstFrameShown || _firstFrameFolder is null || _runtime.Scene is null) return;
        var image = PaintCanvasImage();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null) return;
            var pixels = new ReadOnlySpan<byte>(image.Data, _canvasSize.Width * _canvasSize.Height * 4);
            FirstFrame.Write(_firstFrameFolder, _firstFrameStamp, _canvasSize, pixels, _runtime.Log);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public CaptureOperation CaptureScreen(string path)
    {
        var op = new CaptureOperation(path);
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) op.Complete(false, "the capture must be a .png file");
        else _captures.Add(op);
        return op;
    }

    private void TakeScreenshot()
    {
        if (_screenshot is not null) return;
        string name = $"screenshot-{_runtime.Clock.GetLocalNow():yyyyMMdd-HHmmss}.png";
        // Through the runtime, which turns a data folder that cannot be made into a failed capture.
        _screenshot = _runtime.CaptureScreen(name);
    }

    /// <summary>Tells the player, on screen and in the log, where the screenshot went or why it did not.</summary>
    private void ReportScreenshot()
    {
        if (_screenshot is not { IsDone: true } op) return;
        _screenshot = null;
        string path = MessageText.Escape(op.Path, 240);
        _runtime.Log(op.Success ? $"screenshot saved to {path}" : $"screenshot failed: {op.Error}");
        _runtime.Notify(op.Success ? _runtime.Text("Screenshot saved to {0}", path) : _runtime.Text("Screenshot failed: {0}", op.Error ?? ""), op.Success ? 4 : 6);
    }

    private void ToggleFullScreen()
    {
        if (!IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            _windowedW = GetScreenWidth();
            _windowedH = GetScreenHeight();
            ToggleBorderlessWindowed();
        }
        else
        {
            ToggleBorderlessWindowed();
            SetWindowSize(_windowedW, _windowedH);
        }
    }

    public bool InhibitScreenSaver(bool inhibit)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        ulong window = WindowId();
        if (window == 0) return false;
        var exe = FindOnPath("xdg-screensaver");
        if (exe is null) return false;
        try
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
            psi.ArgumentList.Add(inhibit ? "suspend" : "resume");
            psi.ArgumentList.Add($"0x{window:x}");
            using var p = Process.Start(psi);
            if (p is null) return false;
            _screenSaverHeld = inhibit;
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            _runtime.Log($"could not hold off the screen saver: {e.Message}");
            return false;
        }
    }

    public string GetClipboard()
    {
        try { return GetClipboardText_() ?? ""; }
        catch (Exception e) when (e is ArgumentException or NullReferenceException) { return ""; }
    }

    public bool SetClipboard(string text)
    {
        SetClipboardText(text ?? "");
        return true;
    }

    private static unsafe nint WindowHandle() => (nint)GetWindowHandle();

    /// <summary>Our X window id, looked up once; 0 while there is no window or no X display.</summary>
    private static unsafe ulong WindowId()
    {
        if (_xWindow == 0 && IsWindowReady() && GetWindowHandle() != null) _xWindow = X11Window.Find();
        return _xWindow;
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>A small drawn icon: a green disc with a dark eye, so the window is not anonymous in the task bar.</summary>
    private static void SetIcon()
    {
        var img = GenImageColor(64, 64, RlColor.Blank);
        ImageDrawCircle(ref img, 32, 32, 30, new RlColor(46, 204, 113, 255));
        ImageDrawCircle(ref img, 42, 24, 8, RlColor.White);
        ImageDrawCircle(ref img, 44, 24, 4, new RlColor(20, 20, 30, 255));
        SetWindowIcon(img);
        UnloadImage(img);
    }

    private void Shutdown()
    {
        if (_screenSaverHeld) InhibitScreenSaver(false);
        foreach (var op in _captures) op.Complete(false, "the window closed");
        _captures.Clear();
        _gpu.Dispose();
        _pads.Dispose();
        if (_hasCanvas) UnloadRenderTexture(_canvas);
        if (_audio is not null)
        {
            _audio.Dispose();
            _runtime.Audio = new SilentAudio();
        }
        CloseWindow();
    }
}
