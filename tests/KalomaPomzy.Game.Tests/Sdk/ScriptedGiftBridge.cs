using Motra.Platform;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.Sdk;

/// <summary>
/// A scripted platform side under the bridge's class name: it signs in <see cref="UserId"/> at bootstrap, records
/// every code sent, and sends whatever events the test scripts, through the same listener the SDK would use.
/// </summary>
public sealed class ScriptedGiftBridge
{
    PlatformProxy? listener;

    public string UserId = "player-1";
    public readonly List<string> Redeemed = new();

    public static void Register(List<ScriptedGiftBridge> made, Action<ScriptedGiftBridge>? script = null)
        => PlatformInterop.Register(PeloriSdkMotra.BridgeClass, () =>
        {
            var b = new ScriptedGiftBridge();
            script?.Invoke(b);
            made.Add(b);
            return b;
        });

    /// <summary>Sends one event as the SDK's threads would; it reaches the game at the next frame.</summary>
    public void Emit(string name, string payloadJson) => listener!.Invoke("onMotraEvent", name, payloadJson);

    public void Ready(string userId)
    {
        UserId = userId;
        Emit(SdkEvents.BootstrapReady, Json.Object("userId", userId, "displayName", "Mele"));
    }

    public void Result(bool ok, string transactionKey = "", string rewardJson = "", string errorCode = "", string message = "")
        => Emit(SdkEvents.RedeemResult, Json.Object("ok", ok, "transactionKey", transactionKey, "rewardJson", rewardJson, "errorCode", errorCode, "message", message));

    public void attachMotra(PlatformProxy l) => listener = l;
    public void initialize(object? activity, string configJson) { }
    public bool installBuiltinUi() => true;
    public void setSnapshotProvider(PlatformProxy provider) { }
    public void bootstrap() => Ready(UserId);
    public bool isSignedIn() => true;
    public string getUserId() => UserId;
    public string getDisplayName() => "Mele";
    public void redeemCode(string code) => Redeemed.Add(code);
    public void markCloudDirty(string reason) { }
    public void saveCloudNow(string reason) { }
    public bool canUsePayments() => false;
    public void finishPurchase(string transactionKey, object localHandled) { }
    public bool startConsumablePurchase(string productId, string clientPurchaseId) => false;
    public void requestStoreCatalog(string requestId, PlatformProxy callback) { }
    public bool signOut() => true;
    public bool restartApplication() => false;
    public void trackEvent(string name, string propertiesJson) { }
    public void flushTelemetry() { }
    public void onHostResume() { }
    public void onHostPause() { }
    public void onHostStop() { }
    public void onHostDestroy() { }
}
