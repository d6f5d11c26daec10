/*
 * Drives purchases through SdkPurchaseBackend by calling its event handler directly, with a
 * scripted platform in place of a real payment. A test usually calls Buy, which leaves a receipt
 * in the save and yields the client purchase id, then builds a JSON payload carrying that id and
 * hands it to Event. Results are read from the wallet in memory, from the save file parsed again,
 * from the platform's recorded starts and finishes, and from toasts and log lines. The backend,
 * the save and the wallet are static state, so the constructor must set them up before a test buys
 * anything. The checks count from a wallet of 200 coins and 3 hints.
 */
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.Store;
using Motra.Platform;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.StoreTests;

/// <summary>
/// Purchases through the real SDK backend over a scripted platform: what each purchase event does to the
/// wallet, the receipts, the order and the toasts, and that every paid order is granted exactly once.
/// </summary>
public sealed class PurchaseTests : StoreFixture
{
    /// <summary>
    /// Shared by the tests as a static object, so a test must not change its rewards; the one that
    /// edits a pack builds its own. Granting it once takes the wallet from 200 to 500 coins, and a
    /// wrong second grant would show as 800.
    /// </summary>
    static readonly StoreCatalog.Product Small = new()
    {
        productId = "coins_s", priceUsd = "0.99", rewards = { new Reward(ItemIds.Coin, 300) },
    };

    /// <summary>
    /// Two kinds of reward, so that a grant has to handle a whole list: 200 + 4000 coins and 3 + 2
    /// hints.
    /// </summary>
    static readonly StoreCatalog.Product Chest = new()
    {
        productId = "chest", priceUsd = "9.99", rewards = { new Reward(ItemIds.Coin, 4000), new Reward(ItemIds.Hint, 2) },
    };

    public PurchaseTests()
    {
        // The base constructor has already run at this point, so the fixture's platform is there
        // before the backend is attached.
        PurchaseService.Backend = new SdkPurchaseBackend();
        SaveManager.Load();
    }

    /// <summary>
    /// Serializes through the game's own MiniJson, so odd characters in a key are escaped by the
    /// serializer and need no care from the caller. Values keep their types, such as the booleans
    /// for "visible" and "localHandled".
    /// </summary>
    static string Payload(params (string Key, object? Value)[] fields)
    {
        var m = new MiniJson.Map();
        foreach (var (k, v) in fields) m[k] = v;
        return MiniJson.Serialize(m);
    }

    /// <summary>
    /// The defaults describe a verification the backend accepts, with an empty server reward, which
    /// makes the grant fall back on the receipt. Note the argument order: the client purchase id
    /// ties the event to a receipt, while the transaction key is what marks an order as already
    /// granted.
    /// </summary>
    static string Verified(string clientId, string key, string productId, string rewardJson = "", string mode = SdkPurchaseBackend.DirectAuthority) =>
        Payload(("transactionKey", key), ("authorityMode", mode), ("clientPurchaseId", clientId), ("productId", productId), ("rewardJson", rewardJson));

    // Events as the start-up passes them on to the attached backend.
    static void Event(string name, string payload) => ((SdkPurchaseBackend)PurchaseService.Backend!).OnSdkEvent(name, payload);

    /// <summary>Buys <paramref name="product"/>; the client purchase id the payment was started with.</summary>
    string Buy(StoreCatalog.Product product)
    {
        PurchaseService.Buy(product);
        // The id is taken from the newest recorded start, so use this helper only where a payment
        // is expected to start. Tests of refused or blocked purchases call PurchaseService.Buy
        // themselves.
        return platform.Starts[^1].ClientPurchaseId;
    }

    /// <summary>
    /// The wallet in memory, which can be ahead of the file when a save has failed; compare with
    /// OnDisk.coins to see whether a grant was persisted.
    /// </summary>
    static int Coins => Inventory.Get(ItemIds.Coin);

    /// <summary>
    /// Parses the save file again at each use, so a check on it proves what would survive a crash,
    /// not just what the running game believes.
    /// </summary>
    static SaveData OnDisk => SaveManager.TryRead(SaveManager.PathMain)!;

    [Fact]
    public void A_receipt_is_on_disk_before_the_payment_starts_and_a_verification_grants_it_once()
    {
        List<PendingPurchase>? onDiskAtStart = null;
        // The hook reads the file at the moment the platform is asked to start. Checking after Buy
        // returned could not tell a receipt written before the payment from one written after it.
        platform.StartHook = () => onDiskAtStart = OnDisk.pendingPurchases;
        string id = Buy(Chest);
        var receipt = Assert.Single(onDiskAtStart!);
        Assert.Equal(id, receipt.clientPurchaseId);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal("acct-A", receipt.accountId);
        Assert.Equal("chest", receipt.productId);
        Assert.Equal(Chest.rewards, receipt.rewards);
        Assert.True(PurchaseService.Busy);
        Assert.False(PurchaseService.CanPurchase);

        using var log = Log.Capture();
        Event(SdkEvents.PurchaseVerified, Verified(id, "tx-1", "chest", "{\"1\":4000,\"100\":2}"));
        // The same transaction key a second time: it must be finished as handled again, yet leave
        // the wallet at 4200 coins (not 8200), one granted key and one success toast.
        Event(SdkEvents.PurchaseVerified, Verified(id, "tx-1", "chest", "{\"1\":4000,\"100\":2}"));
        Assert.Equal(200 + 4000, Coins);
        Assert.Equal(3 + 2, Inventory.Get(ItemIds.Hint));
        Assert.Equal(new[] { ("tx-1", true), ("tx-1", true) }, platform.Finished);
        Assert.Empty(OnDisk.pendingPurchases);
        Assert.Equal(new[] { "tx-1" }, OnDisk.grantedTransactions);
        Assert.Equal(4200, OnDisk.coins);
        Assert.False(PurchaseService.Busy);
        Assert.Equal(new[] { PurchaseService.TextSuccess }, Toasts());
        Assert.Contains(log.Lines, l => l.Message == "[Purchase] reward source=server 1x4000,100x2");
        Assert.Contains(log.Lines, l => l.Message == "[Purchase] verified chest granted=True foreground=True");
    }

    [Fact]
    public void A_verification_delivered_again_removes_a_left_over_receipt_without_granting_or_a_toast()
    {
        string id = Buy(Small);
        Event(SdkEvents.PurchaseVerified, Verified(id, "tx-1", "coins_s"));
        Toasts();
        // A receipt of the same order left behind (say, written back by an older copy of the save).
        SaveManager.Data.pendingPurchases.Add(new PendingPurchase { clientPurchaseId = id, accountId = "acct-A", productId = "coins_s", rewards = { new Reward(1, 300) } });
        SaveManager.Save("test");
        Restart();
        Event(SdkEvents.PurchaseVerified, Verified(id, "tx-1", "coins_s"));
        // 200 + 300 from the first delivery. The granted key was read back from the save after the
        // restart, so the left-over receipt is cleared instead of being paid out as another 300.
        Assert.Equal(500, Coins);
        Assert.Empty(OnDisk.pendingPurchases);
        Assert.Equal(("tx-1", true), platform.Finished[^1]);
        Assert.Empty(Toasts());
    }

    // How a verification fails to match its receipt: the order is kept for recovery, nothing granted.
    [Theory]
    [InlineData("product", true)]
    [InlineData("account", true)]
    [InlineData("client", true)]
    [InlineData("product", false)]
    [InlineData("account", false)]
    public void A_verification_that_does_not_match_its_receipt_is_not_granted_and_kept(string mismatch, bool foreground)
    {
        string id = Buy(Small);
        // A restart makes the run forget that it started this purchase, while the receipt stays in
        // the save. That is the whole difference between the foreground and background cases.
        if (!foreground) Restart();
        if (mismatch == "account")
        {
            // Another account signed in since the receipt was written.
            SdkAccount.SetReady("acct-B", "Player");
        }
        // An id no receipt has. The payload still names a server reward of 300 coins, so this case
        // shows that a server reward alone, without a receipt, grants nothing.
        string verifiedId = mismatch == "client" ? "ffffffffffffffffffffffffffffffff" : id;
        string product = mismatch == "product" ? "chest" : "coins_s";
        using var log = Log.Capture();
        Event(SdkEvents.PurchaseVerified, Verified(verifiedId, "tx-9", product, "{\"1\":300}"));
        Assert.Equal(200, Coins);
        // False tells the platform that the order was not handled, and the receipt stays too, so
        // both halves needed for a later recovery are kept.
        Assert.Equal(("tx-9", false), Assert.Single(platform.Finished));
        Assert.Equal(id, Assert.Single(OnDisk.pendingPurchases).clientPurchaseId);
        Assert.Empty(OnDisk.grantedTransactions);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "[Purchase] no matching snapshot for " + product + ", order kept for recovery");
        // The support toast needs an event that belongs to a purchase of this run. For "client"
        // with foreground true the event carries an unknown id, so it counts as somebody else's
        // order and stays silent, as do the cases after a restart.
        Assert.Equal(foreground && mismatch != "client" ? new[] { PurchaseService.TextContactSupport } : Array.Empty<string>(), Toasts());
        Assert.False(PurchaseService.Busy);
    }

    [Fact]
    public void An_empty_server_reward_grants_what_the_receipt_copied_even_after_the_catalogue_changed()
    {
        // A pack of its own, because the next steps change its reward list and Small is shared.
        var pack = new StoreCatalog.Product { productId = "coins_s", priceUsd = "0.99", rewards = { new Reward(ItemIds.Coin, 300) } };
        string id = Buy(pack);
        // If the receipt held the pack's list instead of a copy, the grant would give 1 coin and
        // end at 201. Emptying the catalogue as well rules out a lookup by product id.
        pack.rewards[0] = new Reward(ItemIds.Coin, 1);
        StoreCatalogService.Set(StoreCatalog.Empty, "remote");
        using var log = Log.Capture();
        Event(SdkEvents.PurchaseVerified, Verified(id, "tx-2", "coins_s", ""));
        Assert.Equal(500, Coins);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "[Purchase] server reward empty, using store snapshot 1x300");
    }

    [Fact]
    public void A_verification_after_a_restart_grants_from_the_receipt_without_a_toast()
    {
        string id = Buy(Chest);
        // The game dies between the payment and the grant.
        Restart();
        Assert.False(PurchaseService.Busy);
        using var log = Log.Capture();
        // The empty reward forces the amounts to come from the receipt in the reloaded save. The
        // grant is logged with foreground=False, which is also why no toast appears.
        Event(SdkEvents.PurchaseVerified, Verified(id, "tx-3", "chest", ""));
        Assert.Equal(4200, Coins);
        Assert.Equal(("tx-3", true), Assert.Single(platform.Finished));
        Assert.Contains(log.Lines, l => l.Message == "[Purchase] verified chest granted=True foreground=False");
        Assert.Empty(Toasts());
        // One more restart before the second delivery, so that the granted key can stop it only if
        // it was written to disk.
        Restart();
        Event(SdkEvents.PurchaseVerified, Verified(id, "tx-3", "chest", ""));
        Assert.Equal(4200, Coins);
    }

    [Fact]
    public void Buy_while_busy_or_without_payments_shows_unable_and_writes_nothing()
    {
        Buy(Small);
        // Holds the first purchase's receipt already. Comparing the full text later shows that the
        // blocked attempts neither added a receipt nor touched anything else in the save.
        string before = File.ReadAllText(SaveManager.PathMain);
        PurchaseService.Buy(Chest);
        Assert.Single(platform.Starts);
        Assert.Equal(before, File.ReadAllText(SaveManager.PathMain));
        Assert.Equal(new[] { PurchaseService.TextUnableToStart }, Toasts());

        // Clears busy first; otherwise the following refusals would come from the purchase still
        // running and not from the missing payments or the missing backend.
        PurchaseService.ResetForColdStart();
        platform.Payments = false;
        PurchaseService.Buy(Chest);
        Assert.Single(platform.Starts);
        PurchaseService.Backend = null;
        PurchaseService.Buy(Chest);
        Assert.Equal(before, File.ReadAllText(SaveManager.PathMain));
    }

    [Fact]
    public void A_refused_start_takes_the_receipt_back()
    {
        platform.StartAnswer = false;
        int busyChanges = 0;
        PurchaseService.BusyChanged += () => busyChanges++;
        PurchaseService.Buy(Small);
        Assert.Empty(OnDisk.pendingPurchases);
        Assert.False(PurchaseService.Busy);
        // One change to busy when the purchase begins and one back when the platform refuses. A
        // listener such as a shop button relies on the second to come alive again.
        Assert.Equal(2, busyChanges);
        Assert.Equal(new[] { PurchaseService.TextUnableToStart }, Toasts());
    }

    [Fact]
    public void A_receipt_that_cannot_be_saved_starts_no_payment()
    {
        // A save writes its temporary file first, so a directory standing at that path makes the
        // write fail. With no receipt on disk the payment must not start, and the receipt added in
        // memory has to be taken out again.
        Directory.CreateDirectory(SaveManager.PathTemp);
        PurchaseService.Buy(Small);
        Assert.Empty(platform.Starts);
        Assert.Empty(SaveManager.Data.pendingPurchases);
        Assert.False(PurchaseService.Busy);
        Assert.Equal(new[] { PurchaseService.TextUnableToStart }, Toasts());
    }

    // errorCode, billingResponseCode, started in this run: the toast (none: empty) and whether the receipt stays.
    [Theory]
    [InlineData("USER_CANCELED", "", true, PurchaseService.TextCanceled, false)]
    [InlineData("USER_CANCELED", "1", true, PurchaseService.TextCanceled, false)]
    [InlineData("USER_CANCELED", "1", false, "", false)]
    [InlineData("USER_CANCELED", "", false, PurchaseService.TextCanceled, false)]
    [InlineData("AUTH_NETWORK", "", true, PurchaseService.TextUnableToStart, false)]
    [InlineData("PURCHASE_BUSY", "", false, PurchaseService.TextUnableToStart, false)]
    [InlineData("PAYMENT_PRODUCT_INVALID", "", true, PurchaseService.TextUnableToStart, false)]
    [InlineData("AUTH_NETWORK", "SERVICE_UNAVAILABLE", true, PurchaseService.TextPaymentError, true)]
    [InlineData("PAYMENT_FAILED", "ERROR_500", true, PurchaseService.TextPaymentError, true)]
    [InlineData("PAYMENT_FAILED", "ERROR_500", false, "", true)]
    [InlineData("PURCHASE_FAILED", "", true, PurchaseService.TextUnableToStart, true)]
    public void A_start_failure_drops_the_receipt_only_when_no_money_can_have_moved(string code, string billing, bool mine, string toast, bool kept)
    {
        string id = Buy(Small);
        if (!mine) Restart();
        using var log = Log.Capture();
        Event(SdkEvents.PurchaseStartFailed, Payload(("errorCode", code), ("billingResponseCode", billing), ("clientPurchaseId", id)));
        // In the cases above, USER_CANCELED drops the receipt with or without a billing code.
        // Other errors drop it only when the billing code is empty and the error is one that stops
        // before payment: AUTH_NETWORK alone drops it, AUTH_NETWORK with SERVICE_UNAVAILABLE keeps
        // it, and PURCHASE_FAILED keeps it even with no billing code.
        Assert.Equal(kept ? 1 : 0, OnDisk.pendingPurchases.Count);
        // An empty billing code brings a toast even after a restart, as for PURCHASE_BUSY. With a
        // billing code the toast appears just for a purchase of this run, so PAYMENT_FAILED with
        // ERROR_500 is silent when the receipt comes from an earlier one.
        Assert.Equal(toast.Length == 0 ? Array.Empty<string>() : new[] { toast }, Toasts());
        Assert.False(PurchaseService.Busy);
        Assert.Equal("[Purchase] start failed: " + code + (billing.Length > 0 ? " billing=" + billing : ""), Assert.Single(log.Lines).Message);
    }

    // An event for the purchase just started: the toast shown and whether the receipt stays.
    [Theory]
    [InlineData(SdkEvents.PurchasePending, PurchaseService.TextPaymentError, true)]
    [InlineData(SdkEvents.PurchaseCanceled, PurchaseService.TextCanceled, false)]
    public void Pending_keeps_the_receipt_and_a_cancel_drops_it(string name, string toast, bool kept)
    {
        string id = Buy(Small);
        Event(name, Payload(("clientPurchaseId", id)));
        Assert.False(PurchaseService.Busy);
        Assert.Equal(kept ? 1 : 0, OnDisk.pendingPurchases.Count);
        Assert.Equal(new[] { toast }, Toasts());
        // Neither event carries a transaction key, so there is no order to finish; a pending
        // purchase waits for its verification with the receipt in place.
        Assert.Empty(platform.Finished);
    }

    [Fact]
    public void An_unexpected_authority_or_a_missing_key_grants_nothing()
    {
        string id = Buy(Small);
        using var log = Log.Capture();
        // Product, account and id match the receipt here, so the authority mode is the sole reason
        // for refusing.
        Event(SdkEvents.PurchaseVerified, Verified(id, "tx-4", "coins_s", "{\"1\":300}", mode: "SERVER"));
        Assert.Equal(("tx-4", false), Assert.Single(platform.Finished));
        Assert.Equal(new[] { PurchaseService.TextPaymentError }, Toasts());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "[Purchase] unexpected authorityMode SERVER, order kept");

        Event(SdkEvents.PurchaseVerified, Verified(id, "", "coins_s", "{\"1\":300}"));
        // Still the single entry from the refusal above: without a key there is nothing to name in
        // a finish call, so the event is logged and left.
        Assert.Single(platform.Finished);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "[Purchase] verified without transactionKey");
        Assert.Equal(200, Coins);
        Assert.Single(OnDisk.pendingPurchases);
    }

    [Fact]
    public void A_grant_that_would_overflow_the_wallet_is_kept_for_later()
    {
        // Leaves room for 10 coins where the pack brings 300. The grant must be refused as a
        // whole: neither wrapped to a negative balance nor cut down to the 10 that fit.
        Inventory.Set(ItemIds.Coin, int.MaxValue - 10, "test");
        string id = Buy(Small);
        Event(SdkEvents.PurchaseVerified, Verified(id, "tx-5", "coins_s", ""));
        Assert.Equal(int.MaxValue - 10, Coins);
        Assert.Equal(("tx-5", false), Assert.Single(platform.Finished));
        Assert.Single(OnDisk.pendingPurchases);
        Assert.Equal(new[] { PurchaseService.TextContactSupport }, Toasts());
    }

    [Fact]
    public void A_grant_whose_save_fails_leaves_the_order_open_until_a_write_succeeds()
    {
        string id = Buy(Small);
        // Blocked only after Buy, since the receipt itself has to reach the disk for the payment
        // to start.
        Directory.CreateDirectory(SaveManager.PathTemp);
        Event(SdkEvents.PurchaseVerified, Verified(id, "tx-6", "coins_s", ""));
        // The coins are in the wallet although the save failed, so later deliveries must retry the
        // write and not the grant.
        Assert.Equal(500, Coins);
        Assert.Equal(("tx-6", false), platform.Finished[^1]);
        Assert.Single(OnDisk.pendingPurchases);

        // Delivered again in this run: finished as consumed only once the grant is on disk.
        Event(SdkEvents.PurchaseVerified, Verified(id, "tx-6", "coins_s", ""));
        Assert.Equal(("tx-6", false), platform.Finished[^1]);
        Directory.Delete(SaveManager.PathTemp);
        Event(SdkEvents.PurchaseVerified, Verified(id, "tx-6", "coins_s", ""));
        Assert.Equal(("tx-6", true), platform.Finished[^1]);
        Assert.Equal(500, OnDisk.coins);
        Assert.Empty(OnDisk.pendingPurchases);
        // Three deliveries, one grant: had a retry paid again, this would read 800 or more.
        Assert.Equal(500, Coins);
    }

    [Theory]
    [InlineData(SdkEvents.PurchasePending, false)]
    [InlineData(SdkEvents.PurchaseCanceled, false)]
    [InlineData(SdkEvents.PurchaseStartFailed, false)]
    [InlineData(SdkEvents.PurchaseVerified, false)]
    [InlineData(SdkEvents.PaymentUiStateChanged, false)]
    [InlineData(SdkEvents.PaymentUiStateChanged, true)]
    [InlineData(SdkEvents.PurchaseStarted, true)]
    [InlineData(SdkEvents.PurchaseFinished, true)]
    public void Every_purchase_event_ends_busy_also_for_another_order_but_a_sheet_shown_does_not(string name, bool stillBusy)
    {
        Buy(Small);
        // An id that this run did not start. Outcome events end busy even so, which keeps the shop
        // from staying locked by an answer for an older order.
        string other = "0123456789abcdef0123456789abcdef";
        string payload = name switch
        {
            SdkEvents.PurchaseVerified => Verified(other, "tx-old", "coins_s"),
            SdkEvents.PaymentUiStateChanged => Payload(("visible", stillBusy)),
            SdkEvents.PurchaseFinished => Payload(("localHandled", true), ("finalizationState", "CONSUMED")),
            _ => Payload(("clientPurchaseId", other), ("errorCode", "PAYMENT_FAILED"), ("billingResponseCode", "3")),
        };
        using var log = Log.Capture();
        Event(name, payload);
        Assert.Equal(stillBusy, PurchaseService.Busy);
        if (name == SdkEvents.PurchaseFinished)
            Assert.Equal("[Purchase] finished localHandled=True state=CONSUMED", Assert.Single(log.Lines).Message);
    }

    [Fact]
    public void A_log_out_forgets_what_this_run_started()
    {
        string id = Buy(Small);
        PurchaseService.ResetForColdStart();
        Assert.False(PurchaseService.Busy);
        // For a purchase this run remembers, the same event shows the payment error toast, so
        // silence here proves that the id was forgotten.
        Event(SdkEvents.PurchasePending, Payload(("clientPurchaseId", id)));
        Assert.Empty(Toasts());
    }

    // Keys holding a lone surrogate, a key that looks like the stored form of one, and plain keys. Built at run
    // time and picked by index: an attribute's strings are stored as UTF-8 and would lose the surrogates.
    static readonly string[] OddKeys =
    {
        "tx-" + (char)0xD800 + "-end",
        "tx-" + (char)0xDFFF,
        ((char)0xD83D).ToString(),
        "utf16:0074",
        "tx-" + (char)0xD83D + (char)0xDE00,
    };

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_key_is_granted_once_also_when_it_holds_what_the_save_file_cannot_keep(int which)
    {
        string key = OddKeys[which];
        string id = Buy(Small);
        Event(SdkEvents.PurchaseVerified, Verified(id, key, "coins_s"));
        Assert.Equal(500, Coins);
        Restart();
        Assert.Equal(500, Coins);
        // Delivered again after a restart, and a second order whose key the save would once have merged with it.
        Event(SdkEvents.PurchaseVerified, Verified(id, key, "coins_s"));
        Assert.Equal(500, Coins);
        // The platform must be answered with the key exactly as it sent it, not with the form used
        // in the save file.
        Assert.Equal(new[] { (key, true), (key, true) }, platform.Finished);
        string id2 = Buy(Small);
        // The key as the file would have read it back, or another key beside a plain one.
        string twin = TransactionKeys.AsSaved(key);
        // A twin equal to the key would count as another delivery of the same order and grant
        // nothing, so a different key is needed. U+0074 is the letter t, so for "utf16:0074" this
        // also checks that a key resembling a stored form is not confused with the plain one.
        if (twin == key) twin = "t";
        Event(SdkEvents.PurchaseVerified, Verified(id2, twin, "coins_s"));
        // 200 + 300 + 300: the second order is a purchase of its own and must be paid out, however
        // similar its key.
        Assert.Equal(800, Coins);
    }

    [Fact]
    public void Stored_keys_differ_for_different_keys_and_read_back_equal()
    {
        // Chosen to collide under careless encoding: UTF-8 turns a lone surrogate into U+FFFD,
        // which is also present as a key of its own, and "utf16:d800" spells out a surrogate that
        // is present as well.
        string[] keys = { "a", "utf16:61", ((char)0xD800).ToString(), ((char)0xDC00).ToString(), "\ufffd", "utf16:d800", "x" + (char)0xD800 + "y", "x\ufffdy" };
        var stored = keys.Select(TransactionKeys.Stored).ToArray();
        // Compared ordinally, because a culture-aware comparison may treat different strings as
        // equal.
        Assert.Equal(keys.Length, stored.Distinct(StringComparer.Ordinal).Count());
        var d = new SaveData();
        d.grantedTransactions.AddRange(stored);
        Assert.Equal(stored, SaveManager.FromJson(SaveManager.ToJson(d))!.grantedTransactions);
        // An ordinary key is stored unchanged, so it stays readable in the save.
        Assert.Equal("a", stored[0]);
    }
}
