using System.Globalization;

namespace PeloriServices.Server;

/// <summary>One line per gift code or order for the operator commands; what players typed is escaped.</summary>
internal static class OperatorText
{
    public static string Code(GiftCodeInfo c) => string.Join('\t',
        Clean(c.Code),
        "uses=" + c.Uses + "/" + (c.TotalLimit?.ToString(CultureInfo.InvariantCulture) ?? "unlimited"),
        "perAccount=" + (c.PerAccountLimit?.ToString(CultureInfo.InvariantCulture) ?? "unlimited"),
        "expires=" + (c.ExpiresAtMs is long e ? Iso(e) : "never"),
        c.Closed ? "closed" : "open",
        "reward=" + Clean(c.RewardJson));

    public static string Order(OrderInfo o) => string.Join('\t',
        Clean(o.OrderId), o.State, "account=" + Clean(o.AccountId), "product=" + Clean(o.ProductId),
        "price=" + Clean(o.PriceUsd), "client=" + Clean(o.ClientPurchaseId), "transaction=" + (o.TransactionKey ?? "-"), "created=" + Iso(o.CreatedAtMs));

    /// <summary>
    /// Text a player chose, made safe for one line of a terminal: control characters (newlines, escapes)
    /// and invisible format characters are shown as \uXXXX, and a backslash as two.
    /// </summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var b = new System.Text.StringBuilder(text.Length);
        foreach (char ch in text)
        {
            var cat = char.GetUnicodeCategory(ch);
            if (ch == '\\')
                b.Append("\\\\");
            else if (char.IsControl(ch) || cat is UnicodeCategory.Format or UnicodeCategory.LineSeparator
                         or UnicodeCategory.ParagraphSeparator)
                b.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
            else
                b.Append(ch);
        }
        return b.ToString();
    }

    /// <summary>Listings as JSON: the wire's member names, indented for reading.</summary>
    public static readonly System.Text.Json.JsonSerializerOptions JsonOptions = new(PeloriWire.Options)
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Default,
    };

    /// <summary>
    /// The value is UTC, so the literal Z holds true. Fractions of a second are cut, not rounded:
    /// 1999 gives 1970-01-01T00:00:01Z.
    /// </summary>
    private static string Iso(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
