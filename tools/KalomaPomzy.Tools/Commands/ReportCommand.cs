/*
 * Prints the table that Sim.Report builds from the given number of bot plays; a count below 1,
 * such as 0 or -5, is rejected before any play starts.
 */
using KalomaPomzy.Core;

namespace KalomaPomzy.Tools.Commands;

/// <summary>The balance table of levels 1 to 30.</summary>
public sealed class ReportCommand : ToolCommand
{
    public override string Name => "report";
    public override string Arguments => "RUNS";
    public override string Summary => "balance table: bot plays per level with and without aids";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 1);
        int runs = ParseInt(args[0], "RUNS");
        if (runs < 1) throw Bad("RUNS must be at least 1");
        output.Write(Sim.Report(runs));
        return 0;
    }
}
