using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace PeloriServices.Server;

/// <summary>
/// The operator's side over HTTP. The key is checked before the body is read; every action that is let
/// through leaves an audit line (what was done, never the key).
/// </summary>
internal static class OperatorEndpoints
{
    public static void Map(IEndpointRouteBuilder app, PeloriEmbeddedApi api, OperatorKey operatorKey, ILogger log)
    {
        RequestDelegate Op(string action, Func<HttpContext, Task<(object Answer, string Detail)>> work) =>
            ServicesEndpoints.Run(log, async ctx =>
            {
                ServicesEndpoints.Operator(ctx, operatorKey);
                var (answer, detail) = await work(ctx);
                Audit.Write(log, "http " + ctx.Connection.RemoteIpAddress, action, detail);
                return answer;
            });

        app.MapPost("/v1/operator/codes", Op("code add", async ctx =>
        {
            var b = await ServicesEndpoints.Read<GiftCodeRequest>(ctx);
            var info = api.AddGiftCode(b.ToTerms());
            return (info, OperatorText.Code(info));
        }));
        app.MapGet("/v1/operator/codes", Op("code list", _ => Task.FromResult<(object, string)>((api.ListGiftCodes(), ""))));
        app.MapPost("/v1/operator/codes/close", Op("code close", async ctx =>
        {
            var b = await ServicesEndpoints.Read<CodeRequest>(ctx);
            var info = api.CloseGiftCode(b.Code!);
            return (info, OperatorText.Clean(info.Code));
        }));
        app.MapPut("/v1/operator/catalog", Op("catalog set", async ctx =>
        {
            var b = await ServicesEndpoints.Read<SetCatalogRequest>(ctx);
            var info = api.SetCatalog(b.Json!);
            return (info, "revision " + info.Revision);
        }));
        app.MapGet("/v1/operator/orders", Op("orders list", _ => Task.FromResult<(object, string)>((api.ListOrders(), ""))));
        app.MapPost("/v1/operator/accounts/revoke", Op("accounts revoke", async ctx =>
        {
            var b = await ServicesEndpoints.Read<AccountRequest>(ctx);
            int n = api.RevokeAccount(b.AccountId!);
            return (new StatusAnswer("ok"), OperatorText.Clean(b.AccountId) + " tokens=" + n);
        }));
        app.MapPost("/v1/operator/accounts/delete", Op("accounts delete", async ctx =>
        {
            var b = await ServicesEndpoints.Read<AccountRequest>(ctx);
            await api.DeleteAccountAsync(b.AccountId!);
            return (new StatusAnswer("ok"), OperatorText.Clean(b.AccountId));
        }));
    }
}
