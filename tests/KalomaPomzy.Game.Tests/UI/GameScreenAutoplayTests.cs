using KalomaPomzy.Meta;
using KalomaPomzy.Tools;
using Motra.Platform;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>The developer command that plays levels on the game screen.</summary>
public sealed class GameScreenAutoplayTests
{
    [Fact]
    public void AutoplayWinsTheFirstLevelsByTappingAndReportsEach()
    {
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        int code = Program.Run(["autoplay", "1", "3"], output, errors);

        Assert.Equal(0, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.Matches(@"^level 1: won taps=12 stars=3 coins=\+37 frames=\d+$", lines[0]);
        Assert.Matches(@"^level 2: won taps=\d+ stars=3 coins=\+39 frames=\d+$", lines[1]);
        Assert.Matches(@"^level 3: won taps=\d+ stars=3 coins=\+41 frames=\d+$", lines[2]);
        Assert.Equal("autoplay: 3 won, 0 lost", lines[3]);
        Assert.False(SaveManager.IsLoaded);
    }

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
