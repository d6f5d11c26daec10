using KalomaPomzy.Desktop;
using KalomaPomzy.UI;
using Motra.Desktop;
using Motra.Loop;
using Motra.Platform;
using Motra.Scene;
using Motra.UI;
using PeloriDesktop;

namespace KalomaPomzy.Tools;

/// <summary>
/// The game as the desktop executable starts it (log and crash report in DIR, offscreen window, embedded services),
/// run until the home screen is up; then, by MODE, a component makes a thread that throws ("worker"), the frame
/// loop itself throws ("main"), or the run ends cleanly printing the texts on screen ("none").
/// </summary>
public sealed class CrashChildCommand : ToolCommand
{
    public const string CommandName = "crashchild";
    public const string Injected = "injected crash";

    public override string Name => CommandName;
    public override string Arguments => "DIR main|worker|none";
    public override bool Hidden => true;
    public override string Summary => "(used by the crash report tests) start the game in DIR, then crash as told";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 2);
        string mode = args[1];
        if (mode is not ("main" or "worker" or "none")) throw Bad($"MODE must be main, worker or none, not \"{mode}\"");
        AppIdentity.Use(GameInfo.Identity);
        AppPaths.SetDataFolder(Path.GetFullPath(args[0]));
        Log.OpenInDataFolder();
        CrashReport.Install();
        using var host = new DesktopHost(new DesktopHostOptions { VideoDriver = "offscreen", AudioDriver = "dummy", TargetFrameRate = 0 });
        host.LogStart(args);
        CrashReport.Drivers = $"video driver \"{SdlPlatform.VideoDriver}\", audio driver \"{host.Audio.DriverName}\"";
        PeloriDesktopPlatform.Register(style: new GameOverlayStyle());
        using var runtime = new Runtime(host.Audio);
        runtime.OnLaunch(App.Launch);
        host.Attach(runtime);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (App.I?.Current is not HomeScreen { IsBuilt: true })
        {
            if (watch.ElapsedMilliseconds > 30000) throw Fail("the home screen did not come up");
            host.RunFrame(runtime);
            Thread.Sleep(1);
        }
        host.RunFrame(runtime);
        output.WriteLine("home");
        output.Flush();
        if (mode == "worker") new Node("Crasher").Add<ThreadCrasher>();
        for (int frame = 0; frame < 30; frame++)
        {
            if (mode == "main" && frame == 2) throw new InvalidOperationException(Injected);
            host.RunFrame(runtime);
            Thread.Sleep(1);
        }
        var texts = new List<TextElement>();
        foreach (var root in runtime.Scene.Roots) root.GetAllInChildren(texts, includeInactive: false);
        foreach (var t in texts) output.WriteLine("text: " + t.Text);
        runtime.NotifyQuit();
        host.LogStop();
        return 0;
    }

    /// <summary>A component whose first update starts a thread that throws.</summary>
    sealed class ThreadCrasher : Component
    {
        bool started;

        protected override void OnUpdate()
        {
            if (started) return;
            started = true;
            new Thread(() => throw new InvalidOperationException(Injected)) { Name = "crasher", IsBackground = true }.Start();
        }
    }
}
