/*
 * Checks how work handed over from other threads reaches the main thread through the dispatcher's
 * queue. The test's own thread is the main thread, and queued work runs only when it steps the
 * host. OnPlatformThread therefore keeps stepping while another thread waits, and WhileStalled
 * deliberately doesn't. The dispatcher must be initialised on the main thread before it takes
 * work, and the fixture's fresh scope lets each test begin without that.
 */
using Motra.Platform;
using Motra.Scene;

namespace PeloriSDK.Tests;

public sealed class DispatcherTests : BridgeFixture
{
    const string NotInitializedLine =
        "[PeloriSDK] dispatcher is not initialized; initialize PeloriSdkMotra on Motra main thread before callbacks.";

    /// <summary>
    /// Leaves out destroyed nodes, so a dead driver is not counted beside its replacement.
    /// </summary>
    static int DriverObjects(Motra.Headless.HeadlessHost host)
        => host.Runtime.Scene.Roots.Count(n => n.Name == MotraMainThreadDispatcher.DriverObjectName && !n.IsDestroyed);

    [Fact]
    public void Sixteen_threads_of_a_hundred_thousand_actions_each_all_run_in_their_order()
    {
        const int threads = 16, count = 100_000;
        Assert.True(MotraMainThreadDispatcher.InitializeOnMainThread());
        int mainThread = Environment.CurrentManagedThreadId;
        // next[t] is the number expected from producer t. If 2 came straight after 0, it would
        // differ from the expected 1 and count once as out of order, and 3 would be expected next.
        // These counters need no locks as long as the actions run on the main thread alone, which
        // offMain checks.
        var next = new int[threads];
        long run = 0, outOfOrder = 0, offMain = 0;

        var producers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < count; i++)
            {
                // A copy for each pass: the closures would otherwise share i and see whatever
                // value it had reached by the time they ran.
                int seq = i;
                MotraMainThreadDispatcher.Enqueue(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread) offMain++;
                    if (next[t] != seq) outOfOrder++;
                    next[t] = seq + 1;
                    run++;
                });
            }
        })).ToArray();
        foreach (var p in producers) p.Start();

        // The main loop drains while the producers are still sending.
        int frames = 0;
        while (producers.Any(p => p.IsAlive))
        {
            host.Step();
            frames++;
        }
        // A producer may queue its last actions after the loop's final drain and then end. They
        // have all ended here, so one more step empties the queue for good.
        host.Step();

        Assert.Equal((long)threads * count, run);
        Assert.Equal(0, outOfOrder);
        Assert.Equal(0, offMain);
        Assert.All(next, n => Assert.Equal(count, n));
        Assert.Equal(0, MotraMainThreadDispatcher.PendingCount);
        Assert.True(frames > 0);
    }

    [Fact]
    public void A_blocking_hand_over_runs_on_the_main_thread_and_is_answered()
    {
        MotraMainThreadDispatcher.InitializeOnMainThread();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        // The hand-over has to come from another thread, since a call on the main thread would
        // skip the queue. The waiting thread is released only because OnPlatformThread steps
        // frames meanwhile.
        bool answered = OnPlatformThread(() => MotraMainThreadDispatcher.TryEnqueueBlocking(
            () => ranOn = Environment.CurrentManagedThreadId, GenerousMs));
        Assert.True(answered);
        Assert.Equal(mainThread, ranOn);

        // EnqueueBlocking waits the same way, with the default time-out.
        int runs = 0;
        OnPlatformThread(() => { MotraMainThreadDispatcher.EnqueueBlocking(() => runs++); return 0; });
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_hand_over_that_times_out_while_the_loop_is_stalled_is_skipped_when_it_resumes()
    {
        MotraMainThreadDispatcher.InitializeOnMainThread();
        using var log = Log.Capture();
        bool staleRan = false;

        // Nothing steps the host here, so the 30 ms run out. The call answers false instead of
        // throwing, and its item stays in the queue, which is why one is still pending below.
        bool answered = WhileStalled(() => MotraMainThreadDispatcher.TryEnqueueBlocking(() => staleRan = true, 30));

        Assert.False(answered);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message ==
            "[PeloriSDK] main-thread dispatch timed out after 30ms (the engine main loop is probably paused); the queued work is discarded on resume");
        Assert.Equal(1, MotraMainThreadDispatcher.PendingCount);

        // The loop resumes: the stale item only sets its event; later work runs as usual.
        bool laterRan = false;
        MotraMainThreadDispatcher.Enqueue(() => laterRan = true);
        host.Step();
        Assert.False(staleRan);
        Assert.True(laterRan);
        Assert.Equal(0, MotraMainThreadDispatcher.PendingCount);
        Assert.True(OnPlatformThread(() => MotraMainThreadDispatcher.TryEnqueueBlocking(() => { }, GenerousMs)));

        // A wait that cannot be made queues nothing.
        Assert.Throws<ArgumentOutOfRangeException>(() => WhileStalled(() => MotraMainThreadDispatcher.TryEnqueueBlocking(() => { }, -2)));
        // A time-out of -2 is out of range for a .NET wait, where -1 is the only negative value
        // allowed. The count of 0 shows that the error came before anything was queued.
        Assert.Equal(0, MotraMainThreadDispatcher.PendingCount);
    }

    [Fact]
    public void An_error_on_the_main_thread_reaches_the_waiting_thread_inside_the_dispatch_error()
    {
        MotraMainThreadDispatcher.InitializeOnMainThread();
        var thrown = new FormatException("bad snapshot");
        // OnPlatformThread rethrows the exception it caught without wrapping it, so the
        // InvalidOperationException seen here is the dispatcher's own, with the action's exception
        // object inside.
        var e = Assert.Throws<InvalidOperationException>(() => OnPlatformThread(
            () => MotraMainThreadDispatcher.TryEnqueueBlocking(() => throw thrown, GenerousMs)));
        Assert.Equal("Motra main-thread dispatch failed.", e.Message);
        Assert.Same(thrown, e.InnerException);
    }

    [Fact]
    public void A_blocking_call_on_the_main_thread_runs_at_once_without_the_queue()
    {
        MotraMainThreadDispatcher.InitializeOnMainThread();
        bool ran = false;
        // Queueing here would have the main thread wait for a step that only it can make, so the
        // action runs inside the call and the 1 ms limit never matters.
        Assert.True(MotraMainThreadDispatcher.TryEnqueueBlocking(() => ran = true, 1));
        Assert.True(ran);
        Assert.Equal(0, MotraMainThreadDispatcher.PendingCount);

        // Its error is the caller's own, unwrapped.
        var e = Assert.Throws<ArithmeticException>(() =>
            MotraMainThreadDispatcher.TryEnqueueBlocking(() => throw new ArithmeticException("own"), 1));
        Assert.Equal("own", e.Message);
    }

    [Fact]
    public void Work_before_initialisation_is_refused()
    {
        var stderr = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is put back in the finally
        // block even if Enqueue throws.
        var old = Console.Error;
        Console.SetError(stderr);
        bool ran = false;
        try
        {
            MotraMainThreadDispatcher.Enqueue(() => ran = true);
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains(NotInitializedLine, stderr.ToString());
        Assert.Equal(0, MotraMainThreadDispatcher.PendingCount);

        var e = Assert.Throws<InvalidOperationException>(() =>
            WhileStalled(() => MotraMainThreadDispatcher.TryEnqueueBlocking(() => ran = true, 1000)));
        Assert.Equal("PeloriSDK dispatcher is not initialized on Motra main thread.", e.Message);

        // A missing action is no work at all, initialised or not.
        Assert.True(WhileStalled(() => MotraMainThreadDispatcher.TryEnqueueBlocking(null, 1000)));
        MotraMainThreadDispatcher.InitializeOnMainThread();
        host.Step();
        // Initialising and stepping afterwards runs neither refused action, so refused work is
        // dropped and not kept for later.
        Assert.False(ran);
    }

    [Fact]
    public void One_driver_object_that_survives_scene_changes_and_only_the_main_thread_may_claim_it()
    {
        using var log = Log.Capture();
        Assert.True(MotraMainThreadDispatcher.InitializeOnMainThread());
        // Calling it again succeeds and reuses the driver, hence the count of one.
        Assert.True(MotraMainThreadDispatcher.InitializeOnMainThread());
        Assert.Equal(1, DriverObjects(host));

        Assert.False(WhileStalled(MotraMainThreadDispatcher.InitializeOnMainThread));
        // Off the main thread EnsureExists must return without throwing, because WhileStalled
        // would rethrow the error here. The 0 only satisfies the Func signature.
        WhileStalled(() => { MotraMainThreadDispatcher.EnsureExists(); return 0; });
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error
            && l.Message == "[PeloriSDK] dispatcher initialization requires Motra main thread.");

        host.Runtime.ChangeScene("Game");
        host.Step();
        Assert.Equal(1, DriverObjects(host));
        bool ran = false;
        MotraMainThreadDispatcher.Enqueue(() => ran = true);
        host.Step();
        Assert.True(ran);
    }

    [Fact]
    public void A_destroyed_driver_refuses_work_until_the_main_thread_makes_a_new_one()
    {
        MotraMainThreadDispatcher.InitializeOnMainThread();
        // Losing the driver puts the dispatcher back to its uninitialised state: Enqueue writes
        // the same refusal as before the first initialisation.
        host.Runtime.Scene.Find(MotraMainThreadDispatcher.DriverObjectName)!.Destroy();
        host.Step();

        var stderr = new StringWriter();
        var old = Console.Error;
        Console.SetError(stderr);
        try { MotraMainThreadDispatcher.Enqueue(() => { }); }
        finally { Console.SetError(old); }
        Assert.Contains(NotInitializedLine, stderr.ToString());

        Assert.True(MotraMainThreadDispatcher.InitializeOnMainThread());
        Assert.Equal(1, DriverObjects(host));
        bool ran = false;
        MotraMainThreadDispatcher.Enqueue(() => ran = true);
        host.Step();
        Assert.True(ran);
    }

    [Fact]
    public void One_drain_runs_everything_in_order_past_a_failing_action_and_what_actions_queue()
    {
        MotraMainThreadDispatcher.InitializeOnMainThread();
        using var log = Log.Capture();
        var order = new List<string>();
        MotraMainThreadDispatcher.Enqueue(() => order.Add("a"));
        MotraMainThreadDispatcher.Enqueue(() => throw new InvalidOperationException("broken"));
        MotraMainThreadDispatcher.Enqueue(() =>
        {
            order.Add("b");
            // This joins the tail while the queue is being drained, so it runs after c but still
            // within the same step.
            MotraMainThreadDispatcher.Enqueue(() => order.Add("queued by b"));
        });
        MotraMainThreadDispatcher.Enqueue(() => order.Add("c"));
        MotraMainThreadDispatcher.Enqueue(null);

        host.Step();

        Assert.Equal(["a", "b", "c", "queued by b"], order);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "[PeloriSDK] dispatch error: broken");
        Assert.Equal(0, MotraMainThreadDispatcher.PendingCount);
    }
}
