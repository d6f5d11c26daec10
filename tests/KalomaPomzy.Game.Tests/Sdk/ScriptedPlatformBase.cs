/*
 * Gives IPeloriSdkBridge methods fixed answers and no side effects, so a test double overrides
 * just the calls its test looks at. ScriptedBridge and ScriptedGiftBridge derive from it and are
 * registered through PlatformInterop under PeloriSdkMotra.BridgeClass. The base holds no state and
 * raises no event: attachMotra drops the listener and bootstrap does nothing, so a script that
 * wants a start to complete has to keep the listener and invoke it with BootstrapReady itself.
 */
using Motra.Platform;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.Sdk;

/// <summary>
/// The platform side's method table with nothing behind it, for the tests' scripted platforms: each answers as
/// a platform that is there and does nothing, and a script overrides what its test is about.
/// </summary>
public abstract class ScriptedPlatformBase : IPeloriSdkBridge
{
    public virtual void attachMotra(PlatformProxy? listener) { }
    public virtual void initialize(object? activity, string? configJson) { }
    public virtual bool installBuiltinUi() => true;
    public virtual void setSnapshotProvider(PlatformProxy? provider) { }
    public virtual void bootstrap() { }
    public virtual void loginInteractive() { }
    public virtual void acceptLegalDocuments() { }
    public virtual bool isSignedIn() => false;
    public virtual string getUserId() => "";
    public virtual string getDisplayName() => "";
    public virtual void startPurchase(string productId) { }
    public virtual bool startConsumablePurchase(string productId, string clientPurchaseId) => false;
    public virtual void registerConsumableProducts(string? productsJson) { }
    public virtual bool canUsePayments() => false;
    public virtual string getLocalizedProductPrice(string productId) => "";
    public virtual void finishPurchase(string transactionKey, bool localHandled) { }
    public virtual void markCloudDirty(string? reason) { }
    public virtual void saveCloudNow(string? reason) { }
    public virtual bool checkpointCloudLocal() => false;
    /// <summary>
    /// An empty JSON object rather than an empty string, so a caller that parses the answer gets
    /// valid JSON with no keys in it.
    /// </summary>
    public virtual string getCachedRemoteSnapshot() => "{}";
    public virtual void redeemCode(string? code) { }
    public virtual void trackEvent(string? name, string? propertiesJson) { }
    public virtual void flushTelemetry() { }
    public virtual void requestStoreCatalog(string requestId, PlatformProxy? callback) { }
    /// <summary>
    /// Accepts the sign-out, while signOutAndRestart and restartApplication answer false, so by
    /// default no restart is claimed.
    /// </summary>
    public virtual bool signOut() => true;
    public virtual bool signOutAndRestart() => false;
    public virtual bool restartApplication() => false;
    public virtual void requestBootstrapExit(string? reason) { }
    public virtual void onHostResume() { }
    public virtual void onHostPause() { }
    public virtual void onHostStop() { }
    public virtual void onHostDestroy() { }
}
