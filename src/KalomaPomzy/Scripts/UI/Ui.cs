using System.Globalization;
using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Platform;
using Motra.Resources;
using Motra.Text;

namespace KalomaPomzy.UI;

/// <summary>
/// The interface kit: the palette and colour helpers, the font, the basic sprites, the optional art pictures
/// and the factories every screen, dialog and toast is built from (see Ui.Factories). Main thread only.
/// </summary>
public static partial class Ui
{
    public const string FontPath = "Fonts/Poetsen One SDF";
    public const string ArtFolder = "Art/";

    /// <summary>The body text size.</summary>
    public const float SizeBody = 54;

    public static readonly Color Bg = Hex("FFB38A");
    public static readonly Color Panel = Hex("FFF6E5");
    public static readonly Color Ink = Hex("5A3A22");
    public static readonly Color Sea = Hex("1EB6C9");
    public static readonly Color Lagoon = Hex("7DE3E0");
    public static readonly Color Hibiscus = Hex("F2456B");
    public static readonly Color Mango = Hex("FFA62B");
    public static readonly Color Sun = Hex("FFD447");
    public static readonly Color Palm = Hex("4CAF50");
    public static readonly Color Wood = Hex("A0663A");
    public static readonly Color Orchid = Hex("A05CD6");
    public static readonly Color Muted = Hex("B08A6A");
    public static readonly Color Gold = Hex("FFC21A");
    public static readonly Color Red = Hex("E53950");

    // The font and pictures of one run's resources (a test points the resources elsewhere).
    sealed class State
    {
        public Font? font;

        // Every art lookup so far, misses included (null), so a missing picture is looked for once.
        public readonly Dictionary<string, Sprite?> art = new(StringComparer.Ordinal);
    }

    static State S => AppScope.Current.Get<State>();

    // ---- colours and numbers ----

    /// <summary>"#" + <paramref name="hex"/> read as an HTML colour; transparent black when it does not parse.</summary>
    public static Color Hex(string hex) => HtmlColor.Parse("#" + hex, Color.Clear);

    public static Color A(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>Each of r, g, b moved towards 0 by <paramref name="k"/> (clamped to 0..1); alpha kept.</summary>
    public static Color Dark(Color c, float k)
    {
        float f = 1 - Math.Clamp(k, 0f, 1f);
        return new Color(c.r * f, c.g * f, c.b * f, c.a);
    }

    /// <summary>Each of r, g, b moved towards 1 by <paramref name="k"/> (clamped to 0..1); alpha kept.</summary>
    public static Color Light(Color c, float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        return new Color(c.r + (1 - c.r) * k, c.g + (1 - c.g) * k, c.b + (1 - c.b) * k, c.a);
    }

    /// <summary>Decimal with commas between groups of three, whatever the device's language: -1500 is "-1,500".</summary>
    public static string Num(long v) => v.ToString("#,0", CultureInfo.InvariantCulture);

    // ---- font ----

    /// <summary>The interface font, or the text system's default when it is not packaged. A destroyed one is loaded again.</summary>
    public static Font Font
    {
        get
        {
            var s = S;
            if (s.font is { IsDestroyed: false } font) return font;
            return s.font = Resource.Load<Font>(FontPath) ?? Font.Default;
        }
    }

    // ---- pictures ----

    /// <summary>White rounded panel, nine-sliced: the fill of every plate and button.</summary>
    public static Sprite Fill => TexGen.Round;

    /// <summary>White rounded outline, nine-sliced: the rim of a plate.</summary>
    public static Sprite Frame => TexGen.RoundRim;

    /// <summary>Soft round white spot.</summary>
    public static Sprite Glow => TexGen.SpriteOf(TexGen.Dot, 0, Vector4.Zero);

    /// <summary>Plain white square.</summary>
    public static Sprite White => TexGen.SpriteOf(TexGen.White, 0, Vector4.Zero);

    /// <summary>The packaged picture "Art/" + <paramref name="name"/>, or <paramref name="fallback"/> when there is none.</summary>
    public static Sprite? Art(string name, Sprite? fallback = null)
    {
        var art = S.art;
        if (!art.TryGetValue(name, out Sprite? found) || found is { IsDestroyed: true })
        {
            found = Resource.Load<Sprite>(ArtFolder + name);
            art[name] = found;
        }
        return found ?? fallback;
    }

    public static bool HasArt(string name) => Art(name) != null;

    /// <summary>The fruit's packaged picture, else its generated placeholder.</summary>
    public static Sprite FruitSprite(int kind) => Art("fruit_" + Fruit.Keys[kind]) ?? TexGen.FruitPlaceholder(kind);
}
