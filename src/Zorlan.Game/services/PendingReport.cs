namespace Zorlan.Game.Services;

/// <summary>A game's score for the server, under the key that makes sending it again harmless.</summary>
/// <param name="Ticket">The ticket the game was played on; its record waits beside the outbox under the key.</param>
public sealed record PendingReport(string Key, string Server, string Board, long Value, DateTimeOffset At, string? Ticket = null);
