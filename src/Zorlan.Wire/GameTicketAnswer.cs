namespace Zorlan.Wire;

/// <summary>
/// A game the server lets a player start (<c>POST /v1/games</c>): the ticket's id, the random generator's state the
/// game starts from (32 hexadecimal digits, the two 64-bit words in order), and until when its score may be reported.
/// </summary>
public sealed record GameTicketAnswer(string Ticket, string State, DateTimeOffset Expires);
