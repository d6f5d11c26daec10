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
/// A headless host with a temporary data folder, the store's services fresh in a run of the test's own, and the SDK
/// facade initialised over a <see cref="ScriptedPlatform"/>; an account "acct-A" is signed in unless a test says otherwise.
/// </summary>
public class StoreFixture : IDisposable
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "kp-store-" + Guid.NewGuid().ToString("N"));
    protected readonly ScriptedPlatform platform = new();
    AppScope scope;

    protected HeadlessHost host { get; private set; }

    protected StoreFixture()
    {
        Directory.CreateDirectory(dir);
        (scope, host) = Start(platform, dir);
    }

    // A run of the game's store side: its own scope first, then the folder, the host and the facade over the platform.
    static (AppScope, HeadlessHost) Start(ScriptedPlatform platform, string dir)
    {
        var scope = AppScope.Begin();
        AppPaths.SetDataFolder(dir);
        var host = new HeadlessHost();
        PlatformInterop.Register(PeloriSdkMotra.BridgeClass, () => platform);
        Assert.True(PeloriSdkMotra.Initialize("{}"));
        SdkAccount.SetReady("acct-A", "Player");
        return (scope, host);
    }

    /// <summary>The texts of the toasts on screen after one more frame, oldest first.</summary>
    protected List<string> Toasts() => OnScreen.Toasts(host);

    /// <summary>
    /// Starts the next run as a restarted app would, over the same platform side and data folder: the save read again
    /// from its file, nothing of the last run in memory.
    /// </summary>
    protected void Restart()
    {
        bool sdkBackend = PurchaseService.Backend is SdkPurchaseBackend;
        var backend = PurchaseService.Backend;
        End();
        (scope, host) = Start(platform, dir);
        PurchaseService.Backend = sdkBackend ? new SdkPurchaseBackend() : backend;
        SaveManager.Load();
    }

    void End()
    {
        (PurchaseService.Backend as SdkPurchaseBackend)?.Detach();
        host.Dispose();
        scope.Dispose();
    }

    public virtual void Dispose()
    {
        End();
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
        GC.SuppressFinalize(this);
    }
}
