/*
 * Exercises the life of the save record: loading it, repairing it, writing it, and rotating the
 * main, backup and damaged files. The first read of SaveManager.Data loads the main file, then the
 * backup, then falls back to a fresh record, and later reads return that live object. Tests
 * therefore put raw text on disk and open the log capture before they touch Data. Save stamps the
 * time, trims the transaction keys, writes the file and raises Saved, while Replaced tells
 * listeners that the live record is another one. The static state is shared, and SaveTestBase
 * resets it around each test.
 */
using KalomaPomzy.Meta;
using Motra.Platform;

namespace KalomaPomzy.Meta.Tests;

public class SaveManagerTests : SaveTestBase
{
    /// <summary>
    /// The exact text of an untouched record, including member order. Changing a default or adding
    /// a member to SaveData must be matched here.
    /// </summary>
    const string FreshText =
        "{\"version\":1,\"updatedAtUnixMs\":0,\"coins\":200,\"items\":[3,2,2,1],\"level\":1,\"stars\":[],"
        + "\"runsPlayed\":0,\"fruitsPopped\":0,\"seenFruits\":[],\"sound\":true,\"music\":true,\"rumble\":true,"
        + "\"grantedTransactions\":[],\"pendingPurchases\":[],\"pendingRedeems\":[],\"lessons\":[]}";

    [Fact]
    public void First_start_gives_a_fresh_record_and_writes_nothing()
    {
        int replaced = 0;
        // Attached before Data is first read, because loading itself raises Replaced once.
        SaveManager.Replaced += () => replaced++;
        var d = SaveManager.Data;
        Assert.Equal(1, replaced);
        Assert.Equal(FreshText, SaveManager.ToJson());
        Assert.Equal((200, 1, true, true), (d.coins, d.level, d.sound, d.music));
        Assert.Equal(new[] { 3, 2, 2, 1 }, d.items);
        Assert.False(d.HasProgress);
        // Not even the folder is created until something is saved.
        Assert.False(Directory.Exists(Dir));
    }

    [Fact]
    public void The_file_holds_every_member_in_order_and_reads_back_equal()
    {
        var d = SaveManager.Data;
        d.coins = 1234;
        d.stars.AddRange([3, 0, 2]);
        d.seenFruits.AddRange([4, 1]);
        d.music = false;
        d.grantedTransactions.Add("tx-1");
        d.pendingPurchases.Add(new PendingPurchase
        {
            clientPurchaseId = "0123456789abcdef0123456789abcdef", accountId = "acc", productId = "coins_500",
            rewards = [new Reward(1, 500), new Reward(100, 2)], createdAtUnixMs = 42,
        });
        d.pendingRedeems.Add(new PendingRedeem { transactionKey = "gc:1", accountId = "acc", rewardJson = "{\"1\":5}", createdAtUnixMs = 7 });
        Assert.True(SaveManager.Save("settings"));

        string text = File.ReadAllText(Main);
        // The timestamp is FakeClock's starting value, so the whole text can be compared exactly.
        Assert.Equal(
            "{\"version\":1,\"updatedAtUnixMs\":1700000000000,\"coins\":1234,\"items\":[3,2,2,1],\"level\":1,\"stars\":[3,0,2],"
            + "\"runsPlayed\":0,\"fruitsPopped\":0,\"seenFruits\":[4,1],\"sound\":true,\"music\":false,\"rumble\":true,"
            + "\"grantedTransactions\":[\"tx-1\"],\"pendingPurchases\":[{\"clientPurchaseId\":\"0123456789abcdef0123456789abcdef\","
            + "\"accountId\":\"acc\",\"productId\":\"coins_500\",\"rewards\":[{\"itemId\":1,\"amount\":500},{\"itemId\":100,\"amount\":2}],"
            + "\"createdAtUnixMs\":42}],\"pendingRedeems\":[{\"transactionKey\":\"gc:1\",\"accountId\":\"acc\","
            + "\"rewardJson\":\"{\\u00221\\u0022:5}\",\"createdAtUnixMs\":7}],\"lessons\":[]}",
            text);
        // Reading and writing again must give the same text, which would expose a member that is
        // written but not read back.
        Assert.Equal(text, SaveManager.ToJson(SaveManager.FromJson(text)!));
        Assert.Equal(5, d.TotalStars);
        Assert.True(d.HasProgress);
    }

    [Fact]
    public void Text_the_serializer_cannot_encode_still_saves()
    {
        // A lone surrogate can arrive inside a server's reward text; losing every later save over it would be worse.
        SaveManager.Data.pendingRedeems.Add(new PendingRedeem { transactionKey = "k\ud800", rewardJson = "\udc00" });
        Assert.True(SaveManager.Save("redeem_receipt"));
        Restart();
        Assert.Single(SaveManager.Data.pendingRedeems);
    }

    /// <summary>
    /// The first save has no earlier file to keep, so no backup appears. After saving 1, 2 and 3
    /// coins, main holds 3 and the backup 2.
    /// </summary>
    [Fact]
    public void Each_save_keeps_the_previous_file_as_backup_and_leaves_no_temp()
    {
        var reasons = new List<string>();
        SaveManager.Saved += reasons.Add;
        SaveManager.Data.coins = 1;
        Assert.True(SaveManager.Save("a"));
        Assert.False(File.Exists(Backup));
        SaveManager.Data.coins = 2;
        Assert.True(SaveManager.Save("b"));
        SaveManager.Data.coins = 3;
        Assert.True(SaveManager.Save("c"));
        Assert.Equal(3, SaveManager.FromJson(File.ReadAllText(Main))!.coins);
        Assert.Equal(2, SaveManager.FromJson(File.ReadAllText(Backup))!.coins);
        Assert.False(File.Exists(SaveManager.PathTemp));
        Assert.Equal(["a", "b", "c"], reasons);
    }

    /// <summary>
    /// Some rows are valid JSON but still no usable record: null, an array, 1e3 for an integer, and
    /// 3000000000, which is above int.MaxValue. A null row writes no main file, and a merely
    /// missing file gives no parse warning.
    /// </summary>
    [Theory]
    [InlineData("{not json", true)]
    [InlineData("", true)]
    [InlineData("null", true)]
    [InlineData("[1,2]", true)]
    [InlineData("{\"coins\":\"many\"}", true)]
    [InlineData("{\"coins\":1e3}", true)]
    [InlineData("{\"coins\":3000000000}", true)]
    [InlineData(null, false)]
    public void A_bad_main_file_falls_back_to_the_backup(string? main, bool warns)
    {
        if (main != null) WriteFile(Main, main);
        WriteFile(Backup, "{\"coins\":777,\"level\":9}");
        using var log = Log.Capture();
        Assert.Equal(777, SaveManager.Data.coins);
        Assert.Equal(9, SaveManager.Data.level);
        Assert.Equal(warns, log.Messages.Any(m => m.StartsWith("[Save] parse failed: ")));
        // Loading only reads: the bad file stays as it was until the next save.
        if (main != null) Assert.Equal(main, File.ReadAllText(Main));
    }

    [Fact]
    public void Both_files_bad_starts_afresh_and_the_next_save_puts_good_data_first()
    {
        WriteFile(Main, "{\"coins\":");
        WriteFile(Backup, "garbage");
        using var log = Log.Capture();
        Assert.Equal(200, SaveManager.Data.coins);
        // One failure per file, followed by a single message that a fresh record was started.
        Assert.Equal(2, log.Messages.Count(m => m.StartsWith("[Save] parse failed: ")));
        Assert.Contains(log.Messages, m => m.StartsWith("[Save] no readable save (") && m.EndsWith("): started a fresh save"));
        Assert.True(SaveManager.Save("settings"));
        // The unreadable text is moved aside by the save, not overwritten, so it can still be
        // inspected.
        Assert.Equal("{\"coins\":", File.ReadAllText(SaveManager.PathDamaged));
        Assert.Equal(200, SaveManager.FromJson(File.ReadAllText(Main))!.coins);
    }

    /// <summary>
    /// Ordinary rotation would copy the damaged main file over the only good backup. The first save
    /// after such a load must therefore move main to the damaged path and leave the backup alone.
    /// </summary>
    [Fact]
    public void A_damaged_main_file_is_set_aside_so_the_good_backup_outlives_a_second_damage()
    {
        // An earlier damaged file is already there, which must not block the move; the newer one
        // replaces it.
        WriteFile(SaveManager.PathDamaged, "an older damaged file");
        WriteFile(Main, "{\"coins\":12\u0000\n\u0000");
        WriteFile(Backup, "{\"coins\":777,\"level\":9}");
        using var log = Log.Capture();
        Assert.Equal(777, SaveManager.Data.coins);
        Assert.Contains("[Save] kalomapomzy_save.json is damaged: read the backup kalomapomzy_save.json.bak instead", log.Messages);

        SaveManager.Data.coins = 800;
        Assert.True(SaveManager.Save("level_win"));
        Assert.Contains("[Save] the damaged kalomapomzy_save.json was set aside as kalomapomzy_save.json.damaged", log.Messages);
        Assert.Equal("{\"coins\":12\u0000\n\u0000", File.ReadAllText(SaveManager.PathDamaged));
        // Still 777, the value loaded, because this save skipped the rotation. The next one
        // rotates normally and brings the backup to 800.
        Assert.Equal(777, SaveManager.FromJson(File.ReadAllText(Backup))!.coins);
        Assert.Equal(800, SaveManager.FromJson(File.ReadAllText(Main))!.coins);

        // Later saves rotate as always, and the main file being damaged again still finds good data behind it.
        Assert.True(SaveManager.Save("settings"));
        Assert.Equal(800, SaveManager.FromJson(File.ReadAllText(Backup))!.coins);
        File.WriteAllText(Main, "\u0000\u0000");
        Restart();
        Assert.Equal(800, SaveManager.Data.coins);
    }

    [Fact]
    public void A_parse_failure_names_the_file_and_quotes_a_short_escaped_excerpt()
    {
        // The NUL and the newline test the escaping, and the 500 letters test that the excerpt is
        // cut: the whole log line must stay under 400 characters.
        WriteFile(Main, "{\"coins\":\u0000\n" + new string('x', 500));
        using var log = Log.Capture();
        // Reading the property is what triggers the load; the value is not needed.
        _ = SaveManager.Data;
        string line = Assert.Single(log.Messages, m => m.StartsWith("[Save] parse failed: "));
        Assert.StartsWith("[Save] parse failed: kalomapomzy_save.json: ", line);
        Assert.Contains("; it begins \"{\\\"coins\\\":\\u0000\\n", line);
        Assert.DoesNotContain(line, c => char.IsControl(c));
        Assert.True(line.Length < 400, line);
        Assert.Contains("[Save] no readable save (kalomapomzy_save.json damaged, its backup missing): started a fresh save", log.Messages);
    }

    /// <summary>
    /// Extra counts are dropped and missing ones take the default of their own position, so [5,6]
    /// becomes [5,6,2,1]. A negative count becomes 0, not the default.
    /// </summary>
    [Theory]
    [InlineData("\"items\":[5,6,7,8,9]", new[] { 5, 6, 7, 8 })]
    [InlineData("\"items\":[5,6]", new[] { 5, 6, 2, 1 })]
    [InlineData("\"items\":[]", new[] { 3, 2, 2, 1 })]
    [InlineData("\"items\":null", new[] { 3, 2, 2, 1 })]
    [InlineData("\"items\":[-1,4,-9,0]", new[] { 0, 4, 0, 0 })]
    [InlineData("\"coins\":5", new[] { 3, 2, 2, 1 })]
    public void Booster_counts_are_repaired_to_four_non_negative_slots(string member, int[] items)
    {
        var d = SaveManager.FromJson("{" + member + "}")!;
        Assert.Equal(items, d.items);
    }

    /// <summary>
    /// A level below 1 becomes 1. Negative coins become 0, whereas absent coins get the starting
    /// 200. The version always reads back as 1, even from a file that says 7.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":0}", 1, 200)]
    [InlineData("{\"level\":-4}", 1, 200)]
    [InlineData("{}", 1, 200)]
    [InlineData("{\"level\":57,\"coins\":-3}", 57, 0)]
    [InlineData("{\"version\":7,\"level\":2}", 2, 200)]
    public void Level_and_coins_are_repaired(string json, int level, int coins)
    {
        var d = SaveManager.FromJson(json)!;
        Assert.Equal((level, coins, 1), (d.level, d.coins, d.version));
    }

    [Fact]
    public void Absent_lists_and_null_receipts_are_repaired()
    {
        // Null lists become empty, null entries inside a list are removed, and null or absent
        // strings become empty ones. The unknown member is ignored instead of failing the parse.
        var d = SaveManager.FromJson(
            "{\"stars\":null,\"seenFruits\":null,\"grantedTransactions\":null,"
            + "\"pendingPurchases\":[null,{\"productId\":null,\"rewards\":null}],\"pendingRedeems\":[null],\"unknown\":{\"x\":1}}")!;
        Assert.Empty(d.stars);
        Assert.Empty(d.seenFruits);
        Assert.Empty(d.grantedTransactions);
        var p = Assert.Single(d.pendingPurchases);
        Assert.Equal(("", ""), (p.productId, p.clientPurchaseId));
        Assert.Empty(p.rewards);
        Assert.Empty(d.pendingRedeems);
    }

    /// <summary>
    /// Stars for level n sit at index n - 1, with zeros filling levels not yet won, so winning
    /// level 3 first gives [0,0,2]. The current level becomes the one after the highest win, and
    /// replaying level 2 leaves it at 4.
    /// </summary>
    [Fact]
    public void RecordWin_keeps_the_best_stars_and_never_moves_progress_back()
    {
        SaveManager.RecordWin(3, 2);
        Assert.Equal([0, 0, 2], SaveManager.Data.stars);
        Assert.Equal(4, SaveManager.Data.level);
        SaveManager.RecordWin(3, 1);
        Assert.Equal([0, 0, 2], SaveManager.Data.stars);
        SaveManager.RecordWin(2, 3);
        Assert.Equal([0, 3, 2], SaveManager.Data.stars);
        Assert.Equal(4, SaveManager.Data.level);
        // RecordWin changes memory only; the caller has to save.
        Assert.False(Directory.Exists(Dir));
    }

    [Fact]
    public void Transaction_keys_are_capped_at_the_latest_500_on_save()
    {
        // Makes 501 keys, tx0 to tx500. The repeated tx7 and the empty and null keys after it add
        // nothing, so the count stays 501.
        for (int k = 0; k <= 500; k++) SaveManager.MarkTransactionGranted("tx" + k);
        SaveManager.MarkTransactionGranted("tx7");
        SaveManager.MarkTransactionGranted("");
        SaveManager.MarkTransactionGranted(null);
        Assert.Equal(501, SaveManager.Data.grantedTransactions.Count);
        Assert.True(SaveManager.Save("purchase"));
        // The cap is applied by Save, not when marking, and drops the oldest key, here tx0. Lookup
        // is case-sensitive, and an empty or null key is never granted.
        Assert.Equal(500, SaveManager.Data.grantedTransactions.Count);
        Assert.False(SaveManager.IsTransactionGranted("tx0"));
        Assert.True(SaveManager.IsTransactionGranted("tx1"));
        Assert.True(SaveManager.IsTransactionGranted("tx500"));
        Assert.False(SaveManager.IsTransactionGranted("TX1"));
        Assert.False(SaveManager.IsTransactionGranted(""));
        Assert.False(SaveManager.IsTransactionGranted(null));
    }

    [Fact]
    public void ResetLocal_keeps_only_the_receipts_and_writes()
    {
        var d = SaveManager.Data;
        d.coins = 5000;
        d.items[0] = 40;
        d.level = 12;
        d.stars.Add(3);
        d.grantedTransactions.Add("tx");
        // Kept so that the test can show the same list object moves into the new record.
        var purchases = d.pendingPurchases;
        purchases.Add(new PendingPurchase { clientPurchaseId = "p" });
        d.pendingRedeems.Add(new PendingRedeem { transactionKey = "r" });
        var events = new List<string>();
        // Both listeners are attached after Data was loaded, so the load's own Replaced event is
        // not recorded.
        SaveManager.Saved += r => events.Add("saved " + r);
        SaveManager.Replaced += () => events.Add("replaced");

        SaveManager.ResetLocal();

        var now = SaveManager.Data;
        Assert.NotSame(d, now);
        Assert.Same(purchases, now.pendingPurchases);
        Assert.Equal("r", Assert.Single(now.pendingRedeems).transactionKey);
        Assert.Equal((200, 1), (now.coins, now.level));
        Assert.Equal([3, 2, 2, 1], now.items);
        Assert.Empty(now.stars);
        Assert.Empty(now.grantedTransactions);
        // The order matters: by the time Replaced is raised, the reset record is already on disk.
        Assert.Equal(["saved logout_reset", "replaced"], events);
        Assert.Equal(200, SaveManager.TryRead(Main)!.coins);
    }

    [Fact]
    public void ReplaceAll_repairs_and_announces_without_writing_when_asked_not_to()
    {
        int replaced = 0;
        // Loads first, so that the count below covers only the event from ReplaceAll.
        _ = SaveManager.Data;
        SaveManager.Replaced += () => replaced++;
        var next = new SaveData { coins = -5, items = [1], level = 0 };
        SaveManager.ReplaceAll(next, "cloud_apply", write: false);
        // The object passed in becomes the live record itself and is repaired in place, so the
        // caller's reference sees the corrected values.
        Assert.Same(next, SaveManager.Data);
        Assert.Equal((0, 1), (next.coins, next.level));
        Assert.Equal([1, 2, 2, 1], next.items);
        Assert.Equal(1, replaced);
        Assert.False(File.Exists(Main));
    }

    [Fact]
    public void A_failed_write_keeps_the_changes_raises_nothing_and_the_next_write_stores_them()
    {
        // A file where the data folder should be makes every write fail.
        string parent = Path.Combine(Path.GetTempPath(), "kp-meta-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(parent, "");
        try
        {
            AppPaths.SetDataFolder(Path.Combine(parent, "data"));
            int saved = 0, replaced = 0;
            SaveManager.Saved += _ => saved++;
            SaveManager.Data.coins = 999;
            SaveManager.Replaced += () => replaced++;
            // 502 keys, two above the cap, to show that trimming happens even when the write then
            // fails.
            for (int k = 0; k <= 501; k++) SaveManager.MarkTransactionGranted("k" + k);
            Time.UtcNowMs = 5;
            using var log = Log.Capture();
            Assert.False(SaveManager.Save("settings"));
            Assert.StartsWith("[Save] write failed: ", Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message);
            Assert.Equal(0, saved);
            // The new time and the trimmed keys stay in memory after the failure, along with the
            // coins.
            Assert.Equal((999, 5L, 500), (SaveManager.Data.coins, SaveManager.Data.updatedAtUnixMs, SaveManager.Data.grantedTransactions.Count));
            // ReplaceAll still announces the replacement when its write fails; only Saved depends
            // on the disk.
            SaveManager.ReplaceAll(SaveManager.Data, "cloud_apply", write: true);
            Assert.Equal(1, replaced);

            // Pointing to a usable folder does not reload anything, so the next save stores the
            // record still held in memory.
            AppPaths.SetDataFolder(Dir);
            Assert.True(SaveManager.Save("settings"));
            Assert.Equal(1, saved);
            Assert.Equal(999, SaveManager.TryRead(Main)!.coins);
        }
        finally
        {
            File.Delete(parent);
        }
    }

    [Fact]
    public void Save_without_a_live_record_does_nothing()
    {
        // Data is deliberately not read first: Save must return false without loading, or it would
        // create a file from a record nobody asked for.
        Assert.False(SaveManager.Save("settings"));
        Assert.False(SaveManager.IsLoaded);
        Assert.False(Directory.Exists(Dir));
    }

    [Fact]
    public void Missing_and_unreadable_files_give_none()
    {
        Assert.Null(SaveManager.TryRead(Path.Combine(Dir, "nothing.json")));
        Assert.Null(SaveManager.FromJson(null));
        Assert.Null(SaveManager.FromJson(""));
        WriteFile(Main, "{}");
        // An exclusive lock (flock on Unix) makes the read fail the way a file held by another program does.
        using (new FileStream(Main, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            using var log = Log.Capture();
            Assert.Null(SaveManager.TryRead(Main));
            // A failed read logs the full path and gives null, like a missing file, rather than
            // throwing.
            Assert.StartsWith("[Save] read failed " + Main + ": ", Assert.Single(log.Messages));
        }
        // With the lock released the same file reads as a record, so the null above came from the
        // lock and not from the content.
        Assert.NotNull(SaveManager.TryRead(Main));
    }
}
