using Motra.Platform;

namespace PeloriDesktop;

/// <summary>
/// The platform side's own thread: work runs one item at a time in the order it was posted, so events leave in
/// the order they were raised. The thread starts on demand and ends after a quiet spell, so a platform object
/// that is dropped without a word (the facade's cold start does that) leaves no thread behind.
/// </summary>
internal sealed class PlatformWorker
{
    const int IdleExitMs = 5000;

    readonly object gate = new();
    readonly Queue<Action> queue = new();
    readonly string name;
    bool running;
    bool busy;
    bool closed;

    public PlatformWorker(string name) => this.name = name;

    /// <summary>Queues work; false once the worker was closed.</summary>
    public bool Post(Action work)
    {
        lock (gate)
        {
            if (closed) return false;
            queue.Enqueue(work);
            if (running)
            {
                Monitor.Pulse(gate);
                return true;
            }
            running = true;
        }
        var t = new Thread(Loop) { IsBackground = true, Name = name };
        t.Start();
        return true;
    }

    /// <summary>Takes no more work; what is queued still runs.</summary>
    public void Close()
    {
        lock (gate) closed = true;
    }

    /// <summary>Waits until the queue is empty and nothing runs (tests, benchmarks, shut-down). Never call from the worker.</summary>
    public bool WaitIdle(int timeoutMs)
    {
        long end = Environment.TickCount64 + timeoutMs;
        lock (gate)
        {
            while (queue.Count > 0 || busy)
            {
                long left = end - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)Math.Min(left, 50));
            }
        }
        return true;
    }

    void Loop()
    {
        while (true)
        {
            Action work;
            lock (gate)
            {
                busy = false;
                Monitor.PulseAll(gate);
                while (queue.Count == 0)
                {
                    if (!Monitor.Wait(gate, IdleExitMs) && queue.Count == 0)
                    {
                        running = false;
                        return;
                    }
                }
                work = queue.Dequeue();
                busy = true;
            }
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error("[PeloriDesktop] worker error: " + e.Message);
            }
        }
    }
}
