using Motra.Platform;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.Sdk;

/// <summary>
/// A scripted platform side under the bridge's class name: it signs in <see cref="UserId"/> at bootstrap, records
/// every code sent, and sends whatever events the test scripts, through the same listener the SDK would use.
/// </summary>
public sealed class ScriptedGiftBridge : ScriptedPlatformBase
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

    public override void attachMotra(PlatformProxy? l) => listener = l;
    public override void initialize(object? activity, string? configJson) { }
    public override bool installBuiltinUi() => true;
    public override void setSnapshotProvider(PlatformProxy? provider) { }
    public override void bootstrap() => Ready(UserId);
    public override bool isSignedIn() => true;
    public override string getUserId() => UserId;
    public override string getDisplayName() => "Mele";
    public override void redeemCode(string? code) => Redeemed.Add(code ?? "");
    public override void markCloudDirty(string? reason) { }
    public override void saveCloudNow(string? reason) { }
    public override bool canUsePayments() => false;
    public override void finishPurchase(string transactionKey, bool localHandled) { }
    public override bool startConsumablePurchase(string productId, string clientPurchaseId) => false;
    public override void requestStoreCatalog(string requestId, PlatformProxy? callback) { }
    public override bool signOut() => true;
    public override bool restartApplication() => false;
    public override void trackEvent(string? name, string? propertiesJson) { }
    public override void flushTelemetry() { }
    public override void onHostResume() { }
    public override void onHostPause() { }
    public override void onHostStop() { }
    public override void onHostDestroy() { }
}
