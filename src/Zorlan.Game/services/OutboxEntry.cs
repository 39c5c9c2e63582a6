namespace Zorlan.Game.Services;

/// <summary>
/// One report as the file holds it. Every member may be missing from a damaged file, so each is nullable and
/// checked when read; the moment is text in the round-trip format, as earlier builds wrote and read it.
/// </summary>
/// <param name="Ticket">Left out of the file when there is none, so that a report without one is written as earlier builds wrote it.</param>
internal sealed record OutboxEntry(string? Key, string? Server, string? Board, long? Value, string? At,
    [property: System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)] string? Ticket = null);
