namespace Zorlan.Online.Wire;

/// <summary>A row of a board as the server sends it.</summary>
internal sealed record BoardRow(int Rank, string Id, string Name, long Score, DateTimeOffset Date);
