/*
 * Sends HTTP requests to a LoopbackServer and checks the status, headers and JSON of the answers
 * for players, scores, boards, documents and health. InitializeAsync starts a server before each
 * test and DisposeAsync stops it afterwards, so the tests share no players or scores. The usual
 * path is to sign a player in, report with the token that came back, and read the result through a
 * GET that needs no token. Refusals pass through AssertProblem, which holds them to one shape, and
 * the sign-in test also looks into the server's data folder and log to see what was kept.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Zorlan.Server.Tests;

/// <summary>The HTTP endpoints on a real server: players, scores, boards, the documents, and every refusal.</summary>
public sealed class ApiTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test's body.
    /// </summary>
    private LoopbackServer _server = null!;

    public async ValueTask InitializeAsync() => _server = await LoopbackServer.StartAsync(new Dictionary<string, string?>
    {
        ["Zorlan:Docs:Version"] = "2.3.4",
        ["Zorlan:Boards:0"] = LoopbackServer.Board,
        ["Zorlan:Boards:1"] = "second",
    });

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    private static async Task<JsonElement> Json(HttpResponseMessage r) => await r.Content.ReadFromJsonAsync<JsonElement>();

    /// <summary>
    /// The status is checked twice, on the response and inside the document, so the two cannot
    /// drift apart. MediaType leaves out parameters, so a charset on the header does not matter.
    /// </summary>
    private static async Task AssertProblem(HttpResponseMessage r, HttpStatusCode status)
    {
        Assert.Equal(status, r.StatusCode);
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        var p = await Json(r);
        Assert.Equal((int)status, p.GetProperty("status").GetInt32());
        Assert.False(string.IsNullOrEmpty(p.GetProperty("title").GetString()));
    }

    [Fact]
    public async Task Signing_in_gives_an_id_and_a_token_kept_only_as_its_hash_and_the_token_renames_the_same_player()
    {
        using var first = await _server.PostAsync("v1/players", null, """{"name":"  Ann \u202Eeil\u202C  Lee "}""");
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        var body = await Json(first);
        string id = body.GetProperty("id").GetString()!, token = body.GetProperty("token").GetString()!;
        Assert.Equal("Ann eil Lee", body.GetProperty("name").GetString());
        Assert.Equal(43, token.Length);
        // 32 bytes take 44 base64 characters, the last of them a padding sign that the token
        // leaves out, hence 43. Putting back the two replaced characters and the padding gives the
        // form Convert accepts.
        Assert.Equal(32, Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/') + "=").Length);
        Assert.Equal($"/v1/players/{id}", first.Headers.Location?.OriginalString);

        // The same address with a token renames instead of creating: the answer is 200 rather than
        // 201 and the id stays.
        using var renamed = await _server.PostAsync("v1/players", token, """{"name":"Annie"}""");
        Assert.Equal(HttpStatusCode.OK, renamed.StatusCode);
        var again = await Json(renamed);
        Assert.Equal(id, again.GetProperty("id").GetString());
        // Passes when the property is absent or null; the token is handed out only when the player
        // is created.
        Assert.False(again.TryGetProperty("token", out var t) && t.ValueKind != JsonValueKind.Null);
        Assert.Equal("Annie", (await Json(await _server.Http.GetAsync($"v1/players/{id}"))).GetProperty("name").GetString());

        // The file holds the token's SHA-256, never its text.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(_server.DataFolder, ServerHost.StoreFile)};Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT token_hash FROM players WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", id);
            Assert.Equal(SHA256.HashData(Encoding.ASCII.GetBytes(token)), (byte[])cmd.ExecuteScalar()!);
        }
        // Goes over every file in the folder, so a log beside the store is searched too. Latin1
        // turns each byte into one character, so an ASCII token would be found at any position in
        // binary data.
        foreach (var file in Directory.GetFiles(_server.DataFolder))
            Assert.DoesNotContain(token, Encoding.Latin1.GetString(File.ReadAllBytes(file)));
        Assert.DoesNotContain(token, _server.Logs.All);
    }

    /// <summary>
    /// The first case matters most: sign-in works without a token, but an unknown one must be
    /// refused rather than quietly make a new player.
    /// </summary>
    [Theory]
    [InlineData("v1/players", "Bearer 9jFd_qtsvSE3XpHKW4dcyrZudS2rgKCIk_GyPv28KdI", """{"name":"Ann"}""")]
    [InlineData("v1/scores", null, """{"board":"zorlan-arena-board","value":1,"key":"a"}""")]
    [InlineData("v1/scores", "Bearer short", """{"board":"zorlan-arena-board","value":1,"key":"a"}""")]
    [InlineData("v1/scores", "Basic YTpi", """{"board":"zorlan-arena-board","value":1,"key":"a"}""")]
    public async Task A_missing_or_unknown_token_is_401_with_a_bearer_challenge(string path, string? authorization, string json)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        // Added without validation so that the header goes out exactly as the case spells it.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var r = await _server.Http.SendAsync(request);
        await AssertProblem(r, HttpStatusCode.Unauthorized);
        Assert.Equal("Bearer", r.Headers.WwwAuthenticate.Single().Scheme);
    }

    /// <summary>
    /// The score values step over both ends of the range, -1 below zero and 2147483648 one above
    /// the largest int, and then use the wrong kinds, a string and a fraction. The last name holds
    /// nothing visible but a comma, which does not count as a name.
    /// </summary>
    [Theory]
    [InlineData("v1/players", """{"name":""")]
    [InlineData("v1/players", """[1,2]""")]
    [InlineData("v1/players", """{"name":42}""")]
    [InlineData("v1/players", """{"name":"\u200B\u202E\t\n , "}""")]
    [InlineData("v1/scores", """{"board":"zorlan-arena-board","value":-1,"key":"a"}""")]
    [InlineData("v1/scores", """{"board":"zorlan-arena-board","value":2147483648,"key":"a"}""")]
    [InlineData("v1/scores", """{"board":"zorlan-arena-board","value":"12","key":"a"}""")]
    [InlineData("v1/scores", """{"board":"zorlan-arena-board","value":1.5,"key":"a"}""")]
    [InlineData("v1/scores", """{"board":"zorlan-arena-board","value":1}""")]
    [InlineData("v1/scores", """{"board":"zorlan-arena-board","value":1,"key":"has space"}""")]
    [InlineData("v1/scores", """{"value":1,"key":"a"}""")]
    [InlineData("v1/scores", """not json""")]
    public async Task A_malformed_body_is_400_with_a_problem_document(string path, string json)
    {
        var (_, token) = await _server.SignInAsync("Body");
        // The score cases carry a valid token, as without one the answer would be 401 and say
        // nothing about the body.
        using var r = await _server.PostAsync(path, path == "v1/scores" ? token : null, json);
        await AssertProblem(r, HttpStatusCode.BadRequest);
    }

    [Fact]
    public async Task A_body_over_its_bound_is_413_and_one_that_is_not_json_415()
    {
        var (_, token) = await _server.SignInAsync("Big");
        // A score's report carries its record and may be larger than other bodies, up to its own bound.
        foreach (var (path, bytes) in new[] { ("v1/players", 16 * 1024), ("v1/scores", 96 * 1024) })
        {
            // The JSON around the name adds 11 bytes, so the body is just over the bound: 16384 +
            // 11 = 16395 for a player. The same body is no valid report, yet the scores address
            // answers 413, so size is judged before content.
            using var r = await _server.PostAsync(path, token, JsonSerializer.Serialize(new { name = new string('a', bytes) }));
            await AssertProblem(r, HttpStatusCode.RequestEntityTooLarge);
            Assert.Contains($"at most {bytes} bytes", await r.Content.ReadAsStringAsync());
        }
        using var form = await _server.PostAsync("v1/players", null, "name=Ann", "application/x-www-form-urlencoded");
        await AssertProblem(form, HttpStatusCode.UnsupportedMediaType);
    }

    [Fact]
    public async Task A_report_counts_once_per_key_and_a_key_is_the_players_own()
    {
        var (annId, ann) = await _server.SignInAsync("Ann");
        var (_, bob) = await _server.SignInAsync("Bob");

        // Fits only reports that are answered with 200; the conflicting one below is a 422 and is
        // checked apart.
        async Task<string> Outcome(string token, long value, string key)
        {
            using var r = await _server.ReportAsync(token, value, key);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            return (await Json(r)).GetProperty("outcome").GetString()!;
        }

        // Ann's 40 raises her score, the same key and value again are recognised, and 30 under a
        // new key is taken but does not beat 40. Bob may use "game-1" too, because a key counts
        // within one player's reports.
        Assert.Equal("raised", await Outcome(ann, 40, "game-1"));
        Assert.Equal("repeated", await Outcome(ann, 40, "game-1"));
        Assert.Equal("notHigher", await Outcome(ann, 30, "game-2"));
        Assert.Equal("raised", await Outcome(bob, 50, "game-1"));
        // The same key on another report is told apart from the same report sent again, and changes nothing.
        using (var conflict = await _server.ReportAsync(ann, 99, "game-1"))
            await AssertProblem(conflict, HttpStatusCode.UnprocessableEntity);

        var board = await Json(await _server.Http.GetAsync($"v1/leaderboards/{LoopbackServer.Board}?scope=today"));
        var rows = board.GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal(["Bob", "Ann"], rows.Select(e => e.GetProperty("name").GetString()));
        // Ann still has 40: the refused 99 left no trace on the board.
        Assert.Equal([50L, 40L], rows.Select(e => e.GetProperty("score").GetInt64()));
        Assert.Equal([1, 2], rows.Select(e => e.GetProperty("rank").GetInt32()));
        Assert.Equal(annId, rows[1].GetProperty("id").GetString());
        Assert.Equal(DateTime.UtcNow.Date, rows[1].GetProperty("date").GetDateTimeOffset().UtcDateTime.Date);
    }

    [Fact]
    public async Task Boards_page_by_rank_in_each_scope_and_refuse_what_they_do_not_know()
    {
        // Gives P1 to P5 the scores 10 to 50, so P5 ranks first and the page of two from rank 2
        // holds P4 with 40 and P3 with 30.
        for (int i = 1; i <= 5; i++)
        {
            var (_, t) = await _server.SignInAsync($"P{i}");
            (await _server.ReportAsync(t, i * 10, "k")).EnsureSuccessStatusCode();
        }
        foreach (var scope in new[] { "today", "week", "all" })
        {
            var page = await Json(await _server.Http.GetAsync($"v1/leaderboards/{LoopbackServer.Board}?scope={scope}&from=2&count=2"));
            Assert.Equal(scope, page.GetProperty("scope").GetString());
            Assert.Equal([(2, "P4"), (3, "P3")], page.GetProperty("entries").EnumerateArray()
                .Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString())));
        }
        // A configured board without reports is an empty list, while a board that is not in the
        // settings is a 404.
        Assert.Empty((await Json(await _server.Http.GetAsync("v1/leaderboards/second"))).GetProperty("entries").EnumerateArray());

        foreach (var q in new[] { "scope=month", "from=0", "count=0", "count=101", "from=x", "count=-1" })
            await AssertProblem(await _server.Http.GetAsync($"v1/leaderboards/{LoopbackServer.Board}?{q}"), HttpStatusCode.BadRequest);
        await AssertProblem(await _server.Http.GetAsync("v1/leaderboards/nope"), HttpStatusCode.NotFound);
        await AssertProblem(await _server.Http.GetAsync("v1/leaderboards/x'%20OR%20'1'='1"), HttpStatusCode.NotFound);
        // The player is signed in, so the 404 that follows is about the board and not about the
        // token.
        var (_, token) = await _server.SignInAsync("Lost");
        await AssertProblem(await _server.ReportAsync(token, 5, "k", board: "nope"), HttpStatusCode.NotFound);
        await AssertProblem(await _server.Http.GetAsync("v1/players/nobody"), HttpStatusCode.NotFound);
        await AssertProblem(await _server.Http.GetAsync("v1/nothing-here"), HttpStatusCode.NotFound);
    }

    [Fact]
    public async Task A_name_made_to_look_like_sql_is_kept_as_text()
    {
        const string name = "x');DROP TABLE p;--";
        var (id, token) = await _server.SignInAsync(name);
        (await _server.ReportAsync(token, 7, "k")).EnsureSuccessStatusCode();
        // The name must come back character for character, quote and semicolons included.
        Assert.Equal(name, (await Json(await _server.Http.GetAsync($"v1/players/{id}"))).GetProperty("name").GetString());
    }

    [Fact]
    public async Task The_documents_are_the_version_of_the_settings_and_the_weeks_best_seven_as_the_game_reads_them()
    {
        var update = await Json(await _server.Http.GetAsync("docs/Update.json"));
        Assert.Equal("2.3.4", update.GetProperty("Android").GetProperty("Version").GetString());

        // Before the first score the document is an empty object, not an error.
        Assert.Equal("{}", await _server.Http.GetStringAsync("docs/bestscore.json"));
        for (int i = 1; i <= 9; i++)
        {
            var (_, t) = await _server.SignInAsync($"F{i}");
            (await _server.ReportAsync(t, 100 + i, "k")).EnsureSuccessStatusCode();
        }
        var best = await Json(await _server.Http.GetAsync("docs/bestscore.json"));
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7"], best.EnumerateObject().Select(m => m.Name));
        Assert.Equal("F9", best.GetProperty("1").GetProperty("NAME").GetString());
        Assert.Equal(JsonValueKind.Number, best.GetProperty("1").GetProperty("SCORE").ValueKind);
        // F1 to F9 score 101 to 109, and the property names are the ranks. Rank 1 is F9 with 109,
        // rank 7 is F3 with 103, and the two lowest are left out.
        Assert.Equal(103, best.GetProperty("7").GetProperty("SCORE").GetInt32());
    }

    [Fact]
    public async Task Health_answers_with_the_live_counts()
    {
        var health = await Json(await _server.Http.GetAsync("health"));
        Assert.Equal("ok", health.GetProperty("status").GetString());
        // No test client has opened a live connection here, so the count must be zero.
        Assert.Equal(0, health.GetProperty("live").GetProperty("connections").GetInt32());
    }
}
