namespace Motra.Text;

/// <summary>
/// How a text is laid out in its rectangle. Lengths are canvas units; line and character spacing are in
/// hundredths of the font size (character spacing 1 at size 50 adds half a unit after every character).
/// </summary>
public sealed class TextSettings
{
    public Font? Font { get; set; }

    /// <summary>The size in canvas units (ignored under <see cref="AutoSize"/>, which measures preferred sizes at the maximum).</summary>
    public float FontSize { get; set; } = 36f;

    /// <summary>Picks the largest size between <see cref="FontSizeMin"/> and <see cref="FontSizeMax"/> that fits.</summary>
    public bool AutoSize { get; set; }
    public float FontSizeMin { get; set; } = 18f;
    public float FontSizeMax { get; set; } = 72f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public float MarginLeft { get; set; }
    public float MarginTop { get; set; }
    public float MarginRight { get; set; }
    public float MarginBottom { get; set; }

    /// <summary>Faux bold: thicker faces (<see cref="SdfParams.BoldDilation"/>) and a wider advance.</summary>
    public bool Bold { get; set; }

    public bool WordWrap { get; set; }
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>Extra distance between baselines, hundredths of the font size.</summary>
    public float LineSpacing { get; set; }

    /// <summary>Extra advance after every character, hundredths of the font size.</summary>
    public float CharacterSpacing { get; set; }

    /// <summary>Most lines shown (0 = no limit); text past them ends in an ellipsis unless <see cref="Overflow"/> is truncate.</summary>
    public int MaxVisibleLines { get; set; }

    public void SetMargins(float left, float top, float right, float bottom)
    {
        MarginLeft = left; MarginTop = top; MarginRight = right; MarginBottom = bottom;
    }

    public TextSettings Clone() => (TextSettings)MemberwiseClone();

    /// <summary>The font to lay out with: the set one unless destroyed, else the default font.</summary>
    public Font EffectiveFont => Font is { IsDestroyed: false } f ? f : Font.Default;
}
