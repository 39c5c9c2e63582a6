/*
 * Carries one page of a leaderboard, echoing the board, scope and first rank.
 */
namespace Zorlan.Server;

public sealed record BoardAnswer(string Board, string Scope, int From, IReadOnlyList<BoardRow> Entries);
