/*
 * Runs the service trial from the command line and turns its tally into text and an exit code.
 * Arguments are checked before anything is created; then a fresh temporary directory is handed to
 * ServiceTrialRunner.Run, which does the work and returns counts. The directory is removed whether
 * the run returns or throws.
 */
namespace KalomaPomzy.Tools;

/// <summary>Random service calls from threads and killed game processes against one database; counts what went wrong.</summary>
public sealed class ServiceTrialCommand : ToolCommand
{
    public override string Name => "servicetrial";
    public override string Arguments => "N [--postgres URL] [--servers K]";
    public override string Summary => "N runs of threads and killed game processes on one services database, redemption answers cut; double grants, lost orders, lost redemptions, errors";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        // N stands alone or with one or two option-value pairs, so the count is odd and the loop
        // below never meets an option without its value.
        if (args.Count is not (1 or 3 or 5)) throw Bad($"{Name} takes {Arguments}");
        int n = ParseInt(args[0], "N");
        if (n < 1) throw Bad("N must be at least 1");
        string? postgres = null;
        int servers = 0;
        for (int i = 1; i + 1 < args.Count; i += 2)
        {
            if (args[i] == "--postgres") postgres = args[i + 1];
            else if (args[i] == "--servers") servers = ParseInt(args[i + 1], "K");
            else throw Bad($"{Name} takes {Arguments}");
        }
        if (postgres != null && !PeloriServices.PostgresUrl.Is(postgres))
            throw Bad("--postgres takes a postgresql:// address");
        // Giving any option makes K required: "5 --postgres URL" leaves servers at 0 and is
        // rejected, while plain "5" keeps 0 and plays in-process.
        if (args.Count > 1 && servers is < 1 or > 8)
            throw Bad("--servers takes 1 to 8 (servers on the PostgreSQL database, or else on one SQLite file)");
        string dir = Path.Combine(Path.GetTempPath(), "kalomapomzy-servicetrial-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var r = ServiceTrialRunner.Run(n, dir, seed: Environment.TickCount, postgres, servers);
            // The runner keeps at most 20 fault texts, so the counts below can exceed the lines
            // printed here.
            foreach (string f in r.Faults) output.WriteLine(f);
            output.WriteLine(servers > 0
                ? $"servicetrial: {r.Calls} calls reported, {r.Kills} game and server processes killed mid-work and started again"
                : $"servicetrial: {r.Calls} calls reported, {r.Kills} game processes killed mid-work and started again");
            output.WriteLine($"servicetrial: {r.Runs} runs, {r.DoubleGrants} double grants, {r.LostOrders} lost orders, {r.LostRedemptions} lost redemptions, {r.Errors} errors");
            return r.DoubleGrants == 0 && r.LostOrders == 0 && r.LostRedemptions == 0 && r.Errors == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
