using Motra.Headless;
using Motra.Platform;

namespace PeloriSDK.Tests;

/// <summary>
/// A scope of its own with a fresh host for each test, so the bridge module, the dispatcher and the platform
/// classes start clean and tests run side by side; the test's own thread is the main thread that steps the frames.
/// </summary>
public abstract class BridgeFixture : IDisposable
{
    /// <summary>The longest a test waits for a condition: far more than it takes on a busy machine.</summary>
    protected static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);
    protected const int GenerousMs = 60000;

    protected readonly AppScope scope;
    protected readonly HeadlessHost host;

    protected BridgeFixture()
    {
        scope = AppScope.Begin();
        host = new HeadlessHost();
    }

    public virtual void Dispose()
    {
        try { host.Dispose(); }
        finally { scope.Dispose(); }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a thread of its own (as the platform side calls in) while this thread keeps
    /// stepping frames, and returns its result or rethrows what it threw.
    /// </summary>
    protected T OnPlatformThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { error = e; }
        });
        thread.Start();
        // Frames go on until the thread is done, however slowly a busy machine runs it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!thread.Join(1))
        {
            Assert.True(clock.Elapsed < Generous, "the platform thread never finished");
            host.Step();
        }
        if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        return result;
    }

    /// <summary>Runs <paramref name="work"/> on another thread without stepping frames (the main loop is stalled).</summary>
    protected static T WhileStalled<T>(Func<T> work)
    {
        T result = default!;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { error = e; }
        });
        thread.Start();
        Assert.True(thread.Join(Generous), "the platform thread never finished");
        if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        return result;
    }
}
