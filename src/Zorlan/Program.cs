using System.Globalization;
using Zorlan;
using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;

ConsoleStreams.Guard();
var options = Options.Parse(args);
if (options.Error is not null)
{
    Console.Error.WriteLine($"zorlan: {options.Error}");
    Console.Error.WriteLine();
    Console.Error.WriteLine(Options.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}

// The server of the environment is checked as the command line's is: a player who asked for one is not left
// playing offline without a word.
var server = options.Server;
if (server is null && Environment.GetEnvironmentVariable(GameConfig.ServerVariable) is { } serverText && serverText.Trim().Length > 0)
{
    if (GameConfig.ParseServer(serverText, out server) is { } why)
    {
        Console.Error.WriteLine($"zorlan: {GameConfig.ServerVariable} {why}");
        return 2;
    }
}

if (options.Lang is not null) Zorlan.Game.Startup.JsonData.ForceLanguage(options.Lang);

var folders = DataFolders.FromEnvironment();
// Everything said on the terminal goes through one escape, whatever outside text (paths, names, values) it holds.
Action<string> log = line => Console.Error.WriteLine(MessageText.Line(line));
if (!options.Headless)
{
    // The window comes first, with the picture of the loading screen that the last start kept; the rest is made
    // behind it. A different build or a fresh data folder shows the loading screen's colour at once, then draws its
    // own first frame when the pictures are made, and keeps that one.
    try
    {
        Zorlan.Engine.Raylib.DesktopHost.OpenWindow(firstFrameFolder: folders.Data, stamp: BuildStamp.Of(typeof(GameConfig), typeof(Options)),
            backdrop: GameSceneValues.Background);
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine($"zorlan: {MessageText.Line(e.Message)}; without a display the bot can play with --headless --bot --games N");
        return 1;
    }
    // The loading scene's title and pictures (kept in the data folder between starts) are made off the main thread
    // while the window shows, then the screens' art and the sounds: one after the other, so that what each makes
    // and drops is not all held at once.
    Zorlan.Game.Art.GameArt.UseCache(folders.Data, log);
    _ = Task.Run(() =>
    {
        TextRenderer.Shared.RenderImage(LoadingScene.Title, "sans", LoadingScene.TitleSize, true, 1f);
        Zorlan.Game.Art.GameArt.Prepare();
        _ = Zorlan.Game.Art.ScreenArt.Shared;
        _ = Zorlan.Game.Art.GameSounds.Shared;
    });
}
// A seeded run is the same run whatever the settings folder holds: it starts from fresh settings in memory,
// as a first start would, and leaves the player's file alone.
var settings = options.Seed is null ? new SettingsStore(folders.Config, log) : new SettingsStore();
if (options.Seed is not null && !options.Headless)
    log($"settings: a seeded run plays with fresh settings in memory; {MessageText.Escape(folders.Config, 240)} is neither read nor written");
var runtime = new GameRuntime(settings, folders, log: log, seed: options.Seed ?? 0);
if (options.Seed is int seed) runtime.Random.Seed(seed);
runtime.Services.Set(GameConfig.FromEnvironment(Environment.GetEnvironmentVariable, options.Docs, w => log($"zorlan: {w}"), server));
if (server is not null) OnlineServices.Install(runtime, server);

if (options.Headless)
{
    int code = HeadlessRun.Run(runtime, options);
    LocalServices.Shutdown(runtime);
    return code;
}

var sceneOptions = new GameSceneOptions { PressPlay = options.Play || options.Bot };
ZorlanGame.Start(runtime, sceneOptions);
if (options.Bot) runtime.Input.Source = new Zorlan.Game.Bot.PlayerBot();
Zorlan.Engine.Raylib.DesktopHost host;
try
{
    host = new Zorlan.Engine.Raylib.DesktopHost(runtime, options.Fullscreen);
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"zorlan: {MessageText.Line(e.Message)}; without a display the bot can play with --headless --bot --games N");
    return 1;
}
// A window closed by the system (a logout, a kill) still keeps the nickname, the scores and the reports waiting
// for the server. The runtime raises no exit event for a signal, so SIGTERM and SIGHUP are taken here: what the
// game holds is written, then the signal ends the program as it would have.
void KeepAll()
{
    LocalServices.Shutdown(runtime);
    settings.Flush();
}
AppDomain.CurrentDomain.ProcessExit += (_, _) => KeepAll();
using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, _ => KeepAll());
using var onHangUp = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGHUP, _ => KeepAll());
host.Run();
LocalServices.Shutdown(runtime);
settings.Flush();
return 0;
