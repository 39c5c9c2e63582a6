namespace Zorlan.Online;

/// <summary>A game the server let the player start: its ticket, the generator's state it starts from, and until when it may be reported.</summary>
public sealed record OnlineTicket(string Id, ulong State0, ulong State1, DateTimeOffset Expires);
