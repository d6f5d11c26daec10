using System.Collections;
using KalomaPomzy.Meta;
using KalomaPomzy.Store;
using KalomaPomzy.UI;
using Motra.Platform;
using Motra.Resources;
using Motra.Routines;
using Motra.Scene;
using PeloriSDK;

namespace KalomaPomzy.Sdk;

/// <summary>
/// Starts the online services when the game starts and after every sign-out: reads the packaged SDK
/// configuration, initialises the facade, attaches the purchase backend and the snapshot provider and asks
/// the SDK to bootstrap. It is the one subscriber of the facade's events, handles the start-up ones and passes
/// every event on through <see cref="EventReceived"/>. The boot screen shows its state.
/// </summary>
public sealed class SdkBootstrap : Component
{
    public const string ConfigFile = "config/pelorisdk_direct_config.json";
    public const int ConfigTimeoutSeconds = 30;

    /// <summary>Real seconds between two reads of a configuration that could not be read.</summary>
    public const float ConfigRetrySeconds = 2f;

    public const string StatusLoading = "Loading...";
    public const string StatusConfigRetry = "Couldn't load game settings. Retrying...";
    public const string StatusStartError = "Couldn't start online services.\nPlease check your connection.";

    sealed class State
    {
        public SdkBootstrap? instance;
        public Action<string, string>? eventReceived;
        public Action? resumed, stateChanged;
        public bool isStarting, failed;
        public string statusText = "";
    }

    static State S => AppScope.Current.Get<State>();

    /// <summary>Every SDK event (name, payload JSON as received), after this class's own handling.</summary>
    public static event Action<string, string>? EventReceived { add => S.eventReceived += value; remove => S.eventReceived -= value; }

    /// <summary>The app came back to the foreground.</summary>
    public static event Action? Resumed { add => S.resumed += value; remove => S.resumed -= value; }

    /// <summary><see cref="StatusText"/> (and with it <see cref="Failed"/>) changed.</summary>
    public static event Action? StateChanged { add => S.stateChanged += value; remove => S.stateChanged -= value; }

    /// <summary>The SDK was asked to start and has neither become ready nor failed yet.</summary>
    public static bool IsStarting { get => S.isStarting; private set => S.isStarting = value; }

    /// <summary>The last start-up attempt failed: the boot screen offers a retry.</summary>
    public static bool Failed { get => S.failed; private set => S.failed = value; }

    public static string StatusText { get => S.statusText; private set => S.statusText = value; }

    /// <summary>An account is ready and no purchase or redemption is under way: from the payment sheet to the
    /// verification reaching the game a purchase counts as under way, though the sheet is closed.</summary>
    public static bool CanLogOut => SdkAccount.IsReady && !PurchaseService.Busy && !PurchaseService.AwaitingOutcome && !GiftCodeService.Busy;

    /// <summary>The one instance, while its host lives.</summary>
    internal static SdkBootstrap? Instance => S.instance is { } me && me.IsAlive() ? me : null;

    int attempt;
    bool sdkRunning;

    /// <summary>Number of the current start-up attempt.</summary>
    internal int Attempt => attempt;

    /// <summary>Creates the instance on <paramref name="host"/> and wires the cloud save and the shop's notices; once.</summary>
    public static void Install(Node host)
    {
        if (Instance != null) return;
        S.instance = host.Add<SdkBootstrap>();
        CloudSave.Install();
        Modals.ShopOpened -= OnShopOpened;
        Modals.ShopOpened += OnShopOpened;
        Modals.ShopClosed -= OnShopClosed;
        Modals.ShopClosed += OnShopClosed;
    }

    static void OnShopOpened()
    {
        StoreRemote.ShopVisible = true;
        StoreRemote.OnShopOpened();
    }

    static void OnShopClosed() => StoreRemote.OnShopClosed();

    /// <summary>Starts a new start-up attempt (a running one stops).</summary>
    public static void Begin()
    {
        var me = Instance;
        if (me == null) return;
        me.StopAllRoutines();
        me.attempt++;
        me.StartRoutine(me.Run(me.attempt));
    }

    /// <summary>The boot screen's retry: a fresh facade, then a new attempt.</summary>
    public static void Retry()
    {
        PeloriSdkMotra.ResetForColdStart();
        Begin();
    }

    public static void SetStatus(string text)
    {
        StatusText = text ?? "";
        S.stateChanged?.Invoke();
    }

    IEnumerator Run(int myAttempt)
    {
        Failed = false;
        SetStatus(StatusLoading);
        MotraMainThreadDispatcher.EnsureExists();
        PeloriSdkMotra.OnEvent -= OnSdkEvent;
        PeloriSdkMotra.OnEvent += OnSdkEvent;

        string? config = null;
        while (config == null)
        {
            var request = Resource.ReadAsset(ConfigFile, ConfigTimeoutSeconds);
            try
            {
                yield return request.Task;
                if (myAttempt != attempt) yield break;
                if (request.Succeeded && !string.IsNullOrEmpty(request.Text))
                {
                    config = request.Text;
                }
                else
                {
                    Log.Warning("[Boot] config read failed: " + (request.Error ?? "the file is empty"));
                    SetStatus(StatusConfigRetry);
                    yield return Wait.RealSeconds(ConfigRetrySeconds);
                }
            }
            finally
            {
                request.Dispose();
            }
        }

        IsStarting = true;
        // A platform side that throws is a start that failed, not a boot screen left on "Loading..." for good.
        try
        {
            if (!PeloriSdkMotra.Initialize(config) || !PeloriSdkMotra.InstallBuiltinUi())
            {
                ShowStartError();
                yield break;
            }
            sdkRunning = true;
            if (PurchaseService.Backend is not SdkPurchaseBackend) PurchaseService.Backend = new SdkPurchaseBackend();
            PeloriSdkMotra.SetSnapshotProvider(new KalomaPomzySnapshotProvider());
            PeloriSdkMotra.Bootstrap();
        }
        catch (Exception e) when (e is PlatformInteropException or InvalidOperationException)
        {
            Log.Error("[Boot] start failed: " + Log.Escape(e.Message));
            ShowStartError();
        }
    }

    void OnSdkEvent(string name, string payloadJson)
    {
        var payload = SdkPayload.Parse(payloadJson);
        switch (name)
        {
            case SdkEvents.OnInitResult:
                if (!SdkPayload.Bool(payload, "ok"))
                {
                    Log.Error("[Boot] init failed: " + SdkPayload.Str(payload, "errorCode"));
                    ShowStartError();
                }
                break;
            case SdkEvents.BootstrapReady:
                SdkAccount.SetReady(SdkPayload.Str(payload, "userId"), SdkPayload.Str(payload, "displayName"));
                OnReady();
                break;
            case SdkEvents.CloudSyncStateChanged:
                Log.Info("[Cloud] sync state: " + SdkPayload.Str(payload, "state"));
                break;
            case SdkEvents.BootstrapBlocked:
                Log.Warning("[Boot] blocked: " + SdkPayload.Str(payload, "errorCode"));
                break;
            case SdkEvents.LoginStateChanged:
                Log.Info("[Boot] login state: " + SdkPayload.Str(payload, "state"));
                // Another account took this computer (a transfer code): start over as a log-out does.
                if (SdkPayload.Str(payload, "state") == "SWITCHED")
                {
                    S.eventReceived?.Invoke(name, payloadJson);
                    Rebuild(true);
                    return;
                }
                break;
        }
        S.eventReceived?.Invoke(name, payloadJson);
    }

    void OnReady()
    {
        IsStarting = false;
        CloudSave.FlushPending();
        GiftCodeService.ReplayPendingReceipts();
        StoreRemote.Prefetch();
        Log.Info("[Boot] ready");
        if (App.I is { Current: BootScreen } app) app.ShowHome();
    }

    void ShowStartError()
    {
        IsStarting = false;
        sdkRunning = false;
        Failed = true;
        SetStatus(StatusStartError);
    }

    /// <summary>The app lost (true) or regained (false) the foreground.</summary>
    public static void OnHostPause(bool paused)
    {
        if (Instance is { sdkRunning: true })
        {
            if (paused)
            {
                PeloriSdkMotra.OnHostPause();
                PeloriSdkMotra.OnHostStop();
                return;
            }
            PeloriSdkMotra.OnHostResume();
        }
        if (!paused) S.resumed?.Invoke();
    }

    /// <summary>The app is closing.</summary>
    public static void OnHostQuit()
    {
        if (Instance is not { sdkRunning: true }) return;
        PeloriSdkMotra.OnHostPause();
        PeloriSdkMotra.OnHostStop();
        PeloriSdkMotra.OnHostDestroy();
    }

    /// <summary>Signs out and starts the services again; refused while a purchase or redemption runs.</summary>
    public static void LogOut()
    {
        var me = Instance;
        if (!CanLogOut || me == null) return;
        bool clearLocal = PeloriSdkMotra.SignOut();
        if (!clearLocal && PeloriSdkMotra.IsSignedIn())
        {
            Toast.Show("Sign out failed. Please retry.", new ToastOptions { mergeKey = "logout" });
            return;
        }
        me.Rebuild(clearLocal);
    }

    /// <summary>Tears the online state down in a fixed order and starts over (in this process when the platform cannot restart the app).</summary>
    internal void Rebuild(bool clearLocal)
    {
        StopAllRoutines();
        attempt++;
        App.I?.ShowBoot();
        SdkAccount.Clear();
        IsStarting = false;
        CloudSave.Reset();
        // The account is gone and nothing is starting, so this write is neither sent to the cloud nor kept for it.
        if (clearLocal) SaveManager.ResetLocal();
        PurchaseService.ResetForColdStart();
        GiftCodeService.ResetForColdStart();
        StoreRemote.ResetForColdStart();
        GiftCodePanel.CloseIfOpen();
        Toast.HideAll();
        if (PurchaseService.Backend is SdkPurchaseBackend backend) backend.Detach();
        PurchaseService.Backend = null;
        PeloriSdkMotra.OnEvent -= OnSdkEvent;
        sdkRunning = false;
        if (PeloriSdkMotra.RestartApplication()) return;
        PeloriSdkMotra.ResetForColdStart();
        Begin();
    }

    protected override void OnDestroyed()
    {
        PeloriSdkMotra.OnEvent -= OnSdkEvent;
        var s = S;
        if (s.instance == this) s.instance = null;
    }
}
