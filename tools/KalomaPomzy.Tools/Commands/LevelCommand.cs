/*
 * Generates one level and prints it as a single line of JSON ended by a plain newline on every
 * platform. ToJson builds the text by hand: the spec's numbers first, then one array per column
 * with its cells in list order. No escaping is needed because the values written are numbers and
 * booleans.
 */
using System.Globalization;
using System.Text;
using KalomaPomzy.Core;

namespace KalomaPomzy.Tools.Commands;

/// <summary>One line of JSON: the spec and the dealt columns of a level.</summary>
public sealed class LevelCommand : ToolCommand
{
    public override string Name => "level";
    public override string Arguments => "L";
    public override string Summary => "the board a level deals, as one line of JSON";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 1);
        int level = ParseInt(args[0], "L");
        output.Write(ToJson(LevelGen.Generate(level)));
        output.Write('\n');
        return 0;
    }

    public static string ToJson(Round m)
    {
        // Under a culture with a decimal comma, 0.5 would be written as 0,5 and break the JSON.
        var inv = CultureInfo.InvariantCulture;
        var s = m.spec;
        var sb = new StringBuilder();
        sb.Append("{\"level\":").Append(s.level.ToString(inv))
          .Append(",\"pairs\":").Append(s.pairs.ToString(inv))
          .Append(",\"kinds\":").Append(s.kinds.ToString(inv))
          .Append(",\"depth\":").Append(s.depth.ToString(inv))
          // "R" on a float is the shortest text that reads back to the same float.
          .Append(",\"openBias\":").Append(s.openBias.ToString("R", inv))
          .Append(",\"mystery\":").Append(s.mystery.ToString("R", inv))
          .Append(",\"seed\":").Append(s.seed.ToString(inv))
          .Append(",\"columns\":[");
        for (int col = 0; col < m.board.Width; col++)
        {
            // The comma goes before each item except the first, so no trailing comma is left, and
            // a column without cells comes out as [].
            if (col > 0) sb.Append(',');
            sb.Append('[');
            var cells = m.board.cols[col];
            for (int i = 0; i < cells.Count; i++)
            {
                if (i > 0) sb.Append(',');
                var c = cells[i];
                sb.Append("{\"id\":").Append(c.id.ToString(inv))
                  .Append(",\"kind\":").Append(c.kind.ToString(inv))
                  .Append(",\"hidden\":").Append(c.hidden ? "true" : "false").Append('}');
            }
            sb.Append(']');
        }
        sb.Append("]}");
        return sb.ToString();
    }
}
