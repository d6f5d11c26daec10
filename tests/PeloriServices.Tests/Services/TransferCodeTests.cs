/*
 * Follows a transfer code from issue to redemption, which yields a second token for the same
 * account. Most tests run in-process and over HTTP, with the harness's clock advanced by hand to
 * reach expiry. Success, age, a newer code or too many wrong secrets each end a code, and all of
 * these show the caller the same TransferInvalid error. The last two tests work on the embedded
 * database file directly, to check what is stored and how an older schema is upgraded.
 */
using Microsoft.Data.Sqlite;
using static PeloriServices.Tests.Services.ServiceAssert;

namespace PeloriServices.Tests.Services;

/// <summary>Transfer codes: an account carried to another machine, once, briefly, with few tries.</summary>
public class TransferCodeTests
{
    /// <summary>
    /// Both kinds of client must implement the transfer interface as well; one that did not would
    /// fail here with an InvalidCastException.
    /// </summary>
    static IPeloriTransferApi Transfer(ServicesHarness h) => (IPeloriTransferApi)h.Api;

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void A_code_signs_another_machine_in_to_the_same_account_once(string kind)
    {
        using var h = new ServicesHarness(kind);
        var a = h.Guest("Mele");
        h.Api.PutSnapshot(a.Token, 0, "{\"from\":\"a\"}");

        var code = Transfer(h).IssueTransferCode(a.Token);
        // The alphabet leaves out I, L, O, 0 and 1, which are easily misread when a code is copied
        // by hand.
        Assert.Matches("^[A-HJKMNP-Z2-9]{5}-[A-HJKMNP-Z2-9]{5}$", code.Code);
        Assert.Equal(h.Clock.NowMs + PeloriTransferCodes.LifetimeMs, code.ExpiresAtMs);

        // Typed loosely on the other machine: lower case, spaces instead of the dash.
        var b = Transfer(h).RedeemTransferCode(" " + code.Code.ToLowerInvariant().Replace("-", " ") + " ");
        Assert.Equal(a.AccountId, b.AccountId);
        Assert.Equal("Mele", b.DisplayName);
        // Redeeming issues a new token and does not hand over the first machine's.
        Assert.NotEqual(a.Token, b.Token);
        Assert.Matches("^[0-9a-f]{64}$", b.Token);

        // Both machines now reach the one account; the first keeps its token.
        Assert.Equal("{\"from\":\"a\"}", h.Api.GetSnapshot(b.Token).Data);
        // Base 1 is the version the first machine wrote: both tokens share one snapshot and one
        // version count.
        Assert.Equal(2, h.Api.PutSnapshot(b.Token, 1, "{\"from\":\"b\"}"));
        Assert.Equal("{\"from\":\"b\"}", h.Api.GetSnapshot(a.Token).Data);
        Assert.Equal(a.AccountId, h.Api.GetAccount(b.Token).AccountId);

        Refused(PeloriErrorCodes.TransferInvalid, () => Transfer(h).RedeemTransferCode(code.Code));
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void A_code_expires_and_a_newer_code_replaces_the_older(string kind)
    {
        using var h = new ServicesHarness(kind);
        var a = h.Guest();
        var first = Transfer(h).IssueTransferCode(a.Token);
        var second = Transfer(h).IssueTransferCode(a.Token);
        Refused(PeloriErrorCodes.TransferInvalid, () => Transfer(h).RedeemTransferCode(first.Code));

        // The end of the lifetime is exclusive: at exactly LifetimeMs the code is already refused,
        // while the third code below still works one millisecond earlier.
        h.Clock.Advance(TimeSpan.FromMilliseconds(PeloriTransferCodes.LifetimeMs));
        Refused(PeloriErrorCodes.TransferInvalid, () => Transfer(h).RedeemTransferCode(second.Code));

        var third = Transfer(h).IssueTransferCode(a.Token);
        h.Clock.Advance(TimeSpan.FromMilliseconds(PeloriTransferCodes.LifetimeMs - 1));
        Assert.Equal(a.AccountId, Transfer(h).RedeemTransferCode(third.Code).AccountId);
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void Wrong_tries_of_a_codes_secret_spend_it(string kind)
    {
        using var h = new ServicesHarness(kind);
        var a = h.Guest();
        var code = Transfer(h).IssueTransferCode(a.Token);
        // A code is a four-character id followed by a six-character secret, and the dash falls
        // inside the secret: ABCDE-FGHJK splits into ABCD and EFGHJK.
        string id = code.Code[..4];
        string secret = code.Code[4..].Replace("-", "");
        for (int i = 0; i < PeloriTransferCodes.MaxAttempts; i++)
        {
            // Another secret under the same id: each try counts against this code.
            string wrong = new(secret.Select(c => c == 'A' ? 'B' : 'A').ToArray());
            // The flip above makes each of the first five characters differ from the real secret,
            // so no guess can be right by chance. The last character then makes every try
            // distinct: EFGHJK gives AAAAA2, AAAAA3 and so on. The digits stay within the code
            // alphabet for up to eight attempts.
            wrong = wrong[..5] + (char)('2' + i);
            Refused(PeloriErrorCodes.TransferInvalid, () => Transfer(h).RedeemTransferCode(id + wrong));
        }
        // The clock has not moved, so the correct code is refused because of the wrong tries and
        // not because of its age.
        Refused(PeloriErrorCodes.TransferInvalid, () => Transfer(h).RedeemTransferCode(code.Code));
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void Codes_need_a_signed_in_account_and_odd_input_is_refused_alike(string kind)
    {
        using var h = new ServicesHarness(kind);
        Refused(PeloriErrorCodes.InvalidToken, () => Transfer(h).IssueTransferCode("not-a-token"));
        Refused(PeloriErrorCodes.InvalidToken, () => Transfer(h).IssueTransferCode(""));
        // Covers empty, short and overlong input, characters outside the alphabet, and SQL text.
        // One shared error code keeps malformed input indistinguishable from an unknown code.
        foreach (string odd in new[] { "", "ABCDE", "ABCDE-FGHJK-M", "ABCDE-FGHJ0", "ABCDE-FGHJ1", "'; DROP TABLE accounts; --", new string('A', 40) })
            Refused(PeloriErrorCodes.TransferInvalid, () => Transfer(h).RedeemTransferCode(odd));
    }

    [Fact]
    public void The_secret_part_is_kept_only_as_a_hash()
    {
        using var h = new ServicesHarness("embedded");
        var a = h.Guest();
        var code = Transfer(h).IssueTransferCode(a.Token);
        string secret = code.Code.Replace("-", "")[PeloriTransferCodes.IdLength..];
        SqliteConnection.ClearAllPools();
        byte[] file = File.ReadAllBytes(h.DatabasePath);
        string wal = h.DatabasePath + "-wal";
        // Recent writes may still be only in the write-ahead log, so searching the main file alone
        // could pass without looking at the new row.
        if (File.Exists(wal)) file = [.. file, .. File.ReadAllBytes(wal)];
        // Decoding as ASCII turns other bytes into question marks, which no secret contains, and
        // leaves a stored plain secret readable.
        Assert.DoesNotContain(secret, System.Text.Encoding.ASCII.GetString(file), StringComparison.Ordinal);
    }

    [Fact]
    public void A_database_of_the_first_format_gains_the_transfer_tables_and_keeps_its_accounts()
    {
        using var h = new ServicesHarness("embedded");
        var a = h.Guest();
        // As the first format left it: no transfer tables, user_version 1.
        using (var c = new SqliteConnection("Data Source=" + h.DatabasePath))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // SQLite leaves user_version to the application; setting it back to 1 along with the
            // drops makes the next opening treat the file as the old format.
            cmd.CommandText = "DROP TABLE account_tokens; DROP TABLE transfer_codes; PRAGMA user_version=1;";
            cmd.ExecuteNonQuery();
        }
        // Closing a connection only returns it to the pool; clearing the pools makes the reopen
        // start on new connections.
        SqliteConnection.ClearAllPools();
        h.Reopen();
        // The guest's first token must still work although account_tokens was dropped with its
        // rows.
        Assert.Equal(a.AccountId, h.Api.GetAccount(a.Token).AccountId);
        var code = Transfer(h).IssueTransferCode(a.Token);
        Assert.Equal(a.AccountId, Transfer(h).RedeemTransferCode(code.Code).AccountId);
    }
}
