/*
 * Pins down how CloudSave wraps a save in a versioned envelope and what it does with such text
 * when it comes back. The tests build envelopes with Snapshot or as literal JSON and pass them to
 * MigrateSnapshot, HasPersistableData and ApplySnapshot, which share the same checks and the same
 * error messages. An accepted snapshot is repaired before it is judged or applied, and applying
 * merges the local receipts into it, writes the file and announces the change. A refused one must
 * leave both the file and SaveManager.Data as they were.
 */
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using Motra.Platform;

namespace KalomaPomzy.Game.Tests.Sdk;

/// <summary>The snapshot questions: the envelope built, checked, migrated and applied over the local save.</summary>
public sealed class CloudSaveSnapshotTests : CloudSaveFixture
{
    /// <summary>
    /// Goes through the same Wrap and ToJson as the game, so expected texts follow the save format
    /// without being spelled out.
    /// </summary>
    static string Snapshot(SaveData d) => CloudSave.Wrap(SaveManager.ToJson(d));

    [Fact]
    public void The_snapshot_is_the_save_file_text_in_the_envelope_and_reads_back_equal()
    {
        var d = SaveManager.Data;
        d.level = 9;
        d.coins = 1234;
        d.stars.AddRange([3, 2, 1]);
        d.pendingRedeems.Add(new PendingRedeem { transactionKey = "t1", accountId = "a", rewardJson = "[{\"itemId\":1,\"amount\":5}]", createdAtUnixMs = 77 });
        // The save comes first because the envelope is compared below with the text of the file.
        Assert.True(SaveManager.Save("test"));

        string snapshot = CloudSave.BuildSnapshot();
        // Compared as text, so the member order, the spacing and the embedded save must match
        // exactly, not just in meaning.
        Assert.Equal("{\"schemaVersion\":1,\"save\":" + File.ReadAllText(SaveManager.PathMain) + "}", snapshot);
        var back = CloudSave.Read(snapshot, CloudSave.ParseRoot(snapshot));
        Assert.Equal(1, back.schemaVersion);
        // ToJson without an argument writes the current save; comparing the two texts covers the
        // lists and nested receipts in one step.
        Assert.Equal(SaveManager.ToJson(), SaveManager.ToJson(back.save));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData(" { } ")]
    public void An_empty_snapshot_migrates_to_a_fresh_save_and_holds_nothing_worth_keeping(string empty)
    {
        string migrated = CloudSave.MigrateSnapshot(empty);
        Assert.Equal(Snapshot(new SaveData()), migrated);
        var save = CloudSave.Read(migrated, CloudSave.ParseRoot(migrated)).save;
        // A fresh save has 200 coins at level 1. HasPersistableData measures progress against
        // these values, so changing them also changes what counts as progress.
        Assert.Equal((200, 1), (save.coins, save.level));
        Assert.Equal(Balance.StartItems, save.items);

        Assert.False(CloudSave.HasPersistableData(empty));
        Assert.False(CloudSave.HasPersistableData(migrated));
    }

    [Fact]
    public void A_readable_snapshot_migrates_to_itself_unchanged()
    {
        // Spacing, member order and a member this game does not know are all left as they came.
        const string json = "{ \"save\" : {\"level\":4,\"items\":[1]}, \"schemaVersion\" : 1, \"writtenBy\":\"a later game\" }";
        // Same compares references: the very string passed in comes back, so nothing was parsed
        // and written out again on the way.
        Assert.Same(json, CloudSave.MigrateSnapshot(json));
    }

    /// <summary>
    /// Progress means a level, coin count or item count that differs from a fresh save, even
    /// downwards, as with 199 coins. The repair runs first: the items [3,2] are filled up to the
    /// starting 3, 2, 2, 1 and count as nothing, while -5 coins become 0, which differs from 200
    /// and counts. Settings and the time stamp are ignored.
    /// </summary>
    public static TheoryData<string, bool> Progress => new()
    {
        { Snapshot(new SaveData()), false },
        { Snapshot(new SaveData { level = 2 }), true },
        { Snapshot(new SaveData { coins = 199 }), true },
        { Snapshot(new SaveData { items = [3, 2, 2, 0] }), true },
        { Snapshot(new SaveData { sound = false, music = false, updatedAtUnixMs = 99 }), false },
        // Receipts alone are no progress: a save reset by a log-out keeps them and must never replace an account's copy.
        { Snapshot(new SaveData { pendingRedeems = [new PendingRedeem { transactionKey = "k" }] }), false },
        { Snapshot(new SaveData { level = 3, pendingRedeems = [new PendingRedeem { transactionKey = "k" }] }), true },
        { "{\"schemaVersion\":1,\"save\":{}}", false },
        { "{\"schemaVersion\":1,\"save\":{\"items\":[3,2]}}", false },
        { "{\"schemaVersion\":1,\"save\":{\"coins\":-5}}", true },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Persistable_data_is_progress_of_the_repaired_save(string json, bool expected)
        => Assert.Equal(expected, CloudSave.HasPersistableData(json));

    /// <summary>
    /// The rows follow the order of the checks: the root must be an object, schemaVersion an
    /// integer and equal to 1, save an object, and its members readable. "1", 1.0 and null count as
    /// no version at all. 4294967297 is 2^32 + 1, which would pass as 1 if it were cut to 32 bits.
    /// 3000000000 coins exceed the int maximum of 2147483647.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "[1]", "cloud snapshot is not a JSON object" },
        { "\"{}\"", "cloud snapshot is not a JSON object" },
        { "null", "cloud snapshot is not a JSON object" },
        { "{\"save\":{}}", "cloud snapshot has no schemaVersion" },
        { "{\"schemaVersion\":\"1\",\"save\":{}}", "cloud snapshot has no schemaVersion" },
        { "{\"schemaVersion\":1.0,\"save\":{}}", "cloud snapshot has no schemaVersion" },
        { "{\"schemaVersion\":null,\"save\":{}}", "cloud snapshot has no schemaVersion" },
        { "{\"schemaVersion\":2,\"save\":{}}", "unsupported cloud schemaVersion 2" },
        { "{\"schemaVersion\":0,\"save\":{}}", "unsupported cloud schemaVersion 0" },
        { "{\"schemaVersion\":-1,\"save\":{}}", "unsupported cloud schemaVersion -1" },
        { "{\"schemaVersion\":4294967297,\"save\":{}}", "unsupported cloud schemaVersion 4294967297" },
        { "{\"schemaVersion\":1}", "cloud snapshot has no save object" },
        { "{\"schemaVersion\":1,\"save\":null}", "cloud snapshot has no save object" },
        { "{\"schemaVersion\":1,\"save\":[]}", "cloud snapshot has no save object" },
        { "{\"schemaVersion\":1,\"save\":\"{}\"}", "cloud snapshot has no save object" },
        { "{\"schemaVersion\":1,\"save\":{\"coins\":\"lots\"}}", "cloud snapshot could not be read" },
        { "{\"schemaVersion\":1,\"save\":{\"level\":1.5}}", "cloud snapshot could not be read" },
        { "{\"schemaVersion\":1,\"save\":{\"coins\":3000000000}}", "cloud snapshot could not be read" },
        { "{\"schemaVersion\":1,\"save\":{\"pendingPurchases\":{}}}", "cloud snapshot could not be read" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_snapshot_is_refused_by_every_question_and_the_local_save_is_untouched(string json, string message)
    {
        // Level 6 is written first, so that there is a file and a value in memory that a refused
        // snapshot could wrongly change.
        SaveManager.Data.level = 6;
        Assert.True(SaveManager.Save("test"));
        string file = File.ReadAllText(SaveManager.PathMain);
        int replaced = 0;
        SaveManager.Replaced += () => replaced++;

        // All three entry points must give the same message, so a fault reads alike whichever
        // question met it first.
        Assert.Equal(message, Assert.Throws<FormatException>(() => CloudSave.MigrateSnapshot(json)).Message);
        Assert.Equal(message, Assert.Throws<FormatException>(() => CloudSave.HasPersistableData(json)).Message);
        Assert.Equal(message, Assert.Throws<FormatException>(() => CloudSave.ApplySnapshot(json)).Message);

        Assert.Equal(file, File.ReadAllText(SaveManager.PathMain));
        Assert.Equal(6, SaveManager.Data.level);
        Assert.Equal(0, replaced);
    }

    /// <summary>
    /// Here the JSON reader itself gives up: the text is cut off, empty, or goes on after the
    /// closing brace. The exception type stays FormatException, so callers can catch one type for
    /// both kinds of fault.
    /// </summary>
    [Theory]
    [InlineData("{\"schemaVersion\":1,")]
    [InlineData("")]
    [InlineData("{\"schemaVersion\":1,\"save\":{}} trailing")]
    public void Text_that_is_no_JSON_fails_with_the_readers_own_error(string json)
    {
        var e = Assert.Throws<FormatException>(() => CloudSave.ApplySnapshot(json));
        Assert.DoesNotContain("cloud snapshot", e.Message);
        Assert.Throws<FormatException>(() => CloudSave.MigrateSnapshot(json));
        // This test saves nothing beforehand, so a file at this path could have come from the
        // refused apply alone.
        Assert.False(File.Exists(SaveManager.PathMain));
    }

    [Fact]
    public void Applying_keeps_local_receipts_the_snapshot_lacks_and_takes_shared_ones_from_the_snapshot()
    {
        var local = SaveManager.Data;
        local.level = 3;
        local.grantedTransactions.Add("local-grant");
        local.pendingPurchases.Add(new PendingPurchase { clientPurchaseId = "only-local", productId = "coins_small", createdAtUnixMs = 1 });
        // The shared receipts carry different contents on each side, local-copy against
        // remote-copy, so the asserts can tell which copy won and not just that one is present.
        local.pendingPurchases.Add(new PendingPurchase { clientPurchaseId = "both", productId = "local-copy", createdAtUnixMs = 2 });
        local.pendingRedeems.Add(new PendingRedeem { transactionKey = "redeem-both", rewardJson = "local" });
        local.pendingRedeems.Add(new PendingRedeem { transactionKey = "redeem-local", rewardJson = "[]" });
        Assert.True(SaveManager.Save("test"));

        var remote = new SaveData { level = 12, coins = 900 };
        remote.grantedTransactions.Add("remote-grant");
        remote.pendingPurchases.Add(new PendingPurchase { clientPurchaseId = "both", productId = "remote-copy", createdAtUnixMs = 5 });
        remote.pendingPurchases.Add(new PendingPurchase { clientPurchaseId = "only-remote", productId = "coins_big", createdAtUnixMs = 6 });
        remote.pendingRedeems.Add(new PendingRedeem { transactionKey = "redeem-both", rewardJson = "remote" });

        var saved = new List<string>();
        int replaced = 0;
        // Subscribed after the setup save, so the list holds what the apply announces and not the
        // earlier "test".
        SaveManager.Saved += saved.Add;
        SaveManager.Replaced += () => replaced++;
        CloudSave.ApplySnapshot(Snapshot(remote));

        var now = SaveManager.Data;
        Assert.Equal((12, 900), (now.level, now.coins));
        // The snapshot's receipts come first in their own order, then the local ones whose id it
        // lacks. "both" therefore appears once, in front.
        Assert.Equal(["both", "only-remote", "only-local"], now.pendingPurchases.Select(p => p.clientPurchaseId));
        Assert.Equal("remote-copy", now.pendingPurchases[0].productId);
        Assert.Equal(["redeem-both", "redeem-local"], now.pendingRedeems.Select(r => r.transactionKey));
        Assert.Equal("remote", now.pendingRedeems[0].rewardJson);
        // Granted transactions are not merged like the pending receipts: the snapshot's list
        // replaces the local one, and local-grant is gone.
        Assert.Equal(["remote-grant"], now.grantedTransactions);

        // Written and announced: the file holds the merged save.
        Assert.Equal(["cloud_apply"], saved);
        Assert.Equal(1, replaced);
        // Read back from disk, to show that the merged save was written and not merely the
        // downloaded one.
        var onDisk = SaveManager.TryRead(SaveManager.PathMain)!;
        Assert.Equal(SaveManager.ToJson(now), SaveManager.ToJson(onDisk));
    }

    [Fact]
    public void Applying_repairs_the_downloaded_save_and_logs_its_size_in_bytes()
    {
        // "é" is two bytes in UTF-8: the log counts bytes, not characters.
        const string json = "{\"schemaVersion\":1,\"save\":{\"level\":-3,\"coins\":-1,\"items\":[-1,9],\"pendingPurchases\":[{\"clientPurchaseId\":\"é\"}]}}";
        using var log = Log.Capture();
        CloudSave.ApplySnapshot(json);

        var d = SaveManager.Data;
        Assert.Equal((1, 0), (d.level, d.coins));
        Assert.Equal([0, 9, 2, 1], d.items);
        Assert.Equal("", d.pendingPurchases[0].productId);
        Assert.NotNull(d.pendingRedeems);
        // Length counts é as one character and everything else in the text is ASCII, so the size
        // in bytes is Length + 1.
        Assert.Contains("[Cloud] snapshot applied, bytes=" + (json.Length + 1), log.Messages);
    }
}
