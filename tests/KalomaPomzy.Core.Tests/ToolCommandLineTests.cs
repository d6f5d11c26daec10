/*
 * Runs the tools' entry point inside the test process and checks the three things a caller sees:
 * exit code, normal output and error text. The tests go through Run, which gives the program fresh
 * string writers and returns all three as one tuple. Help exits 0 and writes to the output; a
 * usage error exits 2, leaves the output empty and explains itself in the errors. The catalogue
 * tests read a real catalogue file from beside the test assembly.
 */
using KalomaPomzy.Tools;

namespace KalomaPomzy.Core.Tests;

/// <summary>The tools' command line: options anywhere, help for every command, usage errors with exit code 2.</summary>
public class ToolCommandLineTests
{
    /// <summary>
    /// Both writers end lines with "\n" on every system, so expected texts can be written
    /// literally. The tuple compares by value, which lets one Assert.Equal check code, output and
    /// errors together.
    /// </summary>
    static (int code, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    static readonly string Fallback = Path.Combine(AppContext.BaseDirectory, "Resources", "Store", "store_fallback.json");

    [Fact]
    public void An_option_reads_the_same_before_between_and_after_the_arguments()
    {
        var expected = Run("catalog", "validate", Fallback, "--fallback");
        Assert.Equal(0, expected.code);
        Assert.StartsWith("packaged catalogue, ", expected.output);
        Assert.Equal(expected, Run("catalog", "validate", "--fallback", Fallback));
        // Here the option stands before the subcommand word, so "validate" must still be found as
        // the first argument once the option is taken out.
        Assert.Equal(expected, Run("catalog", "--fallback", "validate", Fallback));
        // Without the switch the file is read as a remote catalogue, which needs a revision.
        Assert.StartsWith("error: revision ", Run("catalog", "validate", Fallback).output);
    }

    [Fact]
    public void Every_command_prints_its_usage_for_help()
    {
        foreach (var c in Program.Commands().Values)
            foreach (string help in new[] { "--help", "-h" })
            {
                var (code, output, errors) = Run(c.Name, help);
                Assert.True(code == 0, $"{c.Name} {help} exited {code}: {errors}");
                // TrimEnd drops the space left after the name when a command's Arguments text is
                // empty.
                Assert.Equal($"usage: {c.Name} {c.Arguments}".TrimEnd() + "\n" + c.Summary + "\n", output);
            }
        var all = Run("--help");
        Assert.Equal(0, all.code);
        Assert.Contains("\n  catalog validate FILE [--fallback] ", all.output);
    }

    [Theory]
    [InlineData(new[] { "catalog", "validate", "x.json", "--loose" }, "unknown option \"--loose\"", "usage: catalog validate FILE [--fallback]")]
    [InlineData(new[] { "package", "--out" }, "--out", "usage: package [RID...] [--out DIR]")]
    [InlineData(new[] { "package", "--out", "a", "--out", "b" }, "--out", "usage: package")]
    [InlineData(new[] { "level", "1", "2" }, "level takes L", "usage: level L")]
    [InlineData(new[] { "level", "-x" }, "unknown option \"-x\"", "usage: level L")]
    [InlineData(new[] { "frobnicate" }, "unknown command \"frobnicate\"", "commands:")]
    [InlineData(new string[0], "usage: dotnet run --project tools/KalomaPomzy.Tools -- COMMAND", "commands:")]
    public void Bad_usage_says_what_and_how_and_exits_2(string[] args, string says, string usage)
    {
        var (code, output, errors) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains(says, errors);
        Assert.Contains(usage, errors);
    }

    [Fact]
    public void Words_that_only_look_like_options_stay_arguments()
    {
        // A negative number is a number, and past "--" every word is an argument: the command itself judges them.
        Assert.Equal((2, "level takes L"), Head(Run("level", "-1", "-2")));
        Assert.Equal((2, "unknown option \"--fallback2\""), Head(Run("catalog", "validate", "--", Fallback, "--fallback2")));
        // A word starting with "@" is a path like any other, not a file of more words.
        var (code, output, _) = Run("catalog", "validate", "@" + Fallback);
        // The command line itself was well formed, so an unreadable file gives 1, not the 2 of a
        // usage error, and its message goes to the output.
        Assert.Equal(1, code);
        Assert.StartsWith("error: cannot read @", output);
    }

    /// <summary>
    /// Keeps the exit code and the first error line, so the usage text after it need not be
    /// repeated in the expectation.
    /// </summary>
    static (int, string) Head((int code, string output, string errors) r) => (r.code, r.errors.Split('\n')[0]);
}
