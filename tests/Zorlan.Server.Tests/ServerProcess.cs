using System.Diagnostics;
using System.Text;

namespace Zorlan.Server.Tests;

/// <summary>The server as its own process, started the way an operator starts it.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private ServerProcess(Process process) => _process = process;

    public Uri Address { get; private set; } = null!;
    public Process Process => _process;
    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Zorlan.Server.dll");

    public static Process Run(params string[] args) => Run(null, args);

    /// <summary>
    /// The server's process; with <paramref name="fileSizeKb"/> no file it writes may grow beyond that (a disk that
    /// is full for it), and a write past it fails instead of ending the process.
    /// </summary>
    public static Process Run(int? fileSizeKb, params string[] args)
    {
        var info = new ProcessStartInfo(fileSizeKb is null ? "dotnet" : "bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (fileSizeKb is { } kb)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add($"trap '' XFSZ; ulimit -f {kb}; exec dotnet \"$@\"");
            info.ArgumentList.Add("server");
            // The runtime maps its code through a memory file, which the file-size limit would refuse.
            info.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        }
        info.ArgumentList.Add(ServerDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_NOLOGO"] = "1";
        // Scores on the client's word, as the loopback servers of these tests take them.
        info.Environment["ZORLAN_SERVER_Zorlan__Verify__Required"] = "false";
        // The request limits these tests do not try are lifted, as for the server in the tests' own process.
        foreach (var limit in new[] { "SignUps", "ReportsPerToken", "ReportsPerAddress", "ReadsPerAddress" })
            info.Environment[$"ZORLAN_SERVER_Zorlan__Limits__{limit}__PerMinute"] = "0";
        return Process.Start(info)!;
    }

    /// <summary>Starts the server on a free port of the data folder and waits for it to say where it listens.</summary>
    public static Task<ServerProcess> StartAsync(string folder, params string[] more) => StartAsync(folder, null, more);

    public static async Task<ServerProcess> StartAsync(string folder, int? fileSizeKb, params string[] more)
    {
        var server = new ServerProcess(Run(fileSizeKb, ["--urls", "http://127.0.0.1:0", "--data", folder, .. more]));
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
            if (line is null) return;
            lock (server._output) server._output.AppendLine(line);
            int at = line.IndexOf("listening on http://", StringComparison.Ordinal);
            if (at >= 0) listening.TrySetResult(new Uri(line[(at + "listening on ".Length)..].Split(' ', ',')[0]));
        }
        server._process.OutputDataReceived += (_, e) => Line(e.Data);
        server._process.ErrorDataReceived += (_, e) => Line(e.Data);
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        try
        {
            server.Address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (TimeoutException)
        {
            server.Dispose();
            throw new Xunit.Sdk.XunitException("the server did not start:\n" + server.Output);
        }
        return server;
    }

    /// <summary>Sends SIGTERM, as a service manager stops a service.</summary>
    public void Terminate() => Assert.Equal(0, kill(_process.Id, 15));

    public async Task<int> WaitForExitAsync(double seconds = 20)
    {
        await _process.WaitForExitAsync(LoopbackServer.Timeout(seconds));
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a process cannot handle, so SIGTERM goes through
    /// libc, where 0 means it was sent.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
