/*
 * Checks that an account's token reaches that account's data and no other's, and that a wrong
 * token reaches nothing. The tests run against both the embedded API and the HTTP one through
 * ServicesHarness, with the operator client used for set-up and for looking at the stored result.
 * Refused comes from ServiceAssert and checks the error code of a call that must fail.
 */
using static PeloriServices.Tests.Services.ServiceAssert;

namespace PeloriServices.Tests.Services;

public class AccountIsolationTests
{
    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void No_account_reads_or_changes_another_accounts_snapshot_orders_or_redemptions(string kind)
    {
        using var h = new ServicesHarness(kind);
        h.Operator.SetCatalog(ServicesHarness.CatalogJson);
        h.Operator.AddGiftCode(new GiftCodeTerms("ONCE", "{\"1\":1}"));
        var a = h.Guest("Ana");
        var b = h.Guest("Ben");

        h.Api.PutSnapshot(a.Token, 0, "ana's save");
        Assert.Null(h.Api.GetSnapshot(b.Token).Data);
        // Ben saves against version 0 although Ana's save exists, and gets version 1: the counters
        // are separate for each account.
        Assert.Equal(1, h.Api.PutSnapshot(b.Token, 0, "ben's save"));
        Assert.Equal("ana's save", h.Api.GetSnapshot(a.Token).Data);

        var started = h.Api.StartOrder(a.Token, "coins_small", "shared-client-id");
        // Another account's order answers NotFound, the same as an order that does not exist, so
        // the caller does not learn that the id is in use.
        Refused(PeloriErrorCodes.NotFound, () => h.Api.PayOrder(b.Token, started.OrderId));
        Refused(PeloriErrorCodes.NotFound, () => h.Api.CancelOrder(b.Token, started.OrderId));
        var paid = h.Api.PayOrder(a.Token, started.OrderId);
        // Knowing the transaction key is not enough; the order must belong to the token's account
        // as well.
        Refused(PeloriErrorCodes.NotFound, () => h.Api.FinishOrder(b.Token, paid.TransactionKey, true));
        Assert.Empty(h.Api.GetUnfinishedOrders(b.Token));
        Assert.Single(h.Api.GetUnfinishedOrders(a.Token));
        // The same client purchase id on another account is that account's own order.
        Assert.NotEqual(started.OrderId, h.Api.StartOrder(b.Token, "coins_small", "shared-client-id").OrderId);

        h.Api.Redeem(a.Token, "ONCE");
        // ONCE was added without limits, which gives one use per account and no total. Ana's use
        // therefore leaves Ben's untouched, and only her second try is refused.
        Assert.NotNull(h.Api.Redeem(b.Token, "ONCE"));
        Assert.Contains("you have reached", Refused(PeloriErrorCodes.ServerRejected, () => h.Api.Redeem(a.Token, "ONCE")).Message);

        Assert.Equal("Ana", h.Api.GetAccount(a.Token).DisplayName);
        Assert.Equal(b.AccountId, h.Api.GetAccount(b.Token).AccountId);
    }

    public static readonly TheoryData<string, string> TokenCalls = new()
    {
        { "embedded", "" }, { "embedded", "0000" }, { "embedded", "long" },
        { "http", "" }, { "http", "0000" }, { "http", "long" },
    };

    [Theory]
    [MemberData(nameof(TokenCalls))]
    public void Every_account_call_with_a_wrong_token_is_refused_and_changes_nothing(string kind, string tokenKind)
    {
        using var h = new ServicesHarness(kind);
        h.Operator.SetCatalog(ServicesHarness.CatalogJson);
        h.Operator.AddGiftCode(new GiftCodeTerms("ONCE", "{\"1\":1}"));
        var a = h.Guest();
        var order = h.Api.StartOrder(a.Token, "coins_small", "cp");
        // "long" is a label for a 4096-character token, which keeps the test's display name short;
        // the other kinds are used as the token itself.
        string bad = tokenKind == "long" ? new string('f', 4096) : tokenKind;

        // The telemetry call swaps the empty token for "0", because telemetry is also taken from
        // callers who have not signed in. The other calls get the bad token as it is.
        var calls = new Action[]
        {
            () => h.Api.GetAccount(bad),
            () => h.Api.AcceptLegal(bad),
            () => h.Api.GetSnapshot(bad),
            () => h.Api.PutSnapshot(bad, 0, "x"),
            () => h.Api.StartOrder(bad, "coins_small", "cp2"),
            () => h.Api.PayOrder(bad, order.OrderId),
            () => h.Api.CancelOrder(bad, order.OrderId),
            () => h.Api.GetUnfinishedOrders(bad),
            () => h.Api.FinishOrder(bad, "tx_x", true),
            () => h.Api.Redeem(bad, "ONCE"),
            () => h.Api.AppendTelemetry(bad == "" ? "0" : bad, "event", "{}"),
        };
        foreach (var call in calls)
            Refused(PeloriErrorCodes.InvalidToken, call);

        // One order, still started, proves three things: the refused start added none, and neither
        // the refused payment nor the refused cancellation touched the real one.
        Assert.Equal(OrderStates.Started, Assert.Single(h.Operator.ListOrders()).State);
        Assert.Equal(0, Assert.Single(h.Operator.ListGiftCodes()).Uses);
        Assert.Equal(0, h.Api.GetSnapshot(a.Token).Version);
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void Accepting_the_legal_documents_is_recorded_once(string kind)
    {
        using var h = new ServicesHarness(kind);
        var a = h.Guest();
        Assert.Null(h.Api.GetAccount(a.Token).LegalAcceptedAtMs);

        long at = h.Api.AcceptLegal(a.Token).LegalAcceptedAtMs!.Value;
        // Without this step both acceptances would carry the same time, and a second write over
        // the first would go unnoticed.
        h.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(at, h.Api.AcceptLegal(a.Token).LegalAcceptedAtMs);
        Assert.Equal(at, h.Api.GetAccount(a.Token).LegalAcceptedAtMs);
    }
}
