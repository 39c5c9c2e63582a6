namespace Zorlan.Game.Services;

/// <summary>A score of the older leaderboard file; the moment is text in the round-trip format.</summary>
internal sealed record LegacyScore(string? Board, long? Value, string? Date);
