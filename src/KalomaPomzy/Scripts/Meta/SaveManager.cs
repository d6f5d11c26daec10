using System.Text.Json;
using KalomaPomzy.Core;
using Motra.Platform;

namespace KalomaPomzy.Meta;

/// <summary>
/// Owns the one live <see cref="SaveData"/> of the process: loads it from the save file at first use, writes
/// it back (temporary file, then replace with backup) and tells listeners about writes and replacements.
/// Main thread only.
/// </summary>
public static class SaveManager
{
    public const string FileName = "kalomapomzy_save.json";
    public const int MaxTransactionKeys = 500;

    static SaveData? data;

    /// <summary>After every successful write, with the reason of the write.</summary>
    public static event Action<string>? Saved;

    /// <summary>After <see cref="Load"/> and after <see cref="ReplaceAll"/>.</summary>
    public static event Action? Replaced;

    public static string PathMain => Path.Combine(AppPaths.DataFolder, FileName);
    public static string PathTemp => PathMain + ".tmp";
    public static string PathBackup => PathMain + ".bak";

    /// <summary>The live record, loaded on first use.</summary>
    public static SaveData Data
    {
        get
        {
            if (data == null) Load();
            return data!;
        }
    }

    /// <summary>Whether a record is live (nothing is read by asking).</summary>
    public static bool IsLoaded => data != null;

    /// <summary>Reads the main file, else the backup, else starts afresh; never writes.</summary>
    public static void Load()
    {
        SaveData d = TryRead(PathMain) ?? TryRead(PathBackup) ?? new SaveData();
        data = d;
        Migrate(d);
        Replaced?.Invoke();
    }

    /// <summary>Writes the live record; false (and nothing announced) when there is none or the write failed.</summary>
    public static bool Save(string reason)
    {
        var d = data;
        if (d == null) return false;
        d.updatedAtUnixMs = Clock.UtcNowMs;
        var keys = d.grantedTransactions;
        if (keys.Count > MaxTransactionKeys) keys.RemoveRange(0, keys.Count - MaxTransactionKeys);
        try
        {
            // Straight to UTF-8: the same text as ToJson without the detour through a string.
            byte[] text = JsonSerializer.SerializeToUtf8Bytes(d, SaveJsonContext.Default.SaveData);
            AppPaths.EnsureDataFolder();
            Files.WriteAtomic(PathMain, text, PathTemp, PathBackup);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error("[Save] write failed: " + e.Message);
            return false;
        }
        Saved?.Invoke(reason);
        return true;
    }

    /// <summary>Repairs <paramref name="next"/> and makes it live, writing it when asked.</summary>
    public static void ReplaceAll(SaveData next, string reason, bool write)
    {
        ArgumentNullException.ThrowIfNull(next);
        Migrate(next);
        data = next;
        if (write) Save(reason);
        Replaced?.Invoke();
    }

    /// <summary>Starts a fresh record that keeps only the receipts still waiting to be granted.</summary>
    public static void ResetLocal()
    {
        var old = Data;
        var fresh = new SaveData
        {
            pendingPurchases = old.pendingPurchases,
            pendingRedeems = old.pendingRedeems,
        };
        ReplaceAll(fresh, "logout_reset", true);
    }

    /// <summary>The file text of the live record.</summary>
    public static string ToJson() => ToJson(Data);

    /// <summary>The file text of any record (the cloud copy embeds exactly this).</summary>
    public static string ToJson(SaveData d) => JsonSerializer.Serialize(d, SaveJsonContext.Default.SaveData);

    /// <summary>Parses file text and repairs the result; null for absent, empty or unreadable text.</summary>
    public static SaveData? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        SaveData? d;
        try
        {
            d = JsonSerializer.Deserialize(json, SaveJsonContext.Default.SaveData);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Warning("[Save] parse failed: " + e.Message);
            return null;
        }
        if (d == null)
        {
            Log.Warning("[Save] parse failed: the save is not an object");
            return null;
        }
        Migrate(d);
        return d;
    }

    /// <summary>The record in the file at <paramref name="path"/>; null when it is missing or unreadable.</summary>
    public static SaveData? TryRead(string path)
    {
        if (!Files.Exists(path)) return null;
        string text;
        try
        {
            text = Files.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning("[Save] read failed " + path + ": " + e.Message);
            return null;
        }
        // We never write an empty save, so one is damage (a power cut before the data reached the disk).
        if (text.Length == 0)
        {
            Log.Warning("[Save] parse failed: the save file is empty");
            return null;
        }
        return FromJson(text);
    }

    /// <summary>Repairs a record in place: every list present, four booster counts, no negative balances.</summary>
    public static void Migrate(SaveData d)
    {
        d.grantedTransactions ??= new();
        d.pendingPurchases ??= new();
        d.pendingRedeems ??= new();
        d.stars ??= new();
        d.seenFruits ??= new();

        // A receipt the file holds as null cannot be granted and would trip every reader of the list.
        d.pendingPurchases.RemoveAll(p => p == null);
        d.pendingRedeems.RemoveAll(r => r == null);
        foreach (var p in d.pendingPurchases)
        {
            p.clientPurchaseId ??= "";
            p.accountId ??= "";
            p.productId ??= "";
            p.rewards ??= new();
        }
        foreach (var r in d.pendingRedeems)
        {
            r.transactionKey ??= "";
            r.accountId ??= "";
            r.rewardJson ??= "";
        }

        if (d.items == null || d.items.Length != Balance.ItemCount)
        {
            int[] items = Balance.StartItems;
            if (d.items != null) Array.Copy(d.items, items, Math.Min(Balance.ItemCount, d.items.Length));
            d.items = items;
        }
        for (int s = 0; s < d.items.Length; s++)
            if (d.items[s] < 0) d.items[s] = 0;
        if (d.coins < 0) d.coins = 0;
        if (d.level <= 0) d.level = 1;
        d.version = SaveData.CurrentVersion;
    }

    /// <summary>The same repair as <see cref="Migrate"/>.</summary>
    public static void Normalize(SaveData d) => Migrate(d);

    public static bool IsTransactionGranted(string? key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        return Data.grantedTransactions.Contains(key, StringComparer.Ordinal);
    }

    /// <summary>Remembers a granted key; does not write (callers mark inside the write that grants).</summary>
    public static void MarkTransactionGranted(string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        var keys = Data.grantedTransactions;
        if (!keys.Contains(key, StringComparer.Ordinal)) keys.Add(key);
    }

    /// <summary>Stores a won level: best stars stay, progress never moves back. Does not write.</summary>
    public static void RecordWin(int level, int stars)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        var d = Data;
        while (d.stars.Count < level) d.stars.Add(0);
        if (d.stars[level - 1] < stars) d.stars[level - 1] = stars;
        if (level >= d.level) d.level = level + 1;
    }

    /// <summary>Forgets the live record and every listener, so a test starts as a fresh process would.</summary>
    public static void ResetForTests()
    {
        data = null;
        Saved = null;
        Replaced = null;
    }
}
