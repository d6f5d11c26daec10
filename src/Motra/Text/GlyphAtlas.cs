using System.Numerics;
using Motra.Graphics;

namespace Motra.Text;

/// <summary>
/// Distance-field glyphs packed onto <see cref="SdfParams.PageSize"/>-square texture pages, rendered the
/// first time a glyph is asked for. Pages are white with the distance in alpha, letter-hole depths in red
/// and pocket fills in green (see <see cref="SdfParams"/>).
///
/// Threads: <see cref="Get"/> and <see cref="Prewarm"/> may run on any thread; rendering happens outside
/// the lock, packing and pixel writes inside it. Each glyph goes to its page as one rectangle
/// (<see cref="Texture.WritePixels"/>) that never touches pixels an earlier glyph owns, so a backend uploading a
/// page while a new glyph is written sees every glyph it was asked to draw intact, and once the backend has let
/// go of a page's CPU copy, a new glyph reaches the GPU as just its rectangle. <see cref="Commit"/> marks written pages for upload (<see cref="Texture.Apply"/>);
/// the text layout calls it on the main thread after it placed glyphs, a background prewarm when done.
/// </summary>
public sealed class GlyphAtlas
{
    readonly object gate = new();
    readonly Dictionary<(FontFace face, int glyph), AtlasGlyph> glyphs = new();
    readonly List<Texture> pages = new();
    readonly HashSet<Texture> dirty = new();
    readonly string name;
    int shelfX, shelfY, shelfHeight;

    public GlyphAtlas(string name = "Glyphs") => this.name = name;

    /// <summary>A snapshot of the pages made so far (RGBA, bottom row first; distance in alpha).</summary>
    public IReadOnlyList<Texture> Pages
    {
        get { lock (gate) return pages.ToArray(); }
    }

    public int GlyphCount
    {
        get { lock (gate) return glyphs.Count; }
    }

    /// <summary>Whether the glyph is already rendered.</summary>
    public bool Contains(FontFace face, int glyph)
    {
        lock (gate) return glyphs.ContainsKey((face, glyph));
    }

    /// <summary>The glyph's place in the atlas, rendering and packing it on first use.</summary>
    public AtlasGlyph Get(FontFace face, int glyph)
    {
        lock (gate)
        {
            if (glyphs.TryGetValue((face, glyph), out var known)) return known;
        }
        Rendered r = Render(face, glyph);
        lock (gate)
        {
            // Another thread may have finished the same glyph meanwhile; keep the first.
            if (glyphs.TryGetValue((face, glyph), out var known)) return known;
            AtlasGlyph placed = r.Field.IsEmpty ? default : Pack(r);
            glyphs[(face, glyph)] = placed;
            return placed;
        }
    }

    /// <summary>Marks every page written since the last commit as changed, so the backend uploads it.</summary>
    public void Commit()
    {
        lock (gate)
        {
            if (dirty.Count == 0) return;
            foreach (var page in dirty) page.Apply();
            dirty.Clear();
        }
    }

    /// <summary>
    /// Renders the glyphs of <paramref name="characters"/> (with the font's fallbacks) ahead of use, then
    /// commits. Fields are rendered on up to <paramref name="threads"/> threads (0: half the cores) and packed
    /// in the order of the characters, so the same call on a fresh atlas always gives the same pages.
    /// </summary>
    public void Prewarm(Font font, string characters, int threads = 0)
    {
        var wanted = new List<(FontFace face, int glyph)>();
        foreach (var rune in characters.EnumerateRunes())
        {
            var g = font.Resolve(rune.Value);
            if (g.Face != null && !wanted.Contains((g.Face, g.Index)) && !Contains(g.Face, g.Index)) wanted.Add((g.Face, g.Index));
        }
        var fields = new Rendered[wanted.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Math.Max(1, Environment.ProcessorCount / 2) };
        Parallel.For(0, wanted.Count, options, i => fields[i] = Render(wanted[i].face, wanted[i].glyph));
        lock (gate)
        {
            for (int i = 0; i < wanted.Count; i++)
                if (!glyphs.ContainsKey(wanted[i])) glyphs[wanted[i]] = fields[i].Field.IsEmpty ? default : Pack(fields[i]);
        }
        Commit();
    }

    /// <summary>Printable ASCII, the characters nearly every label uses.</summary>
    public const string PrintableAscii =
        " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~";

    /// <summary>Runs <see cref="Prewarm"/> on a pool thread; glyphs asked for meanwhile are simply rendered by the asker.</summary>
    public Task PrewarmInBackground(Font font, string characters = PrintableAscii, int threads = 0) =>
        Task.Run(() => Prewarm(font, characters, threads));

    /// <summary>A glyph's field with its letter holes and pocket fills (see <see cref="GlyphHoles"/>).</summary>
    readonly record struct Rendered(SdfBitmap Field, byte[]? Holes, byte[]? Fills);

    static Rendered Render(FontFace face, int glyph)
    {
        SdfBitmap field = face.RenderSdf(glyph, SdfParams.BaseSize, SdfParams.Padding, SdfParams.OnEdge, SdfParams.PixelDistanceScale);
        GlyphHoles.Find(field, SdfParams.OnEdge, out byte[]? holes, out byte[]? fills);
        return new Rendered(field, holes, fills);
    }

    AtlasGlyph Pack(in Rendered rendered)
    {
        SdfBitmap bitmap = rendered.Field;
        byte[]? holes = rendered.Holes, fills = rendered.Fills;
        int w = bitmap.Width, h = bitmap.Height, gutter = SdfParams.Gutter, size = SdfParams.PageSize;
        if (w + 2 * gutter > size || h + 2 * gutter > size) return default;
        if (pages.Count == 0) NewPage();
        if (shelfX + w + gutter > size)
        {
            shelfY += shelfHeight + gutter;
            shelfX = gutter;
            shelfHeight = 0;
        }
        if (shelfY + h + gutter > size) NewPage();
        Texture page = pages[^1];
        int x = shelfX, y = shelfY;
        shelfX += w + gutter;
        shelfHeight = Math.Max(shelfHeight, h);

        // Shelves fill the page top-down in the bitmap's own row order; the texture stores rows bottom
        // first, so flip while copying. Blue stays white, as do red and green where the glyph has no hole or fill.
        int top = size - 1 - y;
        var src = bitmap.Pixels!;
        var patch = new byte[w * h * 4];
        for (int r = 0; r < h; r++)
        {
            int row = (h - 1 - r) * w;
            for (int c = 0; c < w; c++)
            {
                int o = (row + c) * 4, i = r * w + c;
                patch[o] = holes != null ? holes[i] : (byte)255;
                patch[o + 1] = fills != null ? (byte)(255 - fills[i]) : (byte)255;
                patch[o + 2] = 255;
                patch[o + 3] = src[i];
            }
        }
        page.WritePixels(x, top + 1 - h, w, h, patch);
        dirty.Add(page);

        float u0 = (float)x / size, u1 = (float)(x + w) / size;
        float v1 = (float)(top + 1) / size, v0 = (float)(top + 1 - h) / size;
        var offset = new Vector2(bitmap.OffsetX / SdfParams.BaseSize, -(bitmap.OffsetY + h) / SdfParams.BaseSize);
        return new AtlasGlyph(page, new Vector4(u0, v0, u1, v1), offset, new Vector2(w, h) / SdfParams.BaseSize);
    }

    void NewPage()
    {
        // Text reads the base level only: no mip chain for a page.
        var page = new Texture(SdfParams.PageSize, SdfParams.PageSize, FilterMode.Bilinear, $"{name} {pages.Count}") { Mipmapped = false };
        var px = page.Pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
        pages.Add(page);
        dirty.Add(page);
        shelfX = SdfParams.Gutter;
        shelfY = SdfParams.Gutter;
        shelfHeight = 0;
    }
}
