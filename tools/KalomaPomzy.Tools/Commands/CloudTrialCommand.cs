/*
 * Runs the two-machine cloud trial in a temp folder of its own, deleted afterwards even on an
 * exception, and turns the result into exit code 0 or 1.
 */
namespace KalomaPomzy.Tools;

/// <summary>Two game processes, two machines, one services server: progress made on the first shows on the second.</summary>
public sealed class CloudTrialCommand : ToolCommand
{
    public override string Name => "cloudtrial";
    public override string Arguments => "";
    public override string Summary => "two game processes (offscreen) on one loopback services server: a win on one shows on the other";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 0);
        string dir = Path.Combine(Path.GetTempPath(), "kalomapomzy-cloudtrial-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var r = CloudTrialRunner.Run(dir, output);
            output.WriteLine(r.Passed ? "cloudtrial: passed" : "cloudtrial: FAILED: " + r.Fault);
            return r.Passed ? 0 : 1;
        }
        finally
        {
            // Pooled SQLite connections can keep the server's database in dir open, and Windows
            // refuses to delete an open file, so the pools are emptied first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}
