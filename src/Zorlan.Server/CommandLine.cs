/*
 * Turns the argument list into settings, and settles which folder holds the data. Parse walks the
 * arguments once, taking values through Value and checking addresses with UrlsProblem, and reports
 * a bad argument through Error instead of throwing. A caller therefore has to look at Error before
 * relying on the other values. ResolveDataFolder is a separate, later step, because DataFolder
 * stays null when no option named one.
 */
namespace Zorlan.Server;

/// <summary>The server's command line.</summary>
public sealed record CommandLine(string Urls, string? DataFolder, bool Help, string? Error)
{
    public const string DefaultUrls = "http://127.0.0.1:5180";

    /// <summary>
    /// The default address is written out here as well, so a change to DefaultUrls has to be
    /// repeated in this text.
    /// </summary>
    public const string Usage = """
        dotnet run --project src/Zorlan.Server -- [options]

          --help          show the help and exit
          --urls URLS     where to listen: http or https addresses separated by ';'
                          (default http://127.0.0.1:5180; port 0 picks a free port)
          --data DIR      the data folder, which holds scores.db (default: ZORLAN_SERVER_DATA,
                          else $XDG_DATA_HOME/zorlan-server, else ~/.local/share/zorlan-server)
          --redis HOST:PORT
                          keep the scores in this Redis and relay the live channel through it, so that
                          several instances behind one address share them (default: SQLite in the data
                          folder); a password goes in ZORLAN_SERVER_Zorlan__Redis__Password

        Settings (boards, the version in Update.json, the live limits) are read from appsettings.json
        beside the program, then from ZORLAN_SERVER_ variables, e.g. ZORLAN_SERVER_Zorlan__Docs__Version=1.0.1.
        """;

    /// <summary>HOST:PORT of the Redis to keep the scores in and relay the live channel through, or null for SQLite.</summary>
    public string? Redis { get; init; }

    /// <summary>
    /// Stops at the first bad argument. A repeated option overwrites the earlier one, so the last
    /// wins.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string urls = DefaultUrls;
        string? data = null;
        bool help = false;
        string? redis = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits at the first '=' only, so "--data=a=b" gives the value "a=b". Requiring eq >
            // 2 leaves "--=x" whole, and it ends as an unknown option.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            switch (a)
            {
                case "--help" or "-h":
                    if (inline is not null) return Fail("--help takes no value");
                    help = true;
                    break;
                case "--urls":
                    if (!Value(args, ref i, inline, out var u)) return Fail("--urls needs a value, e.g. --urls http://127.0.0.1:5180");
                    if (UrlsProblem(u) is { } p) return Fail(p);
                    urls = u;
                    break;
                case "--data":
                    if (!Value(args, ref i, inline, out var d) || d.Trim().Length == 0) return Fail("--data needs a folder");
                    // Path.GetFullPath throws on a NUL character, so it is refused here, where it
                    // can still become an ordinary error.
                    if (d.Contains('\0')) return Fail("--data: not a usable folder name");
                    data = d;
                    break;
                case "--redis":
                    if (!Value(args, ref i, inline, out var r) || r.Trim().Length == 0) return Fail("--redis needs HOST:PORT, e.g. --redis 127.0.0.1:6379");
                    if (Zorlan.Server.Redis.RedisLink.ParseEndpoint(r) is null) return Fail($"--redis: \"{r}\" is not HOST:PORT, such as 127.0.0.1:6379");
                    redis = r.Trim();
                    break;
                default:
                    return Fail(a.StartsWith('-') ? $"unknown option {a}" : $"unexpected argument {a}");
            }
        }
        return new CommandLine(urls, data, help, null) { Redis = redis };

        // Reads the locals as they stand at the call, so a failed result still carries the options
        // accepted before the error, including an earlier --help.
        CommandLine Fail(string error) => new(urls, data, help, error) { Redis = redis };
    }

    /// <summary>
    /// Moves i past a value taken from the next argument, so the loop in Parse doesn't read it
    /// again as an option. A following argument that starts with "--" isn't taken; such a value has
    /// to be attached with '='. An inline value may be empty, which callers check themselves.
    /// </summary>
    private static bool Value(IReadOnlyList<string> args, ref int i, string? inline, out string value)
    {
        if (inline is not null)
        {
            value = inline;
            return true;
        }
        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
            return true;
        }
        value = "";
        return false;
    }

    /// <summary>What is wrong with a list of addresses to listen on, or null.</summary>
    internal static string? UrlsProblem(string urls)
    {
        var parts = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) return "--urls names no address";
        foreach (var part in parts)
        {
            // Kestrel reads '*' and '+' as every address; the check only needs a host of some kind there.
            string probe = part.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0");
            if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
                || uri.Host.Length == 0 || uri.PathAndQuery != "/" || uri.UserInfo.Length > 0 || uri.Fragment.Length > 0)
                return $"--urls: \"{part}\" is not an address to listen on, such as http://127.0.0.1:5180";
        }
        return null;
    }

    /// <summary>The data folder: the option, else ZORLAN_SERVER_DATA, else the user's data folder.</summary>
    public string ResolveDataFolder(Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(DataFolder)) return Path.GetFullPath(DataFolder);
        // The option and this variable name the folder itself, and relative paths resolve against
        // the current directory; only the fallbacks below get "zorlan-server" appended.
        if (env("ZORLAN_SERVER_DATA") is { Length: > 0 } fromEnv) return Path.GetFullPath(fromEnv);
        string? xdg = env("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, as if unset.
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "zorlan-server");
    }
}
