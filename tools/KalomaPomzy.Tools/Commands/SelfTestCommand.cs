/*
 * Prints the failures that Sim.SelfTest returns as text and counts its lines to choose the exit
 * code.
 */
using KalomaPomzy.Core;

namespace KalomaPomzy.Tools.Commands;

/// <summary>The rule self-test; exit code 1 when any check fails.</summary>
public sealed class SelfTestCommand : ToolCommand
{
    public override string Name => "selftest";
    public override string Arguments => "";
    public override string Summary => "rule self-test of the puzzle core";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 0);
        string failures = Sim.SelfTest();
        output.Write(failures);
        // Empty entries are dropped, so "a\nb\n" counts as 2 and an empty text as 0.
        int n = failures.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        output.Write($"selftest: {n} failures\n");
        return n > 0 ? 1 : 0;
    }
}
