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
if (options.Version)
{
    Console.WriteLine(BuildInfo.Line);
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

// A record to watch is read first: one that cannot be played is said in one line, before any window opens.
Zorlan.Records.GameRecord? replay = null;
if (options.Replay is { } replayPath && (replay = ReplayFile.Load(replayPath, out string refused)) is null)
{
    Console.Error.WriteLine(MessageText.Line($"zorlan: --replay {refused}"));
    return 2;
}

var folders = DataFolders.FromEnvironment(ZorlanGame.Identity);
// Everything said on the terminal goes through one escape, whatever outside text (paths, names, values) it holds.
Action<string> log = line => Console.Error.WriteLine(MessageText.Line(line));
// The window comes first, so that it shows while the rest is made behind it.
if (!options.Headless && !DesktopStartup.OpenWindow(folders, log, options.Report)) return 1;

// A seeded run is the same run whatever the settings folder holds: it starts from fresh settings in memory,
// as a first start would, and leaves the player's file alone.
var settings = options.Seed is null ? new SettingsStore(folders.Config, log) : new SettingsStore();
if (options.Seed is not null && !options.Headless)
    log($"settings: a seeded run plays with fresh settings in memory; {MessageText.Escape(folders.Config, 240)} is neither read nor written");
var runtime = new GameRuntime(ZorlanGame.Identity, settings, folders, log: log, seed: options.Seed ?? 0);
if (options.Seed is int seed) runtime.Random.Seed(seed);
var config = GameConfig.FromEnvironment(Environment.GetEnvironmentVariable, options.Docs, w => log($"zorlan: {w}"), server) with { Room = options.Room };

if (replay is not null) Zorlan.Game.Replays.Watch.Queue(runtime, replay);

if (!options.Headless) return DesktopStartup.Run(runtime, options, config, server);
int code = HeadlessRun.Run(runtime, options, config: config, server: server, replay: replay);
LocalServices.Shutdown(runtime);
return code;
