using Motra.Headless;
using Motra.Platform;
using PeloriSDK;

namespace PeloriServices.Tests.Platform;

public sealed class CloudCopyTests : PlatformFixture
{
    /// <summary>The account's copy as the game wrote it (the platform side's note of the computer taken off).</summary>
    (long Version, string? Data) Remote()
    {
        using var api = new PeloriEmbeddedApi(DatabasePath);
        var s = api.GetSnapshot(StoredToken());
        return (s.Version, PeloriDesktop.CopyStamp.Split(s.Data).Data);
    }

    /// <summary>Another machine of the same account, writing straight to the services (as an older platform side: no computer named).</summary>
    long WriteElsewhere(long expected, int level)
    {
        using var api = new PeloriEmbeddedApi(DatabasePath);
        return api.PutSnapshot(StoredToken(), expected, SaveProvider.Snapshot(level));
    }

    List<string> SyncStates() => Heard("CloudSyncStateChanged").Select(e => Str(e.Payload, "state")).ToList();

    [Fact]
    public void The_first_bootstrap_uploads_the_local_save_and_a_newer_remote_one_is_applied_later()
    {
        provider.Level = 5;
        StartReady();
        Assert.Equal((1L, SaveProvider.Snapshot(5)), Remote());
        Assert.Equal(SaveProvider.Snapshot(5), PeloriSdkMotra.GetCachedRemoteSnapshot());

        // Another machine moves on; this one did not change since the sync.
        WriteElsewhere(1, 9);
        ClearEvents();
        ColdStartReady();
        Assert.Equal(9, provider.Level);
        Assert.Contains("APPLIED", SyncStates());
        Assert.Equal(2, Remote().Version);
        Assert.True(Names().IndexOf("CloudSyncStateChanged") < Names().IndexOf("BootstrapReady"));

        // Nothing changed on either side: the next start leaves the copy alone.
        ClearEvents();
        ColdStartReady();
        Assert.Equal(["SYNCING", "SYNCED"], SyncStates());
        Assert.Equal(2, Remote().Version);
    }

    /// <summary>This computer's sync mark of the signed-in account, set as an older services database put back would leave it.</summary>
    void SetMark(long version, string localSnapshot)
    {
        string user = PeloriSdkMotra.GetUserId();
        string path = Path.Combine(dataFolder, "pelorisdk", "cloud_" + PeloriDesktop.AccountStore.Hash(user)[..32] + ".json");
        Assert.True(File.Exists(path));
        File.WriteAllText(path, "{\"version\":" + version + ",\"sha256\":\"" + PeloriDesktop.AccountStore.Hash(localSnapshot) + "\"}");
    }

    [Fact]
    public void A_remote_copy_older_than_the_last_sync_is_never_applied_over_an_unchanged_local_save()
    {
        provider.Level = 4;
        StartReady();
        WriteElsewhere(1, 7);
        // The services lost versions (a backup put back): their v2 is older than this computer's last sync, v9.
        SetMark(9, SaveProvider.Snapshot(4));
        ColdStartReady();
        Assert.Equal(4, provider.Level);
        Assert.Equal((3L, SaveProvider.Snapshot(4)), Remote());
    }

    [Theory]
    [InlineData("KeepThisComputer", 6)]
    [InlineData("KeepCloud", 9)]
    public void When_both_sides_changed_the_player_keeps_one_on_the_conflict_screen(string button, int kept)
    {
        provider.Level = 5;
        StartReady();
        WriteElsewhere(1, 9);
        provider.Level = 6;
        int before = Count("BootstrapReady");
        ColdStart();
        StepUntil(() => host.Element("PeloriConflict/Panel/" + button) != null, "the conflict screen");
        Assert.Equal("Level 6", host.TextOf("PeloriConflict/Panel/Local/Level"));
        Assert.Equal("Level 9", host.TextOf("PeloriConflict/Panel/Remote/Level"));
        Assert.Equal("This computer", host.TextOf("PeloriConflict/Panel/Local/Where"));
        // A copy written without naming its computer reads as before: when, and nothing about where.
        Assert.StartsWith("saved ", host.TextOf("PeloriConflict/Panel/Remote/When"));
        Assert.DoesNotContain(" on ", host.TextOf("PeloriConflict/Panel/Remote/When"));
        // Nothing was written over while the player looks.
        Assert.Equal((2L, SaveProvider.Snapshot(9)), Remote());
        Assert.Equal(before, Count("BootstrapReady"));

        host.TapElement("PeloriConflict/Panel/" + button);
        WaitFor("BootstrapReady", before + 1);
        Settle();
        Assert.Null(host.Element("PeloriConflict"));
        Assert.Equal(kept, provider.Level);
        Assert.Equal(kept, SaveProvider.LevelOf(Remote().Data!));
    }

    [Fact]
    public void A_save_without_progress_takes_the_remote_copy_even_when_the_sync_mark_is_lost()
    {
        provider.Level = 5;
        StartReady();
        // Without these files the start cannot tell which side moved. Level 1 then decides it:
        // HasPersistableData is true only above 1, so the remote level 5 is taken.
        foreach (var f in Directory.GetFiles(Path.Combine(dataFolder, "pelorisdk"), "cloud_*.json")) File.Delete(f);
        provider.Level = 1;
        ColdStartReady();
        Assert.Equal(5, provider.Level);
    }

    [Fact]
    public void A_dirty_save_uploads_once_after_the_debounce_and_a_paused_host_holds_it()
    {
        StartReady();
        ClearEvents();
        provider.Level = 7;
        PeloriSdkMotra.MarkCloudDirty("level_win");
        PeloriSdkMotra.MarkCloudDirty("settings");
        StepUntil(() => Remote().Version == 2, "the debounced upload");
        Settle();
        // Both marks fall within the 50 ms debounce from Config. Settling first gives a second
        // upload the chance to show up here.
        Assert.Single(SyncStates(), "UPLOADING");
        Assert.Equal(SaveProvider.Snapshot(7), Remote().Data);

        PeloriSdkMotra.OnHostPause();
        provider.Level = 8;
        PeloriSdkMotra.MarkCloudDirty("level_win");
        // An upload that must not happen cannot be awaited, so frames run for 300 ms, six times
        // the debounce, and only the pause holds it back.
        var until = DateTime.UtcNow.AddMilliseconds(300);
        while (DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(5);
        }
        Assert.Equal(2, Remote().Version);
        PeloriSdkMotra.OnHostResume();
        StepUntil(() => Remote().Version == 3, "the upload after resume");
    }

    [Fact]
    public void A_stale_upload_reads_the_newer_copy_asks_the_player_and_is_not_lost()
    {
        // Opened first: the worker's lines are recorded when its thread starts inside the capture.
        using var log = Log.Capture();
        StartReady();
        WriteElsewhere(1, 9);
        provider.Level = 4;
        PeloriSdkMotra.SaveCloudNow("purchase");
        // Both changed since they met: asked during play too.
        StepUntil(() => host.Element("PeloriConflict/Panel/KeepThisComputer") != null, "the conflict screen");
        host.TapElement("PeloriConflict/Panel/KeepThisComputer");
        StepUntil(() => Remote().Version == 3, "the upload after the stale one");
        Assert.Equal(SaveProvider.Snapshot(4), Remote().Data);
        Assert.Contains(log.Lines, l => l.Message.Contains("cloud upload was stale", StringComparison.Ordinal));
    }

    [Fact]
    public void A_remote_copy_this_game_cannot_read_is_left_alone()
    {
        StartReady();
        // MigrateSnapshot throws on schemaVersion 2, so level 30 must not reach the save, nor may
        // the local level 1 overwrite version 2.
        using (var api = new PeloriEmbeddedApi(DatabasePath))
            api.PutSnapshot(StoredToken(), 1, "{\"schemaVersion\":2,\"save\":{\"level\":30}}");
        ClearEvents();
        ColdStartReady();
        Assert.Equal(1, provider.Level);
        Assert.Contains(Heard("CloudSyncStateChanged"), e => Str(e.Payload, "errorCode") == "REMOTE_UNREADABLE");
        Assert.Equal(2, Remote().Version);
    }

    [Fact]
    public void A_stalled_main_loop_fails_the_snapshot_question_but_not_the_start_up()
    {
        PeloriSdkMotra.SnapshotTimeoutMs = 100;
        faults = f => f.StallMainLoopMs = 300;
        StartReady();
        Assert.Contains(Heard("CloudSyncStateChanged"), e => Str(e.Payload, "errorCode") == "SNAPSHOT_UNAVAILABLE");

        // The loop runs again: the next upload goes through (the short wait goes too, so a busy machine's late
        // frame does not fail this question as well).
        Bridge.Faults.StallMainLoopMs = 0;
        PeloriSdkMotra.SnapshotTimeoutMs = MotraMainThreadDispatcher.MainThreadDispatchTimeoutMs;
        provider.Level = 3;
        PeloriSdkMotra.SaveCloudNow("purchase");
        StepUntil(() => Remote().Version == 1, "the upload once the loop runs");
    }

    [Fact]
    public void Offline_the_copy_waits_and_goes_up_with_the_next_request()
    {
        StartReady();
        Bridge.Faults.Offline = true;
        provider.Level = 6;
        PeloriSdkMotra.SaveCloudNow("purchase");
        StepUntil(() => SyncStates().Contains("OFFLINE"), "the offline state");
        Bridge.Faults.Offline = false;
        PeloriSdkMotra.MarkCloudDirty("level_win");
        StepUntil(() => Remote().Data == SaveProvider.Snapshot(6), "the upload back online");
    }
}
