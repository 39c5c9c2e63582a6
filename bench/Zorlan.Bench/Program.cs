using BenchmarkDotNet.Running;
using Zorlan.Bench;

if (args is ["--probe", ..])
{
    Probe.Run(args.Length > 1 ? int.Parse(args[1]) : 5000);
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
