using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Zorlan.Server.Net;

namespace Zorlan.Server;

/// <summary>
/// The limits of what one address or one token may ask, as token buckets of ASP.NET Core's rate limiting: sign-ups
/// (with renames and token changes) and reads per address, reports per address and per token. A request beyond its
/// bucket is answered 429 with Retry-After and a problem document, before it reaches the store.
/// </summary>
internal static class RateLimits
{
    private enum Kind
    {
        None,
        SignUp,
        Report,
        Read,
    }

    public static void Configure(RateLimiterOptions o, LimitSettings limits)
    {
        o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, (Kind, AddressKey)>(c =>
            {
                var kind = KindOf(c.Request);
                var limit = kind switch
                {
                    Kind.SignUp => limits.SignUps,
                    Kind.Report => limits.ReportsPerAddress,
                    Kind.Read => limits.ReadsPerAddress,
                    _ => null,
                };
                if (limit is null || limit.Unlimited) return RateLimitPartition.GetNoLimiter((Kind.None, default(AddressKey)));
                return RateLimitPartition.GetTokenBucketLimiter((kind, AddressKey.Of(c.Connection.RemoteIpAddress)), _ => Bucket(limit));
            }),
            PartitionedRateLimiter.Create<HttpContext, string>(c =>
            {
                if (KindOf(c.Request) != Kind.Report || limits.ReportsPerToken.Unlimited
                    || Tokens.FromAuthorization(c.Request.Headers.Authorization) is not { Length: Tokens.TextLength } token)
                    return RateLimitPartition.GetNoLimiter("");
                return RateLimitPartition.GetTokenBucketLimiter(token, _ => Bucket(limits.ReportsPerToken));
            }));
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = async (rejected, _) =>
        {
            var response = rejected.HttpContext.Response;
            int seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? (int)Math.Ceiling(Math.Max(1, after.TotalSeconds)) : 1;
            response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            await Problems.Make(StatusCodes.Status429TooManyRequests, "Too many requests",
                $"this address or token has asked more than its share; try again in {seconds} s").ExecuteAsync(rejected.HttpContext);
        };
    }

    /// <summary>A bucket of the limit's burst, refilled evenly at its rate.</summary>
    public static TokenBucketRateLimiterOptions Bucket(RateLimit limit)
    {
        // At least one token a refill, and refills no more often than ten a second.
        double perSecond = limit.PerMinute / 60;
        var period = TimeSpan.FromSeconds(perSecond >= 10 ? 0.1 : 1 / perSecond);
        int tokens = Math.Max(1, (int)Math.Round(perSecond * period.TotalSeconds));
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = limit.Burst,
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
    }

    private static Kind KindOf(HttpRequest r)
    {
        var path = r.Path;
        if (HttpMethods.IsGet(r.Method) || HttpMethods.IsHead(r.Method)) return Kind.Read;
        // A game's ticket goes with its score: both count as the player's reports.
        if (path.StartsWithSegments("/v1/scores") || path.StartsWithSegments("/v1/games")) return Kind.Report;
        if (path.StartsWithSegments("/v1/players")) return Kind.SignUp;
        return Kind.None;
    }
}
