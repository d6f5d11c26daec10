using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;

namespace PeloriServices.Server;

/// <summary>
/// Requests a client may make per minute, by route, per client address and per account (all its tokens,
/// on every computer, share one allowance). A limit is a bucket of that many requests refilled each minute;
/// past it, 429 with Retry-After. Addresses are the peer's own: behind a proxy every client shares the
/// proxy's address (raise the address limits there), since forwarded headers come from the client and prove
/// nothing. The buckets live in each server process: behind several servers an account may spend each one's.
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

    /// <summary>Whether any limit is by client address, the only kind the request pipeline's limiter applies.</summary>
    internal bool LimitsAddresses => GuestsPerAddress > 0 || RedeemsPerAddress > 0 || TransfersPerAddress > 0;

    internal void Configure(RateLimiterOptions o)
    {
        // Accounts are known only once the token is looked up: see AccountGate.
        o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
        {
            var rule = ByAddress(ctx.Request.Path);
            // Most routes have no address limit: no need to spell out the address for them.
            return rule.PerMinute <= 0
                ? RateLimitPartition.GetNoLimiter("a|")
                : Partition(rule, "a|", ctx.Connection.RemoteIpAddress?.ToString() ?? "");
        });
        o.OnRejected = async (context, token) =>
        {
            var ctx = context.HttpContext;
            int seconds = RetryAfter(context.Lease);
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

    private int PerAccount(string call) => call switch
    {
        "redeem" => RedeemsPerAccount,
        "transfer" => TransfersPerAccount,
        "telemetry" => TelemetryPerAccount,
        _ => 0,
    };

    /// <summary>
    /// The per-account limits, for <see cref="PeloriEmbeddedApi.AccountGate"/>: asked with the call and the
    /// account once its token is known; throws "TOO_MANY_REQUESTS" past the limit.
    /// </summary>
    internal PartitionedRateLimiter<(string Call, string Account)> AccountLimiter() =>
        PartitionedRateLimiter.Create<(string Call, string Account), string>(k => Partition((k.Call, PerAccount(k.Call)), "u|", k.Account));

    internal static Action<string, string> AccountGate(PartitionedRateLimiter<(string Call, string Account)> limiter) => (call, account) =>
    {
        using var lease = limiter.AttemptAcquire((call, account));
        if (lease.IsAcquired)
            return;
        ServicesMetrics.RateLimited.Inc();
        throw new PeloriServiceException(PeloriErrorCodes.TooManyRequests, "too many requests; try again later",
            retryAfterSeconds: RetryAfter(lease));
    };

    private static int RetryAfter(RateLimitLease lease) => lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan after)
        ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds))
        : 60;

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
