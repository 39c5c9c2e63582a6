namespace Zorlan.Game.Services;

/// <summary>An older build's leaderboard file: <c>{"players": [...]}</c>. Read once, to be imported.</summary>
internal sealed record LegacyLeaderboard(IReadOnlyList<LegacyPlayer>? Players);
