namespace Zorlan.Scores;

/// <summary>One row of a board: rank 1 is the best; an equal score made earlier ranks higher.</summary>
public sealed record BoardEntry(int Rank, string PlayerId, string Name, long Value, DateTimeOffset At);
