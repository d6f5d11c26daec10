/*
 * Turns the arguments into a conflict count, has CloudTrialRunner play the trial in a fresh temp
 * folder, and maps its result to a printed verdict and exit code 0 or 1.
 */
namespace KalomaPomzy.Tools;

/// <summary>Two game processes, two machines, one services server: progress made on the first shows on the second.</summary>
public sealed class CloudTrialCommand : ToolCommand
{
    public override string Name => "cloudtrial";
    public override string Arguments => "[--conflicts K]";
    public override string Summary => "two game processes (offscreen) on one loopback services server: a win on one shows on the other; with --conflicts, K conflicts of both buying at once, resolved each way";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        int conflicts = 0;
        if (args.Count == 2 && args[0] == "--conflicts")
        {
            conflicts = ParseInt(args[1], "K");
            // Zero already means no conflict rounds, so an explicit 0 is refused.
            if (conflicts < 1) throw Bad("K must be at least 1");
        }
        else ExpectCount(args, 0);
        string dir = Path.Combine(Path.GetTempPath(), "kalomapomzy-cloudtrial-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var r = CloudTrialRunner.Run(dir, output, conflicts);
            output.WriteLine(r.Passed ? "cloudtrial: passed" : "cloudtrial: FAILED: " + r.Fault);
            if (conflicts > 0)
            {
                // A trial that fails before the rounds prints zero counts here too, so the exit
                // code also needs Passed.
                output.WriteLine($"cloudtrial: {r.Conflicts} conflicts, {r.LostGrants} lost grants, {r.DoubleGrants} double grants");
                return r.Passed && r.LostGrants == 0 && r.DoubleGrants == 0 ? 0 : 1;
            }
            return r.Passed ? 0 : 1;
        }
        finally
        {
            // Pooled SQLite connections can keep server.db open after the runner disposes its
            // server, and Windows will not delete an open file.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}
