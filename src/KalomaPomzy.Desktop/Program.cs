using System.Globalization;
using KalomaPomzy.UI;
using Motra.Desktop;
using Motra.Loop;
using Motra.Platform;

namespace KalomaPomzy.Desktop;

static class Program
{
    const string Usage = "usage: KalomaPomzy.Desktop [--screenshot PATH] [--frames N]";

    static int Main(string[] args)
    {
        string? shot = null;
        int frames = 0;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--screenshot" && i + 1 < args.Length) shot = Path.GetFullPath(args[++i]);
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
        DesktopHost host;
        try
        {
            host = new DesktopHost(new DesktopHostOptions
            {
                // A picture for a file is taken at the default size, wherever the player left the window.
                PlacementFile = shot == null ? Path.Combine(AppPaths.DataFolder, "window.txt") : null,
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
        host.LogStart(args);
        using var runtime = new Runtime(host.Audio);
        runtime.OnLaunch(App.Launch);
        runtime.OnLaunch(() =>
        {
            // Glyphs are drawn on first use; rendering the common ones early keeps later screens from paying for it.
            _ = Ui.Font.Atlas.PrewarmInBackground(Ui.Font);
        });
        host.Run(runtime, frames, shot);
        host.LogStop();
        return host.FailedScreenshots > 0 ? 1 : 0;
    }
}
