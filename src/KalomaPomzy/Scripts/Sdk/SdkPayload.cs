using System.Globalization;
using KalomaPomzy.Meta;

namespace KalomaPomzy.Sdk;

/// <summary>Reads the JSON payloads of SDK events; never fails.</summary>
public static class SdkPayload
{
    /// <summary>The payload's object, or a new empty map for missing text, bad JSON or any other value.</summary>
    public static MiniJson.Map Parse(string? payloadJson)
    {
        if (string.IsNullOrEmpty(payloadJson)) return new MiniJson.Map();
        return MiniJson.TryParse(payloadJson, out var v) && v is MiniJson.Map m ? m : new MiniJson.Map();
    }

    /// <summary>A field as text in the invariant culture ("True"/"False" for bools); empty when absent or null.</summary>
    public static string Str(MiniJson.Map payload, string key)
    {
        if (!payload.TryGetValue(key, out var v) || v == null) return "";
        return v switch
        {
            string s => s,
            bool b => b ? "True" : "False",
            long l => l.ToString(CultureInfo.InvariantCulture),
            double d => d.ToString(CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => MiniJson.Serialize(v),
        };
    }

    /// <summary>True only for a field that is the JSON value true.</summary>
    public static bool Bool(MiniJson.Map payload, string key) => payload.TryGetValue(key, out var v) && v is true;
}
