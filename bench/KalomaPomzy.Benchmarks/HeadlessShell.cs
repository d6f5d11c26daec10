using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Platform;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// The whole game launched in a headless host at 1080x1920 over a data folder of its own, for the screen
/// benchmarks, in a run of its own; disposing it ends the run and removes the folder.
/// </summary>
sealed class HeadlessShell : IDisposable
{
    readonly string dir;
    readonly AppScope run = AppScope.Begin();

    public HeadlessShell(string name)
    {
        dir = Path.Combine(Path.GetTempPath(), "kp-bench-" + name + "-" + Guid.NewGuid().ToString("N"));
        AppPaths.SetDataFolder(dir);
        Host = new HeadlessHost(1080, 1920);
        Host.Runtime.OnLaunch(App.Launch);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        run.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
