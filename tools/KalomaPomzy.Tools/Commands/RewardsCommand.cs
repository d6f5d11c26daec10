/*
 * Reads a whole file and passes it to one of two reward readers chosen by the first argument.
 * Strict parses the JSON first and stops at the first error, printing rewards only when the whole
 * text was accepted. Server hands over the raw text, prints the rewards it got and then the log
 * lines written meanwhile. An unreadable file is reported as output with exit code 1.
 */
using KalomaPomzy.Meta;
using Motra.Platform;

namespace KalomaPomzy.Tools;

/// <summary>
/// Reads a reward text exactly as the game does, for the people who write catalogues and server rewards:
/// the rewards read, one "id amount" a line, then the error or the warnings the reader wrote.
/// </summary>
public sealed class RewardsCommand : ToolCommand
{
    public override string Name => "rewards";
    public override string Arguments => "strict|server FILE";
    public override string Summary => "read FILE as catalogue (strict) or server (lenient) rewards; exit 1 on an error or warning";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 2);
        string mode = args[0];
        // Checked before the file is read, which lets the last line of Run treat any mode other
        // than strict as server.
        if (mode != "strict" && mode != "server") throw Bad($"the reader is strict or server, not \"{mode}\"");
        string text;
        try
        {
            text = Files.ReadAllText(args[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"error: cannot read {args[1]}: {e.Message}");
            return 1;
        }
        return mode == "strict" ? Strict(text, output) : Server(text, output);
    }

    static int Strict(string text, TextWriter output)
    {
        object? node;
        try
        {
            node = MiniJson.Parse(text);
        }
        catch (FormatException e)
        {
            output.WriteLine("error: " + e.Message);
            return 1;
        }
        bool ok = RewardParser.ParseStrict(node, out var rewards, out string? error);
        if (!ok)
        {
            output.WriteLine("error: " + error);
            return 1;
        }
        Print(rewards, output);
        return 0;
    }

    static int Server(string text, TextWriter output)
    {
        List<Reward> rewards;
        IReadOnlyList<LogLine> lines;
        // The reader's complaints arrive through Log, so the parse must run inside the capture.
        using (var log = Log.Capture())
        {
            rewards = RewardParser.ParseServer(text);
            lines = log.Lines;
        }
        Print(rewards, output);
        foreach (var l in lines) output.WriteLine((l.Level == LogLevel.Warning ? "warning: " : l.Level == LogLevel.Error ? "error: " : "info: ") + l.Message);
        // Any captured line gives exit code 1, even one printed as info.
        return lines.Count == 0 ? 0 : 1;
    }

    static void Print(List<Reward> rewards, TextWriter output)
    {
        foreach (var r in rewards) output.WriteLine(FormattableString.Invariant($"{r.itemId} {r.amount}"));
    }
}
