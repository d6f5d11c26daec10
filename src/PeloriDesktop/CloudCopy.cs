using PeloriServices;

namespace PeloriDesktop;

/// <summary>
/// The account's cloud copy on the platform side: when it goes up (<see cref="CloudUploadTimer"/>), the sync at
/// bootstrap and on every upload (<see cref="CloudSync"/>), and the conflict screen that asks the player when both
/// copies changed. Its parts keep their own state; the sync runs on the worker.
/// </summary>
internal sealed class CloudCopy
{
    readonly ServicesSession services;
    readonly CloudUploadTimer uploads;
    readonly ConflictScreen conflict = new();
    volatile CloudSync? cloud;
    volatile Computer? here;

    public CloudCopy(ServicesSession services)
    {
        this.services = services;
        uploads = new CloudUploadTimer(OnUploadDue);
    }

    int DebounceMs => services.Config?.CloudDebounceMs ?? PeloriDesktopConfig.DefaultCloudDebounceMs;

    /// <summary>The services are open: copies go up named for this computer (worker thread).</summary>
    public void Open(IPeloriApi api, AccountStore store, PeloriDesktopConfig cfg)
    {
        var me = Computer.Here(store, cfg.ComputerName);
        here = me;
        cloud = new CloudSync(api, store, me, services.Emit, StallIfAsked, AskWhichCopy);
    }

    public void Close() => cloud = null;

    /// <summary>The remote snapshot text last read, or "{}".</summary>
    public string CachedRemote => cloud?.CachedRemote ?? "{}";

    public void MarkDirty(string? reason)
    {
        if (services.Current == null) return;
        uploads.MarkDirty(reason, DebounceMs);
    }

    public void SaveNow(string? reason)
    {
        var s = services.Current;
        if (s == null) return;
        uploads.Clear();
        services.Worker.Post(() => Upload(s, reason ?? ""));
    }

    public void ClearUploads() => uploads.Clear();

    public void Pause() => uploads.Pause();

    public void Resume() => uploads.Resume(DebounceMs);

    public void CloseScreen() => conflict.Close();

    /// <summary>The bootstrap's sync: the remote copy is read first (worker thread).</summary>
    public void SyncAtBootstrap(Session s, bool preferRemote)
    {
        var p = services.Snapshots;
        var c = cloud;
        if (p == null || c == null) return;
        services.Emit("BootstrapProgress", Payload.Of(("stage", "cloud")));
        services.Emit("CloudSyncStateChanged", Payload.Of(("state", "SYNCING")));
        c.Sync(s, p, fetchFirst: true, () => services.IsCurrent(s), preferRemote);
    }

    void OnUploadDue(string reason)
    {
        var s = services.Current;
        if (s != null) services.Worker.Post(() => Upload(s, reason));
    }

    void Upload(Session s, string reason)
    {
        var p = services.Snapshots;
        var c = cloud;
        if (p == null || c == null || !services.IsCurrent(s)) return;
        services.Emit("CloudSyncStateChanged", Payload.Of(("state", "UPLOADING"), ("reason", reason)));
        if (c.Sync(s, p, fetchFirst: false, () => services.IsCurrent(s)) == CloudSync.Outcome.Failed && services.IsCurrent(s)) uploads.Failed();
    }

    /// <summary>The conflict screen, answered on the main thread; the worker waits for the tap (or the session's end).</summary>
    bool? AskWhichCopy(string local, string remote, Computer? writtenBy, Func<bool> stillCurrent)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var me = here;
        var mine = AccountStore.SummaryOf(local, now) is { } m && me != null ? m with { Computer = me.Name } : AccountStore.SummaryOf(local, now);
        var theirs = AccountStore.SummaryOf(remote, now) is { } t && me != null ? t with { Computer = Computer.Label(writtenBy, me) } : AccountStore.SummaryOf(remote, now);
        int answer = -1;
        services.MainQueue.Post(() => conflict.Show(mine, theirs,
            keepLocal: () => Volatile.Write(ref answer, 0),
            keepRemote: () => Volatile.Write(ref answer, 1)));
        while (Volatile.Read(ref answer) < 0)
        {
            if (!stillCurrent())
            {
                services.MainQueue.Post(conflict.Close);
                return null;
            }
            Thread.Sleep(20);
        }
        return answer == 1;
    }

    /// <summary>The stalled-main-loop fault: the main thread is held before the question reaches it.</summary>
    void StallIfAsked()
    {
        int ms = services.Faults.StallMainLoopMs;
        if (ms <= 0) return;
        // The question is asked only once the main thread is held, and the stall is timed from the moment it is
        // asked, so it waits for the whole stall however late a busy machine runs either thread.
        var holding = new ManualResetEventSlim();
        var asking = new ManualResetEventSlim();
        services.MainQueue.Post(() =>
        {
            holding.Set();
            asking.Wait(StallHandOverMs);
            Thread.Sleep(ms);
        });
        holding.Wait(StallHandOverMs);
        asking.Set();
    }

    // How long either side of the stall waits for the other at most (a main loop that stopped for good).
    const int StallHandOverMs = 30000;
}
