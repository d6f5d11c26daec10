using BenchmarkDotNet.Attributes;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Input;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// The keyboard focus on a level-30 game screen (about 120 fruit views under the field) in the headless host:
/// one frame with a Tab press (every reachable element found and sorted, a hit test each) and one frame with
/// the focus resting (the ring's one hit test a frame). Target: the Tab frame well under a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class FocusBenchmarks
{
    HeadlessShell shell = null!;
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        shell = new HeadlessShell("focus");
        host = shell.Host;
        App.I!.StartLevel(30);
        host.StepSeconds(2f);
        host.PressKey(Key.Tab);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => shell.Dispose();

    [Benchmark]
    public void TabFrame()
    {
        host.PressKey(Key.Tab);
        host.Step();
    }

    [Benchmark]
    public void RestingFrame() => host.Step();
}
