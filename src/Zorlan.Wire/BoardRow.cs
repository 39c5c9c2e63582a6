namespace Zorlan.Wire;

/// <summary>A row of a board as the server sends it; <paramref name="Replay"/> names the record of the score, where the server played it through.</summary>
public sealed record BoardRow(int Rank, string Id, string Name, long Score, DateTimeOffset Date, string? Replay = null);
