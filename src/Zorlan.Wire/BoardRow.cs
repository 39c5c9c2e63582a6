namespace Zorlan.Wire;

/// <summary>A row of a board as the server sends it.</summary>
public sealed record BoardRow(int Rank, string Id, string Name, long Score, DateTimeOffset Date);
