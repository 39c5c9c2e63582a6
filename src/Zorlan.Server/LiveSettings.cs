namespace Zorlan.Server;

public sealed class LiveSettings
{
    /// <summary>Live connections at once, counting those that have not said hello yet.</summary>
    public int MaxConnections { get; set; } = 4096;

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
        if (MaxMessageBytes is < 64 or > 65536) return "Zorlan:Live:MaxMessageBytes must be between 64 and 65536";
        if (MessagesPerSecond < 1) return "Zorlan:Live:MessagesPerSecond must be at least 1";
        if (SendQueue < 1) return "Zorlan:Live:SendQueue must be at least 1";
        if (StallSeconds <= 0) return "Zorlan:Live:StallSeconds must be above 0";
        if (HelloSeconds <= 0) return "Zorlan:Live:HelloSeconds must be above 0";
        return null;
    }
}
