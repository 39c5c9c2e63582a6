using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorlan.Server;

namespace Zorlan.Tests.Support;

/// <summary>
/// The real Zorlan server on a loopback port, in this process (stopped and started again on the same port and
/// data, as a server that went away and came back) or as its own process (for a kill -9).
/// </summary>
public sealed class ZorlanServer : IAsyncDisposable
{
    public const string Board = "zorlan-arena-board";

    private WebApplication? _app;
    private Process? _process;
    private readonly StringBuilder _output = new();

    private ZorlanServer(string folder, Uri address)
    {
        DataFolder = folder;
        Address = address;
    }

    public string DataFolder { get; }

    /// <summary>The rooms of the server in this process.</summary>
    public Zorlan.Rooms.RoomHost Rooms => _app!.Services.GetRequiredService<Zorlan.Rooms.RoomHost>();
    public Uri Address { get; private set; }
    public bool Running => _app is not null || _process is { HasExited: false };

    /// <summary>A free loopback port, for a server that is not there yet.</summary>
    public static Uri FreeAddress()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>A server in this process, on <paramref name="address"/> (a free port without one).</summary>
    public static async Task<ZorlanServer> StartAsync(string folder, Uri? address = null)
    {
        var server = new ZorlanServer(folder, address ?? new Uri("http://127.0.0.1:0/"));
        await server.StartAgainAsync();
        return server;
    }

    /// <summary>Starts it (again) on its address and data folder.</summary>
    public async Task StartAgainAsync()
    {
        var app = ServerHost.Build(new ServerStart(Address.AbsoluteUri.TrimEnd('/'), DataFolder) { Logging = b => b.ClearProviders() });
        await app.StartAsync();
        _app = app;
        Address = ServerHost.Addresses(app)[0];
    }

    /// <summary>The server goes away, as a server that crashed or lost its network does for its clients.</summary>
    public async Task StopAsync()
    {
        if (_app is null) return;
        var app = _app;
        _app = null;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>The server as its own process, the way an operator starts it.</summary>
    public static async Task<ZorlanServer> StartProcessAsync(string folder)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorlan.Server.dll"));
        foreach (var a in new[] { "--urls", "http://127.0.0.1:0", "--data", folder }) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var server = new ZorlanServer(folder, new Uri("http://127.0.0.1:0/")) { _process = process };
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
            if (line is null) return;
            lock (server._output) server._output.AppendLine(line);
            int at = line.IndexOf("listening on http://", StringComparison.Ordinal);
            if (at >= 0) listening.TrySetResult(new Uri(line[(at + "listening on ".Length)..].Split(' ', ',')[0]));
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        server.Address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return server;
    }

    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    /// <summary>kill -9 of the server's process.</summary>
    public void Kill()
    {
        _process!.Kill();
        _process.WaitForExit();
    }

    /// <summary>The board's (name, score) rows, best first.</summary>
    public async Task<List<(string Name, long Score)>> BoardAsync(string scope = "all")
    {
        using var http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(10) };
        var board = await http.GetFromJsonAsync<JsonElement>($"v1/leaderboards/{Board}?scope={scope}&count=20");
        return board.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt64())).ToList();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (_process is not null)
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
