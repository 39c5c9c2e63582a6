using System.Globalization;
using Zorlan.Engine;
using Zorlan.Engine.Raylib;
using Zorlan.Game.UI;

namespace Zorlan;

/// <summary>
/// With --report, a line on standard output at each moment a script driving the window waits for, so that it waits
/// for the game instead of for a guessed time: whenever the menus take clicks with buttons not on show before, each
/// button on show as <c>button NAME X Y</c> (its centre in the screen's pixels) and then <c>menus take clicks</c>;
/// <c>game started</c>, <c>paused</c>, <c>going on</c>, <c>typing</c> and <c>done typing</c> (a text entry took the
/// keys, and let them go) and <c>settings saved</c>. A line comes once the game has
/// drawn what it says, and stepped after it (some of the screens change their looks in the steps).
/// </summary>
public sealed class ReportLines
{
    private readonly GameRuntime _runtime;
    private readonly DesktopHost _host;
    private readonly List<string> _waiting = new();
    private long _waitingSince;
    private int _saves, _savesSaid;
    private bool _menus, _playing, _paused, _typing;
    private int _layout;
    private Scene? _scene;
    private KeyControls? _keys;

    private ReportLines(GameRuntime runtime, DesktopHost host)
    {
        _runtime = runtime;
        _host = host;
        runtime.Settings.Saved += () => Interlocked.Increment(ref _saves);
        host.FrameShown += AfterFrame;
    }

    public static void Start(GameRuntime runtime, DesktopHost host) => _ = new ReportLines(runtime, host);

    private void AfterFrame()
    {
        var time = _runtime.Time;
        if (_waiting.Count > 0 && (time.FixedStepCount > _waitingSince || time.TimeScale == 0f))
        {
            foreach (var line in _waiting) Console.Out.WriteLine(line);
            Console.Out.Flush();
            _waiting.Clear();
        }
        int waitingBefore = _waiting.Count;
        Look();
        if (_waiting.Count > waitingBefore) _waitingSince = time.FixedStepCount;
    }

    private void Look()
    {
        // The loading scene has neither: nothing to say until the game scene runs.
        var scene = _runtime.Scene;
        var ui = scene?.Services.Find<Screens>();
        var game = scene?.Services.Find<GameState>();
        if (scene is null || ui is null || game is null) return;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _keys = scene.Find("Keys")?.GetComponent<KeyControls>();
        }

        bool menus = ui.MenusAcceptButtons;
        int layout = menus ? Layout(scene) : 0;
        if (menus && (!_menus || layout != _layout))
        {
            var widgets = scene.Widgets;
            for (int i = 0; i < widgets.Count; i++)
            {
                if (widgets[i] is not ButtonWidget { IsActiveAndEnabled: true } button) continue;
                var at = _host.ScreenPoint(button.Center);
                _waiting.Add(string.Create(CultureInfo.InvariantCulture, $"button {button.GameObject.Name} {MathF.Round(at.X)} {MathF.Round(at.Y)}"));
            }
            _waiting.Add("menus take clicks");
        }
        (_menus, _layout) = (menus, layout);

        bool playing = !game.GameOver && game.Phase == GamePhase.Play;
        if (playing && !_playing) _waiting.Add("game started");
        _playing = playing;

        bool typing = _runtime.Typing;
        if (typing != _typing) _waiting.Add(typing ? "typing" : "done typing");
        _typing = typing;

        bool paused = _keys is { Paused: true };
        if (paused != _paused) _waiting.Add(paused ? "paused" : "going on");
        _paused = paused;

        int saves = Volatile.Read(ref _saves);
        for (; _savesSaid < saves; _savesSaid++) _waiting.Add("settings saved");
    }

    /// <summary>Which buttons are on show and where, as one number that changes when they do.</summary>
    private static int Layout(Scene scene)
    {
        var hash = new HashCode();
        var widgets = scene.Widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            if (widgets[i] is not ButtonWidget { IsActiveAndEnabled: true } button) continue;
            hash.Add(button.GameObject.Name);
            hash.Add(MathF.Round(button.Center.X));
            hash.Add(MathF.Round(button.Center.Y));
        }
        return hash.ToHashCode();
    }
}
