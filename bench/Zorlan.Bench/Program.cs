using BenchmarkDotNet.Running;
using Zorlan.Bench;

if (args is ["--probe", ..])
{
    Probe.Run(args.Length > 1 ? int.Parse(args[1]) : 5000);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
