namespace Zorlan.Server.Live;

/// <summary>What the live channel has done since the server started, for /health.</summary>
public sealed record LiveStats(int Connections, int Peers, long Relayed, long Delivered, long DroppedOverRate, long Rejected,
    long ClosedTooLarge, long DroppedSlow, long Refused, long Shed);
