using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Zorlan.Load;

/// <summary>A server the bench measures, in a process of its own, so that its memory and CPU are its own.</summary>
public sealed class Child : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private long _outputBytes;

    private static readonly long ClockTicks = sysconf(2) is var t and > 0 ? t : 100; // _SC_CLK_TCK

    private Child(Process process, string what)
    {
        _process = process;
        What = what;
    }

    public string What { get; }
    public Uri Address { get; private set; } = null!;
    public int Pid => _process.Id;
    public bool Exited => _process.HasExited;

    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    /// <summary>The Zorlan server from its build beside the bench, on a free loopback port.</summary>
    public static Task<Child> ServerAsync(string dataFolder, string? redis, IReadOnlyDictionary<string, string>? environment = null)
    {
        var args = new List<string> { Path.Combine(AppContext.BaseDirectory, "Zorlan.Server.dll"), "--urls", "http://127.0.0.1:0", "--data", dataFolder };
        if (redis is not null) args.AddRange(["--redis", redis]);
        return StartAsync(redis is null ? "server (sqlite)" : "server (redis)", args, environment);
    }

    /// <summary>A build of the Zorlan server that is its own executable (a natively compiled one), on SQLite, on a free loopback port.</summary>
    public static Task<Child> ExecutableServerAsync(string executable, string dataFolder) =>
        StartAsync("server (native)", ["--urls", "http://127.0.0.1:0", "--data", dataFolder], null, executable);

    /// <summary>The bare broadcast of this bench, on a free loopback port.</summary>
    public static Task<Child> BareAsync() =>
        StartAsync("bare broadcast", [Path.Combine(AppContext.BaseDirectory, "Zorlan.Load.dll"), "--serve-bare"], null);

    /// <summary>
    /// The Node.js broadcast of bench/anchor (the ws library, installed there with npm ci), on a free loopback port; null,
    /// said why, where node or the library is not there.
    /// </summary>
    public static async Task<Child?> AnchorAsync()
    {
        string? folder = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && folder is null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "bench", "anchor", "server.js"))) folder = Path.Combine(dir.FullName, "bench", "anchor");
        if (folder is null)
        {
            Console.WriteLine("  anchor: bench/anchor/server.js not found above the bench's folder; not measured");
            return null;
        }
        if (!Directory.Exists(Path.Combine(folder, "node_modules", "ws")))
        {
            Console.WriteLine($"  anchor: the ws library is not installed (cd {folder} && npm ci); not measured");
            return null;
        }
        try
        {
            return await StartAsync("anchor (node ws)", [Path.Combine(folder, "server.js")], null, "node");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("  anchor: node is not installed; not measured");
            return null;
        }
    }

    private static async Task<Child> StartAsync(string what, IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? environment, string program = "dotnet")
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_NOLOGO"] = "1";
        if (environment is not null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        var child = new Child(Process.Start(info)!, what);
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
            if (line is null) return;
            Interlocked.Add(ref child._outputBytes, Encoding.UTF8.GetByteCount(line) + 1);
            lock (child._output)
                if (child._output.Length < 1 << 20) child._output.AppendLine(line);
            int at = line.IndexOf("listening on http://", StringComparison.Ordinal);
            if (at >= 0) listening.TrySetResult(new Uri(line[(at + "listening on ".Length)..].Split(' ', ',')[0]));
        }
        child._process.OutputDataReceived += (_, e) => Line(e.Data);
        child._process.ErrorDataReceived += (_, e) => Line(e.Data);
        child._process.BeginOutputReadLine();
        child._process.BeginErrorReadLine();
        var exited = child._process.WaitForExitAsync();
        if (await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60))) != listening.Task)
        {
            child.Dispose();
            throw new InvalidOperationException($"the {what} did not start:\n{child.Output}");
        }
        child.Address = listening.Task.Result;
        return child;
    }

    /// <summary>The bytes the process has written to its standard output and error: its log.</summary>
    public long OutputBytes => Interlocked.Read(ref _outputBytes);

    /// <summary>The resident set now, in bytes (0 once the process is gone).</summary>
    public long Resident() => StatusValue("VmRSS:");

    /// <summary>The most the resident set has been, in bytes.</summary>
    public long PeakResident() => StatusValue("VmHWM:");

    private long StatusValue(string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{Pid}/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
        }
        return 0;
    }

    /// <summary>The CPU time the process has used so far, user and system.</summary>
    public TimeSpan Cpu()
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{Pid}/stat");
            // The command name in parentheses may hold spaces: the fields are counted after its end.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(ticks / (double)ClockTicks);
        }
        catch (IOException)
        {
            return TimeSpan.Zero;
        }
    }

    /// <summary>The open file descriptors of the process.</summary>
    public int OpenFiles()
    {
        try
        {
            return Directory.GetFiles($"/proc/{Pid}/fd").Length;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>Kills it at once (SIGKILL), as a crash would.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
    }

    /// <summary>Stops it as a service manager does (SIGTERM) and waits; kills it if it does not go.</summary>
    public async Task StopAsync()
    {
        if (_process.HasExited) return;
        kill(_process.Id, 15);
        try
        {
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(15));
        }
        catch (TimeoutException)
        {
            Kill();
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DllImport("libc")]
    private static extern long sysconf(int name);
}
