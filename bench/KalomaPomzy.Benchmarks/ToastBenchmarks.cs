using System.Numerics;
using BenchmarkDotNet.Attributes;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Platform;
using Motra.Scene;
using Motra.UI;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// A headless frame with eight toasts on screen, all gliding to their places (top, centre and bottom stacks),
/// their texts laid out once. Target: nothing allocated per frame once the pool is warm.
/// </summary>
[MemoryDiagnoser]
public class ToastBenchmarks
{
    HeadlessHost host = null!;
    readonly List<UiRect> plates = new();
    int tick;
    AppScope run = null!;

    [GlobalSetup]
    public void Setup()
    {
        run = AppScope.Begin();
        host = new HeadlessHost(1080, 1920);
        ToastConfig.MaxVisible = 8;
        // Warm the pool: eight views made, faded out and returned.
        for (int i = 0; i < 8; i++) Toast.Show("Warm " + i, new ToastOptions { holdSeconds = 0.1f });
        host.StepSeconds(1f);

        string[] texts = ["Not enough coins", "coin +1,250", "Code accepted", "Purchase complete",
            "Saved to the cloud", "Sign out failed. Please retry.", "Extra slot ready", "Level 12 unlocked"];
        for (int i = 0; i < texts.Length; i++)
            Toast.Show(texts[i], new ToastOptions { anchor = (ToastAnchor)(i % 3), holdSeconds = 1e9f });
        host.StepSeconds(1f);

        var safe = host.Element("[ToastHost]/SafeArea")!;
        foreach (Node n in safe.Node.Children)
            if (n.ActiveSelf) plates.Add(UiRect.Of(n));
        if (plates.Count != 8) throw new InvalidOperationException($"{plates.Count} toasts on screen");
        // Eight plates and their glyphs, or the frame measured draws nothing.
        if (host.Draw.Count < 8 * 10) throw new InvalidOperationException($"{host.Draw.Count} quads drawn");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        run.Dispose();
    }

    /// <summary>Every plate pushed 40 units off its place, then one whole frame: fades, the glide back, the draw list.</summary>
    [Benchmark]
    public int FrameWithEightGliding()
    {
        float push = (++tick & 1) == 0 ? 40 : -40;
        for (int i = 0; i < plates.Count; i++)
        {
            Vector2 o = plates[i].Offset;
            plates[i].Offset = new Vector2(o.X, o.Y + push);
        }
        host.Step();
        return host.Draw.Count;
    }
}
