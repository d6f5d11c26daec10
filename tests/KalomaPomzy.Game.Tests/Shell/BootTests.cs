/*
 * Exercises the start sequence through the boot screen: reading the configuration, making a
 * bridge, waiting for BootstrapReady, then home. Each test sets up the configuration first, calls
 * Launch or ReachHome, and steps frames until a condition holds, because reads and sounds finish
 * on other threads in wall time while the retry delay runs on the runtime's clock. The bridges and
 * events lists from the fixture show how many starts got as far as a bridge and what was sent.
 */
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Input;
using Motra.Platform;
using Motra.UI;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.Shell;

/// <summary>The start of the online services behind the boot screen, with the real desktop platform side.</summary>
public sealed class BootTests : ShellFixture
{
    [Fact]
    public void Launch_shows_loading_then_reaches_home_through_BootstrapReady()
    {
        using var log = Log.Capture();
        Launch();
        Assert.IsType<BootScreen>(App.I!.Current);
        Assert.Equal("Loading...", host.TextOf("Status"));
        Assert.Null(host.Element("Retry"));

        StepUntil(() => App.I.Current is HomeScreen, "the home screen");
        Assert.Contains(SdkEvents.BootstrapReady, events);
        Assert.True(SdkAccount.IsReady);
        Assert.NotEmpty(SdkAccount.UserId);
        Assert.False(SdkBootstrap.IsStarting);
        Assert.Contains("[Boot] ready", log.Messages);
        // One start makes one bridge; a second entry would mean that the start ran twice.
        Assert.Single(bridges);
        Assert.IsType<SdkPurchaseBackend>(Store.PurchaseService.Backend);
    }

    [Fact]
    public void A_configuration_that_cannot_be_read_keeps_the_boot_screen_retrying_without_a_retry_button()
    {
        UseNoConfig();
        using var log = Log.Capture();
        Launch();
        StepUntil(() => SdkBootstrap.StatusText == SdkBootstrap.StatusConfigRetry, "the first failed read");
        // With two seconds between reads, 6.5 s of game time leaves room for retries at about 2, 4
        // and 6 s after the first failure. The wait that follows lets reads still running on wall
        // time finish.
        host.StepSeconds(6.5f);
        StepUntil(() => log.Messages.Count(m => m.StartsWith("[Boot] config read failed: not found: ")) >= 3, "more reads");

        Assert.Equal("Couldn't load game settings. Retrying...", host.TextOf("Status"));
        Assert.False(SdkBootstrap.Failed);
        Assert.Null(host.Element("Retry"));
        Assert.IsType<BootScreen>(App.I!.Current);
        // A bridge is made only after a configuration was read, so failed reads alone leave the
        // list empty.
        Assert.Empty(bridges);

        // Back does nothing on the boot screen.
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Null(Modal.Top);
        Assert.IsType<BootScreen>(App.I.Current);
    }

    [Fact]
    public void A_configuration_read_is_tried_again_two_seconds_after_a_failure_not_sooner_and_only_once()
    {
        UseNoConfig();
        using var log = Log.Capture();
        // Counts from the captured log at each call, so the waits below see messages that arrive
        // while they step.
        int Failures() => log.Messages.Count(m => m.StartsWith("[Boot] config read failed: ", StringComparison.Ordinal));
        Launch();
        StepUntil(() => Failures() == 1, "the first failed read");
        // Taken from the runtime's clock, which Step moves on, so the bounds below do not depend
        // on how fast the machine runs the frames.
        double failedAt = host.Runtime.Realtime;

        // Frames up to just short of 2 s, each with wall time for a read to finish: no second read yet.
        while (host.Runtime.Realtime < failedAt + 1.98)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(1, Failures());

        // Past 2 s the second read goes out; by 2.1 s there is no third. Frames of no length give it wall time to end.
        while (host.Runtime.Realtime < failedAt + 2.1)
        {
            host.Step();
            Thread.Sleep(1);
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Failures() < 2 && watch.ElapsedMilliseconds < 60000)
        {
            // A frame of length zero lets the finished read be noticed while the clock stays near
            // 2.1 s, so the next retry, due about 2 s after the second failure, cannot start and
            // spoil the count. The 60 s limit turns a read that never ends into a failed assert
            // instead of a hang.
            host.StepFrame(0);
            Thread.Sleep(1);
        }
        Assert.Equal(2, Failures());
    }

    [Fact]
    public void A_failed_initialisation_shows_the_error_and_retry_starts_again_with_a_new_bridge()
    {
        UseConfig(c => c.Replace("\"failInitialization\": false", "\"failInitialization\": true"));
        using var log = Log.Capture();
        Launch();
        StepUntil(() => SdkBootstrap.Failed, "the start error");

        Assert.Equal("Couldn't start online services.\nPlease check your connection.", host.TextOf("Status"));
        Assert.NotNull(host.Element("Retry"));
        Assert.Contains(log.Messages, m => m.StartsWith("[Boot] init failed: "));
        Assert.False(SdkBootstrap.IsStarting);
        Assert.Single(bridges);

        // Drops the edit before the tap, because the retry reads the configuration again and would
        // otherwise fail the same way.
        UseConfig(null);
        host.TapElement("Retry");
        Assert.Equal("Loading...", host.TextOf("Status"));
        Assert.Null(host.Element("Retry"));
        StepUntil(() => App.I!.Current is HomeScreen, "the home screen after the retry");
        Assert.Equal(2, bridges.Count);
        // The failed bridge must not be reused: the second start gets its own instance from the
        // registered factory.
        Assert.NotSame(bridges[0], bridges[1]);
    }

    [Fact]
    public void Log_out_rebuilds_keeping_the_receipts_and_the_reset_is_not_for_the_cloud()
    {
        ReachHome();
        string firstUser = SdkAccount.UserId;
        SaveManager.Data.coins = 5000;
        SaveManager.Data.level = 9;
        SaveManager.Data.pendingPurchases.Add(new PendingPurchase { clientPurchaseId = "0123456789abcdef0123456789abcdef", productId = "coins_small" });
        SaveManager.Data.pendingRedeems.Add(new PendingRedeem());
        Assert.True(SaveManager.Save("test"));

        var writes = new List<(string reason, bool ready, bool starting)>();
        // Subscribed after the save above, so that one is not counted. The two flags are read
        // inside the callback because they matter at the moment of the write, and may have changed
        // by the time LogOut returns.
        SaveManager.Saved += r => writes.Add((r, SdkAccount.IsReady, SdkBootstrap.IsStarting));
        Assert.True(SdkBootstrap.CanLogOut);
        SdkBootstrap.LogOut();

        Assert.IsType<BootScreen>(App.I!.Current);
        // Exactly one write happens, with the account no longer ready and the next start not yet
        // begun, so the reset save falls outside any signed-in session.
        Assert.Equal(("logout_reset", false, false), Assert.Single(writes));
        Assert.Equal(200, SaveManager.Data.coins);
        Assert.Equal(1, SaveManager.Data.level);
        // Coins and level fall from 5000 and 9 to a new save's 200 and 1, but both pending lists
        // are carried over; losing them would lose purchases and codes not yet settled.
        Assert.Single(SaveManager.Data.pendingPurchases);
        Assert.Single(SaveManager.Data.pendingRedeems);
        // The backend belongs to the session that ended, and stays null until a new start sets
        // one.
        Assert.Null(Store.PurchaseService.Backend);

        // The platform side asks who plays now; a new guest starts.
        StepUntil(() => host.Element("PeloriSignIn/Panel/NewGuest") != null, "the sign-in screen");
        host.TapElement("PeloriSignIn/Panel/NewGuest");
        StepUntil(() => App.I.Current is HomeScreen, "home after the log-out");
        host.Step();
        Assert.Equal(2, bridges.Count);
        Assert.NotEqual(firstUser, SdkAccount.UserId);
        Assert.Equal("Level 1", host.TextOf("LevelPill"));
        Assert.Equal("200", host.TextOf("Wallet"));
    }

    [Fact]
    public void Sounds_made_on_a_worker_arrive_on_the_main_thread_and_start_the_music()
    {
        UseNoConfig();
        App.SynthesizeInBackground = true;
        int ready = 0, mainThread = Environment.CurrentManagedThreadId, readyThread = -1;
        // Hooked up before Launch so the event cannot be missed, and the thread is noted inside
        // the handler, where it shows who raised it.
        App.SoundReady += () => { ready++; readyThread = Environment.CurrentManagedThreadId; };
        Launch();
        // Silent until they are ready (the worker may be done by the first frame: the sounds are built once a process).
        if (ready == 0) Assert.Null(KalomaPomzy.View.Sfx.Clip("click"));
        StepUntil(() => ready == 1, "the sounds");
        Assert.Equal(mainThread, readyThread);
        Assert.NotNull(KalomaPomzy.View.Sfx.Clip("click"));
        host.Step();
        Assert.Contains(host.Audio.History, p => p.Clip.Name == "music" && p.Loop);
    }

    [Fact]
    public void Pause_and_quit_reach_the_services_once_they_run_and_resuming_is_told_always()
    {
        UseNoConfig();
        Launch();
        int resumed = 0;
        SdkBootstrap.Resumed += () => resumed++;
        host.Runtime.NotifyPause(true);
        host.Runtime.NotifyPause(false);
        // The pause raises nothing and the resume raises one call, even though no service has
        // started.
        Assert.Equal(1, resumed);
        host.Runtime.NotifyQuit();
        // Without a configuration there is no bridge, and the pause, resume and quit notices must
        // neither throw nor create one.
        Assert.Empty(bridges);
    }
}
