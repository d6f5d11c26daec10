using KalomaPomzy.Game.Tests.Sdk;
using Motra.Platform;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.StoreTests;

/// <summary>
/// A platform bridge class scripted by the test, registered under the bridge's class name: it answers what the
/// store asks of the SDK and records payment starts, finished orders and catalogue requests.
/// </summary>
public sealed class ScriptedPlatform : ScriptedPlatformBase
{
    public readonly List<(string ProductId, string ClientPurchaseId)> Starts = new();
    public readonly List<(string Key, bool Handled)> Finished = new();
    public readonly List<(string RequestId, PlatformProxy Callback)> CatalogRequests = new();
    public bool StartAnswer = true;
    public bool Payments = true;
    public string UserId = "";
    public Action? StartHook;

    /// <summary>Answers the oldest waiting catalogue request with <paramref name="envelope"/>.</summary>
    public void Answer(string envelope)
    {
        var (id, cb) = CatalogRequests[0];
        CatalogRequests.RemoveAt(0);
        cb.Invoke("onStoreCatalogResult", id, envelope);
    }

    public override void attachMotra(PlatformProxy? listener) { }
    public override void initialize(object? activity, string? configJson) { }
    public override bool canUsePayments() => Payments;
    public override string getUserId() => UserId;
    public override bool startConsumablePurchase(string productId, string clientPurchaseId)
    {
        Starts.Add((productId, clientPurchaseId));
        StartHook?.Invoke();
        return StartAnswer;
    }
    public override void finishPurchase(string transactionKey, bool localHandled) => Finished.Add((transactionKey, (bool)localHandled));
    public override void requestStoreCatalog(string requestId, PlatformProxy? callback) => CatalogRequests.Add((requestId, callback!));
}
