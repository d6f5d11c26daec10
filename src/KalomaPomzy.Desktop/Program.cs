using System.Globalization;
using System.Text.Json;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using Motra.Desktop;
using Motra.Loop;
using Motra.Platform;
using Motra.Resources;
using Motra.Text;
using PeloriDesktop;

namespace KalomaPomzy.Desktop;

static class Program
{
    const string Usage = "usage: KalomaPomzy.Desktop [--screenshot PATH] [--frames N] [--gpu-times] [--measure-startup]";

    /// <summary>Frames a start-up measurement waits for the home screen before it gives up.</summary>
    const int MeasureFrameLimit = 3600;

    static int Main(string[] args)
    {
        var startup = new StartupClock();
        string? shot = null;
        int frames = 0;
        bool measure = false, gpuTimes = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--measure-startup") measure = true;
            else if (args[i] == "--gpu-times") gpuTimes = true;
            else if (args[i] == "--screenshot" && i + 1 < args.Length) shot = Path.GetFullPath(args[++i]);
            else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames > 0) i++;
            else
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        // A screenshot is taken of the last frame: without a count, the first one.
        if (shot != null && frames == 0) frames = 1;

        AppIdentity.Use(GameInfo.Identity);
        Log.OpenInDataFolder();
        CrashReport.Install();
        // The font is read, and its common glyphs drawn, on other threads while the window opens: the first
        // screens find them ready instead of paying for them on the main thread.
        var fontRead = Task.Run(PrewarmFont);
        _ = Task.Run(WarmJson);
        DesktopHost host;
        try
        {
            host = new DesktopHost(new DesktopHostOptions
            {
                // A picture for a file is taken at the default size, wherever the player left the window.
                PlacementFile = shot == null && !measure ? Path.Combine(AppPaths.DataFolder, "window.txt") : null,
                IconFile = Path.Combine(AppContext.BaseDirectory, "Icon", "kalomapomzy-256.png"),
            });
        }
        catch (InvalidOperationException e)
        {
            string advice = SdlPlatform.HasDisplayHint
                ? ""
                : "; no display was found: set DISPLAY to a running X display (or WAYLAND_DISPLAY), or SDL_VIDEO_DRIVER=offscreen to draw without one (for --screenshot)";
            Log.Error($"[Desktop] the game window could not open: {e.Message}{advice}");
            return 1;
        }
        using var hostScope = host;
        startup.Mark("window");
        // Nothing on the main thread has asked for the font yet, so it is read once.
        WaitForFont(fontRead);
        // The home screen's pictures are decoded while the boot screen shows.
        _ = ArtReadAhead.Start();
        host.LogStart(args);
        CrashReport.Drivers = $"video driver \"{SdlPlatform.VideoDriver}\", audio driver \"{host.Audio.DriverName}\"";
        // The online services' own screens are drawn in the game's look.
        PeloriDesktopPlatform.Register(style: new GameOverlayStyle());
        using var runtime = new Runtime(host.Audio);
        if (measure)
        {
            SaveManager.Replaced += () => startup.Mark("save loaded");
            App.SoundReady += () => startup.Mark("sound ready");
            SdkAccount.Changed += () => { if (SdkAccount.IsReady) startup.Mark("services ready"); };
        }
        App.SynthesizeInBackground = true;
        runtime.OnLaunch(App.Launch);
        if (measure) return MeasureStartup(host, runtime, startup);
        // Each drawn frame's GPU time, one line at the end: the renderer's cost without the CPU's.
        if (gpuTimes) host.Renderer.TimeGpu();
        host.Run(runtime, frames, shot);
        if (host.Renderer.GpuTimes is { } timer)
        {
            timer.Drain();
            Console.WriteLine(timer.Report());
        }
        host.LogStop();
        return host.FailedScreenshots > 0 ? 1 : 0;
    }

    static void PrewarmFont()
    {
        if (Resource.Load<Font>(Ui.FontPath) is { } font) _ = font.Atlas.PrewarmInBackground(font);
    }

    // The first JSON read (the services' configuration, on the main thread as they start) and the first save
    // written (the cloud copy's snapshot, asked of the main thread) pay for loading the JSON code: done here,
    // on a worker while the window opens, they find it loaded.
    static void WarmJson()
    {
        using (var doc = JsonDocument.Parse("""{"a":[1,"b",true],"c":{"d":null}}""", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
            _ = doc.RootElement.TryGetProperty("c", out var c) ? c.GetRawText() : null;
        _ = JsonSerializer.Serialize(new SaveData(), SaveJsonContext.Default.SaveData);
    }

    static void WaitForFont(Task read)
    {
        try { read.Wait(); }
        catch (AggregateException e)
        {
            // The main thread reads it again on first use.
            Log.Warning($"[Desktop] the font could not be read ahead: {Log.Escape(e.GetBaseException().Message)}");
        }
    }

    // Runs frames until the home screen has been drawn once, prints the milestones and quits.
    static int MeasureStartup(DesktopHost host, Runtime runtime, StartupClock startup)
    {
        host.Attach(runtime);
        for (int n = 0; n < MeasureFrameLimit && !host.QuitRequested && !runtime.QuitRequested; n++)
        {
            host.RunFrame(runtime);
            if (App.I?.Current is HomeScreen { IsBuilt: true })
            {
                startup.Mark("home drawn");
                break;
            }
        }
        runtime.NotifyQuit();
        startup.Print(Console.Out);
        host.LogStop();
        return startup.Has("home drawn") ? 0 : 1;
    }
}
