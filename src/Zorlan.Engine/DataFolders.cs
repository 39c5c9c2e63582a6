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
    public static DataFolders FromEnvironment(GameIdentity game, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string? home = env(game.HomeVariable);
        if (!string.IsNullOrWhiteSpace(home))
        {
            string root = Path.GetFullPath(home);
            return new DataFolders(Path.Combine(root, "config"), Path.Combine(root, "data"));
        }
        string user = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string config = env("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(user, ".config");
        string data = env("XDG_DATA_HOME") is { Length: > 0 } d && Path.IsPathRooted(d) ? d : Path.Combine(user, ".local", "share");
        return new DataFolders(Path.Combine(config, game.FolderName), Path.Combine(data, game.FolderName));
    }
}
