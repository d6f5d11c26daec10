using PeloriServices.Server;
using static PeloriServices.Tests.Services.ServiceAssert;

namespace PeloriServices.Tests.Services;

/// <summary>Tokens given up by a client (an account forgotten on a computer) or revoked by the operator.</summary>
public class TokenRevokeTests
{
    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void A_revoked_token_stops_working_and_the_accounts_other_tokens_keep_working(string kind)
    {
        using var h = new ServicesHarness(kind);
        var first = h.Guest("Lani");
        h.Api.PutSnapshot(first.Token, 0, "kept");
        var second = ((IPeloriTransferApi)h.Api).RedeemTransferCode(((IPeloriTransferApi)h.Api).IssueTransferCode(first.Token).Code);
        var third = ((IPeloriTransferApi)h.Api).RedeemTransferCode(((IPeloriTransferApi)h.Api).IssueTransferCode(first.Token).Code);
        var tokens = (IPeloriTokenApi)h.Api;

        tokens.RevokeToken(first.Token);
        tokens.RevokeToken(first.Token);   // asked again after a lost answer
        tokens.RevokeToken(second.Token);
        h.Reopen();

        foreach (string gone in new[] { first.Token, second.Token })
        {
            Refused(PeloriErrorCodes.InvalidToken, () => h.Api.GetAccount(gone));
            Refused(PeloriErrorCodes.InvalidToken, () => h.Api.GetSnapshot(gone));
        }
        Assert.Equal("kept", h.Api.GetSnapshot(third.Token).Data);
        Assert.Equal(first.AccountId, h.Api.GetAccount(third.Token).AccountId);
    }

    [Fact]
    public void The_operator_revokes_every_token_of_an_account_and_keeps_its_data()
    {
        using var h = new ServicesHarness("http");
        var a = h.Guest();
        var other = h.Guest();
        var b = ((IPeloriTransferApi)h.Api).RedeemTransferCode(((IPeloriTransferApi)h.Api).IssueTransferCode(a.Token).Code);
        h.Api.PutSnapshot(a.Token, 0, "data");

        var output = new StringWriter();
        Assert.Equal(0, Program.Run(["accounts", "revoke", a.AccountId, "--db", h.DatabasePath], output));

        Assert.Contains("2 token(s) revoked", output.ToString());
        Refused(PeloriErrorCodes.InvalidToken, () => h.Api.GetAccount(a.Token));
        Refused(PeloriErrorCodes.InvalidToken, () => h.Api.GetAccount(b.Token));
        Assert.Equal(other.AccountId, h.Api.GetAccount(other.Token).AccountId);
        Assert.Throws<PeloriServiceException>(() => Program.Run(["accounts", "revoke", "no-such-account", "--db", h.DatabasePath], TextWriter.Null));
    }

    public static readonly TheoryData<string> Stores = new() { "embedded", "postgres" };

    [Theory]
    [MemberData(nameof(Stores))]
    public void With_an_idle_expiry_a_token_unused_that_long_stops_working_and_one_in_use_keeps_working(string kind)
    {
        using var h = new ServicesHarness(kind);
        using var idle = new PeloriEmbeddedApi(h.DatabasePath, h.Clock) { TokenIdleExpiry = TimeSpan.FromDays(30) };
        var used = idle.CreateGuest("Used");
        var left = idle.CreateGuest("Left");

        for (int i = 0; i < 3; i++)
        {
            h.Clock.Advance(TimeSpan.FromDays(20));
            Assert.Equal(used.AccountId, idle.GetAccount(used.Token).AccountId);
        }

        Refused(PeloriErrorCodes.InvalidToken, () => idle.GetSnapshot(left.Token));
        Refused(PeloriErrorCodes.InvalidToken, () => idle.PutSnapshot(left.Token, 0, "x"));
        // Off unless a server sets it: a guest's token is its only key.
        Assert.Equal(left.AccountId, h.Api.GetAccount(left.Token).AccountId);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_server_keeping_tokens_drops_one_it_revokes_at_once_and_one_revoked_elsewhere_within_the_lifetime(string kind)
    {
        using var h = new ServicesHarness(kind);
        using var server = new PeloriEmbeddedApi(h.DatabasePath, h.Clock) { CacheTokens = true };
        using var other = new PeloriEmbeddedApi(h.DatabasePath, h.Clock) { CacheTokens = true };
        var here = server.CreateGuest("Here");
        var there = server.CreateGuest("There");
        server.PutSnapshot(here.Token, 0, "a");
        server.PutSnapshot(there.Token, 0, "b");

        server.RevokeToken(here.Token);
        Refused(PeloriErrorCodes.InvalidToken, () => server.GetSnapshot(here.Token));
        Refused(PeloriErrorCodes.InvalidToken, () => server.PutSnapshot(here.Token, 1, "again"));

        other.RevokeToken(there.Token);
        h.Clock.Advance(TokenCache.Lifetime);
        Refused(PeloriErrorCodes.InvalidToken, () => server.GetSnapshot(there.Token));
        Refused(PeloriErrorCodes.InvalidToken, () => server.PutSnapshot(there.Token, 1, "again"));
        Refused(PeloriErrorCodes.InvalidToken, () => server.GetAccount(there.Token));
    }

    [Fact]
    public void A_write_for_an_account_deleted_while_a_server_kept_its_token_is_refused_and_leaves_nothing()
    {
        using var h = new ServicesHarness("postgres");
        using var server = new PeloriEmbeddedApi(h.DatabasePath, h.Clock) { CacheTokens = true };
        h.Operator.SetCatalog(ServicesHarness.CatalogJson);
        var g = server.CreateGuest("Gone");
        server.PutSnapshot(g.Token, 0, "a");

        ((PeloriEmbeddedApi)h.Operator).DeleteAccount(g.AccountId);

        // The clock here stands still, so the server still holds the token: the database refuses the write.
        Refused(PeloriErrorCodes.InvalidToken, () => server.PutSnapshot(g.Token, 0, "after"));
        Refused(PeloriErrorCodes.InvalidToken, () => server.StartOrder(g.Token, "coins_small", "p1"));
        Assert.Equal(0, server.GetSnapshot(g.Token).Version);
    }
}
