using Motra.Platform;
using PeloriServices;

namespace PeloriDesktop;

/// <summary>
/// The cloud copy of one account, decided on the platform side. The services keep one snapshot per account
/// with a version and write it only by compare-and-set; this side remembers, per account, the version and the
/// hash of the snapshot it last synced.
///
/// The rule, at bootstrap and whenever an upload finds the copy written elsewhere first:
/// - a remote copy newer than the last sync is applied (guarded by the local snapshot it was compared with)
///   when the local one has not changed since that sync; a local one without progress never replaces a
///   remote copy, whatever its version;
/// - when both sides changed, this game's snapshot wins: it is written over the newer remote version and a
///   warning says which version was replaced (nothing is overwritten unseen or silently);
/// - a remote copy the game cannot read (a newer game's, say) is never overwritten: the sync stops, logged.
/// Worker thread only.
/// </summary>
internal sealed class CloudSync
{
    const int MaxRounds = 4;

    readonly IPeloriApi api;
    readonly AccountStore store;
    readonly Action<string, string> emit;
    readonly Action beforeQuestion;
    readonly Func<string, string, Computer?, Func<bool>, bool?>? chooseRemote;
    readonly Computer here;

    /// <param name="chooseRemote">Asks the player which copy to keep when both changed (local snapshot, remote
    /// snapshot, the computer that wrote it, still current): true keeps the remote one, false this computer's,
    /// null when the session ended.</param>
    public CloudSync(IPeloriApi api, AccountStore store, Computer here, Action<string, string> emit, Action beforeQuestion,
        Func<string, string, Computer?, Func<bool>, bool?>? chooseRemote = null)
    {
        this.api = api;
        this.store = store;
        this.here = here;
        this.emit = emit;
        this.beforeQuestion = beforeQuestion;
        this.chooseRemote = chooseRemote;
    }

    /// <summary>The remote snapshot text last read, or null.</summary>
    public string? CachedRemote { get; private set; }

    public enum Outcome { Unchanged, Uploaded, Applied, Failed }

    /// <summary>
    /// Brings the account's cloud copy and the local save together. <paramref name="fetchFirst"/>: read the remote
    /// copy before deciding (bootstrap); otherwise upload and fetch only when the upload turns out stale.
    /// <paramref name="stillCurrent"/> is asked before every change, so a sign-out stops the sync.
    /// </summary>
    public Outcome Sync(Session s, PeloriSdkMotraBridge.MotraSnapshotProvider snapshots, bool fetchFirst, Func<bool> stillCurrent,
        bool preferRemote = false)
    {
        try
        {
            return Run(s, snapshots, fetchFirst, stillCurrent, preferRemote);
        }
        catch (PeloriServiceException e)
        {
            Log.Warning($"[PeloriDesktop] cloud sync failed: {e.Code} ({e.HttpStatus})");
            emit("CloudSyncStateChanged", Payload.Of(("state", e.Code == PeloriErrorCodes.NetworkError ? "OFFLINE" : "FAILED"), ("errorCode", e.Code)));
            return Outcome.Failed;
        }
        catch (InvalidOperationException e)
        {
            // The game did not answer (main loop stalled past the hand-over's time-out) or its provider failed.
            Log.Warning("[PeloriDesktop] cloud sync stopped, the game's snapshot was not available: " + e.Message);
            emit("CloudSyncStateChanged", Payload.Of(("state", "FAILED"), ("errorCode", "SNAPSHOT_UNAVAILABLE")));
            return Outcome.Failed;
        }
        catch (IOException e)
        {
            Log.Warning("[PeloriDesktop] cloud sync mark could not be written: " + e.Message);
            emit("CloudSyncStateChanged", Payload.Of(("state", "FAILED"), ("errorCode", "LOCAL_IO")));
            return Outcome.Failed;
        }
    }

    // Only a copy this game can read is offered: an unreadable one (a newer game's) is left alone below.
    bool Readable(PeloriSdkMotraBridge.MotraSnapshotProvider snapshots, SnapshotInfo remote)
    {
        try
        {
            beforeQuestion();
            snapshots.MigrateSnapshot(remote.Data!);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // The sign-in screen shows each account's last copy; a summary that cannot be written only goes stale.
    void Summarise(Session s, string snapshot)
    {
        if (AccountStore.SummaryOf(snapshot, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) is not { } summary) return;
        try
        {
            store.SetSummary(s.UserId, summary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[PeloriDesktop] account summary not written: " + e.Message);
        }
    }

    Outcome Run(Session s, PeloriSdkMotraBridge.MotraSnapshotProvider snapshots, bool fetch, Func<bool> stillCurrent, bool preferRemote)
    {
        var mark = store.LoadSync(s.UserId);
        long markVersion = mark?.Version ?? 0;
        for (int round = 0; round < MaxRounds; round++)
        {
            beforeQuestion();
            string local = snapshots.BuildSnapshot();
            string localHash = AccountStore.Hash(local);
            bool localChanged = mark == null || mark.Sha256 != localHash;
            long expected = markVersion;

            if (fetch)
            {
                var stored = api.GetSnapshot(s.Token);
                var (data, writtenBy) = CopyStamp.Split(stored.Data);
                var remote = stored with { Data = data };
                CachedRemote = remote.Data;
                // A local save without progress (a fresh start, or one reset by a log-out) never replaces a copy
                // that has some, even one this computer synced last: returning to an account brings its progress back.
                bool localEmpty = false;
                if (remote.Data != null && localChanged && !preferRemote)
                {
                    beforeQuestion();
                    localEmpty = !snapshots.HasPersistableData(local);
                }
                if (remote.Data != null && (remote.Version > markVersion || localEmpty))
                {
                    bool takeRemote = preferRemote || !localChanged || localEmpty;
                    bool asked = false;
                    if (!takeRemote && chooseRemote != null && Readable(snapshots, remote))
                    {
                        // Both changed: the player keeps one; nothing is written over unseen.
                        emit("CloudSyncStateChanged", Payload.Of(("state", "CONFLICT"), ("version", remote.Version)));
                        bool? choice = chooseRemote(local, remote.Data, writtenBy, stillCurrent);
                        if (choice == null) return Outcome.Failed;
                        takeRemote = choice.Value;
                        asked = true;
                        Log.Info($"[PeloriDesktop] cloud conflict with v{remote.Version}: the player kept " + (takeRemote ? "the cloud copy" : "this computer's save"));
                    }
                    if (takeRemote)
                    {
                        string migrated;
                        try
                        {
                            beforeQuestion();
                            migrated = snapshots.MigrateSnapshot(remote.Data);
                        }
                        catch (InvalidOperationException e)
                        {
                            Log.Error($"[PeloriDesktop] cloud copy v{remote.Version} cannot be read by this game, left as it is: {e.InnerException?.Message ?? e.Message}");
                            emit("CloudSyncStateChanged", Payload.Of(("state", "FAILED"), ("errorCode", "REMOTE_UNREADABLE")));
                            return Outcome.Failed;
                        }
                        if (!stillCurrent()) return Outcome.Failed;
                        beforeQuestion();
                        if (snapshots.TryApplySnapshot(local, migrated))
                        {
                            beforeQuestion();
                            string after = snapshots.BuildSnapshot();
                            if (asked && after != migrated)
                            {
                                // The copy kept took on what this computer alone was granted: it goes up next round.
                                mark = new AccountStore.SyncMark(remote.Version, AccountStore.Hash(migrated));
                                store.SaveSync(s.UserId, mark);
                                markVersion = remote.Version;
                                fetch = false;
                                emit("CloudSyncStateChanged", Payload.Of(("state", "APPLIED"), ("version", remote.Version)));
                                continue;
                            }
                            store.SaveSync(s.UserId, new AccountStore.SyncMark(remote.Version, AccountStore.Hash(after)));
                            Summarise(s, after);
                            Log.Info($"[PeloriDesktop] cloud copy v{remote.Version} applied");
                            emit("CloudSyncStateChanged", Payload.Of(("state", "APPLIED"), ("version", remote.Version)));
                            return Outcome.Applied;
                        }
                        // The game changed its save while we compared: look again.
                        continue;
                    }
                    // Only a copy this game can read is replaced: an unreadable one may be a newer game's.
                    try
                    {
                        beforeQuestion();
                        snapshots.MigrateSnapshot(remote.Data);
                    }
                    catch (InvalidOperationException e)
                    {
                        Log.Error($"[PeloriDesktop] cloud copy v{remote.Version} cannot be read by this game, left as it is: {e.InnerException?.Message ?? e.Message}");
                        emit("CloudSyncStateChanged", Payload.Of(("state", "FAILED"), ("errorCode", "REMOTE_UNREADABLE")));
                        return Outcome.Failed;
                    }
                    if (!asked)
                        Log.Warning($"[PeloriDesktop] cloud copy v{remote.Version} was written elsewhere since the last sync (v{markVersion}) and this game's save changed too; this game's save replaces it");
                    else
                    {
                        // This computer's save is kept, and with it what the cloud copy alone was granted: the game
                        // applies theirs (keeping its own grants), then its own over that (keeping theirs).
                        if (!stillCurrent()) return Outcome.Failed;
                        beforeQuestion();
                        string theirs = snapshots.MigrateSnapshot(remote.Data);
                        beforeQuestion();
                        if (!snapshots.TryApplySnapshot(local, theirs)) continue;
                        beforeQuestion();
                        string between = snapshots.BuildSnapshot();
                        beforeQuestion();
                        if (!snapshots.TryApplySnapshot(between, local)) continue;
                        beforeQuestion();
                        local = snapshots.BuildSnapshot();
                        localHash = AccountStore.Hash(local);
                    }
                    expected = remote.Version;
                }
                else if (remote.Version == markVersion && !localChanged)
                {
                    Summarise(s, local);
                    emit("CloudSyncStateChanged", Payload.Of(("state", "SYNCED"), ("version", markVersion)));
                    return Outcome.Unchanged;
                }
                else
                {
                    // Older than our mark (a services database put back) or unchanged remotely: write against what is there.
                    expected = remote.Version;
                }
            }
            else if (!localChanged)
            {
                emit("CloudSyncStateChanged", Payload.Of(("state", "SYNCED"), ("version", markVersion)));
                return Outcome.Unchanged;
            }

            if (!stillCurrent()) return Outcome.Failed;
            try
            {
                long version = api.PutSnapshot(s.Token, expected, CopyStamp.Add(local, here));
                mark = new AccountStore.SyncMark(version, localHash);
                store.SaveSync(s.UserId, mark);
                Summarise(s, local);
                CachedRemote = local;
                emit("CloudSyncStateChanged", Payload.Of(("state", "SYNCED"), ("version", version)));
                return Outcome.Uploaded;
            }
            catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.SnapshotConflict)
            {
                Log.Info($"[PeloriDesktop] cloud upload was stale (v{expected}, now v{e.CurrentVersion?.ToString() ?? "?"}); reading the newer copy");
                fetch = true;
            }
        }
        Log.Warning("[PeloriDesktop] cloud sync gave up after repeated concurrent writes");
        emit("CloudSyncStateChanged", Payload.Of(("state", "FAILED"), ("errorCode", "SNAPSHOT_CONFLICT")));
        return Outcome.Failed;
    }
}
