using BenchmarkDotNet.Attributes;
using Motra.Loop;
using Motra.Platform;
using PeloriSDK;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// The main-thread dispatcher's cost per action: one Enqueue (taking the lock) and its share of the drain
/// (taking the lock again to dequeue, running the action), in batches of 1,000 as a busy frame would see them.
/// Target: well under a microsecond per action; nothing allocated by the dispatcher itself once the queue has grown.
/// </summary>
[MemoryDiagnoser]
public class DispatcherBenchmarks
{
    const int Batch = 1000;
    AppScope scope = null!;
    Runtime runtime = null!;
    int counter;
    Action cached = null!;

    [GlobalSetup]
    public void Setup()
    {
        scope = AppScope.Begin();
        runtime = new Runtime();
        if (!MotraMainThreadDispatcher.InitializeOnMainThread()) throw new InvalidOperationException("dispatcher refused");
        cached = () => counter++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime.Dispose();
        scope.Dispose();
    }

    /// <summary>The same action each time: the dispatcher alone.</summary>
    [Benchmark(OperationsPerInvoke = Batch, Baseline = true)]
    public int EnqueueAndDrain()
    {
        for (int i = 0; i < Batch; i++) MotraMainThreadDispatcher.Enqueue(cached);
        MotraMainThreadDispatcher.Drain();
        return counter;
    }

    /// <summary>A fresh closure per action, as an SDK event is handed over (event name and payload captured).</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public int EnqueueClosureAndDrain()
    {
        for (int i = 0; i < Batch; i++)
        {
            int n = i;
            MotraMainThreadDispatcher.Enqueue(() => counter += n);
        }
        MotraMainThreadDispatcher.Drain();
        return counter;
    }
}
