/*
 * Parses a catalogue's JSON text into its revision and product list, stopping at the first fault.
 * PeloriEmbeddedApi.SetCatalog calls Read before it touches the store, so a refused catalogue
 * changes nothing there. Faults of form are raised through Bad as BadRequest, while too many
 * products or too long an id give PayloadTooLarge. Properties it does not look for are ignored.
 */
using System.Text.Json;

namespace PeloriServices;

/// <summary>
/// Reads just enough of a catalogue text to sell from it: the revision and each product's id, price text
/// and reward text. What the rewards mean is the game's business; the text is kept exactly.
/// </summary>
internal static class CatalogText
{
    public static (long Revision, List<CatalogProduct> Products) Read(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw Bad("catalogue is not valid JSON: " + e.Message);
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Bad("catalogue root must be an object");
            // The kind is tested first because TryGetInt64 throws on anything but a number. 1.5
            // fails TryGetInt64; 2147483648 fits a long but is refused by the upper bound.
            if (!root.TryGetProperty("revision", out var rev) || rev.ValueKind != JsonValueKind.Number
                || !rev.TryGetInt64(out long revision) || revision < 0 || revision > int.MaxValue)
                throw Bad("revision must be an integer in 0..2147483647");
            // An empty array passes and gives a catalogue with nothing to sell; a missing one is
            // refused.
            if (!root.TryGetProperty("iap", out var iap) || iap.ValueKind != JsonValueKind.Array)
                throw Bad("iap must be an array");
            if (iap.GetArrayLength() > PeloriLimits.CatalogProducts)
                throw new PeloriServiceException(PeloriErrorCodes.PayloadTooLarge,
                    $"catalogue holds more than {PeloriLimits.CatalogProducts} products");
            var products = new List<CatalogProduct>();
            // Ordinal comparison makes ids case-sensitive: "gem" and "Gem" are two products.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int i = 0;
            foreach (JsonElement entry in iap.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object)
                    throw Bad($"iap[{i}] must be an object");
                // A missing id and one of another type, such as the number 12, both become an
                // empty string, so the next check refuses them alike.
                string id = entry.TryGetProperty("productId", out var pid) && pid.ValueKind == JsonValueKind.String
                    ? pid.GetString()! : "";
                if (string.IsNullOrWhiteSpace(id))
                    throw Bad($"iap[{i}].productId is required");
                if (id.Length > PeloriLimits.ProductId)
                    throw new PeloriServiceException(PeloriErrorCodes.PayloadTooLarge,
                        $"iap[{i}].productId is longer than {PeloriLimits.ProductId} characters");
                if (!seen.Add(id))
                    throw Bad("duplicate productId " + id);
                // The price stays text: its length is checked, but it is not parsed as a number.
                string price = entry.TryGetProperty("priceUsd", out var pr) && pr.ValueKind == JsonValueKind.String
                    ? pr.GetString()! : "";
                if (price.Length == 0 || price.Length > PeloriLimits.PriceUsd)
                    throw Bad($"iap[{i}].priceUsd must be a string of 1 to {PeloriLimits.PriceUsd} characters");
                if (!entry.TryGetProperty("rewards", out var rewards) || rewards.ValueKind != JsonValueKind.Object)
                    throw Bad($"iap[{i}].rewards must be an object");
                // GetRawText copies the reward exactly as written, spacing included, into a string
                // that outlives the disposed document.
                products.Add(new CatalogProduct(id, price, rewards.GetRawText()));
                i++;
            }
            return (revision, products);
        }
    }

    private static PeloriServiceException Bad(string message) => new(PeloriErrorCodes.BadRequest, message);
}
