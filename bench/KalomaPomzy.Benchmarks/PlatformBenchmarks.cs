using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Microsoft.Data.Sqlite;
using Motra.Loop;
using Motra.Platform;
using PeloriDesktop;
using PeloriSDK;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// The embedded start-up of the desktop platform side, as the game meets it: Initialize, the snapshot provider,
/// Bootstrap, then frames until "BootstrapReady" is heard on the main thread. "FirstStart" includes creating the
/// services' database, the guest account and the first cloud upload; "LaterStart" opens an existing one and
/// signs the stored guest in. Frames are run back to back, so the figure is the platform side's work (a real
/// game adds up to one frame, 16.7 ms, before the event's drain). Target: under 100 ms.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20, invocationCount: 1)]
public class PlatformBenchmarks
{
    const string Config =
        "{\"projectId\":\"bench\",\"servicesUrl\":\"\",\"catalog\":{\"revision\":1,\"iap\":["
        + "{\"productId\":\"coins_small\",\"priceUsd\":\"0.99\",\"rewards\":{\"1\":300}}]},"
        + "\"giftCodes\":[{\"code\":\"ALOHA\",\"reward\":{\"1\":500}}]}";

    sealed class Provider : PeloriSdkSnapshotProvider
    {
        public override string BuildSnapshot() => "{\"schemaVersion\":1,\"save\":{\"level\":12}}";
        public override void ApplySnapshot(string dataJson) { }
        public override bool HasPersistableData(string dataJson) => true;
    }

    string folder = "";
    AppScope? scope;
    Runtime runtime = null!;
    readonly List<PeloriSdkMotraBridge> bridges = new();
    volatile bool ready;

    void OnEvent(string name, string payload)
    {
        if (name == "BootstrapReady") ready = true;
    }

    void Fresh(bool keepFolder)
    {
        if (!keepFolder)
        {
            folder = Path.Combine(Path.GetTempPath(), "kp-bench-platform-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
        }
        // Each start is a run of its own, as a fresh process would be.
        scope = AppScope.Begin();
        AppPaths.SetDataFolder(folder);
        runtime = new Runtime();
        PeloriDesktopPlatform.Register(bridges.Add);
        PeloriSdkMotra.OnEvent += OnEvent;
        ready = false;
    }

    void Run()
    {
        PeloriSdkMotra.Initialize(Config);
        PeloriSdkMotra.InstallBuiltinUi();
        PeloriSdkMotra.SetSnapshotProvider(new Provider());
        PeloriSdkMotra.Bootstrap();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!ready)
        {
            runtime.Frame(1f / 60f);
            if (DateTime.UtcNow > until) throw new TimeoutException("no BootstrapReady");
        }
    }

    void Stop()
    {
        foreach (var b in bridges) b.Shutdown();
        bridges.Clear();
        runtime.Dispose();
        scope?.Dispose();
        scope = null;
        SqliteConnection.ClearAllPools();
    }

    [IterationSetup(Target = nameof(FirstStart))]
    public void SetupFirst() => Fresh(keepFolder: false);

    [IterationSetup(Target = nameof(LaterStart))]
    public void SetupLater()
    {
        Fresh(keepFolder: false);
        Run();
        Stop();
        Fresh(keepFolder: true);
    }

    [IterationCleanup]
    public void Cleanup()
    {
        Stop();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void FirstStart() => Run();

    [Benchmark]
    public void LaterStart() => Run();
}
