using System.Globalization;
using System.Text;

namespace PeloriSDK;

/// <summary>The small JSON object writer of the bridge (payloads it makes itself, such as the failed "OnInitResult").</summary>
public static class Json
{
    /// <summary>
    /// One JSON object from key/value pairs: keys at even positions, their values after them. Values: null,
    /// strings (escaped), bools as true/false, anything else as its invariant text. No spaces.
    /// </summary>
    public static string Object(params object?[] keyValuePairs)
    {
        ArgumentNullException.ThrowIfNull(keyValuePairs);
        if (keyValuePairs.Length % 2 != 0)
            throw new ArgumentException("keys and values must come in pairs", nameof(keyValuePairs));
        var sb = new StringBuilder("{");
        for (int i = 0; i < keyValuePairs.Length; i += 2)
        {
            if (i > 0) sb.Append(',');
            // Keys are escaped too, so an odd key cannot break the object.
            sb.Append('"').Append(Escape(Convert.ToString(keyValuePairs[i], CultureInfo.InvariantCulture) ?? "")).Append("\":");
            object? value = keyValuePairs[i + 1];
            switch (value)
            {
                case null: sb.Append("null"); break;
                case string s: sb.Append('"').Append(Escape(s)).Append('"'); break;
                case bool b: sb.Append(b ? "true" : "false"); break;
                default: sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// Escapes text for a JSON string: backslash, double quote, line feed and carriage return as their two-character
    /// forms, and the other control characters as \u00XX so the result stays valid JSON.
    /// </summary>
    public static string Escape(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        StringBuilder? sb = null;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            string? rep = c switch
            {
                '\\' => "\\\\",
                '"' => "\\\"",
                '\n' => "\\n",
                '\r' => "\\r",
                < ' ' => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
                _ => null,
            };
            if (rep == null)
            {
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(s.Length + 8).Append(s, 0, i);
            sb.Append(rep);
        }
        return sb?.ToString() ?? s;
    }
}
