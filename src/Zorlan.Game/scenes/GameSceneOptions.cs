namespace Zorlan.Game.Scenes;

/// <summary>How the program wants the game scene: with or without someone pressing play.</summary>
public sealed record GameSceneOptions
{
    /// <summary>Press the play button as soon as the menus take it, game after game.</summary>
    public bool PressPlay { get; init; }

    /// <summary>With <see cref="PressPlay"/>: start no more games after this many (0 = no limit).</summary>
    public int GameLimit { get; init; }

    /// <summary>Check the arena's invariants after every fixed step (tests and bot runs).</summary>
    public bool CheckInvariants { get; init; }

    /// <summary>A language code of the texts that stands for the system language for the whole run (null: the system's).</summary>
    public string? Language { get; init; }

    /// <summary>A record to play back in this scene instead of a game to play: Play presses itself with it.</summary>
    public Zorlan.Records.GameRecord? Replay { get; init; }
}
