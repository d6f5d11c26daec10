using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace PeloriServices.Server;

/// <summary>
/// A running services server over one database file. Tests start one in-process on a free loopback port
/// (port 0) and dispose it at the end; the "serve" command runs one until it is stopped.
/// </summary>
public sealed class ServicesServer : IDisposable
{
    private readonly WebApplication app;
    private readonly IDisposable accountLimiter;

    private ServicesServer(WebApplication app, PeloriEmbeddedApi api, string url, IDisposable accountLimiter)
    {
        this.app = app;
        this.accountLimiter = accountLimiter;
        Api = api;
        Url = url;
    }

    /// <summary>The bound address, ending in "/", e.g. "http://127.0.0.1:41234/".</summary>
    public string Url { get; }

    /// <summary>The services behind the server (the operator side too), for tests and seeding.</summary>
    public PeloriEmbeddedApi Api { get; }

    /// <summary>Starts a server on 127.0.0.1 at <paramref name="port"/> (0: a free port).</summary>
    public static ServicesServer Start(string databasePath, int port = 0, OperatorKey? operatorKey = null,
        TimeProvider? clock = null, LogLevel logLevel = LogLevel.Warning, ServicesRateLimits? limits = null,
        ILoggerProvider? logTo = null)
        => Start(new PeloriEmbeddedApi(databasePath, clock), urls: null, port, operatorKey, logLevel, limits, logTo);

    /// <summary>Starts a server on the given URLs (as "--urls" takes them, separated by ";").</summary>
    public static ServicesServer StartOnUrls(string databasePath, string urls, OperatorKey? operatorKey = null,
        LogLevel logLevel = LogLevel.Information, ServicesRateLimits? limits = null, TimeSpan? tokenIdleExpiry = null)
        => Start(new PeloriEmbeddedApi(databasePath) { TokenIdleExpiry = tokenIdleExpiry }, urls, 0, operatorKey, logLevel, limits, null);

    private static ServicesServer Start(PeloriEmbeddedApi api, string? urls, int port, OperatorKey? operatorKey,
        LogLevel logLevel, ServicesRateLimits? limits, ILoggerProvider? logTo)
    {
        System.Threading.RateLimiting.PartitionedRateLimiter<(string, string)>? accountLimiter = null;
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            if (logTo != null)
                builder.Logging.AddProvider(logTo);
            builder.Logging.SetMinimumLevel(logLevel);
            // Request lines name only paths: tokens travel in headers, which are never logged.
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            // The host logs nothing of a request at Warning, yet while its logger is on it opens a log scope and
            // an activity for every request; our own lines carry the request id. Faults of the app are logged
            // by the endpoints and by Kestrel.
            builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.Limits.MaxRequestBodySize = PeloriLimits.RequestBodyBytes;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
                k.AddServerHeader = false;
                if (urls == null)
                    k.Listen(IPAddress.Loopback, port);
            });
            if (urls != null)
                builder.WebHost.UseUrls(urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            limits ??= ServicesRateLimits.Default;
            builder.Services.AddRateLimiter(limits.Configure);
            accountLimiter = limits.AccountLimiter();
            api.AccountGate = ServicesRateLimits.AccountGate(accountLimiter);
            api.CacheTokens = true;
            var app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PeloriServices");
            var key = operatorKey ?? new OperatorKey(null);
            if (limits.LimitsAddresses)
                app.UseRateLimiter();
            ServicesMetrics.Map(app, key, api.Store);
            ServicesEndpoints.Map(app, api, key, log);
            app.StartAsync().GetAwaiter().GetResult();
            string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
                .Addresses.First();
            if (!url.EndsWith('/'))
                url += "/";
            return new ServicesServer(app, api, url, accountLimiter);
        }
        catch
        {
            accountLimiter?.Dispose();
            api.Dispose();
            throw;
        }
    }

    /// <summary>Waits until the host is asked to stop (Ctrl+C or a termination signal).</summary>
    public void WaitForShutdown() => app.WaitForShutdownAsync().GetAwaiter().GetResult();

    public void Dispose()
    {
        app.StopAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
        ((IAsyncDisposable)app).DisposeAsync().AsTask().GetAwaiter().GetResult();
        Api.Dispose();
        accountLimiter.Dispose();
    }
}
