namespace KalomaPomzy.Tools;

/// <summary>
/// One developer command. Every concrete subclass in this assembly is found by <see cref="Program"/>,
/// so adding a command is adding a file.
/// </summary>
public abstract class ToolCommand
{
    /// <summary>The word that picks the command.</summary>
    public abstract string Name { get; }

    /// <summary>Arguments as shown in the usage text, e.g. "L BUDGET".</summary>
    public abstract string Arguments { get; }

    /// <summary>One line on what it does.</summary>
    public abstract string Summary { get; }

    /// <summary>
    /// The options the command takes, anywhere among its arguments; by default those its <see cref="Arguments"/>
    /// names ("[--out DIR]" takes a value, "[--fallback]" is a switch). <see cref="Run"/> gets them after the arguments.
    /// </summary>
    public virtual IReadOnlyList<ToolOption> Options => ToolOption.FromUsage(Arguments);

    /// <summary>Left out of the usage list (commands other commands run).</summary>
    public virtual bool Hidden => false;

    /// <summary>
    /// Runs with the words after the command name, as <see cref="ToolCommandLine"/> read them: the arguments in
    /// the order given, then each option given (with its value) in the order of <see cref="Options"/>. Returns the exit code.
    /// </summary>
    public abstract int Run(IReadOnlyList<string> args, TextWriter output);

    /// <summary>Thrown for arguments that do not fit; the program prints the message and the usage, exit code 2.</summary>
    protected static UsageException Bad(string message) => new(message);

    /// <summary>Thrown when the command cannot do its work (a folder that cannot be made, a file that cannot be
    /// written); the program prints the one-line message, exit code 1.</summary>
    protected static ToolFailure Fail(string message) => new(message);

    protected static int ParseInt(string text, string what)
    {
        if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v))
            throw Bad($"{what} must be a whole number, not \"{text}\"");
        return v;
    }

    protected void ExpectCount(IReadOnlyList<string> args, int count)
    {
        if (args.Count != count) throw Bad($"{Name} takes {Arguments}");
    }
}

public sealed class UsageException(string message) : Exception(message);

public sealed class ToolFailure(string message) : Exception(message);
