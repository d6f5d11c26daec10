using System.Globalization;
using System.Text;
using KalomaPomzy.Meta;
using Motra.Platform;

namespace KalomaPomzy.Sdk;

/// <summary>
/// What each granted purchase and gift code gave, by the key the save records it under, in a file beside the save
/// ("kalomapomzy_grants.json", the newest 500). The cloud copy carries the entries of its own keys, so when two
/// computers' copies meet, a grant recorded in only one of them can be applied to the one kept, once. Main thread.
/// </summary>
public static class GrantLog
{
    public const string FileName = "kalomapomzy_grants.json";
    public const int MaxEntries = 500;

    sealed class State
    {
        public List<(string Key, List<Reward> Rewards)>? entries;
        public string? loadedFrom;
    }

    static string PathOf => Path.Combine(AppPaths.DataFolder, FileName);

    // Read once per data folder (a test may move the folder within its run).
    static List<(string Key, List<Reward> Rewards)> Entries
    {
        get
        {
            var s = AppScope.Current.Get<State>();
            if (s.entries == null || s.loadedFrom != PathOf)
            {
                s.loadedFrom = PathOf;
                s.entries = Load();
            }
            return s.entries;
        }
    }

    /// <summary>Notes what <paramref name="key"/> gave; a write that fails is logged (that grant then cannot be merged).</summary>
    public static void Record(string key, IReadOnlyList<Reward> rewards)
    {
        if (string.IsNullOrEmpty(key) || Entries.Exists(e => e.Key == key)) return;
        Entries.Add((key, rewards.ToList()));
        Write();
    }

    public static bool TryGet(string key, out IReadOnlyList<Reward> rewards)
    {
        foreach (var e in Entries)
            if (e.Key == key)
            {
                rewards = e.Rewards;
                return true;
            }
        rewards = [];
        return false;
    }

    /// <summary>The entries of <paramref name="keys"/>, as the cloud envelope's "grants" member; null when none.</summary>
    public static string? ToJson(IEnumerable<string> keys)
    {
        var wanted = new HashSet<string>(keys, StringComparer.Ordinal);
        var list = new List<object?>();
        foreach (var e in Entries)
        {
            if (!wanted.Contains(e.Key)) continue;
            var rewards = new List<object?>();
            foreach (var r in e.Rewards) rewards.Add(new MiniJson.Map { ["itemId"] = (long)r.itemId, ["amount"] = (long)r.amount });
            list.Add(new MiniJson.Map { ["key"] = e.Key, ["rewards"] = rewards });
        }
        return list.Count == 0 ? null : MiniJson.Serialize(list);
    }

    /// <summary>Learns the entries another copy carries (its "grants" member), keeping those already known.</summary>
    public static void Learn(object? grants)
    {
        bool added = false;
        foreach (var (key, rewards) in Parse(grants))
            if (!Entries.Exists(e => e.Key == key))
            {
                Entries.Add((key, rewards));
                added = true;
            }
        if (added) Write();
    }

    static IEnumerable<(string Key, List<Reward> Rewards)> Parse(object? grants)
    {
        if (grants is not List<object?> list) yield break;
        foreach (var item in list)
        {
            if (item is not IDictionary<string, object?> m || Get(m, "key") is not string { Length: > 0 } key) continue;
            if (Get(m, "rewards") is not List<object?> rs) continue;
            var rewards = new List<Reward>();
            foreach (var r in rs)
                if (r is IDictionary<string, object?> rm && Get(rm, "itemId") is long id && Get(rm, "amount") is long amount
                    && id is > 0 and <= int.MaxValue && amount is > 0 and <= int.MaxValue)
                    rewards.Add(new Reward((int)id, (int)amount));
            yield return (key, rewards);
        }
    }

    static List<(string Key, List<Reward> Rewards)> Load()
    {
        try
        {
            if (!Files.Exists(PathOf)) return new();
            var list = Parse(MiniJson.Parse(Files.ReadAllText(PathOf)) is IDictionary<string, object?> root ? Get(root, "grants") : null).ToList();
            return list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warning("[Cloud] grant log unreadable, started again: " + Log.Escape(e.Message, 160));
            return new();
        }
    }

    static void Write()
    {
        var list = Entries;
        if (list.Count > MaxEntries) list.RemoveRange(0, list.Count - MaxEntries);
        try
        {
            AppPaths.EnsureDataFolder();
            string json = "{\"grants\":" + (ToJson(list.Select(e => e.Key)) ?? "[]") + "}";
            SaveFiles.WriteAtomic(PathOf, json, PathOf + ".tmp", null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Cloud] grant log not written: " + Log.Escape(e.Message, 160));
        }
    }

    /// <summary>Adds <paramref name="rewards"/> to a save record that is not live (capped at the largest balance).</summary>
    public static void AddTo(SaveData save, IReadOnlyList<Reward> rewards)
    {
        foreach (var r in rewards)
        {
            if (r.itemId == ItemIds.Coin) save.coins = (int)Math.Min(int.MaxValue, (long)save.coins + r.amount);
            else if (ItemIds.ItemSlot(r.itemId) is int slot and >= 0 && slot < save.items.Length)
                save.items[slot] = (int)Math.Min(int.MaxValue, (long)save.items[slot] + r.amount);
        }
    }

    static object? Get(IDictionary<string, object?> map, string key) => map.TryGetValue(key, out var v) ? v : null;
}
