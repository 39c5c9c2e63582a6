namespace Zorlan.Online;

/// <summary>One row of a board on the server.</summary>
public sealed record OnlineEntry(int Rank, string PlayerId, string Name, long Score, DateTimeOffset Date);
