using System.Diagnostics;
using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;

namespace Zorlan.Tests.Support;

/// <summary>
/// One start of the program on the headless host: the real loading scene, followed by a bare stand-in for the
/// game scene (the game itself is not under test here). It notes every status text as it first shows.
/// </summary>
public sealed class LoadingRun
{
    private LoadingController? _controller;

    public LoadingRun(SettingsStore settings, GameConfig? config = null, IReviewFlow? review = null, string version = "1.2.3")
    {
        Settings = settings;
        Runtime = new GameRuntime(ZorlanGame.Identity, settings, null, new ManualClock(new DateTimeOffset(2026, 12, 22, 12, 0, 0, TimeSpan.Zero)), log: Log.Add, seed: 1)
        {
            Version = version,
        };
        LocalServices.Install(Runtime, config ?? GameConfig.Default, opener: Opener, review: review);
        Host = new HeadlessHost(Runtime);
        ZorlanGame.Register(Runtime);
        Runtime.Scenes.Register(GameScene.Name, s => s.CreateObject("the game"));
        Runtime.Scenes.LoadScene(LoadingScene.Name);
    }

    public SettingsStore Settings { get; }
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public RecordingOpener Opener { get; } = new();
    public List<string> Log { get; } = new();

    /// <summary>Each status text, when it first showed: game seconds since the loading scene opened.</summary>
    public List<(string Text, double At)> Statuses { get; } = new();

    /// <summary>The loading scene's controller, once its scene is open (found on the main thread, then kept).</summary>
    public LoadingController? Controller => _controller ??= Runtime.Scene?.Name == LoadingScene.Name ? Runtime.Scene.Find("LoadingController")?.GetComponent<LoadingController>() : null;

    public bool ReachedGame => Runtime.Scene?.Name == GameScene.Name;

    /// <summary>The game time from the loading scene's opening to the game scene's.</summary>
    public double GameSeconds { get; private set; }

    /// <summary>Runs frames until the game scene is open, at most <paramref name="wallSeconds"/> of real time; returns the real time taken.</summary>
    public TimeSpan RunToGame(double wallSeconds = 20)
    {
        var wall = Stopwatch.StartNew();
        double opened = double.NaN;
        while (!ReachedGame && wall.Elapsed.TotalSeconds < wallSeconds)
        {
            Host.Frame();
            if (Runtime.Scene?.Name != LoadingScene.Name) continue;
            if (double.IsNaN(opened)) opened = Runtime.Time.GameSeconds;
            string? text = Controller?.Status?.Text;
            if (text is not null && (Statuses.Count == 0 || Statuses[^1].Text != text))
                Statuses.Add((text, Runtime.Time.GameSeconds - opened));
            GameSeconds = Runtime.Time.GameSeconds - opened;
        }
        Assert.True(ReachedGame, $"the game scene did not open within {wallSeconds} s; statuses: {string.Join(" | ", Statuses)}");
        return wall.Elapsed;
    }
}
