using System.Text.Json;
using Motra.Loop;
using Motra.Platform;
using Motra.Scene;
using PeloriServices;

namespace PeloriDesktop;

/// <summary>
/// The SDK's platform side on a desktop. The game's facade creates it by class name and calls the lower-camel
/// methods below from the main thread; the work runs on this object's own worker thread, which calls the
/// game's proxies back (events, snapshot questions, catalogue answers). Behind it stand the online services,
/// embedded in the game or on a server.
/// </summary>
public sealed partial class PeloriSdkMotraBridge : PeloriSDK.IPeloriSdkBridge
{
    public const string ClassName = "PeloriDesktop.PeloriSdkMotraBridge";
    public const string GuestDisplayName = "Player";
    public const string DirectAuthority = "DIRECT_GAMECENTER";
    public const string ServicesFolder = "services";
    public const string DatabaseFile = "pelori.db";

    readonly object gate = new();
    readonly PlatformWorker worker = new("PeloriDesktop worker");
    readonly MainThreadQueue mainQueue = new();
    readonly PaymentSheet sheet = new();
    readonly TermsScreen terms = new();
    readonly ConflictScreen conflict = new();
    readonly CloudUploadTimer uploads;
    readonly Dictionary<string, OrderInfo> openOrders = new(StringComparer.Ordinal);
    readonly Telemetry telemetry = new();

    // Set on the main thread, read by the worker: guarded by gate.
    MotraEventListener? listener;
    MotraSnapshotProvider? snapshots;
    PeloriDesktopConfig? config;
    Session? session;
    int generation;
    bool paymentOpen;
    // Payments sent to the services whose answer has not come back: no sign-out meanwhile.
    int paying;
    Dictionary<string, string> prices = new(StringComparer.Ordinal);

    // Written by the worker (the services are called from it only); the store and the cloud copy are read on the main thread too.
    IPeloriApi? rawApi;
    IPeloriApi? api;
    volatile AccountStore? store;
    volatile CloudSync? cloud;
    volatile GiftCodeRedemptions? redemptions;
    volatile bool servicesReady;
    Session? termsPending;
    Computer? here;

    int mainThreadId = -1;

    /// <summary>Faults on demand; the configuration's "faults" object sets them at <c>initialize</c>.</summary>
    public PeloriDesktopFaults Faults { get; } = new();

    /// <summary>The configuration in force, or null before <c>initialize</c>.</summary>
    public PeloriDesktopConfig? Config { get { lock (gate) return config; } }

    // ---- the facade's table ----

    public void attachMotra(PlatformProxy? listener)
    {
        var l = new MotraEventListener(listener);
        mainThreadId = Environment.CurrentManagedThreadId;
        lock (gate) this.listener = l;
        EnsureDriver();
    }

    public void initialize(object? activity, string? configJson)
    {
        var cfg = PeloriDesktopConfig.Parse(configJson);
        cfg.ApplyFaults(Faults);
        if (mainThreadId < 0) mainThreadId = Environment.CurrentManagedThreadId;
        EnsureDriver();
        string dataFolder = AppPaths.DataFolder;
        lock (gate) config = cfg;
        worker.Post(() => OpenServices(cfg, dataFolder));
    }

    public bool installBuiltinUi() => true;

    public void setSnapshotProvider(PlatformProxy? provider)
    {
        var p = new MotraSnapshotProvider(provider, IsMainThread);
        lock (gate) snapshots = p;
    }

    public void bootstrap()
    {
        int gen;
        lock (gate) gen = generation;
        worker.Post(() => Bootstrap(gen));
    }

    public void loginInteractive()
    {
        if (!isSignedIn()) bootstrap();
    }

    public void acceptLegalDocuments() => worker.Post(AcceptTerms);

    public bool isSignedIn()
    {
        lock (gate) return session != null;
    }

    public string getUserId()
    {
        lock (gate) return session?.UserId ?? "";
    }

    public string getDisplayName()
    {
        lock (gate) return session?.DisplayName ?? "";
    }

    public void startPurchase(string productId) => startConsumablePurchase(productId, Guid.NewGuid().ToString("N"));

    /// <summary>Starts an order and shows the payment sheet; false when nobody is signed in or a payment is already open.</summary>
    public bool startConsumablePurchase(string productId, string clientPurchaseId)
    {
        if (string.IsNullOrWhiteSpace(productId) || string.IsNullOrWhiteSpace(clientPurchaseId)) return false;
        Session? s;
        lock (gate)
        {
            s = session;
            if (s == null || !servicesReady || paymentOpen) return false;
            paymentOpen = true;
        }
        worker.Post(() => StartOrder(s, productId, clientPurchaseId));
        return true;
    }

    public void registerConsumableProducts(string? productsJson)
    {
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

    public string getLocalizedProductPrice(string productId)
    {
        lock (gate) return productId != null && prices.TryGetValue(productId, out var p) ? "$" + p : "";
    }

    public void finishPurchase(string transactionKey, bool localHandled)
    {
        Session? s;
        lock (gate) s = session;
        if (s == null || string.IsNullOrEmpty(transactionKey))
        {
            Log.Warning("[PeloriDesktop] finishPurchase without a signed-in account or transaction key, ignored");
            return;
        }
        worker.Post(() => FinishOrder(s, transactionKey, localHandled));
    }

    public PeloriSdkMotraBridge() => uploads = new CloudUploadTimer(OnUploadDue);

    int DebounceMs
    {
        get { lock (gate) return config?.CloudDebounceMs ?? PeloriDesktopConfig.DefaultCloudDebounceMs; }
    }

    public void markCloudDirty(string? reason)
    {
        if (!isSignedIn()) return;
        uploads.MarkDirty(reason, DebounceMs);
    }

    public void saveCloudNow(string? reason)
    {
        Session? s;
        lock (gate) s = session;
        if (s == null) return;
        uploads.Clear();
        worker.Post(() => Upload(s, reason ?? ""));
    }

    /// <summary>Uploads the local save at once as a checkpoint; false when nobody is signed in.</summary>
    public bool checkpointCloudLocal()
    {
        if (!isSignedIn()) return false;
        saveCloudNow("checkpoint");
        return true;
    }

    public string getCachedRemoteSnapshot() => cloud?.CachedRemote ?? "{}";

    public void redeemCode(string? code)
    {
        Session? s;
        lock (gate) s = session;
        var r = redemptions;
        worker.Post(() =>
        {
            if (r != null)
            {
                r.Redeem(s, code ?? "");
                return;
            }
            Emit("RedeemStateChanged", Payload.Of(("state", "REDEEMING")));
            Emit("RedeemResult", GiftCodeRedemptions.RedeemFailure("UNAUTHORIZED", "not signed in"));
            Emit("RedeemStateChanged", Payload.Of(("state", "IDLE")));
        });
    }

    public void trackEvent(string? name, string? propertiesJson)
    {
        if (string.IsNullOrWhiteSpace(name)) return;
        if (telemetry.Track(name, propertiesJson)) flushTelemetry();
    }

    public void flushTelemetry() => worker.Post(FlushTelemetry);

    public void requestStoreCatalog(string requestId, PlatformProxy? callback)
    {
        var cb = new MotraStoreCatalogCallback(callback);
        worker.Post(() =>
        {
            string answer = CatalogEnvelope(out bool ok);
            cb.OnStoreCatalogResult(requestId, answer);
            Emit("StoreCatalogResult", Payload.Of(("requestId", requestId), ("ok", ok)));
        });
    }

    /// <summary>Signs the account out; its token stays in this computer's list, so the sign-in screen can return to
    /// it. True when an account was signed in or stored. Refused (false) while a payment's answer is awaited.</summary>
    public bool signOut()
    {
        Session? old;
        lock (gate)
        {
            if (paying > 0 && session != null) return false;
            old = session;
            session = null;
            generation++;
            paymentOpen = false;
            openOrders.Clear();
        }
        uploads.Clear();
        if (IsMainThread()) CloseScreens();
        else mainQueue.Post(CloseScreens);
        var st = store ?? new AccountStore(AppPaths.DataFolder);
        bool stored = st.LoadAccount() != null;
        st.SignOutCurrent();
        Log.Info("[PeloriDesktop] signed out; the account stays on this computer");
        worker.Post(() => Emit("LoginStateChanged", Payload.Of(("state", "SIGNED_OUT"))));
        return old != null || stored;
    }

    void CloseScreens()
    {
        terms.Close();
        conflict.Close();
        sheet.Close();
        account.Close();
        signIn.Close();
    }

    /// <summary>A desktop process cannot restart itself cleanly; the game starts its services again in place.</summary>
    public bool signOutAndRestart() => false;

    public bool restartApplication() => false;

    public void requestBootstrapExit(string? reason)
        => worker.Post(() => Emit("BootstrapExitRequested", Payload.Of(("reason", reason ?? ""))));

    public void onHostResume() => uploads.Resume(DebounceMs);

    public void onHostPause() => uploads.Pause();

    public void onHostStop() => flushTelemetry();

    public void onHostDestroy()
    {
        uploads.Pause();
        worker.Post(CloseServices);
        worker.Close();
    }

    // ---- for tests, tools and benchmarks ----

    /// <summary>Waits until the worker has nothing left to do. Never from the worker itself.</summary>
    internal bool WaitIdle(int timeoutMs = 10000) => worker.WaitIdle(timeoutMs);

    /// <summary>Stops the worker and closes the services (what the host's destroy does), waiting for the worker.</summary>
    internal void Shutdown(int timeoutMs = 5000)
    {
        onHostDestroy();
        worker.WaitIdle(timeoutMs);
    }

    // ---- worker side ----

    bool IsMainThread() => mainThreadId >= 0 && Environment.CurrentManagedThreadId == mainThreadId;

    void EnsureDriver()
    {
        var driver = Runtime.HasCurrent ? Runtime.Current.Scene.FindAny<PeloriDesktopDriver>() : null;
        if (!driver.IsAlive()) driver = new Node(PeloriDesktopDriver.NodeName) { KeepAcrossScenes = true }.Add<PeloriDesktopDriver>();
        driver!.Queue = mainQueue;
        driver.AccountKeyPressed = ToggleAccount;
    }

    void Emit(string name, string payloadJson)
    {
        MotraEventListener? l;
        lock (gate) l = listener;
        if (l == null) return;
        try
        {
            l.OnMotraEvent(name, payloadJson);
        }
        catch (Exception e)
        {
            Log.Error($"[PeloriDesktop] event {name} could not be delivered: {e.Message}");
        }
    }

    bool IsCurrent(Session s)
    {
        lock (gate) return ReferenceEquals(session, s);
    }

    void OpenServices(PeloriDesktopConfig cfg, string dataFolder)
    {
        servicesReady = false;
        CloseServices();
        try
        {
            if (Faults.FailInitialization) throw new InvalidOperationException("initialisation fails on demand");
            bool embedded = cfg.ServicesUrl.Length == 0;
            rawApi = PeloriApiFactory.Create(embedded ? null : cfg.ServicesUrl, Path.Combine(dataFolder, ServicesFolder, DatabaseFile));
            if (embedded && rawApi is IPeloriOperatorApi op) Seed(op, cfg);
            api = new FaultyApi(rawApi, Faults);
            store = new AccountStore(dataFolder);
            redemptions = new GiftCodeRedemptions(new RedeemJournal(store), () => api, () => { lock (gate) return snapshots; }, IsCurrent, Emit);
            here = Computer.Here(store, cfg.ComputerName);
            cloud = new CloudSync(api, store, here, Emit, StallIfAsked, AskWhichCopy);
            servicesReady = true;
            Log.Info("[PeloriDesktop] services ready (" + (embedded ? "embedded" : "server") + ")");
            Emit("OnInitResult", Payload.Of(("ok", true), ("errorCode", "")));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            CloseServices();
            Log.Error("[PeloriDesktop] services could not be opened: " + e.Message);
            Emit("OnInitResult", Payload.Of(("ok", false), ("errorCode", "INIT_FAILED")));
        }
    }

    void CloseServices()
    {
        servicesReady = false;
        (rawApi as IDisposable)?.Dispose();
        rawApi = null;
        api = null;
        cloud = null;
    }

    /// <summary>The embedded services start from the configuration's catalogue and gift codes; what they hold already stays.</summary>
    static void Seed(IPeloriOperatorApi op, PeloriDesktopConfig cfg)
    {
        if (cfg.CatalogJson != null)
        {
            try
            {
                op.SetCatalog(cfg.CatalogJson);
            }
            catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.CatalogStale)
            {
                // The database holds this revision or a newer one already.
            }
        }
        foreach (var code in cfg.GiftCodes)
        {
            try
            {
                op.AddGiftCode(code.Terms);
                if (code.Closed) op.CloseGiftCode(code.Terms.Code);
            }
            catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.Duplicate)
            {
                // Seeded on an earlier start; its uses so far count.
            }
        }
    }

    void Bootstrap(int gen)
    {
        lock (gate)
            if (gen != generation) return;
        if (!servicesReady || api == null || store == null)
        {
            Emit("BootstrapBlocked", Payload.Of(("errorCode", "SDK_NOT_READY")));
            return;
        }
        if (newGuestAsked == 0 && store.LoadAccount() == null && store.Accounts().Count > 0)
        {
            AskWhoPlays(gen);
            return;
        }
        Interlocked.Exchange(ref newGuestAsked, 0);
        Emit("LoginStateChanged", Payload.Of(("state", "SIGNING_IN")));
        Session s;
        bool legalAccepted;
        try
        {
            (s, legalAccepted) = SignIn(api, store);
        }
        catch (PeloriServiceException e)
        {
            string code = e.Code == PeloriErrorCodes.NetworkError ? "AUTH_NETWORK" : e.HttpStatus >= 500 ? "AUTH_SERVER" : "AUTH_FAILED";
            Log.Warning($"[PeloriDesktop] sign-in failed: {e.Code} ({e.HttpStatus})");
            Emit("LoginStateChanged", Payload.Of(("state", "FAILED"), ("errorCode", code)));
            Emit("OnInitResult", Payload.Of(("ok", false), ("errorCode", code)));
            return;
        }
        lock (gate)
        {
            if (gen != generation) return;
            session = s;
        }
        Emit("LoginStateChanged", Payload.Of(("state", "SIGNED_IN"), ("userId", s.UserId)));
        Emit("BootstrapProgress", Payload.Of(("stage", "signed_in")));
        if (!legalAccepted)
        {
            if (config?.AutoAcceptTerms ?? true)
            {
                try
                {
                    api.AcceptLegal(s.Token);
                }
                catch (PeloriServiceException e)
                {
                    Log.Warning($"[PeloriDesktop] legal acceptance not recorded: {e.Code}");
                    Emit("OnInitResult", Payload.Of(("ok", false), ("errorCode", e.Code == PeloriErrorCodes.NetworkError ? "AUTH_NETWORK" : "AUTH_SERVER")));
                    return;
                }
            }
            else
            {
                termsPending = s;
                Emit("TermsRequired", Payload.Of(("userId", s.UserId)));
                Emit("BootstrapBlocked", Payload.Of(("errorCode", "TERMS_REQUIRED")));
                mainQueue.Post(() => terms.Show(onAccept: acceptLegalDocuments, onDecline: () => worker.Post(() => DeclineTerms(s))));
                return;
            }
        }
        FinishBootstrap(s);
    }

    void AcceptTerms()
    {
        var s = termsPending;
        if (s == null || api == null || !IsCurrent(s)) return;
        try
        {
            api.AcceptLegal(s.Token);
        }
        catch (PeloriServiceException e)
        {
            Log.Warning($"[PeloriDesktop] legal acceptance not recorded: {e.Code}");
            Emit("BootstrapBlocked", Payload.Of(("errorCode", e.Code == PeloriErrorCodes.NetworkError ? "AUTH_NETWORK" : "AUTH_SERVER")));
            return;
        }
        termsPending = null;
        FinishBootstrap(s);
    }

    /// <summary>Declined: the start-up fails as the game shows it (its boot screen offers Retry, which asks again).</summary>
    void DeclineTerms(Session s)
    {
        if (!ReferenceEquals(termsPending, s) || !IsCurrent(s)) return;
        termsPending = null;
        lock (gate)
        {
            session = null;
            generation++;
        }
        Log.Info("[PeloriDesktop] the terms were declined");
        Emit("OnInitResult", Payload.Of(("ok", false), ("errorCode", "TERMS_DECLINED")));
    }

    void FinishBootstrap(Session s, bool preferRemote = false)
    {
        string blocked = Faults.BlockBootstrap;
        if (blocked.Length > 0)
        {
            Log.Warning("[PeloriDesktop] bootstrap blocked on demand: " + blocked);
            Emit("BootstrapBlocked", Payload.Of(("errorCode", blocked)));
            return;
        }
        Emit("BootstrapProgress", Payload.Of(("stage", "catalog")));
        CatalogEnvelope(out _);
        MotraSnapshotProvider? p;
        lock (gate) p = snapshots;
        if (p != null && cloud != null)
        {
            Emit("BootstrapProgress", Payload.Of(("stage", "cloud")));
            Emit("CloudSyncStateChanged", Payload.Of(("state", "SYNCING")));
            cloud.Sync(s, p, fetchFirst: true, () => IsCurrent(s), preferRemote);
        }
        if (!IsCurrent(s)) return;
        Emit("BootstrapReady", Payload.Of(("userId", s.UserId), ("displayName", s.DisplayName)));
        Redeliver(s);
        redemptions?.Recover(s);
    }

    (Session, bool legalAccepted) SignIn(IPeloriApi services, AccountStore st)
    {
        var saved = st.LoadAccount();
        if (saved != null)
        {
            try
            {
                var acc = services.GetAccount(saved.Token);
                TryStore(st, new AccountStore.Saved(saved.Token, acc.AccountId), acc.DisplayName);
                return (new Session(saved.Token, acc.AccountId, acc.DisplayName), acc.LegalAcceptedAtMs != null);
            }
            catch (PeloriServiceException e) when (e.Code is PeloriErrorCodes.InvalidToken or PeloriErrorCodes.NotFound)
            {
                Log.Warning("[PeloriDesktop] the stored guest is not known to the services; a new guest signs in");
                st.ForgetAccount(saved.UserId);
            }
        }
        var guest = services.CreateGuest(GuestDisplayName);
        try
        {
            st.SaveAccount(new AccountStore.Saved(guest.Token, guest.AccountId), guest.DisplayName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[PeloriDesktop] the guest's token could not be stored; the next start signs in a new guest: " + e.Message);
        }
        Log.Info("[PeloriDesktop] new guest account " + guest.AccountId);
        return (new Session(guest.Token, guest.AccountId, guest.DisplayName), false);
    }

    /// <summary>Orders paid but not finished as handled come back at every bootstrap, as a store redelivers them.</summary>
    void Redeliver(Session s)
    {
        IReadOnlyList<VerifiedOrder> orders;
        try
        {
            orders = api!.GetUnfinishedOrders(s.Token);
        }
        catch (PeloriServiceException e)
        {
            Log.Warning($"[PeloriDesktop] unfinished orders not read: {e.Code}");
            return;
        }
        if (orders.Count == 0) return;
        Log.Info($"[PeloriDesktop] delivering {orders.Count} unfinished order(s) again");
        Emit("RecoveryStateChanged", Payload.Of(("state", "DELIVERING"), ("count", orders.Count)));
        foreach (var o in orders)
        {
            if (!IsCurrent(s)) return;
            Emit("PurchaseVerified", Verified(o));
        }
    }

    static string Verified(VerifiedOrder o) => Payload.Of(
        ("transactionKey", o.TransactionKey),
        ("authorityMode", DirectAuthority),
        ("clientPurchaseId", o.ClientPurchaseId),
        ("productId", o.ProductId),
        ("rewardJson", o.RewardJson),
        ("source", "purchase"));

    // ---- catalogue ----

    string CatalogEnvelope(out bool ok)
    {
        ok = false;
        var services = api;
        if (!servicesReady || services == null)
            return Envelope(0, -1, "sdk not initialized", "{}", "SDK_NOT_READY");
        try
        {
            CatalogInfo c;
            try
            {
                c = services.GetCatalog();
            }
            catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.NotFound)
            {
                c = new CatalogInfo(0, "{\"revision\":0,\"iap\":[]}");
            }
            string data = WithRevision(c);
            RememberPrices(data);
            ok = true;
            return Envelope(200, 0, "ok", data, "");
        }
        catch (PeloriServiceException e)
        {
            Log.Warning($"[PeloriDesktop] catalogue not read: {e.Code} ({e.HttpStatus})");
            if (e.Code == PeloriErrorCodes.NetworkError) return Envelope(0, -1, e.Message, "{}", "NETWORK_ERROR");
            string code = e.HttpStatus == 401 ? "UNAUTHORIZED" : "STORE_HTTP_" + e.HttpStatus;
            return Envelope(e.HttpStatus, -1, e.Message, "{}", code);
        }
        catch (JsonException e)
        {
            Log.Error("[PeloriDesktop] the services' catalogue is not JSON: " + e.Message);
            return Envelope(200, -1, "catalog invalid", "{}", "CATALOG_INVALID");
        }
    }

    static string Envelope(int status, int code, string message, string dataJson, string errorCode) => Payload.Of(
        ("httpStatus", status), ("code", code), ("message", message), ("data", new Payload.Raw(dataJson)), ("error_code", errorCode));

    /// <summary>The catalogue text as served, with the revision the services hold when the text carries none.</summary>
    static string WithRevision(CatalogInfo c)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(c.Json) as System.Text.Json.Nodes.JsonObject
            ?? throw new JsonException("the catalogue is not an object");
        if (node.ContainsKey("revision")) return c.Json;
        node["revision"] = c.Revision;
        return node.ToJsonString();
    }

    void RememberPrices(string catalogJson)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(catalogJson);
        if (doc.RootElement.TryGetProperty("iap", out var iap) && iap.ValueKind == JsonValueKind.Array)
            foreach (var p in iap.EnumerateArray())
                if (p.ValueKind == JsonValueKind.Object
                    && p.TryGetProperty("productId", out var id) && id.ValueKind == JsonValueKind.String
                    && p.TryGetProperty("priceUsd", out var price) && price.ValueKind == JsonValueKind.String)
                    found[id.GetString()!] = price.GetString()!;
        lock (gate) prices = found;
    }

    // ---- payments ----

    void StartOrder(Session s, string productId, string clientPurchaseId)
    {
        OrderInfo order;
        try
        {
            if (!IsCurrent(s) || api == null) throw new PeloriServiceException("SDK_NOT_READY", "not signed in", 0);
            order = api.StartOrder(s.Token, productId, clientPurchaseId);
        }
        catch (PeloriServiceException e)
        {
            lock (gate) paymentOpen = false;
            string code = e.Code switch
            {
                "SDK_NOT_READY" => "SDK_NOT_READY",
                PeloriErrorCodes.NetworkError => "AUTH_NETWORK",
                PeloriErrorCodes.ProductInvalid => "PAYMENT_PRODUCT_INVALID",
                PeloriErrorCodes.InvalidToken => "UNAUTHORIZED",
                PeloriErrorCodes.BadRequest or PeloriErrorCodes.PayloadTooLarge => "PAYMENT_PRODUCT_INVALID",
                _ when e.HttpStatus >= 500 => "AUTH_SERVER",
                _ => "PURCHASE_FAILED",
            };
            Log.Warning($"[PeloriDesktop] order not started: {e.Code} ({e.HttpStatus})");
            Emit("PurchaseStartFailed", Payload.Of(("errorCode", code), ("billingResponseCode", ""), ("clientPurchaseId", clientPurchaseId)));
            return;
        }
        lock (gate) openOrders[clientPurchaseId] = order;
        Emit("PurchaseStarted", Payload.Of(("clientPurchaseId", clientPurchaseId), ("productId", productId)));
        mainQueue.Post(() => sheet.Show(
            PackLabel.Of(order.ProductId, order.RewardJson),
            "$" + order.PriceUsd,
            onPay: () => worker.Post(() => Pay(s, clientPurchaseId)),
            onCancel: () => worker.Post(() => Cancel(s, clientPurchaseId))));
        Emit("PaymentUiStateChanged", Payload.Of(("visible", true), ("clientPurchaseId", clientPurchaseId)));
    }

    OrderInfo? TakeOrder(string clientPurchaseId)
    {
        lock (gate)
        {
            paymentOpen = false;
            return openOrders.Remove(clientPurchaseId, out var o) ? o : null;
        }
    }

    void Pay(Session s, string clientPurchaseId)
    {
        var order = TakeOrder(clientPurchaseId);
        Emit("PaymentUiStateChanged", Payload.Of(("visible", false), ("clientPurchaseId", clientPurchaseId)));
        if (order == null || api == null) return;
        VerifiedOrder v;
        lock (gate) paying++;
        try
        {
            v = api.PayOrder(s.Token, order.OrderId);
        }
        catch (PeloriServiceException e) when (AskAgain(s, order) is { } found)
        {
            Log.Info($"[PeloriDesktop] payment answer lost ({e.Code}); the services hold the order as paid");
            v = found;
        }
        catch (PeloriServiceException e)
        {
            // Whether the payment went through is unknown here: the game keeps its receipt, and a paid order is
            // delivered again at the next bootstrap.
            Log.Warning($"[PeloriDesktop] payment not confirmed: {e.Code} ({e.HttpStatus})");
            string billing = e.Code == PeloriErrorCodes.NetworkError ? "SERVICE_UNAVAILABLE" : "ERROR_" + e.HttpStatus;
            Emit("PurchaseStartFailed", Payload.Of(("errorCode", "PAYMENT_FAILED"), ("billingResponseCode", billing), ("clientPurchaseId", clientPurchaseId)));
            return;
        }
        finally
        {
            lock (gate) paying--;
        }
        // An answer for an account signed out meanwhile waits for that account's next bootstrap.
        if (IsCurrent(s)) Emit("PurchaseVerified", Verified(v));
    }

    /// <summary>After a cut payment answer: the order as the services hold it, when they hold it paid.</summary>
    VerifiedOrder? AskAgain(Session s, OrderInfo order)
    {
        try
        {
            return api?.GetUnfinishedOrders(s.Token).FirstOrDefault(o => o.ClientPurchaseId == order.ClientPurchaseId);
        }
        catch (PeloriServiceException)
        {
            return null;
        }
    }

    void Cancel(Session s, string clientPurchaseId)
    {
        var order = TakeOrder(clientPurchaseId);
        Emit("PaymentUiStateChanged", Payload.Of(("visible", false), ("clientPurchaseId", clientPurchaseId)));
        if (order != null && api != null)
        {
            try
            {
                api.CancelOrder(s.Token, order.OrderId);
            }
            catch (PeloriServiceException e)
            {
                // An order left started is never paid; nothing is owed either way.
                Log.Warning($"[PeloriDesktop] order cancel not recorded: {e.Code}");
            }
        }
        Emit("PurchaseCanceled", Payload.Of(("clientPurchaseId", clientPurchaseId)));
    }

    void FinishOrder(Session s, string transactionKey, bool handled)
    {
        try
        {
            if (api == null) throw new PeloriServiceException("SDK_NOT_READY", "services closed", 0);
            api.FinishOrder(s.Token, transactionKey, handled);
            Emit("PurchaseFinished", Payload.Of(("transactionKey", transactionKey), ("localHandled", handled), ("finalizationState", handled ? "CONSUMED" : "KEPT_FOR_RECOVERY")));
        }
        catch (PeloriServiceException e)
        {
            // Left verified on the services: delivered again at the next bootstrap, where the game finishes it again.
            Log.Warning($"[PeloriDesktop] order not finished: {e.Code} ({e.HttpStatus})");
            Emit("PurchaseFinished", Payload.Of(("transactionKey", transactionKey), ("localHandled", handled), ("finalizationState", "PENDING"), ("errorCode", e.Code)));
        }
    }

    // ---- cloud copy ----

    void OnUploadDue(string reason)
    {
        Session? s;
        lock (gate) s = session;
        if (s != null) worker.Post(() => Upload(s, reason));
    }

    void Upload(Session s, string reason)
    {
        MotraSnapshotProvider? p;
        lock (gate) p = snapshots;
        if (p == null || cloud == null || !IsCurrent(s)) return;
        Emit("CloudSyncStateChanged", Payload.Of(("state", "UPLOADING"), ("reason", reason)));
        if (cloud.Sync(s, p, fetchFirst: false, () => IsCurrent(s)) == CloudSync.Outcome.Failed && IsCurrent(s)) uploads.Failed();
    }

    /// <summary>The conflict screen, answered on the main thread; the worker waits for the tap (or the session's end).</summary>
    bool? AskWhichCopy(string local, string remote, Computer? writtenBy, Func<bool> stillCurrent)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var me = here;
        var mine = AccountStore.SummaryOf(local, now) is { } m && me != null ? m with { Computer = me.Name } : AccountStore.SummaryOf(local, now);
        var theirs = AccountStore.SummaryOf(remote, now) is { } t && me != null ? t with { Computer = Computer.Label(writtenBy, me) } : AccountStore.SummaryOf(remote, now);
        int answer = -1;
        mainQueue.Post(() => conflict.Show(mine, theirs,
            keepLocal: () => Volatile.Write(ref answer, 0),
            keepRemote: () => Volatile.Write(ref answer, 1)));
        while (Volatile.Read(ref answer) < 0)
        {
            if (!stillCurrent())
            {
                mainQueue.Post(conflict.Close);
                return null;
            }
            Thread.Sleep(20);
        }
        return answer == 1;
    }

    /// <summary>The stalled-main-loop fault: the main thread is held before the question reaches it.</summary>
    void StallIfAsked()
    {
        int ms = Faults.StallMainLoopMs;
        if (ms <= 0) return;
        // The question is asked only once the main thread is held, so it waits for the whole stall.
        var holding = new ManualResetEventSlim();
        mainQueue.Post(() =>
        {
            holding.Set();
            Thread.Sleep(ms);
        });
        holding.Wait(Math.Max(ms, 2000));
    }

    // ---- telemetry ----

    void FlushTelemetry()
    {
        Session? s;
        lock (gate) s = session;
        telemetry.Flush(api, s?.Token, Emit);
    }
}
