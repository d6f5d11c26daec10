/*
 * Deals a level, lets the bot play it with a random generator made from SEED, and prints the final
 * state and the recorded taps as two lines of text.
 */
using System.Globalization;
using KalomaPomzy.Core;
using Random = KalomaPomzy.Core.Random;

namespace KalomaPomzy.Tools.Commands;

/// <summary>One bot play of a level, with every tap it tried.</summary>
public sealed class PlayCommand : ToolCommand
{
    public override string Name => "play";
    public override string Arguments => "L SEED AIDED";
    public override string Summary => "one bot play of a level (AIDED 1 adds slot and revives)";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 3);
        int level = ParseInt(args[0], "L");
        int seed = ParseInt(args[1], "SEED");
        // Compared as text, so "01" or "true" is rejected as well.
        bool aided = args[2] switch
        {
            "1" => true,
            "0" => false,
            _ => throw Bad($"AIDED must be 0 or 1, not \"{args[2]}\""),
        };
        var m = LevelGen.Generate(level);
        var taps = new List<int>();
        // Play changes m in place and hands its taps to the list, so the output below has to come
        // after it.
        Sim.Play(m, new Random(seed), aided, taps.Add);
        var inv = CultureInfo.InvariantCulture;
        output.Write($"state={m.state} moves={m.moves.ToString(inv)} revives={m.revives.ToString(inv)} remaining={m.Remaining.ToString(inv)}\n");
        output.Write("taps=" + string.Join(",", taps.Select(t => t.ToString(inv))) + "\n");
        return 0;
    }
}
