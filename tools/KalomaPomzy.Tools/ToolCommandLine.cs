using System.CommandLine;

namespace KalomaPomzy.Tools;

/// <summary>
/// Reads a command's words with System.CommandLine: its declared options anywhere among its arguments
/// ("--opt VALUE" or "--opt=VALUE", "--" ends the options), "--help" / "-h", a missing value or a repeated option as
/// a usage error. The command is then handed the same list it always read: its arguments in the order given,
/// followed by its options in the order it declares them.
/// </summary>
public static class ToolCommandLine
{
    /// <summary>What the words came to: help asked for, a usage error, or the list for <see cref="ToolCommand.Run"/>.</summary>
    public sealed record Outcome(bool Help, string? Error, IReadOnlyList<string> Args);

    // Response files ("@file") would let a word that is a path pull in other words: nothing here wants them.
    static readonly ParserConfiguration Config = new() { ResponseFileTokenReplacer = null };

    public static Outcome Parse(ToolCommand command, IReadOnlyList<string> words)
    {
        var root = new RootCommand(command.Summary);
        foreach (var o in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(o);
        var rest = new Argument<string[]>("ARGS") { Arity = ArgumentArity.ZeroOrMore };
        root.Arguments.Add(rest);
        var declared = new List<(ToolOption Option, Option Symbol)>();
        foreach (var o in command.Options)
        {
            Option symbol = o.TakesValue ? new Option<string>(o.Name) : new Option<bool>(o.Name) { Arity = ArgumentArity.Zero };
            root.Options.Add(symbol);
            declared.Add((o, symbol));
        }

        var result = root.Parse(words.ToArray(), Config);
        if (result.Action is System.CommandLine.Help.HelpAction) return new Outcome(true, null, []);
        if (result.Errors.Count > 0) return new Outcome(false, result.Errors[0].Message, []);

        var args = new List<string>(result.GetValue(rest) ?? []);
        // Past "--" every word is an argument (the parser keeps the marker itself among them); before it, a word
        // that looks like an option must be one of ours.
        if (!args.Remove("--"))
        {
            string? stray = args.FirstOrDefault(LooksLikeOption);
            if (stray != null) return new Outcome(false, $"unknown option \"{stray}\"", []);
        }
        foreach (var (o, symbol) in declared)
        {
            // A switch left out still has a result, an implicit one.
            if (result.GetResult(symbol) is not { Implicit: false }) continue;
            args.Add(o.Name);
            if (o.TakesValue) args.Add(result.GetValue((Option<string>)symbol)!);
        }
        return new Outcome(false, null, args);
    }

    // "-5" is a number, not an option.
    static bool LooksLikeOption(string word) => word.Length > 1 && word[0] == '-' && !char.IsAsciiDigit(word[1]);

    /// <summary>What "--help" prints for <paramref name="command"/>.</summary>
    public static string Help(ToolCommand command)
    {
        var w = new StringWriter { NewLine = "\n" };
        w.WriteLine($"usage: {command.Name} {command.Arguments}".TrimEnd());
        w.WriteLine(command.Summary);
        return w.ToString();
    }
}
