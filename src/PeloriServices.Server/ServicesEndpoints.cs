/*
 * Maps each HTTP route to a call on the services API and turns the outcome into a JSON answer. Map
 * registers the routes at startup, and the /v1 routes in it go through Run, whose delegate has
 * Handle await the route's work and then write one result. The work takes its input through
 * Bearer, Read and RouteValue; the first two throw PeloriServiceException on bad input, so a
 * route's lambda holds little but the successful path. Handle turns exceptions into status codes,
 * headers and error bodies. Nothing is kept here between requests: the lambdas capture the API,
 * key and logger given to Map.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace PeloriServices.Server;

/// <summary>
/// The services over HTTP + JSON. Accounts are named only by their bearer token, so a request can only
/// ever reach its own account's snapshot, orders and redemptions. Refusals carry the services' error code.
/// </summary>
internal static class ServicesEndpoints
{
    public static void Map(IEndpointRouteBuilder app, PeloriEmbeddedApi api, OperatorKey operatorKey, ILogger log)
    {
        // From memory: a process that answers this is up, whatever its database does (see /ready).
        app.MapGet("/health", () => Results.Json(new StatusAnswer("ok"), PeloriWire.Options));
        // IsReady is asked again on each request, and false gives the 503 with Retry-After. This
        // route does not go through Run, so Handle's mapping of exceptions does not cover it.
        app.MapGet("/ready", () => api.IsReady()
            ? Results.Json(new StatusAnswer("ready"), PeloriWire.Options)
            : Unavailable());

        app.MapPost("/v1/accounts/guest", Run(log, async ctx =>
        {
            var body = await Read<CreateGuestRequest>(ctx);
            return await api.CreateGuestAsync(body.DisplayName);
        }));
        app.MapGet("/v1/account", Run(log, async ctx => await api.GetAccountAsync(Bearer(ctx))));
        app.MapPost("/v1/account/legal", Run(log, async ctx => await api.AcceptLegalAsync(Bearer(ctx))));
        app.MapPost("/v1/account/revoke", Run(log, async ctx =>
        {
            await api.RevokeTokenAsync(Bearer(ctx));
            return new StatusAnswer("ok");
        }));

        app.MapPost("/v1/account/transfer", Run(log, async ctx => await api.IssueTransferCodeAsync(Bearer(ctx))));
        // No bearer token is read here: the code in the body is all that the API gets to find the
        // account by.
        app.MapPost("/v1/account/transfer/redeem", Run(log, async ctx =>
        {
            var body = await Read<CodeRequest>(ctx);
            return await api.RedeemTransferCodeAsync(body.Code);
        }));

        app.MapGet("/v1/snapshot", Run(log, async ctx => await api.GetSnapshotAsync(Bearer(ctx))));
        app.MapPut("/v1/snapshot", Run(log, async ctx =>
        {
            // The token is taken before the body is read, so a request with no bearer header and
            // broken JSON is refused for its token, not its body.
            string token = Bearer(ctx);
            var body = await Read<PutSnapshotRequest>(ctx);
            // The nullable field tells a missing version from a real 0: an explicit 0 passes with
            // expected = 0, while an omitted one is refused instead of being taken as version 0.
            if (body.ExpectedVersion is not long expected)
                throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "expectedVersion is required");
            return new PutSnapshotAnswer(await api.PutSnapshotAsync(token, expected, body.Data));
        }));

        app.MapGet("/v1/catalog", Run(log, async ctx => await api.GetCatalogAsync()));

        app.MapPost("/v1/orders", Run(log, async ctx =>
        {
            string token = Bearer(ctx);
            var body = await Read<StartOrderRequest>(ctx);
            return await api.StartOrderAsync(token, body.ProductId, body.ClientPurchaseId);
        }));
        app.MapGet("/v1/orders/unfinished", Run(log, async ctx => await api.GetUnfinishedOrdersAsync(Bearer(ctx))));
        app.MapPost("/v1/orders/finish", Run(log, async ctx =>
        {
            string token = Bearer(ctx);
            var body = await Read<FinishOrderRequest>(ctx);
            // As with the version above, false is a valid answer and must not be confused with a
            // field left out.
            if (body.Handled is not bool handled)
                throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "handled is required");
            await api.FinishOrderAsync(token, body.TransactionKey, handled);
            return new StatusAnswer("ok");
        }));
        app.MapPost("/v1/orders/{orderId}/pay", Run(log,
            async ctx => await api.PayOrderAsync(Bearer(ctx), RouteValue(ctx, "orderId"))));
        app.MapPost("/v1/orders/{orderId}/cancel", Run(log,
            async ctx => await api.CancelOrderAsync(Bearer(ctx), RouteValue(ctx, "orderId"))));

        app.MapPost("/v1/redeem", Run(log, async ctx =>
        {
            string token = Bearer(ctx);
            var body = await Read<RedeemRequest>(ctx);
            return await api.RedeemAsync(token, body.Code, body.RequestId);
        }));
        app.MapPost("/v1/telemetry", Run(log, async ctx =>
        {
            string token = Bearer(ctx);
            var body = await Read<TelemetryRequest>(ctx);
            await api.AppendTelemetryAsync(token, body.Name, body.Payload ?? "");
            return new StatusAnswer("ok");
        }));

        // The operator key is handed on here; none of the routes above checks it.
        OperatorEndpoints.Map(app, api, operatorKey, log);
    }

    /// <summary>The answer to a storage fault: nothing about the fault, and when to try again.</summary>
    internal static IResult Unavailable() => new UnavailableResult();

    /// <summary>
    /// A result class of its own, because the headers need the HttpContext, which exists only when
    /// the result is executed. Both /ready and Handle can then return it like any other result.
    /// </summary>
    private sealed class UnavailableResult : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The same identifier that Handle logs, so a client's report can be matched to its log
            // line. Headers must be set before the JSON is written, since writing the body sends
            // them.
            ctx.Response.Headers["X-Request-Id"] = ctx.TraceIdentifier;
            return Results.Json(new ErrorAnswer(PeloriErrorCodes.ServiceUnavailable,
                    "the services are unavailable for a moment; try again shortly", 503, null),
                PeloriWire.Options, statusCode: 503).ExecuteAsync(ctx);
        }
    }

    /// <summary>Seconds a client waits before trying again after a storage fault.</summary>
    public const int RetryAfterSeconds = 2;

    /// <summary>
    /// Only cuts the token out of the header; whether it is valid is left to the API. The scheme
    /// matches in any case, so "bearer abc" gives "abc", while a missing header or another scheme
    /// throws.
    /// </summary>
    private static string Bearer(HttpContext ctx)
    {
        string header = ctx.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            throw new PeloriServiceException(PeloriErrorCodes.InvalidToken, "invalid or expired token");
        return header[prefix.Length..].Trim();
    }

    internal static void Operator(HttpContext ctx, OperatorKey key)
    {
        if (!key.Matches(ctx.Request.Headers[PeloriWire.OperatorKeyHeader].ToString()))
            throw new PeloriServiceException(PeloriErrorCodes.Forbidden,
                key.Configured ? "operator key refused" : "operator endpoints are disabled: no operator key is set");
    }

    internal static async Task<T> Read<T>(HttpContext ctx) where T : class
    {
        try
        {
            // A body of the JSON literal null deserializes to null without an error, hence the
            // second check; an empty body throws JsonException instead. If the client disconnects,
            // the read is cancelled, and Handle lets that exception pass unanswered.
            return await JsonSerializer.DeserializeAsync<T>(ctx.Request.Body, PeloriWire.Options, ctx.RequestAborted)
                ?? throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "a JSON object is required");
        }
        catch (JsonException)
        {
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "the request body is not the expected JSON");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Kestrel enforces this same limit, set in ServicesServer, and throws while the body
            // is being read. This catch must stay ahead of the general one below, which would
            // otherwise answer BadRequest.
            throw new PeloriServiceException(PeloriErrorCodes.PayloadTooLarge,
                $"the request body is larger than {PeloriLimits.RequestBodyBytes} bytes");
        }
        catch (BadHttpRequestException)
        {
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "the request body could not be read");
        }
    }

    /// <summary>
    /// The name must match the placeholder in the route pattern: a mismatch gives an empty string,
    /// not an error.
    /// </summary>
    private static string RouteValue(HttpContext ctx, string name) => ctx.Request.RouteValues[name] as string ?? "";

    /// <summary>
    /// Returning a RequestDelegate keeps the framework from binding parameters or writing the
    /// return value; Handle does both jobs.
    /// </summary>
    internal static RequestDelegate Run(ILogger log, Func<HttpContext, Task<object>> work) => ctx => Handle(ctx, log, work);

    private static async Task Handle(HttpContext ctx, ILogger log, Func<HttpContext, Task<object>> work)
    {
        IResult result;
        try
        {
            object answer = await work(ctx);
            result = Results.Json(answer, PeloriWire.Options);
        }
        catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.ServiceUnavailable)
        {
            // The kind of fault only (its SQLite number), with the id the client was given.
            log.LogError("[Services] storage failed: {Method} {Path} request={RequestId}: {Fault}",
                ctx.Request.Method, ctx.Request.Path, ctx.TraceIdentifier, e.Message);
            ServicesMetrics.StorageErrors.Inc();
            result = Unavailable();
        }
        catch (PeloriServiceException e)
        {
            // Set when the refusal says how long to wait, as the account rate limit does: 5.2
            // seconds left there is rounded up and sent as "6".
            if (e.RetryAfterSeconds is int seconds)
                ctx.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            result = Results.Json(new ErrorAnswer(e.Code, e.Message, e.HttpStatus, e.CurrentVersion), PeloriWire.Options,
                statusCode: e.HttpStatus);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The type only: messages of storage faults may quote the request.
            log.LogError("[Services] request failed: {Method} {Path} request={RequestId}: {Error}", ctx.Request.Method,
                ctx.Request.Path, ctx.TraceIdentifier, e.GetType().Name);
            result = Results.Json(new ErrorAnswer(PeloriErrorCodes.ServerError, "internal error", 500, null),
                PeloriWire.Options, statusCode: 500);
        }
        // Written after the try, so a failure while serializing or sending is not caught above and
        // cannot start a second answer on the same response.
        await result.ExecuteAsync(ctx);
    }
}
