namespace Zorlan.Scores;

/// <summary>
/// A game the server let a player start: the generator's state it starts from, when it was given and until when a
/// score of it may be reported. One use: the first report that claims it spends it.
/// </summary>
public sealed record GameTicket(string Id, string PlayerId, ulong State0, ulong State1, DateTimeOffset Issued, DateTimeOffset Expires);

/// <summary>What became of a report's claim on a ticket.</summary>
public enum TicketClaimStatus
{
    /// <summary>The ticket is the report's now (or was already, by the same report sent again).</summary>
    Claimed,

    /// <summary>No ticket of that id was given to this player.</summary>
    Unknown,

    /// <summary>Another report spent it.</summary>
    Used,

    /// <summary>Its time ran out before the report came.</summary>
    Expired,
}

public readonly record struct TicketClaim(TicketClaimStatus Status, GameTicket? Ticket = null);
