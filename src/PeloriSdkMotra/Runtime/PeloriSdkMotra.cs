using System.Security.Cryptography;
using Motra.Platform;

namespace PeloriSDK;

/// <summary>
/// The game's one door to the online-services SDK. Calls go by name to the platform bridge object; the SDK's
/// callbacks come back through three proxies and are handed to the main thread by
/// <see cref="MotraMainThreadDispatcher"/>. Every operation is called on the main thread. The bridge, the
/// subscribers and the waiting requests belong to the running scope: the app's, or a test's own.
/// </summary>
public static partial class PeloriSdkMotra
{
    /// <summary>The platform bridge class, registered by the executable under this name.</summary>
    public const string BridgeClass = "PeloriDesktop.PeloriSdkMotraBridge";

    /// <summary>The catalogue answer used when the SDK cannot be asked.</summary>
    public const string StoreCatalogNotReadyJson =
        "{\"httpStatus\":0,\"code\":-1,\"message\":\"sdk not initialized\",\"data\":{},\"error_code\":\"SDK_NOT_READY\"}";

    static FacadeState S => AppScope.Current.Get<FacadeState>();

    /// <summary>How long a snapshot question of the platform side waits for the main thread (tests shorten it).</summary>
    internal static int SnapshotTimeoutMs
    {
        get => Volatile.Read(ref S.snapshotTimeoutMs);
        set => Volatile.Write(ref S.snapshotTimeoutMs, value);
    }

    /// <summary>SDK events, delivered on the main thread in the order the SDK sent them.</summary>
    public static event SdkEventHandler? OnEvent
    {
        add
        {
            if (value == null) return;
            var h = S.handlers;
            lock (h) h.Add(value);
        }
        remove
        {
            if (value == null) return;
            var h = S.handlers;
            lock (h) h.Remove(value);
        }
    }

    public static bool IsInitialized => S.initialized;

    /// <summary>Whether a bridge object exists (it may be only half initialised).</summary>
    public static bool HasBridge => S.bridge != null;

    public static bool Initialize(string configJson)
    {
        var s = S;
        if (s.initialized) return true;
        if (!MotraMainThreadDispatcher.InitializeOnMainThread())
        {
            Log.Error("[PeloriSDK] Initialize must be called from the Motra main thread.");
            return false;
        }
        try
        {
            object? activity = PlatformInterop.CurrentActivity;
            var bridge = s.bridge ??= PlatformInterop.Create(BridgeClass);
            bridge.Call("attachMotra", new MotraEventProxy());
            bridge.Call("initialize", activity, configJson);
            s.initialized = true;
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[PeloriSDK] init failed: " + e.Message);
            Emit(SdkEvents.OnInitResult, Json.Object("ok", false, "errorCode", "CONFIG_INVALID"));
            return false;
        }
    }

    public static bool InstallBuiltinUi() => Bridge is { } b && b.Call<bool>("installBuiltinUi");

    public static void Bootstrap() => Bridge?.Call("bootstrap");

    public static void LoginInteractive() => Bridge?.Call("loginInteractive");

    public static void AcceptLegalDocuments() => Bridge?.Call("acceptLegalDocuments");

    public static bool IsSignedIn() => Bridge is { } b && b.Call<bool>("isSignedIn");

    public static string GetUserId() => Bridge?.Call<string?>("getUserId") ?? "";

    public static string GetDisplayName() => Bridge?.Call<string?>("getDisplayName") ?? "";

    public static void StartPurchase(string productId) => Bridge?.Call("startPurchase", productId);

    public static bool StartConsumablePurchase(string productId, string clientPurchaseId)
    {
        var s = S;
        if (s.bridge is not { } b || !s.initialized) return false;
        return b.Call<bool>("startConsumablePurchase", productId, clientPurchaseId);
    }

    /// <summary>Passes a JSON array of {"productId": id, "productKind": "consumable"} entries through unchanged.</summary>
    public static void RegisterConsumableProducts(string productsJson)
        => Bridge?.Call("registerConsumableProducts", productsJson);

    public static bool CanUsePayments() => Bridge is { } b && b.Call<bool>("canUsePayments");

    public static string GetLocalizedProductPrice(string productId)
        => Bridge?.Call<string?>("getLocalizedProductPrice", productId) ?? "";

    public static void FinishPurchase(string transactionKey, bool localHandled)
        => Bridge?.Call("finishPurchase", transactionKey, (object)localHandled);

    public static void SetSnapshotProvider(PeloriSdkSnapshotProvider provider)
        => Bridge?.Call("setSnapshotProvider", new SnapshotProxy(provider));

    public static void MarkCloudDirty(string reason) => Bridge?.Call("markCloudDirty", reason);

    public static void SaveCloudNow(string reason) => Bridge?.Call("saveCloudNow", reason);

    public static bool CheckpointCloudLocal() => Bridge is { } b && b.Call<bool>("checkpointCloudLocal");

    public static string GetCachedRemoteSnapshot() => Bridge?.Call<string?>("getCachedRemoteSnapshot") ?? "{}";

    public static void RedeemCode(string code) => Bridge?.Call("redeemCode", code);

    public static void TrackEvent(string name, string propertiesJson) => Bridge?.Call("trackEvent", name, propertiesJson);

    public static void FlushTelemetry() => Bridge?.Call("flushTelemetry");

    /// <summary>Asks for the store catalogue; the answer comes to <paramref name="completed"/> on the main thread, never inside this call.</summary>
    public static void RequestStoreCatalog(Action<string>? completed)
    {
        if (Bridge is not { } bridge)
        {
            MotraMainThreadDispatcher.Enqueue(() => completed?.Invoke(StoreCatalogNotReadyJson));
            return;
        }
        var proxies = S.catalogProxies;
        string requestId = NewRequestId();
        var proxy = new StoreCatalogProxy(requestId, completed);
        // Held here while the platform side holds it.
        lock (proxies) proxies.Add(proxy);
        try
        {
            bridge.Call("requestStoreCatalog", requestId, proxy);
        }
        catch (Exception e)
        {
            lock (proxies) proxies.Remove(proxy);
            Log.Error("[PeloriSDK] requestStoreCatalog failed: " + e.Message);
            MotraMainThreadDispatcher.Enqueue(() => completed?.Invoke(StoreCatalogNotReadyJson));
        }
    }

    public static bool SignOut() => Bridge is { } b && b.Call<bool>("signOut");

    public static bool SignOutAndRestart()
    {
        if (Bridge is not { } b) return false;
        try
        {
            return b.Call<bool>("signOutAndRestart");
        }
        catch (Exception e)
        {
            Log.Error("[PeloriSDK] signOutAndRestart failed: " + e.Message);
            return false;
        }
    }

    public static bool RestartApplication()
    {
        if (Bridge is not { } b) return false;
        try
        {
            return b.Call<bool>("restartApplication");
        }
        catch (Exception e)
        {
            Log.Error("[PeloriSDK] restartApplication failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Back to not initialised; the old bridge object is dropped without a call, the subscribers stay.</summary>
    public static void ResetForColdStart()
    {
        var s = S;
        s.initialized = false;
        s.bridge = null;
    }

    public static void RequestBootstrapExit(string reason) => Bridge?.Call("requestBootstrapExit", reason);

    public static void OnHostResume() => Bridge?.Call("onHostResume");

    public static void OnHostPause() => Bridge?.Call("onHostPause");

    public static void OnHostStop() => Bridge?.Call("onHostStop");

    public static void OnHostDestroy() => Bridge?.Call("onHostDestroy");

    /// <summary>Catalogue requests still waiting for their answer.</summary>
    internal static int PendingCatalogRequests
    {
        get
        {
            var p = S.catalogProxies;
            lock (p) return p.Count;
        }
    }

    static PlatformObject? Bridge => S.bridge;

    /// <summary>Delivers one event to a copy of the subscribers; a throwing subscriber does not stop the others.</summary>
    static void Emit(string @event, string payloadJson)
    {
        SdkEventHandler[] copy;
        var h = S.handlers;
        lock (h) copy = h.ToArray();
        foreach (var handler in copy)
        {
            try
            {
                handler(@event, payloadJson);
            }
            catch (Exception e)
            {
                Log.Error("[PeloriSDK] handler error: " + e.Message);
            }
        }
    }

    static string NewRequestId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    static void RemoveCatalogProxy(StoreCatalogProxy proxy)
    {
        var p = S.catalogProxies;
        lock (p) p.Remove(proxy);
    }
}
