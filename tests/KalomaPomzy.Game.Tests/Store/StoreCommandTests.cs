/*
 * Runs the developer commands in-process through Program.Run, with string writers in place of the
 * console, and checks the exit code and the printed text. The last test runs a seeded store trial
 * and checks its tallies of grants, orders and kills. The tests share an app scope and a uniquely
 * named temporary folder, both set up before the test body and removed in Dispose.
 */
using KalomaPomzy.Tools;
using Motra.Platform;

namespace KalomaPomzy.Game.Tests.StoreTests;

/// <summary>The store's developer commands: a catalogue file checked as the game reads it, and a short store trial.</summary>
public sealed class StoreCommandTests : IDisposable
{
    readonly AppScope scope = AppScope.Begin();
    readonly string dir = Path.Combine(Path.GetTempPath(), "kp-storecmd-" + Guid.NewGuid().ToString("N"));

    public StoreCommandTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        scope.Dispose();
        // A folder already gone is accepted; another delete error, such as an IOException, still
        // fails the test.
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Two products without the enclosing brackets, so a case can wrap them with or without a
    /// revision. It is a const because attribute arguments must be compile-time constants.
    /// </summary>
    const string Two = "{\"productId\":\"coins_s\",\"priceUsd\":\"0.99\",\"rewards\":{\"1\":300}},{\"productId\":\"chest\",\"priceUsd\":\"9.99\",\"rewards\":{\"1\":4000,\"103\":1}}";

    /// <summary>
    /// A revision is required without the option and refused with --fallback.
    /// </summary>
    [Theory]
    [InlineData("{\"revision\":4,\"iap\":[" + Two + "]}", "", 0, "revision 4, 2 products\ncoins_s  $0.99  Coins x300\nchest  $9.99  Coins x4000, Extra Slot x1\n")]
    [InlineData("{\"iap\":[" + Two + "]}", "--fallback", 0, "packaged catalogue, 2 products\ncoins_s  $0.99  Coins x300\nchest  $9.99  Coins x4000, Extra Slot x1\n")]
    [InlineData("{\"iap\":[]}", "", 1, "error: revision must be an integer in 0..2147483647\n")]
    [InlineData("{\"revision\":1,\"iap\":[]}", "--fallback", 1, "error: revision is not allowed in the local fallback\n")]
    [InlineData("{\"revision\":1,\"iap\":[{\"productId\":\"a\",\"priceUsd\":\"1,00\",\"rewards\":{\"1\":1}}]}", "", 1, "error: iap[0].priceUsd must be a positive decimal string\n")]
    [InlineData("{\"revision\":1,", "", 1, "error: invalid json: ")]
    public void Catalog_validate_prints_the_products_or_the_error(string text, string option, int code, string expected)
    {
        string file = Path.Combine(dir, "catalog.json");
        File.WriteAllText(file, text);
        // A fixed newline keeps the expected text the same on Windows, where the default is
        // "\r\n".
        var output = new StringWriter { NewLine = "\n" };
        string[] args = option.Length == 0 ? ["catalog", "validate", file] : ["catalog", "validate", file, option];
        Assert.Equal(code, Program.Run(args, output, new StringWriter()));
        // Only the start is compared, because the invalid json case continues with the parser's
        // own message.
        Assert.StartsWith(expected, output.ToString());
    }

    [Fact]
    public void Catalog_validate_of_the_packaged_fallback_passes_and_a_wrong_option_is_a_usage_error()
    {
        string packaged = Path.Combine(AppContext.BaseDirectory, "Resources", "Store", "store_fallback.json");
        Assert.Equal(0, Program.Run(["catalog", "validate", packaged, "--fallback"], new StringWriter(), new StringWriter()));
        var errors = new StringWriter();
        // Usage errors return 2 and go to the error writer, while a bad catalogue returns 1 and is
        // reported on the normal output.
        Assert.Equal(2, Program.Run(["catalog", "validate", packaged, "--loose"], new StringWriter(), errors));
        Assert.Contains("--loose", errors.ToString());
        Assert.Equal(2, Program.Run(["catalog", "check", packaged], new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void A_short_store_trial_grants_every_paid_order_exactly_once()
    {
        var r = StoreTrialRunner.Run(12, dir, seed: 20261224, parallel: 1);
        Assert.True(r.Faults.Count == 0, string.Join("\n", r.Faults));
        // Comparing one tuple shows all four counts when any of them is not zero.
        Assert.Equal((0, 0, 0, 0), (r.DoubleGrants, r.LostGrants, r.WrongAccountGrants, r.Forfeited));
        // It means something only if money moved and runs were killed.
        Assert.True(r.Orders > 3, $"only {r.Orders} orders were paid");
        Assert.True(r.Kills > 0, "no run was killed");
    }
}
