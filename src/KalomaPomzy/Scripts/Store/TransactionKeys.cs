using System.Globalization;
using System.Text;

namespace KalomaPomzy.Store;

/// <summary>
/// How a purchase's transaction key is written into the save's list of granted keys. The save file is UTF-8,
/// so a key holding a lone surrogate would read back with U+FFFD in its place and no longer match its next
/// delivery, which would then be granted again. Such a key is written as "utf16:" and four hexadecimal digits
/// per UTF-16 unit instead; a key that itself begins with "utf16:" is written that way too, so two different
/// keys never share a stored form. Every other key is stored as it is.
/// </summary>
public static class TransactionKeys
{
    public const string EscapedPrefix = "utf16:";

    /// <summary>The text the save keeps for <paramref name="key"/>; reads back equal from the file.</summary>
    public static string Stored(string key)
    {
        if (IsWellFormed(key) && !key.StartsWith(EscapedPrefix, StringComparison.Ordinal)) return key;
        var sb = new StringBuilder(EscapedPrefix.Length + key.Length * 4);
        sb.Append(EscapedPrefix);
        foreach (char c in key) sb.Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>No lone surrogate: the text survives UTF-8 unchanged.</summary>
    public static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The text as it reads back from the save file (a lone surrogate becomes U+FFFD), for comparing a
    /// receipt's ids after a restart with the ids a verification brings.
    /// </summary>
    public static string AsSaved(string? text)
    {
        if (string.IsNullOrEmpty(text) || IsWellFormed(text)) return text ?? "";
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
            }
            else if (char.IsSurrogate(c))
            {
                sb.Append('\uFFFD');
            }
            else
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }
}
