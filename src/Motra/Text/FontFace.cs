using System.Buffers.Binary;
using static StbTrueTypeSharp.StbTrueType;

namespace Motra.Text;

/// <summary>
/// One TrueType/OpenType face: metrics, glyph lookup, kerning and distance-field rendering. Metrics come
/// in em units (fractions of the font size), so layout scales them by the size it wants. Reading is
/// thread-safe: the face is immutable once made and the rasteriser keeps no shared state.
/// </summary>
public sealed unsafe class FontFace
{
    // Tables no glyph lookup or metric can do without; checked up front so the rasteriser never
    // walks off the end of a damaged file.
    static readonly string[] requiredTables = ["cmap", "head", "hhea", "hmtx", "maxp"];

    readonly stbtt_fontinfo info;
    readonly float emScale;

    FontFace(stbtt_fontinfo info, string name, int sfntLength)
    {
        this.info = info;
        Name = name;
        SfntLength = sfntLength;
        emScale = stbtt_ScaleForMappingEmToPixels(info, 1f);
        UnitsPerEm = (int)MathF.Round(1f / emScale);
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent * emScale;
        Descent = descent * emScale;
        LineGap = lineGap * emScale;
        GlyphCount = info.numGlyphs;
    }

    /// <summary>Where the face came from (a file name), for messages.</summary>
    public string Name { get; }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in em.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline, in em; negative.</summary>
    public float Descent { get; }

    /// <summary>Extra gap between lines the font asks for, in em.</summary>
    public float LineGap { get; }

    public int GlyphCount { get; }

    /// <summary>Bytes of the sfnt the face was read from.</summary>
    public int SfntLength { get; }

    /// <summary>Reads a face from WOFF 1.0, TrueType or OpenType bytes.</summary>
    /// <exception cref="FontFormatException">The bytes are not a usable font.</exception>
    public static FontFace FromBytes(byte[] data, string name = "font")
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[] sfnt;
        try { sfnt = WoffReader.ToSfnt(data); }
        catch (FontFormatException e) { throw new FontFormatException($"{name}: {e.Message}", e); }
        CheckDirectory(sfnt, name);
        var info = CreateFont(sfnt, 0) ?? throw new FontFormatException($"{name}: the font could not be read");
        if (info.numGlyphs <= 0) throw new FontFormatException($"{name}: the font has no glyphs");
        return new FontFace(info, name, sfnt.Length);
    }

    /// <summary>The glyph index of <paramref name="codepoint"/>, 0 (the missing glyph) when the face lacks it.</summary>
    public int FindGlyph(int codepoint) => codepoint < 0 ? 0 : stbtt_FindGlyphIndex(info, codepoint);

    public bool HasGlyph(int codepoint) => FindGlyph(codepoint) != 0;

    /// <summary>How far the pen moves after the glyph, in em.</summary>
    public float Advance(int glyph)
    {
        int advance, lsb;
        stbtt_GetGlyphHMetrics(info, glyph, &advance, &lsb);
        return advance * emScale;
    }

    /// <summary>Pair adjustment between two glyphs of this face, in em (usually negative or zero).</summary>
    public float Kerning(int left, int right) => stbtt_GetGlyphKernAdvance(info, left, right) * emScale;

    public bool IsEmpty(int glyph) => stbtt_IsGlyphEmpty(info, glyph) != 0;

    /// <summary>
    /// Renders the glyph's signed distance field at <paramref name="pixelsPerEm"/>: bytes are
    /// <paramref name="onEdge"/> on the outline, rising by <paramref name="distanceScale"/> per pixel inside
    /// and falling as fast outside, with <paramref name="padding"/> pixels of field around the outline.
    /// Empty glyphs (a space) give a bitmap of size zero.
    /// </summary>
    public SdfBitmap RenderSdf(int glyph, float pixelsPerEm, int padding, byte onEdge, float distanceScale) =>
        SdfGenerator.Generate(this, glyph, pixelsPerEm, padding, onEdge, distanceScale);

    /// <summary>
    /// The same field measured exactly against every outline curve (the rasteriser's own method): slow,
    /// kept as the reference the fast field is checked against.
    /// </summary>
    public SdfBitmap RenderSdfExact(int glyph, float pixelsPerEm, int padding, byte onEdge, float distanceScale)
    {
        int w, h, xoff, yoff;
        byte* p = stbtt_GetGlyphSDF(info, pixelsPerEm * emScale, glyph, padding, onEdge, distanceScale, &w, &h, &xoff, &yoff);
        if (p == null || w <= 0 || h <= 0)
        {
            if (p != null) stbtt_FreeSDF(p, null);
            return default;
        }
        try
        {
            var pixels = new byte[w * h];
            new ReadOnlySpan<byte>(p, w * h).CopyTo(pixels);
            return new SdfBitmap(w, h, xoff, yoff, pixels);
        }
        finally
        {
            stbtt_FreeSDF(p, null);
        }
    }

    /// <summary>The glyph's pixel box at <paramref name="pixelsPerEm"/>, y down from the baseline (the rasteriser's convention).</summary>
    internal void BitmapBox(int glyph, float pixelsPerEm, out int x0, out int y0, out int x1, out int y1)
    {
        int a, b, c, d;
        float scale = pixelsPerEm * emScale;
        stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &a, &b, &c, &d);
        x0 = a; y0 = b; x1 = c; y1 = d;
    }

    /// <summary>Anti-aliased coverage of the glyph, its <see cref="BitmapBox"/> written at <paramref name="offset"/> of <paramref name="target"/>.</summary>
    internal void Rasterize(int glyph, float pixelsPerEm, byte[] target, int offset, int width, int height, int stride)
    {
        if (width <= 0 || height <= 0) return;
        if (offset < 0 || offset + (long)(height - 1) * stride + width > target.Length)
            throw new ArgumentOutOfRangeException(nameof(offset), "raster does not fit the target");
        float scale = pixelsPerEm * emScale;
        fixed (byte* p = target) stbtt_MakeGlyphBitmap(info, p + offset, width, height, stride, scale, scale, glyph);
    }

    public override string ToString() => $"{Name} ({GlyphCount} glyphs)";

    static void CheckDirectory(byte[] sfnt, string name)
    {
        var d = sfnt.AsSpan();
        if (d.Length < 12) throw new FontFormatException($"{name}: the font is too short for a table directory");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        if (12 + 16L * numTables > d.Length) throw new FontFormatException($"{name}: the table directory runs past the end of the font");
        var found = new HashSet<string>();
        for (int i = 0; i < numTables; i++)
        {
            var r = d.Slice(12 + 16 * i, 16);
            string tag = System.Text.Encoding.ASCII.GetString(r[..4]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            if (offset + (long)length > d.Length) throw new FontFormatException($"{name}: table '{tag}' lies outside the font");
            found.Add(tag);
        }
        foreach (string t in requiredTables)
            if (!found.Contains(t)) throw new FontFormatException($"{name}: the font has no '{t}' table");
        if (!found.Contains("glyf") && !found.Contains("CFF "))
            throw new FontFormatException($"{name}: the font has no glyph outlines");
        if (found.Contains("glyf") && !found.Contains("loca"))
            throw new FontFormatException($"{name}: the font has no 'loca' table");
    }
}
