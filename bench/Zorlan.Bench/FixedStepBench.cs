using BenchmarkDotNet.Attributes;

namespace Zorlan.Bench;

/// <summary>
/// One fixed step of the game scene (roster, movers, arena) through the headless host. Each invocation runs
/// <see cref="Steps"/> steps and the figures are per step; the game goes on evolving between invocations.
/// </summary>
[MemoryDiagnoser]
public class FixedStepBench
{
    public const int Steps = 200;
    private BenchGame _game = null!;

    [GlobalSetup(Target = nameof(Typical))]
    public void SetupTypical() => _game = BenchGame.Typical(warmSteps: 4000);

    [GlobalSetup(Target = nameof(WorstCase))]
    public void SetupWorst() => _game = BenchGame.Worst();

    [GlobalCleanup(Target = nameof(WorstCase))]
    public void CleanupWorst() => _game.Check();

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Typical()
    {
        var g = _game;
        for (int i = 0; i < Steps; i++) g.Step();
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void WorstCase()
    {
        var g = _game;
        for (int i = 0; i < Steps; i++) g.Step();
    }
}
