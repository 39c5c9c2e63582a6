/*
 * Checks, over HTTP and WebSocket, that server instances pointed at the same Redis behave as one
 * service, and what survives when Redis or an instance is killed. xUnit makes a new object of the
 * class for each test, so InitializeAsync gives each test its own Redis and DisposeAsync takes it
 * down. Tests start servers through Instance, which points them at that Redis and records them for
 * disposal. State seen through another instance can lag behind the action that caused it, so tests
 * poll with WaitFor or WaitForAsync before they assert on it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text.Json;

using static Zorlan.Server.Tests.Eventually;

namespace Zorlan.Server.Tests;

/// <summary>Server instances sharing one real redis-server: the boards, the room directory, and Redis going away.</summary>
public sealed class RedisServerTests : IAsyncLifetime
{
    /// <summary>
    /// Stays null where redis-server is not installed. Instance turns that into a skip, and
    /// DisposeAsync allows for it.
    /// </summary>
    private RedisProcess _redis = null!;
    /// <summary>
    /// Servers made by Instance, which DisposeAsync owns. A server started any other way has to be
    /// disposed by its test.
    /// </summary>
    private readonly List<LoopbackServer> _servers = new();

    public async ValueTask InitializeAsync()
    {
        // The append-only file is needed for more than the kill tests: a server refuses to start
        // on a Redis without it unless Zorlan:Redis:AcceptVolatile is set, and Instance does not
        // set that.
        if (RedisProcess.Executable is not null) _redis = await RedisProcess.StartAsync(appendOnly: true);
    }

    public async ValueTask DisposeAsync()
    {
        // Servers go first, so that they shut down while the Redis they are connected to still
        // answers.
        foreach (var s in _servers) await s.DisposeAsync();
        _redis?.Dispose();
    }

    /// <summary>
    /// Each call adds one more server on the shared Redis. With verified, a score report must come
    /// with a ticket and its replay; time replaces the clock of that one server only.
    /// </summary>
    private async Task<LoopbackServer> Instance(TimeProvider? time = null, bool verified = false)
    {
        Assert.SkipWhen(_redis is null, "redis-server is not on PATH (apt-get install -y redis-server)");
        var s = await LoopbackServer.StartAsync(new Dictionary<string, string?>
        {
            ["Zorlan:Redis:Endpoint"] = _redis.Endpoint,
            ["Zorlan:Verify:Required"] = verified ? "true" : "false",
        }, time: time);
        _servers.Add(s);
        return s;
    }

    /// <summary>
    /// The entries as name and score, in the order the server lists them, so a comparison also
    /// checks the ranking and that no further row exists. A status other than success throws
    /// HttpRequestException.
    /// </summary>
    private static async Task<List<(string Name, long Score)>> Board(LoopbackServer s, string scope = "all")
    {
        var doc = await s.Http.GetFromJsonAsync<JsonElement>($"v1/leaderboards/{LoopbackServer.Board}?scope={scope}&count=100");
        return doc.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt64())).ToList();
    }

    [Fact]
    public async Task Two_instances_share_players_boards_keys_and_the_live_channel()
    {
        var one = await Instance();
        var two = await Instance();
        var (annId, ann) = await one.SignInAsync("Ann");

        (await one.ReportAsync(ann, 40, "g1")).EnsureSuccessStatusCode();
        // The token, the player and the idempotency key are the same on the other instance.
        var repeated = await (await two.ReportAsync(ann, 40, "g1")).Content.ReadFromJsonAsync<JsonElement>();
        // The same player, score and key "g1" were already taken by the first instance, so the
        // second must recognise the key from Redis and not count a new report.
        Assert.Equal("repeated", repeated.GetProperty("outcome").GetString());
        foreach (var scope in new[] { "today", "week", "all" }) Assert.Equal([("Ann", 40L)], await Board(two, scope));
        Assert.Equal("Ann", (await two.Http.GetFromJsonAsync<JsonElement>($"v1/players/{annId}")).GetProperty("name").GetString());
        Assert.Equal("Ann", (await two.Http.GetFromJsonAsync<JsonElement>("docs/bestscore.json")).GetProperty("1").GetProperty("NAME").GetString());

        // A room named on one instance: a hello for it on the other is sent there, and there the two hear each other.
        using var a = await one.LiveAsync(ann, "Friends");
        var (_, bob) = await two.SignInAsync("Bob");
        // The room was opened as "Friends" and is asked for as "friends": the directory must match
        // them whatever the case, and the welcome below gives the lower-case form.
        var (sent, first) = await LoopbackServer.HelloAsync(two.LiveAddress, bob, "friends");
        using (sent)
        {
            // The refusal has two parts: a text whose "elsewhere" holds the hosting instance's
            // address, then a close with 4307. The null read is that close arriving, and
            // CloseStatus is set only once it has.
            var there = JsonSerializer.Deserialize<JsonElement>(first!).GetProperty("elsewhere").GetString()!;
            Assert.Equal(one.Address, new Uri(there));
            Assert.Null(await sent.ReadTextAsync());
            Assert.Equal((WebSocketCloseStatus)4307, sent.CloseStatus);
            // Bob's token was issued by the second instance and is accepted by the first, because
            // sign-ins live in Redis too.
            var (b, welcome) = await LoopbackServer.HelloAsync(LoopbackServer.LiveOf(there), bob, "friends");
            using (b)
            {
                Assert.Equal("friends", JsonSerializer.Deserialize<JsonElement>(welcome!).GetProperty("room").GetString());
                await a.SendTextAsync("Ann,score,40");
                Assert.Equal("Ann,score,40", await b.ReadTextAsync());
                await b.SendTextAsync("Bob,score,7");
                Assert.Equal("Bob,score,7", await a.ReadTextAsync());
                // Peers stay within their room: a player in an open room of the other instance hears neither.
                using var c = await two.JoinAsync("Cy");
                // Bob's read comes before the check on Cy, so the message has certainly been sent
                // round its room by the time Cy's silence is measured.
                await a.SendTextAsync("Ann,score,41");
                Assert.Equal("Ann,score,41", await b.ReadTextAsync());
                Assert.Empty(await c.ReadQuietAsync(0.3));
                await b.CloseAsync(WebSocketCloseStatus.NormalClosure, "", LoopbackServer.Timeout());
            }
        }
        // The room's record, asked of the other instance, is the hosting one's.
        var record = Zorlan.Records.RoomRecord.Read(await two.Http.GetByteArrayAsync("v1/rooms/friends/record"), Game.Replays.PlayStart.GameVersion);
        Assert.Equal("friends", record.Room);
        Assert.Contains(record.ReadDoings(), d => d.Kind == Zorlan.Records.RoomDoingKind.Join && d.Name == "Bob");

        // Once its players have left, the room closes and its name is free: the other instance may host it now.
        await a.CloseAsync(WebSocketCloseStatus.NormalClosure, "", LoopbackServer.Timeout());
        // The client's close returns before the server has necessarily dropped the peer, so the
        // count is polled.
        await WaitFor(() => one.Live.Peers == 0);
        await WaitForAsync(async () =>
        {
            // Giving up the name may take a moment, and until then a hello is still sent elsewhere
            // or closed without text. Each try therefore opens a new socket and disposes it, even
            // when it succeeds.
            var (again, said) = await LoopbackServer.HelloAsync(two.LiveAddress, bob, "friends");
            using (again) return said is not null && said.Contains("welcome");
        });
    }

    [Fact]
    public async Task A_ticket_of_one_instance_is_played_through_on_another_and_spent_on_all()
    {
        var one = await Instance(verified: true);
        var two = await Instance(verified: true);
        var (_, ann) = await one.SignInAsync("Ann");
        var ticket = await VerifyTests.TicketAsync(one, ann);
        // The ticket's state is the server's random choice: the least of a few games leaves room for a better one below.
        var record = Enumerable.Range(3, 6).Select(seed => VerifyTests.Play(ticket, seed)).MinBy(r => r.Score)!;
        var bytes = record.ToBytes();

        using (var taken = await VerifyTests.ReportAsync(two, ann, record.Score, "g1", ticket.Id, VerifyTests.Packed(bytes)))
            Assert.Equal(System.Net.HttpStatusCode.OK, taken.StatusCode);
        // The key is new, "g2", so the answer cannot be the repeat of an earlier report: only the
        // ticket, spent on the other instance, can cause the refusal.
        using (var again = await VerifyTests.ReportAsync(one, ann, record.Score, "g2", ticket.Id, VerifyTests.Packed(bytes)))
            Assert.Contains("Used ticket", await again.Content.ReadAsStringAsync());

        var row = (await one.Http.GetFromJsonAsync<JsonElement>($"v1/leaderboards/{LoopbackServer.Board}")).GetProperty("entries")[0];
        Assert.Equal(record.Score, row.GetProperty("score").GetInt64());
        // The row's "replay" is an id to fetch by. The record was handed to the second instance,
        // so the first can return the same bytes only through shared storage.
        Assert.Equal(bytes, await one.Http.GetByteArrayAsync($"v1/replays/{row.GetProperty("replay").GetString()}"));
        // A higher score of the player's takes the row, and the record with it.
        var next = await VerifyTests.TicketAsync(two, ann);
        // Seeds 9 to 28, played in turn until one beats the first score; First throws if none
        // does. A lower score would leave the old row in place and prove nothing.
        var better = Enumerable.Range(9, 20).Select(seed => VerifyTests.Play(next, seed)).First(r => r.Score > record.Score);
        using (var raised = await VerifyTests.ReportAsync(one, ann, better.Score, "g3", next.Id, VerifyTests.Packed(better.ToBytes())))
            Assert.Equal(System.Net.HttpStatusCode.OK, raised.StatusCode);
        var top = (await two.Http.GetFromJsonAsync<JsonElement>($"v1/leaderboards/{LoopbackServer.Board}")).GetProperty("entries")[0];
        // A replay is kept under the id of the ticket it was played on, so the row must now name
        // the second ticket.
        Assert.Equal(next.Id, top.GetProperty("replay").GetString());
    }

    [Fact]
    public async Task With_Redis_away_boards_answer_503_the_live_channel_goes_on_within_each_instance_and_all_comes_back()
    {
        var one = await Instance();
        var two = await Instance();
        var (_, ann) = await one.SignInAsync("Ann");
        (await one.ReportAsync(ann, 10, "before")).EnsureSuccessStatusCode();
        using var a1 = await one.LiveAsync(ann);
        using var b1 = await one.JoinAsync("Bob");
        using var c2 = await two.JoinAsync("Cy");
        // Read all along: a read that is given up on would cut the socket.
        var heardByBob = Collect(b1);

        // Kill leaves the folder and the port alone, which lets RunAsync bring back the same data
        // at the endpoint the servers already know.
        _redis.Kill();

        // The requests run one after another while the array is built, and cover a board read, a
        // report, the health check and the docs document, spread over both instances.
        foreach (var r in new[]
                 {
                     await one.Http.GetAsync($"v1/leaderboards/{LoopbackServer.Board}"),
                     await two.ReportAsync(ann, 20, "during"),
                     await one.Http.GetAsync("health"),
                     await two.Http.GetAsync("docs/bestscore.json"),
                 })
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        }
        // Within an instance the live channel goes on: its rooms are its own.
        await a1.SendTextAsync("Ann,score,11");
        await WaitFor(() => heardByBob.Contains("Ann,score,11"));
        // A hello that cannot be checked is told to come back later.
        using (var late = new ClientWebSocket())
        {
            // Connecting still works without Redis; it is the token in the hello that needs it.
            // The socket is then closed with 1013 and no text, hence the null read.
            await late.ConnectAsync(two.LiveAddress, LoopbackServer.Timeout());
            await late.SendTextAsync(JsonSerializer.Serialize(new { hello = ann }));
            Assert.Null(await late.ReadTextAsync());
            Assert.Equal((WebSocketCloseStatus)1013, late.CloseStatus);
        }

        // Returns once Redis answers PING, which says nothing yet of the servers' own connections;
        // the health checks below wait for those.
        await _redis.RunAsync();

        // No restart: each instance reconnects by itself, and what was answered before is still there.
        await WaitForAsync(async () => (await one.Http.GetAsync("health")).IsSuccessStatusCode && (await two.Http.GetAsync("health")).IsSuccessStatusCode);
        // Ann has 10 and not 20: the report made before the kill was kept, and the one answered
        // 503 left nothing behind.
        Assert.Equal([("Ann", 10L)], await Board(two));
        (await two.ReportAsync(ann, 30, "after")).EnsureSuccessStatusCode();
        Assert.Equal([("Ann", 30L)], await Board(one));
        // The room directory is shared again: a room named on one is sent to from the other.
        using var d1 = await one.LiveAsync(ann, "back");
        var (_, dee) = await two.SignInAsync("Dee");
        var (sent, first) = await LoopbackServer.HelloAsync(two.LiveAddress, dee, "back");
        using (sent) Assert.Contains("elsewhere", first);
        Assert.Equal(WebSocketState.Open, a1.State);
        Assert.Equal(WebSocketState.Open, c2.State);
    }

    [Fact]
    public async Task A_room_of_an_instance_that_was_killed_is_hosted_by_another_once_its_heartbeats_have_stopped()
    {
        // Only the survivor runs on this clock. The other server is a separate process on real
        // time, so moving the clock cannot disturb its heartbeats.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        var survivor = await Instance(clock);
        var folder = Directory.CreateTempSubdirectory("zorlan-server-proc-").FullName;
        try
        {
            using var doomed = await ServerProcess.StartAsync(folder, "--redis", _redis.Endpoint);
            using var http = new HttpClient { BaseAddress = doomed.Address };
            var signedIn = await (await http.PostAsJsonAsync("v1/players", new { name = "Ann" })).Content.ReadFromJsonAsync<JsonElement>();
            var (ann, welcome) = await LoopbackServer.HelloAsync(LoopbackServer.LiveOf(doomed.Address.AbsoluteUri), signedIn.GetProperty("token").GetString()!, "lost");
            using (ann) Assert.Contains("welcome", welcome);
            var (_, bob) = await survivor.SignInAsync("Bob");
            // Shows that the survivor sees the claim while the host lives; without this, the
            // welcome at the end could come from a claim that was never shared.
            var (sent, first) = await LoopbackServer.HelloAsync(survivor.LiveAddress, bob, "lost");
            using (sent) Assert.Contains("elsewhere", first);

            doomed.Process.Kill();
            await doomed.WaitForExitAsync();
            // No goodbye came: the room's claim lapses once the killed instance's heartbeats have stopped for the
            // time-out, which the survivor's clock is moved past.
            clock.Advance(Redis.RedisRelay.NodeTimeout + Redis.RedisRelay.Heartbeat);
            var (here, said) = await LoopbackServer.HelloAsync(survivor.LiveAddress, bob, "lost");
            using (here) Assert.Contains("welcome", said);
        }
        finally
        {
            // The process is declared inside the try, so it has been disposed before its folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Redis_killed_under_load_with_its_append_only_file_keeps_every_report_it_answered()
    {
        // The promise of appendonly yes with appendfsync always: Redis writes each change to its file before it
        // answers. (With everysec it may hold writes back behind a slow flush and answer meanwhile.)
        _redis.Dispose();
        // Must come before Instance, which reads the endpoint from the field. DisposeAsync then
        // cleans up this Redis in place of the first.
        _redis = await RedisProcess.StartAsync(appendOnly: true, fsync: "always");
        var server = await Instance();
        var players = new List<(string Id, string Token)>();
        // Forty players fit within the count=100 of the board request below, so none is missing
        // merely because the page is full.
        for (int i = 0; i < 40; i++) players.Add(await server.SignInAsync($"P{i}"));
        // The highest value answered with OK for each player id. One task writes each id and its
        // values only rise, so the last write is the highest.
        var answered = new ConcurrentDictionary<string, long>();
        using var stop = new CancellationTokenSource();

        // One task for each player, sending 1, 2, 3 and so on, each after the answer to the last.
        // A failed value is not sent again; the loop moves on to the next.
        var load = players.Select(p => Task.Run(async () =>
        {
            for (int value = 1; !stop.IsCancellationRequested && value < 100_000; value++)
            {
                try
                {
                    using var r = await server.ReportAsync(p.Token, value, $"v{value}");
                    if (r.StatusCode == HttpStatusCode.OK) answered[p.Id] = value;
                    else await Task.Delay(20);
                }
                catch (HttpRequestException)
                {
                }
            }
        })).ToList();
        // Comparing the count first keeps Min from throwing on an empty dictionary. The kill thus
        // comes when each player has at least 21 answered.
        await WaitFor(() => answered.Count == players.Count && answered.Values.Min() > 20);
        _redis.Kill();
        var atKill = new Dictionary<string, long>(answered);
        // The load runs on for half a second against the dead Redis, so that a report wrongly
        // answered OK in that time would enter the dictionary and fail the check below.
        stop.CancelAfter(500);
        await Task.WhenAll(load);

        await _redis.RunAsync();
        await WaitForAsync(async () => (await server.Http.GetAsync("health")).IsSuccessStatusCode);
        var board = (await server.Http.GetFromJsonAsync<JsonElement>($"v1/leaderboards/{LoopbackServer.Board}?scope=all&count=100"))
            .GetProperty("entries").EnumerateArray().ToDictionary(e => e.GetProperty("id").GetString()!, e => e.GetProperty("score").GetInt64());
        // The board may be ahead but not behind. If 57 was answered and 58 reached the file just
        // before the kill, the board shows 58 and passes; 56 would be an answered report lost. A
        // missing player counts as 0 and fails.
        foreach (var (id, value) in answered)
            Assert.True(board.GetValueOrDefault(id) >= value, $"player {id}: answered {value}, the board has {board.GetValueOrDefault(id)}");
        Assert.True(atKill.Values.Sum() > 0);
    }

    [Fact]
    public async Task A_Redis_that_does_not_write_each_change_to_its_file_stops_the_start_unless_its_loss_is_accepted()
    {
        var persistent = await Instance();
        Assert.Contains("appendonly yes, appendfsync everysec: a kill of redis-server or a lost machine loses at most the last two seconds", persistent.Logs.All);

        using var volatileRedis = await RedisProcess.StartAsync(appendOnly: false);
        var settings = new Dictionary<string, string?> { ["Zorlan:Redis:Endpoint"] = volatileRedis.Endpoint };
        var folder = Directory.CreateTempSubdirectory("zorlan-server-").FullName;
        try
        {
            // The refusal comes from Build itself, before anything is served, and its message must
            // name both the Redis setting found and the option that accepts it.
            var e = Assert.Throws<ServerStartException>(() => ServerHost.Build(new ServerStart("http://127.0.0.1:0", folder) { Settings = settings }));
            Assert.Contains("appendonly no", e.Message);
            Assert.Contains("AcceptVolatile", e.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        // Same Redis and same settings with one key added, so the option alone makes the
        // difference. This server is not in the list of servers; it is disposed here, ahead of the
        // Redis declared before it.
        settings["Zorlan:Redis:AcceptVolatile"] = "true";
        await using var accepted = await LoopbackServer.StartAsync(settings);
        Assert.Contains("runs with appendonly no: a kill of redis-server loses every report answered since its last snapshot", accepted.Logs.All);
        Assert.True((await accepted.Http.GetAsync("health")).IsSuccessStatusCode);
    }

    /// <summary>Every message the socket receives from now on, as it comes.</summary>
    private static ConcurrentQueue<string> Collect(WebSocket ws)
    {
        // Filled by the background task while the test polls it, hence a concurrent queue.
        var got = new ConcurrentQueue<string>();
        // Nobody awaits the task. It ends when a read returns null on close, or when the socket is
        // disposed or a read times out; those exceptions are the normal end and must not go
        // unobserved.
        _ = Task.Run(async () =>
        {
            try
            {
                while (await ws.ReadTextAsync(120) is { } m) got.Enqueue(m);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        });
        return got;
    }

    /// <summary>
    /// Polls about every 100 ms. An HttpRequestException counts as "not yet", since servers may be
    /// failing while they reconnect; any other exception ends the test.
    /// </summary>
    private static async Task WaitForAsync(Func<Task<bool>> condition, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            try
            {
                if (await condition()) return;
            }
            catch (HttpRequestException)
            {
            }
            // Checked after the condition, so that it is tried at least once. The limit does not
            // interrupt a condition that is still running.
            Assert.True(DateTime.UtcNow < until, "timed out waiting");
            await Task.Delay(100);
        }
    }
}
