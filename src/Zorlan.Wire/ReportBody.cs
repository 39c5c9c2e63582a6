namespace Zorlan.Wire;

/// <summary>The body of a score report: <c>{"board", "value", "key"}</c>.</summary>
/// <param name="Ticket">The ticket the game was played on (<c>POST /v1/games</c>).</param>
/// <param name="Record">The game's record, gzip, in base64: the server plays it through before the score stands.</param>
public sealed record ReportBody(string Board, long Value, string Key, string? Ticket = null, string? Record = null);
