/*
 * Checks that a post from a worker thread calls the runtime's Waker once and leaves the work to
 * whoever calls Drain.
 */
using Motra.Loop;
using Motra.Platform;
using PeloriDesktop;
using Xunit;

namespace PeloriServices.Tests.Platform;

public sealed class MainThreadQueueTests
{
    [Fact]
    public void Work_posted_from_a_worker_wakes_a_waiting_loop_and_runs_on_the_next_drain()
    {
        using var scope = AppScope.Begin();
        using var runtime = new Runtime();
        int wakes = 0;
        runtime.Waker = () => Interlocked.Increment(ref wakes);
        var queue = new MainThreadQueue();
        bool ran = false;

        var worker = new Thread(() => queue.Post(() => ran = true));
        worker.Start();
        // Once joined, the post is complete, so a false ran means deferred work, not late work.
        worker.Join();

        Assert.Equal(1, wakes);
        Assert.False(ran);
        queue.Drain();
        Assert.True(ran);
    }
}
