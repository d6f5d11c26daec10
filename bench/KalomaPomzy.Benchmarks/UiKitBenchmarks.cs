using System.Numerics;
using BenchmarkDotNet.Attributes;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Scene;
using Motra.UI;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// Building a screen of 40 kit buttons (every second one non-solid, each with a label and its press feedback),
/// as a screen switch does. Target: under 2 ms to build; the first frame (text layout, drawing) is measured
/// apart. Each build is torn down after the measurement.
/// </summary>
[MemoryDiagnoser]
public class UiKitBenchmarks
{
    static readonly string[] labels = Enumerable.Range(1, 40).Select(i => "Button " + i).ToArray();
    HeadlessHost host = null!;
    UiRect root = null!;
    UiRect? screen;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(1080, 1920);
        root = new Node("Canvas").Add<Canvas>().Rect;
        // The kit's sprites and font are made once per process; a real screen switch finds them ready.
        _ = (Ui.Fill, Ui.Frame, Ui.Font);
        Build();
        Teardown();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationCleanup]
    public void Teardown()
    {
        screen?.Node.Destroy();
        screen = null;
        host.Step();
    }

    [Benchmark]
    public UiRect Build()
    {
        var s = Ui.Stretch(Ui.Rect("Screen", root));
        for (int i = 0; i < labels.Length; i++)
        {
            var b = Ui.Button(s, labels[i], i % 3 == 0 ? Ui.Palm : Ui.Sea, OnClick, 52, solid: i % 2 == 0);
            Ui.Place(b, new Vector2(0.125f + 0.25f * (i % 4), 0.05f + 0.095f * (i / 4)), Vector2.Zero, new Vector2(240, 120));
        }
        screen = s;
        return s;
    }

    [Benchmark]
    public UiRect BuildAndFirstFrame()
    {
        var s = Build();
        host.Step();
        return s;
    }

    static void OnClick() { }
}
