namespace Zorlan.Game.Services;

/// <summary>One score of a leaderboard: whose, how much, when, and its rank (1 is the best).</summary>
/// <param name="Replay">The server's id of the record the score was played in, where it has one.</param>
public sealed record LeaderboardScore(string UserId, long Value, DateTimeOffset Date, int Rank, string? Replay = null);
