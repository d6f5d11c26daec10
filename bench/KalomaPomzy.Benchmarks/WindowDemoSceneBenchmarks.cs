using BenchmarkDotNet.Attributes;
using KalomaPomzy.Window.Tests.Scenes;
using Motra.Desktop;
using Motra.Loop;
using Motra.Platform;
using Motra.Text;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// A whole desktop frame of the demo scene on an interface canvas with 600 extra images and 40 labels:
/// the runtime's frame (layout, draw-list building), the GL drawing and swap, waited for with glFinish.
/// Offscreen driver, Mesa's software GL. Frames per second = 1 s / Mean; draw calls are printed at setup.
/// </summary>
[ShortRunJob]
public class WindowDemoSceneBenchmarks
{
    [Params(540, 1080)]
    public int Width;

    DesktopHost host = null!;
    Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new DesktopHost(new DesktopHostOptions
        {
            Width = Width, Height = Width * 16 / 9, TargetFrameRate = 0,
            VideoDriver = Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER") ?? "offscreen", AudioDriver = "dummy",
        });
        runtime = new Runtime();
        runtime.TargetFrameRate = 0;
        host.Attach(runtime);
        var font = Font.Load(Path.Combine(AppPaths.ResourcesFolder, "Fonts", "Poetsen One SDF"));
        _ = new DemoScene(font, extraImages: 600, extraLabels: 40);
        Frame();
        Frame();
        Console.WriteLine($"// demo scene {host.ScreenWidth}x{host.ScreenHeight}: {host.Renderer.QuadsDrawn} quads, {host.Renderer.DrawCalls} draw calls per frame");
    }

    [Benchmark]
    public void Frame()
    {
        host.RunFrame(runtime);
        host.Window.Gl.Finish();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime.Dispose();
        host.Dispose();
    }
}
