using Zorlan.Engine;
using Zorlan.Scores;

namespace Zorlan.Game.Startup;

/// <summary>
/// The settings of the game that are not scene values: where the remote documents are, the application id of the
/// store link, the leaderboard identifier and the store page link of the share text. The program fills it in from
/// the command line and the environment and registers it with the runtime's services; without one the defaults hold.
/// </summary>
public sealed record GameConfig
{
    public const string DocsVariable = "ZORLAN_DOCS_URL";
    public const string ServerVariable = "ZORLAN_SERVER_URL";
    public const string AppIdVariable = "ZORLAN_APP_ID";
    public const string LeaderboardVariable = "ZORLAN_LEADERBOARD_ID";
    public const string StorePageVariable = "ZORLAN_STORE_PAGE";

    public const string DefaultAppId = "org.zorlan.game";
    public const string DefaultLeaderboardId = ScoreBoards.Default;
    public const string DefaultStorePage = "https://zorlan.example/";
    public const string StoreLinkPrefix = "market://details?id=";

    public static readonly GameConfig Default = new();

    /// <summary>
    /// The folder the two remote documents are fetched from, ending in "/"; null when none is set, and then both
    /// requests fail at once and the start-up goes on. Any text is kept: only http and https folders are fetched,
    /// anything else fails its request.
    /// </summary>
    public string? DocsFolder { get; init; }

    /// <summary>The Zorlan server the game plays online with, or null to play with the local leaderboard alone.</summary>
    public Uri? Server { get; init; }

    /// <summary>The room to ask the server for (friends who play together); null for the fullest open one.</summary>
    public string? Room { get; init; }

    public string AppId { get; init; } = DefaultAppId;
    public string LeaderboardId { get; init; } = DefaultLeaderboardId;
    public string StorePage { get; init; } = DefaultStorePage;

    /// <summary>How long a remote document may take before its routine goes on as after an error.</summary>
    public TimeSpan RequestTimeLimit { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>The largest remote document taken; both are a few hundred bytes.</summary>
    public long DocumentSizeLimit { get; init; } = 64 * 1024;

    /// <summary>The app store's page of the game, opened when the remote version differs.</summary>
    public string StoreLink => StoreLinkPrefix + AppId;

    /// <summary>The address of a document in the remote folder, or "" (which no request accepts) without a folder.</summary>
    public string DocumentAddress(string fileName) => DocsFolder is null ? "" : DocsFolder + fileName;

    /// <summary>The configuration registered with the runtime.</summary>
    public static GameConfig Of(GameRuntime runtime) => runtime.Services.Get<GameConfig>();

    /// <summary>
    /// The defaults with what the environment and the command line override; the command line wins. A value that
    /// cannot be used is reported through <paramref name="warn"/> and the default kept. With a server (checked by
    /// <see cref="ParseServer"/>) the documents come from its folder, unless a folder of their own is given.
    /// </summary>
    public static GameConfig FromEnvironment(Func<string, string?> env, string? docsOption, Action<string> warn, Uri? server = null)
    {
        var c = new GameConfig
        {
            Server = server,
            DocsFolder = Folder(Given(docsOption) ?? env(DocsVariable)) ?? (server is null ? null : DocsOf(server)),
        };
        if (Given(env(AppIdVariable)) is { } app)
        {
            if (IsAppId(app)) c = c with { AppId = app };
            else warn($"{AppIdVariable} {MessageText.Quote(app)} is not an application id (dot-separated parts of letters, digits and _, each starting with a letter); using {DefaultAppId}");
        }
        if (Given(env(LeaderboardVariable)) is { } board)
        {
            if (board.Length <= 128 && !board.Any(char.IsControl)) c = c with { LeaderboardId = board };
            else warn($"{LeaderboardVariable} is not a usable leaderboard identifier (at most 128 characters, no control characters); using {DefaultLeaderboardId}");
        }
        if (Given(env(StorePageVariable)) is { } page)
        {
            if (Uri.TryCreate(page, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                c = c with { StorePage = page };
            else warn($"{StorePageVariable} {MessageText.Quote(page)} is not an http or https address; using {DefaultStorePage}");
        }
        return c;
    }

    /// <summary>
    /// The server's address from <paramref name="text"/>: null, with <paramref name="server"/> set, when it is an
    /// absolute http or https address of a host (with no user name, query or fragment, which a client would send
    /// or show as they are); else what is wrong with it.
    /// </summary>
    public static string? ParseServer(string? text, out Uri? server)
    {
        server = null;
        string? v = Given(text);
        if (v is null) return "needs the address of a Zorlan server, such as http://127.0.0.1:5180/";
        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
            return $"needs an http or https address of a Zorlan server, got {MessageText.Quote(v)}";
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            return "needs the address of a Zorlan server without a user name, a query or a fragment";
        server = uri;
        return null;
    }

    /// <summary>Why a room name cannot be asked for, or null: 1 to 32 ASCII letters, digits, '-' or '_'.</summary>
    public static string? ParseRoom(string? text)
    {
        string? v = Given(text);
        if (v is { Length: >= 1 and <= 32 } && v.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return null;
        return $"needs a room name of 1 to 32 letters, digits, '-' or '_', got {MessageText.Quote(v)}";
    }

    /// <summary>The folder of the remote documents on a server: its "docs/" under the address given.</summary>
    public static string DocsOf(Uri server) => (server.AbsoluteUri.EndsWith('/') ? server.AbsoluteUri : server.AbsoluteUri + "/") + "docs/";

    private static string? Given(string? v) => string.IsNullOrWhiteSpace(v) ? null : v.Trim();

    /// <summary>A folder address ends in "/", so that a file name can follow it; "http://host:8000" means its root.</summary>
    private static string? Folder(string? v) => Given(v) is { } f ? (f.EndsWith('/') ? f : f + "/") : null;

    /// <summary>
    /// Two or more dot-separated names of ASCII letters, digits and "_", each starting with a letter; checked by hand,
    /// so that start-up loads no regular-expression library for one check.
    /// </summary>
    private static bool IsAppId(string s)
    {
        int names = 0;
        foreach (var name in s.Split('.'))
        {
            if (name.Length == 0 || !char.IsAsciiLetter(name[0])) return false;
            foreach (char c in name)
                if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
            names++;
        }
        return names >= 2;
    }
}
