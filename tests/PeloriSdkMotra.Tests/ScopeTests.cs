using System.Diagnostics;
using Motra.Headless;
using Motra.Loop;
using Motra.Platform;

namespace PeloriSDK.Tests;

/// <summary>Two games side by side in one process, as parallel tests are: each has its own dispatcher and facade.</summary>
public sealed class ScopeTests
{
    static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);

    sealed record Landed(Runtime Host, Runtime? RanIn, int MainThread, int RanOn, bool Initialized, int Bridges, int Events);

    /// <summary>One game's start on its own thread: its host, its bridge, then work sent from a thread of its own.</summary>
    static Landed Run(Barrier both)
    {
        using var scope = AppScope.Begin();
        using var host = new HeadlessHost();
        var made = new List<FakeBridge>();
        FakeBridge.Register(made);
        int events = 0;
        PeloriSdkMotra.OnEvent += (_, _) => events++;
        Assert.True(PeloriSdkMotra.Initialize("{}"));
        // Both are initialised, each on its own thread, before either sends anything.
        Assert.True(both.SignalAndWait(Generous));

        Runtime? ranIn = null;
        int ranOn = -1;
        var sender = new Thread(() =>
        {
            MotraMainThreadDispatcher.Enqueue(() =>
            {
                ranIn = Runtime.Current;
                ranOn = Environment.CurrentManagedThreadId;
            });
            made.Single().EventListeners.Single().Invoke("onMotraEvent", "Ping", "{}");
        });
        sender.Start();
        var clock = Stopwatch.StartNew();
        while (ranIn == null || events == 0)
        {
            Assert.True(clock.Elapsed < Generous, "the work sent from the other thread never ran");
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(sender.Join(Generous));
        host.Step();
        Assert.True(both.SignalAndWait(Generous));
        return new Landed(host.Runtime, ranIn, Environment.CurrentManagedThreadId, ranOn, PeloriSdkMotra.IsInitialized, made.Count, events);
    }

    [Fact]
    public async Task Work_sent_from_a_background_thread_lands_on_its_own_scopes_runtime_and_main_thread()
    {
        using var both = new Barrier(2);
        var a = Task.Factory.StartNew(() => Run(both), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run(both), TaskCreationOptions.LongRunning);
        var landed = await Task.WhenAll(a, b);

        Assert.NotSame(landed[0].Host, landed[1].Host);
        Assert.All(landed, l =>
        {
            Assert.Same(l.Host, l.RanIn);
            Assert.Equal(l.MainThread, l.RanOn);
            Assert.True(l.Initialized);
            Assert.Equal(1, l.Bridges);
            Assert.Equal(1, l.Events);
        });
        // Neither game's start touched the one this test runs in.
        Assert.False(PeloriSdkMotra.HasBridge);
        Assert.Equal(0, MotraMainThreadDispatcher.PendingCount);
    }
}
