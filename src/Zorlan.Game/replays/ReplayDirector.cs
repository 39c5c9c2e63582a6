/*
 * Runs the playback bar from creation to leaving. Create hands over the menus and the playback and
 * builds the widgets; Start then fills in the caption and begins a coroutine that, once a frame,
 * starts the play when the menus allow it, reads the input, redraws the progress and watches for
 * the end. Keys and buttons go through the same TogglePause, Choose and Leave, so _speed, _paused,
 * the runtime's PlaybackSpeed and the button colours change together. Leaving goes through Watch,
 * which puts the speed back to 1 and loads the game scene again.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Art;
using Zorlan.Game.Scenes;
using Zorlan.Game.Startup;
using Zorlan.Game.UI;

namespace Zorlan.Game.Replays;

/// <summary>
/// A record played back in the game scene: it presses Play with the record once the menus take it, and shows a
/// bar over the game with the player, the progress, pause and the speeds, and a way back. Space or P pauses, 1 to
/// 4 pick ½×, 1×, 2×, 4× (the shoulders step through them), Backspace leaves. When the game has ended and the menus are back, the game goes on
/// as the player's own.
/// </summary>
public sealed class ReplayDirector : Component
{
    /// <summary>
    /// The bar lies at this sorting order, the track and buttons one above it, the fill and texts
    /// two above.
    /// </summary>
    public const int Order = 4000;
    /// <summary>
    /// The index ties this array to SpeedNames, to GameActions.PlaybackSpeeds and to the four
    /// places of _speeds, so a speed added here needs one in each.
    /// </summary>
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];
    public static readonly string[] SpeedNames = ["½×", "1×", "2×", "4×"];
    // Along the bottom of the canvas, where the on-screen controls would be: a record needs none.
    public const float BarY = 690, BarHeight = 44, ProgressWidth = 360;
    public static readonly Color BarColor = new(0.05f, 0.07f, 0.15f, 0.82f);
    public static readonly Color FillColor = Color.FromHex("#ffd740");
    public static readonly Color ChosenColor = Color.FromHex("#2e4a8a");

    private Screens _ui = null!;
    private RecordPlayback _playback = null!;
    private TextWidget _caption = null!, _end = null!;
    private ImageWidget _fill = null!;
    private ButtonWidget _pause = null!;
    private readonly ButtonWidget[] _speeds = new ButtonWidget[4];
    private bool _started, _paused;
    /// <summary>
    /// An index into Speeds, not a factor: 1 means 1×. It is kept through a pause, so resuming
    /// returns to the same speed.
    /// </summary>
    private int _speed = 1;
    private float _fillLeft;

    /// <summary>The record's game started here.</summary>
    public bool Started => _started;

    public bool Paused => _paused;

    public float Speed => Speeds[_speed];

    /// <summary>The share of the record played so far, 0 to 1.</summary>
    public float Progress => Math.Clamp(_playback.Steps / (float)_playback.Record.Steps, 0f, 1f);

    /// <summary>
    /// Start reads _playback and writes to the caption and buttons, so the fields and Build must be
    /// done before it runs.
    /// </summary>
    public static ReplayDirector Create(Scene scene, Screens ui, RecordPlayback playback)
    {
        var director = scene.CreateObject("ReplayDirector").AddComponent<ReplayDirector>();
        director._ui = ui;
        director._playback = playback;
        director.Build(GameArt.Shared);
        return director;
    }

    private void Build(GameArt art)
    {
        var bar = Widget<ImageWidget>("Bar", new Vector2(Screen.Width / 2f, BarY), new Vector2(Screen.Width - 40, BarHeight), Order);
        bar.Sprite = art.Panel;
        bar.Color = BarColor;
        // Places are centres: 250 with a width of 420 spans 40 to 460, which leaves a gap before
        // the track at 520.
        _caption = Text("Caption", new Vector2(250, BarY), 420, TextAlign.Left);
        float x = 700;
        var track = Widget<ImageWidget>("Track", new Vector2(x, BarY), new Vector2(ProgressWidth, 10), Order + 1);
        track.Sprite = art.Pixel;
        track.Color = Color.White.WithAlpha(0.25f);
        // The track's left edge, 700 − 180 = 520, from which the fill grows.
        _fillLeft = x - ProgressWidth / 2;
        _fill = Widget<ImageWidget>("Fill", new Vector2(_fillLeft, BarY), new Vector2(0, 10), Order + 2);
        _fill.Sprite = art.Pixel;
        _fill.Color = FillColor;
        _pause = Button("Pause", new Vector2(940, BarY), new Vector2(110, 34), TogglePause);
        for (int i = 0; i < Speeds.Length; i++)
        {
            // A copy for each button: the lambdas would otherwise share i, which is 4 after the
            // loop, and each button would pick the last speed.
            int speed = i;
            _speeds[i] = Button(SpeedNames[i], new Vector2(1024 + 54 * i, BarY), new Vector2(50, 34), () => Choose(speed));
            _speeds[i].Label = SpeedNames[i];
        }
        Button("Back", new Vector2(1232, BarY), new Vector2(44, 34), Leave).Label = "×";
        _end = Text("End", new Vector2(Screen.Width / 2f, BarY - 48), Screen.Width - 80, TextAlign.Center);
        // Being inactive also tells EveryFrame that the end text has not been written yet.
        _end.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        var texts = Texts.Of(Runtime);
        var r = _playback.Record;
        _caption.Text = texts.Get("Replay") + ": " + r.Player + " · " + r.Score.ToString("N0", CultureInfo.InvariantCulture);
        ShowButtons();
        StartCoroutine(EveryFrame());
    }

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            // _started keeps this to one StartPlay, since the menus take buttons again after the
            // game.
            if (!_started && _ui.MenusAcceptButtons)
            {
                _ui.StartPlay(_playback);
                _started = true;
            }
            if (Input.Pressed(GameActions.PlaybackPause)) TogglePause();
            for (int i = 0; i < Speeds.Length; i++)
                if (Input.Pressed(GameActions.PlaybackSpeeds[i])) Choose(i);
            // Stepping below the first speed or above the last is left to the clamp in Choose.
            if (Input.Pressed(GameActions.PlaybackSlower)) Choose(_speed - 1);
            if (Input.Pressed(GameActions.PlaybackFaster)) Choose(_speed + 1);
            if (Input.Pressed(GameActions.PlaybackLeave))
            {
                Leave();
                yield break;
            }
            _fill.Size = new Vector2(ProgressWidth * Progress, 10);
            // The position is the centre, so it moves by half the width to hold the left edge
            // still: at half the record the width is 180 and the centre 520 + 90 = 610.
            _fill.Transform.Position = new Vector3(_fillLeft + _fill.Size.X / 2, BarY, 0);
            if (_playback.Ended && !_end.GameObject.ActiveSelf)
            {
                var texts = Texts.Of(Runtime);
                _end.Text = _playback.Matched
                    ? texts.Get("Replay over: the same game as recorded")
                    : Runtime.Text("Replay over: the game went another way at step {0}", _playback.DifferingStep.ToString(CultureInfo.InvariantCulture));
                _end.GameObject.SetActive(true);
            }
            // The game over has run its course and the menus are back: the rest is the player's own.
            if (_started && _playback.Ended && _ui.MenusAcceptButtons)
            {
                // The test for Ended matters here, as the menus may still accept buttons in the
                // very frame that started the play.
                Leave();
                yield break;
            }
            yield return null;
        }
    }

    public void TogglePause()
    {
        _paused = !_paused;
        Runtime.Time.PlaybackSpeed = _paused ? 0 : Speeds[_speed];
        ShowButtons();
    }

    /// <summary>
    /// Picking a speed also ends a pause, even when it is the current one. Out of range goes to the
    /// nearest end: −1 becomes 0, 4 becomes 3.
    /// </summary>
    public void Choose(int speed)
    {
        _speed = Math.Clamp(speed, 0, Speeds.Length - 1);
        _paused = false;
        Runtime.Time.PlaybackSpeed = Speeds[_speed];
        ShowButtons();
    }

    public void Leave() => Watch.Leave(Runtime);

    private void ShowButtons()
    {
        var texts = Texts.Of(Runtime);
        _pause.Label = texts.Get(_paused ? "Resume" : "Pause");
        // While paused no speed is highlighted.
        for (int i = 0; i < _speeds.Length; i++) _speeds[i].Color = i == _speed && !_paused ? ChosenColor : BarColor;
    }

    private T Widget<T>(string name, Vector2 centre, Vector2 size, int order) where T : Widget, new()
    {
        var go = Scene.CreateObject(name, Transform);
        go.Transform.Position = new Vector3(centre, 0);
        var w = go.AddComponent<T>();
        w.Size = size;
        w.SortingOrder = order;
        return w;
    }

    private TextWidget Text(string name, Vector2 centre, float width, TextAlign align)
    {
        var t = Widget<TextWidget>(name, centre, new Vector2(width, 32), Order + 2);
        t.FontSize = 20;
        t.Align = align;
        t.Overflow = TextOverflow.Ellipsis;
        t.Color = Color.FromHex("#e8f4ff");
        return t;
    }

    /// <summary>
    /// The label is left to the caller; the pause button gets its own from ShowButtons, as it
    /// changes with the state.
    /// </summary>
    private ButtonWidget Button(string name, Vector2 centre, Vector2 size, Action click)
    {
        var b = Widget<ButtonWidget>(name, centre, size, Order + 1);
        b.Sprite = GameArt.Shared.Panel;
        b.Color = BarColor;
        b.Clicked += click;
        return b;
    }
}
