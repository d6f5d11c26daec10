using System.Security.Cryptography;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using Motra.Platform;

namespace KalomaPomzy.Store;

/// <summary>
/// Buys coin packs for real money and grants each paid order exactly once: a receipt of what was offered is in
/// the save before the payment starts, and the grant, the receipt's removal and the transaction key are written
/// in one save. A verification delivered again (after a crash, a restart, twice) finds its key and grants nothing.
/// </summary>
public static class PurchaseService
{
    public const string TextUnableToStart = "Unable to start payment";
    public const string TextCanceled = "Payment canceled";
    public const string TextPaymentError = "Payment Error";
    public const string TextContactSupport = "Payment failed. Please contact Customer Support";
    public const string TextSuccess = "Payment successful";

    sealed class State
    {
        public IPurchaseBackend? backend;
        public bool busy;
        public Action? busyChanged;

        // Client purchase ids started in this run and not settled yet.
        public readonly HashSet<string> started = new(StringComparer.Ordinal);

        // Keys granted in memory whose save write failed: until a write succeeds they are not finished as consumed,
        // so the payment system keeps the order and a crash cannot lose it.
        public readonly HashSet<string> unwritten = new(StringComparer.Ordinal);
    }

    static State S => AppScope.Current.Get<State>();

    /// <summary>The backend purchases go through; none before the SDK started and after a log-out.</summary>
    public static IPurchaseBackend? Backend { get => S.backend; set => S.backend = value; }

    /// <summary>A purchase started in this run waits for its outcome.</summary>
    public static bool Busy => S.busy;

    /// <summary>Raised whenever <see cref="Busy"/> changes value.</summary>
    public static event Action? BusyChanged { add => S.busyChanged += value; remove => S.busyChanged -= value; }

    /// <summary>A purchase started in this run has not heard its outcome yet (its payment sheet may be closed).</summary>
    public static bool AwaitingOutcome => S.started.Count > 0;

    public static bool CanPurchase => Backend != null && Backend.CanPurchase && !Busy;

    /// <summary>Starts a purchase of <paramref name="product"/>; its outcome comes later as a toast.</summary>
    public static void Buy(StoreCatalog.Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var backend = Backend;
        if (Busy || backend == null || !backend.CanPurchase)
        {
            Show(TextUnableToStart);
            return;
        }
        var receipt = new PendingPurchase
        {
            clientPurchaseId = NewClientPurchaseId(),
            accountId = backend.AccountId ?? "",
            productId = product.productId,
            rewards = new List<Reward>(product.rewards),
            createdAtUnixMs = Clock.UtcNowMs,
        };
        var pending = SaveManager.Data.pendingPurchases;
        pending.Add(receipt);
        if (!SaveManager.Save("purchase_snapshot"))
        {
            pending.Remove(receipt);
            Show(TextUnableToStart);
            return;
        }
        SetBusy(true);
        S.started.Add(receipt.clientPurchaseId);
        if (backend.Start(product.productId, receipt.clientPurchaseId)) return;

        S.started.Remove(receipt.clientPurchaseId);
        SaveManager.Data.pendingPurchases.Remove(receipt);
        SaveManager.Save("purchase_start_failed");
        SetBusy(false);
        Show(TextUnableToStart);
    }

    /// <summary>A verified order: granted once from its receipt. True when granted now.</summary>
    public static bool OnVerified(string? clientPurchaseId, string? transactionKey, string? productId, string? serverRewardJson)
    {
        SetBusy(false);
        bool foreground = TakeStarted(clientPurchaseId);
        if (string.IsNullOrEmpty(transactionKey))
        {
            Log.Error("[Purchase] verified without transactionKey");
            return false;
        }
        string storedKey = TransactionKeys.Stored(transactionKey);
        if (SaveManager.IsTransactionGranted(storedKey))
        {
            RemoveSnapshot(clientPurchaseId);
            Finish(transactionKey, FinishGranted(storedKey));
            return true;
        }

        var receipt = FindReceipt(clientPurchaseId, productId);
        if (receipt == null)
        {
            Log.Error("[Purchase] no matching snapshot for " + Log.Escape(productId) + ", order kept for recovery");
            if (foreground) Show(TextContactSupport);
            Finish(transactionKey, false);
            return false;
        }

        var rewards = RewardParser.ParseServer(serverRewardJson);
        if (rewards.Count > 0)
        {
            Log.Info("[Purchase] reward source=server " + Describe(rewards));
        }
        else
        {
            rewards = new List<Reward>(receipt.rewards);
            Log.Warning("[Purchase] server reward empty, using store snapshot " + Describe(rewards));
        }

        bool written = false;
        void OnSaved(string reason) => written = true;
        SaveManager.Saved += OnSaved;
        bool granted;
        try
        {
            granted = Inventory.Grant(rewards, "purchase", d =>
            {
                SaveManager.MarkTransactionGranted(storedKey);
                d.pendingPurchases.Remove(receipt);
            });
        }
        finally
        {
            SaveManager.Saved -= OnSaved;
        }
        // What it gave, so a cloud copy without this grant can be given it once when two copies meet.
        if (granted) GrantLog.Record(storedKey, rewards);
        Log.Info("[Purchase] verified " + Log.Escape(productId) + " granted=" + (granted ? "True" : "False")
            + " foreground=" + (foreground ? "True" : "False"));
        if (foreground) Show(granted ? TextSuccess : TextContactSupport);

        bool consumed = granted;
        if (granted && !written)
        {
            // In memory it is granted (the wallet shows it); on disk not yet. The order stays open until a
            // write succeeds, so a crash now leaves the receipt and the payment system's next delivery grants it.
            S.unwritten.Add(storedKey);
            Log.Warning("[Purchase] grant of " + Log.Escape(productId) + " not saved yet, order kept open");
            consumed = false;
        }
        Finish(transactionKey, consumed);
        return granted;
    }

    // An order granted before: consumed, unless its grant is still only in memory and this save fails too.
    static bool FinishGranted(string storedKey)
    {
        var s = S;
        if (!s.unwritten.Contains(storedKey)) return true;
        if (!SaveManager.Save("purchase")) return false;
        s.unwritten.Clear();
        return true;
    }

    // The receipt of this order: same client id and product, paid by the account signed in now.
    static PendingPurchase? FindReceipt(string? clientPurchaseId, string? productId)
    {
        if (string.IsNullOrEmpty(clientPurchaseId)) return null;
        string? account = Backend?.AccountId;
        foreach (var p in SaveManager.Data.pendingPurchases)
        {
            if (!string.Equals(p.clientPurchaseId, clientPurchaseId, StringComparison.Ordinal)) continue;
            // Ids from the catalogue or the account may hold what the save file cannot keep exactly; compare
            // them as the save keeps them, so a receipt read back after a restart still matches.
            if (!SameAsSaved(p.productId, productId)) return null;
            if (account != null && !SameAsSaved(p.accountId, account)) return null;
            return p;
        }
        return null;
    }

    static bool SameAsSaved(string? a, string? b) =>
        string.Equals(TransactionKeys.AsSaved(a), TransactionKeys.AsSaved(b), StringComparison.Ordinal);

    /// <summary>A verified order the game cannot grant (unexpected authority): kept, finished as not handled.</summary>
    public static void KeepUnverified(string? clientPurchaseId, string? transactionKey)
    {
        SetBusy(false);
        if (TakeStarted(clientPurchaseId)) Show(TextPaymentError);
        if (!string.IsNullOrEmpty(transactionKey)) Finish(transactionKey, false);
    }

    /// <summary>The payment waits for the payment system; its receipt waits for a later verification.</summary>
    public static void OnPending(string? clientPurchaseId)
    {
        SetBusy(false);
        if (TakeStarted(clientPurchaseId)) Show(TextPaymentError);
    }

    public static void OnCanceled(string? clientPurchaseId)
    {
        SetBusy(false);
        TakeStarted(clientPurchaseId);
        RemoveSnapshot(clientPurchaseId);
        Show(TextCanceled);
    }

    public static void OnFailed(string? clientPurchaseId, bool canceled, bool beforePayment, bool billingError)
    {
        SetBusy(false);
        bool mine = TakeStarted(clientPurchaseId);
        if (canceled || beforePayment) RemoveSnapshot(clientPurchaseId);
        if (billingError && !mine) return;
        Show(canceled ? TextCanceled : billingError ? TextPaymentError : TextUnableToStart);
    }

    public static void OnPaymentUiClosed() => SetBusy(false);

    /// <summary>Log-out: nothing started before belongs to this run any more.</summary>
    public static void ResetForColdStart()
    {
        S.started.Clear();
        SetBusy(false);
    }

    /// <summary>"itemxamount" per reward, joined by ",".</summary>
    public static string Describe(IEnumerable<Reward> rewards) =>
        string.Join(",", rewards.Select(r => r.itemId.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "x" + r.amount.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    internal static bool TakeStarted(string? clientPurchaseId) =>
        !string.IsNullOrEmpty(clientPurchaseId) && S.started.Remove(clientPurchaseId);

    internal static void RemoveSnapshot(string? clientPurchaseId)
    {
        if (string.IsNullOrEmpty(clientPurchaseId)) return;
        int removed = SaveManager.Data.pendingPurchases.RemoveAll(p => string.Equals(p.clientPurchaseId, clientPurchaseId, StringComparison.Ordinal));
        if (removed > 0) SaveManager.Save("purchase_snapshot_removed");
    }

    static void Finish(string transactionKey, bool consumed) => Backend?.Finish(transactionKey, consumed);

    static void Show(string text) => Toast.Show(text, new ToastOptions { mergeKey = "purchase" });

    static void SetBusy(bool busy)
    {
        var s = S;
        if (s.busy == busy) return;
        s.busy = busy;
        s.busyChanged?.Invoke();
    }

    static string NewClientPurchaseId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
