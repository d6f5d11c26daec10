using System.Diagnostics;
using KalomaPomzy.Desktop;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.Store;
using Motra.Headless;
using Motra.Platform;
using Motra.Scene;
using Motra.UI;
using PeloriDesktop;
using PeloriSDK;
using PeloriServices;

namespace KalomaPomzy.Tools;

/// <summary>
/// One run of the game's store for <see cref="StoreTrialCommand"/>: the real start-up, purchase service and
/// desktop platform side over the embedded services in DIR, playing a random sequence of purchases, cancels,
/// replayed verifications, catalogue changes and log-outs, and killing itself at chosen moments.
/// </summary>
public sealed class StoreChildCommand : ToolCommand
{
    public const string CommandName = "storechild";
    const int WaitMs = 30000;

    public override string Name => CommandName;
    public override string Arguments => "DIR SEED|settle";
    public override bool Hidden => true;
    public override string Summary => "(used by storetrial) one run of the store in DIR";

    HeadlessHost host = null!;
    PeloriSdkMotraBridge? bridge;
    StoreTrialLedger ledger = null!;
    TextWriter output = null!;
    HashSet<string> knownKeys = new(StringComparer.Ordinal);
    int lastCoins;
    string? dieBeforeGrantOf;
    bool dieAfterGrant, dieNow;
    string? currentKey;
    string dir = "";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 2);
        this.output = output;
        dir = Path.GetFullPath(args[0]);
        bool settleOnly = args[1] == "settle";
        var rng = new System.Random(settleOnly ? 0 : ParseInt(args[1], "SEED"));
        AppPaths.SetDataFolder(dir);
        ledger = new StoreTrialLedger(dir);

        using (host = new HeadlessHost())
        {
            bool hurry = !settleOnly && rng.Next(6) == 0;
            PeloriDesktopPlatform.Register(b => bridge = b, style: new GameOverlayStyle());
            SaveManager.Load();
            StoreCatalogService.LoadLocal();
            Reconcile();

            SdkAccount.Changed += () =>
            {
                if (SdkAccount.IsReady) ledger.Session(SdkAccount.UserId);
            };
            // Heard before the purchase backend, which the start-up subscribes later.
            SdkBootstrap.EventReceived += OnEvent;
            SaveManager.Saved += OnSaved;
            SaveManager.Replaced += Observe;

            var app = new Node("[App]") { KeepAcrossScenes = true };
            SdkBootstrap.Install(app);
            SdkBootstrap.Begin();
            if (hurry)
            {
                // Signed out the moment the services are ready, before they deliver what they still owe.
                // Slow services leave a moment between "ready" and the delivery of what they still owe (set on
                // every frame: the platform side reads its faults from the configuration when it starts).
                Until(() =>
                {
                    if (bridge != null) bridge.Faults.LatencyMs = 120;
                    return SdkAccount.IsReady;
                }, "the services to be ready");
                LogOut(hurried: true, rng);
            }
            WaitReady(rng);
            Say("ready");
            if (settleOnly)
            {
                // Every account of this computer comes back once, the least recently used first, so whatever it
                // is still owed is delivered to it.
                int accounts = Math.Max(1, new AccountStore(dir).Accounts().Count);
                for (int i = 0; i < accounts; i++) LogOut(hurried: false, rng, leastRecent: true);
            }
            else
            {
                int steps = rng.Next(1, 5);
                for (int i = 0; i < steps; i++)
                {
                    Say("step " + i);
                    Step(rng);
                }
            }
            Settle();
            bridge?.Shutdown();
        }
        Say("done");
        return 0;
    }

    void Step(System.Random rng)
    {
        double r = rng.NextDouble();
        if (r < 0.55) Purchase(rng);
        else if (r < 0.72) Replay(rng, rng.Next(1, 4));
        else if (r < 0.82) LogOut(hurried: false, rng);
        else if (r < 0.92) ChangeCatalog(rng);
        else Die("at once");
    }

    void Purchase(System.Random rng)
    {
        var list = StoreCatalogService.Current.iap;
        if (list.Count == 0 || !PurchaseService.CanPurchase) return;
        var product = list[rng.Next(list.Count)];
        double outcome = rng.NextDouble();
        PurchaseService.Buy(product);
        if (!PurchaseService.Busy)
        {
            Settle();
            return;
        }
        string clientId = SaveManager.Data.pendingPurchases[^1].clientPurchaseId;
        Until(() => SheetOpen || !PurchaseService.Busy, "the payment sheet");
        if (!SheetOpen)
        {
            Settle();
            return;
        }
        if (outcome < 0.2)
        {
            host.TapElement("Cancel");
            Settle();
            return;
        }
        if (outcome < 0.4) ChangeCatalog(rng);
        else if (outcome < 0.5) dieBeforeGrantOf = clientId;
        else if (outcome < 0.6) dieAfterGrant = true;
        host.TapElement("Pay");
        // A log-out tried between the payment and its verification must be refused.
        if (rng.Next(3) == 0)
        {
            string payer = SdkAccount.UserId;
            if (!SheetOpen && PurchaseService.AwaitingOutcome && SdkBootstrap.CanLogOut) Say("fault: log-out allowed before the verification");
            LogOut(hurried: true, rng);
            if (PurchaseService.AwaitingOutcome && SdkAccount.UserId != payer) Say("fault: logged out before the verification");
        }
        Until(() => !PurchaseService.Busy, "the payment's outcome");
        Settle();
        // Delivered again at once, as a payment system may.
        if (rng.Next(3) == 0) Replay(rng, 1, last: true);
    }

    /// <summary>
    /// Verifications delivered again through the SDK's own event path: ones seen in any earlier run, and any paid
    /// order on the services, of whichever account (a device's payment system delivers its purchases to whoever
    /// is signed in to the game).
    /// </summary>
    void Replay(System.Random rng, int count, bool last = false)
    {
        var all = ledger.VerifiedPayloads();
        var owed = new List<string>();
        if (!last) PaidOrders(all, owed);
        if (all.Count == 0) return;
        var proxy = new PeloriSdkMotra.MotraEventProxy();
        for (int k = 0; k < count; k++)
        {
            // Orders not finished as handled come up more often, as a payment system keeps offering them.
            var from = owed.Count > 0 && rng.Next(2) == 0 ? owed : all;
            string payload = last ? all[^1] : from[rng.Next(from.Count)];
            proxy.onMotraEvent(SdkEvents.PurchaseVerified, payload);
        }
        Settle();
    }

    void LogOut(bool hurried, System.Random rng, bool leastRecent = false)
    {
        if (!SdkBootstrap.CanLogOut) return;
        string before = SdkAccount.UserId;
        ledger.LogOut(before, hurried);
        SdkBootstrap.LogOut();
        if (bridge != null) bridge.Faults.LatencyMs = 0;
        WaitReady(rng, leastRecent);
    }

    /// <summary>Ready, choosing on the platform side's sign-in screen when it asks who plays: an earlier account,
    /// or now and then a new guest while the computer knows few accounts (so every one stays on the list).</summary>
    void WaitReady(System.Random rng, bool leastRecent = false)
    {
        Until(() => SdkAccount.IsReady || host.Element(SignInScreen.RootName + "/Panel/NewGuest") != null, "the services to be ready");
        if (!SdkAccount.IsReady)
        {
            int shown = 0;
            while (host.Element(SignInScreen.RootName + "/Panel/Account " + shown) != null) shown++;
            string choice = shown == 0 || (!leastRecent && shown < SignInScreen.MaxShown - 1 && rng.Next(3) == 0)
                ? "NewGuest"
                : "Account " + (leastRecent ? shown - 1 : rng.Next(shown));
            host.TapElement(SignInScreen.RootName + "/Panel/" + choice);
            Until(() => SdkAccount.IsReady, "the services to be ready after the sign-in screen");
        }
        Settle();
    }

    /// <summary>The operator changes every pack's coins (and so the next orders' rewards) under a new revision.</summary>
    void ChangeCatalog(System.Random rng)
    {
        using var op = new PeloriEmbeddedApi(Path.Combine(dir, PeloriSdkMotraBridge.ServicesFolder, PeloriSdkMotraBridge.DatabaseFile));
        var current = op.GetCatalog();
        if (MiniJson.Parse(current.Json) is not MiniJson.Map root || root["iap"] is not List<object?> iap) return;
        root["revision"] = current.Revision + 1;
        foreach (var entry in iap)
        {
            if (entry is not MiniJson.Map p || p["rewards"] is not MiniJson.Map rewards || rewards.GetValueOrDefault("1") is not long coins) continue;
            rewards["1"] = Math.Clamp(rng.Next(2) == 0 ? coins * 2 : coins / 2, 100L, 100000L);
        }
        op.SetCatalog(MiniJson.Serialize(root));
        StoreRemote.Request();
        Settle();
    }

    void PaidOrders(List<string> all, List<string> owed)
    {
        using var op = new PeloriEmbeddedApi(Path.Combine(dir, PeloriSdkMotraBridge.ServicesFolder, PeloriSdkMotraBridge.DatabaseFile));
        foreach (var o in op.ListOrders())
        {
            if (string.IsNullOrEmpty(o.TransactionKey)) continue;
            var m = new MiniJson.Map
            {
                ["transactionKey"] = o.TransactionKey,
                ["authorityMode"] = SdkPurchaseBackend.DirectAuthority,
                ["clientPurchaseId"] = o.ClientPurchaseId,
                ["productId"] = o.ProductId,
                ["rewardJson"] = o.RewardJson,
                ["source"] = "purchase",
            };
            string payload = MiniJson.Serialize(m);
            all.Add(payload);
            if (o.State != OrderStates.Finished) owed.Add(payload);
        }
    }

    void OnEvent(string name, string payload)
    {
        if (name != SdkEvents.PurchaseVerified) return;
        ledger.Verified(payload);
        var p = SdkPayload.Parse(payload);
        string key = SdkPayload.Str(p, "transactionKey");
        currentKey = key.Length > 0 ? TransactionKeys.Stored(key) : null;
        if (dieBeforeGrantOf != null && SdkPayload.Str(p, "clientPurchaseId") == dieBeforeGrantOf)
            Die("between payment and grant");
    }

    // A purchase save that moved coins or added a key is a grant of the verification being handled; told by
    // the wallet, not by the key list, so a key granted a second time shows too.
    void OnSaved(string reason)
    {
        // A cloud copy brings the keys its account was granted elsewhere or earlier: no grant of this run.
        if (reason == "cloud_apply")
        {
            Observe();
            return;
        }
        var data = SaveManager.Data;
        var fresh = data.grantedTransactions.Where(k => !knownKeys.Contains(k)).ToList();
        int coins = data.coins;
        if (reason == "purchase" && (coins != lastCoins || fresh.Count > 0))
        {
            string key = currentKey ?? (fresh.Count == 1 ? fresh[0] : "?");
            ledger.Granted(key, SdkAccount.UserId, coins - lastCoins);
            fresh.Remove(key);
            if (dieAfterGrant) dieNow = true;
        }
        foreach (string key in fresh) ledger.Granted(key, SdkAccount.UserId, null);
        knownKeys.UnionWith(data.grantedTransactions);
        lastCoins = coins;
        if (dieNow) Die("between grant and finish");
    }

    void Observe()
    {
        knownKeys = new HashSet<string>(SaveManager.Data.grantedTransactions, StringComparer.Ordinal);
        lastCoins = SaveManager.Data.coins;
    }

    // A grant written by a run killed before its ledger line: the save shows it, so it was granted.
    void Reconcile()
    {
        var written = new HashSet<string>(ledger.Grants().Select(g => g.Key), StringComparer.Ordinal);
        string account = ledger.LastSession();
        foreach (string key in SaveManager.Data.grantedTransactions)
            if (!written.Contains(key)) ledger.Granted(key, account, null);
        Observe();
    }

    void Die(string when)
    {
        Say("kill " + when);
        Process.GetCurrentProcess().Kill();
        Thread.Sleep(Timeout.Infinite);
    }

    /// <summary>Frames until the platform side has had nothing to do for a few frames in a row.</summary>
    void Settle()
    {
        int quiet = 0;
        Until(() =>
        {
            quiet = bridge != null && bridge.WaitIdle(0) ? quiet + 1 : 0;
            return quiet >= 6;
        }, "the platform side to settle");
    }

    void Until(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.ElapsedMilliseconds > WaitMs) throw Fail("stuck waiting for " + what);
            host.Step();
            Thread.Sleep(1);
        }
    }

    // The platform side's payment sheet, as a player sees it.
    bool SheetOpen => host.Element("PeloriPaymentSheet/Panel/Pay") != null;

    void Say(string line)
    {
        output.WriteLine(line);
        output.Flush();
    }
}
