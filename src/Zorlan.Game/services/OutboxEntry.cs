namespace Zorlan.Game.Services;

/// <summary>
/// One report as the file holds it. Every member may be missing from a damaged file, so each is nullable and
/// checked when read; the moment is text in the round-trip format, as earlier builds wrote and read it.
/// </summary>
internal sealed record OutboxEntry(string? Key, string? Server, string? Board, long? Value, string? At, string? Ticket = null);
