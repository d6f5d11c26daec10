using System.Diagnostics;
using KalomaPomzy.Desktop;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.Store;
using KalomaPomzy.Tools.Tour;
using KalomaPomzy.UI;
using KalomaPomzy.View;
using Microsoft.Data.Sqlite;
using Motra.Desktop;
using Motra.Loop;
using Motra.Platform;
using PeloriDesktop;
using PeloriSDK;

namespace KalomaPomzy.Tools.Commands;

/// <summary>
/// Starts the game on the offscreen driver, each time with a fresh data folder and the embedded services, and writes
/// a PNG of every screen and dialog of <see cref="TourShots"/> at three canvases. The shots are shared out among
/// worker processes of this tool, up to one per core (each a fresh process, as a player's start would be).
/// </summary>
public sealed class TourCommand : ToolCommand
{
    /// <summary>A phone at 9:16, a tall phone, a tablet, a desktop screen and a handheld PC.</summary>
    public static readonly (int Width, int Height)[] Canvases = [(1080, 1920), (1080, 2400), (1536, 2048), (1920, 1080), (1280, 800)];

    /// <summary>Wall seconds a shot may take to become ready.</summary>
    const int ReadyLimitMs = 30000;

    public override string Name => "tour";
    public override string Arguments => "DIR [WIDTHxHEIGHT ...]";
    public override string Summary => "every screen and dialog as PNG, at 1080x1920, 1080x2400, 1536x2048, 1920x1080 and 1280x800";

    /// <summary>How a worker is told which shots are its own: "--shots 0,5,9" (indices into <see cref="Jobs"/>).</summary>
    const string ShotsOption = "--shots";

    // The workers' own option, left out of the usage text.
    public override IReadOnlyList<ToolOption> Options => [.. base.Options, new ToolOption(ShotsOption, "LIST")];

    /// <summary>Every picture: each shot at each canvas, in the order the tour lists them.</summary>
    static (TourShot Shot, int Width, int Height)[] Jobs(IEnumerable<(int Width, int Height)> canvases) =>
        [.. canvases.SelectMany(c => TourShots.All.Select(s => (s, c.Width, c.Height)))];

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        var rest = args.ToList();
        int[]? only = null;
        int at = rest.IndexOf(ShotsOption);
        if (at >= 0)
        {
            if (at + 1 >= rest.Count) throw Bad($"{ShotsOption} takes a list of shots");
            string list = rest[at + 1];
            rest.RemoveRange(at, 2);
            only = [.. list.Split(',').Select(t => ParseInt(t, "shot"))];
        }
        if (rest.Count < 1) throw Bad($"{Name} takes {Arguments}");
        string dir = Path.GetFullPath(rest[0]);
        var canvases = rest.Count > 1 ? rest.Skip(1).Select(ParseCanvas).ToArray() : Canvases;
        var jobs = Jobs(canvases);
        if (only != null)
            return RunShots(dir, jobs, [.. only.Select(i => i >= 0 && i < jobs.Length ? i : throw Bad($"no shot {i}"))], output);
        AssetFiles.MakeFolder(dir);
        int workers = Math.Clamp(Environment.ProcessorCount, 1, jobs.Length);
        if (workers == 1) return RunShots(dir, jobs, [.. Enumerable.Range(0, jobs.Length)], output);
        RunWorkers(dir, rest.Skip(1).ToList(), jobs.Length, workers);
        foreach (var (shot, w, h) in jobs) output.WriteLine("tour: " + Path.Combine(dir, shot.FileName(w, h)));
        return 0;
    }

    // Shots dealt round-robin, so the slow game shots spread over every worker.
    static void RunWorkers(string dir, List<string> canvasArgs, int jobCount, int workers)
    {
        var procs = new List<(Process Process, System.Text.StringBuilder Errors)>();
        for (int k = 0; k < workers; k++)
        {
            var mine = Enumerable.Range(0, jobCount).Where(i => i % workers == k);
            var psi = ChildProcess.Tool("tour");
            psi.ArgumentList.Add(dir);
            foreach (string canvas in canvasArgs) psi.ArgumentList.Add(canvas);
            psi.ArgumentList.Add(ShotsOption);
            psi.ArgumentList.Add(string.Join(",", mine));
            // The processes are the parallelism: each draws with one rasterizer thread unless told otherwise.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(SoftwareRasterizer.ThreadsVariable)))
                psi.Environment[SoftwareRasterizer.ThreadsVariable] = "1";
            var p = new Process { StartInfo = psi };
            var errors = new System.Text.StringBuilder();
            p.OutputDataReceived += (_, _) => { };
            // The worker's own failure line; its log lines go to standard error too and stay there.
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null && e.Data.StartsWith("tour: ", StringComparison.Ordinal)) lock (errors) errors.Append(e.Data[6..]).Append(' ');
            };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            procs.Add((p, errors));
        }
        var failures = new List<string>();
        foreach (var (p, errors) in procs)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) lock (errors) failures.Add($"a worker ended with exit code {p.ExitCode}: {errors}".TrimEnd(' ', ':'));
            p.Dispose();
        }
        if (failures.Count > 0) throw Fail(string.Join("; ", failures));
    }

    static int RunShots(string folder, (TourShot Shot, int Width, int Height)[] jobs, int[] shots, TextWriter output)
    {
        string dir = Path.GetFullPath(folder);
        AssetFiles.MakeFolder(dir);
        string temp = Path.Combine(Path.GetTempPath(), "kp-tour-" + Guid.NewGuid().ToString("N"));
        var before = AppIdentity.Current;
        AppIdentity.Use(GameInfo.Identity);
        try
        {
            foreach (int i in shots)
            {
                var (shot, w, h) = jobs[i];
                string path = Path.Combine(dir, shot.FileName(w, h));
                Take(shot, w, h, path, Path.Combine(temp, shot.FileName(w, h)));
                output.WriteLine("tour: " + path);
            }
        }
        finally
        {
            AppIdentity.Use(before);
            SqliteConnection.ClearAllPools();
            try { if (Directory.Exists(temp)) Directory.Delete(temp, recursive: true); }
            catch (IOException) { }
        }
        return 0;
    }

    static void Take(TourShot shot, int width, int height, string path, string scratch)
    {
        var stage = new TourStage(Path.Combine(scratch, "data"), Path.Combine(scratch, "res"));
        Directory.CreateDirectory(stage.DataFolder);
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Resources"), stage.ResourcesFolder);
        // Each shot is a run of its own, as a fresh process would be: the services start from nothing and end with it.
        using var run = AppScope.Begin();
        AppIdentity.Use(GameInfo.Identity);
        TourStage.UseFolders(stage);
        shot.Prepare?.Invoke(stage);

        var bridges = new List<PeloriSdkMotraBridge>();
        PeloriDesktopPlatform.Register(b => { lock (bridges) bridges.Add(b); }, style: new GameOverlayStyle());
        DesktopHost host;
        try
        {
            host = new DesktopHost(new DesktopHostOptions { Width = width, Height = height, TargetFrameRate = 60, VideoDriver = "offscreen", AudioDriver = "dummy" });
        }
        catch (InvalidOperationException e)
        {
            throw Fail("the window could not open: " + e.Message.ReplaceLineEndings(" "));
        }
        using (host)
        using (var runtime = new Runtime(host.Audio))
        {
            // As the game's executable does: the common glyphs are drawn ahead of use.
            runtime.OnLaunch(() => _ = Ui.Font.Atlas.PrewarmInBackground(Ui.Font));
            runtime.OnLaunch(App.Launch);
            host.Attach(runtime);
            if (host.ScreenWidth != width || host.ScreenHeight != height)
                throw Fail($"the offscreen window is {host.ScreenWidth}x{host.ScreenHeight}, not {width}x{height}");
            try
            {
                var watch = Stopwatch.StartNew();
                do
                {
                    if (watch.ElapsedMilliseconds > ReadyLimitMs) throw Fail($"{shot.FileName(width, height)}: the screen did not come up");
                    host.RunFrame(runtime);
                }
                while (!shot.Ready(stage));
                var settle = Stopwatch.StartNew();
                while (settle.Elapsed.TotalSeconds < shot.SettleSeconds) host.RunFrame(runtime);
                if (!shot.Ready(stage)) throw Fail($"{shot.FileName(width, height)}: the screen went away while it settled");

                // The host writes the file; an old one goes first so that a failed write cannot pass for a new one.
                AssetFiles.Writing(path, () => File.Delete(path));
                FrameCapture? frame = null;
                host.RequestScreenshot(path, f => frame = f);
                host.RunFrame(runtime);
                if (frame == null || !File.Exists(path)) throw Fail($"cannot write {path}");
            }
            finally
            {
                runtime.NotifyQuit();
                lock (bridges)
                    foreach (var b in bridges) b.Shutdown();
            }
        }
    }

    // "1920x1080": one canvas to draw at, instead of all of them.
    static (int Width, int Height) ParseCanvas(string text)
    {
        string[] parts = text.Split('x');
        if (parts.Length != 2) throw Bad($"a canvas is WIDTHxHEIGHT, not \"{text}\"");
        int w = ParseInt(parts[0], "the width"), h = ParseInt(parts[1], "the height");
        if (w < 200 || h < 200 || w > 8000 || h > 8000) throw Bad($"a canvas is 200 to 8000 pixels a side, not {text}");
        return (w, h);
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, overwrite: true);
        }
    }

}
