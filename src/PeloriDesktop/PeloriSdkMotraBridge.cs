using System.Text.Json;
using Motra.Loop;
using Motra.Platform;
using Motra.Scene;

namespace PeloriDesktop;

/// <summary>
/// The SDK's platform side on a desktop. The game's facade creates it by class name and calls the lower-camel
/// methods below from the main thread; this class is only that table. The work is done by its parts, each
/// with its own state: the services and the signed-in session (<see cref="ServicesSession"/>), who plays
/// (<see cref="SignInFlow"/>, with <see cref="AccountTransfer"/>), orders and the payment sheet
/// (<see cref="Orders"/>), the cloud copy (<see cref="CloudCopy"/>), gift codes and telemetry. They run on
/// one worker thread, which calls the game's proxies back (events, snapshot questions, catalogue answers).
/// </summary>
public sealed partial class PeloriSdkMotraBridge : PeloriSDK.IPeloriSdkBridge
{
    public const string ClassName = "PeloriDesktop.PeloriSdkMotraBridge";
    public const string GuestDisplayName = "Player";
    public const string DirectAuthority = "DIRECT_GAMECENTER";
    public const string ServicesFolder = "services";
    public const string DatabaseFile = "pelori.db";
    public const string CodeFailed = "That code didn't work. A code works once, for 10 minutes: get a new one on your other computer.";
    public const string Unreachable = "Couldn't reach the online services. Please try again.";
    public const string ForgetRefused = "This account is still owed a purchase or a gift code. Continue with it first.";

    readonly ServicesSession services;
    readonly Orders orders;
    readonly CloudCopy cloud;
    readonly SignInFlow signIn;
    readonly Telemetry telemetry = new();

    public PeloriSdkMotraBridge()
    {
        services = new ServicesSession(Faults);
        orders = new Orders(services);
        cloud = new CloudCopy(services);
        signIn = new SignInFlow(services, orders, cloud);
    }

    /// <summary>Faults on demand; the configuration's "faults" object sets them at <c>initialize</c>.</summary>
    public PeloriDesktopFaults Faults { get; } = new();

    /// <summary>The configuration in force, or null before <c>initialize</c>.</summary>
    public PeloriDesktopConfig? Config => services.Config;

    internal bool AccountOverlayOpen => signIn.Transfer.OverlayOpen;

    internal bool SignInOpen => signIn.SignInOpen;

    PlatformWorker Worker => services.Worker;

    // ---- the facade's table ----

    public void attachMotra(PlatformProxy? listener)
    {
        services.Attach(new MotraEventListener(listener));
        EnsureDriver();
    }

    public void initialize(object? activity, string? configJson)
    {
        var cfg = PeloriDesktopConfig.Parse(configJson);
        cfg.ApplyFaults(Faults);
        services.NoteMainThread();
        EnsureDriver();
        string dataFolder = AppPaths.DataFolder;
        services.Config = cfg;
        Worker.Post(() => OpenServices(cfg, dataFolder));
    }

    public bool installBuiltinUi() => true;

    public void setSnapshotProvider(PlatformProxy? provider)
        => services.Snapshots = new MotraSnapshotProvider(provider, services.IsMainThread);

    public void bootstrap()
    {
        int gen = services.Generation;
        Worker.Post(() => signIn.Bootstrap(gen));
    }

    public void loginInteractive()
    {
        // When an account is signed in already nothing is posted, so no event follows.
        if (!isSignedIn()) bootstrap();
    }

    public void acceptLegalDocuments() => signIn.AcceptLegalDocuments();

    public bool isSignedIn() => services.Current != null;

    public string getUserId() => services.Current?.UserId ?? "";

    public string getDisplayName() => services.Current?.DisplayName ?? "";

    /// <summary>
    /// The id made up here, 32 hex digits, comes back as "clientPurchaseId" in the purchase events.
    /// </summary>
    public void startPurchase(string productId) => startConsumablePurchase(productId, Guid.NewGuid().ToString("N"));

    /// <summary>Starts an order and shows the payment sheet; false when nobody is signed in or a payment is already open.</summary>
    public bool startConsumablePurchase(string productId, string clientPurchaseId)
    {
        if (string.IsNullOrWhiteSpace(productId) || string.IsNullOrWhiteSpace(clientPurchaseId)) return false;
        return orders.Start(productId, clientPurchaseId);
    }

    public void registerConsumableProducts(string? productsJson)
    {
        // Counts distinct ids and skips entries without a text "productId":
        // [{"productId":"a"},{"productId":"a"},5] gives 1. Null counts as an empty list.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(productsJson ?? "[]");
            if (doc.RootElement.ValueKind == JsonValueKind.Array)
                foreach (var e in doc.RootElement.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("productId", out var id) && id.ValueKind == JsonValueKind.String)
                        ids.Add(id.GetString()!);
        }
        catch (JsonException e)
        {
            Log.Warning("[PeloriDesktop] registerConsumableProducts: not a JSON array: " + e.Message);
            return;
        }
        // Every product of the catalogue can be bought on a desktop; the list is only noted.
        Log.Info($"[PeloriDesktop] {ids.Count} consumable product(s) registered");
    }

    public bool canUsePayments() => true;

    public string getLocalizedProductPrice(string productId) => orders.Price(productId);

    public void finishPurchase(string transactionKey, bool localHandled) => orders.Finish(transactionKey, localHandled);

    public void markCloudDirty(string? reason) => cloud.MarkDirty(reason);

    public void saveCloudNow(string? reason) => cloud.SaveNow(reason);

    /// <summary>Uploads the local save at once as a checkpoint; false when nobody is signed in.</summary>
    public bool checkpointCloudLocal()
    {
        if (!isSignedIn()) return false;
        saveCloudNow("checkpoint");
        return true;
    }

    public string getCachedRemoteSnapshot() => cloud.CachedRemote;

    public void redeemCode(string? code)
    {
        var s = services.Current;
        var r = services.Redemptions;
        Worker.Post(() =>
        {
            if (r != null)
            {
                r.Redeem(s, code ?? "");
                return;
            }
            services.Emit("RedeemStateChanged", Payload.Of(("state", "REDEEMING")));
            services.Emit("RedeemResult", GiftCodeRedemptions.RedeemFailure("UNAUTHORIZED", "not signed in"));
            services.Emit("RedeemStateChanged", Payload.Of(("state", "IDLE")));
        });
    }

    public void trackEvent(string? name, string? propertiesJson)
    {
        if (string.IsNullOrWhiteSpace(name)) return;
        if (telemetry.Track(name, propertiesJson)) flushTelemetry();
    }

    public void flushTelemetry() => Worker.Post(() => telemetry.Flush(services.Api, services.Current?.Token, services.Emit));

    public void requestStoreCatalog(string requestId, PlatformProxy? callback)
    {
        var cb = new MotraStoreCatalogCallback(callback);
        Worker.Post(() =>
        {
            string answer = orders.CatalogEnvelope(out bool ok);
            cb.OnStoreCatalogResult(requestId, answer);
            services.Emit("StoreCatalogResult", Payload.Of(("requestId", requestId), ("ok", ok)));
        });
    }

    /// <summary>Signs the account out; its token stays in this computer's list, so the sign-in screen can return to
    /// it. True when an account was signed in or stored. Refused (false) while a payment's answer is awaited.</summary>
    public bool signOut() => signIn.SignOut(CloseScreens);

    void CloseScreens()
    {
        signIn.CloseScreens();
        cloud.CloseScreen();
        orders.CloseSheet();
    }

    /// <summary>A desktop process cannot restart itself cleanly; the game starts its services again in place.</summary>
    public bool signOutAndRestart() => false;

    public bool restartApplication() => false;

    public void requestBootstrapExit(string? reason)
        => Worker.Post(() => services.Emit("BootstrapExitRequested", Payload.Of(("reason", reason ?? ""))));

    public void onHostResume() => cloud.Resume();

    public void onHostPause() => cloud.Pause();

    public void onHostStop() => flushTelemetry();

    public void onHostDestroy()
    {
        cloud.Pause();
        Worker.Post(CloseServices);
        Worker.Close();
    }

    // ---- for tests, tools and benchmarks ----

    /// <summary>Waits until the worker has nothing left to do. Never from the worker itself.</summary>
    internal bool WaitIdle(int timeoutMs = 10000) => Worker.WaitIdle(timeoutMs);

    /// <summary>Stops the worker and closes the services (what the host's destroy does), waiting for the worker.</summary>
    internal void Shutdown(int timeoutMs = 5000)
    {
        onHostDestroy();
        Worker.WaitIdle(timeoutMs);
    }

    // ---- start and stop ----

    void EnsureDriver()
    {
        var driver = Runtime.HasCurrent ? Runtime.Current.Scene.FindAny<PeloriDesktopDriver>() : null;
        if (!driver.IsAlive()) driver = new Node(PeloriDesktopDriver.NodeName) { KeepAcrossScenes = true }.Add<PeloriDesktopDriver>();
        driver!.Queue = services.MainQueue;
        driver.AccountKeyPressed = signIn.Transfer.Toggle;
    }

    void OpenServices(PeloriDesktopConfig cfg, string dataFolder)
    {
        CloseServices();
        try
        {
            services.Open(cfg, dataFolder);
            cloud.Open(services.Api!, services.Store!, cfg);
            services.Ready = true;
            services.Emit("OnInitResult", Payload.Of(("ok", true), ("errorCode", "")));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            CloseServices();
            Log.Error("[PeloriDesktop] services could not be opened: " + e.Message);
            services.Emit("OnInitResult", Payload.Of(("ok", false), ("errorCode", "INIT_FAILED")));
        }
    }

    void CloseServices()
    {
        services.Close();
        cloud.Close();
    }
}
