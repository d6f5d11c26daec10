using System.Diagnostics;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.Store;
using KalomaPomzy.UI;
using KalomaPomzy.View;
using Microsoft.Data.Sqlite;
using Motra.Headless;
using Motra.Platform;
using PeloriDesktop;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.Shell;

/// <summary>
/// The game as it starts on a desktop, on a headless host: a temp data folder, the real desktop platform side
/// registered by class name over embedded services, and every service the shell starts cleared before and after.
/// </summary>
public class ShellFixture : IDisposable
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "kp-shell-" + Guid.NewGuid().ToString("N"));
    protected readonly HeadlessHost host;
    protected readonly List<PeloriSdkMotraBridge> bridges = new();
    protected readonly List<string> events = new();

    protected ShellFixture(int width = 1080, int height = 1920)
    {
        Directory.CreateDirectory(Data);
        ResetServices();
        AppPaths.SetDataFolder(Data);
        host = new HeadlessHost(width, height);
        PeloriDesktopPlatform.Register(b =>
        {
            lock (bridges) bridges.Add(b);
        });
        SdkBootstrap.EventReceived += (name, _) => events.Add(name);
    }

    protected string Data => Path.Combine(dir, "data");

    static void ResetServices()
    {
        SaveManager.ResetForTests();
        Inventory.ResetForTests();
        Sfx.ResetForTests();
        Ui.ResetForTests();
        ToastHost.ResetForTests();
        CoinToast.ResetForTests();
        App.ResetForTests();
        Modal.ResetForTests();
        Modals.ResetForTests();
        SdkBootstrap.ResetForTests();
        SdkAccount.ResetForTests();
        PurchaseService.ResetForTests();
        PeloriSdkMotra.ResetForTests();
        MotraMainThreadDispatcher.ResetForTests();
        PlatformInterop.ResetForTests();
    }

    /// <summary>Writes a save at <paramref name="level"/> with <paramref name="coins"/> before the game starts.</summary>
    protected void WriteSave(int level, int coins)
    {
        var d = new SaveData { level = level, coins = coins };
        File.WriteAllText(Path.Combine(Data, SaveManager.FileName), SaveManager.ToJson(d));
    }

    /// <summary>Packaged assets of our own: only the SDK configuration, the packaged one changed by <paramref name="edit"/>.</summary>
    protected void UseConfig(Func<string, string>? edit)
    {
        string packaged = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", SdkBootstrap.ConfigFile));
        string res = Path.Combine(dir, "res");
        Directory.CreateDirectory(Path.Combine(res, "config"));
        File.WriteAllText(Path.Combine(res, SdkBootstrap.ConfigFile), edit == null ? packaged : edit(packaged));
        AppPaths.SetResourcesFolder(res);
    }

    /// <summary>Packaged assets without the SDK configuration.</summary>
    protected void UseNoConfig()
    {
        string res = Path.Combine(dir, "empty-res");
        Directory.CreateDirectory(res);
        AppPaths.SetResourcesFolder(res);
    }

    protected void Launch()
    {
        host.Launch(typeof(App).Assembly);
        host.Step();
    }

    /// <summary>Steps frames until <paramref name="done"/>, giving the platform side's threads wall time between them.</summary>
    protected void StepUntil(Func<bool> done, string what, int wallMs = 15000)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.ElapsedMilliseconds < wallMs, "timed out waiting for " + what);
            host.Step();
            Thread.Sleep(1);
        }
    }

    protected void ReachHome()
    {
        Launch();
        StepUntil(() => App.I!.Current is HomeScreen, "the home screen");
        host.Step();
    }

    public virtual void Dispose()
    {
        lock (bridges)
            foreach (var b in bridges) b.Shutdown();
        host.Dispose();
        ResetServices();
        AppPaths.SetDataFolder(null);
        AppPaths.SetResourcesFolder(null);
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
