using System.Globalization;
using Motra.Platform;

namespace KalomaPomzy.Meta;

/// <summary>
/// Turns reward JSON into reward lists: strictly for the store catalogue, which we write ourselves, and
/// leniently for what the purchase and gift-code servers send, which comes in several shapes. A list made
/// here holds each registered id at most once, in order of first appearance, with amounts from 1 up.
/// </summary>
public static class RewardParser
{
    /// <summary>Lower-case names the lenient reader accepts in place of an item id.</summary>
    public static readonly IReadOnlyDictionary<string, int> Aliases = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["gold"] = ItemIds.Coin,
        ["coin"] = ItemIds.Coin,
        ["coins"] = ItemIds.Coin,
        ["credit"] = ItemIds.Coin,
        ["credits"] = ItemIds.Coin,
        ["hint"] = ItemIds.Hint,
        ["clear"] = ItemIds.Clear,
        ["shuffle"] = ItemIds.Shuffle,
        ["slot"] = ItemIds.Slot,
    };

    // Wrapper members, tested in this order; only the first one present is read.
    static readonly string[] wrappers = ["rewards", "reward", "item_map", "itemMap"];

    const int MaxLenientDepth = 3;

    /// <summary>
    /// The catalogue form: a non-empty object of registered ids (decimal) to amounts. On false,
    /// <paramref name="rewards"/> holds what was read before the fault and is not to be used.
    /// </summary>
    public static bool ParseStrict(object? node, out List<Reward> rewards, out string? error)
    {
        rewards = new List<Reward>();
        error = null;
        if (node is not IDictionary<string, object?> map || map.Count == 0)
        {
            error = "rewards must be a non-empty object";
            return false;
        }
        foreach (var (name, value) in map)
        {
            if (!TryId(name, out int id) || !ItemIds.IsKnown(id))
            {
                error = "unknown item id '" + name + "'";
                return false;
            }
            if (!TryAmount(value, out int amount))
            {
                error = "bad amount for item " + name;
                return false;
            }
            rewards = Merge(rewards, new Reward(id, amount), out error);
            if (error != null) return false;
        }
        return true;
    }

    /// <summary>The server form, from text; never fails, may give an empty list. Skipped entries are logged.</summary>
    public static List<Reward> ParseServer(string? json)
    {
        var list = new List<Reward>();
        if (string.IsNullOrWhiteSpace(json)) return list;
        if (!MiniJson.TryParse(json, out object? root))
        {
            Log.Warning("[Reward] server reward unparsable, skipped");
            return list;
        }
        CollectLenient(root, list, 0);
        return list;
    }

    /// <summary>Reads one node of the server form, <paramref name="depth"/> levels below the whole text.</summary>
    public static void CollectLenient(object? node, List<Reward> into, int depth)
    {
        if (node == null || depth > MaxLenientDepth) return;
        if (node is IList<object?> list)
        {
            foreach (var element in list) CollectLenient(element, into, depth + 1);
            return;
        }
        if (node is not IDictionary<string, object?> map || map.Count == 0) return;

        foreach (string w in wrappers)
        {
            if (map.TryGetValue(w, out object? inner))
            {
                CollectLenient(inner, into, depth + 1);
                return;
            }
        }
        if (map.TryGetValue("items", out object? items))
        {
            if (items is not IList<object?> entries) return;
            foreach (var e in entries)
            {
                if (e is IDictionary<string, object?> entry
                    && entry.TryGetValue("item_id", out object? id)
                    && entry.TryGetValue("item_count", out object? count))
                    AddLenient(IdText(id), count, into);
            }
            return;
        }
        if (map.TryGetValue("item_id", out object? itemId) && map.TryGetValue("item_count", out object? itemCount))
        {
            AddLenient(IdText(itemId), itemCount, into);
            return;
        }
        foreach (var (key, value) in map) AddLenient(key, value, into);
    }

    /// <summary>One entry of the server form; a bad one is skipped with a warning, the list unchanged.</summary>
    public static void AddLenient(string key, object? value, List<Reward> into)
    {
        if (!TryId(key, out int id) && !Aliases.TryGetValue(key.ToLowerInvariant(), out id))
        {
            Log.Warning("[Reward] unregistered reward key skipped: " + key);
            return;
        }
        if (!ItemIds.IsKnown(id) || !TryAmount(value, out int amount))
        {
            Log.Warning("[Reward] invalid reward entry skipped: " + key);
            return;
        }
        var merged = Merge(into, new Reward(id, amount), out string? error);
        if (error != null)
        {
            Log.Warning("[Reward] " + error);
            return;
        }
        into.Clear();
        into.AddRange(merged);
    }

    /// <summary>True for a JSON integer from 1 to 2147483647; doubles, strings and the rest give false and 0.</summary>
    public static bool TryAmount(object? value, out int amount)
    {
        if (value is long l && l >= 1 && l <= int.MaxValue)
        {
            amount = (int)l;
            return true;
        }
        amount = 0;
        return false;
    }

    /// <summary>
    /// A new list with <paramref name="add"/> merged in (summed into an entry of the same id). A sum past the
    /// largest 32-bit value sets <paramref name="error"/> and gives back the input list itself.
    /// </summary>
    public static List<Reward> Merge(List<Reward> list, Reward add, out string? error)
    {
        error = null;
        var copy = new List<Reward>(list);
        int at = copy.FindIndex(r => r.itemId == add.itemId);
        if (at < 0)
        {
            copy.Add(add);
            return copy;
        }
        long sum = (long)copy[at].amount + add.amount;
        if (sum > int.MaxValue)
        {
            error = "reward overflow for item " + add.itemId.ToString(CultureInfo.InvariantCulture);
            return list;
        }
        copy[at] = new Reward(add.itemId, (int)sum);
        return copy;
    }

    // The library reader also takes trailing NULs ("1\0" as 1); only white space may surround the digits.
    static bool TryId(string text, out int id)
    {
        if (text.Length > 0 && text[^1] == '\0')
        {
            id = 0;
            return false;
        }
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out id);
    }

    // An "item_id" as text: integers as digits, strings unchanged, whole doubles without a decimal point.
    static string IdText(object? v) => v switch
    {
        null => "",
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        // "R" turns to exponent form from 1e17 on; a whole number is written out in digits.
        double d => d.ToString(double.IsFinite(d) && Math.Floor(d) == d ? "F0" : "R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        IList<object?> or IDictionary<string, object?> => MiniJson.Serialize(v),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };
}
