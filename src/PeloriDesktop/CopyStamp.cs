using System.Text.Json;
using System.Text.RegularExpressions;

namespace PeloriDesktop;

/// <summary>
/// Which computer wrote a cloud copy travels in the copy itself, as one more member at its end:
/// <c>,"writtenBy":{"name":"…","id":"…"}</c>. It is added on upload and taken off on download, so the game only
/// ever sees its own snapshot text (hashes and compares stay exact); a copy without it (an older one) reads as it is.
/// </summary>
internal static partial class CopyStamp
{
    public const string Member = "writtenBy";

    public static string Add(string snapshot, Computer by)
    {
        string body = snapshot.TrimEnd();
        if (!body.EndsWith('}')) return snapshot;
        string stamp = "\"" + Member + "\":" + Payload.Of(("name", by.Name), ("id", by.Id));
        string inner = body[..^1];
        return inner.TrimEnd().EndsWith('{') ? inner + stamp + "}" : inner + "," + stamp + "}";
    }

    /// <summary>The copy as the game wrote it, and who wrote it (null when the copy does not say).</summary>
    public static (string? Data, Computer? By) Split(string? stored)
    {
        if (stored == null) return (null, null);
        var m = Stamp().Match(stored);
        if (!m.Success) return (stored, null);
        try
        {
            using var doc = JsonDocument.Parse(m.Groups["stamp"].Value);
            var root = doc.RootElement;
            string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "";
            string id = root.TryGetProperty("id", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString() ?? "" : "";
            string data = stored[..m.Index] + "}";
            // Written elsewhere: shown only after the same cleaning as this computer's own name.
            return (data, new Computer(Computer.Clean(name), id.Length >= 4 ? id : "????"));
        }
        catch (JsonException)
        {
            return (stored, null);
        }
    }

    [GeneratedRegex("""(?:(?<comma>,)|(?<=\{))"writtenBy":(?<stamp>\{[^{}]*\})\}\s*$""")]
    private static partial Regex Stamp();
}
