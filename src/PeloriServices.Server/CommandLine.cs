using System.Globalization;

namespace PeloriServices.Server;

/// <summary>Words and "--name value" options of a command line.</summary>
internal sealed class CommandLine
{
    private static readonly HashSet<string> Known =
        ["--db", "--urls", "--operator-key-file", "--reward", "--expires", "--per-account", "--total", "--out",
            "--older-than", "--rate-limits", "--telemetry-days", "--token-idle-days"];

    /// <summary>Options that take no value.</summary>
    private static readonly HashSet<string> Flags = ["--json"];

    private readonly HashSet<string> flags = new(StringComparer.Ordinal);

    private readonly Dictionary<string, string> options = new(StringComparer.Ordinal);

    public List<string> Words { get; } = [];

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (Flags.Contains(arg))
            {
                c.flags.Add(arg);
            }
            else if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (!Known.Contains(arg))
                    throw new UsageException("unknown option " + arg);
                if (i + 1 >= args.Length)
                    throw new UsageException(arg + " needs a value");
                c.options[arg] = args[++i];
            }
            else
            {
                c.Words.Add(arg);
            }
        }
        return c;
    }

    public string? Option(string name) => options.GetValueOrDefault(name);

    public bool Flag(string name) => flags.Contains(name);

    public int? IntOption(string name)
    {
        if (Option(name) is not string text)
            return null;
        // NumberStyles.None admits digits alone, so "+5", "-1" and " 5" fail, as do "0" and
        // numbers beyond int.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new UsageException(name + " must be a whole number of at least 1");
        return n;
    }

    public string Word(int index, string name) =>
        index < Words.Count ? Words[index] : throw new UsageException(name + " is missing");
}

internal sealed class UsageException(string message) : Exception(message);
