using Zorlan.Game;
using System.Globalization;
using Zorlan.Engine;
using Zorlan.Game.Simulation;
using Zorlan.Game.Bot;
using Zorlan.Game.Scenes;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;
using Zorlan.Game.UI;
using Zorlan.Game.Replays;
using Zorlan.Records;

namespace Zorlan;

/// <summary>
/// The headless runs of the command line, a number of fixed steps or a number of bot games, and the headless host's
/// composition root.
/// </summary>
public static class HeadlessRun
{
    /// <summary>A game that has not ended after this many steps counts as an error of the run.</summary>
    public const long MaxStepsPerGame = 400_000;

    /// <summary>A run of more games than this reports the resident set at this game and at the end.</summary>
    public const int MemoryMark = 1000;

    /// <summary>How long the end of a run waits for the reports of its games to be answered.</summary>
    public static readonly TimeSpan ReportWait = TimeSpan.FromSeconds(10);

    /// <param name="config">The game's settings; the defaults when none is given.</param>
    /// <param name="server">The Zorlan server to play online with, or null.</param>
    /// <param name="replay">A record to play through (queued on the runtime already), or null.</param>
    public static int Run(GameRuntime runtime, Options options, TextWriter? output = null, GameConfig? config = null, Uri? server = null,
        GameRecord? replay = null)
    {
        output ??= Console.Out;
        LocalServices.Install(runtime, config ?? GameConfig.Default, server);
        // A virtual wall clock, so that a seeded run is the same run every time.
        runtime.Clock = new VirtualClock(runtime, new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var host = new HeadlessHost(runtime);
        var sceneOptions = new GameSceneOptions { PressPlay = options.Bot || options.Play, GameLimit = options.Games ?? 0, CheckInvariants = true, Language = options.Lang };
        ZorlanGame.Start(runtime, sceneOptions);
        if (options.Bot) runtime.Input.Source = new PlayerBot(options.Seed ?? (int)runtime.Clock.GetTimestamp());

        if (replay is not null) return RunReplay(runtime, host, replay, output);
        if (options.Games is int games) return RunGames(runtime, host, games, output);

        long target = runtime.Time.FixedStepCount + (options.Steps ?? 0);
        host.RunWhile(() => runtime.Time.FixedStepCount < target && !runtime.QuitRequested, long.MaxValue);
        var watch = InvariantWatch.Find(runtime);
        if (watch is not null)
            foreach (var e in watch.FirstErrors) output.WriteLine($"error: {e}");
        output.WriteLine(Summary(runtime, watch, pressed: sceneOptions.PressPlay) + Online(runtime));
        return watch is { Errors: > 0 } ? 1 : 0;
    }

    /// <summary>
    /// With a server: ", online: peers P, reports R", the distinct peer names that came in and the reports the
    /// server answered, once the reports of the games played were sent (or the server found not to answer); then
    /// ", arena: rooms R, players met P", the rooms played in and the other players whose snakes came into view.
    /// </summary>
    private static string Online(GameRuntime runtime)
    {
        if (runtime.Services.Find<OnlineGameServices>() is not { } online) return "";
        online.Flush(ReportWait);
        string line = string.Create(CultureInfo.InvariantCulture, $", online: peers {online.PeerNames}, reports {online.ReportsAccepted}");
        if (runtime.Scene?.Find("SharedPlay")?.GetComponent<Zorlan.Game.Rooms.SharedPlay>() is { } shared)
            line += string.Create(CultureInfo.InvariantCulture, $", arena: rooms {shared.RoomsPlayed}, players met {shared.PlayersMet}");
        return line;
    }

    /// <summary>The resident set of this process in bytes, after a full collection so that garbage does not count.</summary>
    private static long Resident()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    /// <summary>One line on where the run ended; a run that nobody pressed play in says it stayed in the menus.</summary>
    public static string Summary(GameRuntime runtime, InvariantWatch? watch, bool pressed)
    {
        string scene = runtime.Scene?.Name ?? "none";
        if (scene != GameScene.Name)
            // Still loading: there is no game to describe yet.
            return string.Create(CultureInfo.InvariantCulture, $"scene: {scene}, steps: {runtime.Time.FixedStepCount}, errors: {watch?.Errors ?? 0}");
        var game = runtime.Scene!.GameState();
        var state = runtime.Scene!.ArenaState();
        int snakes = 0;
        for (int k = 0; k < Arena.Snakes; k++) if (state.Alive[k]) snakes++;
        string line = string.Create(CultureInfo.InvariantCulture,
            $"scene: {scene}, phase: {(int)game.Phase}, steps: {runtime.Time.FixedStepCount}, dots: {state.DotsInUse()}, chunks: {state.ChunksInUse()}, snakes: {snakes}, score: {game.Score}, errors: {watch?.Errors ?? 0}");
        return pressed ? line : line + " (stayed in the menus: no one pressed play; add --play or --bot)";
    }

    /// <summary>
    /// Plays a record through in the game scene: the loading scene, the title, then the record's game to its end,
    /// one frame a step. Prints the game's line as a bot run prints it, and whether the game came out as recorded.
    /// </summary>
    private static int RunReplay(GameRuntime runtime, HeadlessHost host, GameRecord record, TextWriter output)
    {
        // The start-up and the title take a few thousand steps at most; the game, its own.
        long frames = record.Steps + 100_000L;
        RecordPlayback? playback = null;
        for (long f = 0; f < frames && playback is null; f++)
        {
            host.Frame();
            if (runtime.Scene is { Name: GameScene.Name } scene && scene.GameState().Playback is { Ended: true } ended) playback = ended;
        }
        if (playback is null)
        {
            output.WriteLine($"replay: the record's game did not start and end within {frames} steps");
            return 1;
        }
        var game = runtime.Scene!.GameState();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game 1: score {game.Score}, wins {game.Wins}, duration {game.Duration:0.00} s, steps {game.PlaySteps}"));
        output.WriteLine(playback.Matched ? "replay: the same game as recorded" : $"replay: {playback.Difference}");
        return playback.Matched ? 0 : 1;
    }

    private static int RunGames(GameRuntime runtime, HeadlessHost host, int games, TextWriter output)
    {
        long errors = 0;
        int done = 0;
        long residentAtMark = 0;
        long gameStart = -1, played = 0;
        GamePhase? lastPhase = null;
        while (done < games && !runtime.QuitRequested)
        {
            long before = runtime.Time.FixedStepCount;
            // The steps the game's clock counts: from the play press to the death, the death's own included.
            bool playing = runtime.Scene is { Name: GameScene.Name } scene && scene.GameState() is { Phase: GamePhase.PlayPressed or GamePhase.Play, GameOver: false };
            host.Frame();
            if (playing) played += runtime.Time.FixedStepCount - before;
            if (runtime.Scene?.Name != GameScene.Name) continue;
            var game = runtime.Scene.GameState();
            var phase = game.Phase;
            if (phase == GamePhase.PlayPressed && lastPhase != GamePhase.PlayPressed)
            {
                gameStart = before;
                played = 0;
            }
            if (phase == GamePhase.Menus && lastPhase == GamePhase.GameOver && gameStart >= 0)
            {
                done++;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"game {done}: score {game.Score}, wins {game.Wins}, duration {game.Duration:0.00} s, steps {played}"));
                gameStart = -1;
                if (done == MemoryMark) residentAtMark = Resident();
            }
            else if (gameStart >= 0 && runtime.Time.FixedStepCount - gameStart > MaxStepsPerGame)
            {
                output.WriteLine($"game {done + 1}: did not end within {MaxStepsPerGame} steps");
                errors++;
                break;
            }
            lastPhase = phase;
        }
        var watch = InvariantWatch.Find(runtime);
        if (watch is not null)
        {
            foreach (var e in watch.FirstErrors) output.WriteLine($"error: {e}");
            errors += watch.Errors;
        }
        string memory = games > MemoryMark && residentAtMark > 0
            ? string.Create(CultureInfo.InvariantCulture, $", resident: {residentAtMark / 1e6:0.0} MB at game {MemoryMark}, {Resident() / 1e6:0.0} MB at the end")
            : "";
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"games: {done}, steps: {runtime.Time.FixedStepCount}, errors: {errors}{memory}") + Online(runtime));
        return errors == 0 ? 0 : 1;
    }
}
