using System.Globalization;
using KalomaPomzy.UI;
using Motra.Desktop;
using Motra.Loop;
using Motra.Platform;
using Motra.Resources;
using Motra.Text;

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

        Log.OpenInDataFolder();
        DesktopHost host;
        try
        {
            host = new DesktopHost();
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"[Desktop] the game window could not open: {e.Message}");
            return 1;
        }
        using var hostScope = host;
        using var runtime = new Runtime(host.Audio);
        runtime.OnLaunch(() =>
        {
            Display.TargetFrameRate = 60;
            Display.VSync = false;
            Display.KeepAwake = true;
        });
        // Until the game's screens come here: the generated island with the music.
        runtime.OnLaunch(() =>
        {
            _ = new IslandPreview();
            // Glyphs are drawn on first use; rendering the common ones early keeps later screens from paying for it.
            if (Resource.Load<Font>(IslandPreview.FontPath) is { } font) _ = font.Atlas.PrewarmInBackground(font);
        });
        host.Run(runtime, frames, shot);
        return 0;
    }
}
