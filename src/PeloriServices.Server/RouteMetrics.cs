using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Prometheus;

namespace PeloriServices.Server;

/// <summary>
/// Requests and latency per route, under the names and labels the metrics library's HTTP middleware gives them,
/// with each route's and answer's series looked up once: the middleware's label lookups on every request cost
/// more than the counting. Methods outside the few the services use count as one, so no caller grows the series.
/// </summary>
internal static class RouteMetrics
{
    private static readonly string[] Labels = ["code", "method", "endpoint"];

    private static readonly Counter Requests = Metrics.CreateCounter("http_requests_received_total",
        "Provides the count of HTTP requests that have been processed by the ASP.NET Core pipeline.",
        new CounterConfiguration { LabelNames = Labels });

    private static readonly Histogram Durations = Metrics.CreateHistogram("http_request_duration_seconds",
        "The duration of HTTP requests processed by an ASP.NET Core application.",
        new HistogramConfiguration { LabelNames = Labels, Buckets = Histogram.ExponentialBuckets(0.001, 2, 16) });

    private static readonly ConcurrentDictionary<(Endpoint?, string, int), (Counter.Child Count, Histogram.Child Time)> Series = new();

    public static IApplicationBuilder UseRouteMetrics(this IApplicationBuilder app) => app.Use(async (ctx, next) =>
    {
        long start = Stopwatch.GetTimestamp();
        int? failed = null;
        try
        {
            await next(ctx);
        }
        catch
        {
            // Escaped the endpoint: the server answers 500.
            failed = StatusCodes.Status500InternalServerError;
            throw;
        }
        finally
        {
            var (count, time) = Series.GetOrAdd((ctx.GetEndpoint(), Method(ctx.Request.Method), failed ?? ctx.Response.StatusCode), Create);
            count.Inc();
            time.Observe(Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
    });

    private static string Method(string method) => method switch
    {
        "GET" => "GET",
        "POST" => "POST",
        "PUT" => "PUT",
        "DELETE" => "DELETE",
        "HEAD" => "HEAD",
        _ => "OTHER",
    };

    private static (Counter.Child, Histogram.Child) Create((Endpoint? Endpoint, string Method, int Code) key)
    {
        string route = (key.Endpoint as RouteEndpoint)?.RoutePattern.RawText ?? "";
        string code = key.Code.ToString(CultureInfo.InvariantCulture);
        return (Requests.WithLabels(code, key.Method, route), Durations.WithLabels(code, key.Method, route));
    }
}
