/*
 * Drives the autoplay developer command and judges it by its text output and exit code. Most runs
 * go through Program.Run with string writers, while the bot test calls the command's Play method
 * directly so it can pass a budget of zero. The exit code is 0 when every level is won, 1 when
 * some are lost and 2 for a bad range.
 */
using KalomaPomzy.Meta;
using KalomaPomzy.Tools;
using Motra.Platform;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>The developer command that plays levels on the game screen.</summary>
public sealed class GameScreenAutoplayTests : IDisposable
{
    // The command plays in runs of its own; this one is the test's, which the command leaves untouched.
    readonly AppScope scope = AppScope.Begin();

    public void Dispose() => scope.Dispose();

    [Fact]
    public void AutoplayWinsTheFirstLevelsByTappingAndReportsEach()
    {
        // With a bare "\n" as the line end, the split below leaves no carriage return that would
        // break the patterns' closing anchors on Windows.
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        int code = Program.Run(["autoplay", "1", "3"], output, errors);

        Assert.Equal(0, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        // Level 1 has 12 fruit and takes one tap for each. Its coins are 2 x 1 + 20 + 5 x 3 = 37,
        // and a level more adds 2.
        Assert.Matches(@"^level 1: won taps=12 stars=3 coins=\+37 frames=\d+$", lines[0]);
        Assert.Matches(@"^level 2: won taps=\d+ stars=3 coins=\+39 frames=\d+$", lines[1]);
        Assert.Matches(@"^level 3: won taps=\d+ stars=3 coins=\+41 frames=\d+$", lines[2]);
        Assert.Equal("autoplay: 3 won, 0 lost", lines[3]);
        // The command plays in scopes of its own, so no save may have been loaded into this test's
        // scope.
        Assert.False(SaveManager.IsLoaded);
    }

    [Theory]
    [InlineData("100")]
    [InlineData("0")]
    public void TappingThePlanAtAPaceRegardlessOfThePlaybackDropsNoTap(string ms)
    {
        var output = new StringWriter { NewLine = "\n" };
        int code = Program.Run(["autoplay", "15", "17", "--tap-interval-ms", ms], output, new StringWriter());

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        for (int i = 0; i < 3; i++)
            Assert.Matches($@"^level {15 + i}: won taps=\d+ stars=3 coins=\+\d+ frames=\d+, 0 taps dropped$", lines[i]);
        Assert.Equal("autoplay: 3 won, 0 lost, 0 taps dropped", lines[3]);
        Assert.Equal(0, code);
    }

    [Fact]
    public void WithoutAPlanTheBotPlaysOnTheScreenWithTheExtraSlotAndRevives()
    {
        var output = new StringWriter { NewLine = "\n" };
        int code = KalomaPomzy.Tools.Commands.AutoplayCommand.Play(4, 7, budget: 0, output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(5, lines.Length);
        for (int i = 0; i < 4; i++)
            Assert.Matches($@"^level {4 + i}: (won taps=\d+ stars=[123] coins=\+\d+|lost taps=\d+ stars=0 coins=\+0) frames=\d+$", lines[i]);
        // Whether the bot wins is left open. The wins counted from the level lines must agree with
        // both the summary and the exit code.
        int won = lines.Take(4).Count(l => l.Contains(": won"));
        Assert.Equal($"autoplay: {won} won, {4 - won} lost", lines[4]);
        Assert.Equal(won == 4 ? 0 : 1, code);
    }

    /// <summary>
    /// In turn: a start below the first level, a range that runs backwards, and a start that is not
    /// a number.
    /// </summary>
    [Theory]
    [InlineData("0", "3")]
    [InlineData("5", "4")]
    [InlineData("x", "4")]
    public void BadRangesAreUsageErrors(string from, string to)
    {
        var errors = new StringWriter();
        Assert.Equal(2, Program.Run(["autoplay", from, to], new StringWriter(), errors));
        Assert.Contains("usage: autoplay FROM TO", errors.ToString());
    }
}
