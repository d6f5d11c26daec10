using System.Globalization;
using KalomaPomzy.Meta;

namespace KalomaPomzy.Store;

/// <summary>
/// The coin packs on sale, parsed strictly from catalogue JSON: any fault rejects the whole catalogue, so a
/// half-read list never reaches the shop or a receipt.
/// </summary>
public sealed class StoreCatalog
{
    /// <summary>What a catalogue's "revision" must look like: remote and cached ones carry it, the packaged one must not.</summary>
    public enum Revision
    {
        Required = 0,
        Forbidden = 1,
    }

    /// <summary>One coin pack: the id handed to the payment, its price text and what one purchase grants.</summary>
    public sealed class Product
    {
        public string productId = "";
        public string priceUsd = "";
        public List<Reward> rewards = new();

        public string PriceLabel => "$" + priceUsd;

        /// <summary>The coins of the first coin reward; 0 when the pack holds none.</summary>
        public int Coins
        {
            get
            {
                foreach (var r in rewards)
                    if (r.itemId == ItemIds.Coin) return r.amount;
                return 0;
            }
        }
    }

    public long revision;
    public List<Product> iap = new();

    /// <summary>The exact text this catalogue was read from.</summary>
    public string SourceJson { get; private set; } = "";

    const string EmptyJson = "{\"iap\":[]}";

    /// <summary>A new catalogue with nothing on sale.</summary>
    public static StoreCatalog Empty => new() { SourceJson = EmptyJson };

    public Product? Find(string? productId)
    {
        foreach (var p in iap)
            if (string.Equals(p.productId, productId, StringComparison.Ordinal)) return p;
        return null;
    }

    public static bool TryParse(string? json, Revision revisionRule, out StoreCatalog? catalog, out string? error)
    {
        object? root;
        try
        {
            root = MiniJson.Parse(json!);
        }
        catch (FormatException e)
        {
            catalog = null;
            error = "invalid json: " + e.Message;
            return false;
        }
        return TryParse(root, json!, revisionRule, out catalog, out error);
    }

    public static bool TryParse(object? rootObj, string sourceJson, Revision revisionRule, out StoreCatalog? catalog, out string? error)
    {
        catalog = null;
        error = Read(rootObj, sourceJson, revisionRule, out var parsed);
        if (error != null) return false;
        catalog = parsed;
        return true;
    }

    static string? Read(object? rootObj, string sourceJson, Revision rule, out StoreCatalog? catalog)
    {
        catalog = null;
        if (rootObj is not IDictionary<string, object?> root) return "root must be an object";
        var c = new StoreCatalog { SourceJson = sourceJson };

        if (rule == Revision.Required)
        {
            if (!root.TryGetValue("revision", out object? rev) || rev is not long r || r < 0 || r > int.MaxValue)
                return "revision must be an integer in 0..2147483647";
            c.revision = r;
        }
        else if (root.ContainsKey("revision"))
        {
            return "revision is not allowed in the local fallback";
        }

        if (!root.TryGetValue("iap", out object? iapNode) || iapNode is not IList<object?> entries)
            return "iap must be an array";

        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < entries.Count; i++)
        {
            string at = "iap[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            if (entries[i] is not IDictionary<string, object?> entry) return at + " must be an object";
            if (!entry.TryGetValue("productId", out object? idNode) || idNode is not string id || string.IsNullOrWhiteSpace(id))
                return at + ".productId is required";
            if (!seen.Add(id)) return "duplicate productId " + id;
            if (!entry.TryGetValue("priceUsd", out object? priceNode) || priceNode is not string price || !IsPositiveDecimal(price))
                return at + ".priceUsd must be a positive decimal string";
            if (!entry.TryGetValue("rewards", out object? rewardsNode) || rewardsNode == null)
                return at + ".rewards: missing";
            if (!RewardParser.ParseStrict(rewardsNode, out var rewards, out _))
                return at + ".rewards: invalid";
            c.iap.Add(new Product { productId = id, priceUsd = price, rewards = rewards });
        }
        catalog = c;
        return null;
    }

    /// <summary>
    /// ASCII digits with at most one decimal point and at least one digit, above zero. No sign, spaces,
    /// separators or exponent: the text is shown as the price, so it must read the same everywhere.
    /// </summary>
    public static bool IsPositiveDecimal(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        bool point = false, digit = false, nonZero = false;
        foreach (char ch in text)
        {
            if (ch == '.')
            {
                if (point) return false;
                point = true;
            }
            else if (ch >= '0' && ch <= '9')
            {
                digit = true;
                if (ch != '0') nonZero = true;
            }
            else
            {
                return false;
            }
        }
        return digit && nonZero;
    }
}
