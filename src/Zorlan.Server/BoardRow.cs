/*
 * One ranked entry in a BoardAnswer, its Date set to UTC by Api.Board.
 */
namespace Zorlan.Server;

public sealed record BoardRow(int Rank, string Id, string Name, long Score, DateTimeOffset Date);
