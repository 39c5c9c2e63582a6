using Zorlan.Engine;

namespace Zorlan.Game.Art;

/// <summary>The game's sounds (silent placeholders until the generated ones land).</summary>
public sealed class GameSounds
{
    private static readonly Lazy<GameSounds> SharedSounds = new(() => new GameSounds());
    public static GameSounds Shared => SharedSounds.Value;

    public AudioClip Dead { get; } = new("Dead", new float[441]);
    public AudioClip Play { get; } = new("Play", new float[441]);
    public AudioClip Ground { get; } = new("Ground", new float[44100]);
    public AudioClip Eat { get; } = new("Eat", new float[441]);
}
