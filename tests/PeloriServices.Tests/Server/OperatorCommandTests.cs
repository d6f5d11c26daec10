/*
 * Runs operator commands in-process through Program.Run, on a database file in a temporary folder
 * that is deleted afterwards. Run adds --db to the arguments, demands exit code 0 and returns the
 * printed text, which the tests search for tab-separated fields. Successive commands share their
 * state through that file, and an embedded API opened on it plays the game between two commands.
 * Refused commands show up as exceptions thrown by Program.Run.
 */
using PeloriServices.Server;

namespace PeloriServices.Tests.Server;

/// <summary>The operator commands of the server executable, on a database file.</summary>
public sealed class OperatorCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own GUID and thus an empty
    /// folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pelori-commands-tests-" + Guid.NewGuid().ToString("N"));
    private readonly string db;

    public OperatorCommandTests()
    {
        Directory.CreateDirectory(folder);
        db = Path.Combine(folder, "services.db");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Run(params string[] args)
    {
        var output = new StringWriter();
        Assert.Equal(0, Program.Run([.. args, "--db", db], output));
        return output.ToString();
    }

    [Fact]
    public void Codes_and_the_catalogue_are_managed_from_the_command_line()
    {
        string catalog = Path.Combine(folder, "catalog.json");
        File.WriteAllText(catalog, """{"revision":4,"iap":[{"productId":"coins_small","priceUsd":"0.99","rewards":{"1":500}}]}""");
        Assert.Contains("catalogue revision 4 set", Run("catalog", "set", catalog));

        Run("code", "add", "WELCOME", "--reward", "{\"1\":100}", "--expires", "2027-01-31T23:59:59Z", "--total", "50");
        Run("code", "add", "FOREVER", "--reward", "{\"100\":1}", "--per-account", "2");
        string list = Run("code", "list");
        // The defaults show in these two rows: WELCOME was added without --per-account and gets 1,
        // FOREVER without --total and --expires and gets unlimited and never.
        Assert.Contains("WELCOME\tuses=0/50\tperAccount=1\texpires=2027-01-31T23:59:59Z\topen\treward={\"1\":100}", list);
        Assert.Contains("FOREVER\tuses=0/unlimited\tperAccount=2\texpires=never\topen", list);
        Assert.Contains("\tclosed\t", Run("code", "close", "WELCOME"));

        // The API is disposed before the next command opens the same file; the redemption and the
        // order must then be read back from disk.
        using (var api = new PeloriEmbeddedApi(db))
        {
            var token = api.CreateGuest("Player").Token;
            Assert.Equal("{\"100\":1}", api.Redeem(token, "FOREVER").RewardJson);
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
        // The constructor makes only the folder, so a missing file shows that the arguments were
        // checked before the database was opened.
        Assert.False(File.Exists(db));
    }

    [Fact]
    public void A_refused_operator_request_exits_with_the_services_error()
    {
        Run("code", "add", "ONE", "--reward", "{\"1\":1}");
        // Even identical terms are refused for a code that exists; adding is not idempotent,
        // unlike setting the same catalogue text again.
        var e = Assert.Throws<PeloriServiceException>(() => Run("code", "add", "ONE", "--reward", "{\"1\":1}"));
        Assert.Equal(PeloriErrorCodes.Duplicate, e.Code);
    }
}
