namespace PeloriServices.Tests.Services;

/// <summary>
/// Runs a body on that many dedicated threads released together, as games' worker threads would call.
/// (Pool threads blocked in calls would starve the in-process server of its own.)
/// </summary>
internal static class Concurrently
{
    public static void Run(int count, Action<int> body)
    {
        using var start = new Barrier(count);
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            try
            {
                body(i);
            }
            catch (Exception e)
            {
                failures.Enqueue(e);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        if (!failures.IsEmpty)
            throw new AggregateException(failures);
    }
}
