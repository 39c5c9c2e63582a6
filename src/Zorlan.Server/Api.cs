using Microsoft.AspNetCore.Http.HttpResults;
using Zorlan.Wire;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Zorlan.Records;
using Zorlan.Scores;
using Zorlan.Verify;

namespace Zorlan.Server;

/// <summary>The HTTP endpoints: players, scores, boards, the two remote documents and health.</summary>
internal static class Api
{
    public const int MaxBoardCount = 100;

    /// <summary>The deepest rank a board page starts at: a page further down costs a walk past every row above it.</summary>
    public const int MaxBoardFrom = 10_000;

    /// <summary>A score is what the game keeps: a 32-bit count.</summary>
    public const long MaxScore = int.MaxValue;

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/players", SignIn);
        app.MapPost("/v1/players/me/tokens", RotateToken);
        app.MapDelete("/v1/players/me/tokens", RevokeTokens);
        app.MapGet("/v1/players/{id}", Player);
        app.MapPost("/v1/games", Ticket);
        app.MapPost("/v1/scores", Report);
        app.MapGet("/v1/replays/{id}", Replay);
        app.MapGet("/v1/rooms/{room}/record", RoomRecordOf);
        app.MapGet("/v1/leaderboards/{board}", Board);
        app.MapGet("/docs/Update.json", UpdateDocument);
        app.MapGet("/docs/bestscore.json", BestScoreDocument);
        app.MapMethods("/health", [HttpMethods.Get, HttpMethods.Head], Health);
    }

    /// <summary>
    /// Without a token: a new player, answered with the token, which is shown this once. With a token: that
    /// player takes the name; the id stays the player. A name another player holds (or one a reader could take for
    /// it) is 409.
    /// </summary>
    private static async Task<IResult> SignIn(HttpContext context, IScoreStore store, ILogger<ServerLog> log)
    {
        string? bearer = Tokens.FromAuthorization(context.Request.Headers.Authorization);
        ScorePlayer? known = null;
        if (bearer is not null && (known = await PlayerOf(store, bearer, context.RequestAborted)) is null)
            return Refused(context);
        var (body, problem) = await ReadObject(context);
        if (problem is not null) return problem;
        if (!body.TryGetProperty("name", out var nameNode) || nameNode.ValueKind != JsonValueKind.String)
            return Problems.BadRequest("\"name\" must be a text");
        string? name = Validation.CleanName(nameNode.GetString());
        if (name is null) return Problems.BadRequest("\"name\" has nothing left to show once control, format and invisible characters are removed");

        try
        {
            if (known is not null)
            {
                if (known.Name != name)
                {
                    await store.RenamePlayerAsync(known.Id, name, context.RequestAborted);
                    log.LogInformation("Player {PlayerId} renamed", known.Id);
                }
                return TypedResults.Ok(new SignInAnswer(known.Id, name, null));
            }
            string token = Tokens.New();
            var player = await store.AddPlayerAsync(name, Tokens.Hash(token), context.RequestAborted);
            log.LogInformation("Player {PlayerId} joined", player.Id);
            return TypedResults.Created($"/v1/players/{player.Id}", new SignInAnswer(player.Id, player.Name, token));
        }
        catch (NameTakenException)
        {
            return Problems.Conflict($"the name \"{name}\" is taken on this server (or one that looks the same): choose another");
        }
    }

    /// <summary>A new token for the player; the one it was asked with, and every copy of it on other devices, signs in no more.</summary>
    private static async Task<IResult> RotateToken(HttpContext context, IScoreStore store, Live.LiveHub live, ILogger<ServerLog> log)
    {
        var player = await PlayerOf(store, Tokens.FromAuthorization(context.Request.Headers.Authorization), context.RequestAborted);
        if (player is null) return Refused(context);
        string token = Tokens.New();
        if (!await store.SetTokenAsync(player.Id, Tokens.Hash(token), context.RequestAborted)) return Refused(context);
        await live.SignOutAsync(player.Id);
        log.LogInformation("Player {PlayerId} took a new token", player.Id);
        return TypedResults.Created($"/v1/players/{player.Id}", new SignInAnswer(player.Id, player.Name, token));
    }

    /// <summary>
    /// Signs every device of the player out: no token signs in as this player again, and its live connections close.
    /// Its name and scores stay on the boards.
    /// </summary>
    private static async Task<IResult> RevokeTokens(HttpContext context, IScoreStore store, Live.LiveHub live, ILogger<ServerLog> log)
    {
        var player = await PlayerOf(store, Tokens.FromAuthorization(context.Request.Headers.Authorization), context.RequestAborted);
        if (player is null) return Refused(context);
        await store.SetTokenAsync(player.Id, null, context.RequestAborted);
        await live.SignOutAsync(player.Id);
        log.LogInformation("Player {PlayerId} signed out everywhere", player.Id);
        return TypedResults.NoContent();
    }

    private static async Task<IResult> Player(string id, IScoreStore store, CancellationToken cancel)
    {
        var p = id.Length <= 64 ? await store.PlayerAsync(id, cancel) : null;
        return p is null ? Problems.NotFound("no player has this id") : TypedResults.Ok(new PlayerAnswer(p.Id, p.Name));
    }

    /// <summary>A game to play on: the generator's state it starts from, drawn here, so that no player picks a lucky one.</summary>
    private static async Task<IResult> Ticket(HttpContext context, IScoreStore store, ServerSettings settings, TimeProvider time)
    {
        var player = await PlayerOf(store, Tokens.FromAuthorization(context.Request.Headers.Authorization), context.RequestAborted);
        if (player is null) return Refused(context);
        Span<byte> random = stackalloc byte[32];
        ulong s0, s1;
        do
        {
            RandomNumberGenerator.Fill(random);
            s0 = BitConverter.ToUInt64(random[16..]);
            s1 = BitConverter.ToUInt64(random[24..]);
        }
        while (s0 == 0 && s1 == 0);
        string id = Convert.ToBase64String(random[..16]).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = time.GetUtcNow();
        var ticket = new GameTicket(id, player.Id, s0, s1, now, now + TimeSpan.FromMinutes(settings.Verify.TicketMinutes));
        await store.IssueTicketAsync(ticket, settings.Verify.TicketsPerPlayer, context.RequestAborted);
        return TypedResults.Created($"/v1/games/{id}", new GameTicketAnswer(id, StateText(s0, s1), ticket.Expires));
    }

    private static string StateText(ulong s0, ulong s1) =>
        s0.ToString("x16", CultureInfo.InvariantCulture) + s1.ToString("x16", CultureInfo.InvariantCulture);

    private static async Task<IResult> Report(HttpContext context, IScoreStore store, ServerSettings settings, RecordVerifier verifier,
        TimeProvider time, ILogger<ServerLog> log)
    {
        var player = await PlayerOf(store, Tokens.FromAuthorization(context.Request.Headers.Authorization), context.RequestAborted);
        if (player is null) return Refused(context);
        var (body, problem) = await ReadObject(context);
        if (problem is not null) return problem;
        if (!body.TryGetProperty("board", out var boardNode) || boardNode.ValueKind != JsonValueKind.String)
            return Problems.BadRequest("\"board\" must be a text");
        string board = boardNode.GetString()!;
        if (!settings.Boards.Contains(board, StringComparer.Ordinal)) return UnknownBoard();
        if (!body.TryGetProperty("value", out var valueNode) || valueNode.ValueKind != JsonValueKind.Number || !valueNode.TryGetInt64(out long value) || value is < 0 or > MaxScore)
            return Problems.BadRequest($"\"value\" must be a whole number from 0 to {MaxScore}");
        if (!body.TryGetProperty("key", out var keyNode) || keyNode.ValueKind != JsonValueKind.String || !Validation.IsIdempotencyKey(keyNode.GetString()))
            return Problems.BadRequest($"\"key\" (the report's idempotency key) must be 1 to {Validation.MaxKeyLength} letters, digits, '-', '_', '.' or ':'");

        // Keys are the player's own: another player's report can never take one away.
        string key = player.Id + ":" + keyNode.GetString();
        var report = new ScoreReport(board, player.Id, value, time.GetUtcNow(), key);
        bool hasRecord = body.TryGetProperty("record", out var recordNode) && recordNode.ValueKind != JsonValueKind.Null;
        if (hasRecord || settings.Verify.Required)
        {
            var (checkedReport, refusal) = await PlayedThrough(context, body, recordNode, report, store, verifier, log);
            if (refusal is not null) return refusal;
            report = checkedReport;
        }
        var outcome = await store.ReportAsync(report, context.RequestAborted);
        log.LogDebug("Player {PlayerId} reported {Value} on {Board}: {Outcome}", player.Id, value, board, outcome);
        if (outcome == ReportOutcome.KeyConflict)
            return Problems.Make(StatusCodes.Status422UnprocessableEntity, "Key taken by another report",
                "this key was taken by a report of another board or value; a key names one report, sent as often as needed");
        return TypedResults.Ok(new ReportAnswer(OutcomeText(outcome)));
    }

    private static ProblemHttpResult Unplayed(string title, string detail) => Problems.Make(StatusCodes.Status422UnprocessableEntity, title, detail);

    /// <summary>
    /// The report's record, read within the limits, on a ticket this player was given and has not spent, played through
    /// from the ticket's state to the same score: the report with its record to keep, or why the score does not stand.
    /// </summary>
    private static async Task<(ScoreReport Report, IResult? Refusal)> PlayedThrough(HttpContext context, JsonElement body, JsonElement recordNode,
        ScoreReport report, IScoreStore store, RecordVerifier verifier, ILogger<ServerLog> log)
    {
        if (!body.TryGetProperty("ticket", out var ticketNode) || ticketNode.ValueKind != JsonValueKind.String || !Validation.IsTicket(ticketNode.GetString()))
            return (report, Unplayed("No ticket", "this server takes a score only with the game's \"ticket\" (from POST /v1/games) and its \"record\""));
        string ticket = ticketNode.GetString()!;
        if (recordNode.ValueKind != JsonValueKind.String)
            return (report, Unplayed("No record", "the score needs its game's \"record\": the record's bytes, gzip, in base64"));
        byte[] packed;
        try
        {
            packed = recordNode.GetBytesFromBase64();
        }
        catch (FormatException)
        {
            return (report, Unplayed("Record damaged", "\"record\" is not base64"));
        }
        GameRecord record;
        byte[] bytes;
        try
        {
            record = verifier.Read(packed, out bytes);
        }
        catch (RecordException e)
        {
            return (report, Unplayed(e.Fault is RecordFault.TooLarge ? "Record too large" : "Record damaged", e.Message));
        }
        if (record.Ticket != ticket) return (report, Unplayed("Wrong ticket", "the record was played on another ticket than the report names"));
        if (record.Score != report.Value)
            return (report, Unplayed("Figures differ", $"the report says {report.Value}, and its record ends at score {record.Score}"));

        var claim = await store.ClaimTicketAsync(ticket, report.PlayerId, report.IdempotencyKey!, report.At, context.RequestAborted);
        switch (claim.Status)
        {
            case TicketClaimStatus.Unknown:
                return (report, Unplayed("Wrong ticket", "this server gave this player no game of that ticket"));
            case TicketClaimStatus.Used:
                return (report, Unplayed("Used ticket", "another report was made of this ticket's game; a ticket is good for one"));
            case TicketClaimStatus.Expired:
                return (report, Unplayed("Expired ticket", $"the ticket's time ran out at {claim.Ticket!.Expires:O}"));
        }
        if ((claim.Ticket!.State0, claim.Ticket.State1) != (record.State0, record.State1))
            return (report, Unplayed("Wrong ticket", "the record does not start from the ticket's state"));

        if (!verifier.TryPlay(record, out var played))
        {
            context.Response.Headers.RetryAfter = "5";
            return (report, Problems.Unavailable("the records waiting to be played through are at their bound; try again in a few seconds"));
        }
        var verdict = await played;
        log.LogDebug("Player {PlayerId}'s record of {Steps} steps: {Verdict} in {Ms} ms", report.PlayerId, record.Steps,
            verdict.Matched ? "same" : verdict.Problem, (int)verdict.Took.TotalMilliseconds);
        if (!verdict.Matched) return (report, Unplayed("Figures differ", verdict.Problem ?? "the game played through is not the record's"));
        return (report with { Replay = ticket, Record = bytes }, null);
    }

    /// <summary>The record of a score on a board, by the id its row gives.</summary>
    private static async Task<IResult> Replay(string id, HttpResponse response, IScoreStore store, CancellationToken cancel)
    {
        if (!Validation.IsTicket(id)) return Problems.NotFound("no record has this id");
        var bytes = await store.ReplayAsync(id, cancel);
        if (bytes is null) return Problems.NotFound("no record has this id: it is kept while its score is on a board");
        response.Headers.CacheControl = "public, max-age=86400, immutable";
        return TypedResults.Bytes(bytes, "application/vnd.zorlan.record", id + GameRecord.FileExtension);
    }

    /// <summary>A room's record: of the open room on this instance up to its last step, or of one that closed here lately.</summary>
    private static async Task<IResult> RoomRecordOf(string room, HttpResponse response, Zorlan.Rooms.RoomHost rooms, CancellationToken cancel)
    {
        if (Zorlan.Rooms.RoomHost.KeptName(room) is not { } name) return Problems.NotFound("no room has this name");
        if (await rooms.RecordAsync(name, cancel) is not { } record)
        {
            // An open room of another instance keeps its record there.
            if (await rooms.ElsewhereAsync(name, cancel) is { } there && Uri.TryCreate(there, UriKind.Absolute, out var other) && other.Scheme is "http" or "https")
                return TypedResults.Redirect(new Uri(other, $"v1/rooms/{Uri.EscapeDataString(name)}/record").AbsoluteUri);
            return Problems.NotFound("no record of this room is kept here: a room's is kept on the instance that hosts it while it is open, and for a while after");
        }
        response.Headers.CacheControl = "no-store";
        return TypedResults.Bytes(record.ToBytes(), "application/vnd.zorlan.room-record", name.TrimStart('~') + GameRecord.FileExtension);
    }

    private static string OutcomeText(ReportOutcome o) => o switch
    {
        ReportOutcome.Raised => "raised",
        ReportOutcome.NotHigher => "notHigher",
        _ => "repeated",
    };

    private static async Task<IResult> Board(string board, HttpRequest request, IScoreStore store, ServerSettings settings, TimeProvider time, CancellationToken cancel)
    {
        if (!settings.Boards.Contains(board, StringComparer.Ordinal)) return UnknownBoard();
        var q = request.Query;
        string scopeText = q["scope"].Count == 0 ? "all" : q["scope"].ToString();
        BoardScope? scope = scopeText switch { "today" => BoardScope.Today, "week" => BoardScope.Week, "all" => BoardScope.All, _ => null };
        if (scope is null) return Problems.BadRequest("\"scope\" must be today, week or all");
        if (!QueryInt(q["from"], 1, out int from) || from is < 1 or > MaxBoardFrom)
            return Problems.BadRequest($"\"from\" must be a rank from 1 to {MaxBoardFrom}");
        if (!QueryInt(q["count"], 8, out int count) || count is < 1 or > MaxBoardCount)
            return Problems.BadRequest($"\"count\" must be from 1 to {MaxBoardCount}");
        var rows = await store.BoardAsync(board, scope.Value, time.GetUtcNow(), from, count, cancel);
        return TypedResults.Ok(new BoardAnswer(board, scopeText, from,
            rows.Select(r => new BoardRow(r.Rank, r.PlayerId, r.Name, r.Value, r.At.ToUniversalTime(), r.Replay)).ToList()));
    }

    private static bool QueryInt(Microsoft.Extensions.Primitives.StringValues values, int fallback, out int value)
    {
        value = fallback;
        if (values.Count == 0) return true;
        return values.Count == 1 && int.TryParse(values[0], System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The version document the game checks at start: "Android" → "Version".</summary>
    private static IResult UpdateDocument(HttpResponse response, ServerSettings settings)
    {
        response.Headers.CacheControl = "public, max-age=60";
        return TypedResults.Json(new UpdateDocument(new StoreVersion(settings.Docs.Version)), ServerJson.Default.UpdateDocument);
    }

    /// <summary>
    /// The best-score document the game reads into its friend slots: the week's best seven as members "1" to "7",
    /// each with "NAME" and "SCORE" (a number). A week with fewer players has fewer members, so that the game keeps
    /// what it had in the other slots instead of showing empty friends.
    /// </summary>
    private static async Task<IResult> BestScoreDocument(HttpResponse response, IScoreStore store, ServerSettings settings, TimeProvider time,
        CancellationToken cancel)
    {
        var rows = await store.BoardAsync(settings.Docs.Board, BoardScope.Week, time.GetUtcNow(), 1, 7, cancel);
        var doc = new Dictionary<string, BestScoreMember>();
        foreach (var r in rows) doc[r.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new BestScoreMember(r.Name, r.Value);
        response.Headers.CacheControl = "public, max-age=60";
        return TypedResults.Json(doc, ServerJson.Default.DictionaryStringBestScoreMember);
    }

    /// <summary>"ok" while the store reads and writes (a probe of each, at most every couple of seconds); 503 otherwise.</summary>
    private static async Task<IResult> Health(HttpResponse response, StoreHealth health, Live.LiveHub live, Net.ConnectionGate gate)
    {
        if (await health.ProblemAsync() is { } why)
        {
            response.Headers.RetryAfter = "5";
            return Problems.Unavailable(why);
        }
        response.Headers.CacheControl = "no-store";
        return TypedResults.Ok(new HealthAnswer("ok", live.Stats(), gate.Stats(), live.Rooms.Stats()));
    }

    private static IResult UnknownBoard() => Problems.NotFound("no board of that name");

    private static IResult Refused(HttpContext context)
    {
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return Problems.Unauthorized("this needs the token the server gave at sign-in, as \"Authorization: Bearer TOKEN\"");
    }

    internal static async Task<ScorePlayer?> PlayerOf(IScoreStore store, string? token, CancellationToken cancel) =>
        Tokens.Hash(token) is { } hash ? await store.PlayerByTokenAsync(hash, cancel) : null;

    /// <summary>
    /// The body as a JSON object, or the problem to answer. Its members are read one by one, not into a record:
    /// each that is missing or of the wrong kind is answered in its own words, in a fixed order, where a typed read
    /// stops at the first wrong token with the library's words. The body is read whole first (it is small: Kestrel
    /// bounds it), so that bytes that are not UTF-8, and texts that are not Unicode (a lone surrogate written as an
    /// escape), are refused here and never reach a member's read.
    /// </summary>
    private static async Task<(JsonElement Body, IResult? Problem)> ReadObject(HttpContext context)
    {
        if (!context.Request.HasJsonContentType()) return (default, Problems.UnsupportedMediaType());
        using var bytes = new MemoryStream();
        await context.Request.Body.CopyToAsync(bytes, context.RequestAborted);
        if (!System.Text.Unicode.Utf8.IsValid(bytes.GetBuffer().AsSpan(0, (int)bytes.Length)))
            return (default, Problems.BadRequest("the body is not UTF-8"));
        try
        {
            using var doc = JsonDocument.Parse(bytes.GetBuffer().AsMemory(0, (int)bytes.Length), new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (default, Problems.BadRequest("the body must be a JSON object"));
            if (!IsUnicode(doc.RootElement)) return (default, Problems.BadRequest("the body holds a text that is not Unicode (a lone surrogate)"));
            return (doc.RootElement.Clone(), null);
        }
        catch (JsonException)
        {
            return (default, Problems.BadRequest("the body is not well-formed JSON"));
        }
    }

    /// <summary>Whether every name and text in the element reads as a string; a lone surrogate's escape does not.</summary>
    private static bool IsUnicode(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    _ = e.GetString();
                    return true;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                        if (p.Name is null || !IsUnicode(p.Value)) return false;
                    return true;
                case JsonValueKind.Array:
                    foreach (var v in e.EnumerateArray())
                        if (!IsUnicode(v)) return false;
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
