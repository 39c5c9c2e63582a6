namespace Zorlan.Scores;

/// <summary>A player with the best score of one day, as an older store kept them, for a one-time import.</summary>
public sealed record ImportedScore(string PlayerId, string PlayerName, string Board, long Value, DateTimeOffset At);
