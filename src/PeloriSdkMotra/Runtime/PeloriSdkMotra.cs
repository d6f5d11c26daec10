using System.Security.Cryptography;
using Motra.Platform;

namespace PeloriSDK;

/// <summary>
/// The game's one door to the online-services SDK. Calls go by name to the platform bridge object; the SDK's
/// callbacks come back through three proxies and are handed to the main thread by
/// <see cref="MotraMainThreadDispatcher"/>. Every operation is called on the main thread.
/// </summary>
public static partial class PeloriSdkMotra
{
    /// <summary>The platform bridge class, registered by the executable under this name.</summary>
    public const string BridgeClass = "PeloriDesktop.PeloriSdkMotraBridge";

    /// <summary>The catalogue answer used when the SDK cannot be asked.</summary>
    public const string StoreCatalogNotReadyJson =
        "{\"httpStatus\":0,\"code\":-1,\"message\":\"sdk not initialized\",\"data\":{},\"error_code\":\"SDK_NOT_READY\"}";

    // The list objects are also their own locks.
    static readonly List<SdkEventHandler> Handlers = new();
    static readonly List<StoreCatalogProxy> StoreCatalogProxies = new();

    static PlatformObject? _bridge;
    static bool _initialized;

    /// <summary>How long a snapshot question of the platform side waits for the main thread (tests shorten it).</summary>
    internal static int SnapshotTimeoutMs { get; set; } = MotraMainThreadDispatcher.MainThreadDispatchTimeoutMs;

    /// <summary>SDK events, delivered on the main thread in the order the SDK sent them.</summary>
    public static event SdkEventHandler? OnEvent
    {
        add
        {
            if (value == null) return;
            lock (Handlers) Handlers.Add(value);
        }
        remove
        {
            if (value == null) return;
            lock (Handlers) Handlers.Remove(value);
        }
    }

    public static bool IsInitialized => _initialized;

    /// <summary>Whether a bridge object exists (it may be only half initialised).</summary>
    public static bool HasBridge => _bridge != null;

    public static bool Initialize(string configJson)
    {
        if (_initialized) return true;
        if (!MotraMainThreadDispatcher.InitializeOnMainThread())
        {
            Log.Error("[PeloriSDK] Initialize must be called from the Motra main thread.");
            return false;
        }
        try
        {
            object? activity = PlatformInterop.CurrentActivity;
            _bridge ??= PlatformInterop.Create(BridgeClass);
            _bridge.Call("attachMotra", new MotraEventProxy());
            _bridge.Call("initialize", activity, configJson);
            _initialized = true;
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[PeloriSDK] init failed: " + e.Message);
            Emit(SdkEvents.OnInitResult, Json.Object("ok", false, "errorCode", "CONFIG_INVALID"));
            return false;
        }
    }

    public static bool InstallBuiltinUi() => _bridge != null && _bridge.Call<bool>("installBuiltinUi");

    public static void Bootstrap() => _bridge?.Call("bootstrap");

    public static void LoginInteractive() => _bridge?.Call("loginInteractive");

    public static void AcceptLegalDocuments() => _bridge?.Call("acceptLegalDocuments");

    public static bool IsSignedIn() => _bridge != null && _bridge.Call<bool>("isSignedIn");

    public static string GetUserId() => _bridge?.Call<string?>("getUserId") ?? "";

    public static string GetDisplayName() => _bridge?.Call<string?>("getDisplayName") ?? "";

    public static void StartPurchase(string productId) => _bridge?.Call("startPurchase", productId);

    public static bool StartConsumablePurchase(string productId, string clientPurchaseId)
    {
        if (_bridge == null || !_initialized) return false;
        return _bridge.Call<bool>("startConsumablePurchase", productId, clientPurchaseId);
    }

    /// <summary>Passes a JSON array of {"productId": id, "productKind": "consumable"} entries through unchanged.</summary>
    public static void RegisterConsumableProducts(string productsJson)
        => _bridge?.Call("registerConsumableProducts", productsJson);

    public static bool CanUsePayments() => _bridge != null && _bridge.Call<bool>("canUsePayments");

    public static string GetLocalizedProductPrice(string productId)
        => _bridge?.Call<string?>("getLocalizedProductPrice", productId) ?? "";

    public static void FinishPurchase(string transactionKey, bool localHandled)
        => _bridge?.Call("finishPurchase", transactionKey, (object)localHandled);

    public static void SetSnapshotProvider(PeloriSdkSnapshotProvider provider)
        => _bridge?.Call("setSnapshotProvider", new SnapshotProxy(provider));

    public static void MarkCloudDirty(string reason) => _bridge?.Call("markCloudDirty", reason);

    public static void SaveCloudNow(string reason) => _bridge?.Call("saveCloudNow", reason);

    public static bool CheckpointCloudLocal() => _bridge != null && _bridge.Call<bool>("checkpointCloudLocal");

    public static string GetCachedRemoteSnapshot() => _bridge?.Call<string?>("getCachedRemoteSnapshot") ?? "{}";

    public static void RedeemCode(string code) => _bridge?.Call("redeemCode", code);

    public static void TrackEvent(string name, string propertiesJson) => _bridge?.Call("trackEvent", name, propertiesJson);

    public static void FlushTelemetry() => _bridge?.Call("flushTelemetry");

    /// <summary>Asks for the store catalogue; the answer comes to <paramref name="completed"/> on the main thread, never inside this call.</summary>
    public static void RequestStoreCatalog(Action<string>? completed)
    {
        if (_bridge == null)
        {
            MotraMainThreadDispatcher.Enqueue(() => completed?.Invoke(StoreCatalogNotReadyJson));
            return;
        }
        string requestId = NewRequestId();
        var proxy = new StoreCatalogProxy(requestId, completed);
        // Held here while the platform side holds it.
        lock (StoreCatalogProxies) StoreCatalogProxies.Add(proxy);
        try
        {
            _bridge.Call("requestStoreCatalog", requestId, proxy);
        }
        catch (Exception e)
        {
            lock (StoreCatalogProxies) StoreCatalogProxies.Remove(proxy);
            Log.Error("[PeloriSDK] requestStoreCatalog failed: " + e.Message);
            MotraMainThreadDispatcher.Enqueue(() => completed?.Invoke(StoreCatalogNotReadyJson));
        }
    }

    public static bool SignOut() => _bridge != null && _bridge.Call<bool>("signOut");

    public static bool SignOutAndRestart()
    {
        if (_bridge == null) return false;
        try
        {
            return _bridge.Call<bool>("signOutAndRestart");
        }
        catch (Exception e)
        {
            Log.Error("[PeloriSDK] signOutAndRestart failed: " + e.Message);
            return false;
        }
    }

    public static bool RestartApplication()
    {
        if (_bridge == null) return false;
        try
        {
            return _bridge.Call<bool>("restartApplication");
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
        _initialized = false;
        _bridge = null;
    }

    public static void RequestBootstrapExit(string reason) => _bridge?.Call("requestBootstrapExit", reason);

    public static void OnHostResume() => _bridge?.Call("onHostResume");

    public static void OnHostPause() => _bridge?.Call("onHostPause");

    public static void OnHostStop() => _bridge?.Call("onHostStop");

    public static void OnHostDestroy() => _bridge?.Call("onHostDestroy");

    /// <summary>Catalogue requests still waiting for their answer.</summary>
    internal static int PendingCatalogRequests
    {
        get { lock (StoreCatalogProxies) return StoreCatalogProxies.Count; }
    }

    /// <summary>Forgets the bridge, the subscribers and the waiting catalogue requests.</summary>
    public static void ResetForTests()
    {
        ResetForColdStart();
        lock (Handlers) Handlers.Clear();
        lock (StoreCatalogProxies) StoreCatalogProxies.Clear();
        SnapshotTimeoutMs = MotraMainThreadDispatcher.MainThreadDispatchTimeoutMs;
    }

    /// <summary>Delivers one event to a copy of the subscribers; a throwing subscriber does not stop the others.</summary>
    static void Emit(string @event, string payloadJson)
    {
        SdkEventHandler[] copy;
        lock (Handlers) copy = Handlers.ToArray();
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
        lock (StoreCatalogProxies) StoreCatalogProxies.Remove(proxy);
    }
}
