using System.Collections.Concurrent;

namespace KalomaPomzy.Window.Tests;

/// <summary>
/// One long-lived thread for every SDL and GL call of the test run: a GL context is current on one
/// thread only, and SDL wants its events pumped where video was started, while xunit moves tests between threads.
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
        work.Add(() =>
        {
            try { done.SetResult(f()); }
            catch (Exception e) { done.SetException(e); }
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
