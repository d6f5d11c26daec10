using Motra.Platform;

namespace PeloriDesktop;

/// <summary>
/// Work of the platform side that must run on the engine's main thread (its own screens are Motra objects).
/// Filled from any thread, drained once a frame by <see cref="PeloriDesktopDriver"/>.
/// </summary>
internal sealed class MainThreadQueue
{
    readonly object gate = new();
    readonly Queue<Action> queue = new();

    public void Post(Action work)
    {
        lock (gate) queue.Enqueue(work);
        // A still screen's loop waits for events: the answer must not wait for the next timer.
        Motra.Loop.Runtime.WakeCurrent();
    }

    /// <summary>Runs everything queued, including work queued while draining.</summary>
    public void Drain()
    {
        while (true)
        {
            Action work;
            lock (gate)
            {
                if (queue.Count == 0) return;
                work = queue.Dequeue();
            }
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error("[PeloriDesktop] main-thread work failed: " + e.Message);
            }
        }
    }
}
