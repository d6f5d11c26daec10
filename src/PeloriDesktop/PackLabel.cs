using System.Globalization;
using System.Text.Json;

namespace PeloriDesktop;

/// <summary>What a coin pack gives, as the payment sheet names it: "1,000 coins", "1,800 coins + 2 boosters".</summary>
internal static class PackLabel
{
    public const int CoinItem = 1;

    /// <summary>The label from the order's reward text (item id to amount); the product id when it names no coins.</summary>
    public static string Of(string productId, string? rewardJson)
    {
        long coins = 0, others = 0;
        try
        {
            using var doc = JsonDocument.Parse(rewardJson ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return productId;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!p.Value.TryGetInt64(out long amount) || amount <= 0) continue;
                if (p.Name == CoinItem.ToString(CultureInfo.InvariantCulture)) coins += amount;
                else others += amount;
            }
        }
        catch (JsonException)
        {
            return productId;
        }
        if (coins == 0) return productId;
        string label = coins.ToString("N0", CultureInfo.InvariantCulture) + " coins";
        if (others > 0) label += " + " + others.ToString("N0", CultureInfo.InvariantCulture) + (others == 1 ? " booster" : " boosters");
        return label;
    }
}
