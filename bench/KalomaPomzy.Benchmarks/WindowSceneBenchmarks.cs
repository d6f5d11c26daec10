using BenchmarkDotNet.Attributes;
using KalomaPomzy.Window.Tests.Scenes;
using Motra.Desktop;
using Motra.Platform;
using Motra.Render;
using Motra.Text;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// One frame of the test card with 600 extra images and 40 labels, drawn by the real renderer into a
/// window on SDL's offscreen driver (Mesa's software GL here), waited for with glFinish. Frames per
/// second = 1 s / Mean. Draw calls per frame are printed at setup. <see cref="DrawFrame"/> draws the same list
/// again (the renderer keeps what did not change); <see cref="DrawChangedFrame"/> changes its first quad each
/// time, so the whole frame is drawn afresh, as every frame was before.
/// </summary>
[ShortRunJob]
public class WindowSceneBenchmarks
{
    [Params(540, 1080)]
    public int Width;

    /// <summary>Full-alpha quads of opaque pictures drawn with blending off (the renderer's default) or blended like the rest.</summary>
    [Params(true, false)]
    public bool OpaqueUnblended;

    DesktopWindow window = null!;
    GlRenderer renderer = null!;
    readonly DrawList list = new();

    [GlobalSetup]
    public void Setup()
    {
        SdlPlatform.SetVideoDriver(Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER") ?? "offscreen");
        int height = Width * 16 / 9;
        window = new DesktopWindow("Kaloma Pomzy", Width, height);
        renderer = new GlRenderer(window.Gl) { DrawOpaqueUnblended = OpaqueUnblended };
        var font = Font.Load(Path.Combine(AppPaths.ResourcesFolder, "Fonts", "Poetsen One SDF"));
        new TestCard(font).Build(list, window.PixelWidth, window.PixelHeight, extraImages: 600, extraLabels: 40);
        DrawFrame();
        Console.WriteLine($"// scene {window.PixelWidth}x{window.PixelHeight}: {list.Count} quads, {renderer.DrawCalls} draw calls per frame, {renderer.Atlas.Pages.Count} GL textures");
    }

    [Benchmark]
    public void DrawFrame()
    {
        renderer.Draw(list, window.PixelWidth, window.PixelHeight);
        window.Gl.Finish();
        window.Swap();
    }

    [Benchmark]
    public void DrawChangedFrame()
    {
        ref var first = ref list[0];
        first.Color.a = first.Color.a >= 1f ? 0.999f : 1f;
        DrawFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        renderer.Dispose();
        window.Dispose();
    }
}
