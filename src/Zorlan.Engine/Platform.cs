using System.Diagnostics;
using System.Globalization;
using System.Reflection;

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

/// <summary>What the game may ask of the system it runs on.</summary>
public static class SystemInfo
{
    /// <summary>The application's version, from the entry assembly.</summary>
    public static string Version
    {
        get
        {
            var asm = Assembly.GetEntryAssembly() ?? typeof(SystemInfo).Assembly;
            string? v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (string.IsNullOrEmpty(v)) v = asm.GetName().Version?.ToString(3) ?? "1.0.0";
            int plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }

    /// <summary>
    /// The system language as a two-letter code (or a longer code where the locale gives one, such as zh-TW),
    /// from <c>LC_ALL</c>, <c>LC_MESSAGES</c>, <c>LANG</c> or the current UI culture.
    /// </summary>
    public static string Language(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? v = env(name);
            if (string.IsNullOrWhiteSpace(v)) continue;
            string code = v.Split('.', '@')[0].Replace('_', '-');
            if (code is "C" or "POSIX") continue;
            return code;
        }
        string ui = CultureInfo.CurrentUICulture.Name;
        return string.IsNullOrEmpty(ui) ? "en" : ui;
    }

    /// <summary>
    /// Opens an address with the system's handler. The address goes as one argument to the opener,
    /// never through a shell, so nothing in it can run as a command.
    /// </summary>
    public static bool OpenUrl(string url, Action<string>? log = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            log?.Invoke($"not opening {MessageText.Quote(url, 240)}: not an absolute address");
            return false;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log?.Invoke($"could not open {MessageText.Quote(url, 240)}: {MessageText.Escape(e.Message, 160)}");
            return false;
        }
    }
}

/// <summary>Hands an address to the system (a browser, an app store), so that tests can see what was asked for instead.</summary>
public interface IUrlOpener
{
    /// <summary>False when the address was refused or no opener could be started.</summary>
    bool Open(string url);
}

/// <summary>The system's own opener, through <see cref="SystemInfo.OpenUrl"/>: one argument, no shell.</summary>
public sealed class SystemUrlOpener(Action<string>? log = null) : IUrlOpener
{
    public bool Open(string url) => SystemInfo.OpenUrl(url, log);
}
