using Zorlan.Wire;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zorlan.Scores;

namespace Zorlan.Online;

/// <summary>
/// The server's HTTP calls: sign-in, score reports with idempotency keys, boards by scope, players. Every call
/// has a time limit and fails with an <see cref="OnlineException"/>; nothing is retried here, so the caller
/// decides what waits for the server's return (a report keeps its key and is sent again as it was).
/// </summary>
public sealed class ZorlanClient : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    private readonly HttpClient _http;

    private static WireJson Json => WireJson.Default;

    /// <param name="server">The server's address, e.g. http://127.0.0.1:5180/ (a path below the host is kept).</param>
    public ZorlanClient(Uri server, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        if (!server.IsAbsoluteUri || server.Scheme is not ("http" or "https"))
            throw new ArgumentException("the server's address must be an http or https address", nameof(server));
        Server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = Server;
        _http.Timeout = timeout ?? DefaultTimeout;
    }

    public Uri Server { get; }

    /// <summary>The folder of the remote documents Update.json and bestscore.json on this server.</summary>
    public Uri DocsFolder => new(Server, "docs/");

    /// <summary>A fresh idempotency key for one report: keep it with the report until the server has answered.</summary>
    public static string NewReportKey() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Signs in under <paramref name="name"/>. With the token of an earlier session the same player goes on (and
    /// takes the name); a token the server does not know, or none, makes a new player. The server cleans the name:
    /// use the session's.
    /// </summary>
    public async Task<OnlineSession> SignInAsync(string name, string? token = null, CancellationToken cancel = default)
    {
        if (token is not null)
        {
            try
            {
                var again = await SendAsync(HttpMethod.Post, "v1/players", token,
                    JsonContent.Create(new SignInBody(name), Json.SignInBody), Json.SignInAnswer, cancel);
                return new OnlineSession(again.Id, again.Name, token);
            }
            catch (OnlineException e) when (e.Unauthorized)
            {
            }
        }
        var fresh = await SendAsync(HttpMethod.Post, "v1/players", null,
            JsonContent.Create(new SignInBody(name), Json.SignInBody), Json.SignInAnswer, cancel);
        return new OnlineSession(fresh.Id, fresh.Name, fresh.Token ?? throw new OnlineException("the server gave no token", 200));
    }

    /// <summary>Reports a score; sending the same key again never counts it twice.</summary>
    /// <param name="ticket">The ticket the game was played on, with <paramref name="record"/> its record's bytes.</param>
    public async Task<ReportOutcome> ReportAsync(string token, string board, long value, string key, CancellationToken cancel = default,
        string? ticket = null, byte[]? record = null)
    {
        string? packed = record is null ? null : Convert.ToBase64String(Gzip(record));
        var answer = await SendAsync(HttpMethod.Post, "v1/scores", token,
            JsonContent.Create(new ReportBody(board, value, key, ticket, packed), Json.ReportBody), Json.ReportAnswer, cancel);
        return answer.Outcome switch
        {
            "raised" => ReportOutcome.Raised,
            "notHigher" => ReportOutcome.NotHigher,
            "repeated" => ReportOutcome.Repeated,
            _ => throw new OnlineException($"the server answered an unknown outcome \"{answer.Outcome}\"", 200),
        };
    }

    /// <summary>The board's rows within the scope, ranks <paramref name="from"/> on (at most 100).</summary>
    private static byte[] Gzip(byte[] bytes)
    {
        var packed = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(bytes);
        return packed.ToArray();
    }

    /// <summary>A game to play on the server's terms: a ticket and the generator's state it starts from.</summary>
    public async Task<OnlineTicket> TicketAsync(string token, CancellationToken cancel = default)
    {
        var answer = await SendAsync(HttpMethod.Post, "v1/games", token, new StringContent("{}", System.Text.Encoding.UTF8, "application/json"), Json.GameTicketAnswer, cancel);
        if (answer.State is not { Length: 32 } state
            || !ulong.TryParse(state.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong s0)
            || !ulong.TryParse(state.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong s1)
            || s0 == 0 && s1 == 0 || string.IsNullOrEmpty(answer.Ticket) || answer.Ticket.Length > 64)
            throw new OnlineException("the server's ticket is not one this client reads", 200);
        return new OnlineTicket(answer.Ticket, s0, s1, answer.Expires);
    }

    /// <summary>The record of a score on a board, by the id its row gives; null when the server has none by that id.</summary>
    public async Task<byte[]?> ReplayAsync(string id, long maxBytes, CancellationToken cancel = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/replays/" + Uri.EscapeDataString(id));
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
        {
            throw new OnlineException($"the server at {Server} did not answer: {e.Message}", null, e);
        }
        using (response)
        {
            if (response.StatusCode == System.Net.HttpStatusCode.NotFound) return null;
            if (!response.IsSuccessStatusCode) throw new OnlineException(await ReadProblem(response, cancel), (int)response.StatusCode);
            try
            {
                await using var body = await response.Content.ReadAsStreamAsync(cancel);
                var bytes = new MemoryStream();
                var buffer = new byte[16 << 10];
                int n;
                while ((n = await body.ReadAsync(buffer, cancel)) > 0)
                {
                    if (bytes.Length + n > maxBytes) throw new OnlineException($"the server's record is larger than {maxBytes} bytes", (int)response.StatusCode);
                    bytes.Write(buffer, 0, n);
                }
                return bytes.ToArray();
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException && !cancel.IsCancellationRequested)
            {
                throw new OnlineException($"the server at {Server} broke off its answer: {e.Message}", null, e);
            }
        }
    }

    public async Task<IReadOnlyList<OnlineEntry>> BoardAsync(string board, BoardScope scope, int from = 1, int count = 8,
        CancellationToken cancel = default)
    {
        string s = scope switch { BoardScope.Today => "today", BoardScope.Week => "week", _ => "all" };
        string path = string.Create(CultureInfo.InvariantCulture, $"v1/leaderboards/{Uri.EscapeDataString(board)}?scope={s}&from={from}&count={count}");
        var answer = await SendAsync(HttpMethod.Get, path, null, null, Json.BoardAnswer, cancel);
        return answer.Entries.Select(e => new OnlineEntry(e.Rank, e.Id, e.Name, e.Score, e.Date, e.Replay)).ToList();
    }

    /// <summary>The player of this id, or null when the server has none.</summary>
    public async Task<PlayerAnswer?> PlayerAsync(string id, CancellationToken cancel = default)
    {
        try
        {
            return await SendAsync(HttpMethod.Get, "v1/players/" + Uri.EscapeDataString(id), null, null, Json.PlayerAnswer, cancel);
        }
        catch (OnlineException e) when (e.Status == 404)
        {
            return null;
        }
    }

    private async Task<T> SendAsync<T>(HttpMethod method, string path, string? token, HttpContent? body, JsonTypeInfo<T> answer,
        CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null) request.Headers.Authorization = new("Bearer", token);
        if (body is not null) request.Content = body;
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, cancel);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
        {
            throw new OnlineException($"the server at {Server} did not answer: {e.Message}", null, e);
        }
        using (response)
        {
            try
            {
                if (!response.IsSuccessStatusCode)
                {
                    var problem = await ReadProblem(response, cancel);
                    throw new OnlineException(problem, (int)response.StatusCode);
                }
                return await response.Content.ReadFromJsonAsync(answer, cancel)
                    ?? throw new OnlineException("the server answered nothing", (int)response.StatusCode);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                throw new OnlineException($"the server's answer is not what this client reads: {e.Message}", (int)response.StatusCode, e);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
            {
                throw new OnlineException($"the server at {Server} broke off its answer: {e.Message}", null, e);
            }
        }
    }

    /// <summary>The title and detail of the server's problem document, or the status when it sent none.</summary>
    private static async Task<string> ReadProblem(HttpResponseMessage response, CancellationToken cancel)
    {
        string fallback = $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}";
        try
        {
            var p = await response.Content.ReadFromJsonAsync(Json.ProblemAnswer, cancel);
            return p?.Detail is { Length: > 0 } d ? $"{fallback}: {d}" : fallback;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return fallback;
        }
    }

    public void Dispose() => _http.Dispose();
}
