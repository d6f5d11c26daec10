using BenchmarkDotNet.Attributes;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Resources;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// The two halves of the home screen's first appearance at start-up. Read: decoding its packaged pictures (the
/// logo, every fruit, the coin) as the read-ahead does on a worker while the boot screen shows; it must stay
/// well inside the boot screen's time. Show: building the home screen once they are read and running its first
/// frame, headless at 1080x1920: the main thread's part of the frame that draws home.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StartupBenchmarks
{
    HeadlessShell shell = null!;
    HeadlessHost host = null!;

    [GlobalSetup(Target = nameof(ShowHome))]
    public void SetupShow()
    {
        shell = new HeadlessShell("startup");
        host = shell.Host;
        ArtReadAhead.Start().Wait();
        host.Step();
        ShowHome();
        Console.WriteLine($"// home: {host.Draw.Count} quads");
    }

    [GlobalCleanup(Target = nameof(ShowHome))]
    public void CleanupShow() => shell.Dispose();

    [IterationSetup(Target = nameof(ReadHomePictures))]
    public void ForgetPictures() => Resource.ResetForTests();

    [Benchmark]
    public void ReadHomePictures() => ArtReadAhead.Start().Wait();

    [Benchmark]
    public void ShowHome()
    {
        App.I!.ShowHome();
        host.Step();
        host.Step();
    }
}
