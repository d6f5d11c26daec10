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
}
