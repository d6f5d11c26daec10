using BenchmarkDotNet.Attributes;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using KalomaPomzy.View;
using Motra.Desktop;
using Motra.Loop;
using Motra.Platform;
using Motra.Scene;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// Level 30 played along its plan in a 540x960 window on SDL's offscreen driver (Mesa's software GL here):
/// the game's frame, then the real renderer's drawing waited for with glFinish. Frames per second = 1 s / Mean.
/// Target: 120 or more while fruit fly and pop.
/// </summary>
[ShortRunJob]
[MedianColumn]
public class GameScreenWindowBenchmarks
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kp-bench-window-" + Guid.NewGuid().ToString("N"));
    DesktopHost host = null!;
    Runtime runtime = null!;
    GameScreen game = null!;
    List<int> plan = null!;
    int next;
    AppScope run = null!;

    /// <summary>Full-alpha quads of opaque pictures drawn with blending off (the renderer's default) or blended like the rest.</summary>
    [Params(true, false)]
    public bool OpaqueUnblended;

    [GlobalSetup]
    public void Setup()
    {
        run = AppScope.Begin();
        AppPaths.SetDataFolder(dir);
        host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960, TargetFrameRate = 0, VideoDriver = "offscreen", AudioDriver = "dummy" });
        host.TargetFrameRate = 0;
        host.Renderer.DrawOpaqueUnblended = OpaqueUnblended;
        runtime = new Runtime(host.Audio);
        host.Attach(runtime);
        // Silent: the sounds are not what is measured.
        Sfx.Init(new Node("[Sound]") { KeepAcrossScenes = true }, () => []);
        runtime.OnLaunch(App.Launch);
        runtime.Frame(1f / 60f);
        plan = Solver.Solve(LevelGen.Generate(30), 400000) ?? throw new InvalidOperationException("level 30 has no plan");
        Restart();
        Console.WriteLine($"// game screen {host.ScreenWidth}x{host.ScreenHeight}: {runtime.Draw.Count} quads, {host.Renderer.DrawCalls} draw calls");
    }

    void Restart()
    {
        App.I!.StartLevel(30);
        for (int i = 0; i < 300; i++) Frame();
        game = runtime.Scene.FindAny<GameScreen>()!;
        next = 0;
    }

    void Frame()
    {
        runtime.Frame(1f / 60f);
        host.Renderer.Draw(runtime.Draw, host.ScreenWidth, host.ScreenHeight);
        host.Window.Gl.Finish();
        host.Window.Swap();
    }

    [Benchmark]
    public void PlayFrame()
    {
        if (!game.Busy)
        {
            if (next >= plan.Count || game.M.state != MatchState.Playing) Restart();
            game.TapColumn(plan[next++]);
        }
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime.Dispose();
        host.Dispose();
        run.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
