using System.Text.RegularExpressions;

namespace KalomaPomzy.Tools;

/// <summary>One option a command takes: "--fallback" alone, or "--out" with a value named in the usage ("DIR").</summary>
public sealed partial record ToolOption(string Name, string? ValueName = null)
{
    public bool TakesValue => ValueName != null;

    /// <summary>
    /// The options a usage text names: each "--word", with the upper-case word right after it as its value
    /// ("[--out DIR]", "[--screenshot PATH]"); "[--fallback]" is a switch.
    /// </summary>
    public static IReadOnlyList<ToolOption> FromUsage(string usage) =>
        UsageOption().Matches(usage).Select(m => new ToolOption(m.Groups[1].Value, m.Groups[2].Success ? m.Groups[2].Value : null)).ToList();

    [GeneratedRegex(@"(--[a-z][a-z0-9-]*)(?: ([A-Z][A-Z0-9_.]*))?")]
    private static partial Regex UsageOption();
}
