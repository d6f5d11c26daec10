using System.Text.Json;
using Motra.Platform;
using PeloriServices;

namespace PeloriDesktop;

/// <summary>
/// Orders and the payment sheet: an order started on the services, the sheet shown for it, paid or cancelled, its
/// verification sent to the game, and finished once the game has granted it; paid orders not finished are
/// delivered again at every bootstrap of their account. The catalogue (and the prices the sheet shows) is read
/// here too. Its own lock guards the open orders, the sheet's state and the payments whose answer is awaited.
/// </summary>
internal sealed class Orders(ServicesSession services)
{
    readonly object gate = new();
    readonly PaymentSheet sheet = new();
    readonly Dictionary<string, OrderInfo> openOrders = new(StringComparer.Ordinal);
    bool paymentOpen;
    // Payments sent to the services whose answer has not come back: no sign-out meanwhile.
    int paying;
    Dictionary<string, string> prices = new(StringComparer.Ordinal);

    PlatformWorker Worker => services.Worker;

    /// <summary>A payment is open (or its sheet still shows). Main thread.</summary>
    public bool PaymentShowing
    {
        get { lock (gate) return paymentOpen || sheet.IsOpen; }
    }

    /// <summary>Ends the session unless a payment's answer is awaited (or, with <paramref name="refuseWhileOpen"/>,
    /// a payment is open at all); the session's open orders go with it. False when refused.</summary>
    public bool TryEndSession(bool refuseWhileOpen, out Session? old)
    {
        lock (gate)
        {
            old = null;
            if (refuseWhileOpen ? paymentOpen || paying > 0 : paying > 0 && services.Current != null) return false;
            old = services.End();
            paymentOpen = false;
            openOrders.Clear();
            return true;
        }
    }

    public void CloseSheet() => sheet.Close();

    public string Price(string productId)
    {
        lock (gate) return productId != null && prices.TryGetValue(productId, out var p) ? "$" + p : "";
    }

    /// <summary>Starts an order and shows the payment sheet; false when nobody is signed in or a payment is already open.</summary>
    public bool Start(string productId, string clientPurchaseId)
    {
        Session? s;
        lock (gate)
        {
            s = services.Current;
            if (s == null || !services.Ready || paymentOpen) return false;
            paymentOpen = true;
        }
        Worker.Post(() => StartOrder(s, productId, clientPurchaseId));
        return true;
    }

    public void Finish(string transactionKey, bool localHandled)
    {
        var s = services.Current;
        if (s == null || string.IsNullOrEmpty(transactionKey))
        {
            Log.Warning("[PeloriDesktop] finishPurchase without a signed-in account or transaction key, ignored");
            return;
        }
        Worker.Post(() => FinishOrder(s, transactionKey, localHandled));
    }

    /// <summary>Orders paid but not finished as handled come back at every bootstrap, as a store redelivers them.</summary>
    public void Redeliver(Session s)
    {
        IReadOnlyList<VerifiedOrder> orders;
        try
        {
            orders = services.Api!.GetUnfinishedOrders(s.Token);
        }
        catch (PeloriServiceException e)
        {
            Log.Warning($"[PeloriDesktop] unfinished orders not read: {e.Code}");
            return;
        }
        if (orders.Count == 0) return;
        Log.Info($"[PeloriDesktop] delivering {orders.Count} unfinished order(s) again");
        services.Emit("RecoveryStateChanged", Payload.Of(("state", "DELIVERING"), ("count", orders.Count)));
        foreach (var o in orders)
        {
            if (!services.IsCurrent(s)) return;
            services.Emit("PurchaseVerified", Verified(o));
        }
    }

    static string Verified(VerifiedOrder o) => Payload.Of(
        ("transactionKey", o.TransactionKey),
        ("authorityMode", PeloriSdkMotraBridge.DirectAuthority),
        ("clientPurchaseId", o.ClientPurchaseId),
        ("productId", o.ProductId),
        ("rewardJson", o.RewardJson),
        ("source", "purchase"));

    // ---- catalogue ----

    /// <summary>The catalogue answer envelope for the game (worker thread); remembers the prices it holds.</summary>
    public string CatalogEnvelope(out bool ok)
    {
        ok = false;
        var api = services.Api;
        if (!services.Ready || api == null)
            return Envelope(0, -1, "sdk not initialized", "{}", "SDK_NOT_READY");
        try
        {
            CatalogInfo c;
            try
            {
                c = api.GetCatalog();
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

    // ---- payments (worker thread) ----

    void StartOrder(Session s, string productId, string clientPurchaseId)
    {
        OrderInfo order;
        var api = services.Api;
        try
        {
            if (!services.IsCurrent(s) || api == null) throw new PeloriServiceException("SDK_NOT_READY", "not signed in", 0);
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
            services.Emit("PurchaseStartFailed", Payload.Of(("errorCode", code), ("billingResponseCode", ""), ("clientPurchaseId", clientPurchaseId)));
            return;
        }
        lock (gate) openOrders[clientPurchaseId] = order;
        services.Emit("PurchaseStarted", Payload.Of(("clientPurchaseId", clientPurchaseId), ("productId", productId)));
        services.MainQueue.Post(() => sheet.Show(
            PackLabel.Of(order.ProductId, order.RewardJson),
            "$" + order.PriceUsd,
            onPay: () => Worker.Post(() => Pay(s, clientPurchaseId)),
            onCancel: () => Worker.Post(() => Cancel(s, clientPurchaseId))));
        services.Emit("PaymentUiStateChanged", Payload.Of(("visible", true), ("clientPurchaseId", clientPurchaseId)));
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
        services.Emit("PaymentUiStateChanged", Payload.Of(("visible", false), ("clientPurchaseId", clientPurchaseId)));
        var api = services.Api;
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
            services.Emit("PurchaseStartFailed", Payload.Of(("errorCode", "PAYMENT_FAILED"), ("billingResponseCode", billing), ("clientPurchaseId", clientPurchaseId)));
            return;
        }
        finally
        {
            lock (gate) paying--;
        }
        // An answer for an account signed out meanwhile waits for that account's next bootstrap.
        if (services.IsCurrent(s)) services.Emit("PurchaseVerified", Verified(v));
    }

    /// <summary>After a cut payment answer: the order as the services hold it, when they hold it paid.</summary>
    VerifiedOrder? AskAgain(Session s, OrderInfo order)
    {
        try
        {
            return services.Api?.GetUnfinishedOrders(s.Token).FirstOrDefault(o => o.ClientPurchaseId == order.ClientPurchaseId);
        }
        catch (PeloriServiceException)
        {
            return null;
        }
    }

    void Cancel(Session s, string clientPurchaseId)
    {
        var order = TakeOrder(clientPurchaseId);
        services.Emit("PaymentUiStateChanged", Payload.Of(("visible", false), ("clientPurchaseId", clientPurchaseId)));
        var api = services.Api;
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
        services.Emit("PurchaseCanceled", Payload.Of(("clientPurchaseId", clientPurchaseId)));
    }

    void FinishOrder(Session s, string transactionKey, bool handled)
    {
        try
        {
            var api = services.Api ?? throw new PeloriServiceException("SDK_NOT_READY", "services closed", 0);
            api.FinishOrder(s.Token, transactionKey, handled);
            services.Emit("PurchaseFinished", Payload.Of(("transactionKey", transactionKey), ("localHandled", handled), ("finalizationState", handled ? "CONSUMED" : "KEPT_FOR_RECOVERY")));
        }
        catch (PeloriServiceException e)
        {
            // Left verified on the services: delivered again at the next bootstrap, where the game finishes it again.
            Log.Warning($"[PeloriDesktop] order not finished: {e.Code} ({e.HttpStatus})");
            services.Emit("PurchaseFinished", Payload.Of(("transactionKey", transactionKey), ("localHandled", handled), ("finalizationState", "PENDING"), ("errorCode", e.Code)));
        }
    }
}
