/*
 * Generates level L, asks the solver for a plan within BUDGET and prints two lines, the plan's
 * columns joined by commas (or none) and the budget used; it exits with 0 either way.
 */
using System.Globalization;
using KalomaPomzy.Core;

namespace KalomaPomzy.Tools.Commands;

/// <summary>The solver's plan for a fresh level and the budget it spent.</summary>
public sealed class SolveCommand : ToolCommand
{
    public override string Name => "solve";
    public override string Arguments => "L BUDGET";
    public override string Summary => "solver plan for a level (columns, or none) and budget spent";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 2);
        int level = ParseInt(args[0], "L");
        int budget = ParseInt(args[1], "BUDGET");
        if (budget < 0) throw Bad("BUDGET must not be negative");
        var plan = Solver.Solve(LevelGen.Generate(level), budget, out int left);
        output.Write(plan == null ? "none" : string.Join(",", plan.Select(c => c.ToString(CultureInfo.InvariantCulture))));
        output.Write('\n');
        // The solver hands back what is left, so 1000 with 400 left prints 600; the long keeps the
        // subtraction from overflowing int.
        output.Write(((long)budget - left).ToString(CultureInfo.InvariantCulture));
        output.Write('\n');
        return 0;
    }
}
