namespace Zorlan.Server;

/// <summary>The server's settings, section "Zorlan" of its configuration (appsettings.json, then ZORLAN_SERVER_ variables).</summary>
public sealed class ServerSettings
{
    /// <summary>The game's own board, the one there is when the settings name none.</summary>
    public const string DefaultBoard = "zorlan-arena-board";

    /// <summary>
    /// The boards players may report to and read; any other is not found. Empty here, because the configuration
    /// adds to what an array holds instead of replacing it.
    /// </summary>
    public string[] Boards { get; set; } = [];

    public DocsSettings Docs { get; set; } = new();

    public LiveSettings Live { get; set; } = new();

    public RedisSettings Redis { get; set; } = new();

    /// <summary>The largest request body any endpoint takes.</summary>
    public int MaxBodyBytes { get; set; } = 16 * 1024;

    /// <summary>
    /// What is wrong with these settings, or null when the server can run with them. The boards, and the board of
    /// the documents, take their defaults where they were left empty.
    /// </summary>
    public string? Problem()
    {
        if (Boards.Length == 0) Boards = [DefaultBoard];
        foreach (var b in Boards)
            if (!Validation.IsBoardName(b)) return $"Zorlan:Boards: \"{b}\" is not a board name (1 to 128 letters, digits, '-', '_' or '.')";
        if (string.IsNullOrEmpty(Docs.Board)) Docs.Board = Boards[0];
        if (!Boards.Contains(Docs.Board, StringComparer.Ordinal)) return $"Zorlan:Docs:Board \"{Docs.Board}\" is not one of Zorlan:Boards";
        if (string.IsNullOrWhiteSpace(Docs.Version)) return "Zorlan:Docs:Version is empty";
        if (MaxBodyBytes < 1024) return "Zorlan:MaxBodyBytes must be at least 1024";
        return Live.Problem() ?? Redis.Problem();
    }
}

public sealed class DocsSettings
{
    /// <summary>The version of the current release, served in Update.json.</summary>
    public string Version { get; set; } = "1.0.0";

    /// <summary>The board whose week fills bestscore.json; the first board when empty.</summary>
    public string Board { get; set; } = "";
}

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

public sealed class RedisSettings
{
    /// <summary>HOST:PORT of the Redis that several instances share; --redis takes its place. Empty: the SQLite store.</summary>
    public string Endpoint { get; set; } = "";

    /// <summary>The user and password of a Redis that asks for them (ACL or requirepass); never logged.</summary>
    public string User { get; set; } = "";

    public string Password { get; set; } = "";

    /// <summary>Put before every key and channel name, so that several games (or tests) can share one Redis.</summary>
    public string Prefix { get; set; } = "zorlan:";

    /// <summary>Days an idempotency key is kept: a report sent again within them counts once.</summary>
    public double ReportKeyDays { get; set; } = 7;

    internal string? Problem()
    {
        if (Endpoint.Length > 0 && Zorlan.Server.Redis.RedisLink.ParseEndpoint(Endpoint) is null)
            return $"Zorlan:Redis:Endpoint \"{Endpoint}\" is not HOST:PORT";
        if (ReportKeyDays <= 0) return "Zorlan:Redis:ReportKeyDays must be above 0";
        return null;
    }
}
