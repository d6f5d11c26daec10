using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Prometheus;

namespace PeloriServices.Server;

/// <summary>
/// What the server counts for /metrics, beside the per-route request counts and latencies of
/// <see cref="RouteMetrics"/>.
/// </summary>
internal static class ServicesMetrics
{
    public static readonly Counter StorageErrors = Metrics.CreateCounter(
        "pelori_storage_errors_total", "Requests answered 503 because storage failed.");

    public static readonly Counter RateLimited = Metrics.CreateCounter(
        "pelori_rate_limited_total", "Requests answered 429 by a rate limit.");

    private static readonly Gauge WriteQueue = Metrics.CreateGauge(
        "pelori_write_queue_depth", "Writes waiting for the database writer.");

    private static readonly List<IPeloriStore> Stores = [];

    static ServicesMetrics()
    {
        // No exemplars: nothing here traces requests, and reading the trace context on every observation
        // cost more than the counting itself.
        Metrics.DefaultFactory.ExemplarBehavior = new ExemplarBehavior { DefaultExemplarProvider = (_, _) => Exemplar.None };
        Metrics.DefaultRegistry.AddBeforeCollectCallback(() =>
        {
            int depth = 0;
            lock (Stores)
                foreach (var store in Stores)
                    depth += store.WriteQueueDepth;
            WriteQueue.Set(depth);
        });
    }

    /// <summary>
    /// Counts requests and latency per route, and serves /metrics to the operator key only: route counts
    /// say how busy the game is, which is nobody else's business.
    /// </summary>
    public static void Map(WebApplication app, OperatorKey key, IPeloriStore store)
    {
        lock (Stores)
            Stores.Add(store);
        app.Lifetime.ApplicationStopping.Register(() =>
        {
            lock (Stores)
                Stores.Remove(store);
        });
        app.UseWhen(ctx => ctx.Request.Path == "/metrics", b => b.Use(async (ctx, next) =>
        {
            if (!key.Matches(ctx.Request.Headers[PeloriWire.OperatorKeyHeader].ToString()))
            {
                await Results.Json(new ErrorAnswer(PeloriErrorCodes.Forbidden, "operator key refused", 403, null),
                    PeloriWire.Options, statusCode: 403).ExecuteAsync(ctx);
                return;
            }
            await next(ctx);
        }));
        // Probes answer from memory many times a second; counting them would cost more than they do.
        app.UseWhen(ctx => ctx.Request.Path != "/health", b => b.UseRouteMetrics());
        app.MapMetrics("/metrics");
    }
}
