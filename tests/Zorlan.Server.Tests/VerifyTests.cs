/*
 * Exercises the server's score verification end to end: a test signs in, takes a ticket, has a bot
 * play a game from that ticket's state, and reports the score with the packed record. TicketAsync,
 * Play, Packed and ReportAsync are the steps of that path in the order a report needs them, since
 * the record carries the ticket's id and starts from its state. StatusOf and ProblemOf read the
 * refusals. Each test starts its own loopback server, so tickets, keys and leaderboard entries are
 * not shared between tests; the Verified settings are.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Zorlan.Game.Bot;
using Zorlan.Game.Replays;
using Zorlan.Records;
using Zorlan.Verify;

namespace Zorlan.Server.Tests;

/// <summary>Scores that stand only once the server has played their records through from a ticket it gave.</summary>
public class VerifyTests
{
    /// <summary>
    /// Shared by the tests, so a test that needs more settings copies it into a new dictionary
    /// rather than adding to this one.
    /// </summary>
    private static readonly Dictionary<string, string?> Verified = new() { ["Zorlan:Verify:Required"] = "true" };

    /// <summary>
    /// S0 and S1 are the two halves of the 128-bit start state; a game must begin from exactly
    /// these for its record to match the ticket.
    /// </summary>
    internal sealed record Ticket(string Id, ulong S0, ulong S1, DateTimeOffset Expires);

    internal static async Task<Ticket> TicketAsync(LoopbackServer server, string token)
    {
        using var r = await server.PostAsync("v1/games", token, "{}");
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var doc = await r.Content.ReadFromJsonAsync<JsonElement>();
        string state = doc.GetProperty("state").GetString()!;
        // Checked before slicing, because the two conversions below need 16 hex digits each. A
        // state of 0000000000000001 followed by 00000000000000ff gives S0 = 1 and S1 = 255.
        Assert.Matches("^[0-9a-f]{32}$", state);
        return new Ticket(doc.GetProperty("ticket").GetString()!, Convert.ToUInt64(state[..16], 16), Convert.ToUInt64(state[16..], 16),
            doc.GetProperty("expires").GetDateTimeOffset());
    }

    /// <summary>A bot's game played from the ticket's state, as the game would play it on that ticket.</summary>
    internal static GameRecord Play(Ticket ticket, int seed = 3, string ticketId = "")
    {
        // An empty ticketId means the ticket's own id. Passing one separately lets a test start
        // from an altered state while the record still names the real ticket.
        var start = new GameStart(ticket.S0, ticket.S1, Zorlan.Game.UI.Screens.MenuTimeScale, 3, 0, "Ann", 1_800_000_000_000, ticketId.Length > 0 ? ticketId : ticket.Id);
        // Record gives null when the bot's game has not ended within the limit; throwing here
        // stops the test at the cause instead of reporting a game without a final score.
        return new Playthrough().Record(start, new PlayerBot(seed) { LapseChance = 0.02f }, 20_000) ?? throw new InvalidOperationException("the bot's game did not end");
    }

    internal static string Packed(byte[] record)
    {
        var packed = new MemoryStream();
        // The gzip stream must be disposed before the bytes are taken, since its last block and
        // trailer are written only then; hence the using statement ends before ToArray is called.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) gzip.Write(record);
        return Convert.ToBase64String(packed.ToArray());
    }

    /// <summary>
    /// A null ticket or record is still written to the JSON, as a property with the value null. The
    /// key identifies the report: sending the same one again is a retry, not a new report.
    /// </summary>
    internal static Task<HttpResponseMessage> ReportAsync(LoopbackServer server, string token, long value, string key, string? ticket, string? record) =>
        server.PostAsync("v1/scores", token, JsonSerializer.Serialize(new { board = LoopbackServer.Board, value, key, ticket, record }));

    private static async Task<(int Status, string Title)> StatusOf(HttpResponseMessage r)
    {
        var (status, title, _) = await ProblemOf(r);
        return (status, title);
    }

    private static async Task<(int Status, string Title, string Detail)> ProblemOf(HttpResponseMessage r)
    {
        // MediaType leaves out parameters such as the charset, so only the type itself is
        // compared. A missing title or detail makes GetProperty throw, which also fails the test.
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        var doc = await r.Content.ReadFromJsonAsync<JsonElement>();
        return ((int)r.StatusCode, doc.GetProperty("title").GetString()!, doc.GetProperty("detail").GetString()!);
    }

    [Fact]
    public async Task A_score_played_through_from_its_ticket_stands_once_and_its_record_is_served_from_the_board()
    {
        await using var server = await LoopbackServer.StartAsync(Verified);
        var (_, token) = await server.SignInAsync("Ann");
        var ticket = await TicketAsync(server, token);
        var record = Play(ticket);
        var bytes = record.ToBytes();

        // The three reports differ only in their key: game-1 raises the score, game-1 again is
        // answered as repeated, and game-1-again finds the ticket used.
        using (var r = await ReportAsync(server, token, record.Score, "game-1", ticket.Id, Packed(bytes)))
            Assert.Equal("raised", (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("outcome").GetString());
        // Sent again after a lost answer: the same report, the same answer.
        using (var r = await ReportAsync(server, token, record.Score, "game-1", ticket.Id, Packed(bytes)))
            Assert.Equal("repeated", (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("outcome").GetString());
        // Another report of the same game is not.
        using (var r = await ReportAsync(server, token, record.Score, "game-1-again", ticket.Id, Packed(bytes)))
            Assert.Equal((422, "Used ticket"), await StatusOf(r));

        var board = await server.Http.GetFromJsonAsync<JsonElement>($"v1/leaderboards/{LoopbackServer.Board}");
        var row = board.GetProperty("entries")[0];
        Assert.Equal(record.Score, row.GetProperty("score").GetInt64());
        // The replay's id is taken from the leaderboard row, so the download below also proves
        // that the row leads to the record reported, byte for byte.
        string replay = row.GetProperty("replay").GetString()!;
        using var served = await server.Http.GetAsync($"v1/replays/{replay}");
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
        Assert.Equal(bytes, await served.Content.ReadAsByteArrayAsync());
        using var missing = await server.Http.GetAsync("v1/replays/nothing-here");
        Assert.Equal(404, (await ProblemOf(missing)).Status);
    }

    [Fact]
    public async Task A_score_that_does_not_stand_is_refused_with_a_problem_that_says_why()
    {
        // The server runs on this clock, so a ticket can be made to expire by advancing it,
        // without waiting.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero));
        await using var server = await LoopbackServer.StartAsync(Verified, time: clock);
        var (_, token) = await server.SignInAsync("Ann");
        var (_, other) = await server.SignInAsync("Bo");
        var mine = await TicketAsync(server, token);
        var record = Play(mine);
        var bytes = record.ToBytes();
        string packed = Packed(bytes);
        // Given to Bo, while the reports below go out under Ann's token.
        var theirs = await TicketAsync(server, other);
        // The same game from another start, claiming the ticket: the state is not the ticket's.
        var elsewhere = Play(mine with { S0 = mine.S0 ^ 1 }, ticketId: mine.Id);

        // Title must match exactly, Says need only occur in the detail, and Why only labels a
        // failure. Where a case changes the ticket's id, the record is rewritten to agree with it
        // unless the disagreement is the point, so that the intended check is the one that
        // answers. The damaged record loses three bytes before packing, leaving the gzip valid and
        // the checksum wrong; the bomb is 8 MiB of zeros, which pack very small.
        var cases = new (string Why, long Value, string? Ticket, string? Record, string Title, string Says)[]
        {
            ("no record", record.Score, null, null, "No ticket", "POST /v1/games"),
            ("no record but a ticket", record.Score, mine.Id, null, "No record", "gzip, in base64"),
            ("not base64", record.Score, mine.Id, "%%%", "Record damaged", "not base64"),
            ("not gzip", record.Score, mine.Id, Convert.ToBase64String(bytes), "Record damaged", "not gzip"),
            ("damaged", record.Score, mine.Id, Packed(bytes[..^3]), "Record damaged", "checksum"),
            ("a gzip bomb", record.Score, mine.Id, Packed(new byte[8 << 20]), "Record too large", "out of its gzip"),
            ("another game's version", record.Score, mine.Id, Packed((record with { GameVersion = "0.0.1" }).ToBytes()), "Record damaged", "version \"0.0.1\""),
            ("another score", record.Score + 5, mine.Id, packed, "Figures differ", "its record ends at score"),
            ("another player's ticket", record.Score, theirs.Id, Packed((record with { Ticket = theirs.Id }).ToBytes()), "Wrong ticket", "gave this player no game"),
            ("a ticket never given", record.Score, "no-such-ticket", Packed((record with { Ticket = "no-such-ticket" }).ToBytes()), "Wrong ticket", "gave this player no game"),
            ("the report's ticket is not the record's", record.Score, theirs.Id, packed, "Wrong ticket", "another ticket"),
            ("another start", elsewhere.Score, mine.Id, Packed(elsewhere.ToBytes()), "Wrong ticket", "does not start from the ticket's state"),
        };
        // Gives each report its own key, bad-0 to bad-11, so that none counts as a repeat of an
        // earlier one.
        int n = 0;
        foreach (var c in cases)
        {
            using var r = await ReportAsync(server, token, c.Value, $"bad-{n++}", c.Ticket, c.Record);
            var (status, title, detail) = await ProblemOf(r);
            Assert.True((422, c.Title) == (status, title), $"{c.Why}: {status} {title}: {detail}");
            Assert.Contains(c.Says, detail);
        }
        // Its inputs changed after the game: the game goes another way, and the step where it does is said.
        var fresh = await TicketAsync(server, token);
        var played = Play(fresh);
        // Only the track is replaced: the score sent and the figures in the record are still those
        // of the game as played, so the playthrough has something to differ from.
        using (var r = await ReportAsync(server, token, played.Score, "steered", fresh.Id, Packed((played with { Tracks = [Tampered(played.Tracks[0])] }).ToBytes())))
        {
            var (status, title, detail) = await ProblemOf(r);
            Assert.Equal((422, "Figures differ"), (status, title));
            Assert.Matches("^figures differ at step [0-9]+", detail);
        }
        // A ticket whose time ran out.
        var late = await TicketAsync(server, token);
        var lateGame = Play(late);
        // Comes after the other cases because the whole server shares the clock, and tickets given
        // earlier age with it.
        clock.Advance(TimeSpan.FromMinutes(361));
        using (var r = await ReportAsync(server, token, lateGame.Score, "late", late.Id, Packed(lateGame.ToBytes())))
            Assert.Equal((422, "Expired ticket"), await StatusOf(r));

        var board = await server.Http.GetFromJsonAsync<JsonElement>($"v1/leaderboards/{LoopbackServer.Board}");
        // No refused report may leave a score behind, whichever check turned it away.
        Assert.Equal(0, board.GetProperty("entries").GetArrayLength());
    }

    /// <summary>The track with every heading after its first change turned about: a game that cannot come out the same.</summary>
    private static byte[] Tampered(ReadOnlyMemory<byte> track)
    {
        var reader = new InputTrackReader(track);
        var writer = new InputTrackWriter(1 << 20);
        // Runs over the same 20,000 steps that Play allows a game. Both axes change sign at every
        // step, so (0.6, -0.8) becomes (-0.6, 0.8), while kind, boost and point stay as they were.
        for (int step = 0; step < 20_000; step++)
        {
            var input = reader.At(step);
            writer.Add(step, new StepInput(input.Kind, input.Boost, -input.AxisX, -input.AxisY, input.PointX, input.PointY));
        }
        return writer.Written.ToArray();
    }

    [Fact]
    public async Task The_records_waiting_are_bounded_and_one_more_is_answered_503_with_Retry_After()
    {
        // One worker and no queue leave room for a single report, so the second is refused while
        // the first is held.
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string?>(Verified)
        {
            ["Zorlan:Verify:Workers"] = "1",
            ["Zorlan:Verify:Queue"] = "0",
        });
        var verifier = server.App.Services.GetRequiredService<RecordVerifier>();
        var (_, token) = await server.SignInAsync("Ann");
        var first = await TicketAsync(server, token);
        var second = await TicketAsync(server, token);
        var one = Play(first);
        var two = Play(second);
        // The one worker is held back with a report in hand: the report after it finds no place.
        verifier.HoldWorkers();
        // Not awaited here: the answer cannot come while the workers are held, and waiting for it
        // would hang the test.
        var waiting = ReportAsync(server, token, one.Score, "first", first.Id, Packed(one.ToBytes()));
        // Without this wait the second report could reach the server first and take the only
        // place.
        await Eventually.WaitFor(() => verifier.Waiting == 1);
        using (var refused = await ReportAsync(server, token, two.Score, "second", second.Id, Packed(two.ToBytes())))
        {
            Assert.Equal((503, "Service unavailable"), await StatusOf(refused));
            Assert.Equal("5", refused.Headers.RetryAfter?.ToString());
        }
        verifier.ReleaseWorkers();
        // The first answer is awaited before the second report is sent again, so that the place it
        // held has been given up.
        using (var taken = await waiting) Assert.Equal(HttpStatusCode.OK, taken.StatusCode);
        // Once the worker is free, the same report (its ticket claimed by it already) stands.
        using var again = await ReportAsync(server, token, two.Score, "second", second.Id, Packed(two.ToBytes()));
        // Sent with the same key and ticket as the refused attempt, which shows that a 503 uses up
        // neither.
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }
}
