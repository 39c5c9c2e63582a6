namespace Zorlan.Online;

/// <summary>One row of a board on the server; <see cref="Replay"/> names the record of its score, where the server has it.</summary>
public sealed record OnlineEntry(int Rank, string PlayerId, string Name, long Score, DateTimeOffset Date, string? Replay = null);
