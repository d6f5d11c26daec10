namespace KalomaPomzy.Tools;

/// <summary>Random service calls from threads and killed game processes against one database; counts what went wrong.</summary>
public sealed class ServiceTrialCommand : ToolCommand
{
    public override string Name => "servicetrial";
    public override string Arguments => "N";
    public override string Summary => "N runs of threads and killed game processes on one services database, redemption answers cut; double grants, lost orders, lost redemptions, errors";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 1);
        int n = ParseInt(args[0], "N");
        if (n < 1) throw Bad("N must be at least 1");
        string dir = Path.Combine(Path.GetTempPath(), "kalomapomzy-servicetrial-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var r = ServiceTrialRunner.Run(n, dir, seed: Environment.TickCount);
            foreach (string f in r.Faults) output.WriteLine(f);
            output.WriteLine($"servicetrial: {r.Calls} calls reported, {r.Kills} game processes killed mid-work and started again");
            output.WriteLine($"servicetrial: {r.Runs} runs, {r.DoubleGrants} double grants, {r.LostOrders} lost orders, {r.LostRedemptions} lost redemptions, {r.Errors} errors");
            return r.DoubleGrants == 0 && r.LostOrders == 0 && r.LostRedemptions == 0 && r.Errors == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
