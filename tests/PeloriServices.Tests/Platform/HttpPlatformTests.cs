/*
 * Repeats the main flows of the platform side with the configuration pointing at a ServicesServer
 * instead of the embedded database. The constructor starts the server and fills its catalogue and
 * gift codes, the tests act through PeloriSdkMotra, and server.Api lets them look at the stored
 * data directly. WaitFor numbers the redemption results from the start of the test, so the order
 * of the RedeemCode calls matters.
 */
using PeloriSDK;
using PeloriServices.Server;

namespace PeloriServices.Tests.Platform;

/// <summary>The same platform side against a services server on a loopback port, started and stopped here.</summary>
public sealed class HttpPlatformTests : PlatformFixture
{
    readonly ServicesServer server;

    public HttpPlatformTests()
    {
        server = ServicesServer.Start(Path.Combine(temp, "server.db"));
        server.Api.SetCatalog("{\"revision\":7,\"iap\":[{\"productId\":\"coins_small\",\"priceUsd\":\"0.99\",\"rewards\":{\"1\":300}}]}");
        server.Api.AddGiftCode(new GiftCodeTerms("ALOHA", "{\"1\":500}"));
        // One use in total, across accounts: the first guest spends it and the second is refused.
        server.Api.AddGiftCode(new GiftCodeTerms("ONEWAVE", "{\"1\":1000}", TotalLimit: 1));
        server.Api.AddGiftCode(new GiftCodeTerms("OLDSUN", "{\"1\":200}", ExpiresAtMs: 1735689600000));
    }

    public override void Dispose()
    {
        // The platform side goes down first, while the server it talks to is still there.
        base.Dispose();
        server.Dispose();
    }

    string ServerConfig() => Config(server.Url);

    [Fact]
    public void Start_up_purchase_redemption_and_cloud_copy_work_against_a_server()
    {
        provider.Level = 4;
        var ready = StartReady(ServerConfig());
        string user = Str(ready, "userId");
        Assert.Equal("Player", Str(ready, "displayName"));
        // No embedded database appeared, so the start really went through the server.
        Assert.False(File.Exists(DatabasePath));
        Assert.Equal(SaveProvider.Snapshot(4), PeloriDesktop.CopyStamp.Split(server.Api.GetSnapshot(StoredToken()).Data).Data);

        string? answer = null;
        PeloriSdkMotra.RequestStoreCatalog(a => answer = a);
        StepUntil(() => answer != null, "the catalogue");
        // Revision 7 is the one set in the constructor, which shows that the catalogue came from
        // this server.
        Assert.Equal(7, Parse(answer!).GetProperty("data").GetProperty("revision").GetInt32());

        string id = Guid.NewGuid().ToString("N");
        Assert.True(PeloriSdkMotra.StartConsumablePurchase("coins_small", id));
        StepUntil(() => Motra.Headless.HeadlessPlayer.Element(host, "PeloriPaymentSheet") != null, "the payment sheet");
        Motra.Headless.HeadlessPlayer.TapElement(host, "Pay");
        var verified = WaitFor("PurchaseVerified");
        Assert.Equal("DIRECT_GAMECENTER", Str(verified, "authorityMode"));
        PeloriSdkMotra.FinishPurchase(Str(verified, "transactionKey"), true);
        Assert.Equal("CONSUMED", Str(WaitFor("PurchaseFinished"), "finalizationState"));

        PeloriSdkMotra.RedeemCode("ALOHA");
        Assert.True(True(WaitFor("RedeemResult"), "ok"));
        // ALOHA has no total limit, so this refusal comes from the same account using it twice.
        PeloriSdkMotra.RedeemCode("ALOHA");
        Assert.Contains("you have reached", Str(WaitFor("RedeemResult", 2), "message"), StringComparison.OrdinalIgnoreCase);
        PeloriSdkMotra.RedeemCode("OLDSUN");
        var expired = WaitFor("RedeemResult", 3);
        Assert.Equal("SERVER_REJECTED", Str(expired, "errorCode"));
        Assert.Contains("expired", Str(expired, "message"), StringComparison.OrdinalIgnoreCase);
        PeloriSdkMotra.RedeemCode("ONEWAVE");
        Assert.True(True(WaitFor("RedeemResult", 4), "ok"));

        Assert.True(PeloriSdkMotra.SignOut());
        // A new guest has never used ONEWAVE, so the refusal below can only come from the total
        // limit.
        var second = ColdStartChoosing("NewGuest", ServerConfig());
        Assert.NotEqual(user, Str(second, "userId"));
        PeloriSdkMotra.RedeemCode("ONEWAVE");
        var spent = WaitFor("RedeemResult", 5);
        Assert.Equal("SERVER_REJECTED", Str(spent, "errorCode"));
        Assert.Contains("usage limit reached", Str(spent, "message"), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_server_that_is_gone_is_a_network_error_the_game_maps()
    {
        StartReady(ServerConfig());
        // Dispose runs again when the test ends, so ServicesServer has to accept a second call.
        server.Dispose();
        PeloriSdkMotra.RedeemCode("ALOHA");
        Assert.Equal("NETWORK_ERROR", Str(WaitFor("RedeemResult"), "errorCode"));
        string? answer = null;
        PeloriSdkMotra.RequestStoreCatalog(a => answer = a);
        StepUntil(() => answer != null, "the catalogue");
        Assert.Equal("NETWORK_ERROR", Str(Parse(answer!), "error_code"));

        ColdStart(ServerConfig());
        // The good OnInitResult of the first start is still in the list, so the wait looks for the
        // code and not just for the event.
        StepUntil(() => Heard("OnInitResult").Any(e => Str(e.Payload, "errorCode") == "AUTH_NETWORK"), "the failed sign-in");
    }
}
