namespace Zorlan.Game.Services;

/// <summary>A player of the older leaderboard file, with the best of each day; any member may be missing.</summary>
internal sealed record LegacyPlayer(string? Id, string? Name, IReadOnlyList<LegacyScore>? Scores);
