/*
 * Shows the interface kit either in a live window or as a single PNG. Run checks the arguments and
 * the screenshot path, then opens a scope with a throwaway data folder and hands over to Window or
 * Screenshot. Window leaves the frames to the host's own loop, while Screenshot steps a fixed
 * number of them by itself and asks for the picture on the last. Either way the scope is closed
 * and the folder deleted at the end, even after a failure.
 */
using KalomaPomzy.Meta;
using KalomaPomzy.Tools.Gallery;
using KalomaPomzy.View;
using Motra.Desktop;
using Motra.Loop;
using Motra.Platform;

namespace KalomaPomzy.Tools.Commands;

/// <summary>Opens a window with every piece of the interface kit, or writes one frame of it as PNG.</summary>
public sealed class GalleryCommand : ToolCommand
{
    /// <summary>Frames run before the screenshot, so the first-frame work (layout, glyphs) has settled.</summary>
    public const int ScreenshotFrames = 3;

    public override string Name => "gallery";
    public override string Arguments => "[--screenshot PATH]";
    public override string Summary => "show the interface kit in a window (or write one frame of it as PNG)";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        string? shot = null;
        if (args.Count == 2 && args[0] == "--screenshot") shot = args[1];
        else if (args.Count != 0) throw Bad($"{Name} takes {Arguments}");
        // Checked before the scope and the host exist, so a bad path fails without opening
        // anything.
        if (shot != null) shot = CheckedScreenshotPath(shot);

        // The gallery reads the sound switches from a save of its own, never the player's.
        string data = Path.Combine(Path.GetTempPath(), "kp-gallery-" + Guid.NewGuid().ToString("N"));
        var run = AppScope.Begin();
        AppPaths.SetDataFolder(data);
        try
        {
            return shot != null ? Screenshot(shot, output) : Window();
        }
        finally
        {
            // The scope ends before the folder goes, so whatever is written while it closes is
            // removed too. The folder is missing if nothing was written, and Directory.Delete
            // would then throw.
            run.Dispose();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    static string CheckedScreenshotPath(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw Fail($"cannot write the screenshot to {path}: {e.Message}");
        }
        if (Directory.Exists(full)) throw Fail($"cannot write the screenshot to {path}: it is a folder");
        AssetFiles.MakeFolder(Path.GetDirectoryName(full)!);
        return full;
    }

    static DesktopHost OpenHost(DesktopHostOptions options)
    {
        // Turns a host that cannot start into a command failure with its message on one line.
        try
        {
            return new DesktopHost(options);
        }
        catch (InvalidOperationException e)
        {
            throw Fail($"the window could not open: {OneLine(e.Message)}");
        }
    }

    static int Window()
    {
        using var host = OpenHost(new DesktopHostOptions { Title = "Kaloma Pomzy: kit gallery", Width = 1600, Height = 900 });
        using var runtime = new Runtime(host.Audio);
        runtime.OnLaunch(() =>
        {
            var gallery = new Gallery.Gallery();
            // Switched off before Sfx.Init runs, so the sound setup starts with music already
            // disabled in this run's save.
            SaveManager.Data.music = false;
            Sfx.Init(gallery.Root.Node);
        });
        host.Run(runtime);
        return 0;
    }

    static int Screenshot(string path, TextWriter output)
    {
        using var host = OpenHost(new DesktopHostOptions { Width = 1600, Height = 900, TargetFrameRate = 0, VideoDriver = "offscreen", AudioDriver = "dummy" });
        using var runtime = new Runtime(host.Audio);
        runtime.OnLaunch(() => _ = new Gallery.Gallery());
        host.Attach(runtime);
        // The host writes the file; an old one is cleared first so that a failed write cannot pass for a new one.
        AssetFiles.Writing(path, () => File.Delete(path));
        // Stays null until the host calls back with the captured frame, which the check after the
        // loop relies on.
        FrameCapture? frame = null;
        for (int n = 1; n <= ScreenshotFrames; n++)
        {
            // Asked for just before the last frame runs: with 3 frames, n = 1 and 2 only warm up
            // and n = 3 is captured.
            if (n == ScreenshotFrames) host.RequestScreenshot(path, f => frame = f);
            host.RunFrame(runtime);
        }
        runtime.NotifyQuit();
        if (frame == null) throw Fail("no frame was drawn");
        if (!File.Exists(path)) throw Fail($"cannot write the screenshot to {path}");
        output.WriteLine($"gallery: {frame.Width}x{frame.Height} frame written to {path}");
        return 0;
    }

    static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim();
}
