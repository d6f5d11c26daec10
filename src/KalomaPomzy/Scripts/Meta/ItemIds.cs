using System.Collections.ObjectModel;

namespace KalomaPomzy.Meta;

/// <summary>The registry of item ids: coins and the four boosters (booster slot s is id 100 + s).</summary>
public static class ItemIds
{
    public const int Coin = 1;
    public const int Hint = 100;
    public const int Clear = 101;
    public const int Shuffle = 102;
    public const int Slot = 103;

    public enum Kind { Currency = 0, Consumable = 1 }

    public enum Store { Wallet = 0, Inventory = 1 }

    /// <summary>One item: <c>caption</c> is the short name on the game screen's item button.</summary>
    public sealed record Entry(int id, Kind kind, string name, string icon, Store grantTo, bool displayable, bool permission, string caption);

    public static readonly IReadOnlyList<Entry> Table = new ReadOnlyCollection<Entry>(
    [
        new(Coin, Kind.Currency, "Coins", "Coin", Store.Wallet, true, false, "Coins"),
        new(Hint, Kind.Consumable, "Hint", "Hint", Store.Inventory, true, false, "Hint"),
        new(Clear, Kind.Consumable, "Clear", "Clear", Store.Inventory, true, false, "Clear"),
        new(Shuffle, Kind.Consumable, "Shuffle", "Shuffle", Store.Inventory, true, false, "Shuffle"),
        new(Slot, Kind.Consumable, "Extra Slot", "Slot", Store.Inventory, true, false, "+Slot"),
    ]);

    static readonly Dictionary<int, Entry> byId = Table.ToDictionary(e => e.id);

    /// <summary>The booster slot of an id (0 to 3), or -1.</summary>
    public static int ItemSlot(int id)
    {
        // For example, 102 gives 2, while 104 gives 4 and coin gives -99, so both return -1.
        int s = id - Hint;
        return s is >= 0 and <= 3 ? s : -1;
    }

    /// <summary>
    /// The slot is not range-checked: 4 gives 104, which IsKnown rejects.
    /// </summary>
    public static int FromSlot(int slot) => slot + Hint;

    /// <summary>The booster of item slot <paramref name="slot"/> (0 to 3).</summary>
    public static Entry OfSlot(int slot) => Find(FromSlot(slot)) ?? throw new ArgumentOutOfRangeException(nameof(slot));

    public static Entry? Find(int id)
    {
        return byId.GetValueOrDefault(id);
    }

    public static bool IsKnown(int id) => Find(id) != null;

    public static string DisplayName(int id) =>
        Find(id)?.name ?? "Item " + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
