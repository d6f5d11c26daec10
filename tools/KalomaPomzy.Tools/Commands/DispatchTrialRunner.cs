using Motra.Headless;
using Motra.Platform;
using PeloriSDK;

namespace KalomaPomzy.Tools;

/// <summary>
/// The load trial of the main-thread dispatcher: producer threads each enqueue numbered actions while this
/// thread runs headless frames that drain them; every action checks that it is its thread's next one.
/// </summary>
public static class DispatchTrialRunner
{
    public sealed record Result(long Sent, long Run, long Lost, long OutOfOrder, int Frames);

    public static Result Run(int threads, int count)
    {
        // A run of its own: the dispatcher starts without a main thread, and forgets this one afterwards.
        using var scope = AppScope.Begin();
        using var host = new HeadlessHost();
        if (!MotraMainThreadDispatcher.InitializeOnMainThread())
            throw new InvalidOperationException("the dispatcher refused the trial's main thread");
        var next = new int[threads];
        long run = 0, outOfOrder = 0, sent = 0;
        var producers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            int thread = t;
            producers[t] = new Thread(() =>
            {
                for (int i = 0; i < count; i++)
                {
                    int seq = i;
                    MotraMainThreadDispatcher.Enqueue(() =>
                    {
                        // Only the main thread runs these, so plain counters do.
                        if (next[thread] != seq) outOfOrder++;
                        next[thread] = seq + 1;
                        run++;
                    });
                }
                Interlocked.Add(ref sent, count);
            }) { IsBackground = true, Name = "dispatchtrial " + t };
        }
        foreach (var p in producers) p.Start();

        int frames = 0;
        while (producers.Any(p => p.IsAlive))
        {
            host.Step();
            frames++;
        }
        // Whatever the last producers sent after the frame above.
        host.Step();
        frames++;
        return new Result(sent, run, sent - run, outOfOrder, frames);
    }
}
