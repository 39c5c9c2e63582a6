using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Zorlan.Engine;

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
