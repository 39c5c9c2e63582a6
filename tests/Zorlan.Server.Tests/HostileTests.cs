/*
 * Drives real servers past their limits and checks that the excess is refused while others are
 * still served. Settings lowers a cap for one case, and RawClient writes bytes and frames by hand
 * where an ordinary client would not send them; its Other address stands for a second client.
 * Tests of time limits pass in a FakeTimeProvider, so a limit runs out only when the test advances
 * the clock. The last two tests prepare a folder themselves: one runs the server as a process that
 * may not write large files, the other spoils the store file and expects ServerHost.Build to
 * throw.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

using static Zorlan.Server.Tests.Eventually;

namespace Zorlan.Server.Tests;

/// <summary>
/// The server against clients that mean it harm, each case on a real server with small caps: what one client may
/// hold and ask is bounded, a refusal is an answer (never a crash, a trace or a lockout of others), and what a flood
/// costs the log is bounded.
/// </summary>
public sealed class HostileTests
{
    /// <summary>
    /// The keys are configuration paths, with a colon between the levels. A key given twice makes
    /// ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string?> Settings(params (string Key, string Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => (string?)p.Value);

    private static async Task<bool> Healthy(LoopbackServer server) => (await server.Http.GetAsync("health")).IsSuccessStatusCode;

    public static readonly TheoryData<string, bool> ConnectionCaps = new()
    {
        // Per address: another address is served. At once: nobody beyond the cap is.
        { "Zorlan:Limits:ConnectionsPerAddress", true },
        { "Zorlan:Limits:Connections", false },
    };

    [Theory]
    [MemberData(nameof(ConnectionCaps))]
    public async Task Connections_beyond_a_cap_are_closed_at_once_and_silent_ones_after_the_first_byte_time(string cap, bool othersServed)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await LoopbackServer.StartAsync(Settings((cap, "3"), ("Zorlan:Limits:FirstByteSeconds", "5")), time: clock);
        var silent = new List<RawClient>();
        for (int i = 0; i < 3; i++) silent.Add(await RawClient.ConnectAsync(server.Address));
        // A connection can succeed for the client before the server has accepted it. Without this
        // wait the next one might be counted ahead of a silent one and take its place.
        await WaitFor(() => server.App.Services.GetRequiredService<Net.ConnectionGate>().Stats().Open == 3);

        // Null means the connection was reset while it was being made. That or a close soon
        // afterwards counts as refused.
        using (var over = await RawClient.ConnectOrResetAsync(server.Address)) Assert.True(over is null || await over.ClosedAsync());
        using (var other = await RawClient.ConnectOrResetAsync(server.Address, RawClient.Other))
        {
            string answer = "";
            try
            {
                if (other is not null)
                {
                    // "Connection: close" makes the server end the connection after its answer,
                    // without which ReadToEndAsync would not return.
                    await other.SendAsync($"GET /health HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
                    answer = await other.ReadToEndAsync();
                }
            }
            catch (IOException)
            {
                // Closed before the request could go.
            }
            // The answer stays empty when the connection was refused, so one comparison serves
            // both caps.
            Assert.Equal(othersServed, answer.StartsWith("HTTP/1.1 200", StringComparison.Ordinal));
        }

        // Nothing came from them: once the first byte's time is past, they are closed, and the cap is free again.
        clock.Advance(TimeSpan.FromSeconds(6));
        // The clock was moved 6 seconds, past the first byte's 5.
        foreach (var s in silent) Assert.True(await s.ClosedAsync());
        var stats = server.App.Services.GetRequiredService<Net.ConnectionGate>().Stats();
        Assert.Equal(3, stats.ClosedIdle);
        // Which counter rises depends on the cap under test, so the sum is taken. The total cap
        // can refuse two connections here, hence at least one.
        Assert.True(stats.RefusedAtCap + stats.RefusedPerAddress >= 1);
        // Needs a free place under the cap, so it also shows that the silent connections have
        // given theirs back.
        Assert.True(await Healthy(server));
        foreach (var s in silent) s.Dispose();
    }

    [Fact]
    public async Task Live_connections_that_never_say_hello_have_a_budget_of_their_own_and_a_player_a_few_connections()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await LoopbackServer.StartAsync(Settings(
            ("Zorlan:Live:WaitingPerAddress", "2"), ("Zorlan:Live:ConnectionsPerPlayer", "2"), ("Zorlan:Live:HelloSeconds", "10")), time: clock);
        // Both are upgraded but send no hello, which uses up the two waiting places of this
        // address.
        using var a = await RawClient.OpenLiveAsync(server.Address, RawClient.Other);
        using var b = await RawClient.OpenLiveAsync(server.Address, RawClient.Other);
        using (var c = await RawClient.ConnectAsync(server.Address, RawClient.Other))
        {
            // Written by hand so that the head of the refusal can be read: the upgrade itself is
            // turned down with a 503, before any live connection exists.
            await c.SendAsync("GET /v1/live HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n");
            string head = await c.ReadHeadAsync();
            Assert.StartsWith("HTTP/1.1 503", head);
            Assert.Contains("Retry-After: 5", head);
        }

        // The squatters' address is full; a player from another joins at once, and may hold two connections, not three.
        var (_, token) = await server.SignInAsync("Ann");
        using var first = await server.LiveAsync(token);
        using var second = await server.LiveAsync(token);
        using var third = new ClientWebSocket();
        // The upgrade goes through, as the server learns which player this is only from the hello.
        // The refusal of the third connection therefore comes as a close after it.
        await third.ConnectAsync(server.LiveAddress, LoopbackServer.Timeout());
        await third.SendTextAsync(JsonSerializer.Serialize(new { hello = token }));
        Assert.Null(await third.ReadTextAsync());
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, third.CloseStatus);
        // The newcomer is turned away; a connection the player already holds is not closed to make
        // room.
        Assert.Equal(WebSocketState.Open, first.State);

        // The squatters' hello time runs out: they are closed, and, once they have had the time to answer the close,
        // their budget is free.
        clock.Advance(TimeSpan.FromSeconds(11));
        var (op, payload) = await a.ReadFrameAsync();
        // Opcode 8 is a close frame, and its first two bytes are the status with the high byte
        // first: 3 << 8 | 240 = 1008, a policy violation.
        Assert.Equal((8, (int)WebSocketCloseStatus.PolicyViolation), (op, payload[0] << 8 | payload[1]));
        // The wait for their answer may start only after the frame was read here: the clock goes on until it is over.
        await WaitFor(() =>
        {
            // The raw clients do not answer the close, so their places come free only when this
            // wait has run out.
            clock.Advance(Live.LiveHub.CloseWait);
            return server.Live.Waiting == 0;
        });
    }

    [Fact]
    public async Task Pings_beyond_a_connections_rate_get_no_pong_and_a_frame_of_the_wrong_kind_closes_it()
    {
        await using var server = await LoopbackServer.StartAsync(Settings(
            ("Zorlan:Limits:PingsPerConnection:PerMinute", "1"), ("Zorlan:Limits:PingsPerConnection:Burst", "2")));
        var (_, token) = await server.SignInAsync("Ann");
        using var raw = await RawClient.OpenLiveAsync(server.Address);
        await raw.SendAsync(RawClient.Frame(1, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { hello = token }))));
        // The welcome is read first, so that the frames collected later are the answers to the
        // pings and the close.
        Assert.Contains("welcome", Encoding.UTF8.GetString((await raw.ReadFrameAsync()).Payload));

        // Each ping carries its number, and a pong returns it, which shows which pings were
        // answered. With a burst of 2, numbers 0 and 1 are taken and 2 to 4 dropped; a refill of
        // one a minute is too slow to change that.
        for (int i = 0; i < 5; i++) await raw.SendAsync(RawClient.Frame(9, [(byte)i]));
        // An unmasked frame is no client's: the connection is closed as a protocol error, after the answers to the pings.
        await raw.SendAsync([0x81, 0x01, (byte)'x']);
        // Reads up to and including the close frame, so the last frame collected holds the close
        // status and those before it can be searched for pongs, opcode 10.
        var frames = new List<(byte Opcode, byte[] Payload)>();
        do frames.Add(await raw.ReadFrameAsync()); while (frames[^1].Opcode != 8);
        // Two pings are within the bucket. A pong not yet written when the next ping comes gives way to that one's, as
        // the protocol allows, so the answer to the first may be left out; the last one taken is always answered.
        var pongs = frames.Where(f => f.Opcode == 10).Select(f => f.Payload[0]).ToArray();
        Assert.True(pongs is [0, 1] or [1], $"pongs for {string.Join(", ", pongs)}");
        // The status again stands high byte first: 3 << 8 | 234 = 1002, a protocol error.
        Assert.Equal((int)WebSocketCloseStatus.ProtocolError, frames[^1].Payload[0] << 8 | frames[^1].Payload[1]);
        Assert.Equal(3, server.Live.PingsDropped);
    }

    [Fact]
    public async Task Sign_ups_reports_and_reads_beyond_their_buckets_are_429_with_retry_after_and_others_go_on()
    {
        // Each bucket lets its burst through at once and then refills by one a minute, so the
        // request right after the burst is the one refused: the third sign-up, Ann's third report,
        // the fourth read.
        await using var server = await LoopbackServer.StartAsync(Settings(
            ("Zorlan:Limits:SignUps:PerMinute", "1"), ("Zorlan:Limits:SignUps:Burst", "2"),
            ("Zorlan:Limits:ReportsPerToken:PerMinute", "1"), ("Zorlan:Limits:ReportsPerToken:Burst", "2"),
            ("Zorlan:Limits:ReadsPerAddress:PerMinute", "1"), ("Zorlan:Limits:ReadsPerAddress:Burst", "3")));

        async Task AssertLimited(HttpResponseMessage r)
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode);
            // A missing header fails too, since comparing null with >= gives false. A wait below
            // one second would send the client straight back.
            Assert.True(r.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
            Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
            Assert.Equal(429, (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetInt32());
        }

        var (_, ann) = await server.SignInAsync("Ann");
        var (_, bob) = await server.SignInAsync("Bob");
        await AssertLimited(await server.PostAsync("v1/players", null, """{"name":"Cy"}"""));

        // The scores 0 and 1 go under different keys, so both are new reports, and zero is a valid
        // score.
        for (int i = 0; i < 2; i++) (await server.ReportAsync(ann, i, $"k{i}")).EnsureSuccessStatusCode();
        await AssertLimited(await server.ReportAsync(ann, 9, "k9"));
        // Another token has a bucket of its own.
        (await server.ReportAsync(bob, 5, "k1")).EnsureSuccessStatusCode();

        // Three reads still pass after all the sign-ups and reports, so those do not draw on the
        // bucket for reads.
        for (int i = 0; i < 3; i++) (await server.Http.GetAsync("docs/Update.json")).EnsureSuccessStatusCode();
        await AssertLimited(await server.Http.GetAsync("docs/Update.json"));
    }

    /// <summary>
    /// All of these must count as "alice". They differ by letter case, by full-width letters, by
    /// the Cyrillic letter U+0430 in place of the first a, or by a character that does not show,
    /// put inside the name or after it: a joiner, a filler, a soft hyphen, a variation selector.
    /// </summary>
    public static readonly TheoryData<string> LookAlikes = new()
    {
        "ALICE", "Alice", "ａｌｉｃｅ", "\u0430lice", "ali\u200Dce", "al\u3164ice", "alice\u00AD", "ali\uFE0Fce",
    };

    [Theory]
    [MemberData(nameof(LookAlikes))]
    public async Task A_name_that_looks_like_a_taken_one_is_409_for_a_newcomer_and_for_a_rename(string name)
    {
        await using var server = await LoopbackServer.StartAsync();
        await server.SignInAsync("alice");
        var (_, bob) = await server.SignInAsync("bob");
        string body = JsonSerializer.Serialize(new { name });

        // Null signs up a newcomer, and bob's token asks for a rename. Both run on one server, so
        // the first refusal must not have registered the name either.
        foreach (var token in new[] { null, bob })
        {
            using var r = await server.PostAsync("v1/players", token, body);
            Assert.Equal(HttpStatusCode.Conflict, r.StatusCode);
            Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        }
    }

    /// <summary>
    /// Not one of these is white space to .NET, so trimming alone would leave them in place: Hangul
    /// fillers, accents without a letter to stand on, and the blank Braille pattern.
    /// </summary>
    [Theory]
    [InlineData("\u3164")]
    [InlineData("\u0301\u0301\u0301")]
    [InlineData("\u115F\u1160 \uFFA0")]
    [InlineData("\u2800")]
    public async Task A_name_of_only_invisible_or_combining_characters_is_refused(string name)
    {
        // The server is fresh, so the name cannot be refused for being taken.
        await using var server = await LoopbackServer.StartAsync();
        using var r = await server.PostAsync("v1/players", null, JsonSerializer.Serialize(new { name }));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    [Fact]
    public async Task A_player_keeps_their_own_name_in_another_case_and_a_token_can_be_rotated_or_revoked_everywhere()
    {
        await using var server = await LoopbackServer.StartAsync();
        // "Alice" looks like "alice" and would be a conflict for anyone else; a player's own name
        // must be left out of that comparison.
        var (id, token) = await server.SignInAsync("alice");
        using (var own = await server.PostAsync("v1/players", token, """{"name":"Alice"}"""))
            Assert.Equal(HttpStatusCode.OK, own.StatusCode);

        // Opened with the old token before the rotation, to see what becomes of a connection that
        // was already let in.
        using var live = await server.LiveAsync(token);
        using var rotated = await server.PostAsync("v1/players/me/tokens", token, "{}");
        Assert.Equal(HttpStatusCode.Created, rotated.StatusCode);
        string fresh = (await rotated.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
        // The old token signs in no more, and its live connection is closed as for an unknown token.
        Assert.Null(await live.ReadTextAsync());
        // A status of its own tells the client that its token is no longer good, so that it can
        // ask for another instead of trying the same one again.
        Assert.Equal(Live.LiveHub.UnknownToken, live.CloseStatus);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.ReportAsync(token, 1, "a")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.ReportAsync(fresh, 1, "a")).StatusCode);

        // Revoking is done with the current token and leaves the player without a valid one, since
        // the report after it is refused. The name is then read through an address that needs no
        // token.
        using var revoke = new HttpRequestMessage(HttpMethod.Delete, "v1/players/me/tokens");
        revoke.Headers.Authorization = new AuthenticationHeaderValue("Bearer", fresh);
        Assert.Equal(HttpStatusCode.NoContent, (await server.Http.SendAsync(revoke)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.ReportAsync(fresh, 2, "b")).StatusCode);
        // Name and scores stay.
        Assert.Equal("Alice", (await server.Http.GetFromJsonAsync<JsonElement>($"v1/players/{id}")).GetProperty("name").GetString());
    }

    /// <summary>
    /// The byte 0xFF cannot occur in UTF-8. The next two bodies escape half of a surrogate pair,
    /// first in the name and then in a property the request does not use, so unused parts must be
    /// well formed as well. The last body is good JSON under a charset that is not accepted.
    /// </summary>
    public static readonly TheoryData<byte[], string, HttpStatusCode> BadBodies = new()
    {
        { [.. "{\"name\":\"a"u8, 0xFF, .. "\"}"u8], "application/json", HttpStatusCode.BadRequest },
        { "{\"name\":\"a\\ud800\"}"u8.ToArray(), "application/json", HttpStatusCode.BadRequest },
        { "{\"x\\udc00\":1,\"name\":\"a\"}"u8.ToArray(), "application/json", HttpStatusCode.BadRequest },
        { "{\"name\":\"a\"}"u8.ToArray(), "application/json; charset=latin1", HttpStatusCode.UnsupportedMediaType },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_malformed_body_is_a_problem_document_and_not_a_line_of_the_log(byte[] body, string type, HttpStatusCode status)
    {
        await using var server = await LoopbackServer.StartAsync();
        // Starting up may have logged warnings of its own, so the count is compared with this one
        // and not with zero.
        int before = server.Logs.Lines.Count(l => l.Contains(" Error:") || l.Contains(" Warning:"));
        // Repeated so that a line logged for each request, or for some of them, shows in the
        // count.
        for (int i = 0; i < 20; i++)
        {
            using var content = new ByteArrayContent(body);
            content.Headers.TryAddWithoutValidation("Content-Type", type);
            using var r = await server.Http.PostAsync("v1/players", content);
            Assert.Equal(status, r.StatusCode);
            Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        }
        Assert.Equal(before, server.Logs.Lines.Count(l => l.Contains(" Error:") || l.Contains(" Warning:")));
    }

    /// <summary>
    /// The third request gives its length twice, as a Content-Length of 14 and as one chunk of e,
    /// which is 14 in hexadecimal. The two agree and the JSON is sound, so it is the combination
    /// that is refused.
    /// </summary>
    [Theory]
    [InlineData("GARBAGE\r\n\r\n", 400)]
    [InlineData("GET /health HTTP/1.1\r\nHost: x\r\nX: {0}\r\n\r\n", 431)]
    [InlineData("POST /v1/players HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 14\r\nTransfer-Encoding: chunked\r\n\r\ne\r\n{\"name\":\"Ann\"}\r\n0\r\n\r\n", 400)]
    public async Task What_the_web_server_refuses_itself_is_a_problem_document_too(string request, int status)
    {
        await using var server = await LoopbackServer.StartAsync();
        using var raw = await RawClient.ConnectAsync(server.Address);
        // Replace is used because string.Format would trip over the braces of the JSON. The 40,000
        // characters make the header too large; requests without the placeholder are sent
        // unchanged.
        await raw.SendAsync(request.Replace("{0}", new string('a', 40_000)));
        string answer = await raw.ReadToEndAsync();
        Assert.StartsWith($"HTTP/1.1 {status}", answer);
        Assert.Contains("Content-Type: application/problem+json", answer);
        // The body starts 4 characters after the blank line is found. It may come in chunks, with
        // size lines around it, so the first line that opens a JSON object is taken.
        var doc = JsonDocument.Parse(answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..].Trim().Split("\r\n").First(l => l.StartsWith('{')));
        Assert.Equal(status, doc.RootElement.GetProperty("status").GetInt32());
    }

    [Fact]
    public async Task Deep_pages_are_refused_in_clear_words_and_health_answers_a_head()
    {
        await using var server = await LoopbackServer.StartAsync();
        // The highest start is itself allowed, even on a board without entries.
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync($"v1/leaderboards/{LoopbackServer.Board}?from={Api.MaxBoardFrom}")).StatusCode);
        // The number still fits an int, so it is refused for being too deep and not for being
        // unreadable.
        using var deep = await server.Http.GetAsync($"v1/leaderboards/{LoopbackServer.Board}?from=2000000000");
        Assert.Equal(HttpStatusCode.BadRequest, deep.StatusCode);
        Assert.Contains($"{Api.MaxBoardFrom}", await deep.Content.ReadAsStringAsync());
        using var head = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "health"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
    }

    [Fact]
    public async Task A_disk_that_takes_no_more_writes_is_503_with_retry_after_and_health_says_so()
    {
        // The server runs as a process of its own here, so the limit on file size does not touch
        // the files of the test run.
        var folder = Directory.CreateTempSubdirectory("zorlan-server-full-").FullName;
        try
        {
            // No file of the server may grow past 128 KiB: once the store file is that large its log of writes can no
            // longer be folded into it, and soon the log cannot grow either.
            using var server = await ServerProcess.StartAsync(folder, 128);
            using var http = new HttpClient { BaseAddress = server.Address };
            var signedIn = await (await http.PostAsJsonAsync("v1/players", new { name = "Ann" })).Content.ReadFromJsonAsync<JsonElement>();
            HttpResponseMessage? refused = null;
            // Ends after ten refusals in a row, since a single refused write may still be followed
            // by one that fits; each success sets the count back to zero. If the server never
            // refuses, the loop stops after 5000 names and the status check below fails.
            for (int i = 0, refusals = 0; i < 5000 && refusals < 10; i++)
            {
                // Lets go of the answer before, so that the last one is left open for the checks.
                refused?.Dispose();
                refused = await http.PostAsJsonAsync("v1/players", new { name = $"P{i}" });
                refusals = refused.StatusCode == HttpStatusCode.Created ? 0 : refusals + 1;
            }
            Assert.NotNull(refused);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(5), refused.Headers.RetryAfter?.Delta);
            using var health = await http.GetAsync("health");
            // Health answers 503 as well, so whatever watches the server sees that it cannot store
            // anything.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            Assert.NotNull(health.Headers.RetryAfter);
            // Said once, not once a refusal.
            Assert.Equal(1, server.Output.Split('\n').Count(l => l.Contains("answer 503 until it can")));
            Assert.Equal(JsonValueKind.String, signedIn.GetProperty("token").ValueKind);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_store_file_damaged_in_its_middle_or_of_another_program_stops_the_start_and_is_left_as_it_is()
    {
        var folder = Directory.CreateTempSubdirectory("zorlan-server-damaged-").FullName;
        string path = Path.Combine(folder, ServerHost.StoreFile);
        try
        {
            await using (var first = await LoopbackServer.StartAsync(folder: folder))
                for (int i = 0; i < 300; i++) await first.SignInAsync($"Player{i}");
            // Frees the file for rewriting once the server is stopped.
            SqliteConnection.ClearAllPools();
            var bytes = File.ReadAllBytes(path);
            // Makes sure that the middle of the file is well away from its header and first
            // tables.
            Assert.True(bytes.Length > 16 * 4096);
            // 8192 bytes are two pages of 4096, so at least one page is covered whole even if the
            // middle of the file falls inside a page.
            for (int i = bytes.Length / 2; i < bytes.Length / 2 + 8192; i++) bytes[i] = 0x5A;
            File.WriteAllBytes(path, bytes);
            // Build itself throws, so the server does not get as far as listening.
            var e = Assert.Throws<ServerStartException>(() => ServerHost.Build(new ServerStart("http://127.0.0.1:0", folder)));
            Assert.Contains("damaged", e.Message);
            Assert.Equal(bytes, File.ReadAllBytes(path));

            // The second half puts a healthy database of another program in the same place; it
            // must be refused and keep its bytes just like the damaged one.
            File.Delete(path);
            using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "CREATE TABLE notes(text TEXT); INSERT INTO notes VALUES('mine');";
                cmd.ExecuteNonQuery();
            }
            var foreign = File.ReadAllBytes(path);
            Assert.Throws<ServerStartException>(() => ServerHost.Build(new ServerStart("http://127.0.0.1:0", folder)));
            Assert.Equal(foreign, File.ReadAllBytes(path));
        }
        finally
        {
            // Runs after a failed check too; a pooled connection still holding the file would make
            // the deletion fail on Windows and hide the real failure.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
