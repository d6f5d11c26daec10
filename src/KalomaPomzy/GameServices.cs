using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.Store;
using KalomaPomzy.UI;
using KalomaPomzy.View;
using Motra.Platform;
using PeloriSDK;

namespace KalomaPomzy;

/// <summary>The game's process-wide services taken together.</summary>
internal static class GameServices
{
    /// <summary>
    /// Every service the game starts, and the SDK bridge under it, back to the state of a fresh process, so a
    /// test or a tool can start the game again in the same process. The generated pictures stay cached.
    /// </summary>
    public static void ResetForTests()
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
        CloudSave.ResetForTests();
        PurchaseService.ResetForTests();
        StoreRemote.ResetForTests();
        StoreCatalogService.ResetForTests();
        GiftCodeService.ResetForTests();
        GiftCodePanel.ResetForTests();
        PeloriSdkMotra.ResetForTests();
        MotraMainThreadDispatcher.ResetForTests();
        PlatformInterop.ResetForTests();
    }
}
