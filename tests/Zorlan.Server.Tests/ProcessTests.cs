/*
 * Runs the built server as a child process on a scratch data folder and checks what it keeps,
 * prints and returns when it ends. Tests that need a live server get it from
 * ServerProcess.StartAsync and talk to it over HTTP or a WebSocket; those about arguments or a
 * refused start use ServerProcess.Run and read its streams to the end. The restart tests open the
 * same folder with a second process, so what that one knows was stored by the first. xUnit makes a
 * new instance for each test case, so no two cases share a folder.
 */
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text.Json;

namespace Zorlan.Server.Tests;

/// <summary>The server as an operator runs it: its command line, a kill -9, a SIGTERM.</summary>
public sealed class ProcessTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zorlan-server-proc-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task A_report_answered_before_a_kill_9_is_on_the_board_after_a_restart()
    {
        string token;
        using (var first = await ServerProcess.StartAsync(_folder))
        {
            using var http = new HttpClient { BaseAddress = first.Address };
            var signedIn = await (await http.PostAsJsonAsync("v1/players", new { name = "Ann" })).Content.ReadFromJsonAsync<JsonElement>();
            token = signedIn.GetProperty("token").GetString()!;
            using var report = new HttpRequestMessage(HttpMethod.Post, "v1/scores")
            {
                Content = JsonContent.Create(new { board = LoopbackServer.Board, value = 321, key = "g1" }),
            };
            report.Headers.Authorization = new("Bearer", token);
            (await http.SendAsync(report)).EnsureSuccessStatusCode();
            // The kill leaves the server no moment to flush or close, so the report must have been
            // stored by the time its answer was sent. Waiting for the exit keeps the two processes
            // from having the same folder open together.
            first.Process.Kill();
            await first.WaitForExitAsync();
        }
        using var second = await ServerProcess.StartAsync(_folder);
        using var again = new HttpClient { BaseAddress = second.Address };
        var board = await again.GetFromJsonAsync<JsonElement>($"v1/leaderboards/{LoopbackServer.Board}?scope=all");
        // Single throws on an empty board as well as on a second row, so a report that was lost or
        // listed twice fails here.
        var row = board.GetProperty("entries").EnumerateArray().Single();
        Assert.Equal(("Ann", 321), (row.GetProperty("name").GetString(), row.GetProperty("score").GetInt32()));
        // The bearer token must not show up in what the restarted server has printed so far.
        Assert.DoesNotContain(token, second.Output);
    }

    [Fact]
    public async Task Under_load_every_report_answered_before_a_kill_9_is_on_the_board_after_a_restart()
    {
        // The last value answered for each player id. A player has one task, which sends rising
        // values one after another, so overwriting keeps the highest.
        var answered = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
        using (var first = await ServerProcess.StartAsync(_folder))
        {
            using var http = new HttpClient { BaseAddress = first.Address };
            var players = new List<(string Id, string Token)>();
            for (int i = 0; i < 32; i++)
            {
                var p = await (await http.PostAsJsonAsync("v1/players", new { name = $"P{i}" })).Content.ReadFromJsonAsync<JsonElement>();
                players.Add((p.GetProperty("id").GetString()!, p.GetProperty("token").GetString()!));
            }
            var load = players.Select(p => Task.Run(async () =>
            {
                // The loop has no end of its own: the failed request after the kill ends it. An
                // answer without success is not recorded, and the next value is tried.
                for (int value = 1; ; value++)
                {
                    using var report = new HttpRequestMessage(HttpMethod.Post, "v1/scores")
                    {
                        Content = JsonContent.Create(new { board = LoopbackServer.Board, value, key = $"g{value}" }),
                    };
                    report.Headers.Authorization = new("Bearer", p.Token);
                    try
                    {
                        using var r = await http.SendAsync(report);
                        if (r.IsSuccessStatusCode) answered[p.Id] = value;
                    }
                    catch (HttpRequestException)
                    {
                        return;
                    }
                }
            })).ToList();
            // The count is compared first because Min throws on an empty dictionary. Once it
            // holds, each player has a report of at least 20 answered and the load is still
            // running.
            await Eventually.WaitFor(() => answered.Count == players.Count && answered.Values.Min() >= 20, 30);
            first.Process.Kill();
            // All tasks must have ended before the comparison below, so that no late answer
            // changes the dictionary and nothing still uses the client when the block disposes it.
            await Task.WhenAll(load).WaitAsync(TimeSpan.FromSeconds(30));
        }
        using var second = await ServerProcess.StartAsync(_folder);
        using var again = new HttpClient { BaseAddress = second.Address };
        var board = (await again.GetFromJsonAsync<JsonElement>($"v1/leaderboards/{LoopbackServer.Board}?scope=all&count=100"))
            .GetProperty("entries").EnumerateArray().ToDictionary(e => e.GetProperty("id").GetString()!, e => e.GetProperty("score").GetInt64());
        Assert.Equal(32, board.Count);
        // At least, not equal: the kill can fall between storing a report and answering it. With
        // 25 answered, a board showing 26 is right and one showing 24 has lost a report.
        foreach (var (id, value) in answered)
            Assert.True(board[id] >= value, $"player {id}: {value} was answered, the board has {board[id]}");
    }

    [Fact]
    public async Task SIGTERM_closes_the_live_clients_as_going_away_and_exits_cleanly()
    {
        using var server = await ServerProcess.StartAsync(_folder);
        using var http = new HttpClient { BaseAddress = server.Address };
        var signedIn = await (await http.PostAsJsonAsync("v1/players", new { name = "Ann" })).Content.ReadFromJsonAsync<JsonElement>();
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new UriBuilder(new Uri(server.Address, "v1/live")) { Scheme = "ws" }.Uri, LoopbackServer.Timeout());
        await ws.SendTextAsync(JsonSerializer.Serialize(new { hello = signedIn.GetProperty("token").GetString() }));
        // The welcome shows that the hello was handled, so the signal finds a signed-in client and
        // not a half-open one.
        Assert.Contains("welcome", await ws.ReadTextAsync());

        server.Terminate();
        // Null means that a close came instead of a message, which also sets the CloseStatus
        // checked next; EndpointUnavailable is code 1001, going away.
        Assert.Null(await ws.ReadTextAsync());
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, ws.CloseStatus);
        // Zero shows that the server handled the signal and returned by itself; a process ended by
        // SIGTERM would report 143 (128 + 15).
        Assert.Equal(0, await server.WaitForExitAsync());
        Assert.Contains("Zorlan server stopped", server.Output);
        // The store was closed: its log was checkpointed into the database and removed.
        Assert.False(File.Exists(Path.Combine(_folder, ServerHost.StoreFile + "-wal")));
    }

    [Theory]
    [InlineData(2, "unknown option --bogus", "--bogus")]
    [InlineData(2, "--urls needs a value", "--urls")]
    [InlineData(0, "--data DIR", "--help")]
    public async Task The_command_line_answers_with_the_usage_and_its_exit_code(int code, string said, params string[] args)
    {
        using var p = ServerProcess.Run(args);
        // The streams are joined, so a case passes whichever of them carries the text. Reading to
        // the end also lasts until the process closes them.
        string all = await p.StandardOutput.ReadToEndAsync() + await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync(LoopbackServer.Timeout(30));
        Assert.Equal(code, p.ExitCode);
        Assert.Contains(said, all);
        Assert.Contains("--urls URLS", all);
    }

    [Fact]
    public async Task A_Redis_that_does_not_answer_stops_the_start_with_a_message()
    {
        // Port 0 lets the system pick a free port. It is read while the listener is active, and
        // stopping the listener then leaves an address where connections are refused.
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var p = ServerProcess.Run("--redis", $"127.0.0.1:{port}", "--urls", "http://127.0.0.1:0", "--data", _folder);
        string err = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync(LoopbackServer.Timeout(60));
        Assert.Equal(1, p.ExitCode);
        Assert.Contains($"Redis at 127.0.0.1:{port} does not answer", err);
    }

    [Fact]
    public async Task A_store_file_that_is_no_database_stops_the_start_with_a_message_and_is_left_as_it_is()
    {
        string path = Path.Combine(_folder, ServerHost.StoreFile);
        File.WriteAllText(path, new string('x', 4096));
        using var p = ServerProcess.Run("--data", _folder, "--urls", "http://127.0.0.1:0");
        string err = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync(LoopbackServer.Timeout(30));
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("is not a score database", err);
        // The whole content is compared, so a start that truncated, replaced or initialised the
        // file would fail even if it printed the right message.
        Assert.Equal(new string('x', 4096), File.ReadAllText(path));
    }
}
