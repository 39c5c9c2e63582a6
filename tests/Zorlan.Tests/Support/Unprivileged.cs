using System.Diagnostics;

namespace Zorlan.Tests.Support;

/// <summary>
/// Root reads every file whatever its permissions, so a test of an unreadable file runs, where the suite runs as root,
/// as a user without that right: in a process of its own, started through setpriv.
/// </summary>
public static class Unprivileged
{
    /// <summary>The command that runs what follows it as nobody.</summary>
    public const string Prefix = "setpriv --reuid=nobody --regid=nogroup --clear-groups";

    public static bool CanSwitch => Environment.UserName == "root" && File.Exists("/usr/bin/setpriv");

    /// <summary>
    /// Fails, saying why, where nobody cannot reach the tests and the program beside them: a checkout in a folder
    /// only its owner may enter (a home, a private temporary folder).
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static void AssertNobodyReaches(string test)
    {
        for (var folder = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory); !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
            Assert.True((File.GetUnixFileMode(folder) & UnixFileMode.OtherExecute) != 0,
                $"{test} runs as nobody, who cannot enter {folder}: run the suite from a checkout in a folder others may enter (chmod o+x {folder})");
    }

    /// <summary>
    /// As root with setpriv: runs the current test again as nobody and fails unless it passed there (a skip
    /// there is a failure); true, and the caller returns. Otherwise false: the test runs here.
    /// </summary>
    public static bool RanAsNobody()
    {
        if (!CanSwitch || OperatingSystem.IsWindows()) return false;
        var context = TestContext.Current;
        string test = $"{context.TestClass!.TestClassName}.{context.TestMethod!.MethodName}";
        string assembly = typeof(Unprivileged).Assembly.Location;
        AssertNobodyReaches(test);
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec {Prefix} dotnet \"$@\"");
        psi.ArgumentList.Add("sh");
        foreach (var a in new[] { assembly, "-method", test, "-noColor" }) psi.ArgumentList.Add(a);
        // The runner as nobody has no home of its own to write in.
        psi.Environment["HOME"] = Path.GetTempPath();
        var run = ProgramProcess.Wait(psi, TimeSpan.FromSeconds(60));
        string said = run.Stdout + run.Stderr;
        Assert.True(run.ExitCode == 0 && said.Contains("Total: 1, Errors: 0, Failed: 0, Skipped: 0"), $"as nobody, {test}:\n{said}");
        return true;
    }
}
