namespace Zorlan.Wire;

/// <summary>The server's answer to a board query: which board, scope and first rank, and its rows.</summary>
public sealed record BoardAnswer(string Board, string Scope, int From, IReadOnlyList<BoardRow> Entries);
