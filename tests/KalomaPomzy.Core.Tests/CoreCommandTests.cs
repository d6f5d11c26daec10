/*
 * Runs the command line tool in process through Program.Run and compares exit code, output and
 * error text. The commands level, solve, play, report and selftest each have a good case, and a
 * shared theory covers refused arguments. Much of the expected text is pinned to the character, so
 * a change in the deal, the solver's search order or the bot shows up here too.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using KalomaPomzy.Tools;

namespace KalomaPomzy.Core.Tests;

public class CoreCommandTests
{
    /// <summary>
    /// Both writers end lines with a bare line feed, so the pinned text is the same on all
    /// platforms.
    /// </summary>
    static (int code, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Level_prints_the_spec_and_columns_as_compact_json()
    {
        var (code, output, _) = Run("level", "4");
        Assert.Equal(0, code);
        // The floats appear in the shortest form that reads back as the same single-precision
        // value, which is why 0.336 and 0.078 show their rounding.
        Assert.StartsWith("{\"level\":4,\"pairs\":12,\"kinds\":4,\"depth\":3,\"openBias\":0.33600003,\"mystery\":0.077999994,\"seed\":31693,\"columns\":[[{\"id\":", output);
        Assert.EndsWith("]}\n", output);
        Assert.DoesNotContain(" ", output);
        // The output ends in a line feed, so Split leaves an empty last piece that is cut off
        // before counting.
        Assert.Single(output.Split('\n')[..^1]);

        using var doc = JsonDocument.Parse(output);
        var columns = doc.RootElement.GetProperty("columns");
        Assert.Equal(7, columns.GetArrayLength());
        var cells = columns.EnumerateArray().SelectMany(c => c.EnumerateArray()).ToList();
        Assert.Equal(24, cells.Count);
        // Level 4 has 24 fruits and a mystery share of 0.078; 1.872 rounds to 2.
        Assert.Equal(2, cells.Count(c => c.GetProperty("hidden").GetBoolean()));
        Assert.Equal(["id", "kind", "hidden"], cells[0].EnumerateObject().Select(p => p.Name));
        Assert.StartsWith("{\"level\":1,\"pairs\":6,\"kinds\":3,\"depth\":2,\"openBias\":0.3,\"mystery\":0,\"seed\":7936,\"columns\":[[{\"id\":9,\"kind\":2,\"hidden\":false}],",
            Run("level", "1").output);
    }

    /// <summary>
    /// The second line is the budget minus what is left. With a budget of 0 the first state still
    /// takes one unit, leaving -1, so 1 is printed. The solved case spends 12 for 12 fruits: one
    /// unit per state that is not yet empty, with no detour.
    /// </summary>
    [Theory]
    [InlineData("1", "0", "none\n1\n")]
    [InlineData("1", "20000", "0,1,1,2,1,5,1,2,4,6,3,6\n12\n")]
    public void Solve_prints_the_plan_and_the_budget_spent(string level, string budget, string expected)
    {
        var (code, output, _) = Run("solve", level, budget);
        Assert.Equal(0, code);
        Assert.Equal(expected, output);
    }

    [Fact]
    public void Play_prints_the_outcome_and_every_tap()
    {
        var (code, output, _) = Run("play", "6", "1", "0");
        Assert.Equal(0, code);
        var lines = output.Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.Equal("", lines[2]);
        var head = Regex.Match(lines[0], @"^state=(Playing|Failed|Won) moves=(\d+) revives=0 remaining=(\d+)$");
        Assert.True(head.Success, lines[0]);
        Assert.Matches(@"^taps=-?\d+(,-?\d+)*$", lines[1]);
        // The slice skips "taps=". The count equals the moves only as long as no tap was refused,
        // since refused taps are listed but are not moves.
        Assert.Equal(int.Parse(head.Groups[2].Value), lines[1][5..].Split(',').Length);
    }

    [Fact]
    public void Play_output_is_pinned()
    {
        Assert.Equal((0, "state=Won moves=12 revives=0 remaining=0\ntaps=1,0,4,1,5,1,6,2,3,1,2,6\n", ""), Run("play", "1", "1", "0"));
        // The widened chute ends with two interleaved pairs and an empty board: every later tap is refused
        // until the 2000 iterations are used up, and the round is still playing.
        var (_, output, _) = Run("play", "2", "7", "1");
        var lines = output.Split('\n');
        Assert.Equal("state=Playing moves=18 revives=0 remaining=4", lines[0]);
        Assert.StartsWith("taps=6,0,6,0,6,2,2,1,4,1,4,4,5,5,5,3,3,3,-1,-1,", lines[1]);
        // 18 taps were accepted, one for each fruit of level 2's nine pairs; the other 1982
        // entries are refused ones.
        Assert.Equal(2000, lines[1][5..].Split(',').Length);
    }

    [Fact]
    public void Selftest_reports_zero_failures()
    {
        Assert.Equal((0, "selftest: 0 failures\n", ""), Run("selftest"));
    }

    [Fact]
    public void Report_prints_the_table()
    {
        var (code, output, _) = Run("report", "1");
        Assert.Equal(0, code);
        // One header line and one line for each of the 30 designed levels.
        Assert.Equal(31, output.Split('\n').Length - 1);
    }

    /// <summary>
    /// Covers a missing argument, text in place of a number, a negative budget, a last play
    /// argument other than 0 or 1, a game count of zero, an extra argument and an unknown command.
    /// </summary>
    [Theory]
    [InlineData("level")]
    [InlineData("level", "x")]
    [InlineData("solve", "3")]
    [InlineData("solve", "3", "-1")]
    [InlineData("play", "3", "1", "2")]
    [InlineData("play", "3", "z", "1")]
    [InlineData("report", "0")]
    [InlineData("selftest", "now")]
    [InlineData("frobnicate")]
    public void Bad_arguments_print_usage_and_exit_two(params string[] args)
    {
        var (code, output, errors) = Run(args);
        Assert.Equal(2, code);
        // Arguments are checked before anything is printed, so a caller reading the output never
        // gets half a result.
        Assert.Equal("", output);
        Assert.Contains("usage", errors);
    }
}
