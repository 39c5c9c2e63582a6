namespace Zorlan.Engine;

/// <summary>Where the game keeps its settings and its data.</summary>
public sealed record DataFolders(string Config, string Data)
{
    /// <summary>
    /// The user's folders of <paramref name="game"/>: <c>$XDG_CONFIG_HOME/name</c> and <c>$XDG_DATA_HOME/name</c>
    /// (with the usual fallbacks), or both under the game's home variable (<c>NAME_HOME</c>) when that is set.
    /// </summary>
    /// <remarks>
    /// The XDG rules are read here by hand, as <see cref="Environment.GetFolderPath(Environment.SpecialFolder, Environment.SpecialFolderOption)"/>
    /// applies them (a variable counts only when it holds an absolute path), because that reads the process's own
    /// environment only, and the environment is given here so that tests can set it.
    /// </remarks>
    public static DataFolders FromEnvironment(GameIdentity game, Func<string, string?>? env = null) =>
        FromEnvironment(game, env ?? Environment.GetEnvironmentVariable,
            OperatingSystem.IsWindows() ? FolderConvention.Windows : OperatingSystem.IsMacOS() ? FolderConvention.MacOS : FolderConvention.Xdg);

    /// <summary>
    /// The same by the rules of one kind of system: where the XDG variables are not set, a Windows player's settings
    /// roam with the profile (<c>%APPDATA%</c>) and the data stays on the machine (<c>%LOCALAPPDATA%</c>), and a macOS
    /// player's are under <c>~/Library</c>; elsewhere the XDG defaults hold.
    /// </summary>
    public static DataFolders FromEnvironment(GameIdentity game, Func<string, string?> env, FolderConvention convention)
    {
        string? home = env(game.HomeVariable);
        if (!string.IsNullOrWhiteSpace(home))
        {
            string root = Path.GetFullPath(home);
            return new DataFolders(Path.Combine(root, "config"), Path.Combine(root, "data"));
        }
        string user = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? xdgConfig = env("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : null;
        string? xdgData = env("XDG_DATA_HOME") is { Length: > 0 } d && Path.IsPathRooted(d) ? d : null;
        string config, data;
        switch (convention)
        {
            case FolderConvention.Windows when env("APPDATA") is { Length: > 0 } roaming:
                string local = env("LOCALAPPDATA") is { Length: > 0 } l ? l : roaming;
                config = xdgConfig ?? roaming;
                data = xdgData ?? local;
                break;
            case FolderConvention.MacOS:
                config = xdgConfig ?? Path.Combine(user, "Library", "Preferences");
                data = xdgData ?? Path.Combine(user, "Library", "Application Support");
                break;
            default:
                config = xdgConfig ?? Path.Combine(user, ".config");
                data = xdgData ?? Path.Combine(user, ".local", "share");
                break;
        }
        return new DataFolders(Path.Combine(config, game.FolderName), Path.Combine(data, game.FolderName));
    }
}

/// <summary>Whose rules say where a user's settings and data go.</summary>
public enum FolderConvention
{
    Xdg,
    Windows,
    MacOS,
}
