namespace Zorlan.Game.Services;

/// <summary>One score of a leaderboard: whose, how much, when, and its rank (1 is the best).</summary>
public sealed record LeaderboardScore(string UserId, long Value, DateTimeOffset Date, int Rank);
