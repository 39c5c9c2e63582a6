using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zorlan.Server.Tests;

/// <summary>A real server in this process, on a free loopback port, with its own data folder and a log it keeps.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    public const string Board = "zorlan-arena-board";

    private readonly bool _ownsFolder;

    private LoopbackServer(WebApplication app, string folder, bool ownsFolder, LogCapture logs)
    {
        App = app;
        DataFolder = folder;
        _ownsFolder = ownsFolder;
        Logs = logs;
        Address = ServerHost.Addresses(app)[0];
        Http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(10) };
    }

    public WebApplication App { get; }
    public string DataFolder { get; }
    public LogCapture Logs { get; }
    public Uri Address { get; }
    public HttpClient Http { get; }
    public Uri LiveAddress => new UriBuilder(new Uri(Address, "v1/live")) { Scheme = "ws" }.Uri;

    public static async Task<LoopbackServer> StartAsync(IReadOnlyDictionary<string, string?>? settings = null, string? folder = null, int port = 0)
    {
        bool owns = folder is null;
        folder ??= Directory.CreateTempSubdirectory("zorlan-server-").FullName;
        var logs = new LogCapture();
        var app = ServerHost.Build(new ServerStart($"http://127.0.0.1:{port}", folder)
        {
            Settings = settings,
            Logging = b =>
            {
                b.ClearProviders();
                b.AddProvider(logs);
                b.AddFilter<LogCapture>(null, LogLevel.Trace);
            },
        });
        await app.StartAsync();
        return new LoopbackServer(app, folder, owns, logs);
    }

    public Live.LiveStats Live => App.Services.GetRequiredService<Live.LiveHub>().Stats();

    public async Task<(string Id, string Token)> SignInAsync(string name)
    {
        using var r = await Http.PostAsJsonAsync("v1/players", new { name });
        r.EnsureSuccessStatusCode();
        var doc = await r.Content.ReadFromJsonAsync<JsonElement>();
        return (doc.GetProperty("id").GetString()!, doc.GetProperty("token").GetString()!);
    }

    /// <summary>A player signed in under this name and connected to the live channel.</summary>
    public async Task<ClientWebSocket> JoinAsync(string name) => await LiveAsync((await SignInAsync(name)).Token);

    public async Task<HttpResponseMessage> PostAsync(string path, string? token, string json, string contentType = "application/json")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Http.SendAsync(request);
    }

    public Task<HttpResponseMessage> ReportAsync(string token, long value, string key, string board = Board) =>
        PostAsync("v1/scores", token, JsonSerializer.Serialize(new { board, value, key }));

    /// <summary>A live client that has said hello with this token and read its welcome.</summary>
    public async Task<ClientWebSocket> LiveAsync(string token)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(LiveAddress, Timeout());
        await ws.SendTextAsync(JsonSerializer.Serialize(new { hello = token }));
        var welcome = await ws.ReadTextAsync();
        Assert.NotNull(welcome);
        Assert.Contains("welcome", welcome);
        return ws;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        if (_ownsFolder) Directory.Delete(DataFolder, recursive: true);
    }

    public static CancellationToken Timeout(double seconds = 10) => new CancellationTokenSource(TimeSpan.FromSeconds(seconds)).Token;
}

public static class Eventually
{
    /// <summary>Waits until the condition holds; fails the test after the time limit.</summary>
    public static async Task WaitFor(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting");
            await Task.Delay(20);
        }
    }
}

/// <summary>Every log line of a server: category, level, the formatted text, the structured values and any exception.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string category) => new Logger(this, category);

    public void Dispose()
    {
    }

    public string All => string.Join('\n', Lines);

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel level) => true;

        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
        {
            var values = state is IEnumerable<KeyValuePair<string, object?>> kv ? string.Join(' ', kv.Select(p => $"{p.Key}={p.Value}")) : "";
            owner.Lines.Enqueue($"{category} {level}: {format(state, e)} [{values}] {e}");
        }
    }
}

public static class WebSocketText
{
    public static Task SendTextAsync(this WebSocket ws, string text) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, LoopbackServer.Timeout());

    /// <summary>The next text message, or null once the server has closed; fails the test after the time limit.</summary>
    public static async Task<string?> ReadTextAsync(this WebSocket ws, double seconds = 10)
    {
        var buffer = new byte[64 * 1024];
        int n = 0;
        ValueWebSocketReceiveResult r;
        do
        {
            r = await ws.ReceiveAsync(buffer.AsMemory(n), LoopbackServer.Timeout(seconds));
            if (r.MessageType == WebSocketMessageType.Close)
            {
                // As a client should, it answers the server's close frame with its own.
                if (ws.State == WebSocketState.CloseReceived)
                    await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", LoopbackServer.Timeout());
                return null;
            }
            n += r.Count;
        } while (!r.EndOfMessage);
        return Encoding.UTF8.GetString(buffer, 0, n);
    }

    /// <summary>Every text message that comes within the time, until the server closes or falls quiet.</summary>
    public static async Task<List<string>> ReadQuietAsync(this WebSocket ws, double quietSeconds = 0.5)
    {
        var got = new List<string>();
        try
        {
            while (await ws.ReadTextAsync(quietSeconds) is { } m) got.Add(m);
        }
        catch (OperationCanceledException)
        {
        }
        return got;
    }
}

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

    public static Process Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ServerDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_NOLOGO"] = "1";
        return Process.Start(info)!;
    }

    /// <summary>Starts the server on a free port of the data folder and waits for it to say where it listens.</summary>
    public static async Task<ServerProcess> StartAsync(string folder, params string[] more)
    {
        var server = new ServerProcess(Run(["--urls", "http://127.0.0.1:0", "--data", folder, .. more]));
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

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
