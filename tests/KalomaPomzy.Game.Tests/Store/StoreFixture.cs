using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.Store;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Platform;
using Motra.Scene;
using Motra.Text;
using Motra.UI;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.StoreTests;

/// <summary>
/// A headless host with a temporary data folder, the store's services cleared, and the SDK facade initialised
/// over a <see cref="ScriptedPlatform"/>; an account "acct-A" is signed in unless a test says otherwise.
/// </summary>
public class StoreFixture : IDisposable
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "kp-store-" + Guid.NewGuid().ToString("N"));
    protected readonly HeadlessHost host;
    protected readonly ScriptedPlatform platform;

    protected StoreFixture()
    {
        Directory.CreateDirectory(dir);
        ResetAll();
        AppPaths.SetDataFolder(dir);
        host = new HeadlessHost();
        platform = ScriptedPlatform.Register();
        Assert.True(PeloriSdkMotra.Initialize("{}"));
        SdkAccount.SetReady("acct-A", "Player");
    }

    static void ResetAll()
    {
        SaveManager.ResetForTests();
        Inventory.ResetForTests();
        ToastHost.ResetForTests();
        SdkBootstrap.ResetForTests();
        SdkAccount.ResetForTests();
        PurchaseService.ResetForTests();
        StoreRemote.ResetForTests();
        StoreCatalogService.ResetForTests();
        PeloriSdkMotra.ResetForTests();
        MotraMainThreadDispatcher.ResetForTests();
        PlatformInterop.ResetForTests();
    }

    /// <summary>The texts of the toasts on screen after one more frame, oldest first.</summary>
    protected List<string> Toasts() => OnScreen.Toasts(host);

    /// <summary>Starts the next run as a restarted app would: the save read again from its file, nothing in memory.</summary>
    protected static void Restart()
    {
        SaveManager.ResetForTests();
        Inventory.ResetForTests();
        var backend = PurchaseService.Backend;
        PurchaseService.ResetForTests();
        PurchaseService.Backend = backend is SdkPurchaseBackend ? new SdkPurchaseBackend() : backend;
        SaveManager.Load();
    }

    public virtual void Dispose()
    {
        host.Dispose();
        ResetAll();
        AppPaths.SetDataFolder(null);
        AppPaths.SetResourcesFolder(null);
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
        GC.SuppressFinalize(this);
    }
}
