/*
 * Sets up a fresh temporary folder, lets SaveTrialRunner do the killing and checking there, and
 * prints its faults and totals. Exit code 0 needs zero lost and zero torn saves; loads that fell
 * back to the backup are printed but do not fail the trial.
 */
namespace KalomaPomzy.Tools;

/// <summary>Kills a saving process N times and checks that no reported save is ever lost or torn.</summary>
public sealed class SaveTrialCommand : ToolCommand
{
    public override string Name => "savetrial";
    public override string Arguments => "N";
    public override string Summary => "kill a saving process N times (SIGKILL), check every load is whole and current";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 1);
        int n = ParseInt(args[0], "N");
        if (n < 1) throw Bad("N must be at least 1");
        string dir = Path.Combine(Path.GetTempPath(), "kalomapomzy-savetrial-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The seed comes from the clock, so the kill moments differ from run to run.
            var r = SaveTrialRunner.Run(n, dir, seed: Environment.TickCount);
            foreach (string f in r.Faults) output.WriteLine(f);
            output.WriteLine($"savetrial: {r.SavesReported} saves reported, {r.FellBack} loads fell back to the backup");
            output.WriteLine($"savetrial: {r.Kills} kills, {r.Lost} lost, {r.Torn} torn");
            return r.Lost == 0 && r.Torn == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
