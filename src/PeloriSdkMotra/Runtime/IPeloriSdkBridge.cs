using Motra.Platform;

namespace PeloriSDK;

/// <summary>
/// The platform side's method table as the facade calls it by name (<see cref="PeloriSdkMotra.BridgeClass"/>):
/// every lower-camel method, its arguments and its result. The desktop platform side and the tests' scripted
/// platforms implement it, so a name or a signature that drifts from the table fails to build.
/// </summary>
public interface IPeloriSdkBridge
{
    void attachMotra(PlatformProxy? listener);
    void initialize(object? activity, string? configJson);
    bool installBuiltinUi();
    void setSnapshotProvider(PlatformProxy? provider);
    void bootstrap();
    void loginInteractive();
    void acceptLegalDocuments();
    bool isSignedIn();
    string getUserId();
    string getDisplayName();
    void startPurchase(string productId);
    bool startConsumablePurchase(string productId, string clientPurchaseId);
    void registerConsumableProducts(string? productsJson);
    bool canUsePayments();
    string getLocalizedProductPrice(string productId);
    void finishPurchase(string transactionKey, bool localHandled);
    void markCloudDirty(string? reason);
    void saveCloudNow(string? reason);
    bool checkpointCloudLocal();
    string getCachedRemoteSnapshot();
    void redeemCode(string? code);
    void trackEvent(string? name, string? propertiesJson);
    void flushTelemetry();
    void requestStoreCatalog(string requestId, PlatformProxy? callback);
    bool signOut();
    bool signOutAndRestart();
    bool restartApplication();
    void requestBootstrapExit(string? reason);
    void onHostResume();
    void onHostPause();
    void onHostStop();
    void onHostDestroy();
}
