namespace Zorlan.Scores;

/// <summary>One row of a board: rank 1 is the best; an equal score made earlier ranks higher.</summary>
/// <param name="Replay">The id of the record the score was played in, where the server played it through; null otherwise.</param>
public sealed record BoardEntry(int Rank, string PlayerId, string Name, long Value, DateTimeOffset At, string? Replay = null);
