using System.Text.Json;
using KalomaPomzy.Core;
using Motra.Platform;

namespace KalomaPomzy.Meta;

/// <summary>
/// Owns the one live <see cref="SaveData"/> of the run: loads it from the save file at first use, writes
/// it back (temporary file, then replace with backup) and tells listeners about writes and replacements.
/// Main thread only.
/// </summary>
public static class SaveManager
{
    public const string FileName = "kalomapomzy_save.json";
    public const int MaxTransactionKeys = 500;

    // One run's record and listeners: the app's in the process's scope, each test's in its own.
    sealed class State
    {
        public SaveData? data;

        // The main file failed to load this run and has not been set aside yet.
        public bool damagedMain;

        public Action<string>? saved;
        public Action? replaced;
    }

    static State S => AppScope.Current.Get<State>();

    /// <summary>After every successful write, with the reason of the write.</summary>
    public static event Action<string>? Saved { add => S.saved += value; remove => S.saved -= value; }

    /// <summary>After <see cref="Load"/> and after <see cref="ReplaceAll"/>.</summary>
    public static event Action? Replaced { add => S.replaced += value; remove => S.replaced -= value; }

    public static string PathMain => Path.Combine(AppPaths.DataFolder, FileName);
    public static string PathTemp => PathMain + ".tmp";
    public static string PathBackup => PathMain + ".bak";

    /// <summary>Where a damaged main file is kept (one, the latest) when a save replaces it.</summary>
    public static string PathDamaged => PathMain + ".damaged";

    /// <summary>The live record, loaded on first use.</summary>
    public static SaveData Data
    {
        get
        {
            var s = S;
            if (s.data == null) Load();
            return s.data!;
        }
    }

    /// <summary>Whether a record is live (nothing is read by asking).</summary>
    public static bool IsLoaded => S.data != null;

    /// <summary>
    /// Reads the main file, else the backup, else starts afresh; never writes. A damaged main file is remembered,
    /// so the next save sets it aside instead of rotating it over the good backup.
    /// </summary>
    public static void Load()
    {
        SaveData? d = TryRead(PathMain, out bool mainDamaged);
        if (d == null)
        {
            d = TryRead(PathBackup, out bool backupDamaged);
            if (d != null && mainDamaged)
                Log.Warning("[Save] " + FileName + " is damaged: read the backup " + FileName + ".bak instead");
            else if (d == null && (mainDamaged || backupDamaged))
                Log.Warning("[Save] no readable save (" + FileName + (mainDamaged ? " damaged" : " missing") + ", its backup "
                    + (backupDamaged ? "damaged" : "missing") + "): started a fresh save");
            d ??= new SaveData();
        }
        var s = S;
        s.damagedMain = mainDamaged;
        s.data = d;
        Migrate(d);
        s.replaced?.Invoke();
    }

    /// <summary>Writes the live record; false (and nothing announced) when there is none or the write failed.</summary>
    public static bool Save(string reason)
    {
        var s = S;
        var d = s.data;
        if (d == null) return false;
        d.updatedAtUnixMs = Clock.UtcNowMs;
        var keys = d.grantedTransactions;
        if (keys.Count > MaxTransactionKeys) keys.RemoveRange(0, keys.Count - MaxTransactionKeys);
        try
        {
            // Straight to UTF-8: the same text as ToJson without the detour through a string.
            byte[] text = JsonSerializer.SerializeToUtf8Bytes(d, SaveJsonContext.Default.SaveData);
            AppPaths.EnsureDataFolder();
            string? backup = PathBackup;
            if (s.damagedMain) backup = SetDamagedAside() ? PathBackup : null;
            SaveFiles.WriteAtomic(PathMain, text, PathTemp, backup);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error("[Save] write failed: " + e.Message);
            return false;
        }
        s.saved?.Invoke(reason);
        return true;
    }

    // The backup is the last good record: a damaged main file must never be rotated over it. When the damaged
    // file cannot be moved, the write replaces it without touching the backup (false).
    static bool SetDamagedAside()
    {
        S.damagedMain = false;
        if (!Files.Exists(PathMain)) return true;
        try
        {
            Files.Rename(PathMain, PathDamaged);
            Log.Warning("[Save] the damaged " + FileName + " was set aside as " + FileName + ".damaged");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Save] the damaged " + FileName + " could not be set aside (" + Log.Escape(e.Message, 160) + "): it is overwritten, the backup is kept");
            return false;
        }
    }

    /// <summary>Repairs <paramref name="next"/> and makes it live, writing it when asked.</summary>
    public static void ReplaceAll(SaveData next, string reason, bool write)
    {
        ArgumentNullException.ThrowIfNull(next);
        Migrate(next);
        var s = S;
        s.data = next;
        if (write) Save(reason);
        s.replaced?.Invoke();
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
    public static SaveData? FromJson(string? json) => string.IsNullOrEmpty(json) ? null : Parse(json, null);

    // A failure is logged with the file it came from and the start of the text, escaped and short: a damaged
    // file holds anything (NULs, line breaks) and none of it may reach the log raw.
    static SaveData? Parse(string json, string? file)
    {
        string where = file == null ? "" : Path.GetFileName(file) + ": ";
        SaveData? d;
        try
        {
            d = JsonSerializer.Deserialize(json, SaveJsonContext.Default.SaveData);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Warning("[Save] parse failed: " + where + Log.Escape(e.Message, 200) + Excerpt(json, file));
            return null;
        }
        if (d == null)
        {
            Log.Warning("[Save] parse failed: " + where + "the save is not an object" + Excerpt(json, file));
            return null;
        }
        Migrate(d);
        return d;
    }

    static string Excerpt(string json, string? file) => file == null ? "" : "; it begins " + Log.Quote(json, 32);

    /// <summary>The record in the file at <paramref name="path"/>; null when it is missing or unreadable.</summary>
    public static SaveData? TryRead(string path) => TryRead(path, out _);

    static SaveData? TryRead(string path, out bool damaged)
    {
        damaged = false;
        if (!Files.Exists(path)) return null;
        damaged = true;
        string text;
        try
        {
            text = Files.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning("[Save] read failed " + path + ": " + Log.Escape(e.Message, 200));
            return null;
        }
        // We never write an empty save, so one is damage (a power cut before the data reached the disk).
        if (text.Length == 0)
        {
            Log.Warning("[Save] parse failed: " + Path.GetFileName(path) + ": the save file is empty");
            return null;
        }
        var d = Parse(text, path);
        damaged = d == null;
        return d;
    }

    /// <summary>Repairs a record in place: every list present, four booster counts, no negative balances.</summary>
    public static void Migrate(SaveData d)
    {
        d.grantedTransactions ??= new();
        d.pendingPurchases ??= new();
        d.pendingRedeems ??= new();
        d.stars ??= new();
        d.seenFruits ??= new();
        d.lessons ??= new();
        d.lessons.RemoveAll(l => l == null);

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

}
