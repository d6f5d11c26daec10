/*
 * Checks when a local save leads to an upload request, and whether that request is immediate or
 * deferred. The tests start the game against a scripted bridge, then read Bridge.CloudCalls for
 * what was sent and CloudSave.PendingReason for what is held back. While the SDK is starting a
 * reason is held; once ready has arrived a save asks directly; a start error or a reset leaves
 * nothing held. The last tests apply a remote snapshot, whose own write must not ask for an
 * upload, and OnPlatformThread makes that call from another thread while frames keep running.
 */
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.UI;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.Sdk;

/// <summary>Local saves turned into upload requests, through the real start-up against a scripted platform side.</summary>
public sealed class CloudSaveRequestTests : CloudSaveFixture
{
    public CloudSaveRequestTests() => UseScriptedBridge();

    /// <summary>
    /// The reason is matched as a whole: purchase and redeem go out at once, while
    /// purchase_snapshot and redeem_receipt_done, which merely begin with those words, are deferred
    /// like level_win.
    /// </summary>
    [Theory]
    [InlineData("purchase", "saveCloudNow(purchase)")]
    [InlineData("redeem", "saveCloudNow(redeem)")]
    [InlineData("level_win", "markCloudDirty(level_win)")]
    [InlineData("settings", "markCloudDirty(settings)")]
    [InlineData("purchase_snapshot", "markCloudDirty(purchase_snapshot)")]
    [InlineData("redeem_receipt_done", "markCloudDirty(redeem_receipt_done)")]
    public void With_an_account_a_save_asks_for_an_upload_now_or_deferred_by_its_reason(string reason, string call)
    {
        LaunchUntilStarting();
        SendReady();
        Assert.Empty(Bridge.CloudCalls);

        Assert.True(SaveManager.Save(reason));
        Assert.Equal([call], Bridge.CloudCalls);
        Assert.Null(CloudSave.PendingReason);
    }

    [Fact]
    public void Reasons_held_while_starting_keep_the_first_deferred_one_until_an_immediate_one_and_go_once_on_ready()
    {
        LaunchUntilStarting();
        // There is room for one held reason. level_win stays when settings follows, redeem
        // replaces it because it is immediate, and use_item cannot push redeem out again.
        SaveManager.Save("level_win");
        SaveManager.Save("settings");
        Assert.Equal("level_win", CloudSave.PendingReason);
        SaveManager.Save("redeem");
        Assert.Equal("redeem", CloudSave.PendingReason);
        SaveManager.Save("use_item");
        Assert.Equal("redeem", CloudSave.PendingReason);
        Assert.Empty(Bridge.CloudCalls);

        SendReady();
        Assert.Equal(["saveCloudNow(redeem)"], Bridge.CloudCalls);
        Assert.Null(CloudSave.PendingReason);
        Assert.IsType<HomeScreen>(App.I!.Current);

        // A second ready has nothing left to send.
        SendReady();
        host.Step();
        Assert.Equal(["saveCloudNow(redeem)"], Bridge.CloudCalls);
    }

    /// <summary>
    /// Once ready, level_win would go through markCloudDirty; having waited for the start-up, it is
    /// sent with saveCloudNow instead.
    /// </summary>
    [Fact]
    public void A_deferred_reason_held_while_starting_is_sent_as_an_immediate_save()
    {
        LaunchUntilStarting();
        SaveManager.Save("level_win");
        SendReady();
        Assert.Equal(["saveCloudNow(level_win)"], Bridge.CloudCalls);
    }

    [Fact]
    public void After_a_start_error_a_save_asks_for_nothing_and_keeps_nothing()
    {
        UseConfig(c => c);
        scripted.Clear();
        Motra.Platform.PlatformInterop.Register(PeloriSdkMotra.BridgeClass, () =>
        {
            // With BuiltinUi false this start-up ends in SdkBootstrap.Failed, the state the test
            // needs.
            var b = new ScriptedBridge { BuiltinUi = false };
            lock (scripted) scripted.Add(b);
            return b;
        });
        Launch();
        StepUntil(() => SdkBootstrap.Failed, "the start error");
        Assert.False(SdkBootstrap.IsStarting);

        // Save still returns true, because the local write does not depend on the SDK having
        // started.
        Assert.True(SaveManager.Save("purchase"));
        Assert.True(SaveManager.Save("level_win"));
        Assert.Null(CloudSave.PendingReason);
        Assert.Empty(Bridge.CloudCalls);
    }

    [Fact]
    public void The_sign_out_reset_is_neither_sent_nor_kept_and_a_kept_reason_is_dropped()
    {
        LaunchUntilStarting();
        SendReady();
        SdkBootstrap.LogOut();

        // The facade was reset and a new start-up began with a new platform object; nothing reached either.
        Assert.False(SdkAccount.IsReady);
        Assert.Null(CloudSave.PendingReason);
        // The new start-up needs frames to get this far, so the check waits until the second
        // bridge has its snapshot provider and then looks at both bridges.
        StepUntil(() => scripted.Count == 2 && scripted[1].SnapshotProvider != null, "the second start-up");
        Assert.All(scripted, b => Assert.Empty(b.CloudCalls));
        Assert.Equal(1, SaveManager.Data.level);

        // A reason held by the new start-up is dropped by the next sign-out's reset.
        SaveManager.Save("level_win");
        Assert.Equal("level_win", CloudSave.PendingReason);
        CloudSave.Reset();
        Assert.Null(CloudSave.PendingReason);
    }

    [Fact]
    public void The_write_of_an_applied_snapshot_asks_for_no_upload_and_later_saves_do()
    {
        LaunchUntilStarting();
        SendReady();
        var remote = new SaveData { level = 8, coins = 640 };
        string snapshot = CloudSave.Wrap(SaveManager.ToJson(remote));
        // Taken before the apply, because the guard compares this text with the local save at the
        // time of the call.
        string local = CloudSave.BuildSnapshot();

        // The guarded apply, asked from a platform thread as the SDK asks it.
        bool applied = OnPlatformThread(() => (bool)Bridge.SnapshotProvider!.Invoke("tryApplySnapshot", local, snapshot)!);
        Assert.True(applied);
        Assert.Equal(8, SaveManager.Data.level);
        Assert.Contains("\"level\":8", SaveFileText());
        Assert.Empty(Bridge.CloudCalls);
        Assert.Equal("Level 8", host.TextOf("LevelPill"));
        Assert.Equal("640", host.TextOf("Wallet"));

        // The guard: against a local snapshot that has moved on, nothing is applied.
        Assert.False(OnPlatformThread(() => (bool)Bridge.SnapshotProvider!.Invoke("tryApplySnapshot", local, CloudSave.Wrap(SaveManager.ToJson(new SaveData { level = 2 })))!));
        // The text in local still describes the save at level 1, so the second call was refused
        // and level 2 did not replace level 8.
        Assert.Equal(8, SaveManager.Data.level);

        Assert.True(SaveManager.Save("level_win"));
        Assert.Equal(["markCloudDirty(level_win)"], Bridge.CloudCalls);
    }

    [Fact]
    public void An_apply_whose_write_throws_still_lets_later_saves_ask_for_uploads()
    {
        LaunchUntilStarting();
        SendReady();
        bool thrown = false;
        // Fails once, inside the write that ApplySnapshot makes, so the hold on uploads during an
        // apply has to end on the exception path too.
        SaveManager.Saved += r =>
        {
            if (r == "cloud_apply" && !thrown)
            {
                thrown = true;
                throw new InvalidOperationException("listener failed");
            }
        };
        Assert.Throws<InvalidOperationException>(() => CloudSave.ApplySnapshot(CloudSave.Wrap(SaveManager.ToJson(new SaveData { level = 4 }))));
        Assert.True(SaveManager.Save("settings"));
        Assert.Equal(["markCloudDirty(settings)"], Bridge.CloudCalls);
    }

    // Runs work on a thread of its own while this thread keeps stepping frames (the blocking hand-over needs them).
    T OnPlatformThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? error = null;
        var t = new Thread(() =>
        {
            // An exception left uncaught on this thread would end the test process, so it is
            // stored for the caller.
            try { result = work(); }
            catch (Exception e) { error = e; }
        });
        t.Start();
        // Joining at once would block the very thread whose frames the work waits for. Stepping
        // until the thread has ended avoids that deadlock.
        StepUntil(() => !t.IsAlive, "the platform thread");
        t.Join();
        // Rethrows the stored exception with the worker's stack trace intact.
        if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        return result;
    }
}
