using System.Globalization;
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
/// GPU milliseconds per frame of one screen, from GL timer queries, in a window of the given size (SDL's
/// offscreen driver unless SDL_VIDEO_DRIVER says otherwise): home, a level at rest, a level during pops, the
/// pause dialog. Every frame is drawn whole (what a frame costs when it changed), or with "natural" as the
/// renderer would (only changed places). "no-backdrop" and "blend-all" switch off the backdrop copy and the
/// unblended opaque draws. Prints one line. Run: dotnet run -c Release --project bench/KalomaPomzy.Benchmarks --
/// gpu-times SCREEN WxH [natural] [no-backdrop] [blend-all] [queries] [frames=N]
/// (with "queries", no glFinish after each frame: the timer queries alone, without the wall time).
/// </summary>
static class GpuFrameTimes
{
    public static int Run(string[] args)
    {
        if (args.Length < 3 || args[1] is not ("home" or "level" or "pops" or "pause") || !TrySize(args[2], out int w, out int h))
        {
            Console.Error.WriteLine("usage: gpu-times home|level|pops|pause WxH [natural] [no-backdrop] [blend-all] [queries] [frames=N] [shot=PNG]");
            return 2;
        }
        string screen = args[1];
        var flags = args.Skip(3).ToHashSet();
        int frames = 300;
        foreach (var f in flags)
            if (f.StartsWith("frames=", StringComparison.Ordinal)) frames = int.Parse(f[7..], CultureInfo.InvariantCulture);

        string dir = Path.Combine(Path.GetTempPath(), "kp-gpu-times-" + Guid.NewGuid().ToString("N"));
        using var run = AppScope.Begin();
        AppPaths.SetDataFolder(dir);
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions
            {
                Width = w, Height = h, TargetFrameRate = 0, AudioDriver = "dummy",
                VideoDriver = Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER") ?? "offscreen",
            });
            host.TargetFrameRate = 0;
            using var runtime = new Runtime(host.Audio);
            host.Attach(runtime);
            Sfx.Init(new Node("[Sound]") { KeepAcrossScenes = true }, () => []);
            runtime.OnLaunch(App.Launch);
            var r = host.Renderer;
            r.CacheBackdrop = !flags.Contains("no-backdrop");
            r.DrawOpaqueUnblended = !flags.Contains("blend-all");
            bool whole = !flags.Contains("natural");
            // glFinish after each draw gives its wall time, and spoils the timer queries' overlap: one or the other.
            bool finish = !flags.Contains("queries");

            var wall = new List<double>();
            bool timing = false;
            void Frame()
            {
                runtime.Frame(1f / 60f);
                if (whole) r.DrawWholeNext();
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                r.Draw(runtime.Draw, host.ScreenWidth, host.ScreenHeight);
                // On a software rasterizer the GPU's work is the CPU's: this is its whole time.
                if (finish) host.Window.Gl.Finish();
                if (timing) wall.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                host.Window.Swap();
            }

            for (int i = 0; i < 240; i++) Frame();
            GameScreen? game = null;
            List<int> plan = [];
            int next = 0;
            // The services may not answer here: the screens are opened by hand.
            if (screen == "home")
            {
                App.I!.ShowHome();
                for (int i = 0; i < 240; i++) Frame();
            }
            else
            {
                int level = screen == "pops" ? 30 : 3;
                App.I!.StartLevel(level);
                for (int i = 0; i < 240; i++) Frame();
                game = runtime.Scene.FindAny<GameScreen>()!;
                if (screen == "pops") plan = Solver.Solve(LevelGen.Generate(level), 400000) ?? [];
                if (screen == "pause")
                {
                    Modals.Pause(game);
                    for (int i = 0; i < 120; i++) Frame();
                }
            }
            if (flags.FirstOrDefault(f => f.StartsWith("shot=", StringComparison.Ordinal)) is { } shot)
            {
                host.RequestScreenshot(shot[5..]);
                runtime.Frame(1f / 60f);
                host.Present(runtime.Draw);
            }
            var timer = r.TimeGpu();
            timing = true;
            long quads = 0, calls = 0;
            for (int i = 0; i < frames; i++)
            {
                if (game != null && plan.Count > 0 && !game.Busy && game.M.state == MatchState.Playing && next < plan.Count)
                    game.TapColumn(plan[next++]);
                Frame();
                quads += r.QuadsDrawn;
                calls += r.DrawCalls;
            }
            timer.Drain();
            Console.WriteLine(FormattableString.Invariant(
                $"{screen} {host.ScreenWidth}x{host.ScreenHeight} {string.Join(' ', args.Skip(3))}: {timer.Report()}; draw and finish median {Rank(wall, 0.5):0.000} ms, p95 {Rank(wall, 0.95):0.000} ms; {runtime.Draw.Count} quads listed, {quads / frames} drawn, {calls / frames} draw calls a frame, {r.BackdropQuads} from the backdrop"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    static double Rank(List<double> times, double p)
    {
        if (times.Count == 0) return 0;
        var sorted = times.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    static bool TrySize(string s, out int w, out int h)
    {
        w = h = 0;
        var parts = s.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out w) && int.TryParse(parts[1], out h) && w > 0 && h > 0;
    }
}
