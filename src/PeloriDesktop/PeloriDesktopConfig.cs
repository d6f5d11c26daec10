/*
 * Turns the JSON configuration text into an object whose properties nothing outside it can set.
 * Parse checks one setting after another and throws FormatException at the first one it refuses,
 * so a caller gets either a complete configuration or none. The small typed readers at the end
 * share one rule: a missing or null key gives null, which the caller turns into a default or an
 * error, while a value of the wrong type throws. Faults are the exception to checking up front:
 * Parse only makes sure they form an object, and ApplyFaults reads and checks the single switches
 * when it is called.
 */
using System.Text.Json;
using PeloriServices;

namespace PeloriDesktop;

/// <summary>
/// The platform side's configuration, read from the text the game hands over unread
/// ("config/pelorisdk_direct_config.json"). A malformed text raises <see cref="FormatException"/>, which the
/// facade reports as a failed initialisation.
/// </summary>
public sealed class PeloriDesktopConfig
{
    /// <summary>
    /// Serves twice: as the property's initial value and as Parse's fallback when the key is
    /// missing or null.
    /// </summary>
    public const int DefaultCloudDebounceMs = 2000;

    public string ProjectId { get; private init; } = "";

    /// <summary>The services' address; empty for the embedded services in the data folder.</summary>
    public string ServicesUrl { get; private init; } = "";

    /// <summary>How long <c>markCloudDirty</c> waits for more changes before it uploads.</summary>
    public int CloudDebounceMs { get; private init; } = DefaultCloudDebounceMs;

    /// <summary>
    /// The desktop build has no legal-documents screen of its own: with this set, bootstrap records the
    /// acceptance; without it the bootstrap waits for <c>acceptLegalDocuments</c>.
    /// </summary>
    public bool AutoAcceptTerms { get; private init; } = true;

    /// <summary>The seed catalogue of the embedded services, as JSON text; null when none.</summary>
    public string? CatalogJson { get; private init; }

    /// <summary>The name the cloud copies of this computer carry; empty for the machine's own name.</summary>
    public string ComputerName { get; private init; } = "";

    /// <summary>
    /// Kept in the order of the configuration's array; a code listed twice stays in twice, as Parse
    /// does not compare them.
    /// </summary>
    public IReadOnlyList<SeedGiftCode> GiftCodes { get; private init; } = [];

    /// <summary>
    /// Null when the configuration names none. The switches inside are still unchecked here, so a
    /// bad one shows up only in ApplyFaults.
    /// </summary>
    public JsonElement? Faults { get; private init; }

    public sealed record SeedGiftCode(GiftCodeTerms Terms, bool Closed);

    /// <summary>
    /// Keys it does not know are ignored, so a misspelt optional key silently leaves its default in
    /// force.
    /// </summary>
    public static PeloriDesktopConfig Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new FormatException("configuration is empty");
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, which plain JSON forbids, so a
            // hand-edited text still loads.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException("configuration is not JSON: " + e.Message);
        }
        // The document is disposed at the end of this block, so whatever the result keeps must be
        // a string or a clone, never an element of it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("configuration must be a JSON object");
            string projectId = String(root, "projectId") ?? throw new FormatException("projectId is required");
            // Trimming serves the test only: a blank id is refused, but an accepted one is stored
            // with its spaces.
            if (projectId.Trim().Length == 0) throw new FormatException("projectId is required");
            string url = (String(root, "servicesUrl") ?? "").Trim();
            // An empty address skips the check, since it selects the embedded services; a relative
            // path or an ftp address is refused.
            if (url.Length > 0 && !(Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
                throw new FormatException("servicesUrl must be an http or https address");
            // Only a missing or null key takes the default: a configured 0 stays 0 and passes the
            // range check below, whose upper end is ten minutes.
            int debounce = Int(root, "cloudDebounceMs") ?? DefaultCloudDebounceMs;
            if (debounce < 0 || debounce > 600_000) throw new FormatException("cloudDebounceMs must be 0 to 600000");
            string? catalog = null;
            if (root.TryGetProperty("catalog", out var c) && c.ValueKind != JsonValueKind.Null)
            {
                if (c.ValueKind != JsonValueKind.Object) throw new FormatException("catalog must be an object");
                catalog = c.GetRawText();
            }
            var codes = new List<SeedGiftCode>();
            if (root.TryGetProperty("giftCodes", out var g) && g.ValueKind != JsonValueKind.Null)
            {
                if (g.ValueKind != JsonValueKind.Array) throw new FormatException("giftCodes must be an array");
                int i = 0;
                foreach (var e in g.EnumerateArray())
                {
                    codes.Add(GiftCode(e, i));
                    i++;
                }
            }
            JsonElement? faults = null;
            if (root.TryGetProperty("faults", out var f) && f.ValueKind != JsonValueKind.Null)
            {
                if (f.ValueKind != JsonValueKind.Object) throw new FormatException("faults must be an object");
                // The clone has its own memory; without it, reading Faults after the document is
                // disposed would throw ObjectDisposedException.
                faults = f.Clone();
            }
            return new PeloriDesktopConfig
            {
                ProjectId = projectId,
                ServicesUrl = url,
                CloudDebounceMs = debounce,
                AutoAcceptTerms = Bool(root, "autoAcceptTerms") ?? true,
                ComputerName = String(root, "computerName") ?? "",
                CatalogJson = catalog,
                GiftCodes = codes,
                Faults = faults,
            };
        }
    }

    /// <summary>Sets the configured faults on <paramref name="faults"/>; switches not named are left as they are.</summary>
    public void ApplyFaults(PeloriDesktopFaults faults)
    {
        // The switches are set one after another, so an exception from a later one leaves the
        // earlier ones already changed.
        if (Faults is not { } f) return;
        if (Int(f, "latencyMs") is { } latency) faults.LatencyMs = latency;
        if (Bool(f, "offline") is { } offline) faults.Offline = offline;
        if (Bool(f, "failInitialization") is { } fail) faults.FailInitialization = fail;
        if (Int(f, "serverErrorStatus") is { } status)
        {
            // 0 and 503 pass, 200 and 600 are refused.
            if (status != 0 && (status < 400 || status > 599)) throw new FormatException("faults.serverErrorStatus must be 0 or 400 to 599");
            faults.ServerErrorStatus = status;
        }
        // More lenient than the other switches: a value that is not an array is skipped and items
        // that are not strings are dropped, without an exception. An empty array does replace the
        // current list.
        if (f.TryGetProperty("serverErrorOn", out var on) && on.ValueKind == JsonValueKind.Array)
            faults.ServerErrorOn = on.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToArray();
        if (String(f, "blockBootstrap") is { } block) faults.BlockBootstrap = block;
        if (Int(f, "stallMainLoopMs") is { } stall) faults.StallMainLoopMs = stall;
    }

    /// <summary>
    /// The index only serves the messages: a third entry without a code reports "giftCodes[2].code
    /// is required".
    /// </summary>
    static SeedGiftCode GiftCode(JsonElement e, int i)
    {
        string where = $"giftCodes[{i}]";
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException(where + " must be an object");
        string code = (String(e, "code") ?? "").Trim();
        // The length is measured after trimming, and the trimmed code is the one stored.
        if (code.Length == 0 || code.Length > PeloriLimits.GiftCode) throw new FormatException(where + ".code is required (at most 128 characters)");
        if (!e.TryGetProperty("reward", out var reward) || reward.ValueKind != JsonValueKind.Object)
            throw new FormatException(where + ".reward must be an object");
        // For perAccountLimit a missing key and a null differ: missing gives 1, an explicit null
        // stays null, and 3 gives 3. The other two numbers are null in both cases.
        return new SeedGiftCode(
            new GiftCodeTerms(code, reward.GetRawText(),
                Long(e, "expiresAtMs"),
                e.TryGetProperty("perAccountLimit", out _) ? Int(e, "perAccountLimit") : 1,
                Int(e, "totalLimit")),
            Bool(e, "closed") ?? false);
    }

    /// <summary>
    /// An empty string comes back as it is, not as null, so callers that need content test the
    /// length themselves.
    /// </summary>
    static string? String(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new FormatException(name + " must be a string");
        return v.GetString();
    }

    static bool? Bool(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException(name + " must be true or false");
        return v.GetBoolean();
    }

    /// <summary>
    /// A fraction such as 2.5, or a number beyond 32 bits such as 3000000000, throws instead of
    /// being rounded or cut.
    /// </summary>
    static int? Int(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw new FormatException(name + " must be a whole number");
        return n;
    }

    /// <summary>
    /// Follows Int's rules with the 64-bit range, so 3000000000 is accepted here.
    /// </summary>
    static long? Long(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n)) throw new FormatException(name + " must be a whole number");
        return n;
    }
}
