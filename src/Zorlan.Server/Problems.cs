using Microsoft.AspNetCore.Http.HttpResults;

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

    public static ProblemHttpResult Make(int status, string title, string detail) =>
        TypedResults.Problem(statusCode: status, title: title, detail: detail);

    /// <summary>
    /// Turns what fails below the endpoints into problem documents: a request Kestrel refuses (a body over the
    /// limit among them) keeps its status; anything else is a 500 whose cause goes to the log, not to the client.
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
                ? $"a request body is at most {context.RequestServices.GetRequiredService<ServerSettings>().MaxBodyBytes} bytes"
                : e.Message;
            // A body that was refused is not read to its end: the connection is not reused.
            context.Response.Clear();
            context.Response.Headers.Connection = "close";
            await Make(e.StatusCode, e.StatusCode == 413 ? "Body too large" : "Bad request", detail).ExecuteAsync(context);
        }
        catch (Redis.StoreUnavailableException e) when (!context.Response.HasStarted)
        {
            // Redis is away: the call can be made again, and the connection comes back by itself. That it went away
            // is said once, by the relay; each call that fails meanwhile only at Debug.
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Zorlan.Server")
                .LogDebug("{Method} {Path}: {Reason}", context.Request.Method, context.Request.Path.Value, e.InnerException?.Message ?? e.Message);
            context.Response.Clear();
            context.Response.Headers.RetryAfter = "5";
            await Unavailable("the score store does not answer; try again in a few seconds").ExecuteAsync(context);
        }
        catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Zorlan.Server")
                .LogError(e, "{Method} {Path} failed", context.Request.Method, context.Request.Path.Value);
            context.Response.Clear();
            await Make(StatusCodes.Status500InternalServerError, "Server error", "the server could not answer this request").ExecuteAsync(context);
        }
    }
}
