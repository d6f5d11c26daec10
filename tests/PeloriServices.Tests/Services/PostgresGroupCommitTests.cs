using static PeloriServices.Tests.Services.ServiceAssert;

namespace PeloriServices.Tests.Services;

/// <summary>
/// On PostgreSQL, one-statement writes that arrive together are committed together: each must still answer
/// for itself, once, and a write the database refuses must fail alone.
/// </summary>
public class PostgresGroupCommitTests
{
    [Fact]
    public void Writes_arriving_together_each_answer_once_for_themselves_and_a_refused_one_fails_alone()
    {
        using var h = new ServicesHarness("postgres");
        // A server keeping tokens, so the deleted account's writes reach the database and are refused there.
        using var server = new PeloriEmbeddedApi(h.DatabasePath, h.Clock) { CacheTokens = true };
        h.Operator.SetCatalog(ServicesHarness.CatalogJson);
        h.Operator.AddGiftCode(new GiftCodeTerms("OPENDAY", "{\"1\":7}", PerAccountLimit: null));
        var players = Enumerable.Range(0, 24).Select(i => server.CreateGuest("P" + i)).ToArray();
        var gone = server.CreateGuest("Gone");
        server.PutSnapshot(gone.Token, 0, "before");
        ((PeloriEmbeddedApi)h.Operator).DeleteAccount(gone.AccountId);

        var orders = new string[players.Length];
        var redemptions = new string[players.Length];
        for (int round = 0; round < 3; round++)
            Concurrently.Run(players.Length + 8, i =>
            {
                if (i >= players.Length)
                {
                    Refused(PeloriErrorCodes.InvalidToken, () => server.PutSnapshot(gone.Token, 0, "after"));
                    Refused(PeloriErrorCodes.InvalidToken, () => server.StartOrder(gone.Token, "coins_small", $"gone{i}"));
                    Refused(PeloriErrorCodes.InvalidToken, () => server.Redeem(gone.Token, "OPENDAY", $"gone{i}"));
                    return;
                }
                var p = players[i];
                Assert.Equal(round + 1, server.PutSnapshot(p.Token, round, $"round {round}"));
                // Sent again each round, as after a lost answer: the first order and the first redemption.
                string order = server.StartOrder(p.Token, "coins_small", $"cpid{i}").OrderId;
                string redemption = server.Redeem(p.Token, "OPENDAY", $"req{i}").TransactionKey;
                Assert.Equal(orders[i] ??= order, order);
                Assert.Equal(redemptions[i] ??= redemption, redemption);
            });

        foreach (var p in players)
        {
            Assert.Equal(3, server.GetSnapshot(p.Token).Version);
            Assert.Equal("round 2", server.GetSnapshot(p.Token).Data);
        }
        Assert.Equal(players.Length, h.Operator.ListOrders().Count);
        Assert.Equal(players.Length, Assert.Single(h.Operator.ListGiftCodes()).Uses);
    }
}
