using Motra.Graphics;

namespace KalomaPomzy.View.Draw;

/// <summary>
/// Reads colours written the web way: "#" followed by 3, 4, 6 or 8 hexadecimal digits (RGB, RGBA, RRGGBB,
/// RRGGBBAA, either case). Missing alpha means opaque. The fruit tints and the interface palette use it.
/// </summary>
public static class HtmlColor
{
    /// <summary>False (and <paramref name="color"/> opaque white) for anything that is not one of the forms above.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = Color.White;
        if (text == null || text.Length < 2 || text[0] != '#') return false;
        var digits = text.AsSpan(1);
        Span<int> v = stackalloc int[8];
        for (int k = 0; k < digits.Length && k < 8; k++)
        {
            int d = HexDigit(digits[k]);
            if (d < 0) return false;
            v[k] = d;
        }
        switch (digits.Length)
        {
            case 3:
            case 4:
                // One digit per channel stands for that digit twice ("F80" = "FF8800").
                color = new Color(v[0] * 17 / 255f, v[1] * 17 / 255f, v[2] * 17 / 255f,
                    digits.Length == 4 ? v[3] * 17 / 255f : 1f);
                return true;
            case 6:
            case 8:
                color = new Color((v[0] * 16 + v[1]) / 255f, (v[2] * 16 + v[3]) / 255f, (v[4] * 16 + v[5]) / 255f,
                    digits.Length == 8 ? (v[6] * 16 + v[7]) / 255f : 1f);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The colour of <paramref name="text"/>, or <paramref name="fallback"/> when it does not parse.</summary>
    public static Color Parse(string? text, Color fallback) => TryParse(text, out var c) ? c : fallback;

    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
