/*
 * Runs the platform side in a headless host and checks what the game hears through PeloriSdkMotra
 * from start-up to sign-out. A test usually sets provider.Level or faults, starts through a
 * fixture helper, steps the host until an event or screen element appears, then reads the recorded
 * events. Those events pile up across cold starts, so counts and the number passed to WaitFor
 * include earlier starts of the same test. The host, provider, data folder and event list come
 * from PlatformFixture.
 */
using Motra.Headless;
using Motra.Platform;
using PeloriDesktop;
using PeloriSDK;

namespace PeloriServices.Tests.Platform;

public sealed class BootstrapTests : PlatformFixture
{
    [Fact]
    public void A_first_start_signs_in_a_guest_and_reaches_ready_on_the_main_thread_in_start_up_order()
    {
        // Must open before the start, so that the worker thread begins inside the capture;
        // otherwise the token check below could pass only because the worker's lines were missing.
        using var log = Log.Capture();
        var ready = StartReady();

        Assert.Equal("Player", Str(ready, "displayName"));
        Assert.NotEmpty(Str(ready, "userId"));
        var names = Names();
        int init = names.IndexOf("OnInitResult"), login = names.IndexOf("LoginStateChanged"),
            progress = names.IndexOf("BootstrapProgress"), done = names.IndexOf("BootstrapReady");
        // IndexOf gives the first occurrence, or -1 for an event that was not heard. Only init
        // needs the test against zero: each later index must exceed the one before it, so a
        // missing event breaks the chain.
        Assert.True(init >= 0 && init < login && login < progress && progress < done, string.Join(", ", names));
        Assert.True(True(Heard("OnInitResult")[0].Payload, "ok"));
        lock (events) Assert.All(events, e => Assert.Equal(mainThread, e.Thread));
        // The snapshot questions were answered on the main thread, asked from the worker.
        Assert.Equal([mainThread], provider.Threads);
        Assert.True(PeloriSdkMotra.IsSignedIn());
        Assert.Equal(Str(ready, "userId"), PeloriSdkMotra.GetUserId());
        Assert.Equal("Player", PeloriSdkMotra.GetDisplayName());

        // The token lives in the platform side's own folder and nowhere in the log.
        string token = StoredToken();
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));
        Assert.True(File.Exists(DatabasePath));
        // The folder must be let go before its files are read. Microsoft.Data.Sqlite pools
        // connections, so a closed one can keep the database file open until the pools are
        // cleared, and the read below could then fail on Windows.
        Settle();
        PeloriSdkMotra.ResetForColdStart();
        Bridge.Shutdown();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        string[] secret = ["account.json", "accounts.json"];
        foreach (string f in Directory.GetFiles(dataFolder, "*", SearchOption.AllDirectories))
        {
            // Only files with these two names may hold the token. Outside Windows their mode must
            // equal owner read and write exactly, so one extra permission bit fails the test.
            if (!secret.Contains(Path.GetFileName(f)))
                Assert.DoesNotContain(token, File.ReadAllText(f), StringComparison.Ordinal);
            else if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
        }
    }

    [Fact]
    public void A_later_start_signs_in_the_same_guest_and_after_a_sign_out_the_player_chooses_a_new_guest_or_an_earlier_account()
    {
        // Set before the first start, which uploads it: this 6 marks the first guest's copy
        // through the rest of the test.
        provider.Level = 6;
        string first = Str(StartReady(), "userId");
        Assert.Equal(first, Str(ColdStartReady(), "userId"));

        Assert.True(PeloriSdkMotra.SignOut());
        Assert.False(PeloriSdkMotra.IsSignedIn());
        Assert.Equal("", PeloriSdkMotra.GetUserId());
        Assert.False(File.Exists(Path.Combine(dataFolder, "pelorisdk", "account.json")));

        // The game's rebuild: the restart is refused on a desktop, so it starts again in place, on the sign-in screen.
        Assert.False(PeloriSdkMotra.RestartApplication());
        // With the local save back at 1, the Level 6 on the account button and the 6 at the end
        // can only come from what was kept for the first guest.
        provider.Level = 1;
        ColdStart();
        StepUntil(() => host.Element("PeloriSignIn/Panel/Account 0") != null, "the sign-in screen");
        Assert.Null(host.Element("PeloriSignIn/Panel/Account 1"));
        Assert.Contains("Level 6", host.TextOf("PeloriSignIn/Panel/Account 0/Label"), StringComparison.Ordinal);
        // Still the two starts from before the sign-out: the sign-in screen holds the third back
        // until the player chooses.
        Assert.Equal(2, Count("BootstrapReady"));
        host.TapElement("PeloriSignIn/Panel/NewGuest");
        var second = WaitFor("BootstrapReady", 3);
        Settle();
        Assert.NotEqual(first, Str(second, "userId"));
        Assert.Equal("Player", Str(second, "displayName"));

        // Signed out again: both accounts are listed, the latest first, and the first one comes back with its copy.
        Assert.True(PeloriSdkMotra.SignOut());
        var back = ColdStartChoosing("Account 1");
        Assert.Equal(first, Str(back, "userId"));
        Assert.Equal(6, provider.Level);
    }

    public static TheoryData<string, string, string> Faults => new()
    {
        // fault, the event the game maps, its "errorCode"
        { "failInitialization", "OnInitResult", "INIT_FAILED" },
        { "offline", "OnInitResult", "AUTH_NETWORK" },
        { "serverError503", "OnInitResult", "AUTH_SERVER" },
        { "blocked", "BootstrapBlocked", "MAINTENANCE" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_at_start_up_gives_the_event_and_code_the_game_maps_and_no_ready(string fault, string eventName, string code)
    {
        // Each fragment begins with a comma because it is added to the members Config already
        // writes. The last arm serves "blocked", so a new row in Faults needs its own arm or it
        // runs as the maintenance case.
        string extra = fault switch
        {
            "failInitialization" => ",\"faults\":{\"failInitialization\":true}",
            "offline" => ",\"faults\":{\"offline\":true}",
            "serverError503" => ",\"faults\":{\"serverErrorStatus\":503,\"serverErrorOn\":[\"account\"]}",
            _ => ",\"faults\":{\"blockBootstrap\":\"MAINTENANCE\"}",
        };
        Start(Config(extra: extra));
        StepUntil(() => Heard(eventName).Any(e => Str(e.Payload, "errorCode") == code), eventName + " " + code);
        Settle();
        var failure = Heard(eventName).Last().Payload;
        if (eventName == "OnInitResult") Assert.False(True(failure, "ok"));
        Assert.Equal(0, Count("BootstrapReady"));
        // A blocked start may leave the guest signed in, since the block can come after the
        // sign-in; for the other rows nobody may be signed in.
        Assert.False(PeloriSdkMotra.IsSignedIn() && fault != "blocked");

        // The fault mended, the game's retry starts cleanly.
        faults = f =>
        {
            f.Offline = false;
            f.FailInitialization = false;
            f.ServerErrorStatus = 0;
            f.BlockBootstrap = "";
        };
        // This configuration has no faults section, and the callback above resets the switches the
        // rows turned on, so nothing from the failed start may keep this one from ready.
        ColdStartReady(Config());
    }

    [Fact]
    public void A_configuration_that_is_not_valid_fails_initialisation_as_the_facade_reports_it()
    {
        Assert.False(PeloriSdkMotra.Initialize("{\"servicesUrl\":\"file:///etc/passwd\",\"projectId\":\"x\"}"));
        // Read without stepping the host: the event has already been delivered when Initialize
        // returns false.
        var init = Heard("OnInitResult").Single().Payload;
        Assert.False(True(init, "ok"));
        Assert.Equal("CONFIG_INVALID", Str(init, "errorCode"));
    }

    [Fact]
    public void Latency_slows_every_call_but_the_start_up_is_the_same()
    {
        faults = f => f.LatencyMs = 30;
        var ready = StartReady();
        Assert.Equal("Player", Str(ready, "displayName"));
        // Read back so that the test cannot pass on a start that ran without the delay.
        Assert.Equal(30, Bridge.Faults.LatencyMs);
    }

    [Fact]
    public void Terms_not_accepted_automatically_wait_for_the_acceptance()
    {
        Start(Config(extra: ",\"autoAcceptTerms\":false"));
        WaitFor("TermsRequired");
        Assert.Equal("TERMS_REQUIRED", Str(WaitFor("BootstrapBlocked"), "errorCode"));
        // Gives a wrongly sent ready event time to arrive before the count is checked.
        Settle();
        Assert.Equal(0, Count("BootstrapReady"));
        // The acceptance alone carries the waiting start on to ready; there is no cold start in
        // between.
        PeloriSdkMotra.AcceptLegalDocuments();
        WaitFor("BootstrapReady");
    }

    [Fact]
    public void The_bridge_refuses_a_listener_of_another_interface()
    {
        var bridge = new PeloriSdkMotraBridge();
        Assert.Throws<ArgumentException>(() => bridge.attachMotra(new OtherProxy()));
        Assert.Throws<ArgumentException>(() => bridge.setSnapshotProvider(new OtherProxy()));
        Assert.Throws<ArgumentNullException>(() => bridge.requestStoreCatalog("r", null));
        Assert.True(bridge.installBuiltinUi());
        Assert.True(bridge.canUsePayments());
        Assert.False(bridge.signOutAndRestart());
    }

    /// <summary>
    /// Its interface name begins with the bridge's own class name, so a check of that prefix alone
    /// would let it through.
    /// </summary>
    sealed class OtherProxy() : PlatformProxy(PeloriSdkMotraBridge.ClassName + "$SomethingElse");
}
