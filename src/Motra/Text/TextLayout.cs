using System.Numerics;
using System.Text;

namespace Motra.Text;

/// <summary>
/// Lays text out in a rectangle: explicit and word-wrapped lines, automatic sizing, line limits, ellipsis
/// and truncation, alignment, and preferred-size measurement. Everything is measured in em first and
/// scaled by the font size, so trying sizes costs no glyph rendering; only <see cref="Layout"/> touches
/// the atlas. Main-thread use per result; the scratch buffers are per thread.
/// </summary>
public static class TextLayout
{
    /// <summary>Automatic sizing picks among sizes min + k x step (and the maximum itself).</summary>
    public const float AutoSizeStep = 0.25f;

    /// <summary>The character ending a cut line, and the stand-in when the font lacks it.</summary>
    public const int EllipsisChar = 0x2026;

    const float Epsilon = 1e-4f;

    [ThreadStatic] static Scratch? scratch;

    /// <summary>
    /// Lays <paramref name="text"/> out in a rectangle of <paramref name="rectSize"/> canvas units and
    /// writes glyph quads and lines into <paramref name="into"/> (a new result when none is given).
    /// Glyphs seen for the first time are rendered into the font's atlas, which is then committed.
    /// </summary>
    public static TextLayoutResult Layout(string? text, TextSettings settings, Vector2 rectSize, TextLayoutResult? into = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var result = into ?? new TextLayoutResult();
        result.Clear();
        Font font = settings.EffectiveFont;
        var s = scratch ??= new Scratch();
        s.Prepare(text ?? "", font, settings.Bold);

        float availW = rectSize.X - settings.MarginLeft - settings.MarginRight;
        float availH = rectSize.Y - settings.MarginTop - settings.MarginBottom;
        float size = settings.AutoSize ? PickSize(s, font, settings, availW, availH) : settings.FontSize;
        result.Font = font;
        result.FontSize = size;
        result.Bold = settings.Bold;
        result.RectSize = rectSize;
        if (size <= 0 || s.Count == 0) return result;

        float spacing = settings.CharacterSpacing / 100f;
        float maxEm = availW / size;
        s.Break(settings.WordWrap ? maxEm : float.PositiveInfinity, spacing, out _);
        var lines = s.Lines;
        result.TotalLines = lines.Count;

        float lineAdvance = font.LineHeight + settings.LineSpacing / 100f;
        float BlockHeight(int n) => n <= 0 ? 0 : (font.Ascent - font.Descent + (n - 1) * lineAdvance) * size;

        // Decide which lines stay and whether the last kept one takes an ellipsis.
        int keep = lines.Count;
        bool cut = false, ellipsisLast = false;
        float widest = 0;
        foreach (var l in lines) widest = Math.Max(widest, l.Width);
        bool overflowed = widest * size > availW + Epsilon * size || BlockHeight(keep) > availH + Epsilon * size;
        if (settings.MaxVisibleLines > 0 && keep > settings.MaxVisibleLines)
        {
            keep = settings.MaxVisibleLines;
            cut = true;
            overflowed = true;
            ellipsisLast = settings.Overflow != TextOverflow.Truncate;
        }
        if (settings.Overflow != TextOverflow.Overflow)
        {
            while (keep > 1 && BlockHeight(keep) > availH + Epsilon * size)
            {
                keep--;
                cut = true;
                ellipsisLast = settings.Overflow == TextOverflow.Ellipsis;
            }
        }
        result.Overflowed = overflowed;
        result.Truncated = cut;

        var ellipsis = Ellipsis(font, settings.Bold);
        float ellipsisEm = ellipsis.Width(spacing);

        // Vertical centring of the whole block inside the margins.
        float blockHeight = BlockHeight(keep);
        float centreY = settings.MarginBottom + availH * 0.5f;
        float baseline = centreY + blockHeight * 0.5f - font.Ascent * size;
        var atlas = font.Atlas;
        float contentW = 0;

        for (int li = 0; li < keep; li++)
        {
            var line = lines[li];
            int end = line.VisibleEnd;
            float widthEm = line.Width;
            bool addEllipsis = false;
            bool lastKept = li == keep - 1;
            if (lastKept && ellipsisLast)
            {
                addEllipsis = true;
                end = s.FitEnd(line.Start, end, maxEm - ellipsisEm - spacing, spacing, out widthEm);
            }
            else if (widthEm > maxEm + Epsilon && settings.Overflow == TextOverflow.Ellipsis)
            {
                addEllipsis = true;
                end = s.FitEnd(line.Start, end, maxEm - ellipsisEm - spacing, spacing, out widthEm);
            }
            else if (widthEm > maxEm + Epsilon && settings.Overflow == TextOverflow.Truncate)
            {
                end = s.FitEnd(line.Start, end, maxEm, spacing, out widthEm);
            }
            if (end < line.VisibleEnd) result.Truncated = true;
            if (addEllipsis)
            {
                result.Truncated = true;
                widthEm = (end > line.Start ? widthEm + spacing : 0) + ellipsisEm;
            }

            float lineW = widthEm * size;
            float x0 = settings.Alignment switch
            {
                TextAlignment.Left => settings.MarginLeft,
                TextAlignment.Right => settings.MarginLeft + availW - lineW,
                _ => settings.MarginLeft + (availW - lineW) * 0.5f,
            };

            float pen = 0;
            for (int j = line.Start; j < end; j++)
            {
                ref var it = ref s.Items[j];
                if (it.Kind == ItemKind.Glyph)
                {
                    if (j > line.Start) pen += it.Kern;
                    Emit(result, atlas, it.Glyph, x0 + pen * size, baseline, size, li, it.Index);
                }
                pen += it.Kind == ItemKind.Invisible ? 0 : it.Advance + spacing;
            }
            if (addEllipsis)
            {
                for (int k = 0; k < ellipsis.Count; k++)
                {
                    Emit(result, atlas, ellipsis.Glyph, x0 + pen * size, baseline, size, li, -1);
                    pen += ellipsis.Advance + spacing;
                }
            }

            int startChar = line.Start < s.Count ? s.Items[line.Start].Index : s.TextLength;
            int endChar = line.End < s.Count ? s.Items[line.End].Index : s.TextLength;
            result.Lines.Add(new TextLine(startChar, endChar - startChar, x0, baseline, lineW, addEllipsis));
            contentW = Math.Max(contentW, lineW);
            baseline -= lineAdvance * size;
        }
        result.ContentSize = new Vector2(contentW, blockHeight);
        atlas.Commit();
        return result;
    }

    /// <summary>
    /// The size the text would like, margins included: at the set size (the maximum under automatic
    /// sizing), wrapped to <paramref name="width"/> when word wrapping is on and the width is finite, and
    /// limited to <see cref="TextSettings.MaxVisibleLines"/>.
    /// </summary>
    public static Vector2 PreferredSize(string? text, TextSettings settings, float width = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Font font = settings.EffectiveFont;
        var s = scratch ??= new Scratch();
        s.Prepare(text ?? "", font, settings.Bold);
        float size = settings.AutoSize ? settings.FontSizeMax : settings.FontSize;
        float marginsW = settings.MarginLeft + settings.MarginRight;
        float marginsH = settings.MarginTop + settings.MarginBottom;
        if (size <= 0 || s.Count == 0) return new Vector2(marginsW, marginsH);

        float spacing = settings.CharacterSpacing / 100f;
        float maxEm = settings.WordWrap && float.IsFinite(width) ? (width - marginsW) / size : float.PositiveInfinity;
        s.Break(maxEm, spacing, out _);
        int n = s.Lines.Count;
        if (settings.MaxVisibleLines > 0) n = Math.Min(n, settings.MaxVisibleLines);
        float widest = 0;
        for (int i = 0; i < n; i++) widest = Math.Max(widest, s.Lines[i].Width);
        if (n < s.Lines.Count && settings.Overflow != TextOverflow.Truncate)
        {
            // The last shown line gains an ellipsis.
            var e = Ellipsis(font, settings.Bold);
            var last = s.Lines[n - 1];
            widest = Math.Max(widest, last.Width + spacing + e.Width(spacing));
            if (float.IsFinite(maxEm)) widest = Math.Min(widest, Math.Max(maxEm, last.Width));
        }
        float lineAdvance = font.LineHeight + settings.LineSpacing / 100f;
        float height = (font.Ascent - font.Descent + (n - 1) * lineAdvance) * size;
        return new Vector2(widest * size + marginsW, height + marginsH);
    }

    /// <summary>
    /// The largest size in min..max (in <see cref="AutoSizeStep"/> steps, the maximum itself included) at which
    /// the text fits inside the margins without breaking a word or passing the line limit; the minimum when none does.
    /// </summary>
    public static float FitSize(string? text, TextSettings settings, Vector2 rectSize)
    {
        Font font = settings.EffectiveFont;
        var s = scratch ??= new Scratch();
        s.Prepare(text ?? "", font, settings.Bold);
        return PickSize(s, font, settings,
            rectSize.X - settings.MarginLeft - settings.MarginRight,
            rectSize.Y - settings.MarginTop - settings.MarginBottom);
    }

    static float PickSize(Scratch s, Font font, TextSettings settings, float availW, float availH)
    {
        float lo = Math.Min(settings.FontSizeMin, settings.FontSizeMax);
        float hi = Math.Max(settings.FontSizeMin, settings.FontSizeMax);
        if (Fits(s, font, settings, hi, availW, availH)) return hi;
        int steps = (int)MathF.Ceiling((hi - lo) / AutoSizeStep - Epsilon);
        if (steps <= 0 || !Fits(s, font, settings, lo, availW, availH)) return lo;
        // Largest k in 0..steps-1 that fits; k = 0 is known to fit.
        int a = 0, b = steps - 1;
        while (a < b)
        {
            int m = (a + b + 1) / 2;
            if (Fits(s, font, settings, lo + m * AutoSizeStep, availW, availH)) a = m;
            else b = m - 1;
        }
        return lo + a * AutoSizeStep;
    }

    static bool Fits(Scratch s, Font font, TextSettings settings, float size, float availW, float availH)
    {
        if (s.Count == 0) return true;
        if (availW <= 0 || availH <= 0) return false;
        float spacing = settings.CharacterSpacing / 100f;
        float maxEm = availW / size;
        s.Break(settings.WordWrap ? maxEm : float.PositiveInfinity, spacing, out bool brokeWord);
        if (brokeWord) return false;
        int n = s.Lines.Count;
        if (settings.MaxVisibleLines > 0 && n > settings.MaxVisibleLines) return false;
        foreach (var l in s.Lines)
            if (l.Width > maxEm + Epsilon) return false;
        float lineAdvance = font.LineHeight + settings.LineSpacing / 100f;
        float height = (font.Ascent - font.Descent + (n - 1) * lineAdvance) * size;
        return height <= availH + Epsilon * size;
    }

    static void Emit(TextLayoutResult result, GlyphAtlas atlas, in ResolvedGlyph g, float x, float baseline, float size, int line, int index)
    {
        if (g.Face == null) return;
        var a = atlas.Get(g.Face, g.Index);
        if (a.IsEmpty) return;
        var min = new Vector2(x + a.Offset.X * size, baseline + a.Offset.Y * size);
        result.Glyphs.Add(new TextGlyphQuad(min, min + a.Size * size, a.Page!, a.Uv, line, index));
    }

    static EllipsisMark Ellipsis(Font font, bool bold)
    {
        float boldAdvance = bold ? SdfParams.BoldAdvance : 0;
        if (font.HasGlyph(EllipsisChar))
        {
            var g = font.Resolve(EllipsisChar);
            return new EllipsisMark(g, g.Advance + boldAdvance, 1);
        }
        var dot = font.Resolve('.');
        return new EllipsisMark(dot, dot.Advance + boldAdvance, 3);
    }

    readonly record struct EllipsisMark(ResolvedGlyph Glyph, float Advance, int Count)
    {
        /// <summary>Width in em: the marks and the spacing between them.</summary>
        public float Width(float spacing) => Count * Advance + (Count - 1) * spacing;
    }

    internal enum ItemKind : byte { Glyph, Space, Newline, Invisible }

    internal struct Item
    {
        public int Index;
        public ItemKind Kind;
        public bool Breakable;   // a space a line may end at
        public bool BreakBefore; // a line may end just before this glyph
        public bool BreakAfter;  // a line may end just after this glyph
        public float Advance;    // em, bold included
        public float Kern;       // em, against the glyph just before
        public ResolvedGlyph Glyph;
    }

    internal struct LineRange
    {
        public int Start, End, VisibleEnd; // item indices; End includes trailing spaces
        public float Width;                 // em, to the last glyph's advance
    }

    /// <summary>The decoded text and its lines, reused between calls on one thread.</summary>
    sealed class Scratch
    {
        public Item[] Items = new Item[64];
        public int Count;
        public int TextLength;
        public readonly List<LineRange> Lines = new();

        public void Prepare(string text, Font font, bool bold)
        {
            Count = 0;
            TextLength = text.Length;
            float boldAdvance = bold ? SdfParams.BoldAdvance : 0;
            float spaceAdvance = -1;
            int index = 0;
            bool prevGlyph = false;
            ResolvedGlyph prev = default;
            while (index < text.Length)
            {
                if (Rune.DecodeFromUtf16(text.AsSpan(index), out Rune rune, out int used) != System.Buffers.OperationStatus.Done)
                    rune = Rune.ReplacementChar;
                int cp = rune.Value;
                if (cp == '\r') { index += used; continue; } // "\r\n" is one break; a lone '\r' is nothing
                if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
                ref Item it = ref Items[Count++];
                it = default;
                it.Index = index;
                index += used;

                if (cp == '\n')
                {
                    it.Kind = ItemKind.Newline;
                    prevGlyph = false;
                    continue;
                }
                if (cp == '\t')
                {
                    if (spaceAdvance < 0) spaceAdvance = font.Resolve(' ').Advance;
                    it.Kind = ItemKind.Space;
                    it.Breakable = true;
                    it.Advance = 4 * spaceAdvance;
                    prevGlyph = false;
                    continue;
                }
                if (Font.IsInvisible(cp))
                {
                    it.Kind = ItemKind.Invisible;
                    it.Breakable = cp == 0x200B;
                    continue;
                }
                var g = font.Resolve(cp);
                it.Glyph = g;
                it.Advance = g.Advance + boldAdvance;
                if (IsSpace(cp, out bool breakable))
                {
                    it.Kind = ItemKind.Space;
                    it.Breakable = breakable;
                    prevGlyph = false;
                    continue;
                }
                it.Kind = ItemKind.Glyph;
                if (prevGlyph) it.Kern = font.Kerning(prev, g);
                bool ideograph = IsIdeograph(cp);
                it.BreakBefore = ideograph;
                it.BreakAfter = ideograph || cp is '-' or 0x2010 or 0x2013 or 0x2014 or '/';
                prev = g;
                prevGlyph = true;
            }
        }

        /// <summary>Breaks into lines at newlines and, when <paramref name="maxEm"/> is finite, greedily at spaces
        /// and other break points; a word longer than a line is broken between characters (<paramref name="brokeWord"/>).</summary>
        public void Break(float maxEm, float spacing, out bool brokeWord)
        {
            Lines.Clear();
            brokeWord = false;
            if (Count == 0) return;
            bool wrap = float.IsFinite(maxEm);
            float limit = maxEm + Epsilon;
            int start = 0;
            while (true)
            {
                float pen = 0, width = 0;
                int visibleEnd = start, breakAt = -1, breakVisibleEnd = start;
                float breakWidth = 0;
                int i = start;
                bool newline = false, wrapped = false;
                for (; i < Count; i++)
                {
                    ref Item it = ref Items[i];
                    if (it.Kind == ItemKind.Newline) { newline = true; break; }
                    if (it.Kind == ItemKind.Invisible)
                    {
                        if (it.Breakable) { breakAt = i + 1; breakWidth = width; breakVisibleEnd = visibleEnd; }
                        continue;
                    }
                    if (it.Kind == ItemKind.Space)
                    {
                        pen += it.Advance + spacing;
                        if (it.Breakable) { breakAt = i + 1; breakWidth = width; breakVisibleEnd = visibleEnd; }
                        continue;
                    }
                    if (it.BreakBefore && i > start) { breakAt = i; breakWidth = width; breakVisibleEnd = visibleEnd; }
                    float right = pen + (i > start ? it.Kern : 0) + it.Advance;
                    if (wrap && right > limit && i > start)
                    {
                        if (breakAt > start)
                        {
                            Lines.Add(new LineRange { Start = start, End = breakAt, VisibleEnd = breakVisibleEnd, Width = breakWidth });
                            start = breakAt;
                        }
                        else
                        {
                            brokeWord = true;
                            Lines.Add(new LineRange { Start = start, End = i, VisibleEnd = visibleEnd, Width = width });
                            start = i;
                        }
                        wrapped = true;
                        break;
                    }
                    pen = right + spacing;
                    width = right;
                    visibleEnd = i + 1;
                    if (it.BreakAfter) { breakAt = i + 1; breakWidth = width; breakVisibleEnd = visibleEnd; }
                }
                if (wrapped) continue;
                Lines.Add(new LineRange { Start = start, End = i, VisibleEnd = visibleEnd, Width = width });
                if (!newline) return;
                start = i + 1; // past the newline; a text ending in one gets an empty last line
            }
        }

        /// <summary>
        /// The end (exclusive item index) of the longest prefix of start..end whose width, trailing spaces
        /// dropped, is within <paramref name="maxEm"/>, and that width.
        /// </summary>
        public int FitEnd(int start, int end, float maxEm, float spacing, out float width)
        {
            float pen = 0;
            int best = start;
            width = 0;
            for (int j = start; j < end; j++)
            {
                ref Item it = ref Items[j];
                if (it.Kind == ItemKind.Glyph)
                {
                    float right = pen + (j > start ? it.Kern : 0) + it.Advance;
                    if (right > maxEm + Epsilon) break;
                    best = j + 1;
                    width = right;
                    pen = right + spacing;
                }
                else if (it.Kind == ItemKind.Space) pen += it.Advance + spacing;
            }
            return best;
        }
    }

    static bool IsSpace(int cp, out bool breakable)
    {
        breakable = cp is 0x20 or 0x1680 or (>= 0x2000 and <= 0x200A and not 0x2007) or 0x205F or 0x3000;
        return breakable || cp is 0xA0 or 0x2007 or 0x202F;
    }

    static bool IsIdeograph(int cp) =>
        cp is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x2FFFF);
}
