/*
 * Runs the store trial in a fresh temporary folder and turns its tallies into an exit code.
 * StoreTrialRunner does the work and returns the counts and fault lines; Run prints them and then
 * deletes the folder, whether the trial passed, failed or threw.
 */
using System.Globalization;

namespace KalomaPomzy.Tools;

/// <summary>Plays N random purchase sequences in child processes and checks every paid order is granted exactly once.</summary>
public sealed class StoreTrialCommand : ToolCommand
{
    public override string Name => "storetrial";
    public override string Arguments => "N";
    public override string Summary => "N random purchase sequences in killed and restarted processes, with log-outs and returns to earlier accounts; exit 1 on a double, lost, wrong-account or forfeited grant";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 1);
        int n = ParseInt(args[0], "N");
        if (n < 1) throw Bad("N must be at least 1");
        string dir = Path.Combine(Path.GetTempPath(), "kalomapomzy-storetrial-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Half the processors, kept within 1 to 4: one processor gives 1, six give 3, sixteen
            // give 4.
            int parallel = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
            // The tick count as seed gives different sequences from one trial to the next.
            var r = StoreTrialRunner.Run(n, dir, seed: Environment.TickCount, parallel);
            foreach (string f in r.Faults.Take(20)) output.WriteLine("fault: " + f);
            if (r.Faults.Count > 20) output.WriteLine($"fault: ... and {r.Faults.Count - 20} more");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"storetrial: {r.Sequences} sequences in {r.Worlds} worlds, {r.Kills} runs killed, {r.Grants} grants"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"storetrial: {r.Orders} orders, {r.DoubleGrants} double grants, {r.LostGrants} lost grants, {r.WrongAccountGrants} wrong-account grants, {r.Forfeited} forfeited"));
            // Any single bad count or fault makes the exit code 1, including faults beyond the
            // twenty printed.
            return r.DoubleGrants == 0 && r.LostGrants == 0 && r.WrongAccountGrants == 0 && r.Forfeited == 0 && r.Faults.Count == 0 ? 0 : 1;
        }
        finally
        {
            // An IOException here, such as from a file still in use, is swallowed so that it
            // cannot replace the trial's result.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
