using Motra.Headless;
using System.Text.Json;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using Motra.Platform;
using Motra.UI;
using PeloriDesktop;
using PeloriServices;

namespace KalomaPomzy.Game.Tests.Sdk;

/// <summary>
/// The cloud copy end to end on the headless host: the game, the real desktop platform side and the embedded
/// services on a SQLite file in the test's data folder. Another machine's writes are made on the same services
/// with the account's stored token, as its platform side would make them.
/// </summary>
public sealed class CloudSaveFlowTests : CloudSaveFixture
{
    public CloudSaveFlowTests() => UseConfig(c => c.Replace("\"cloudDebounceMs\": 2000", "\"cloudDebounceMs\": 50"));

    string DatabasePath => Path.Combine(Data, PeloriSdkMotraBridge.ServicesFolder, PeloriSdkMotraBridge.DatabaseFile);

    string StoredToken()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "pelorisdk", "account.json")));
        return doc.RootElement.GetProperty("token").GetString()!;
    }

    SnapshotInfo Remote()
    {
        using var api = new PeloriEmbeddedApi(DatabasePath);
        var s = api.GetSnapshot(StoredToken());
        // As the game wrote it: the platform side's note of the computer taken off.
        return s with { Data = CopyStamp.Split(s.Data).Data };
    }

    long WriteRemote(string data)
    {
        using var api = new PeloriEmbeddedApi(DatabasePath);
        string token = StoredToken();
        return api.PutSnapshot(token, api.GetSnapshot(token).Version, data);
    }

    SaveData? RemoteSave()
    {
        string? data = Remote().Data;
        return data == null ? null : CloudSave.Read(data, CloudSave.ParseRoot(data)).save;
    }

    /// <summary>The game quits and starts again on this machine: the platform side stops, a new one bootstraps.</summary>
    void NextBootstrap()
    {
        int ready = events.Count(e => e == "BootstrapReady");
        StopPlatform();
        SdkBootstrap.Retry();
        StepUntil(() => events.Count(e => e == "BootstrapReady") > ready, "the next bootstrap");
        host.Step(2);
    }

    /// <summary>Steps frames for a while of wall time, past the platform side's upload debounce, until its worker is idle.</summary>
    void StepWall(int ms)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        StepUntil(() => watch.ElapsedMilliseconds >= ms, "the wait");
        PeloriSdkMotraBridge last;
        lock (bridges) last = bridges[^1];
        StepUntil(() => last.WaitIdle(0), "the platform side's worker");
    }

    [Fact]
    public void A_won_level_reaches_the_services_database()
    {
        ReachHome();
        // The first bootstrap on a new account already put the fresh save up as version 1.
        StepUntil(() => Remote().Version >= 1, "the first upload");

        // What the game screen does on a win: the level recorded, then the win coins in one save.
        SaveManager.RecordWin(1, 3);
        Assert.True(Inventory.Add(ItemIds.Coin, 40, "level_win"));
        StepUntil(() => RemoteSave()?.level == 2, "the win's upload");

        var remote = RemoteSave()!;
        Assert.Equal(240, remote.coins);
        Assert.Equal([3], remote.stars);
        Assert.Equal(CloudSave.BuildSnapshot(), Remote().Data);
    }

    [Fact]
    public void A_newer_copy_written_on_another_machine_is_applied_at_the_next_bootstrap_and_shown_at_home()
    {
        WriteSave(2, 300);
        ReachHome();
        StepUntil(() => Remote().Version >= 1, "the first upload");
        Assert.Equal("Level 2", host.TextOf("LevelPill"));

        var there = new SaveData { level = 14, coins = 2222 };
        there.stars.AddRange(Enumerable.Repeat(3, 13));
        long version = WriteRemote(CloudSave.Wrap(SaveManager.ToJson(there)));

        using var log = Log.Capture();
        NextBootstrap();
        Assert.IsType<HomeScreen>(App.I!.Current);
        Assert.Equal("Level 14", host.TextOf("LevelPill"));
        Assert.Equal("2,222", host.TextOf("Wallet"));
        Assert.Equal(14, SaveManager.TryRead(SaveManager.PathMain)!.level);
        Assert.Contains(log.Messages, m => m.StartsWith("[Cloud] snapshot applied, bytes="));
        Assert.Contains("[PeloriDesktop] cloud copy v" + version + " applied", log.Messages);

        // Applying asked for no upload: the copy stays the other machine's version.
        StepWall(400);
        Assert.Equal(version, Remote().Version);
    }

    [Theory]
    [InlineData(true, 740 + 1000)]
    [InlineData(false, 2222 + 500)]
    public void Grants_recorded_only_in_the_copy_replaced_are_applied_once_to_the_copy_kept(bool keepThisComputer, int coins)
    {
        ReachHome();
        StepUntil(() => Remote().Version >= 1, "the first upload");
        // This computer redeems a code; the other bought a pack this one never heard of.
        Assert.True(GiftCodeService.Redeem("ALOHA2026"));
        StepUntil(() => !GiftCodeService.Busy, "the redemption");
        StepUntil(() => RemoteSave()?.coins == 700, "the redemption's upload");
        string mine = Assert.Single(SaveManager.Data.grantedTransactions);
        var other = new SaveData { level = 14, coins = 2222, grantedTransactions = ["order_elsewhere"] };
        long theirs = WriteRemote(CloudSave.Wrap(SaveManager.ToJson(other))[..^1]
            + ",\"grants\":[{\"key\":\"order_elsewhere\",\"rewards\":[{\"itemId\":1,\"amount\":1000}]}]}");

        SaveManager.RecordWin(1, 2);
        Assert.True(Inventory.Add(ItemIds.Coin, 40, "level_win"));
        StepUntil(() => host.Element("PeloriConflict/Panel/KeepCloud") != null, "the conflict screen");
        host.TapElement(keepThisComputer ? "PeloriConflict/Panel/KeepThisComputer" : "PeloriConflict/Panel/KeepCloud");
        StepUntil(() => Remote().Version > theirs && RemoteSave()?.coins == coins, "the copy kept, with both grants, uploaded");
        host.Step(5);

        Assert.Equal(coins, SaveManager.Data.coins);
        Assert.Equal(keepThisComputer ? 2 : 14, SaveManager.Data.level);
        Assert.Equal(2, SaveManager.Data.grantedTransactions.Count);
        Assert.Contains(mine, SaveManager.Data.grantedTransactions);
        Assert.Contains("order_elsewhere", SaveManager.Data.grantedTransactions);

        // Meeting again changes nothing: each grant counted once.
        SaveManager.Save("purchase");
        NextBootstrap();
        Assert.Equal(coins, SaveManager.Data.coins);
        Assert.Equal(coins, RemoteSave()!.coins);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_upload_gone_stale_asks_the_player_on_the_conflict_screen_and_keeps_what_was_chosen(bool keepThisComputer)
    {
        // Before the start: the platform side's worker logs into the capture it was started under.
        using var log = Log.Capture();
        ReachHome();
        StepUntil(() => Remote().Version >= 1, "the first upload");
        // Another machine writes first; then this one wins a level and uploads against the version it knew.
        long theirs = WriteRemote(CloudSave.Wrap(SaveManager.ToJson(new SaveData { level = 14, coins = 2222 })));

        SaveManager.RecordWin(1, 2);
        Assert.True(Inventory.Add(ItemIds.Coin, 40, "level_win"));
        StepUntil(() => host.Element("PeloriConflict/Panel/KeepCloud") != null, "the conflict screen");
        Assert.Equal("Level 2", host.TextOf("PeloriConflict/Panel/Local/Level"));
        Assert.Equal("240 coins", host.TextOf("PeloriConflict/Panel/Local/Coins"));
        Assert.Equal("Level 14", host.TextOf("PeloriConflict/Panel/Remote/Level"));
        Assert.Equal("2222 coins", host.TextOf("PeloriConflict/Panel/Remote/Coins"));
        Assert.Equal(theirs, Remote().Version);

        host.TapElement(keepThisComputer ? "PeloriConflict/Panel/KeepThisComputer" : "PeloriConflict/Panel/KeepCloud");
        if (keepThisComputer) StepUntil(() => Remote().Version > theirs, "the upload over theirs");
        else StepUntil(() => SaveManager.Data.level == 14, "their copy applied");
        host.Step(5);

        Assert.Contains(log.Messages, m => m.StartsWith("[PeloriDesktop] cloud upload was stale (v1, now v" + theirs + ")"));
        Assert.Contains(log.Messages, m => m.StartsWith("[PeloriDesktop] cloud conflict with v" + theirs));
        var kept = keepThisComputer ? (2, 240) : (14, 2222);
        Assert.Equal(kept, (SaveManager.Data.level, SaveManager.Data.coins));
        Assert.Equal("Level " + kept.Item1, host.TextOf("LevelPill"));
        if (keepThisComputer) Assert.Equal(CloudSave.BuildSnapshot(), Remote().Data);
    }

    [Theory]
    [InlineData("{\"schemaVersion\":1,\"save\":{\"level\":30")]
    [InlineData("{\"schemaVersion\":2,\"save\":{\"level\":30,\"coins\":9999}}")]
    [InlineData("{\"schemaVersion\":1,\"save\":{\"level\":\"thirty\"}}")]
    [InlineData("[]")]
    public void A_damaged_remote_copy_is_refused_and_the_local_save_is_kept(string damaged)
    {
        WriteSave(5, 750);
        ReachHome();
        StepUntil(() => Remote().Version >= 1, "the first upload");
        string localFile = File.ReadAllText(SaveManager.PathMain);
        long version = WriteRemote(damaged);

        using var log = Log.Capture();
        NextBootstrap();
        Assert.Equal("Level 5", host.TextOf("LevelPill"));
        Assert.Equal("750", host.TextOf("Wallet"));
        Assert.Equal(localFile, File.ReadAllText(SaveManager.PathMain));
        Assert.Contains(log.Messages, m => m.StartsWith("[PeloriDesktop] cloud copy v" + version + " cannot be read by this game"));
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("[Cloud] snapshot applied"));

        // Nor is it overwritten by the next local change: a copy this game cannot read may be a newer game's.
        Assert.True(Inventory.Add(ItemIds.Coin, 10, "level_win"));
        StepWall(400);
        var remote = Remote();
        Assert.Equal((version, damaged), (remote.Version, remote.Data));
        Assert.Equal(2, log.Messages.Count(m => m.StartsWith("[PeloriDesktop] cloud copy v" + version + " cannot be read by this game")));

    }
}
