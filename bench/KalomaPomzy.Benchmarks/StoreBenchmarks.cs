using BenchmarkDotNet.Attributes;
using KalomaPomzy.Meta;
using KalomaPomzy.Store;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Platform;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// The store: a nine-pack remote catalogue read strictly (what every refresh and every start-up from the cache
/// costs), and the shop dialog opened over the home screen with nine packs, drawn one frame, closed and gone in
/// the next (what a tap on "SHOP" costs before the first frame shows; target well under one 60 Hz frame).
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kp-bench-store-" + Guid.NewGuid().ToString("N"));
    HeadlessHost host = null!;
    string nine = "";
    AppScope run = null!;

    [GlobalSetup]
    public void Setup()
    {
        var packs = Enumerable.Range(0, 9).Select(i =>
            "{\"productId\":\"coins_" + i + "\",\"priceUsd\":\"" + (i + 1) + ".99\",\"rewards\":{\"1\":" + (300 * (i + 1)) + ",\"100\":" + (i % 3 + 1) + "}}");
        nine = "{\"revision\":7,\"iap\":[" + string.Join(",", packs) + "]}";

        run = AppScope.Begin();
        AppPaths.SetDataFolder(dir);
        host = new HeadlessHost(1080, 1920);
        host.Runtime.OnLaunch(App.Launch);
        host.Step();
        App.I!.ShowHome();
        host.StepSeconds(1f);
        StoreCatalog.TryParse(nine, StoreCatalog.Revision.Required, out var c, out _);
        StoreCatalogService.Set(c!, "remote");
        // Glyphs and pictures warm, as after the first opening in a session.
        OpenShop();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        run.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Benchmark]
    public StoreCatalog? ParseNinePacks()
    {
        StoreCatalog.TryParse(nine, StoreCatalog.Revision.Required, out var c, out _);
        return c;
    }

    [Benchmark]
    public void OpenShop()
    {
        Modals.Shop(null);
        host.Step();
        Modal.Top!.Close();
        host.Step();
    }
}
