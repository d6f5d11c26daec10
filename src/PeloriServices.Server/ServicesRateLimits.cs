using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;

namespace PeloriServices.Server;

/// <summary>
/// Requests a client may make per minute, by route, per client address and per token (an account's
/// computer). A limit is a bucket of that many requests refilled each minute; past it, 429 with Retry-After.
/// Addresses are the peer's own: behind a proxy every client shares the proxy's address (raise the
/// address limits there), since forwarded headers come from the client and prove nothing.
/// </summary>
public sealed record ServicesRateLimits(
    int GuestsPerAddress = 30,
    int RedeemsPerAccount = 10,
    int RedeemsPerAddress = 300,
    int TransfersPerAccount = 10,
    int TransfersPerAddress = 60,
    int TelemetryPerAccount = 120)
{
    public static readonly ServicesRateLimits Default = new();

    /// <summary>No limits: for measuring the server itself under load.</summary>
    public static readonly ServicesRateLimits Off = new(0, 0, 0, 0, 0, 0);

    internal void Configure(RateLimiterOptions o)
    {
        o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, string>(ctx => Partition(ByAddress(ctx.Request.Path), "a|",
                ctx.Connection.RemoteIpAddress?.ToString() ?? "")),
            PartitionedRateLimiter.Create<HttpContext, string>(ctx => Partition(ByAccount(ctx.Request.Path), "t|",
                ctx.Request.Headers.Authorization.ToString())));
        o.OnRejected = async (context, token) =>
        {
            var ctx = context.HttpContext;
            int seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan after)
                ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds))
                : 60;
            ServicesMetrics.RateLimited.Inc();
            ctx.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            await Results.Json(new ErrorAnswer(PeloriErrorCodes.TooManyRequests, "too many requests; try again later", 429, null),
                PeloriWire.Options, statusCode: 429).ExecuteAsync(ctx);
        };
    }

    private (string Route, int PerMinute) ByAddress(PathString path) => path.Value switch
    {
        "/v1/accounts/guest" => ("guest", GuestsPerAddress),
        "/v1/redeem" => ("redeem", RedeemsPerAddress),
        "/v1/account/transfer" or "/v1/account/transfer/redeem" => ("transfer", TransfersPerAddress),
        _ => ("", 0),
    };

    private (string Route, int PerMinute) ByAccount(PathString path) => path.Value switch
    {
        "/v1/redeem" => ("redeem", RedeemsPerAccount),
        "/v1/account/transfer" => ("transfer", TransfersPerAccount),
        "/v1/telemetry" => ("telemetry", TelemetryPerAccount),
        _ => ("", 0),
    };

    private static RateLimitPartition<string> Partition((string Route, int PerMinute) rule, string kind, string who)
    {
        if (rule.PerMinute <= 0 || who.Length == 0)
            return RateLimitPartition.GetNoLimiter(kind);
        return RateLimitPartition.GetTokenBucketLimiter(kind + rule.Route + "|" + who, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = rule.PerMinute,
            TokensPerPeriod = rule.PerMinute,
            ReplenishmentPeriod = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }
}
