/*
 * Tests the store catalogue and gift codes through the static PeloriSdkMotra facade, against the
 * products and codes that the fixture's Config seeds. A catalogue answer comes back through a
 * callback, which AskCatalog captures; a redemption answer comes as a "RedeemResult" event, which
 * Redeem waits for. Both step frames until the answer is there, so a test must have started the
 * platform side first. Failures are provoked through Bridge.Faults, set after StartReady so that
 * the start itself is not disturbed.
 */
using System.Text.Json;
using PeloriSDK;

namespace PeloriServices.Tests.Platform;

public sealed class StoreAndGiftCodeTests : PlatformFixture
{
    string AskCatalog()
    {
        // Null means not answered yet. StepUntil fails the test on a timeout, so the value is set
        // by the time it is returned.
        string? answer = null;
        PeloriSdkMotra.RequestStoreCatalog(a => answer = a);
        StepUntil(() => answer != null, "the catalogue answer");
        return answer!;
    }

    [Fact]
    public void The_catalogue_comes_in_the_answer_envelope_with_its_revision_and_prices_follow_it()
    {
        StartReady();
        var env = Parse(AskCatalog());
        Assert.Equal(200, env.GetProperty("httpStatus").GetInt32());
        Assert.Equal(0, env.GetProperty("code").GetInt32());
        Assert.Equal("", Str(env, "error_code"));
        var data = env.GetProperty("data");
        Assert.Equal(3, data.GetProperty("revision").GetInt32());
        // The collection comparison is ordered: products must come in the order Config lists them.
        Assert.Equal(["coins_small", "coins_large"], data.GetProperty("iap").EnumerateArray().Select(p => Str(p, "productId")));
        Assert.Equal("$4.99", PeloriSdkMotra.GetLocalizedProductPrice("coins_large"));
        // An unknown product gives an empty price, not an exception.
        Assert.Equal("", PeloriSdkMotra.GetLocalizedProductPrice("coins_none"));
        Assert.True(PeloriSdkMotra.CanUsePayments());
    }

    [Theory]
    [InlineData(0, "NETWORK_ERROR")]
    [InlineData(503, "STORE_HTTP_503")]
    [InlineData(404, "STORE_HTTP_404")]
    public void A_catalogue_that_cannot_be_read_is_an_envelope_the_refresh_can_judge(int status, string code)
    {
        StartReady();
        // Status 0 stands for no HTTP answer at all, so it is provoked by going offline; the other
        // statuses are served for the catalogue request.
        if (status == 0) Bridge.Faults.Offline = true;
        else
        {
            Bridge.Faults.ServerErrorOn = ["catalog"];
            Bridge.Faults.ServerErrorStatus = status;
        }
        var env = Parse(AskCatalog());
        Assert.Equal(status, env.GetProperty("httpStatus").GetInt32());
        Assert.Equal(code, Str(env, "error_code"));
        // Even a failed answer carries an object under data, so a reader can look inside it
        // without a null check.
        Assert.Equal(JsonValueKind.Object, env.GetProperty("data").ValueKind);
        Assert.NotEqual(0, env.GetProperty("code").GetInt32());
    }

    JsonElement Redeem(string code)
    {
        // Counted before asking, so an earlier answer is not taken for this one: with two results
        // heard, it waits for the third and returns that.
        int before = Count("RedeemResult");
        PeloriSdkMotra.RedeemCode(code);
        return WaitFor("RedeemResult", before + 1);
    }

    [Fact]
    public void Gift_codes_answer_with_the_codes_and_messages_the_game_maps()
    {
        StartReady();
        var ok = Redeem("  ALOHA ");
        Assert.True(True(ok, "ok"));
        Assert.NotEmpty(Str(ok, "transactionKey"));
        // rewardJson is a string holding JSON, so it is parsed a second time; ALOHA seeds
        // {"1":500}.
        Assert.Equal(500, Parse(Str(ok, "rewardJson")).GetProperty("1").GetInt32());

        var again = Redeem("ALOHA");
        Assert.False(True(again, "ok"));
        Assert.Equal("SERVER_REJECTED", Str(again, "errorCode"));
        Assert.Contains("you have reached", Str(again, "message"), StringComparison.OrdinalIgnoreCase);

        Assert.Equal("REDEEM_INVALID_CODE", Str(Redeem("NOSUCHCODE"), "errorCode"));
        // Expired: a rejection whose message the game words as "This gift code has expired".
        var expired = Redeem("OLDSUN");
        Assert.Equal("SERVER_REJECTED", Str(expired, "errorCode"));
        // Expired, used and spent codes share SERVER_REJECTED; only the message tells them apart.
        Assert.Contains("expired", Str(expired, "message"), StringComparison.OrdinalIgnoreCase);
        Assert.Equal("ACTIVITY_UNAVAILABLE", Str(Redeem("SHUT"), "errorCode"));
        Assert.True(True(Redeem("ONEWAVE"), "ok"));

        Bridge.Faults.Offline = true;
        // This account has already used ALOHA, so online the answer would be SERVER_REJECTED.
        var offline = Redeem("ALOHA");
        Assert.False(True(offline, "ok"));
        Assert.Equal("NETWORK_ERROR", Str(offline, "errorCode"));
        Bridge.Faults.Offline = false;

        // Another player finds the single-use code spent.
        Assert.True(PeloriSdkMotra.SignOut());
        ColdStartChoosing("NewGuest");
        var spent = Redeem("ONEWAVE");
        Assert.Equal("SERVER_REJECTED", Str(spent, "errorCode"));
        Assert.Contains("usage limit reached", Str(spent, "message"), StringComparison.OrdinalIgnoreCase);
        // The first player's use of ALOHA does not count against this account, unlike ONEWAVE,
        // whose totalLimit of 1 is shared.
        Assert.True(True(Redeem("ALOHA"), "ok"));

        // Each answer is wrapped in the redemption's state changes.
        var states = Heard("RedeemStateChanged").Select(e => Str(e.Payload, "state")).ToList();
        // The recorded events survive the cold start, so this covers both players and the refusals
        // too: nine results, eighteen state changes.
        Assert.Equal(Count("RedeemResult") * 2, states.Count);
        Assert.Equal("REDEEMING", states[0]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_redemption_whose_answer_is_lost_is_asked_again_and_answered_as_the_first_time(int cuts)
    {
        StartReady();
        Bridge.Faults.CutAnswers = cuts;
        var r = Redeem(" aloha ");
        Assert.True(True(r, "ok"), r.ToString());
        Assert.NotEmpty(Str(r, "transactionKey"));
        // Zero left proves that every planned cut happened, so the success above came after one or
        // two lost answers.
        Assert.Equal(0, Bridge.Faults.CutAnswers);
        // One use was counted: the same code again is the account's second use, refused as used.
        var again = Redeem("ALOHA");
        Assert.Equal("SERVER_REJECTED", Str(again, "errorCode"));
    }

    [Fact]
    public void A_redemption_without_a_signed_in_account_is_refused()
    {
        StartReady();
        PeloriSdkMotra.SignOut();
        var r = Redeem("ALOHA");
        Assert.False(True(r, "ok"));
        Assert.Equal("UNAUTHORIZED", Str(r, "errorCode"));
    }

    [Fact]
    public void Seeding_again_keeps_what_the_services_hold()
    {
        StartReady();
        Assert.True(True(Redeem("ONEWAVE"), "ok"));
        // A restart seeds the same codes again: the code stays spent, the catalogue keeps its revision.
        ColdStartReady();
        // The cold start keeps the data folder, and with it the database file that recorded the
        // first use.
        Assert.Equal("SERVER_REJECTED", Str(Redeem("ONEWAVE"), "errorCode"));
        Assert.Equal(3, Parse(AskCatalog()).GetProperty("data").GetProperty("revision").GetInt32());
    }
}
