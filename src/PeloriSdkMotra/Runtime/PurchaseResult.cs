using System.Text.Json;

namespace PeloriSDK;

/// <summary>The purchase record of a "PurchaseVerified" or "ServerGrantResult" payload.</summary>
public sealed record PurchaseResult
{
    public string TransactionKey { get; init; } = "";
    public string Source { get; init; } = "purchase";
    public string AuthorityMode { get; init; } = "";
    public string ProductId { get; init; } = "";
    public string? RewardJson { get; init; }
    public string? GrantId { get; init; }

    /// <summary>The "projection" value as its JSON text, whatever kind of value it is.</summary>
    public string? ProjectionJson { get; init; }

    /// <summary>
    /// Reads a purchase payload. Fields count only as JSON strings (anything else takes the default); a payload
    /// that is not an object gives every default. Text that is not JSON raises a <see cref="FormatException"/>.
    /// </summary>
    public static PurchaseResult Parse(string payloadJson)
    {
        ArgumentNullException.ThrowIfNull(payloadJson);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(payloadJson);
        }
        catch (JsonException e)
        {
            throw new FormatException("purchase payload is not JSON: " + e.Message, e);
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return new PurchaseResult();
            return new PurchaseResult
            {
                TransactionKey = Text(root, "transactionKey") ?? "",
                Source = Text(root, "source") ?? "purchase",
                AuthorityMode = Text(root, "authorityMode") ?? "",
                ProductId = Text(root, "productId") ?? "",
                RewardJson = Text(root, "rewardJson"),
                GrantId = Text(root, "grantId"),
                ProjectionJson = root.TryGetProperty("projection", out var p) ? p.GetRawText() : null,
            };
        }
    }

    static string? Text(JsonElement obj, string name)
        => obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
