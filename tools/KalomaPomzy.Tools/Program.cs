/*
 * Runs one developer command picked by the first word of the command line. Main fixes culture,
 * logging and line endings, then hands over to Run, which looks the command up, has
 * ToolCommandLine parse the remaining words and calls the command with the result. The exit code
 * is 0 for help, 2 for a usage error, 1 for a failure caught here, and otherwise whatever the
 * command returns.
 */
using System.Globalization;
using System.Reflection;
using Motra.Platform;

namespace KalomaPomzy.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        // This covers threads started later and the next line the current one, so numbers and
        // dates format alike on every machine.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Log.ToConsole = false;
        var output = Console.Out;
        output.NewLine = "\n";
        return Run(args, output, Console.Error);
    }

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var commands = Commands();
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            output.Write(Usage(commands.Values));
            return 0;
        }
        // The length test comes first, so args[0] is never read from an empty array.
        if (args.Length == 0 || !commands.TryGetValue(args[0], out var command))
        {
            if (args.Length > 0) errors.WriteLine($"unknown command \"{args[0]}\"");
            errors.Write(Usage(commands.Values));
            return 2;
        }
        var line = ToolCommandLine.Parse(command, args[1..]);
        if (line.Help)
        {
            output.Write(ToolCommandLine.Help(command));
            return 0;
        }
        try
        {
            // Thrown inside the try so that a parse error takes the same path as a UsageException
            // from the command itself: message, usage line, exit code 2.
            if (line.Error != null) throw new UsageException(line.Error);
            int code = command.Run(line.Args, output);
            output.Flush();
            return code;
        }
        catch (UsageException e)
        {
            errors.WriteLine(e.Message);
            errors.WriteLine($"usage: {command.Name} {command.Arguments}");
            return 2;
        }
        catch (ToolFailure e)
        {
            // Pushes out what the command had already written before the error message follows.
            output.Flush();
            errors.WriteLine($"{command.Name}: {OneLine(e.Message)}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A path the command did not check itself still ends in a message, not a stack trace.
            output.Flush();
            errors.WriteLine($"{command.Name}: {OneLine(e.Message)}");
            return 1;
        }
    }

    static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();

    public static SortedDictionary<string, ToolCommand> Commands()
    {
        var all = new SortedDictionary<string, ToolCommand>(StringComparer.Ordinal);
        foreach (var type in Assembly.GetExecutingAssembly().GetTypes())
        {
            // Skips ToolCommand itself, being abstract. Each remaining type needs a public
            // parameterless constructor for CreateInstance, and a unique Name, since Add throws on
            // a duplicate.
            if (type.IsAbstract || !typeof(ToolCommand).IsAssignableFrom(type)) continue;
            var c = (ToolCommand)Activator.CreateInstance(type)!;
            all.Add(c.Name, c);
        }
        return all;
    }

    static string Usage(IEnumerable<ToolCommand> commands)
    {
        var w = new StringWriter { NewLine = "\n" };
        w.WriteLine("usage: dotnet run --project tools/KalomaPomzy.Tools -- COMMAND [ARGS] (COMMAND --help for one command)");
        w.WriteLine("commands:");
        foreach (var c in commands)
            if (!c.Hidden)
                w.WriteLine($"  {(c.Name + " " + c.Arguments).TrimEnd(),-28} {c.Summary}");
        return w.ToString();
    }
}
