/*
 * Formats one gift code or order as a single line of tab-separated fields, with words such as
 * "unlimited", "never" or "-" standing in for null values.
 */
using System.Globalization;

namespace PeloriServices.Server;

/// <summary>One line per gift code or order for the operator commands.</summary>
internal static class OperatorText
{
    public static string Code(GiftCodeInfo c) => string.Join('\t',
        c.Code,
        "uses=" + c.Uses + "/" + (c.TotalLimit?.ToString(CultureInfo.InvariantCulture) ?? "unlimited"),
        "perAccount=" + (c.PerAccountLimit?.ToString(CultureInfo.InvariantCulture) ?? "unlimited"),
        "expires=" + (c.ExpiresAtMs is long e ? Iso(e) : "never"),
        c.Closed ? "closed" : "open",
        "reward=" + c.RewardJson);

    public static string Order(OrderInfo o) => string.Join('\t',
        o.OrderId, o.State, "account=" + o.AccountId, "product=" + o.ProductId, "price=" + o.PriceUsd,
        "client=" + o.ClientPurchaseId, "transaction=" + (o.TransactionKey ?? "-"), "created=" + Iso(o.CreatedAtMs));

    /// <summary>
    /// The value is UTC, so the literal Z holds true. Fractions of a second are cut, not rounded:
    /// 1999 gives 1970-01-01T00:00:01Z.
    /// </summary>
    private static string Iso(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
