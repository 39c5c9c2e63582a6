namespace Zorlan.Game.Services;

/// <summary>The scores a run could not write, kept until the next start: <c>{"scores": [...]}</c>, oldest first.</summary>
internal sealed record SpillFile(IReadOnlyList<SpillEntry?>? Scores);

/// <summary>
/// One score as the spill holds it: a player's best of a day on a board. Every member may be missing from a damaged
/// file, so each is nullable and checked when read; the moment is text in the round-trip format.
/// </summary>
internal sealed record SpillEntry(string? Board, string? Name, long? Value, string? At);
