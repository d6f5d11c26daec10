/*
 * Checks the static PeloriSdkMotra facade against a FakeBridge that stands in for the platform
 * side, recording its calls and returning or throwing what a test sets. Initialize creates the
 * bridge, attaches the event listener and passes on the configuration; after that the facade's
 * operations turn into bridge calls. In the other direction, tests invoke the listener or
 * catalogue callback by method name, often from other threads, and the dispatcher delivers the
 * result to the game on the next host.Step. Facade and dispatcher state is process-wide and reset
 * by the fixture around each test.
 */
using Motra.Platform;

namespace PeloriSDK.Tests;

public sealed class FacadeTests : BridgeFixture
{
    /// <summary>
    /// The listener's interface name, written as a class nested in the bridge class; the fake
    /// prints it as the argument of attachMotra.
    /// </summary>
    const string Listener = PeloriSdkMotra.BridgeClass + "$MotraEventListener";
    /// <summary>
    /// Each bridge the facade creates lands here, so the count tells whether one was made, reused
    /// or replaced. xUnit builds a new test object per test, so it starts empty.
    /// </summary>
    readonly List<FakeBridge> made = new();

    /// <summary>
    /// Registers the fake, initialises the facade and returns the one bridge made. The optional
    /// script sets up the fake. The calls of Initialize are already recorded on return, so a test
    /// that compares Calls must clear them or expect them.
    /// </summary>
    FakeBridge Ready(Action<FakeBridge>? script = null)
    {
        FakeBridge.Register(made, script);
        Assert.True(PeloriSdkMotra.Initialize("{\"app\":\"kp\"}"));
        return made.Single();
    }

    /// <summary>Every operation of the facade, as the game calls it; the result boxed (null for none).</summary>
    public static TheoryData<string, Func<object?>, object?, string?> Operations => new()
    {
        { "InstallBuiltinUi", () => PeloriSdkMotra.InstallBuiltinUi(), false, "installBuiltinUi()" },
        { "Bootstrap", () => { PeloriSdkMotra.Bootstrap(); return null; }, null, "bootstrap()" },
        { "LoginInteractive", () => { PeloriSdkMotra.LoginInteractive(); return null; }, null, "loginInteractive()" },
        { "AcceptLegalDocuments", () => { PeloriSdkMotra.AcceptLegalDocuments(); return null; }, null, "acceptLegalDocuments()" },
        { "IsSignedIn", () => PeloriSdkMotra.IsSignedIn(), false, "isSignedIn()" },
        { "GetUserId", () => PeloriSdkMotra.GetUserId(), "", "getUserId()" },
        { "GetDisplayName", () => PeloriSdkMotra.GetDisplayName(), "", "getDisplayName()" },
        { "StartPurchase", () => { PeloriSdkMotra.StartPurchase("coins_s"); return null; }, null, "startPurchase(coins_s)" },
        { "StartConsumablePurchase", () => PeloriSdkMotra.StartConsumablePurchase("coins_s", "ab12"), false, "startConsumablePurchase(coins_s, ab12)" },
        { "RegisterConsumableProducts", () => { PeloriSdkMotra.RegisterConsumableProducts("[{\"productId\":\"coins_s\",\"productKind\":\"consumable\"}]"); return null; }, null, "registerConsumableProducts([{\"productId\":\"coins_s\",\"productKind\":\"consumable\"}])" },
        { "CanUsePayments", () => PeloriSdkMotra.CanUsePayments(), false, "canUsePayments()" },
        { "GetLocalizedProductPrice", () => PeloriSdkMotra.GetLocalizedProductPrice("coins_s"), "", "getLocalizedProductPrice(coins_s)" },
        { "FinishPurchase", () => { PeloriSdkMotra.FinishPurchase("tk-1", true); return null; }, null, "finishPurchase(tk-1, true)" },
        { "SetSnapshotProvider", () => { PeloriSdkMotra.SetSnapshotProvider(new MemoryProvider("{}")); return null; }, null, "setSnapshotProvider(" + PeloriSdkMotra.BridgeClass + "$MotraSnapshotProvider)" },
        { "MarkCloudDirty", () => { PeloriSdkMotra.MarkCloudDirty("level_win"); return null; }, null, "markCloudDirty(level_win)" },
        { "SaveCloudNow", () => { PeloriSdkMotra.SaveCloudNow("purchase"); return null; }, null, "saveCloudNow(purchase)" },
        { "CheckpointCloudLocal", () => PeloriSdkMotra.CheckpointCloudLocal(), false, "checkpointCloudLocal()" },
        { "GetCachedRemoteSnapshot", () => PeloriSdkMotra.GetCachedRemoteSnapshot(), "{}", "getCachedRemoteSnapshot()" },
        { "RedeemCode", () => { PeloriSdkMotra.RedeemCode("ISLAND"); return null; }, null, "redeemCode(ISLAND)" },
        { "TrackEvent", () => { PeloriSdkMotra.TrackEvent("level_start", "{\"level\":3}"); return null; }, null, "trackEvent(level_start, {\"level\":3})" },
        { "FlushTelemetry", () => { PeloriSdkMotra.FlushTelemetry(); return null; }, null, "flushTelemetry()" },
        { "SignOut", () => PeloriSdkMotra.SignOut(), false, "signOut()" },
        { "SignOutAndRestart", () => PeloriSdkMotra.SignOutAndRestart(), false, "signOutAndRestart()" },
        { "RestartApplication", () => PeloriSdkMotra.RestartApplication(), false, "restartApplication()" },
        { "RequestBootstrapExit", () => { PeloriSdkMotra.RequestBootstrapExit("user"); return null; }, null, "requestBootstrapExit(user)" },
        { "OnHostResume", () => { PeloriSdkMotra.OnHostResume(); return null; }, null, "onHostResume()" },
        { "OnHostPause", () => { PeloriSdkMotra.OnHostPause(); return null; }, null, "onHostPause()" },
        { "OnHostStop", () => { PeloriSdkMotra.OnHostStop(); return null; }, null, "onHostStop()" },
        { "OnHostDestroy", () => { PeloriSdkMotra.OnHostDestroy(); return null; }, null, "onHostDestroy()" },
    };

    /// <summary>
    /// Runs once per row of Operations. A row holds a name, the call, its answer without a bridge
    /// and the text the bridge should record, so a new operation is covered by both theories once
    /// it has a row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Without_a_bridge_each_operation_answers_its_default_and_calls_nothing(
        string name, Func<object?> call, object? withoutBridge, string? bridgeCall)
    {
        _ = bridgeCall;
        // A bridge could be made here, but Initialize is not called: the empty list shows that no
        // operation creates one on its own.
        FakeBridge.Register(made);
        Assert.Equal(withoutBridge, call());
        Assert.Empty(made);
        Assert.False(PeloriSdkMotra.HasBridge, name);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void With_a_bridge_each_operation_calls_its_platform_method_with_its_arguments(
        string name, Func<object?> call, object? withoutBridge, string? bridgeCall)
    {
        _ = withoutBridge;
        var bridge = Ready();
        // Removes attachMotra and initialize, so that exactly one recorded call may remain.
        bridge.Calls.Clear();
        call();
        // Compares through Assert.True so that a failure names the operation and lists what the
        // bridge really received.
        Assert.True(bridge.Calls.SequenceEqual([bridgeCall!]), $"{name}: {string.Join("; ", bridge.Calls)}");
    }

    /// <summary>
    /// The first half reads the fake's preset results, the second overrides them. A null string
    /// from the bridge becomes "", except for the snapshot, which becomes "{}" so that it still
    /// parses as JSON.
    /// </summary>
    [Fact]
    public void Results_come_from_the_bridge_and_missing_strings_read_as_their_defaults()
    {
        var bridge = Ready();
        Assert.True(PeloriSdkMotra.IsSignedIn());
        Assert.Equal("user-7", PeloriSdkMotra.GetUserId());
        Assert.Equal("0,99 €", PeloriSdkMotra.GetLocalizedProductPrice("coins_s"));
        Assert.Equal("{\"v\":1}", PeloriSdkMotra.GetCachedRemoteSnapshot());
        Assert.True(PeloriSdkMotra.StartConsumablePurchase("coins_s", "ab12"));

        bridge.Results["getUserId"] = null;
        bridge.Results["getDisplayName"] = null;
        bridge.Results["getLocalizedProductPrice"] = null;
        bridge.Results["getCachedRemoteSnapshot"] = null;
        bridge.Results["isSignedIn"] = false;
        bridge.Results["installBuiltinUi"] = false;
        Assert.Equal("", PeloriSdkMotra.GetUserId());
        Assert.Equal("", PeloriSdkMotra.GetDisplayName());
        Assert.Equal("", PeloriSdkMotra.GetLocalizedProductPrice("coins_s"));
        Assert.Equal("{}", PeloriSdkMotra.GetCachedRemoteSnapshot());
        Assert.False(PeloriSdkMotra.IsSignedIn());
        Assert.False(PeloriSdkMotra.InstallBuiltinUi());
    }

    [Fact]
    public void Initialize_attaches_the_listener_passes_the_activity_and_runs_once()
    {
        var activity = new object();
        PlatformInterop.CurrentActivity = activity;
        var bridge = Ready();
        // Returns true without reaching the bridge: the second configuration is missing from the
        // calls compared below.
        Assert.True(PeloriSdkMotra.Initialize("{\"other\":1}"));

        Assert.Single(made);
        // The order matters: the listener is attached before initialize runs, so it is in place
        // for events that initialize raises.
        Assert.Equal([$"attachMotra({Listener})", "initialize(activity, {\"app\":\"kp\"})"], bridge.Calls);
        Assert.Same(activity, bridge.Activity);
        Assert.True(PeloriSdkMotra.IsInitialized);
    }

    /// <summary>
    /// A bridge that exists but failed to initialise is a state of its own: HasBridge is true while
    /// IsInitialized is false. Operations differ in which of the two they need, and a later
    /// Initialize must be able to finish the job.
    /// </summary>
    [Fact]
    public void A_failing_initialize_reports_CONFIG_INVALID_at_once_and_leaves_the_bridge_half_initialised()
    {
        using var log = Log.Capture();
        // The script sets the error while the fake is being set up, since Initialize creates the
        // bridge and calls it in one go.
        FakeBridge.Register(made, b => b.Throws["initialize"] = new InvalidOperationException("config broken"));
        var heard = new List<string>();
        PeloriSdkMotra.OnEvent += (e, p) => heard.Add($"{e} {p}");

        Assert.False(PeloriSdkMotra.Initialize("{}"));

        // Delivered inside the call, before any frame.
        Assert.Equal(["OnInitResult {\"ok\":false,\"errorCode\":\"CONFIG_INVALID\"}"], heard);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "[PeloriSDK] init failed: config broken");
        Assert.True(PeloriSdkMotra.HasBridge);
        Assert.False(PeloriSdkMotra.IsInitialized);

        var bridge = made.Single();
        bridge.Calls.Clear();
        // A purchase needs a completed Initialize, so it is refused without a bridge call;
        // IsSignedIn below needs only the bridge and still goes through.
        Assert.False(PeloriSdkMotra.StartConsumablePurchase("coins_s", "ab12"));
        Assert.Empty(bridge.Calls);
        Assert.True(PeloriSdkMotra.IsSignedIn());
        Assert.Equal(["isSignedIn()"], bridge.Calls);

        // A retry uses the same bridge object.
        bridge.Throws.Clear();
        Assert.True(PeloriSdkMotra.Initialize("{}"));
        Assert.Single(made);
        // The listener is attached again on the retry. The activity is null because this test sets
        // none and the fixture has reset the platform state.
        Assert.Equal(["isSignedIn()", $"attachMotra({Listener})", "initialize(null, {})"], bridge.Calls);
    }

    /// <summary>
    /// No fake is registered, so creating the bridge fails. Unlike a failure inside initialize,
    /// this leaves no bridge behind, but the game hears the same OnInitResult event.
    /// </summary>
    [Fact]
    public void A_missing_bridge_class_fails_initialisation_by_name()
    {
        using var log = Log.Capture();
        var heard = new List<string>();
        PeloriSdkMotra.OnEvent += (e, p) => heard.Add(e);
        Assert.False(PeloriSdkMotra.Initialize("{}"));
        Assert.Equal([SdkEvents.OnInitResult], heard);
        Assert.Contains(log.Messages, m => m.StartsWith("[PeloriSDK] init failed: ") && m.Contains(PeloriSdkMotra.BridgeClass));
        Assert.False(PeloriSdkMotra.HasBridge);
    }

    [Fact]
    public void Initialize_off_the_main_thread_is_refused_without_an_event()
    {
        FakeBridge.Register(made);
        // Makes this thread the main one beforehand, so the call below clearly comes from the
        // wrong thread.
        MotraMainThreadDispatcher.InitializeOnMainThread();
        using var log = Log.Capture();
        var heard = new List<string>();
        PeloriSdkMotra.OnEvent += (e, p) => heard.Add(e);

        Assert.False(WhileStalled(() => PeloriSdkMotra.Initialize("{}")));

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error
            && l.Message == "[PeloriSDK] Initialize must be called from the Motra main thread.");
        // A refused call differs from a failed one: it raises no OnInitResult and makes no bridge,
        // and only the log tells of it.
        Assert.Empty(heard);
        Assert.Empty(made);
    }

    [Fact]
    public void Cold_start_drops_the_bridge_without_a_call_and_the_next_initialize_makes_a_new_one()
    {
        var first = Ready();
        // Taken after Initialize, so an unchanged count later proves that neither the reset nor
        // IsSignedIn reached the dropped bridge.
        int calls = first.Calls.Count;
        var heard = new List<string>();
        PeloriSdkMotra.OnEvent += (e, p) => heard.Add(e);

        PeloriSdkMotra.ResetForColdStart();
        Assert.False(PeloriSdkMotra.HasBridge);
        Assert.False(PeloriSdkMotra.IsSignedIn());
        Assert.Equal(calls, first.Calls.Count);

        Assert.True(PeloriSdkMotra.Initialize("{}"));
        // A new object is made because the reset let go of the first; compare the retry after a
        // failed initialize, which keeps its bridge.
        Assert.Equal(2, made.Count);
        Assert.Equal(1, made[1].CountOf("attachMotra"));

        // The subscribers stayed.
        made[1].EventListeners[0].Invoke("onMotraEvent", SdkEvents.BootstrapReady, "{}");
        host.Step();
        // The handler was added before the reset and hears the new bridge's event. As the only
        // entry, it also shows that the successful Initialize raised nothing.
        Assert.Equal([SdkEvents.BootstrapReady], heard);
    }

    /// <summary>
    /// Sends 4 times 500 events at once, each payload carrying its sender t and number i. Only the
    /// order within one sender is checked, as the senders race each other.
    /// </summary>
    [Fact]
    public void Events_from_platform_threads_reach_subscribers_on_the_main_thread_in_order()
    {
        var bridge = Ready();
        int mainThread = Environment.CurrentManagedThreadId;
        var heard = new List<(string Event, string Payload, int Thread)>();
        PeloriSdkMotra.OnEvent += (e, p) => heard.Add((e, p, Environment.CurrentManagedThreadId));
        var listener = bridge.EventListeners.Single();

        const int senders = 4, each = 500;
        var threads = Enumerable.Range(0, senders).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++) listener.Invoke("onMotraEvent", "SdkLog", $"{{\"t\":{t},\"i\":{i}}}");
        })).ToArray();
        foreach (var t in threads) t.Start();
        // The senders finish although no frame runs, so invoking the listener only queues the
        // event and does not wait for the main thread.
        foreach (var t in threads) Assert.True(t.Join(15000));

        // Nothing reaches the game before the next frame.
        Assert.Empty(heard);
        // A single step delivers all 2000 events.
        host.Step();

        Assert.Equal(senders * each, heard.Count);
        Assert.All(heard, h => Assert.Equal(mainThread, h.Thread));
        for (int t = 0; t < senders; t++)
        {
            // Picks one sender's payloads by their prefix; Where keeps the order of arrival, so
            // the comparison below also finds lost or swapped events.
            var mine = heard.Where(h => h.Payload.StartsWith($"{{\"t\":{t},")).Select(h => h.Payload).ToArray();
            Assert.Equal(Enumerable.Range(0, each).Select(i => $"{{\"t\":{t},\"i\":{i}}}"), mine);
        }

        // One sender's different events keep their order too.
        heard.Clear();
        listener.Invoke("onMotraEvent", SdkEvents.PurchasePending, "{\"clientPurchaseId\":\"a\"}");
        listener.Invoke("onMotraEvent", SdkEvents.PurchaseVerified, "{\"transactionKey\":\"t\"}");
        listener.Invoke("onMotraEvent", SdkEvents.PurchaseFinished, "{}");
        host.Step();
        Assert.Equal([SdkEvents.PurchasePending, SdkEvents.PurchaseVerified, SdkEvents.PurchaseFinished], heard.Select(h => h.Event));
    }

    /// <summary>
    /// Subscribers are called one by one in the order they were added, with errors caught and
    /// logged for each. The throwing one comes first, so that stopping at it would leave the list
    /// empty.
    /// </summary>
    [Fact]
    public void A_throwing_subscriber_does_not_stop_the_others_and_removal_takes_one_entry()
    {
        var bridge = Ready();
        using var log = Log.Capture();
        var heard = new List<string>();
        SdkEventHandler counting = (e, p) => heard.Add("counting");
        PeloriSdkMotra.OnEvent += (e, p) => throw new InvalidOperationException("subscriber broke");
        PeloriSdkMotra.OnEvent += counting;
        // Added twice on purpose: the handler is then called twice per event, and one removal
        // leaves one entry.
        PeloriSdkMotra.OnEvent += counting;
        PeloriSdkMotra.OnEvent += (e, p) => heard.Add("last");

        bridge.EventListeners[0].Invoke("onMotraEvent", SdkEvents.TermsRequired, "{}");
        host.Step();
        Assert.Equal(["counting", "counting", "last"], heard);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "[PeloriSDK] handler error: subscriber broke");

        heard.Clear();
        PeloriSdkMotra.OnEvent -= counting;
        bridge.EventListeners[0].Invoke("onMotraEvent", SdkEvents.TermsRequired, "{}");
        host.Step();
        Assert.Equal(["counting", "last"], heard);
    }

    [Fact]
    public void A_subscriber_may_unsubscribe_while_an_event_is_delivered()
    {
        var bridge = Ready();
        var heard = new List<string>();
        // Declared before it is assigned because the lambda refers to itself to unsubscribe.
        SdkEventHandler? once = null;
        once = (e, p) => { heard.Add("once"); PeloriSdkMotra.OnEvent -= once; };
        PeloriSdkMotra.OnEvent += once;
        PeloriSdkMotra.OnEvent += (e, p) => heard.Add("always");
        // Both events are queued before the step. The first reaches both handlers although one
        // removes itself during the delivery; the second finds only "always".
        for (int i = 0; i < 2; i++) bridge.EventListeners[0].Invoke("onMotraEvent", SdkEvents.SdkLog, "{}");
        host.Step();
        Assert.Equal(["once", "always", "always"], heard);
    }

    /// <summary>
    /// Even an answer known at once goes through the dispatcher, so the callback never runs inside
    /// RequestStoreCatalog and callers meet the same timing with or without a bridge.
    /// </summary>
    [Fact]
    public void The_catalogue_without_a_bridge_answers_not_ready_on_the_next_frame()
    {
        // As at start-up: the dispatcher exists before the SDK is initialised.
        MotraMainThreadDispatcher.EnsureExists();
        var answers = new List<string>();
        PeloriSdkMotra.RequestStoreCatalog(answers.Add);
        Assert.Empty(answers);
        host.Step();
        Assert.Equal([PeloriSdkMotra.StoreCatalogNotReadyJson], answers);
        // Spells out the JSON in full, since the check above would pass with any value of the
        // constant.
        Assert.Equal(
            "{\"httpStatus\":0,\"code\":-1,\"message\":\"sdk not initialized\",\"data\":{},\"error_code\":\"SDK_NOT_READY\"}",
            PeloriSdkMotra.StoreCatalogNotReadyJson);

        // No callback at all is fine too.
        PeloriSdkMotra.RequestStoreCatalog(null);
        host.Step();
    }

    /// <summary>
    /// The request id ties an answer to its request. Bookkeeping and delivery happen at different
    /// times: the pending count drops when the platform answers, but the callback runs on the next
    /// frame.
    /// </summary>
    [Fact]
    public void The_catalogue_proxy_ignores_a_foreign_request_id_and_turns_an_empty_answer_into_an_empty_object()
    {
        var bridge = Ready();
        var answers = new List<string>();
        PeloriSdkMotra.RequestStoreCatalog(answers.Add);
        // The fake keeps the id and callback object it was given, so the test decides when and
        // with what id the answer comes.
        var (id, callback) = bridge.CatalogRequests.Single();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(PeloriSdkMotra.BridgeClass + "$MotraStoreCatalogCallback", callback.InterfaceName);
        Assert.Equal(1, PeloriSdkMotra.PendingCatalogRequests);

        // An answer under another id is ignored: the callback stays silent and the request stays
        // pending for its real answer.
        WhileStalled(() => callback.Invoke("onStoreCatalogResult", new string('0', 32), "{\"code\":0}"));
        host.Step();
        Assert.Empty(answers);
        Assert.Equal(1, PeloriSdkMotra.PendingCatalogRequests);

        // Called from a second thread with no frames running, so the count can fall to 0 while the
        // answer is still waiting to be delivered.
        WhileStalled(() => callback.Invoke("onStoreCatalogResult", id, ""));
        Assert.Equal(0, PeloriSdkMotra.PendingCatalogRequests);
        Assert.Empty(answers);
        host.Step();
        Assert.Equal(["{}"], answers);

        // A second request gets an id of its own; a real answer passes through as it is.
        PeloriSdkMotra.RequestStoreCatalog(answers.Add);
        var second = bridge.CatalogRequests[1];
        Assert.NotEqual(id, second.RequestId);
        // A null answer reads as "{}", just like an empty one. Both calls carry the right id and
        // both are delivered, so together with the first request three answers are heard.
        second.Callback.Invoke("onStoreCatalogResult", second.RequestId, null);
        second.Callback.Invoke("onStoreCatalogResult", second.RequestId, "{\"code\":0,\"data\":{}}");
        host.Step();
        Assert.Equal(["{}", "{}", "{\"code\":0,\"data\":{}}"], answers);
    }

    /// <summary>
    /// The error is caught and logged inside the call, and the request is no longer pending, so the
    /// game gets one not-ready answer on the next frame and no exception.
    /// </summary>
    [Fact]
    public void A_failing_catalogue_request_is_answered_not_ready_on_the_main_thread()
    {
        var bridge = Ready();
        bridge.Throws["requestStoreCatalog"] = new InvalidOperationException("no network");
        using var log = Log.Capture();
        var answers = new List<string>();

        PeloriSdkMotra.RequestStoreCatalog(answers.Add);

        Assert.Empty(answers);
        Assert.Equal(0, PeloriSdkMotra.PendingCatalogRequests);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "[PeloriSDK] requestStoreCatalog failed: no network");
        host.Step();
        Assert.Equal([PeloriSdkMotra.StoreCatalogNotReadyJson], answers);
    }

    /// <summary>
    /// Only the two restart operations catch bridge errors; each logs under its own method name and
    /// returns false.
    /// </summary>
    [Theory]
    [InlineData("signOutAndRestart", "[PeloriSDK] signOutAndRestart failed: gone")]
    [InlineData("restartApplication", "[PeloriSDK] restartApplication failed: gone")]
    public void Restarts_turn_a_bridge_error_into_false(string method, string line)
    {
        var bridge = Ready();
        bridge.Throws[method] = new InvalidOperationException("gone");
        using var log = Log.Capture();
        bool result = method == "signOutAndRestart" ? PeloriSdkMotra.SignOutAndRestart() : PeloriSdkMotra.RestartApplication();
        Assert.False(result);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == line);
    }

    /// <summary>
    /// Stands for operations that do not catch: the bridge's own exception arrives unwrapped, so
    /// the game must be ready for it.
    /// </summary>
    [Fact]
    public void Other_bridge_errors_reach_the_caller()
    {
        var bridge = Ready();
        bridge.Throws["signOut"] = new InvalidOperationException("gone");
        Assert.Equal("gone", Assert.Throws<InvalidOperationException>(() => PeloriSdkMotra.SignOut()).Message);
    }
}
