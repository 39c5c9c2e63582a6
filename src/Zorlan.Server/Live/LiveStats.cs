namespace Zorlan.Server.Live;

/// <summary>
/// What the live channel holds and has done since the server started, for /health: <see cref="Connections"/> counts
/// every open one, <see cref="Peers"/> those that said hello, <see cref="Waiting"/> those that have not yet.
/// </summary>
public sealed record LiveStats(int Connections, int Peers, long Relayed, long Delivered, long DroppedOverRate, long Rejected,
    long ClosedTooLarge, long DroppedSlow, long Refused, long Shed, int Waiting, long PingsDropped);
