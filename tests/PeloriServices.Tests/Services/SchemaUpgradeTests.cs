/*
 * Creates a database with the current code, alters it from outside with plain SQL, then opens it
 * again to see whether it is upgraded or refused. The harness is closed before each alteration, so
 * the store does not hold the file meanwhile. The embedded kind is used because these checks need
 * direct access to the SQLite file.
 */
using Microsoft.Data.Sqlite;

namespace PeloriServices.Tests.Services;

/// <summary>Database files of earlier versions upgrade in place; a newer one is refused untouched.</summary>
public class SchemaUpgradeTests
{
    private static void Sql(string path, string sql)
    {
        // Without pooling, disposing really closes the file, so no idle handle lingers when the
        // store opens it or the folder is deleted.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_file_of_the_version_before_keeps_its_data_and_gains_request_ids_and_code_keys()
    {
        using var h = new ServicesHarness("embedded");
        h.Operator.AddGiftCode(new GiftCodeTerms("KOA", "{\"1\":3}", PerAccountLimit: 2));
        var a = h.Guest();
        h.Api.Redeem(a.Token, "KOA");
        h.Api.PutSnapshot(a.Token, 0, "old");
        h.Close();
        // The file as the version before wrote it.
        Sql(h.DatabasePath, """
            DROP INDEX redemptions_by_account; DROP INDEX gift_codes_by_key; DROP TRIGGER redemptions_count_use;
            CREATE INDEX redemptions_by_code_account ON redemptions(code, account_id);
            CREATE INDEX orders_by_account_state ON orders(account_id, state);
            ALTER TABLE redemptions DROP COLUMN request_id; ALTER TABLE gift_codes DROP COLUMN code_key;
            INSERT INTO gift_codes(code, reward_json, created_at) VALUES ('Koa', '{"1":4}', 9000000000000000);
            PRAGMA user_version = 2;
            """);

        h.Reopen();

        Assert.Equal(SqlitePeloriStore.SchemaVersion, SqlitePeloriStore.ReadSchemaVersion(h.DatabasePath));
        Assert.Equal("old", h.Api.GetSnapshot(a.Token).Data);
        // "koa" matches neither spelling exactly, so the older KOA is chosen. Sending r1 again
        // must return the same redemption.
        var r = h.Api.Redeem(a.Token, "koa", "r1");
        Assert.Equal(r, h.Api.Redeem(a.Token, "koa", "r1"));
        // Two codes of one key from before keys: the code as typed, else the oldest.
        Assert.Equal("KOA", r.Code);
        Assert.Equal("Koa", h.Api.Redeem(a.Token, "Koa", "r2").Code);
        // One use from before the upgrade plus r1 makes two; the repeat of r1 and the use of Koa
        // do not count here.
        Assert.Equal(2, h.Operator.ListGiftCodes().Single(g => g.Code == "KOA").Uses);
    }

    [Fact]
    public void A_file_of_a_newer_version_is_refused_and_left_as_it_was()
    {
        using var h = new ServicesHarness("embedded");
        h.Guest();
        h.Close();
        Sql(h.DatabasePath, "PRAGMA user_version = 99;");

        var e = Assert.Throws<PeloriServiceException>(() => new PeloriEmbeddedApi(h.DatabasePath));
        Assert.Contains("newer", e.Message);
        // Still 99: the refusal came without the version being rewritten.
        Assert.Equal(99, SqlitePeloriStore.ReadSchemaVersion(h.DatabasePath));
    }
}
