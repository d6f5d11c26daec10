/*
 * Plays the platform side in tests, so that the SDK module can be driven and inspected without a
 * real platform. Each bridge method passes through Record, which logs the call and may throw, and
 * those with a result then return Answer's scripted value or a default. Register installs the
 * factory, so a test reaches the bridges through the list it passed in. The proxies kept here let
 * the test call back into the module as the platform would.
 */
using Motra.Platform;

namespace PeloriSDK.Tests;

/// <summary>
/// A scripted platform bridge, registered under the bridge class name: it records every call as
/// "method(arg, ...)", answers from <see cref="Results"/>, throws where told, and keeps the proxies it was given.
/// </summary>
public sealed class FakeBridge : IPeloriSdkBridge
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Keyed by the bare method name. The value must have the method's return type, since Answer
    /// casts it: a string given for isSignedIn would fail with an InvalidCastException.
    /// </summary>
    public readonly Dictionary<string, object?> Results = new();
    /// <summary>
    /// The same exception object is thrown on each call of the named method while its entry is
    /// here.
    /// </summary>
    public readonly Dictionary<string, Exception> Throws = new();
    public readonly List<PlatformProxy> EventListeners = new();
    /// <summary>
    /// The provider from the latest call, so it goes back to null when the module clears it.
    /// </summary>
    public PlatformProxy? SnapshotProvider;
    public readonly List<(string RequestId, PlatformProxy Callback)> CatalogRequests = new();
    public object? Activity;

    /// <summary>Registers a factory for the bridge class; <paramref name="made"/> collects every object it makes.</summary>
    public static void Register(List<FakeBridge> made, Action<FakeBridge>? script = null)
        => PlatformInterop.Register(PeloriSdkMotra.BridgeClass, () =>
        {
            // The script runs before the bridge is handed out, so its results and exceptions
            // already hold for the module's first call.
            var b = new FakeBridge();
            script?.Invoke(b);
            made.Add(b);
            return b;
        });

    /// <summary>
    /// The bracket ends the name, so counting signOut leaves out signOutAndRestart().
    /// </summary>
    public int CountOf(string method) => Calls.Count(c => c.StartsWith(method + "(", StringComparison.Ordinal));

    void Record(string method, params object?[] args)
    {
        // For example, finishPurchase with "k" and true is logged as finishPurchase(k, true).
        // Booleans are spelled out because ToString would give True.
        Calls.Add($"{method}({string.Join(", ", args.Select(a => a switch
        {
            null => "null",
            PlatformProxy p => p.InterfaceName,
            bool b => b ? "true" : "false",
            _ => a.ToString(),
        }))})");
        // Thrown after logging but before the caller goes on: an attachMotra told to throw is
        // counted, yet adds no listener.
        if (Throws.TryGetValue(method, out var e)) throw e;
    }

    /// <summary>
    /// The fallback serves only a missing key. A key holding null answers null, which is how a test
    /// scripts a missing user id.
    /// </summary>
    T Answer<T>(string method, T fallback) => Results.TryGetValue(method, out var r) ? (T)r! : fallback;

    public void attachMotra(PlatformProxy? listener) { Record("attachMotra", listener); EventListeners.Add(listener!); }
    /// <summary>
    /// The log shows just the word activity or null, and the object itself is kept in Activity for
    /// comparison.
    /// </summary>
    public void initialize(object? activity, string? configJson) { Record("initialize", activity == null ? null : "activity", configJson); Activity = activity; }
    public bool installBuiltinUi() { Record("installBuiltinUi"); return Answer("installBuiltinUi", true); }
    public void bootstrap() => Record("bootstrap");
    public void loginInteractive() => Record("loginInteractive");
    public void acceptLegalDocuments() => Record("acceptLegalDocuments");
    public bool isSignedIn() { Record("isSignedIn"); return Answer("isSignedIn", true); }
    public string getUserId() { Record("getUserId"); return Answer<string?>("getUserId", "user-7")!; }
    public string getDisplayName() { Record("getDisplayName"); return Answer<string?>("getDisplayName", "Mele")!; }
    public void startPurchase(string productId) => Record("startPurchase", productId);
    public bool startConsumablePurchase(string productId, string clientPurchaseId) { Record("startConsumablePurchase", productId, clientPurchaseId); return Answer("startConsumablePurchase", true); }
    public void registerConsumableProducts(string? productsJson) => Record("registerConsumableProducts", productsJson);
    public bool canUsePayments() { Record("canUsePayments"); return Answer("canUsePayments", true); }
    public string getLocalizedProductPrice(string productId) { Record("getLocalizedProductPrice", productId); return Answer<string?>("getLocalizedProductPrice", "0,99 €")!; }
    public void finishPurchase(string transactionKey, bool localHandled) => Record("finishPurchase", transactionKey, localHandled);
    public void setSnapshotProvider(PlatformProxy? provider) { Record("setSnapshotProvider", provider); SnapshotProvider = provider; }
    public void markCloudDirty(string? reason) => Record("markCloudDirty", reason);
    public void saveCloudNow(string? reason) => Record("saveCloudNow", reason);
    public bool checkpointCloudLocal() { Record("checkpointCloudLocal"); return Answer("checkpointCloudLocal", true); }
    public string getCachedRemoteSnapshot() { Record("getCachedRemoteSnapshot"); return Answer<string?>("getCachedRemoteSnapshot", "{\"v\":1}")!; }
    public void redeemCode(string? code) => Record("redeemCode", code);
    public void trackEvent(string? name, string? propertiesJson) => Record("trackEvent", name, propertiesJson);
    public void flushTelemetry() => Record("flushTelemetry");
    /// <summary>
    /// The log gets the fixed word id, so expected call texts don't depend on the request's id. The
    /// real one is kept with its callback in CatalogRequests.
    /// </summary>
    public void requestStoreCatalog(string requestId, PlatformProxy? callback) { Record("requestStoreCatalog", "id", callback); CatalogRequests.Add((requestId, callback!)); }
    public bool signOut() { Record("signOut"); return Answer("signOut", true); }
    public bool signOutAndRestart() { Record("signOutAndRestart"); return Answer("signOutAndRestart", true); }
    public bool restartApplication() { Record("restartApplication"); return Answer("restartApplication", true); }
    public void requestBootstrapExit(string? reason) => Record("requestBootstrapExit", reason);
    public void onHostResume() => Record("onHostResume");
    public void onHostPause() => Record("onHostPause");
    public void onHostStop() => Record("onHostStop");
    public void onHostDestroy() => Record("onHostDestroy");
}
