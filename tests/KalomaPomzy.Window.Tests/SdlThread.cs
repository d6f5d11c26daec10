using System.Collections.Concurrent;

namespace KalomaPomzy.Window.Tests;

/// <summary>
/// One long-lived thread for every SDL and GL call of the test run: a GL context is current on one
/// thread only, and SDL wants its events pumped where video was started, while xunit moves tests between threads.
/// The work runs in the caller's context, so it sees the test's own run (its scope: folders, platform classes, services).
/// </summary>
public sealed class SdlThread : IDisposable
{
    readonly BlockingCollection<Action> work = new();
    readonly Thread thread;

    public SdlThread()
    {
        thread = new Thread(() =>
        {
            foreach (var a in work.GetConsumingEnumerable()) a();
        }) { IsBackground = true, Name = "sdl" };
        thread.Start();
    }

    public T Run<T>(Func<T> f)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var caller = ExecutionContext.Capture();
        void Call()
        {
            try { done.SetResult(f()); }
            catch (Exception e) { done.SetException(e); }
        }
        work.Add(() =>
        {
            if (caller == null) Call();
            else ExecutionContext.Run(caller, static c => ((Action)c!)(), (Action)Call);
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action a) => Run(() => { a(); return 0; });

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
    }
}
