using System.Text;
using System.Text.Json;

namespace PeloriDesktop;

/// <summary>Event payloads and answer envelopes: one compact JSON object, fields in the order given.</summary>
internal static class Payload
{
    /// <summary>A JSON object of pairs; values are strings, bools, whole numbers, null or <see cref="Raw"/> JSON.</summary>
    public static string Of(params (string Key, object? Value)[] fields)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, value) in fields)
            {
                w.WritePropertyName(key);
                switch (value)
                {
                    case null: w.WriteNullValue(); break;
                    case string s: w.WriteStringValue(s); break;
                    case bool b: w.WriteBooleanValue(b); break;
                    case int i: w.WriteNumberValue(i); break;
                    case long l: w.WriteNumberValue(l); break;
                    case Raw r: w.WriteRawValue(r.Json); break;
                    default: w.WriteStringValue(value.ToString()); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>JSON text written as it is (checked to be one JSON value).</summary>
    public readonly record struct Raw(string Json);
}
