namespace Zorlan.Server;

public sealed class LiveSettings
{
    /// <summary>Live connections at once that have said hello.</summary>
    public int MaxConnections { get; set; } = 4096;

    /// <summary>Live connections at once that have not said hello yet, and of those from one address.</summary>
    public int MaxWaiting { get; set; } = 512;

    public int WaitingPerAddress { get; set; } = 16;

    /// <summary>Live connections one player (one token) may hold at once: a few devices, or a reconnect before the old one is gone.</summary>
    public int ConnectionsPerPlayer { get; set; } = 3;

    /// <summary>
    /// The least time between two rounds of writes to the clients: the messages that come meanwhile go to each
    /// client in one write, so that a busy channel costs a write per client a round and not one per message.
    /// </summary>
    public double FlushMilliseconds { get; set; } = 10;

    /// <summary>The largest message a client may send; a larger one closes its connection (1009).</summary>
    public int MaxMessageBytes { get; set; } = 256;

    /// <summary>Messages a second a connection may send; the excess is dropped and counted.</summary>
    public int MessagesPerSecond { get; set; } = 10;

    /// <summary>
    /// Messages waiting to go out to one client. A client that reads more slowly than its peers send loses the
    /// oldest of a full queue; one that lets it fill and reads nothing for <see cref="StallSeconds"/> is dropped.
    /// </summary>
    public int SendQueue { get; set; } = 1024;

    /// <summary>Seconds a client with a full queue may go without taking a message before it is dropped.</summary>
    public double StallSeconds { get; set; } = 5;

    /// <summary>Seconds a new connection has to say hello.</summary>
    public double HelloSeconds { get; set; } = 10;

    internal string? Problem()
    {
        if (MaxConnections < 1) return "Zorlan:Live:MaxConnections must be at least 1";
        if (MaxWaiting < 1 || WaitingPerAddress < 1) return "Zorlan:Live:MaxWaiting and Zorlan:Live:WaitingPerAddress must be at least 1";
        if (ConnectionsPerPlayer < 1) return "Zorlan:Live:ConnectionsPerPlayer must be at least 1";
        if (FlushMilliseconds is < 0 or > 1000) return "Zorlan:Live:FlushMilliseconds must be from 0 to 1000";
        if (MaxMessageBytes is < 64 or > 65535) return "Zorlan:Live:MaxMessageBytes must be between 64 and 65535";
        if (MessagesPerSecond < 1) return "Zorlan:Live:MessagesPerSecond must be at least 1";
        if (SendQueue < 1) return "Zorlan:Live:SendQueue must be at least 1";
        if (StallSeconds <= 0) return "Zorlan:Live:StallSeconds must be above 0";
        if (HelloSeconds <= 0) return "Zorlan:Live:HelloSeconds must be above 0";
        return null;
    }
}
