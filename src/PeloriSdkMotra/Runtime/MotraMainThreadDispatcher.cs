using Motra.Platform;
using Motra.Scene;

namespace PeloriSDK;

/// <summary>
/// Hands work from the SDK's threads to the main thread: a queue under one lock, drained completely every frame
/// by <see cref="DispatcherDriver"/>, plus a blocking hand-over with a time-out for questions that need an answer.
/// Each scope (the app's, a test's) has its own main thread, driver and queue: work queued from a thread lands on
/// the runtime of the scope that thread runs in.
/// </summary>
public static class MotraMainThreadDispatcher
{
    /// <summary>Default wait of a blocking hand-over.</summary>
    public const int MainThreadDispatchTimeoutMs = 10000;

    /// <summary>Name of the persistent object that carries the driver.</summary>
    public const string DriverObjectName = "PeloriSdkDispatcher";

    static DispatcherState S => AppScope.Current.Get<DispatcherState>();

    /// <summary>Records the calling thread as the main thread and makes sure a driver exists.</summary>
    public static bool InitializeOnMainThread()
    {
        var s = S;
        int id = Environment.CurrentManagedThreadId;
        if (s.mainThreadId != -1 && s.mainThreadId != id) return false;
        s.mainThreadId = id;
        if (s.driver.IsAlive()) return true;

        var driver = Motra.Loop.Runtime.Current.Scene.FindAny<DispatcherDriver>();
        if (driver == null)
        {
            var node = new Node(DriverObjectName) { KeepAcrossScenes = true };
            driver = node.Add<DispatcherDriver>();
        }
        driver.state = s;
        s.driver = driver;
        return true;
    }

    public static void EnsureExists()
    {
        if (!InitializeOnMainThread())
            Log.Error("[PeloriSDK] dispatcher initialization requires Motra main thread.");
    }

    /// <summary>Queues <paramref name="action"/> for the next drain on the main thread; never waits.</summary>
    public static void Enqueue(Action? action)
    {
        if (action == null) return;
        var s = S;
        if (s.driver.IsAlive() && s.mainThreadId != -1)
        {
            lock (s.gate) s.queue.Enqueue(action);
            Motra.Loop.Runtime.WakeCurrent();
            return;
        }
        Console.Error.WriteLine(
            "[PeloriSDK] dispatcher is not initialized; initialize PeloriSdkMotra on Motra main thread before callbacks.");
    }

    public static void EnqueueBlocking(Action? action) => TryEnqueueBlocking(action, MainThreadDispatchTimeoutMs);

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread and waits for it at most
    /// <paramref name="timeoutMilliseconds"/>; false when the wait timed out (the queued item is then skipped).
    /// </summary>
    public static bool TryEnqueueBlocking(Action? action, int timeoutMilliseconds)
    {
        if (action == null) return true;
        var s = S;
        // A main-thread caller must not wait on itself.
        if (Environment.CurrentManagedThreadId == s.mainThreadId)
        {
            action();
            return true;
        }
        if (!s.driver.IsAlive() || s.mainThreadId == -1)
            throw new InvalidOperationException("PeloriSDK dispatcher is not initialized on Motra main thread.");

        // Checked before queuing, so a refused wait leaves no work behind that nobody waits for.
        ArgumentOutOfRangeException.ThrowIfLessThan(timeoutMilliseconds, Timeout.Infinite);
        var call = new BlockingCall(action);
        lock (s.gate) s.queue.Enqueue(call.Run);
        Motra.Loop.Runtime.WakeCurrent();
        if (!call.done.Wait(timeoutMilliseconds))
        {
            Interlocked.Exchange(ref call.canceled, 1);
            Log.Warning("[PeloriSDK] main-thread dispatch timed out after " + timeoutMilliseconds
                + "ms (the engine main loop is probably paused); the queued work is discarded on resume");
            return false;
        }
        if (call.dispatchError != null)
            throw new InvalidOperationException("Motra main-thread dispatch failed.", call.dispatchError);
        return true;
    }

    /// <summary>Runs everything queued in the running scope, including what the running actions queue, in order.</summary>
    internal static void Drain() => Drain(S);

    static void Drain(DispatcherState s)
    {
        while (true)
        {
            Action action;
            lock (s.gate)
            {
                if (!s.queue.TryDequeue(out action!)) return;
            }
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error("[PeloriSDK] dispatch error: " + e.Message);
            }
        }
    }

    /// <summary>Actions waiting for the next drain.</summary>
    internal static int PendingCount
    {
        get
        {
            var s = S;
            lock (s.gate) return s.queue.Count;
        }
    }

    /// <summary>One blocking hand-over, shared by the waiting thread and the main thread.</summary>
    sealed class BlockingCall(Action action)
    {
        public int canceled;
        public readonly ManualResetEventSlim done = new(false);
        public Exception? dispatchError;

        public void Run()
        {
            try
            {
                // The caller gave up: discard the work.
                if (Interlocked.CompareExchange(ref canceled, 0, 0) != 0) return;
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    dispatchError = e;
                }
            }
            finally
            {
                done.Set();
            }
        }
    }

    /// <summary>Drains the queue once per frame on the main thread.</summary>
    public sealed class DispatcherDriver : Component
    {
        // The scope whose queue this driver drains, whichever flow runs its frames.
        internal DispatcherState? state;

        protected override void OnAwake() => GiftCodeTemplate.Register();

        protected override void OnUpdate() => Drain(state ?? S);
    }
}
