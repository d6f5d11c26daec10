using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using KalomaPomzy.View;
using Motra.Headless;
using Motra.Platform;

namespace KalomaPomzy.Game.Tests.Shell;

/// <summary>A headless host with a temp data folder and every service the shell starts cleared before and after.</summary>
public class ShellFixture : IDisposable
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "kp-shell-" + Guid.NewGuid().ToString("N"));
    protected HeadlessHost host;

    protected ShellFixture(int width = 1080, int height = 1920)
    {
        Directory.CreateDirectory(dir);
        AppPaths.SetDataFolder(dir);
        ResetServices();
        host = new HeadlessHost(width, height);
    }

    static void ResetServices()
    {
        SaveManager.ResetForTests();
        Inventory.ResetForTests();
        Sfx.ResetForTests();
        App.ResetForTests();
        Modal.ResetForTests();
        Modals.ResetForTests();
        SdkBootstrap.ResetForTests();
    }

    /// <summary>Writes a save at <paramref name="level"/> with <paramref name="coins"/> before the game starts.</summary>
    protected void WriteSave(int level, int coins)
    {
        var d = new SaveData { level = level, coins = coins };
        File.WriteAllText(Path.Combine(dir, SaveManager.FileName), SaveManager.ToJson(d));
    }

    protected void Launch()
    {
        host.Launch(typeof(App).Assembly);
        host.Step();
    }

    public virtual void Dispose()
    {
        host.Dispose();
        ResetServices();
        AppPaths.SetDataFolder(null);
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
