/*
 * Checks the two numbers, times DispatchTrialRunner.Run and exits with 0 only when no action was
 * lost or ran out of turn.
 */
namespace KalomaPomzy.Tools;

/// <summary>Runs the dispatcher's load trial outside the test runner.</summary>
public sealed class DispatchTrialCommand : ToolCommand
{
    public const int MaxThreads = 256;
    public const int MaxCount = 10_000_000;

    public override string Name => "dispatchtrial";
    public override string Arguments => "THREADS COUNT";
    public override string Summary => "THREADS threads enqueue COUNT actions each while frames drain; check none lost, order kept";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 2);
        int threads = ParseInt(args[0], "THREADS");
        int count = ParseInt(args[1], "COUNT");
        // Checked before the run because the runner allocates a counter and starts a thread for
        // each of THREADS.
        if (threads < 1 || threads > MaxThreads) throw Bad($"THREADS must be between 1 and {MaxThreads}");
        if (count < 1 || count > MaxCount) throw Bad($"COUNT must be between 1 and {MaxCount}");

        var started = System.Diagnostics.Stopwatch.StartNew();
        var r = DispatchTrialRunner.Run(threads, count);
        output.WriteLine($"dispatchtrial: {r.Frames} frames, {started.ElapsedMilliseconds} ms");
        // Lost is sent minus run. One swap can count more than once: a thread's actions run as 0,
        // 2, 1, 3 give three out of order.
        output.WriteLine($"dispatchtrial: {r.Sent} sent, {r.Run} run, {r.Lost} lost, {r.OutOfOrder} out of order");
        return r.Lost == 0 && r.OutOfOrder == 0 ? 0 : 1;
    }
}
