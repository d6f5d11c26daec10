using System.Globalization;
using System.Text;

namespace KalomaPomzy.Meta;

/// <summary>
/// The game's own reader and writer for loosely typed JSON (rewards, catalogue, payloads, the cloud envelope).
/// Values are plain objects: null, <see cref="bool"/>, <see cref="long"/>, <see cref="double"/>,
/// <see cref="string"/>, <c>List&lt;object?&gt;</c> and <see cref="Map"/> (insertion order; a repeated key
/// replaces the value in its first position). Readers test for <c>IDictionary&lt;string, object?&gt;</c> or <see cref="Map"/>.
/// Every problem in the text is a <see cref="FormatException"/> whose message names the position.
/// </summary>
public static partial class MiniJson
{
    /// <summary>
    /// Deepest nesting of arrays and objects that is read. Text from a server can nest arbitrarily, and a
    /// stack overflow ends the process without a chance to catch it.
    /// </summary>
    public const int MaxDepth = 512;

    // Shared boxes for the values that come up all the time; boxes are immutable, so sharing is safe.
    static readonly object boxedTrue = true;
    static readonly object boxedFalse = false;
    const int SmallMin = -128, SmallMax = 1023;
    static readonly object[] smallInts = MakeSmallInts();

    static object[] MakeSmallInts()
    {
        var a = new object[SmallMax - SmallMin + 1];
        for (int k = 0; k < a.Length; k++) a[k] = (long)(k + SmallMin);
        return a;
    }

    internal static object Box(bool b) => b ? boxedTrue : boxedFalse;

    internal static object Box(long v) => v >= SmallMin && v <= SmallMax ? smallInts[v - SmallMin] : v;

    /// <summary>Parses one value that must take the whole text, apart from surrounding white space.</summary>
    public static object? Parse(string json)
    {
        if (json == null) throw new FormatException("null json");
        var work = Scratch.Rent();
        try
        {
            var p = new Parser(json, work);
            object? value = p.ReadValue();
            p.SkipWhitespace();
            if (!p.AtEnd) throw new FormatException("trailing characters at " + p.Position);
            return value;
        }
        finally
        {
            Scratch.Return(work);
        }
    }

    /// <summary><see cref="Parse"/> that gives false and null instead of a format error.</summary>
    public static bool TryParse(string json, out object? value)
    {
        try
        {
            value = Parse(json);
            return true;
        }
        catch (FormatException)
        {
            value = null;
            return false;
        }
    }

    /// <summary>Compact text of a value tree, with no white space at all.</summary>
    public static string Serialize(object? value)
    {
        var sb = cachedBuilder ?? new StringBuilder(1024);
        cachedBuilder = null;
        sb.Clear();
        try
        {
            Write(sb, value);
            return sb.ToString();
        }
        finally
        {
            // One builder per thread is reused, unless a huge text made it too big to keep around.
            if (sb.Capacity <= 64 * 1024) cachedBuilder = sb;
        }
    }

    [ThreadStatic] static StringBuilder? cachedBuilder;

    public static void Write(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case string s:
                WriteString(sb, s);
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case long l:
                sb.Append(l);
                break;
            case double d:
                WriteDouble(sb, d);
                break;
            case IDictionary<string, object?> map:
            {
                sb.Append('{');
                bool first = true;
                foreach (var kv in map)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteString(sb, kv.Key);
                    sb.Append(':');
                    Write(sb, kv.Value);
                }
                sb.Append('}');
                break;
            }
            case IList<object?> list:
            {
                sb.Append('[');
                for (int k = 0; k < list.Count; k++)
                {
                    if (k > 0) sb.Append(',');
                    Write(sb, list[k]);
                }
                sb.Append(']');
                break;
            }
            default:
                throw new FormatException("cannot serialize " + value.GetType().Name);
        }
    }

    static void WriteDouble(StringBuilder sb, double d)
    {
        // JSON has no text for NaN or the infinities (1e999 parses to infinity); null keeps the output readable.
        if (!double.IsFinite(d))
        {
            sb.Append("null");
            return;
        }
        Span<char> buf = stackalloc char[32];
        // "R" is the shortest text that reads back to the same double; a whole number has no decimal point.
        if (d.TryFormat(buf, out int n, "R", CultureInfo.InvariantCulture)) sb.Append(buf[..n]);
        else sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
    }

    public static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        int start = 0;
        for (int k = 0; k < s.Length; k++)
        {
            char c = s[k];
            if (c >= ' ' && c != '"' && c != '\\') continue;
            if (k > start) sb.Append(s, start, k - start);
            start = k + 1;
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    sb.Append("\\u00");
                    sb.Append(HexDigit(c >> 4));
                    sb.Append(HexDigit(c & 0xF));
                    break;
            }
        }
        if (s.Length > start) sb.Append(s, start, s.Length - start);
        sb.Append('"');
    }

    static char HexDigit(int v) => (char)(v < 10 ? '0' + v : 'a' + v - 10);
}
