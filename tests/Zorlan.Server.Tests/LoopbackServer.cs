using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Zorlan.Server.Tests;

/// <summary>A real server in this process, on a free loopback port, with its own data folder and a log it keeps.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    public const string Board = "zorlan-arena-board";

    private readonly bool _ownsFolder;

    /// <summary>
    /// Called only after the application has started: with port 0, the actual port is not known
    /// before that.
    /// </summary>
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

    /// <summary>
    /// The request limits the tests do not try: lifted, so that a test may sign in and report as often as it needs.
    /// A test of a limit sets it again.
    /// </summary>
    private static readonly Dictionary<string, string?> NoRequestLimits = new()
    {
        ["Zorlan:Limits:SignUps:PerMinute"] = "0",
        ["Zorlan:Limits:ReportsPerToken:PerMinute"] = "0",
        ["Zorlan:Limits:ReportsPerAddress:PerMinute"] = "0",
        ["Zorlan:Limits:ReadsPerAddress:PerMinute"] = "0",
        // Scores taken on the client's word, for the tests of everything else about reports; the tests of
        // played-through scores turn it on, as a server has it.
        ["Zorlan:Verify:Required"] = "false",
    };

    /// <param name="sendBuffer">
    /// The kernel's send buffer of each connection, in bytes, fixed (the system grows it to megabytes by itself): a
    /// client that reads nothing fills a small one within a few messages, however slowly a loaded machine sends.
    /// </param>
    public static async Task<LoopbackServer> StartAsync(IReadOnlyDictionary<string, string?>? settings = null, string? folder = null, int port = 0,
        TimeProvider? time = null, int? sendBuffer = null)
    {
        bool owns = folder is null;
        folder ??= Directory.CreateTempSubdirectory("zorlan-server-").FullName;
        var logs = new LogCapture();
        var merged = new Dictionary<string, string?>(NoRequestLimits);
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) merged[k] = v;
        var app = ServerHost.Build(new ServerStart($"http://127.0.0.1:{port}", folder)
        {
            Settings = merged,
            Time = time,
            Logging = b =>
            {
                b.ClearProviders();
                b.AddProvider(logs);
                b.AddFilter<LogCapture>(null, LogLevel.Trace);
            },
        });
        if (sendBuffer is int bytes)
        {
            // Connections take their buffer sizes from the socket that accepts them.
            app.Services.GetRequiredService<IOptions<SocketTransportOptions>>().Value.CreateBoundListenSocket = at =>
            {
                var socket = SocketTransportOptions.CreateDefaultBoundListenSocket(at);
                socket.SendBufferSize = bytes;
                return socket;
            };
        }
        await app.StartAsync();
        return new LoopbackServer(app, folder, owns, logs);
    }

    /// <summary>
    /// Takes new figures from the hub on each access, so a condition polled by WaitFor sees the
    /// counters change.
    /// </summary>
    public Live.LiveStats Live => App.Services.GetRequiredService<Live.LiveHub>().Stats();

    public Zorlan.Rooms.RoomStats Rooms => App.Services.GetRequiredService<Zorlan.Rooms.RoomHost>().Stats();

    public async Task<(string Id, string Token)> SignInAsync(string name)
    {
        using var r = await Http.PostAsJsonAsync("v1/players", new { name });
        r.EnsureSuccessStatusCode();
        var doc = await r.Content.ReadFromJsonAsync<JsonElement>();
        return (doc.GetProperty("id").GetString()!, doc.GetProperty("token").GetString()!);
    }

    /// <summary>A player signed in under this name and connected to the live channel.</summary>
    public async Task<ClientWebSocket> JoinAsync(string name) => await LiveAsync((await SignInAsync(name)).Token);

    /// <summary>
    /// The content type is set separately because StringContent would add a charset of its own;
    /// this way the header is just what the test passed. A null token sends no Authorization
    /// header.
    /// </summary>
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
    public async Task<ClientWebSocket> LiveAsync(string token, string? room = null)
    {
        var (ws, welcome) = await HelloAsync(LiveAddress, token, room);
        Assert.NotNull(welcome);
        Assert.Contains("welcome", welcome);
        return ws;
    }

    /// <summary>A live connection to <paramref name="live"/> that said hello, and the first message it got (null for a close).</summary>
    public static async Task<(ClientWebSocket Socket, string? First)> HelloAsync(Uri live, string token, string? room = null)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(live, Timeout());
        await ws.SendTextAsync(room is null ? JsonSerializer.Serialize(new { hello = token }) : JsonSerializer.Serialize(new { hello = token, room }));
        return (ws, await ws.ReadTextAsync());
    }

    /// <summary>The live address of a server at <paramref name="address"/>, as a client makes it.</summary>
    public static Uri LiveOf(string address) => new UriBuilder(new Uri(new Uri(address), "v1/live")) { Scheme = "ws" }.Uri;

    /// <summary>
    /// The server is stopped and disposed before its folder is deleted, so it no longer works with
    /// the files there.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        if (_ownsFolder) Directory.Delete(DataFolder, recursive: true);
    }

    /// <summary>
    /// The time runs from this call, so each operation asks for a token of its own.
    /// </summary>
    public static CancellationToken Timeout(double seconds = 10) => new CancellationTokenSource(TimeSpan.FromSeconds(seconds)).Token;
}
