using System.Diagnostics;
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Art;
using Zorlan.Game.Scenes;
using Zorlan.Game.UI;
using Zorlan.Records;

namespace Zorlan.Game.Replays;

/// <summary>What playing a record through came to.</summary>
/// <param name="Matched">The game ended as the record did, every step on the way.</param>
/// <param name="DifferingStep">The first step where it went another way, or −1.</param>
/// <param name="Difference">How it went another way (or why it was stopped), in one line; null when it matched.</param>
public sealed record PlaythroughResult(bool Matched, int Score, int Wins, int Steps, float Duration, int DifferingStep, string? Difference);

/// <summary>
/// Plays records through on the game's own rules with nothing else: a scene of the arena, the roster and the
/// game state, pictures that have only their sizes, no screens, sound or services, one fixed step a frame as
/// fast as the CPU goes. The screens' one part in a game, the tick that starts play, is stood in for by the same
/// clock. One playthrough makes its scene once and plays any number of records in turn; it is not for two threads.
/// </summary>
public sealed class Playthrough
{
    // The game scene's name: it is the game's scene, with its rules only, and a bot playing it looks for that name.
    private const string SceneName = GameScene.Name;

    private readonly GameRuntime _runtime;
    private readonly HeadlessHost _host;
    private readonly Scene _scene;
    private readonly GameState _game;
    private readonly PlayStarter _starter;

    public Playthrough()
    {
        _runtime = new GameRuntime(ZorlanGame.Identity, new SettingsStore(), clock: new ManualClock(DateTimeOffset.UnixEpoch), log: _ => { }, seed: 1);
        _runtime.Time.FixedDeltaTime = GameSceneValues.FixedStep;
        PlayStarter? starter = null;
        _runtime.Scenes.Register(SceneName, scene =>
        {
            var rules = GameScene.BuildRules(scene, GameArt.Blank);
            rules.Game.RulesOnly = true;
            starter = scene.CreateObject("PlayStarter").AddComponent<PlayStarter>();
        });
        _runtime.Scenes.LoadScene(SceneName);
        _host = new HeadlessHost(_runtime);
        // The scene is made and started, in the menus.
        _host.Frame();
        _scene = _runtime.Scene!;
        _game = _scene.GameState();
        _starter = starter!;
    }

    /// <summary>The step of the game the rules are at, and the player's head then; for a test's own comparison.</summary>
    public Action<int, Vector2>? EachStep { get; set; }

    /// <summary>
    /// Plays <paramref name="record"/> through from its start, at most <paramref name="timeLimit"/> long; a record
    /// this game does not play (another step length, an unknown theme) is refused before a step runs.
    /// </summary>
    public PlaythroughResult Run(GameRecord record, TimeSpan? timeLimit = null, CancellationToken cancel = default)
    {
        if (PlayStart.Unplayable(record, _runtime.Time.FixedDeltaTime) is { } why) return new(false, 0, 0, 0, 0f, -1, why);
        var playback = new RecordPlayback(record);
        PlayStart.Begin(_scene, GameStart.Of(record), playback: playback);
        _starter.Restart();
        var limit = timeLimit ?? Timeout.InfiniteTimeSpan;
        long started = Stopwatch.GetTimestamp();
        // The steps before play (the press, the screens coming up) are a few; the record's own end the game.
        long frames = (long)record.Steps + 64;
        for (long f = 0; f < frames && !playback.Ended; f++)
        {
            int before = _game.PlaySteps;
            _host.Frame();
            if (EachStep is { } each && _game.PlaySteps != before) each(_game.PlaySteps - 1, _scene.ArenaState().Points[0, 0]);
            if ((f & 255) == 255 && (cancel.IsCancellationRequested || limit != Timeout.InfiniteTimeSpan && Stopwatch.GetElapsedTime(started) > limit))
                return Stopped(playback, $"played for longer than {limit.TotalSeconds:0.###} s, and stopped at step {_game.PlaySteps}");
        }
        if (!playback.Ended) return Stopped(playback, $"the game did not end by the record's last step {record.Steps - 1}");
        return new(playback.Matched, _game.Score, _game.Wins, _game.PlaySteps, _game.Duration, playback.DifferingStep, playback.Difference);
    }

    /// <summary>
    /// A game played here from <paramref name="start"/> by <paramref name="player"/> (a bot), and its record: for
    /// the tests and benchmarks that need records of games the server started. Null when it did not end within
    /// <paramref name="maxSteps"/>.
    /// </summary>
    public GameRecord? Record(GameStart start, IInputSource player, int maxSteps = GameRecord.MaxSteps)
    {
        var recorder = new GameRecorder();
        _runtime.Input.Source = player;
        try
        {
            PlayStart.Begin(_scene, start, recorder);
            _starter.Restart();
            for (long f = 0; f < maxSteps + 64L && recorder.Recording; f++) _host.Frame();
            return recorder.Take();
        }
        finally
        {
            _runtime.Input.Source = null;
            _game.Recorder = null;
        }
    }

    private PlaythroughResult Stopped(RecordPlayback playback, string why)
    {
        _game.Playback = null;
        return new(false, _game.Score, _game.Wins, _game.PlaySteps, _game.Duration, playback.DifferingStep >= 0 ? playback.DifferingStep : _game.PlaySteps, why);
    }

    /// <summary>The screens' part in a game for a scene without them: their tick, and play starting on its second after the press.</summary>
    [ExecutionOrder(ExecutionOrders.Screens)]
    private sealed class PlayStarter : Component
    {
        private ScreenTickClock _tick;
        private int _ticks;

        public void Restart()
        {
            _tick.Restart();
            _ticks = 0;
        }

        protected override void FixedUpdate()
        {
            if (!_tick.Step(Time.DeltaTime)) return;
            var game = Scene.GameState();
            if (game.Phase != GamePhase.PlayPressed || !ScreenTickClock.StartsPlay(ref _ticks)) return;
            Screens.BeginPlaying(Runtime, game);
            _ticks = 0;
        }
    }
}
