/*
 * Runs the operator commands in-process through Program.Run and reads what they print, against a
 * database file in a temporary folder of its own for each test case. Commands and an embedded API
 * work on that same file, so a test can write through one and check through the other. Run and
 * RunAudited add the --db option and insist on exit code 0, while a refusal comes out of
 * Program.Run as an exception. Disposing deletes the folder with the database and any backup in
 * it.
 */
using PeloriServices.Server;

namespace PeloriServices.Tests.Server;

/// <summary>The operator commands of the server executable, on a database file.</summary>
public sealed class OperatorCommandTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pelori-commands-tests-" + Guid.NewGuid().ToString("N"));
    private readonly string db;

    public OperatorCommandTests()
    {
        Directory.CreateDirectory(folder);
        // Just a path: the file first appears when a command or an API opens it, which the refusal
        // test relies on.
        db = Path.Combine(folder, "services.db");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Run(params string[] args)
    {
        var output = new StringWriter();
        // The exit code is checked before the text is handed back, so a caller only ever sees the
        // output of a command that succeeded.
        Assert.Equal(0, Program.Run([.. args, "--db", db], output));
        return output.ToString();
    }

    [Fact]
    public void Codes_and_the_catalogue_are_managed_from_the_command_line()
    {
        string catalog = Path.Combine(folder, "catalog.json");
        File.WriteAllText(catalog, """{"revision":4,"iap":[{"productId":"coins_small","priceUsd":"0.99","rewards":{"1":500}}]}""");
        Assert.Contains("catalogue revision 4 set", Run("catalog", "set", catalog));

        // Options left out show up as defaults in the listing: WELCOME names no --per-account and
        // gets 1, FOREVER names neither --total nor --expires and gets unlimited and never.
        Run("code", "add", "WELCOME", "--reward", "{\"1\":100}", "--expires", "2027-01-31T23:59:59Z", "--total", "50");
        Run("code", "add", "FOREVER", "--reward", "{\"100\":1}", "--per-account", "2");
        string list = Run("code", "list");
        Assert.Contains("WELCOME\tuses=0/50\tperAccount=1\texpires=2027-01-31T23:59:59Z\topen\treward={\"1\":100}", list);
        Assert.Contains("FOREVER\tuses=0/unlimited\tperAccount=2\texpires=never\topen", list);
        Assert.Contains("\tclosed\t", Run("code", "close", "WELCOME"));

        using (var api = new PeloriEmbeddedApi(db))
        {
            var token = api.CreateGuest("Player").Token;
            Assert.Equal("{\"100\":1}", api.Redeem(token, "FOREVER").RewardJson);
            // Paid but not finished, so the listing below shows the order as VERIFIED.
            api.PayOrder(token, api.StartOrder(token, "coins_small", "cp1").OrderId);
        }
        Assert.Contains("FOREVER\tuses=1/unlimited", Run("code", "list"));
        string orders = Run("orders", "list");
        Assert.Contains("\tVERIFIED\t", orders);
        Assert.Contains("product=coins_small\tprice=0.99\tclient=cp1\ttransaction=tx_", orders);
    }

    [Theory]
    [InlineData("code", "add", "X")]                                   // no reward
    [InlineData("code", "add", "X", "--reward", "{}", "--total", "0")]  // a limit below one
    [InlineData("code", "add", "X", "--reward", "{}", "--expires", "soon")]
    [InlineData("code", "frobnicate")]
    [InlineData("serve")]                                               // no --urls
    [InlineData("code", "list", "--colour", "red")]
    public void A_wrong_command_line_is_refused_before_anything_is_written(params string[] args)
    {
        Assert.Throws<UsageException>(() => Program.Run([.. args, "--db", db], TextWriter.Null));
        // Other tests get their database file from their first command, so its absence here shows
        // that the arguments were refused before a store was opened.
        Assert.False(File.Exists(db));
    }

    [Fact]
    public void A_refused_operator_request_exits_with_the_services_error()
    {
        Run("code", "add", "ONE", "--reward", "{\"1\":1}");
        // The exception passes straight through Program.Run, so the exit code check in Run is not
        // reached.
        var e = Assert.Throws<PeloriServiceException>(() => Run("code", "add", "ONE", "--reward", "{\"1\":1}"));
        Assert.Equal(PeloriErrorCodes.Duplicate, e.Code);
    }

    /// <summary>
    /// Like Run, with a writer for audit lines as well. A test passes the same writer to several
    /// commands, so their lines pile up in the order of the calls.
    /// </summary>
    private string RunAudited(StringWriter audit, params string[] args)
    {
        var output = new StringWriter();
        Assert.Equal(0, Program.Run([.. args, "--db", db], output, audit));
        return output.ToString();
    }

    [Fact]
    public void Listings_escape_what_players_typed_and_take_json()
    {
        Run("catalog", "set", WriteCatalog());
        using (var api = new PeloriEmbeddedApi(db))
            api.StartOrder(api.CreateGuest("P").Token, "coins_small", "cp1");
        // A row as an older server let it in: a client id that forges a line and clears the terminal.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE orders SET client_purchase_id = 'x\nord_fake\tFINISHED\u001b[2J\u200b';";
            // No WHERE is needed, as the table holds one order. The C# escapes are real characters
            // by now: a newline, a tab, an escape character and a zero-width space.
            cmd.ExecuteNonQuery();
        }

        string lines = Run("orders", "list");
        // One order must stay one line: a raw newline in the client id would make it two.
        Assert.Single(lines.TrimEnd('\n').Split('\n'));
        Assert.Contains("client=x\\u000aord_fake\\u0009FINISHED\\u001b[2J\\u200b", lines);
        Assert.DoesNotContain('\u001b', lines);

        string json = Run("orders", "list", "--json");
        Assert.DoesNotContain('\u001b', json);
        var order = System.Text.Json.JsonDocument.Parse(json).RootElement[0];
        // JSON escapes the same characters without loss: the raw text holds no escape character,
        // yet parsing gives back the stored id exactly.
        Assert.Equal("x\nord_fake\tFINISHED\u001b[2J\u200b", order.GetProperty("clientPurchaseId").GetString());
        Assert.Equal("coins_small", order.GetProperty("productId").GetString());
    }

    private string WriteCatalog()
    {
        string catalog = Path.Combine(folder, "catalog.json");
        File.WriteAllText(catalog, """{"revision":4,"iap":[{"productId":"coins_small","priceUsd":"0.99","rewards":{"1":500}}]}""");
        return catalog;
    }

    [Fact]
    public void Operators_back_up_delete_accounts_prune_and_migrate_with_an_audit_line_each()
    {
        var audit = new StringWriter();
        string keep, gone;
        using (var api = new PeloriEmbeddedApi(db))
        {
            keep = api.CreateGuest("Keep").Token;
            api.PutSnapshot(keep, 0, "kept");
            var g = api.CreateGuest("Gone");
            gone = g.Token;
            api.PutSnapshot(gone, 0, "theirs");
            api.AppendTelemetry(gone, "boot", "{}");
            api.AppendTelemetry(keep, "boot", "{}");
            // The command runs while the API still has the file open, so the next check also shows
            // that an open API honours the deletion at once.
            RunAudited(audit, "accounts", "delete", g.AccountId);
            Assert.Equal(PeloriErrorCodes.InvalidToken, Assert.Throws<PeloriServiceException>(() => api.GetSnapshot(gone)).Code);
            // Two events went in, one per account; the deleted account took its own along.
            Assert.Equal(1, ((SqlitePeloriStore)api.Store).CountTelemetry());
        }
        // The one event left was written a moment ago, so nothing is old enough to go.
        Assert.Contains("0 telemetry event(s)", RunAudited(audit, "prune", "--older-than", "30"));
        Assert.Contains("nothing to do", RunAudited(audit, "migrate"));
        string copy = Path.Combine(folder, "copy.db");
        RunAudited(audit, "backup", "--out", copy);
        RunAudited(audit, "code", "add", "ANY", "--reward", "{\"1\":1}", "--per-account", "unlimited");

        // The copy is opened as a database in its own right, and the token issued by the first one
        // works there.
        using (var restored = new PeloriEmbeddedApi(copy))
            Assert.Equal("kept", restored.GetSnapshot(keep).Data);
        // Run passes no audit writer, so this listing adds nothing to the lines counted below.
        Assert.Contains("perAccount=unlimited", Run("code", "list"));
        string[] lines = audit.ToString().TrimEnd().Split('\n');
        string[] actions = ["accounts delete", "prune", "migrate", "backup", "code add"];
        // Five audited commands, five lines, in order: the prune that removed nothing and the
        // migrate with nothing to do leave theirs too.
        Assert.Equal(actions.Length, lines.Length);
        for (int i = 0; i < actions.Length; i++)
            Assert.StartsWith("[Audit] cli " + actions[i] + " ", lines[i]);
    }
}
