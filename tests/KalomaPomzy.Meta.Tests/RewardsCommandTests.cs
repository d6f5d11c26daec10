/*
 * Runs the rewards command in process through Program.Run and compares the exit code and the
 * printed text with fixed values. A case writes its input to a uniquely named temp file, which
 * Dispose removes after the test.
 */
using KalomaPomzy.Tools;

namespace KalomaPomzy.Meta.Tests;

public class RewardsCommandTests : IDisposable
{
    readonly string file = Path.Combine(Path.GetTempPath(), "kp-rewards-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose()
    {
        // File.Delete does nothing when the file is absent, as after the usage-error test, which
        // never writes it.
        File.Delete(file);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Error positions count from 0: in {"1":5,} the closing brace is at index 7. A skipped key
    /// still lets the other rewards print but turns the exit code to 1.
    /// </summary>
    [Theory]
    [InlineData("strict", "{\"1\":500,\"100\":2}", 0, "1 500\n100 2\n")]
    [InlineData("strict", "{\"1\":500.0}", 1, "error: bad amount for item 1\n")]
    [InlineData("strict", "{\"1\":5,}", 1, "error: expected key at 7\n")]
    [InlineData("server", "{\"rewards\":{\"Coins\":100,\"gems\":3,\"hint\":1}}", 1,
        "1 100\n100 1\nwarning: [Reward] unregistered reward key skipped: gems\n")]
    [InlineData("server", "[{\"item_id\":\"101\",\"item_count\":3}]", 0, "101 3\n")]
    [InlineData("server", "{\"1\":", 1, "warning: [Reward] server reward unparsable, skipped\n")]
    public void Prints_what_the_game_reads(string mode, string text, int code, string expected)
    {
        File.WriteAllText(file, text);
        var output = new StringWriter { NewLine = "\n" };
        Assert.Equal(code, Program.Run(["rewards", mode, file], output, new StringWriter()));
        Assert.Equal(expected, output.ToString());
    }

    [Fact]
    public void A_wrong_reader_is_a_usage_error()
    {
        var errors = new StringWriter();
        Assert.Equal(2, Program.Run(["rewards", "loose", file], new StringWriter(), errors));
        Assert.Contains("strict or server", errors.ToString());
    }
}
