using Motra.Platform;

namespace KalomaPomzy.Meta;

/// <summary>
/// The only way to read and change balances. Coins are <see cref="SaveData.coins"/>, boosters
/// <see cref="SaveData.items"/>; other ids have no balance. Every change is saved, then announced.
/// </summary>
public static class Inventory
{
    /// <summary>After a change was written and its save attempted.</summary>
    public static event Action<ItemChange>? Changed { add => S.changed += value; remove => S.changed -= value; }

    sealed class State
    {
        public Action<ItemChange>? changed;
    }

    static State S => AppScope.Current.Get<State>();

    public static int Get(int itemId) => Read(SaveManager.Data, itemId);

    static int Read(SaveData d, int itemId)
    {
        if (itemId == ItemIds.Coin) return d.coins;
        int slot = ItemIds.ItemSlot(itemId);
        return slot >= 0 ? d.items[slot] : 0;
    }

    /// <summary>Stores a balance without saving or announcing; ids without a balance are ignored.</summary>
    public static void Write(SaveData d, int itemId, int value)
    {
        if (itemId == ItemIds.Coin)
        {
            d.coins = value;
            return;
        }
        int slot = ItemIds.ItemSlot(itemId);
        if (slot >= 0) d.items[slot] = value;
    }

    public static void Set(int itemId, int value, string source)
    {
        int old = Get(itemId);
        Write(SaveManager.Data, itemId, value);
        SaveManager.Save(source);
        S.changed?.Invoke(new ItemChange(itemId, old, value, source));
    }

    /// <summary>Adds to a registered balance, saturating at the largest 32-bit value.</summary>
    public static bool Add(int itemId, int amount, string source)
    {
        if (amount <= 0 || !ItemIds.IsKnown(itemId)) return false;
        long sum = (long)Get(itemId) + amount;
        Set(itemId, (int)Math.Min(sum, int.MaxValue), source);
        return true;
    }

    public static bool TrySpend(int itemId, int amount, string source)
    {
        if (amount <= 0) return false;
        int have = Get(itemId);
        if (have < amount) return false;
        Set(itemId, have - amount, source);
        return true;
    }

    /// <summary>
    /// Applies a whole list of rewards in one save, or none of it: an unknown id, an amount below 1 or a
    /// total past the largest 32-bit value rejects the list before anything changes.
    /// <paramref name="alsoInSameSave"/> makes the caller's own changes part of the same write.
    /// </summary>
    public static bool Grant(IReadOnlyList<Reward> rewards, string source, Action<SaveData>? alsoInSameSave = null)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        var d = SaveManager.Data;
        // Ids in order of first occurrence, with their balance before and their running total.
        var ids = new List<int>(rewards.Count);
        var olds = new List<int>(rewards.Count);
        foreach (var r in rewards)
        {
            if (!ItemIds.IsKnown(r.itemId) || r.amount <= 0) return false;
            if (!ids.Contains(r.itemId))
            {
                ids.Add(r.itemId);
                olds.Add(Read(d, r.itemId));
            }
        }
        var totals = new long[ids.Count];
        for (int k = 0; k < ids.Count; k++) totals[k] = olds[k];
        foreach (var r in rewards)
        {
            int k = ids.IndexOf(r.itemId);
            totals[k] += r.amount;
            if (totals[k] > int.MaxValue) return false;
        }

        for (int k = 0; k < ids.Count; k++) Write(d, ids[k], (int)totals[k]);
        alsoInSameSave?.Invoke(d);
        SaveManager.Save(source);
        var changed = S.changed;
        if (changed != null)
            for (int k = 0; k < ids.Count; k++) changed(new ItemChange(ids[k], olds[k], (int)totals[k], source));
        return true;
    }
}
