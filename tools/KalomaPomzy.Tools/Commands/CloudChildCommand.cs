using System.Numerics;
using KalomaPomzy.Desktop;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using Motra.Desktop;
using Motra.Input;
using Motra.Loop;
using Motra.Platform;
using Motra.Scene;
using Motra.UI;
using PeloriDesktop;
using PeloriSDK;

namespace KalomaPomzy.Tools;

/// <summary>
/// One game process of <see cref="CloudTrialCommand"/>: the real game in an offscreen window with the desktop
/// platform side, on the data folder and packaged assets it is given. It waits for the home screen, reports what
/// the home screen shows, does its step as a player would (taps and keys on the window's input queue), and quits.
/// Steps: "win" (a level won, its upload seen), "look", "code" (a transfer code from the account overlay),
/// "redeem CODE" (the account of another computer taken with its code), "buy KEEP" (once the trial says go, a pack
/// bought on the payment sheet; a conflict screen that follows is answered "local" or "cloud" as KEEP says).
/// </summary>
public sealed class CloudChildCommand : ToolCommand
{
    public const string CommandName = "cloudchild";
    public const int TimeoutSeconds = 60;
    public const string ReadyFile = "cloudtrial_ready";
    public const string GoFile = "cloudtrial_go";

    public override string Name => CommandName;
    public override string Arguments => "DATA RESOURCES win|look|code|redeem CODE|buy KEEP";
    public override bool Hidden => true;
    public override string Summary => "(used by cloudtrial) start the game on DATA, report its home screen, do one step";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count is < 3 or > 4) throw Bad($"{Name} takes {Arguments}");
        string step = args[2];
        if (step is not ("win" or "look" or "code" or "redeem" or "buy")) throw Bad("the step is win, look, code, redeem or buy, not \"" + step + "\"");
        if ((step is "redeem" or "buy") != (args.Count == 4)) throw Bad("redeem takes a CODE and buy a KEEP, the others nothing");
        AppIdentity.Use(GameInfo.Identity);
        AppPaths.SetDataFolder(Path.GetFullPath(args[0]));
        AppPaths.SetResourcesFolder(Path.GetFullPath(args[1]));
        Log.OpenInDataFolder();
        PeloriDesktopPlatform.Register(style: new GameOverlayStyle());

        using var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960, VideoDriver = "offscreen", AudioDriver = "dummy" });
        using var runtime = new Runtime(host.Audio);
        var script = new Script(step, args.Count == 4 ? args[3] : "", output);
        runtime.OnLaunch(App.Launch);
        runtime.OnLaunch(() => new Node("[CloudChild]") { KeepAcrossScenes = true }.Add<ScriptDriver>().Script = script);
        host.Run(runtime);
        output.Flush();
        return script.Outcome;
    }

    /// <summary>The child's steps, one check a frame.</summary>
    sealed class Script(string step, string code, TextWriter output)
    {
        readonly DateTime deadline = DateTime.UtcNow.AddSeconds(TimeoutSeconds);
        string stage = "home";
        int wait;
        bool synced;
        string firstUser = "";
        string? mine;

        public int Outcome { get; private set; } = 1;

        public void Frame()
        {
            if (DateTime.UtcNow > deadline)
            {
                Say("timed out at " + stage);
                AppInfo.Quit();
                return;
            }
            // Every stage lets the frames after a change settle (texts are filled as screens start).
            if (wait > 0)
            {
                wait--;
                return;
            }
            switch (stage)
            {
                case "home":
                    if (App.I?.Current is not HomeScreen || !SdkAccount.IsReady) return;
                    Next("report", 3);
                    break;
                case "report":
                    SdkBootstrap.EventReceived += OnEvent;
                    firstUser = SdkAccount.UserId;
                    ReportHome();
                    if (step == "win") Next("win", 0);
                    else if (step == "code") Press(Key.F2, "get code");
                    else if (step == "redeem") Press(Key.F2, "use code");
                    else if (step == "buy")
                    {
                        File.WriteAllText(Path.Combine(AppPaths.DataFolder, ReadyFile), "");
                        Next("await go", 0);
                    }
                    else Next("quit", 0);
                    break;
                case "win":
                    // What the game screen does on a win: the level recorded, then its coins in one save.
                    int level = SaveManager.Data.level;
                    SaveManager.RecordWin(level, 3);
                    Inventory.Add(ItemIds.Coin, 40, "level_win");
                    Say($"won level={level} now level={SaveManager.Data.level} coins={SaveManager.Data.coins}");
                    synced = false;
                    Next("uploaded", 0);
                    break;
                case "uploaded":
                    if (!synced) return;
                    Say("uploaded");
                    Next("quit", 0);
                    break;
                case "get code":
                    Tap("GetTransferCode", "read code");
                    break;
                case "read code":
                    if (TextOf("TransferCode") is not { Length: 11 } shown) return;
                    Say("code " + shown);
                    Next("quit", 0);
                    break;
                case "use code":
                    Tap("UseTransferCode", "type code");
                    break;
                case "type code":
                    Runtime.Current.Input.Enqueue(InputEvent.Typed(code));
                    Next("sign in", 2);
                    break;
                case "sign in":
                    Tap("RedeemTransferCode", "carried");
                    break;
                case "carried":
                    // The overlay's own line; after the switch the game's boot screen has a "Status" of its own.
                    if (Element("PeloriAccount") != null && TextOf("Status") is { Length: > 0 } status && status != "Signing in...")
                    {
                        Say("refused: " + status);
                        AppInfo.Quit();
                        stage = "done";
                        return;
                    }
                    if (SdkAccount.UserId == firstUser || !SdkAccount.IsReady || Element("PeloriAccount") != null) return;
                    Next("carried home", 3);
                    break;
                case "await go":
                    string go = Path.Combine(AppPaths.DataFolder, GoFile);
                    if (!File.Exists(go)) return;
                    File.Delete(go);
                    Next("buy", 0);
                    break;
                case "buy":
                    if (!KalomaPomzy.Store.PurchaseService.CanPurchase || KalomaPomzy.Store.StoreCatalogService.Current.iap.Count == 0) return;
                    synced = false;
                    KalomaPomzy.Store.PurchaseService.Buy(KalomaPomzy.Store.StoreCatalogService.Current.iap[0]);
                    mine = SaveManager.Data.pendingPurchases.Count > 0 ? SaveManager.Data.pendingPurchases[^1].clientPurchaseId : null;
                    Next("pay", 3);
                    break;
                case "pay":
                    Tap("Pay", "paid");
                    break;
                case "paid":
                    // The upload of the receipt may find the copy changed first: the player answers, then the payment goes on.
                    if (AnswerConflict("paid")) return;
                    if (KalomaPomzy.Store.PurchaseService.Busy || KalomaPomzy.Store.PurchaseService.AwaitingOutcome) return;
                    Say($"bought coins={SaveManager.Data.coins}");
                    Next("settle", 0);
                    break;
                case "settle":
                    if (AnswerConflict("settle")) return;
                    if (!synced) return;
                    Say($"settled coins={SaveManager.Data.coins}");
                    Next("quit", 10);
                    break;
                case "carried home":
                    ReportHome();
                    Next("quit", 0);
                    break;
                case "quit":
                    Outcome = 0;
                    AppInfo.Quit();
                    stage = "done";
                    break;
            }
        }

        bool AnswerConflict(string then)
        {
            if (Element("KeepThisComputer") == null) return false;
            Say("conflict kept=" + code);
            Tap(code == "local" ? "KeepThisComputer" : "KeepCloud", then);
            return true;
        }

        void Next(string next, int frames)
        {
            stage = next;
            wait = frames;
        }

        void ReportHome() => Say($"home user={SdkAccount.UserId} level={TextOf("LevelPill")} wallet={TextOf("Wallet")}");

        void Press(Key key, string next)
        {
            Runtime.Current.Input.Enqueue(InputEvent.KeyPress(key));
            Runtime.Current.Input.Enqueue(new InputEvent(InputKind.KeyUp, Key: key));
            Next(next, 3);
        }

        void Tap(string name, string next)
        {
            if (Element(name) is not { } r) return;
            Vector2 at = r.ScreenBounds.Center;
            Runtime.Current.Input.Enqueue(InputEvent.Down(at));
            Runtime.Current.Input.Enqueue(InputEvent.Up(at));
            Next(next, 3);
        }

        void OnEvent(string name, string payload)
        {
            if (name != SdkEvents.CloudSyncStateChanged) return;
            var p = SdkPayload.Parse(payload);
            // For a purchase: the copy synced once the grant is in the save (no receipt left, nothing awaited).
            bool granted = !SaveManager.Data.pendingPurchases.Exists(r => r.clientPurchaseId == mine) && !KalomaPomzy.Store.PurchaseService.AwaitingOutcome;
            if (SdkPayload.Str(p, "state") == "SYNCED" && (stage == "uploaded" || (stage is "paid" or "settle" && granted))) synced = true;
            Say("cloud " + SdkPayload.Str(p, "state") + " v" + SdkPayload.Str(p, "version"));
        }

        void Say(string line)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }

    /// <summary>
    /// Gives an empty string when the element or its text is missing, so callers test the length
    /// and need no null check.
    /// </summary>
    static string TextOf(string name) => Element(name)?.Node.GetInChildren<TextElement>(includeInactive: false)?.Text ?? "";

    static UiRect? Element(string name)
    {
        var roots = Runtime.Current.Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (Find(roots[i], name) is { } n) return UiRect.Of(n);
        return null;
    }

    static Node? Find(Node n, string name)
    {
        // An inactive or dying node hides its whole subtree, so an overlay being closed already
        // counts as gone. The search is depth first and the first match wins.
        if (!n.ActiveInHierarchy || n.IsDestroying) return null;
        if (n.Layout is UiRect && n.Name == name) return n;
        for (int i = 0; i < n.ChildCount; i++)
            if (Find(n.GetChild(i), name) is { } hit) return hit;
        return null;
    }

    sealed class ScriptDriver : Component
    {
        public Script? Script;

        protected override void OnUpdate() => Script?.Frame();
    }
}
