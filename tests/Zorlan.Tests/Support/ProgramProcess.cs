using System.Diagnostics;

namespace Zorlan.Tests.Support;

/// <summary>Runs the built program (beside the tests) as its own process, the way a shell would start it.</summary>
public static class ProgramProcess
{
    private static readonly TimeSpan HardLimit = TimeSpan.FromSeconds(120);

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <param name="redirect">Shell redirections for the program's own descriptors, such as <c>&gt;&amp;-</c>.</param>
    /// <param name="env">Variables to set; a null value removes the variable.</param>
    public static Result Run(string home, string redirect, IReadOnlyDictionary<string, string?>? env, params string[] args) =>
        RunAs(null, home, redirect, env, args);

    /// <param name="prefix">A command that runs the program, such as one that changes the user first.</param>
    public static Result RunAs(string? prefix, string home, string redirect, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Zorlan.dll");
        Assert.True(File.Exists(dll), $"the program is not next to the tests: {dll}");
        var psi = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec {prefix} dotnet \"$@\" {redirect}");
        psi.ArgumentList.Add("sh");
        psi.ArgumentList.Add(dll);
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
