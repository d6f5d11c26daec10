/*
 * Holds gift codes to the same rules on every kind of service the harness lists in Kinds. A test
 * adds codes through h.Operator, redeems them through h.Api, and then reads the uses back from the
 * operator's listing, which tells whether a refused or repeated call was counted. The races go
 * through Concurrently, which releases its threads together and rethrows what they throw. Expiry
 * follows the harness's clock, which a test moves by hand, so nothing has to wait.
 */
using System.Collections.Concurrent;
using static PeloriServices.Tests.Services.ServiceAssert;

namespace PeloriServices.Tests.Services;

public class GiftCodeTests
{
    private const int Racers = 32;

    /// <summary>32 redemptions at once; the outcome of each, success or the refusal's code and message.</summary>
    private static List<(bool Ok, string Code, string Message)> RedeemAtOnce(IPeloriApi api, IReadOnlyList<string> tokens,
        string code)
    {
        // Filled from many threads, in no set order, so a result cannot be traced back to its
        // token by position.
        var results = new ConcurrentBag<(bool, string, string)>();
        Concurrently.Run(tokens.Count, i =>
        {
            try
            {
                var r = api.Redeem(tokens[i], code);
                // On success the second and third fields carry the transaction key and the reward,
                // not a code and a message; the callers compare them as such.
                results.Add((true, r.TransactionKey, r.RewardJson));
            }
            catch (PeloriServiceException e)
            {
                // Only refusals by the service are outcomes. Another exception reaches
                // Concurrently and fails the test.
                results.Add((false, e.Code, e.Message));
            }
        });
        return results.ToList();
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void Thirty_two_accounts_at_once_never_pass_the_total_limit(string kind)
    {
        using var h = new ServicesHarness(kind);
        // Every racer is a different account redeeming once, so only the total limit can refuse: 5
        // succeed and 27 do not.
        h.Operator.AddGiftCode(new GiftCodeTerms("ISLAND5", "{\"1\":250}", TotalLimit: 5));
        var tokens = Enumerable.Range(0, Racers).Select(i => h.Guest("P" + i).Token).ToList();

        var results = RedeemAtOnce(h.Api, tokens, "ISLAND5");

        var granted = results.Where(r => r.Ok).ToList();
        Assert.Equal(5, granted.Count);
        // Each grant has a transaction key of its own; a shared one would mean that two accounts
        // got the same grant.
        Assert.Equal(5, granted.Select(r => r.Code).Distinct().Count());
        Assert.All(granted, r => Assert.Equal("{\"1\":250}", r.Message));
        Assert.All(results.Where(r => !r.Ok), r =>
        {
            Assert.Equal(PeloriErrorCodes.ServerRejected, r.Code);
            Assert.Contains("usage limit reached", r.Message);
        });
        Assert.Equal(5, Assert.Single(h.Operator.ListGiftCodes()).Uses);
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void One_account_redeeming_thirty_two_times_at_once_never_passes_its_own_limit(string kind)
    {
        using var h = new ServicesHarness(kind);
        // A total of 100 is out of reach for 32 attempts, which leaves the account's limit of 3 as
        // the reason for the 29 refusals.
        h.Operator.AddGiftCode(new GiftCodeTerms("THRICE", "{\"coins\":10}", PerAccountLimit: 3, TotalLimit: 100));
        string token = h.Guest().Token;

        var results = RedeemAtOnce(h.Api, Enumerable.Repeat(token, Racers).ToList(), "THRICE");

        Assert.Equal(3, results.Count(r => r.Ok));
        Assert.All(results.Where(r => !r.Ok), r =>
        {
            Assert.Equal(PeloriErrorCodes.ServerRejected, r.Code);
            Assert.Contains("you have reached", r.Message);
        });
        // Another account still has its own three.
        Assert.NotNull(h.Api.Redeem(h.Guest().Token, "THRICE"));
        // Three uses by the first account and one by the second; refused attempts are not counted.
        Assert.Equal(4, Assert.Single(h.Operator.ListGiftCodes()).Uses);
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void Expired_closed_unknown_and_badly_sized_codes_are_refused_with_their_codes(string kind)
    {
        using var h = new ServicesHarness(kind);
        h.Operator.AddGiftCode(new GiftCodeTerms("SUNSET", "{\"1\":5}", ExpiresAtMs: h.Clock.NowMs + 60_000, PerAccountLimit: null));
        h.Operator.AddGiftCode(new GiftCodeTerms("SHUT", "{\"1\":5}"));
        string token = h.Guest().Token;

        Assert.Equal("{\"1\":5}", h.Api.Redeem(token, "SUNSET").RewardJson);
        // Moves the clock by exactly the 60,000 ms the code had left, so the moment of expiry
        // itself already counts as expired.
        h.Clock.Advance(TimeSpan.FromMinutes(1));
        // Expired and closed are told apart: the game words them differently.
        Assert.Contains("expired", Refused(PeloriErrorCodes.RedeemExpired, () => h.Api.Redeem(token, "SUNSET")).Message);

        h.Operator.CloseGiftCode("SHUT");
        Assert.Contains("closed", Refused(PeloriErrorCodes.ActivityUnavailable, () => h.Api.Redeem(token, "SHUT")).Message);

        Assert.Contains("not found", Refused(PeloriErrorCodes.RedeemInvalidCode, () => h.Api.Redeem(token, "SHUTE")).Message);
        // A code of exactly the greatest length is looked up and not found; one character more is
        // refused for its length.
        Refused(PeloriErrorCodes.RedeemInvalidCode, () => h.Api.Redeem(token, new string('X', PeloriLimits.GiftCode)));
        Assert.Contains("too long", Refused(PeloriErrorCodes.EmptyInput,
            () => h.Api.Redeem(token, new string('X', PeloriLimits.GiftCode + 1))).Message);
        // Outer spaces are dropped before the check, so two spaces are an empty code.
        Assert.Contains("is empty", Refused(PeloriErrorCodes.EmptyInput, () => h.Api.Redeem(token, "  ")).Message);
        Refused(PeloriErrorCodes.NotFound, () => h.Operator.CloseGiftCode("NOPE"));

        var codes = h.Operator.ListGiftCodes().ToDictionary(c => c.Code);
        Assert.Equal(1, codes["SUNSET"].Uses);
        Assert.Equal(0, codes["SHUT"].Uses);
        Assert.True(codes["SHUT"].Closed);
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void Bad_gift_codes_are_not_added(string kind)
    {
        using var h = new ServicesHarness(kind);
        h.Operator.AddGiftCode(new GiftCodeTerms("TWICE", "{\"1\":1}"));

        Refused(PeloriErrorCodes.Duplicate, () => h.Operator.AddGiftCode(new GiftCodeTerms("TWICE", "{\"1\":2}")));
        Refused(PeloriErrorCodes.BadRequest, () => h.Operator.AddGiftCode(new GiftCodeTerms("BROKEN", "{\"1\":")));
        // Adding refuses outer spaces, although redeeming ignores them.
        Refused(PeloriErrorCodes.BadRequest, () => h.Operator.AddGiftCode(new GiftCodeTerms(" PADDED", "{\"1\":1}")));
        Refused(PeloriErrorCodes.BadRequest, () => h.Operator.AddGiftCode(new GiftCodeTerms("ZERO", "{\"1\":1}", TotalLimit: 0)));
        Refused(PeloriErrorCodes.PayloadTooLarge,
            () => h.Operator.AddGiftCode(new GiftCodeTerms(new string('L', PeloriLimits.GiftCode + 1), "{\"1\":1}")));
        // Valid JSON, a quoted string, so the size is what is wrong: the two quotes put it two
        // bytes over the limit.
        Refused(PeloriErrorCodes.PayloadTooLarge, () => h.Operator.AddGiftCode(
            new GiftCodeTerms("HUGE", "\"" + new string('r', PeloriLimits.RewardJsonBytes) + "\"")));

        var only = Assert.Single(h.Operator.ListGiftCodes());
        // The reward of the first TWICE: the refused duplicate did not overwrite it.
        Assert.Equal("{\"1\":1}", only.RewardJson);
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void Codes_are_matched_ignoring_letter_case_and_outer_spaces(string kind)
    {
        using var h = new ServicesHarness(kind);
        h.Operator.AddGiftCode(new GiftCodeTerms("ALOHA2026", "{\"1\":40}", PerAccountLimit: 1));
        // Accented letters, because matching that folds only ASCII case would miss the redemption
        // of "ÉBÈNE" below.
        h.Operator.AddGiftCode(new GiftCodeTerms("Ébène", "{\"1\":2}"));
        string token = h.Guest().Token;

        var r = h.Api.Redeem(token, "  aloha2026 ");
        // The answer carries the code as it was added, not as the player typed it.
        Assert.Equal("ALOHA2026", r.Code);
        Assert.Equal("{\"1\":40}", r.RewardJson);
        // Another spelling is still the same code, so it runs into the limit of one that the first
        // redemption used up.
        Assert.Contains("you have reached", Refused(PeloriErrorCodes.ServerRejected, () => h.Api.Redeem(token, "Aloha2026")).Message);
        Assert.Equal("Ébène", h.Api.Redeem(token, "ÉBÈNE").Code);
        Refused(PeloriErrorCodes.Duplicate, () => h.Operator.AddGiftCode(new GiftCodeTerms("aloha2026", "{\"1\":1}")));
        h.Operator.CloseGiftCode("aloha2026");
        Assert.True(h.Operator.ListGiftCodes().Single(c => c.Code == "ALOHA2026").Closed);
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void A_redemption_asked_again_with_its_request_id_gets_the_first_answer_also_after_a_restart(string kind)
    {
        using var h = new ServicesHarness(kind);
        // The total of 2 leaves one use free, so the second account's refusal below cannot come
        // from the total.
        h.Operator.AddGiftCode(new GiftCodeTerms("TIDE", "{\"1\":75}", ExpiresAtMs: h.Clock.NowMs + 60_000, PerAccountLimit: 1, TotalLimit: 2));
        var a = h.Guest();
        var b = h.Guest();
        string id = "0123456789abcdef0123456789abcdef";

        var first = h.Api.Redeem(a.Token, "TIDE", id);
        // Its own use has reached the code's limit for the account: a repeat is still the first answer.
        Assert.Equal(first, h.Api.Redeem(a.Token, "TIDE", id));
        // The first answer must outlast the restart, so it cannot be kept in memory alone.
        h.Reopen();
        // Past the expiry one minute after the start, and the code is closed next: a new
        // redemption would fail on both counts, but the repeat still gets its first answer.
        h.Clock.Advance(TimeSpan.FromMinutes(5));
        h.Operator.CloseGiftCode("TIDE");
        var again = h.Api.Redeem(a.Token, "tide", id);

        Assert.Equal(first, again);
        // The same id of another account is that account's own request.
        Refused(PeloriErrorCodes.ActivityUnavailable, () => h.Api.Redeem(b.Token, "TIDE", id));
        Assert.Equal(1, h.Operator.ListGiftCodes().Single().Uses);
        // An id belongs to the code it was first used with; with another code it is a bad request,
        // even before anyone asks whether OTHER exists.
        Refused(PeloriErrorCodes.BadRequest, () => h.Api.Redeem(a.Token, "OTHER", id));
        foreach (string bad in new[] { "", new string('a', PeloriLimits.RequestId + 1), "id with space", "id\u0000" })
            Refused(PeloriErrorCodes.BadRequest, () => h.Api.Redeem(a.Token, "TIDE", bad));
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void Thirty_two_repeats_of_one_request_at_once_count_one_use(string kind)
    {
        using var h = new ServicesHarness(kind);
        // With no limit per account, a repeat taken for a new redemption would succeed, and the
        // uses would give it away.
        h.Operator.AddGiftCode(new GiftCodeTerms("ONCE", "{\"1\":9}", PerAccountLimit: null));
        string token = h.Guest().Token;
        var keys = new ConcurrentBag<string>();

        Concurrently.Run(Racers, _ => keys.Add(h.Api.Redeem(token, "ONCE", "req-1").TransactionKey));

        // All 32 calls must succeed and return the one transaction key; a refusal would come out
        // of Concurrently.
        Assert.Single(keys.Distinct());
        Assert.Equal(1, h.Operator.ListGiftCodes().Single().Uses);
    }
}
