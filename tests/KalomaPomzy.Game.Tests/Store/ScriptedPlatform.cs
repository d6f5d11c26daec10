using Motra.Platform;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.StoreTests;

/// <summary>
/// A platform bridge class scripted by the test, registered under the bridge's class name: it answers what the
/// store asks of the SDK and records payment starts, finished orders and catalogue requests.
/// </summary>
public sealed class ScriptedPlatform
{
    public readonly List<(string ProductId, string ClientPurchaseId)> Starts = new();
    public readonly List<(string Key, bool Handled)> Finished = new();
    public readonly List<(string RequestId, PlatformProxy Callback)> CatalogRequests = new();
    public bool StartAnswer = true;
    public bool Payments = true;
    public string UserId = "";
    public Action? StartHook;

    public static ScriptedPlatform Register()
    {
        var p = new ScriptedPlatform();
        PlatformInterop.Register(PeloriSdkMotra.BridgeClass, () => p);
        return p;
    }

    /// <summary>Answers the oldest waiting catalogue request with <paramref name="envelope"/>.</summary>
    public void Answer(string envelope)
    {
        var (id, cb) = CatalogRequests[0];
        CatalogRequests.RemoveAt(0);
        cb.Invoke("onStoreCatalogResult", id, envelope);
    }

    public void attachMotra(PlatformProxy listener) { }
    public void initialize(object? activity, string configJson) { }
    public bool canUsePayments() => Payments;
    public string getUserId() => UserId;
    public bool startConsumablePurchase(string productId, string clientPurchaseId)
    {
        Starts.Add((productId, clientPurchaseId));
        StartHook?.Invoke();
        return StartAnswer;
    }
    public void finishPurchase(string transactionKey, object localHandled) => Finished.Add((transactionKey, (bool)localHandled));
    public void requestStoreCatalog(string requestId, PlatformProxy callback) => CatalogRequests.Add((requestId, callback));
}
