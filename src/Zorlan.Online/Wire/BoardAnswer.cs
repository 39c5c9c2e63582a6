namespace Zorlan.Online.Wire;

/// <summary>The server's answer to a board query: which board, scope and first rank, and its rows.</summary>
internal sealed record BoardAnswer(string Board, string Scope, int From, List<BoardRow> Entries);
