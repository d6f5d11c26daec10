using Motra.Platform;
using Motra.Scene;

namespace PeloriSDK;

/// <summary>
/// Hands work from the SDK's threads to the main thread: a queue under one lock, drained completely every frame
/// by <see cref="DispatcherDriver"/>, plus a blocking hand-over with a time-out for questions that need an answer.
/// </summary>
public static class MotraMainThreadDispatcher
{
    /// <summary>Default wait of a blocking hand-over.</summary>
    public const int MainThreadDispatchTimeoutMs = 10000;

    /// <summary>Name of the persistent object that carries the driver.</summary>
    public const string DriverObjectName = "PeloriSdkDispatcher";

    // The lock guards the queue and nothing else; actions always run outside it.
    internal static readonly Queue<Action> Queue = new();
    internal static readonly Lock Lock = new();

    static volatile int _mainThreadId = -1;
    static volatile DispatcherDriver? _driver;

    /// <summary>Records the calling thread as the main thread and makes sure a driver exists.</summary>
    public static bool InitializeOnMainThread()
    {
        int id = Environment.CurrentManagedThreadId;
        if (_mainThreadId != -1 && _mainThreadId != id) return false;
        _mainThreadId = id;
        if (_driver.IsAlive()) return true;

        var driver = Motra.Loop.Runtime.Current.Scene.FindAny<DispatcherDriver>();
        if (driver == null)
        {
            var node = new Node(DriverObjectName) { KeepAcrossScenes = true };
            driver = node.Add<DispatcherDriver>();
        }
        _driver = driver;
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
        if (_driver.IsAlive() && _mainThreadId != -1)
        {
            lock (Lock) Queue.Enqueue(action);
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
        // A main-thread caller must not wait on itself.
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            action();
            return true;
        }
        if (!_driver.IsAlive() || _mainThreadId == -1)
            throw new InvalidOperationException("PeloriSDK dispatcher is not initialized on Motra main thread.");

        // Checked before queuing, so a refused wait leaves no work behind that nobody waits for.
        ArgumentOutOfRangeException.ThrowIfLessThan(timeoutMilliseconds, Timeout.Infinite);
        var call = new BlockingCall(action);
        lock (Lock) Queue.Enqueue(call.Run);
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

    /// <summary>Runs everything queued, including what the running actions queue, in order.</summary>
    internal static void Drain()
    {
        while (true)
        {
            Action action;
            lock (Lock)
            {
                if (!Queue.TryDequeue(out action!)) return;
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
        get { lock (Lock) return Queue.Count; }
    }

    /// <summary>Forgets the main thread, the driver and the queue (test runners move between threads).</summary>
    public static void ResetForTests()
    {
        lock (Lock) Queue.Clear();
        _mainThreadId = -1;
        _driver = null;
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
        protected override void OnAwake() => GiftCodeTemplate.Register();

        protected override void OnUpdate() => Drain();
    }
}
