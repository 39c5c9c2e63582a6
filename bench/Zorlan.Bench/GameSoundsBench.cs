using BenchmarkDotNet.Attributes;
using Zorlan.Game.Art;

namespace Zorlan.Bench;

/// <summary>Synthesising all of the game's sounds, as the game does once at start-up.</summary>
[MemoryDiagnoser]
public class GameSoundsBench
{
    [Benchmark]
    public GameSounds Create() => GameSounds.Create();
}
