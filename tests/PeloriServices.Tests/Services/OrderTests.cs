/*
 * Follows orders from start through payment to finish or cancellation, and checks that a purchase
 * is granted once even when calls are repeated, raced or made after a restart. StartOrder ties an
 * order to the client purchase id, PayOrder gives it a transaction key, and GetUnfinishedOrders
 * lists paid orders until FinishOrder reports them handled. Every theory sets the catalogue before
 * it starts orders, since price and reward text are taken from there, and runs against each kind
 * of harness.
 */
using static PeloriServices.Tests.Services.ServiceAssert;

namespace PeloriServices.Tests.Services;

public class OrderTests
{
    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void An_order_is_granted_once_however_often_it_is_verified(string kind)
    {
        using var h = new ServicesHarness(kind);
        h.Operator.SetCatalog(ServicesHarness.CatalogJson);
        var a = h.Guest();

        var order = h.Api.StartOrder(a.Token, "coins_big", "c0ffee00c0ffee00c0ffee00c0ffee00");
        Assert.Equal(OrderStates.Started, order.State);
        Assert.Equal("4.99", order.PriceUsd);
        // A started order is not listed yet; payment is what puts it there.
        Assert.Empty(h.Api.GetUnfinishedOrders(a.Token));

        // A start sent again after a lost answer is the same order, not a second one.
        Assert.Equal(order.OrderId, h.Api.StartOrder(a.Token, "coins_big", order.ClientPurchaseId).OrderId);
        // A purchase id belongs to one product. Reusing it for another is an error, neither a
        // second order nor a silent answer with the first.
        Refused(PeloriErrorCodes.OrderState, () => h.Api.StartOrder(a.Token, "coins_small", order.ClientPurchaseId));

        var first = h.Api.PayOrder(a.Token, order.OrderId);
        var again = h.Api.PayOrder(a.Token, order.OrderId);
        Assert.StartsWith("tx_", first.TransactionKey);
        // The whole answers are compared, so a repeated verification must match in every field
        // that equality covers, not just in the key.
        Assert.Equal(first, again);
        Assert.Equal("{\"1\":3000,\"100\":2}", first.RewardJson);
        Assert.Equal(order.ClientPurchaseId, first.ClientPurchaseId);

        var pending = Assert.Single(h.Api.GetUnfinishedOrders(a.Token));
        Assert.Equal(first.TransactionKey, pending.TransactionKey);

        h.Api.FinishOrder(a.Token, first.TransactionKey, handled: true);
        Assert.Empty(h.Api.GetUnfinishedOrders(a.Token));
        // Verified again after it was handled: still the one transaction, and it stays handled.
        Assert.Equal(first.TransactionKey, h.Api.PayOrder(a.Token, order.OrderId).TransactionKey);
        // A late "not handled" must not bring back an order already handled, or the game would
        // grant it twice.
        h.Api.FinishOrder(a.Token, first.TransactionKey, handled: false);
        Assert.Empty(h.Api.GetUnfinishedOrders(a.Token));

        // Two accepted starts, one refused start and three payments have left a single order.
        var listed = Assert.Single(h.Operator.ListOrders());
        Assert.Equal(OrderStates.Finished, listed.State);
        Assert.Equal(first.TransactionKey, listed.TransactionKey);
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void Concurrent_verifications_of_one_order_give_one_transaction(string kind)
    {
        using var h = new ServicesHarness(kind);
        h.Operator.SetCatalog(ServicesHarness.CatalogJson);
        var a = h.Guest();
        var order = h.Api.StartOrder(a.Token, "coins_small", "0123456789abcdef0123456789abcdef");

        var keys = new System.Collections.Concurrent.ConcurrentBag<string>();
        Concurrently.Run(16, _ => keys.Add(h.Api.PayOrder(a.Token, order.OrderId).TransactionKey));

        // Sixteen answers must carry one key, and the list below must hold the order once, not
        // once per call.
        Assert.Single(keys.Distinct());
        Assert.Single(h.Api.GetUnfinishedOrders(a.Token));
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void Of_a_payment_and_a_cancellation_sent_at_once_exactly_one_takes_effect(string kind)
    {
        using var h = new ServicesHarness(kind);
        h.Operator.SetCatalog(ServicesHarness.CatalogJson);
        var a = h.Guest();
        // The purchase ids race0 to race7 differ because a repeated id would return the same order
        // instead of a new one.
        var orders = Enumerable.Range(0, 8).Select(i => h.Api.StartOrder(a.Token, "coins_small", $"race{i}").OrderId).ToArray();

        var paid = new System.Collections.Concurrent.ConcurrentDictionary<string, string>();
        var cancelled = new System.Collections.Concurrent.ConcurrentDictionary<string, bool>();
        Concurrently.Run(orders.Length * 2, i =>
        {
            // Calls 2k and 2k+1 share order k: 0 and 1 meet on the first order, 14 and 15 on the
            // last. The even one pays, the odd one cancels.
            string id = orders[i / 2];
            try
            {
                // The entry is stored after the call returns, so a refused call leaves none. The
                // loser's OrderState is expected and swallowed below; the filter lets other errors
                // through to fail the test.
                if (i % 2 == 0)
                    paid[id] = h.Api.PayOrder(a.Token, id).TransactionKey;
                else
                    cancelled[id] = h.Api.CancelOrder(a.Token, id).State == OrderStates.Cancelled;
            }
            catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.OrderState)
            {
            }
        });

        // Comparing the two flags with != fails both when payment and cancellation succeeded and
        // when both were refused.
        foreach (string id in orders)
            Assert.True(paid.ContainsKey(id) != cancelled.ContainsKey(id), $"order {id}: paid {paid.ContainsKey(id)}, cancelled {cancelled.ContainsKey(id)}");
        // Both sides are sorted because the race leaves the payment order open. Equality means the
        // unfinished list holds exactly the orders whose payment won.
        Assert.Equal(paid.Values.Order(), h.Api.GetUnfinishedOrders(a.Token).Select(o => o.TransactionKey).Order());
        foreach (var (id, key) in paid)
        {
            h.Api.FinishOrder(a.Token, key, handled: true);
            Refused(PeloriErrorCodes.OrderState, () => h.Api.CancelOrder(a.Token, id));
        }
        Assert.Empty(h.Api.GetUnfinishedOrders(a.Token));
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void Verified_orders_not_finished_as_handled_come_back_at_the_next_start(string kind)
    {
        using var h = new ServicesHarness(kind);
        h.Operator.SetCatalog(ServicesHarness.CatalogJson);
        var a = h.Guest();
        var paid1 = h.Api.PayOrder(a.Token, h.Api.StartOrder(a.Token, "coins_small", "cp1").OrderId);
        var paid2 = h.Api.PayOrder(a.Token, h.Api.StartOrder(a.Token, "coins_big", "cp2").OrderId);
        var cancelled = h.Api.CancelOrder(a.Token, h.Api.StartOrder(a.Token, "coins_small", "cp3").OrderId);
        h.Api.StartOrder(a.Token, "coins_small", "cp4"); // started, never paid

        // The token and the paid orders must outlive the clients. Of the four orders, the
        // cancelled one and the one never paid must stay off the list.
        h.Reopen();
        // Compared without sorting, so the list must give cp1 before cp2.
        Assert.Equal([paid1.TransactionKey, paid2.TransactionKey],
            h.Api.GetUnfinishedOrders(a.Token).Select(o => o.TransactionKey));

        // Not handled (the game kept it for recovery): delivered again. Handled: never again.
        h.Api.FinishOrder(a.Token, paid1.TransactionKey, handled: false);
        h.Api.FinishOrder(a.Token, paid2.TransactionKey, handled: true);
        h.Reopen();
        var left = Assert.Single(h.Api.GetUnfinishedOrders(a.Token));
        Assert.Equal(paid1.TransactionKey, left.TransactionKey);
        Assert.Equal(paid1.RewardJson, left.RewardJson);

        Assert.Equal(OrderStates.Cancelled, cancelled.State);
        // Cancelled and paid exclude each other in both directions. An unknown transaction key is
        // NotFound and, as the last line shows, leaves the list alone.
        Refused(PeloriErrorCodes.OrderState, () => h.Api.PayOrder(a.Token, cancelled.OrderId));
        Refused(PeloriErrorCodes.OrderState, () => h.Api.CancelOrder(a.Token, paid1.OrderId));
        Refused(PeloriErrorCodes.NotFound, () => h.Api.FinishOrder(a.Token, "tx_unknown", true));
        Assert.Single(h.Api.GetUnfinishedOrders(a.Token));
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void An_order_keeps_the_reward_text_of_its_product_when_the_catalogue_changes(string kind)
    {
        using var h = new ServicesHarness(kind);
        h.Operator.SetCatalog(ServicesHarness.CatalogJson);
        var a = h.Guest();
        var order = h.Api.StartOrder(a.Token, "coins_small", "cp1");
        var big = h.Api.StartOrder(a.Token, "coins_big", "cpB");

        // Revision 8 changes the price and reward of coins_small and drops coins_big, while one
        // order of each from revision 7 is still open.
        h.Operator.SetCatalog("""{"revision":8,"iap":[{"productId":"coins_small","priceUsd":"1.99","rewards":{"1":900}}]}""");
        // The reward stays 500 as it was at the start, not the new 900; an order started now gets
        // the new price.
        Assert.Equal("{\"1\":500}", h.Api.PayOrder(a.Token, order.OrderId).RewardJson);
        Assert.Equal("1.99", h.Api.StartOrder(a.Token, "coins_small", "cp2").PriceUsd);

        // A product no longer on sale cannot be ordered, and the refusal leaves no order behind.
        Refused(PeloriErrorCodes.ProductInvalid, () => h.Api.StartOrder(a.Token, "coins_big", "cp3"));
        // A start sent again still gets its order back, and is still refused for another product.
        Assert.Equal(big, h.Api.StartOrder(a.Token, "coins_big", "cpB"));
        // Here coins_small is on sale, so the refusal can come only from cpB already belonging to
        // coins_big.
        Refused(PeloriErrorCodes.OrderState, () => h.Api.StartOrder(a.Token, "coins_small", "cpB"));
        // The three are cp1, cpB and cp2. The refused cp3 and the repeated cpB added none.
        Assert.Equal(3, h.Operator.ListOrders().Count);
    }
}
