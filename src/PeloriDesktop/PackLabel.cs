using System.Globalization;
using System.Text.Json;

namespace PeloriDesktop;

/// <summary>What a coin pack gives, as the payment sheet names it: "1,000 coins", "1,800 coins + 2 boosters", or with
/// the host's item names "1,800 coins + Hint x2".</summary>
internal static class PackLabel
{
    public const int CoinItem = 1;

    /// <summary>The label from the order's reward text (item id to amount); the product id when it names no coins.</summary>
    public static string Of(string productId, string? rewardJson)
    {
        long coins = 0, others = 0;
        var items = new List<(int Id, long Amount)>();
        try
        {
            using var doc = JsonDocument.Parse(rewardJson ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return productId;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!p.Value.TryGetInt64(out long amount) || amount <= 0) continue;
                if (p.Name == CoinItem.ToString(CultureInfo.InvariantCulture)) coins += amount;
                else
                {
                    others += amount;
                    if (int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int id)) items.Add((id, amount));
                }
            }
        }
        catch (JsonException)
        {
            return productId;
        }
        if (coins == 0) return productId;
        string label = coins.ToString("N0", CultureInfo.InvariantCulture) + " coins";
        if (others == 0) return label;
        // Named one by one when the host names every item, as its shop does; else counted.
        var names = items.Select(i => OverlayKit.Style.ItemName(i.Id) is { Length: > 0 } n ? n + " x" + i.Amount.ToString("N0", CultureInfo.InvariantCulture) : null).ToList();
        if (names.Count > 0 && items.Sum(i => i.Amount) == others && names.All(n => n != null)) return label + " + " + string.Join(" + ", names);
        return label + " + " + others.ToString("N0", CultureInfo.InvariantCulture) + (others == 1 ? " booster" : " boosters");
    }
}
