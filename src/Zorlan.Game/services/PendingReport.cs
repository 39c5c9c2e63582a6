namespace Zorlan.Game.Services;

/// <summary>A game's score for the server, under the key that makes sending it again harmless.</summary>
public sealed record PendingReport(string Key, string Server, string Board, long Value, DateTimeOffset At);
