using System.Numerics;

namespace Zorlan.Engine;

/// <summary>Everything the game runs in: time, random, settings, input, audio, scenes, routines and the frame loop.</summary>
public sealed class GameRuntime
{
    private double _accumulator;
    private readonly List<WebGet> _web = new();
    private HttpClient? _http;
    private readonly Func<HttpClient> _client;
    private ButtonWidget? _pressedButton;
    private JoystickWidget? _dragged;
    private HoldButtonWidget? _held;
    private Notice? _notice;
    // Messages cut short by a later one, with the time each has left, shown in turn once it is gone.
    private readonly List<(string Text, double Seconds, GameObject? Owner)> _waiting = new();
    private const double MinNoticeSeconds = 0.5;
    private const int MaxWaitingNotices = 4;

    private int _outside;

    /// <summary>The primary button as the devices left it at the end of the last frame.</summary>
    private bool _devicePointerDown;

    /// <param name="game">What the engine knows of the game: its name, its canvas and its actions.</param>
    public GameRuntime(GameIdentity game, SettingsStore? settings = null, DataFolders? folders = null, TimeProvider? clock = null,
        IAudioDevice? audio = null, Action<string>? log = null, int seed = 0)
    {
        Identity = game;
        Input = new InputState(game);
        OverlayArea = (0, 0, game.Canvas.Width, game.Canvas.Height);
        Log = log ?? (m => Console.Error.WriteLine(MessageText.Line(m)));
        Settings = settings ?? new SettingsStore();
        Folders = folders;
        Clock = clock ?? TimeProvider.System;
        Audio = audio ?? new SilentAudio();
        // Unseeded, the generator starts from the clock's time stamp: a set clock gives the same game every time.
        Random = new GameRandom(seed != 0 ? seed : unchecked((int)Clock.GetTimestamp()));
        Scenes = new SceneManager(this);
        _client = Client;
    }

    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    /// <summary>The wall clock and time stamps the game reads: the system's, or one a test or a reproducible run sets.</summary>
    public TimeProvider Clock { get; set; }
    public SettingsStore Settings { get; }
    public DataFolders? Folders { get; }
    public InputState Input { get; }
    public IAudioDevice Audio { get; set; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; } = new();

    /// <summary>Completions of work on other threads, run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; } = new();
    public IHostServices? Host { get; set; }
    public ServiceRegistry Services { get; } = new();
    public Action<string> Log { get; set; }
    public string Language { get; set; } = SystemInfo.Language();
    public string Version { get; set; } = SystemInfo.Version;

    /// <summary>The game as it gave itself: its name (its temporary folder, the user agent of its requests), its canvas and its actions.</summary>
    public GameIdentity Identity { get; }

    /// <summary>
    /// The game's texts in the player's language, for what the engine and its hosts show the player: a key (the
    /// English wording) in, its text out. Without a game's texts the key itself is shown.
    /// </summary>
    public Func<string, string> Texts { get; set; } = static key => key;

    /// <summary>The text of <paramref name="key"/> with its {0} replaced by an outside value, held apart from the words around it.</summary>
    public string Text(string key, string value) => Texts(key).Replace("{0}", ShownText.Apart(value), StringComparison.Ordinal);

    /// <summary>
    /// The part of the canvas (left, top, width, height) that the game's own displays leave free, where a host puts
    /// what it shows over the game (the frame-time overlay). The whole canvas unless the game says otherwise.
    /// </summary>
    public (float X, float Y, float W, float H) OverlayArea { get; set; }

    /// <summary>A short message for the player, shown over everything for a few real seconds (a saved file, a failure).</summary>
    public Notice? CurrentNotice
    {
        get
        {
            double now = Time.RealSeconds;
            if (_notice is { } n && now < n.Until && Shows(n.Owner)) return n;
            _notice = null;
            // One that waited for a screen that has gone since goes with it.
            _waiting.RemoveAll(w => !Shows(w.Owner));
            if (_waiting.Count == 0) return null;
            var (text, seconds, owner) = _waiting[0];
            _waiting.RemoveAt(0);
            return _notice = new Notice(text, now + seconds, owner);
        }
    }

    private static bool Shows(GameObject? owner) => owner is null || owner is { Destroyed: false, ActiveInHierarchy: true };

    /// <summary>
    /// Shows a short message to the player over the game for <paramref name="seconds"/> of real time, at once: a
    /// message it cuts short shows the rest of its time afterwards, so that none goes unseen. One that
    /// <paramref name="ofScreen"/> (about what the player did on it) belongs to the scene's
    /// <see cref="Scene.NoticeScreen"/> and goes when that screen does.
    /// </summary>
    public void Notify(string text, double seconds = 4, bool ofScreen = false)
    {
        double now = Time.RealSeconds;
        _waiting.RemoveAll(w => w.Text == text);
        if (CurrentNotice is { } cut && cut.Text != text && cut.Until - now >= MinNoticeSeconds)
        {
            _waiting.Insert(0, (cut.Text, cut.Until - now, cut.Owner));
            if (_waiting.Count > MaxWaitingNotices) _waiting.RemoveAt(_waiting.Count - 1);
        }
        _notice = new Notice(text, now + Math.Max(MinNoticeSeconds, seconds), ofScreen ? Scene?.NoticeScreen : null);
    }

    /// <summary>The game asked to end (its own quit button): the host ends the loop as when its window is closed.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    public Scene? Scene => Scenes.Current;
    public Camera? MainCamera => Scenes.Current?.MainCamera;

    /// <summary>The folder for files the game makes (the screenshot); created on first use.</summary>
    public string PersistentDataPath
    {
        get
        {
            string dir = Folders?.Data ?? Path.Combine(Path.GetTempPath(), Identity.FolderName);
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>
    /// From any thread: work outside the game (a call to a server) has begun; <see cref="EndOutside"/> when its
    /// answer is handed to the main thread. Meanwhile the headless host lets real time pass.
    /// </summary>
    public void BeginOutside() => Interlocked.Increment(ref _outside);

    public void EndOutside() => Interlocked.Decrement(ref _outside);

    /// <summary>Outside operations that a routine waits on and that have not come back yet.</summary>
    public bool WaitingOnOutside
    {
        get
        {
            if (Volatile.Read(ref _outside) > 0) return true;
            foreach (var w in _web) if (!w.Finished) return true;
            return Routines.WaitingOnOperations > 0 && _web.Count > 0;
        }
    }

    /// <summary>A GET request with a time limit and a size limit; yield it from a routine to wait for it.</summary>
    public WebGet Get(string url, TimeSpan timeLimit, long sizeLimit = 1 << 20) => new(_client, url, timeLimit, sizeLimit, this);

    /// <summary>The web client, made on the first request that goes out: a run that fetches nothing never loads it.</summary>
    private HttpClient Client()
    {
        if (_http is not null) return _http;
        var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.ParseAdd(Identity.UserAgent(SystemInfo.Version));
        return _http = http;
    }

    internal void TrackWeb(WebGet w) => _web.Add(w);

    /// <summary>Saves the canvas as the named PNG in the persistent data folder; a folder that cannot be made fails the operation.</summary>
    public CaptureOperation CaptureScreen(string fileName)
    {
        string name = Path.GetFileName(fileName);
        string path;
        try
        {
            path = Path.Combine(PersistentDataPath, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string folder = Folders?.Data ?? Path.Combine(Path.GetTempPath(), Identity.FolderName);
            var failed = new CaptureOperation(Path.Combine(folder, name));
            failed.Complete(false, $"the data folder {MessageText.Escape(folder, 240)} cannot be used ({MessageText.Escape(e.Message, 160)})");
            return failed;
        }
        if (Host is null)
        {
            var op = new CaptureOperation(path);
            op.Complete(false, "this host cannot capture the screen");
            return op;
        }
        return Host.CaptureScreen(path);
    }

    /// <summary>Runs one frame: input, the fixed steps that the scaled real time allows, routines, then a pending scene change.</summary>
    /// <returns>The number of fixed steps run.</returns>
    public int Frame(double realDelta, in InputFrame devices)
    {
        Scenes.ApplyPending();
        MainThread.RunReady();
        var scene = Scenes.Current;
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        Time.RealSeconds += realDelta;
        Time.FrameCount++;

        var widgets = scene?.Widgets ?? (IReadOnlyList<Widget>)Array.Empty<Widget>();
        var kinds = scene?.Kinds ?? WidgetKinds.None;
        bool keysTaken = ProcessWidgets(devices, widgets, kinds);
        Input.Update(this, devices, kinds, keysTaken);

        int steps = 0;
        if (scene is not null)
        {
            scene.RunPendingStarts();
            float fixedDt = Time.FixedDeltaTime;
            // The viewer's playback speed goes first, so that at 1× the sum is the one the game has always made.
            _accumulator += realDelta * Time.PlaybackSpeed * Time.TimeScale;
            while (_accumulator + 1e-7 >= fixedDt)
            {
                if (steps >= Time.MaxCatchUpSteps)
                {
                    _accumulator = Math.Min(_accumulator, fixedDt * 0.999);
                    break;
                }
                Time.DeltaTime = fixedDt;
                scene.RunFixedStep();
                _accumulator -= fixedDt;
                Time.GameSeconds += fixedDt;
                Time.FixedStepCount++;
                steps++;
                if (Scenes.HasPending || Scenes.Current != scene) break;
            }
            if (_accumulator < 0) _accumulator = 0;
        }
        Input.StepsRan(steps);
        Time.DeltaTime = (float)(realDelta * Time.PlaybackSpeed * Time.TimeScale);
        HandOverWeb();
        Routines.Tick(Time.DeltaTime);
        scene?.Compact();
        Time.StepBlend = (float)Math.Clamp(_accumulator / Time.FixedDeltaTime, 0, 1);
        Scenes.ApplyPending();
        return steps;
    }

    private void HandOverWeb()
    {
        if (_web.Count == 0) return;
        for (int i = _web.Count - 1; i >= 0; i--)
        {
            if (!_web[i].Finished) continue;
            _web[i].HandOver();
            _web.RemoveAt(i);
        }
    }

    /// <summary>The topmost widget under the point that takes the pointer, or null.</summary>
    private static Widget? TopAt(Vector2 p, IReadOnlyList<Widget> widgets)
    {
        Widget? top = null;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (w is not (ButtonWidget or JoystickWidget or HoldButtonWidget or InputFieldWidget)) continue;
            if (!w.IsActiveAndEnabled || !w.Contains(p)) continue;
            if (top is null || w.SortingOrder >= top.SortingOrder) top = w;
        }
        return top;
    }

    /// <summary>Hands the pointer and the keys to the widgets; true when a text entry had the keyboard this frame.</summary>
    private bool ProcessWidgets(in InputFrame f, IReadOnlyList<Widget> widgets, WidgetKinds kinds)
    {
        var (presses, releases) = InputState.Transitions(_devicePointerDown, f.PointerDown, f.PointerPresses, f.PointerReleases);
        bool down = _devicePointerDown;
        _devicePointerDown = f.PointerDown;
        Vector2 p = f.Pointer;
        foreach (var j in kinds.Joysticks)
        {
            j.DraggedThisFrame = j.Dragging;
            j.FrameAxes = j.Axes;
        }
        foreach (var h in kinds.HoldButtons) h.HeldThisFrame = h.Held;
        // Every press and release of the frame in turn, so that two clicks between two frames are two clicks.
        for (int k = presses + releases; k > 0; k--)
        {
            if (!down) PointerPress(p, widgets, kinds);
            else PointerRelease(p);
            down = !down;
        }
        if (_dragged is not null)
        {
            if (!_dragged.IsActiveAndEnabled) PointerRelease(p);
            else MoveKnob(_dragged, p);
        }
        if (_held is not null && !_held.IsActiveAndEnabled)
        {
            _held.Held = false;
            _held = null;
        }
        if (_pressedButton is { IsActiveAndEnabled: false }) _pressedButton = null;
        var over = TopAt(p, widgets);
        foreach (var b in kinds.Buttons)
        {
            b.Hovered = b == over && b.Interactable;
            b.Pressed = b == _pressedButton && b == over && f.PointerDown;
        }
        bool keysTaken = false;
        foreach (var field in kinds.Fields)
        {
            if (!field.Focused) continue;
            if (!field.IsActiveAndEnabled) { field.Blur(); continue; }
            keysTaken = true;
            var map = Input.Actions;
            if (f.Edits is { } edits)
            {
                foreach (var edit in edits)
                {
                    if (!field.Focused) break;
                    Edit(field, edit.Role, edit.Text);
                }
                continue;
            }
            if (f.Typed is { Length: > 0 } typed) field.Type(typed);
            if (map.Pressed(f, ActionRole.Paste)) field.Paste(Host?.GetClipboard());
            if (map.Pressed(f, ActionRole.DeleteBefore)) field.Backspace();
            if (map.Pressed(f, ActionRole.DeleteAfter)) field.Delete();
            if (map.Pressed(f, ActionRole.CaretLeft)) field.MoveCaret(-1);
            if (map.Pressed(f, ActionRole.CaretRight)) field.MoveCaret(1);
            if (map.Pressed(f, ActionRole.CaretToStart)) field.Home();
            if (map.Pressed(f, ActionRole.CaretToEnd)) field.End();
            if (map.Pressed(f, ActionRole.EndEntry)) field.Blur();
        }
        return keysTaken;
    }

    private void Edit(InputFieldWidget field, ActionRole role, string? text)
    {
        switch (role)
        {
            case ActionRole.None: if (text is { Length: > 0 }) field.Type(text); break;
            case ActionRole.Paste: field.Paste(Host?.GetClipboard()); break;
            case ActionRole.DeleteBefore: field.Backspace(); break;
            case ActionRole.DeleteAfter: field.Delete(); break;
            case ActionRole.CaretLeft: field.MoveCaret(-1); break;
            case ActionRole.CaretRight: field.MoveCaret(1); break;
            case ActionRole.CaretToStart: field.Home(); break;
            case ActionRole.CaretToEnd: field.End(); break;
            case ActionRole.EndEntry: field.Blur(); break;
        }
    }

    private void PointerPress(Vector2 p, IReadOnlyList<Widget> widgets, WidgetKinds kinds)
    {
        var top = TopAt(p, widgets);
        foreach (var field in kinds.Fields)
            if (field != top) field.Blur();
        switch (top)
        {
            case ButtonWidget b when b.Interactable || b.RemembersClicks: _pressedButton = b; break;
            case JoystickWidget j:
                _dragged = j;
                j.Dragging = j.DraggedThisFrame = true;
                MoveKnob(j, p);
                break;
            case HoldButtonWidget h: _held = h; h.Held = h.HeldThisFrame = true; break;
            case InputFieldWidget field when !field.Focused: field.Focused = true; field.End(); break;
        }
    }

    private void PointerRelease(Vector2 p)
    {
        if (_dragged is not null)
        {
            _dragged.Dragging = false;
            _dragged.Knob = Vector2.Zero;
            _dragged = null;
        }
        if (_held is not null)
        {
            _held.Held = false;
            _held = null;
        }
        if (_pressedButton is not null)
        {
            var b = _pressedButton;
            _pressedButton = null;
            b.Pressed = false;
            if (!b.IsActiveAndEnabled || !b.Contains(p)) return;
            if (b.Interactable) b.Click();
            else if (b.RemembersClicks) b.RememberedClick = true;
        }
    }

    private static void MoveKnob(JoystickWidget j, Vector2 p)
    {
        var off = p - j.Center;
        float r = j.Radius;
        if (off.Length() > r && r > 0) off = Vector2.Normalize(off) * r;
        j.Knob = off;
        j.FrameAxes = j.Axes;
    }

    /// <summary>True while an input field has the keyboard, so keys type instead of steering.</summary>
    public bool Typing
    {
        get
        {
            if (Scene is null) return false;
            var widgets = Scene.Widgets;
            for (int i = 0; i < widgets.Count; i++) if (widgets[i] is InputFieldWidget { Focused: true }) return true;
            return false;
        }
    }
}
