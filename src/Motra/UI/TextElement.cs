using System.Numerics;
using Motra.Graphics;
using Motra.Render;
using Motra.Text;

namespace Motra.UI;

/// <summary>
/// Distance-field text in the node's rectangle. The layout is kept until the text, a setting or the
/// rectangle's size changes.
/// </summary>
public sealed class TextElement : Drawable
{
    readonly TextSettings settings = new();
    readonly TextLayoutResult layout = new();
    string text = "";
    bool dirty = true;
    Vector2 laidOutFor = new(float.NaN, float.NaN);
    Color outlineColor = Color.Black;
    float outlineWidth, dilation;

    // The field whose caret is drawn with this text.
    internal TextField? caretOwner;

    public string Text
    {
        get => text;
        set { value ??= ""; if (value != text) { text = value; dirty = true; } }
    }

    /// <summary>The font; none (or a destroyed one) means the text system's default font.</summary>
    public Font? Font { get => settings.Font; set { if (value != settings.Font) { settings.Font = value; dirty = true; } } }

    public float FontSize { get => settings.FontSize; set { if (value != settings.FontSize) { settings.FontSize = value; dirty = true; } } }
    public bool AutoSize { get => settings.AutoSize; set { if (value != settings.AutoSize) { settings.AutoSize = value; dirty = true; } } }
    public float FontSizeMin { get => settings.FontSizeMin; set { if (value != settings.FontSizeMin) { settings.FontSizeMin = value; dirty = true; } } }
    public float FontSizeMax { get => settings.FontSizeMax; set { if (value != settings.FontSizeMax) { settings.FontSizeMax = value; dirty = true; } } }

    public TextAlignment Alignment
    {
        get => settings.Alignment;
        set { if (value != settings.Alignment) { settings.Alignment = value; dirty = true; } }
    }

    /// <summary>Margins inside the rectangle: X left, Y top, Z right, W bottom.</summary>
    public Vector4 Margins
    {
        get => new(settings.MarginLeft, settings.MarginTop, settings.MarginRight, settings.MarginBottom);
        set
        {
            if (value == Margins) return;
            settings.SetMargins(value.X, value.Y, value.Z, value.W);
            dirty = true;
        }
    }

    public bool Bold { get => settings.Bold; set { if (value != settings.Bold) { settings.Bold = value; dirty = true; } } }
    public bool WordWrap { get => settings.WordWrap; set { if (value != settings.WordWrap) { settings.WordWrap = value; dirty = true; } } }

    public TextOverflow Overflow
    {
        get => settings.Overflow;
        set { if (value != settings.Overflow) { settings.Overflow = value; dirty = true; } }
    }

    /// <summary>Extra distance between baselines, hundredths of the font size.</summary>
    public float LineSpacing { get => settings.LineSpacing; set { if (value != settings.LineSpacing) { settings.LineSpacing = value; dirty = true; } } }

    /// <summary>Extra advance after every character, hundredths of the font size.</summary>
    public float CharacterSpacing { get => settings.CharacterSpacing; set { if (value != settings.CharacterSpacing) { settings.CharacterSpacing = value; dirty = true; } } }

    /// <summary>Most lines shown (0 = no limit).</summary>
    public int MaxVisibleLines
    {
        get => settings.MaxVisibleLines;
        set { if (value != settings.MaxVisibleLines) { settings.MaxVisibleLines = value; dirty = true; } }
    }

    /// <summary>
    /// Straight-alpha outline colour, kept at 8 bits per channel (as the text's drawing settings store it);
    /// drawn when <see cref="OutlineWidth"/> is above 0.
    /// </summary>
    public Color OutlineColor { get => outlineColor; set => outlineColor = Quantize(value); }

    static Color Quantize(Color c) =>
        new(Color.ToByte(c.r) / 255f, Color.ToByte(c.g) / 255f, Color.ToByte(c.b) / 255f, Color.ToByte(c.a) / 255f);

    /// <summary>Outline width as a fraction of the distance range, 0..1.</summary>
    public float OutlineWidth { get => outlineWidth; set => outlineWidth = Math.Clamp(value, 0f, 1f); }

    /// <summary>How much the glyph faces are thickened, a fraction of the distance range.</summary>
    public float Dilation { get => dilation; set => dilation = value; }

    /// <summary>The size the text would like at its settings, margins included (unwrapped, or wrapped to the rectangle's width when wrapping).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            float width = settings.WordWrap ? Rect.RectSize.X : float.PositiveInfinity;
            return TextLayout.PreferredSize(text, settings, width);
        }
    }

    public float PreferredWidth => PreferredSize.X;
    public float PreferredHeight => PreferredSize.Y;

    /// <summary>The size <paramref name="value"/> would like at these settings, wrapped to <paramref name="width"/> when wrapping.</summary>
    public Vector2 PreferredSizeOf(string value, float width = float.PositiveInfinity) => TextLayout.PreferredSize(value, settings, width);

    /// <summary>Whether the font, with its fallbacks, can draw every character of <paramref name="value"/>.</summary>
    public bool HasCharacters(string value) => settings.EffectiveFont.HasCharacters(value, withFallbacks: true);

    /// <summary>The current layout (laid out now if anything changed).</summary>
    public TextLayoutResult Layout
    {
        get
        {
            EnsureLayout(Rect.RectSize);
            return layout;
        }
    }

    /// <summary>The font size in use: the set one, or the one automatic sizing picked.</summary>
    public float FontSizeUsed => Layout.FontSize;

    /// <summary>Forces a fresh layout on the next draw (after a font's glyphs changed, for example).</summary>
    public void Invalidate() => dirty = true;

    internal TextSettings Settings => settings;

    void EnsureLayout(Vector2 size)
    {
        if (!dirty && size == laidOutFor && layout.Font is { IsDestroyed: false }) return;
        TextLayout.Layout(text, settings, size, layout);
        laidOutFor = size;
        dirty = false;
        caretOwner?.LayoutChanged();
    }

    internal override void Emit(DrawList list, in UiDrawState state, in RectF rectLocal)
    {
        EnsureLayout(rectLocal.Size);
        UiDrawState s = state;
        float shift = 0;
        if (caretOwner != null)
        {
            // A field's line scrolls sideways to keep the caret in view, and stays inside its rectangle.
            shift = caretOwner.ScrollFor(this, rectLocal.Size, layout);
            RectF b = LayoutMath.Bounds(rectLocal, state.ToScreen);
            b.y -= b.height;
            b.height *= 3;
            s.Clip = s.Clipped ? RectF.Intersect(s.Clip, b) : b;
            s.Clipped = true;
        }
        Matrix3x2 m = Matrix3x2.CreateTranslation(rectLocal.xMin - shift, rectLocal.yMin) * state.ToScreen;
        Color face = Color;
        face.a *= state.Alpha;
        Color outline = outlineColor;
        outline.a *= state.Alpha;
        var style = new TextStyle(face, outline, outlineWidth, dilation);
        RectF? clip = s.Clipped ? s.Clip : null;
        if (face.a > 0 || outline.a > 0 && outlineWidth > 0) TextDraw.Draw(list, layout, m, style, clip);
        caretOwner?.EmitCaret(list, s, rectLocal, layout, shift);
    }
}
