namespace PeloriServices;

/// <summary>
/// How gift codes are matched: players type them in any letter case and with stray spaces, so "aloha2026 "
/// finds ALOHA2026. Two codes with the same key cannot both be added.
/// </summary>
internal static class GiftCodeKey
{
    public static string Of(string code) => code.Trim().ToUpperInvariant();
}
