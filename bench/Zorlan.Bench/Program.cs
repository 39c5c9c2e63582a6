using BenchmarkDotNet.Running;
using Zorlan.Bench;

if (args is ["--probe", ..])
{
    // --probe [steps] [--server URL]: the typical game online, against a server already running.
    int at = Array.IndexOf(args, "--server");
    Uri? server = at > 0 && at + 1 < args.Length ? new Uri(args[at + 1]) : null;
    Probe.Run(args.Length > 1 && at != 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5000, server);
    return;
}
if (args is ["--frames", ..])
{
    int frames = args.Length > 1 && int.TryParse(args[1], out int f) && f > 0 ? f : 120;
    int rounds = args.Length > 2 && int.TryParse(args[2], out int r) && r > 0 ? r : 7;
    Environment.ExitCode = FrameBench.Run(frames, rounds);
    return;
}
#if DEBUG
const string configuration = "Debug";
#else
const string configuration = "Release";
#endif
if (args is ["--startup", ..])
{
    var (runs, seconds) = RunsAndSeconds(args.AsSpan(1));
    Environment.ExitCode = StartupBench.Run(runs, seconds, configuration);
    return;
}
if (args is ["--shipped", var shipped, ..])
{
    // --shipped EXE [runs] [seconds]: the game as players get it against the bare window, in one run.
    var (runs, seconds) = RunsAndSeconds(args.AsSpan(2));
    Environment.ExitCode = ShippedStartupBench.Run(shipped, runs, seconds, configuration);
    return;
}
if (args is ["--shots", var shots, ..])
{
    Environment.ExitCode = Shots.Run(shots);
    return;
}
if (args is ["--compare", var before, var after])
{
    Environment.ExitCode = ShotCompare.Run(before, after);
    return;
}
if (args is ["--loading-picture", var picture])
{
    Environment.ExitCode = Shots.LoadingPicture(picture);
    return;
}
if (args is ["--screens", var screens, .. var languages])
{
    Environment.ExitCode = Screens.Run(screens, languages.Length > 0 ? languages : ["EN", "AE", "JP"]);
    return;
}
if (args is ["--sounds", var folder, ..])
{
    Environment.ExitCode = SoundExport.Run(folder);
    return;
}
if (args is ["--sounds"])
{
    Console.Error.WriteLine("--sounds needs a folder to write the WAV files into");
    Environment.ExitCode = 2;
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

// [runs] [seconds] of the start-up benches: 7 runs and 20 s unless given.
static (int Runs, double Seconds) RunsAndSeconds(ReadOnlySpan<string> rest)
{
    int runs = rest.Length > 0 && int.TryParse(rest[0], out int n) && n > 0 ? n : 7;
    double seconds = rest.Length > 1 && double.TryParse(rest[1], System.Globalization.CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 20;
    return (runs, seconds);
}
