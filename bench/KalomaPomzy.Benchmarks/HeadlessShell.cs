using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Platform;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// The whole game launched in a headless host at 1080x1920 over a data folder of its own, for the screen
/// benchmarks; disposing it removes the folder and puts the static services back.
/// </summary>
sealed class HeadlessShell : IDisposable
{
    readonly string dir;

    public HeadlessShell(string name)
    {
        dir = Path.Combine(Path.GetTempPath(), "kp-bench-" + name + "-" + Guid.NewGuid().ToString("N"));
        AppPaths.SetDataFolder(dir);
        SaveManager.ResetForTests();
        Inventory.ResetForTests();
        Host = new HeadlessHost(1080, 1920);
        Host.Runtime.OnLaunch(App.Launch);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        SaveManager.ResetForTests();
        AppPaths.SetDataFolder(null);
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
