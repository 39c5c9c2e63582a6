using System.Diagnostics;

namespace Zorlan.Tests.Support;

/// <summary>
/// Runs the program as its own process, the way a shell would start it: the build beside the tests, or the executable
/// that <see cref="ProgramVariable"/> names (a native build, an installed package), so that the same tests check both.
/// </summary>
public static class ProgramProcess
{
    /// <summary>Names an executable to run in place of the build beside the tests.</summary>
    public const string ProgramVariable = "ZORLAN_PROGRAM";

    private static readonly TimeSpan HardLimit = TimeSpan.FromSeconds(120);

    /// <summary>The executable <see cref="ProgramVariable"/> names, or null.</summary>
    public static string? Chosen => Environment.GetEnvironmentVariable(ProgramVariable) is { Length: > 0 } p ? p : null;

    /// <summary>The build beside the tests, run by dotnet.</summary>
    public static string[] Built
    {
        get
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Zorlan.dll");
            Assert.True(File.Exists(dll), $"the program is not next to the tests: {dll}");
            return ["dotnet", dll];
        }
    }

    /// <summary>The command that starts the program under test.</summary>
    public static string[] Command => Chosen is { } chosen ? [chosen] : Built;

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <param name="redirect">Shell redirections for the program's own descriptors, such as <c>&gt;&amp;-</c>.</param>
    /// <param name="env">Variables to set; a null value removes the variable.</param>
    public static Result Run(string home, string redirect, IReadOnlyDictionary<string, string?>? env, params string[] args) =>
        RunAs(null, home, redirect, env, args);

    /// <param name="prefix">A command that runs the program, such as one that changes the user first.</param>
    public static Result RunAs(string? prefix, string home, string redirect, IReadOnlyDictionary<string, string?>? env, params string[] args) =>
        RunCommand(Command, prefix, home, redirect, env, args);

    /// <param name="command">The program and the arguments that start it, before <paramref name="args"/>.</param>
    public static Result RunCommand(IReadOnlyList<string> command, string? prefix, string home, string redirect, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec {prefix} \"$@\" {redirect}");
        psi.ArgumentList.Add("sh");
        foreach (var word in command) psi.ArgumentList.Add(word);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ZORLAN_HOME"] = home;
        foreach (var (name, value) in env ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }

        return Wait(psi, HardLimit);
    }

    /// <summary>Starts the process, gathers what it prints, and kills it (failing the test) when it outlives the limit.</summary>
    public static Result Wait(ProcessStartInfo psi, TimeSpan limit)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(p.WaitForExit(limit), $"{psi.FileName} did not end within {limit.TotalSeconds} s");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
