using System.Globalization;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zorlan.Server.Tests;

/// <summary>
/// A real redis-server on a free loopback port with a scratch folder of its own, stopped and removed after. Tests
/// that need one skip, saying so, where redis-server is not installed (apt-get install -y redis-server).
/// </summary>
public sealed class RedisProcess : IDisposable
{
    private readonly string _folder;
    private readonly bool _appendOnly;
    private readonly string _fsync;
    private readonly StringBuilder _output = new();
    private Process? _process;

    private RedisProcess(string folder, int port, bool appendOnly, string fsync)
    {
        _folder = folder;
        Port = port;
        _appendOnly = appendOnly;
        _fsync = fsync;
    }

    public int Port { get; }

    public string Endpoint => $"127.0.0.1:{Port}";

    public static string? Executable => FindOnPath("redis-server");

    /// <summary>
    /// Starts one; with <paramref name="appendOnly"/> its writes go to its append-only file, flushed as
    /// <paramref name="fsync"/> says ("always": before each answer).
    /// </summary>
    public static async Task<RedisProcess> StartAsync(bool appendOnly = false, string fsync = "everysec")
    {
        Assert.SkipWhen(Executable is null, "redis-server is not on PATH (apt-get install -y redis-server)");
        var redis = new RedisProcess(Directory.CreateTempSubdirectory("zorlan-redis-").FullName, FreePort(), appendOnly, fsync);
        await redis.RunAsync();
        return redis;
    }

    /// <summary>Starts it again after a stop or a kill, on the same port and folder.</summary>
    public async Task RunAsync()
    {
        var info = new ProcessStartInfo(Executable!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", _folder, "--save", "",
                     "--appendonly", _appendOnly ? "yes" : "no", "--appendfsync", _fsync, "--daemonize", "no", "--protected-mode", "yes"])
            info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!await Answers())
        {
            if (_process.HasExited || DateTime.UtcNow > until)
            {
                string said;
                lock (_output) said = _output.ToString();
                throw new Xunit.Sdk.XunitException($"redis-server did not start on port {Port}:\n{said}");
            }
            await Task.Delay(50);
        }
    }

    /// <summary>Whether it answers PING with PONG.</summary>
    private async Task<bool> Answers()
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, Port);
            var stream = client.GetStream();
            await stream.WriteAsync("PING\r\n"u8.ToArray());
            var buffer = new byte[16];
            int n = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(2));
            return Encoding.ASCII.GetString(buffer, 0, n).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException or TimeoutException)
        {
            return false;
        }
    }

    /// <summary>Kills it at once (SIGKILL), as a crash would.</summary>
    public void Kill()
    {
        if (_process is null) return;
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
        _process = null;
    }

    public void Dispose()
    {
        Kill();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
