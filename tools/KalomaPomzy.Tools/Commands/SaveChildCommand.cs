using KalomaPomzy.Meta;
using Motra.Platform;

namespace KalomaPomzy.Tools;

/// <summary>The process that <see cref="SaveTrialCommand"/> kills: saves in a loop until it is killed.</summary>
public sealed class SaveChildCommand : ToolCommand
{
    public const string CommandName = "savechild";

    public override string Name => CommandName;
    public override string Arguments => "DIR";
    public override bool Hidden => true;
    public override string Summary => "(used by savetrial) save in DIR in a loop, printing each success";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 1);
        AppPaths.SetDataFolder(Path.GetFullPath(args[0]));
        var d = SaveManager.Data;
        int n = d.runsPlayed;
        output.WriteLine($"ready {n}");
        output.Flush();
        while (true)
        {
            n++;
            SaveTrialRunner.Stamp(d, n);
            // Reported only once the save is complete: the trial relies on every line meaning a finished save.
            output.WriteLine(SaveManager.Save("trial") ? $"saved {n}" : $"failed {n}");
            output.Flush();
        }
    }
}
