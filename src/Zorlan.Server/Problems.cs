using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Net.Http.Headers;
using Zorlan.Scores;

namespace Zorlan.Server;

/// <summary>Problem documents (RFC 9457) for every answer that is not a success.</summary>
internal static class Problems
{
    public static ProblemHttpResult BadRequest(string detail) => Make(StatusCodes.Status400BadRequest, "Bad request", detail);

    public static ProblemHttpResult Unauthorized(string detail) => Make(StatusCodes.Status401Unauthorized, "Not signed in", detail);

    public static ProblemHttpResult NotFound(string detail) => Make(StatusCodes.Status404NotFound, "Not found", detail);

    public static ProblemHttpResult UnsupportedMediaType() => Make(StatusCodes.Status415UnsupportedMediaType,
        "Unsupported media type", "the body must be JSON (Content-Type: application/json)");

    public static ProblemHttpResult Unavailable(string detail) => Make(StatusCodes.Status503ServiceUnavailable, "Service unavailable", detail);

    public static ProblemHttpResult Conflict(string detail) => Make(StatusCodes.Status409Conflict, "Conflict", detail);

    /// <summary>The unexpected failures of requests, one line each, said at the log's bounded rate.</summary>
    private static readonly EventId RequestFailed = new(500, "RequestFailed");

    public static ProblemHttpResult Make(int status, string title, string detail) =>
        TypedResults.Problem(statusCode: status, title: title, detail: detail);

    /// <summary>
    /// Turns what fails below the endpoints into problem documents: a request Kestrel refuses (a body over the limit
    /// among them) keeps its status; a store that cannot answer now is a 503 with Retry-After; anything else is a 500
    /// whose cause goes to the log in one line (its type, message and where it was thrown), not to the client.
    /// </summary>
    public static async Task Guard(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            string detail = e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? $"a request body here is at most {context.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize ?? context.RequestServices.GetRequiredService<ServerSettings>().MaxBodyBytes} bytes"
                : e.Message;
            // A body that was refused is not read to its end: the connection is not reused.
            context.Response.Clear();
            context.Response.Headers.Connection = "close";
            await Make(e.StatusCode, e.StatusCode == 413 ? "Body too large" : "Bad request", detail).ExecuteAsync(context);
        }
        catch (StoreUnavailableException e) when (!context.Response.HasStarted)
        {
            // Redis is away, the disk is full, the file is damaged: the call can be made again later. That the store
            // cannot answer is said once (and once when it can again); each call that fails meanwhile not at all.
            context.RequestServices.GetRequiredService<StoreHealth>().Failed(e.Message);
            context.Response.Clear();
            context.Response.Headers.RetryAfter = "5";
            await Unavailable("the score store cannot answer now; try again in a few seconds").ExecuteAsync(context);
        }
        catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Zorlan.Server")
                .LogError(RequestFailed, "{Method} {Path} failed: {Type}: {Message} (at {Site})", context.Request.Method,
                    context.Request.Path.Value, e.GetType().Name, e.Message, ThrownAt(e));
            context.Response.Clear();
            await Make(StatusCodes.Status500InternalServerError, "Server error", "the server could not answer this request").ExecuteAsync(context);
        }
    }

    /// <summary>Where an exception was thrown, as the first frame of its stack trace says it: "Type.Method".</summary>
    private static string ThrownAt(Exception e)
    {
        var first = (e.StackTrace ?? "").AsSpan().TrimStart();
        int end = first.IndexOfAny('\n', '(');
        if (end >= 0) first = first[..end];
        if (first.StartsWith("at ")) first = first[3..];
        return first.Trim().ToString();
    }

    /// <summary>
    /// Refuses what HTTP allows but no client of ours sends, before anything reads it: a request with both a
    /// Content-Length and a Transfer-Encoding (which one frames the body is how requests are smuggled past a proxy),
    /// and a body that says it is in another charset than UTF-8.
    /// </summary>
    public static async Task CheckRequest(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        // Kestrel takes the chunked framing and keeps the Content-Length it set aside as X-Content-Length.
        if (request.Headers.ContainsKey(HeaderNames.TransferEncoding)
            && (request.Headers.ContainsKey(HeaderNames.ContentLength) || request.Headers.ContainsKey("X-Content-Length")))
        {
            context.Response.Headers.Connection = "close";
            await BadRequest("a request has a Content-Length or a Transfer-Encoding, not both").ExecuteAsync(context);
            return;
        }
        if (request.ContentType is { } type && MediaTypeHeaderValue.TryParse(type, out var media) && media.Charset.HasValue
            && !media.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) && !media.Charset.Equals("utf8", StringComparison.OrdinalIgnoreCase))
        {
            await Make(StatusCodes.Status415UnsupportedMediaType, "Unsupported media type",
                $"the body must be JSON in UTF-8, not {media.Charset}").ExecuteAsync(context);
            return;
        }
        // A score's report carries its game's record: it may be larger than other bodies.
        if (HttpMethods.IsPost(request.Method) && request.Path.Equals("/v1/scores", StringComparison.Ordinal)
            && context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = context.RequestServices.GetRequiredService<ServerSettings>().MaxReportBytes;
        await next(context);
    }
}
