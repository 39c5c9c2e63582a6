using Zorlan.Game;
using Zorlan.Engine;
using Zorlan.Game.Simulation;
using Zorlan.Game.Scenes;
using Zorlan.Game.Services;
using Zorlan.Game.Snakes;
using Zorlan.Game.Startup;
using Zorlan.Game.UI;

namespace Zorlan.Tests.Support;

/// <summary>
/// The real game scene on the headless host, with a fixed seed and a set clock. Each fixture has its own runtime
/// and scene, and so its own arena and game state: tests run side by side.
/// </summary>
public sealed class GameFixture : IDisposable
{
    /// <param name="server">A Zorlan server for the game to play online with.</param>
    public GameFixture(int seed = 1234, GameSceneOptions? options = null, SettingsStore? settings = null, string? home = null,
        Uri? server = null, GameConfig? config = null)
    {
        Home = home;
        var folders = home is null ? null : new DataFolders(Path.Combine(home, "config"), Path.Combine(home, "data"));
        Settings = settings ?? (folders is null ? new SettingsStore() : new SettingsStore(folders.Config, Log.Add));
        Clock = new ManualClock(new DateTimeOffset(2026, 12, 22, 12, 0, 0, TimeSpan.Zero));
        Runtime = new GameRuntime(ZorlanGame.Identity, Settings, folders, Clock, log: Log.Add, seed: seed);
        Runtime.Random.Seed(seed);
        Host = new HeadlessHost(Runtime);
        // The tests' composition root: the local services, or the game service over the server given.
        LocalServices.Install(Runtime, config ?? GameConfig.Default, server);
        ZorlanGame.Start(Runtime, options ?? new GameSceneOptions { CheckInvariants = true });
        // The loading scene runs its start-up (about 2.4 s of game time, no remote documents) and opens the game
        // scene; one more frame runs the game scene's start-ups.
        Host.RunWhile(() => Runtime.Scene?.Name != GameScene.Name, 1000);
        Host.Frame();
    }

    public string? Home { get; }
    public List<string> Log { get; } = new();
    public SettingsStore Settings { get; }
    public ManualClock Clock { get; }
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => Runtime.Scene!;
    public Arena Arena => Scene.Find("Arena")!.GetRequired<Arena>();
    public SnakeRoster Roster => Scene.Find("Roster")!.GetRequired<SnakeRoster>();
    public GameState Game => Scene.GameState();
    public ArenaState State => Scene.ArenaState();
    public InvariantWatch? Watch => InvariantWatch.Find(Runtime);

    public Zorlan.Game.UI.Screens Screens => Scene.Screens();

    /// <summary>Switches the screen controller off, for tests that hold a phase that the screens would move on.</summary>
    public void StopScreens() => Screens.Enabled = false;

    /// <summary>Hands the main thread the answers of the store's thread (and of the queries those answers ask in turn).</summary>
    public void TakeAnswers() => Answers(Runtime.MainThread);

    public static void Answers(MainThreadQueue main)
    {
        for (int i = 0; i < 4; i++)
        {
            Assert.True(main.WaitIdle(TimeSpan.FromSeconds(30)), "the store did not answer");
            main.RunReady();
        }
    }

    /// <summary>Runs exactly n fixed steps.</summary>
    public void Steps(int n) => Host.RunSteps(n);

    /// <summary>Starts a game as the play button would and runs until play.</summary>
    public void StartGame()
    {
        Game.Score = 0;
        Game.Phase = GamePhase.PlayPressed;
        Steps(1);
        Game.Phase = GamePhase.ScreensUp;
        Steps(1);
    }

    /// <summary>Lets the local services write what they hold, before a test's home goes.</summary>
    public void Dispose() => LocalServices.Shutdown(Runtime);
}
