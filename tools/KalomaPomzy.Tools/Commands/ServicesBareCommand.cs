/*
 * Serves fixed JSON on a loopback port, as the baseline that a servicesload run is compared with.
 * Run registers the routes and then blocks in app.Run until the host is shut down. The handlers
 * keep no state between requests, and the answers carry the fields the load reads back: token,
 * version, revision and json.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace KalomaPomzy.Tools;

/// <summary>
/// The upper bound for servicesload: an ASP.NET Core app with the services' routes that answers each with
/// a constant, touching no storage. Measured beside the real server in the same run.
/// </summary>
public sealed class ServicesBareCommand : ToolCommand
{
    public override string Name => "servicesbare";
    public override string Arguments => "PORT";
    public override string Summary => "a bare app with the services' routes answering constants, on 127.0.0.1:PORT";
    public override bool Hidden => true;

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 1);
        int port = ParseInt(args[0], "PORT");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        // Binding to the loopback address alone keeps the app unreachable from other machines.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        app.MapGet("/health", () => Results.Text("{\"status\":\"ok\"}", "application/json"));
        // This catalogue never names the load's product, so an order run against this app makes
        // all five of its set-up attempts and then starts its loops anyway.
        app.MapGet("/v1/catalog", () => Results.Text("{\"revision\":0,\"json\":\"{}\"}", "application/json"));
        app.MapPost("/v1/accounts/guest", () => Results.Text(
            "{\"accountId\":\"0123456789abcdef0123456789abcdef\",\"displayName\":\"load\",\"token\":\"" + new string('a', 64) + "\"}", "application/json"));
        app.MapPut("/v1/snapshot", async (HttpContext ctx) =>
        {
            // The body is read to its end and dropped, so the measured time includes receiving it.
            await ctx.Request.Body.CopyToAsync(Stream.Null);
            return Results.Text("{\"version\":1}", "application/json");
        });
        app.MapPost("/v1/redeem", async (HttpContext ctx) =>
        {
            await ctx.Request.Body.CopyToAsync(Stream.Null);
            return Results.Text("{\"code\":\"LOAD\",\"transactionKey\":\"gc_0\",\"rewardJson\":\"{}\",\"redeemedAtMs\":0}", "application/json");
        });
        app.MapPost("/v1/orders", async (HttpContext ctx) =>
        {
            await ctx.Request.Body.CopyToAsync(Stream.Null);
            return Results.Text("{\"orderId\":\"ord_0\",\"state\":\"STARTED\"}", "application/json");
        });
        app.MapPost("/v1/operator/codes", () => Results.Text("{}", "application/json"));
        app.MapPut("/v1/operator/catalog", () => Results.Text("{}", "application/json"));
        output.WriteLine($"bare services app on http://127.0.0.1:{port}/");
        output.Flush();
        // The address is flushed before this call because it blocks, and a waiting script may read
        // the line through a pipe.
        app.Run();
        return 0;
    }
}
