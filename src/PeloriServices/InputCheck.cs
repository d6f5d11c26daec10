using System.Text;
using System.Text.Json;

namespace PeloriServices;

/// <summary>The checks every input passes before the store sees it.</summary>
internal static class InputCheck
{
    public static string Text(string? value, string field, int maxChars)
    {
        if (string.IsNullOrWhiteSpace(value))
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, field + " is required");
        if (value.Length > maxChars)
            throw new PeloriServiceException(PeloriErrorCodes.PayloadTooLarge,
                $"{field} is longer than {maxChars} characters");
        return value;
    }

    /// <summary>
    /// A name or identifier people read: no control characters (NUL, newlines, terminal escapes) anywhere,
    /// and at least one visible character (zero-width and other invisible characters alone are no name).
    /// </summary>
    public static string Name(string? value, string field, int maxChars)
    {
        Text(value, field, maxChars);
        bool visible = false;
        foreach (char ch in value!)
        {
            if (char.IsControl(ch) || char.GetUnicodeCategory(ch) is System.Globalization.UnicodeCategory.LineSeparator
                    or System.Globalization.UnicodeCategory.ParagraphSeparator)
                throw new PeloriServiceException(PeloriErrorCodes.BadRequest, field + " must not hold control characters");
            if (!char.IsWhiteSpace(ch) && char.GetUnicodeCategory(ch) != System.Globalization.UnicodeCategory.Format)
                visible = true;
        }
        if (!visible)
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, field + " has no visible character");
        return value!;
    }

    /// <summary>A code players type: a name, and no invisible characters at all, since nobody could type them.</summary>
    public static string Code(string? value, string field, int maxChars)
    {
        Name(value, field, maxChars);
        if (value!.Any(ch => char.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.Format))
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, field + " must not hold invisible characters");
        return value!;
    }

    /// <summary>
    /// allowEmpty lets an empty string through, but null is refused either way.
    /// </summary>
    public static string Bytes(string? value, string field, int maxBytes, bool allowEmpty = false)
    {
        if (value == null || (!allowEmpty && value.Length == 0))
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, field + " is required");
        // A character is at most 3 UTF-8 bytes (a surrogate pair is 4 for 2), so short texts need no count.
        if (value.Length > maxBytes / 3 && Encoding.UTF8.GetByteCount(value) > maxBytes)
            throw new PeloriServiceException(PeloriErrorCodes.PayloadTooLarge,
                $"{field} is larger than {maxBytes} bytes");
        return value;
    }

    public static string Json(string? value, string field, int maxBytes)
    {
        Bytes(value, field, maxBytes);
        try
        {
            // Parsed only as a test and disposed at once; any JSON value passes, not just an
            // object.
            using var _ = JsonDocument.Parse(value!);
        }
        catch (JsonException)
        {
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, field + " is not valid JSON");
        }
        return value!;
    }
}
