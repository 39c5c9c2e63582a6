using Zorlan.Scores;

namespace Zorlan.Server;

/// <summary>The server's settings, section "Zorlan" of its configuration (appsettings.json, then ZORLAN_SERVER_ variables).</summary>
public sealed class ServerSettings
{
    /// <summary>The game's own board, the one there is when the settings name none.</summary>
    public const string DefaultBoard = ScoreBoards.Default;

    /// <summary>
    /// The boards players may report to and read; any other is not found. Empty here, because the configuration
    /// adds to what an array holds instead of replacing it.
    /// </summary>
    public string[] Boards { get; set; } = [];

    public DocsSettings Docs { get; set; } = new();

    public LiveSettings Live { get; set; } = new();

    public RedisSettings Redis { get; set; } = new();

    public LimitSettings Limits { get; set; } = new();

    public Zorlan.Rooms.RoomSettings Rooms { get; set; } = new();

    /// <summary>
    /// The address clients reach this instance at (http://HOST:PORT/), which another instance sends a client to for a
    /// room hosted here; empty for the first address the server listens on.
    /// </summary>
    public string PublicAddress { get; set; } = "";

    /// <summary>Days a report's idempotency key is kept: a report sent again within them counts once.</summary>
    public double ReportKeyDays { get; set; } = 7;

    /// <summary>The largest request body any endpoint takes.</summary>
    public int MaxBodyBytes { get; set; } = 16 * 1024;

    /// <summary>The most a score's report may take: its record's gzip, in base64, and the rest.</summary>
    public int MaxReportBytes { get; set; } = 96 * 1024;

    public VerifySettings Verify { get; set; } = new();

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
        if (MaxReportBytes < MaxBodyBytes) return "Zorlan:MaxReportBytes must be at least Zorlan:MaxBodyBytes";
        // The older name of the setting, from when only Redis let keys expire, still counts.
        if (Redis.ReportKeyDays is { } days) ReportKeyDays = days;
        if (ReportKeyDays <= 0) return "Zorlan:ReportKeyDays must be above 0";
        if (PublicAddress.Length > 0 && !(Uri.TryCreate(PublicAddress, UriKind.Absolute, out var a) && a.Scheme is "http" or "https"))
            return $"Zorlan:PublicAddress \"{PublicAddress}\" is not an http or https address";
        return Live.Problem() ?? Redis.Problem() ?? Limits.Problem() ?? Rooms.Problem() ?? Verify.Problem();
    }
}
