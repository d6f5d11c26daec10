using System.Globalization;
using Motra.Desktop;
using Motra.Input;
using Motra.Platform;
using Motra.Render;
using Motra.Text;

namespace KalomaPomzy.Desktop;

static class Program
{
    const string Usage = "usage: KalomaPomzy.Desktop [--screenshot PATH --frames N]";

    static int Main(string[] args)
    {
        string? shot = null;
        int frames = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot" when i + 1 < args.Length:
                    shot = args[++i];
                    break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames > 0:
                    i++;
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (frames > 0 && shot == null || shot != null && frames <= 0) frames = Math.Max(frames, 1);

        Log.OpenFile(Path.Combine(AppPaths.DataFolder, "log.txt"));
        using var host = new DesktopHost();
        var font = Font.Load(Path.Combine(AppPaths.ResourcesFolder, "Fonts", "Poetsen One SDF"));
        font.AddFallback(Font.Default);
        var card = new TestCard(font);
        var list = new DrawList();
        var input = new List<InputEvent>();

        for (long frame = 1; !host.QuitRequested; frame++)
        {
            input.Clear();
            host.PumpEvents(input);
            card.Build(list, host.ScreenWidth, host.ScreenHeight);
            if (shot != null && frame == frames) host.RequestScreenshot(Path.GetFullPath(shot));
            host.Present(list);
            if (frames > 0 && frame >= frames) break;
        }
        return 0;
    }
}
