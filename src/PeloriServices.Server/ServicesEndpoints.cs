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
        app.MapGet("/health", () => Results.Json(new StatusAnswer("ok"), PeloriWire.Options));

        app.MapPost("/v1/accounts/guest", Run(log, async ctx =>
        {
            var body = await Read<CreateGuestRequest>(ctx);
            return api.CreateGuest(body.DisplayName!);
        }));
        app.MapGet("/v1/account", Run(log, ctx => Task.FromResult<object>(
            api.GetAccount(Bearer(ctx)))));
        app.MapPost("/v1/account/legal", Run(log, ctx => Task.FromResult<object>(
            api.AcceptLegal(Bearer(ctx)))));

        app.MapPost("/v1/account/revoke", Run(log, ctx =>
        {
            api.RevokeToken(Bearer(ctx));
            return Task.FromResult<object>(new StatusAnswer("ok"));
        }));

        app.MapPost("/v1/account/transfer", Run(log, ctx => Task.FromResult<object>(
            api.IssueTransferCode(Bearer(ctx)))));
        app.MapPost("/v1/account/transfer/redeem", Run(log, async ctx =>
        {
            var body = await Read<CodeRequest>(ctx);
            return api.RedeemTransferCode(body.Code!);
        }));

        app.MapGet("/v1/snapshot", Run(log, ctx => Task.FromResult<object>(
            api.GetSnapshot(Bearer(ctx)))));
        app.MapPut("/v1/snapshot", Run(log, async ctx =>
        {
            string token = Bearer(ctx);
            var body = await Read<PutSnapshotRequest>(ctx);
            if (body.ExpectedVersion is not long expected)
                throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "expectedVersion is required");
            return new PutSnapshotAnswer(api.PutSnapshot(token, expected, body.Data!));
        }));

        app.MapGet("/v1/catalog", Run(log, ctx => Task.FromResult<object>(api.GetCatalog())));

        app.MapPost("/v1/orders", Run(log, async ctx =>
        {
            string token = Bearer(ctx);
            var body = await Read<StartOrderRequest>(ctx);
            return api.StartOrder(token, body.ProductId!, body.ClientPurchaseId!);
        }));
        app.MapGet("/v1/orders/unfinished", Run(log, ctx => Task.FromResult<object>(
            api.GetUnfinishedOrders(Bearer(ctx)))));
        app.MapPost("/v1/orders/finish", Run(log, async ctx =>
        {
            string token = Bearer(ctx);
            var body = await Read<FinishOrderRequest>(ctx);
            if (body.Handled is not bool handled)
                throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "handled is required");
            api.FinishOrder(token, body.TransactionKey!, handled);
            return new StatusAnswer("ok");
        }));
        app.MapPost("/v1/orders/{orderId}/pay", Run(log,
            ctx => Task.FromResult<object>(api.PayOrder(Bearer(ctx), RouteValue(ctx, "orderId")))));
        app.MapPost("/v1/orders/{orderId}/cancel", Run(log,
            ctx => Task.FromResult<object>(api.CancelOrder(Bearer(ctx), RouteValue(ctx, "orderId")))));

        app.MapPost("/v1/redeem", Run(log, async ctx =>
        {
            string token = Bearer(ctx);
            var body = await Read<RedeemRequest>(ctx);
            return api.Redeem(token, body.Code!, body.RequestId);
        }));
        app.MapPost("/v1/telemetry", Run(log, async ctx =>
        {
            string? token = ctx.Request.Headers.Authorization.Count > 0 ? Bearer(ctx) : null;
            var body = await Read<TelemetryRequest>(ctx);
            api.AppendTelemetry(token, body.Name!, body.Payload ?? "");
            return new StatusAnswer("ok");
        }));

        // Operator endpoints: the key is checked before the body is read.
        app.MapPost("/v1/operator/codes", Run(log, async ctx =>
        {
            Operator(ctx, operatorKey);
            var b = await Read<GiftCodeRequest>(ctx);
            return api.AddGiftCode(new GiftCodeTerms(b.Code!, b.RewardJson!, b.ExpiresAtMs, b.PerAccountLimit, b.TotalLimit));
        }));
        app.MapGet("/v1/operator/codes", Run(log, ctx =>
        {
            Operator(ctx, operatorKey);
            return Task.FromResult<object>(api.ListGiftCodes());
        }));
        app.MapPost("/v1/operator/codes/close", Run(log, async ctx =>
        {
            Operator(ctx, operatorKey);
            var b = await Read<CodeRequest>(ctx);
            return api.CloseGiftCode(b.Code!);
        }));
        app.MapPut("/v1/operator/catalog", Run(log, async ctx =>
        {
            Operator(ctx, operatorKey);
            var b = await Read<SetCatalogRequest>(ctx);
            return api.SetCatalog(b.Json!);
        }));
        app.MapGet("/v1/operator/orders", Run(log, ctx =>
        {
            Operator(ctx, operatorKey);
            return Task.FromResult<object>(api.ListOrders());
        }));
    }

    private static string Bearer(HttpContext ctx)
    {
        string header = ctx.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            throw new PeloriServiceException(PeloriErrorCodes.InvalidToken, "invalid or expired token");
        return header[prefix.Length..].Trim();
    }

    private static void Operator(HttpContext ctx, OperatorKey key)
    {
        if (!key.Matches(ctx.Request.Headers[PeloriWire.OperatorKeyHeader].ToString()))
            throw new PeloriServiceException(PeloriErrorCodes.Forbidden,
                key.Configured ? "operator key refused" : "operator endpoints are disabled: no operator key is set");
    }

    private static async Task<T> Read<T>(HttpContext ctx) where T : class
    {
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(ctx.Request.Body, PeloriWire.Options, ctx.RequestAborted)
                ?? throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "a JSON object is required");
        }
        catch (JsonException)
        {
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "the request body is not the expected JSON");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new PeloriServiceException(PeloriErrorCodes.PayloadTooLarge,
                $"the request body is larger than {PeloriLimits.RequestBodyBytes} bytes");
        }
        catch (BadHttpRequestException)
        {
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "the request body could not be read");
        }
    }

    private static string RouteValue(HttpContext ctx, string name) => ctx.Request.RouteValues[name] as string ?? "";

    private static RequestDelegate Run(ILogger log, Func<HttpContext, Task<object>> work) => ctx => Handle(ctx, log, work);

    private static async Task Handle(HttpContext ctx, ILogger log, Func<HttpContext, Task<object>> work)
    {
        IResult result;
        try
        {
            object answer = await work(ctx);
            result = Results.Json(answer, PeloriWire.Options);
        }
        catch (PeloriServiceException e)
        {
            result = Results.Json(new ErrorAnswer(e.Code, e.Message, e.HttpStatus, e.CurrentVersion), PeloriWire.Options,
                statusCode: e.HttpStatus);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The type only: messages of storage faults may quote the request.
            log.LogError("request {Method} {Path} failed: {Error}", ctx.Request.Method, ctx.Request.Path, e.GetType().Name);
            result = Results.Json(new ErrorAnswer(PeloriErrorCodes.ServerError, "internal error", 500, null),
                PeloriWire.Options, statusCode: 500);
        }
        await result.ExecuteAsync(ctx);
    }
}
