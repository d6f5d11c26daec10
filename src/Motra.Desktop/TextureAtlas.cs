using Motra.Graphics;
using Silk.NET.OpenGL;
using Texture = Motra.Graphics.Texture;
using Color = Motra.Graphics.Color;

namespace Motra.Desktop;

/// <summary>
/// Keeps Motra textures on the GPU, packed into shared pages so a frame binds few textures.
/// Each picture sits in a gutter that repeats its edge pixels, so filtering at its border never
/// reads a neighbour; point and bilinear pictures go to separate pages; a picture larger than a page
/// gets a GL texture of its own. Pixels are stored premultiplied, which keeps bilinear
/// filtering free of dark fringes around transparent areas.
/// Bilinear pages keep a mip chain of <see cref="MipLevels"/> levels, so a picture drawn at a quarter of
/// its size is averaged rather than aliased; they align every picture to 2^levels texels and pad it with
/// a gutter as wide, so no level blends a neighbour into its edge. Glyph pages share them: the shader
/// reads text at the base level only, so text looks as before and still batches with the pictures.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    public const int Gutter = 2;

    /// <summary>Mip levels above the base on picture pages (down to 1/8 size).</summary>
    public const int MipLevels = 3;

    /// <summary>Gutter and alignment of pictures on mipmapped pages.</summary>
    public const int MipGutter = 1 << MipLevels;
    public const int DefaultPageSize = 2048;

    readonly GL gl;
    readonly Dictionary<int, AtlasEntry> entries = new();
    readonly List<AtlasPage> pages = new();
    byte[] staging = [];

    public TextureAtlas(GL gl, int pageSize = DefaultPageSize)
    {
        this.gl = gl;
        PageSize = pageSize;
    }

    public int PageSize { get; }
    public IReadOnlyList<AtlasPage> Pages => pages;
    public int EntryCount => entries.Count;

    /// <summary>Counts uploads (first and after <see cref="Texture.Apply"/>), for tests and statistics.</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU place of <paramref name="texture"/>, uploaded first if new or changed; null when destroyed.</summary>
    public AtlasEntry? Resolve(Texture texture)
    {
        if (entries.TryGetValue(texture.Id, out var e))
        {
            if (texture.IsDestroyed) { Remove(e); return null; }
            if (e.Filter == texture.Filter)
            {
                if (e.Version != texture.Version) Upload(e, texture);
                return e;
            }
            Remove(e);
        }
        if (texture.IsDestroyed) return null;

        e = new AtlasEntry(texture, texture.Filter == FilterMode.Bilinear);
        Place(e, allowRepack: true);
        Upload(e, texture);
        entries[texture.Id] = e;
        return e;
    }

    /// <summary>Rebuilds the mip chain of every page whose pictures changed; call once the frame's uploads are done.</summary>
    public void FinishUploads()
    {
        foreach (var page in pages)
        {
            if (!page.MipsStale) continue;
            page.MipsStale = false;
            gl.BindTexture(TextureTarget.Texture2D, page.Handle);
            gl.GenerateMipmap(TextureTarget.Texture2D);
        }
    }

    /// <summary>Room a picture takes on a shared page: its gutter all round, on mip pages rounded up to the alignment.</summary>
    static (int W, int H) Footprint(AtlasEntry e)
    {
        int w = e.Width + 2 * e.Gutter, h = e.Height + 2 * e.Gutter;
        if (!e.Mipmapped) return (w, h);
        return ((w + MipGutter - 1) / MipGutter * MipGutter, (h + MipGutter - 1) / MipGutter * MipGutter);
    }

    /// <summary>Frees the room of textures that were destroyed or collected.</summary>
    public void Sweep()
    {
        List<AtlasEntry>? dead = null;
        foreach (var e in entries.Values)
            if (!e.Source.TryGetTarget(out var t) || t.IsDestroyed) (dead ??= new()).Add(e);
        if (dead != null) foreach (var e in dead) Remove(e);
    }

    void Remove(AtlasEntry e)
    {
        entries.Remove(e.TextureId);
        AtlasPage page = e.Page;
        page.Entries.Remove(e);
        if (page.Dedicated)
        {
            page.Dispose();
            pages.Remove(page);
            return;
        }
        var (fw, fh) = Footprint(e);
        page.DeadArea += (long)fw * fh;
        if (page.Entries.Count == 0)
        {
            page.Packer.Reset();
            page.DeadArea = 0;
        }
    }

    void Place(AtlasEntry e, bool allowRepack)
    {
        var (w, h) = Footprint(e);
        int g = e.Gutter;
        if (w > PageSize || h > PageSize)
        {
            var own = new AtlasPage(gl, e.Width, e.Height, e.Filter, dedicated: true, e.Mipmapped);
            pages.Add(own);
            Put(e, own, 0, 0);
            return;
        }

        foreach (var page in pages)
            if (!page.Dedicated && page.Filter == e.Filter && page.Mipmapped == e.Mipmapped && page.Packer.TryPack(w, h, out int x, out int y))
            {
                Put(e, page, x + g, y + g);
                return;
            }

        if (allowRepack)
        {
            // Out of room: first give back the room of pictures destroyed since the last sweep.
            Sweep();
            foreach (var page in pages)
            {
                if (page.Dedicated || page.Filter != e.Filter || page.Mipmapped != e.Mipmapped) continue;
                if (page.DeadArea >= (long)w * h) Repack(page);
                if (page.Packer.TryPack(w, h, out int x, out int y))
                {
                    Put(e, page, x + g, y + g);
                    return;
                }
            }
        }

        int size = FreshPageSize(e, w, h);
        var fresh = new AtlasPage(gl, size, size, e.Filter, dedicated: false, e.Mipmapped);
        pages.Add(fresh);
        if (!fresh.Packer.TryPack(w, h, out int fx, out int fy)) throw new InvalidOperationException("atlas page too small");
        Put(e, fresh, fx + g, fy + g);
    }

    /// <summary>
    /// The first shared page of a kind is full size; later ones start at a quarter of its area unless the picture
    /// needs more. An overflow page often holds a few pictures, and on a software renderer every page lives in
    /// the process's memory, with its mips.
    /// </summary>
    int FreshPageSize(AtlasEntry e, int w, int h)
    {
        foreach (var page in pages)
            if (!page.Dedicated && page.Filter == e.Filter && page.Mipmapped == e.Mipmapped)
                return Math.Max(w, h) <= PageSize / 2 ? PageSize / 2 : PageSize;
        return PageSize;
    }

    static void Put(AtlasEntry e, AtlasPage page, int x, int y)
    {
        e.Page = page;
        e.X = x;
        e.Y = y;
        page.Entries.Add(e);
    }

    /// <summary>Packs a page's live pictures afresh (tallest first) and uploads them again; the entries keep their identity.</summary>
    void Repack(AtlasPage page)
    {
        var live = page.Entries.ToArray();
        Array.Sort(live, (p, q) => q.Height.CompareTo(p.Height));
        page.Entries.Clear();
        page.Packer.Reset();
        page.DeadArea = 0;
        foreach (var e in live)
        {
            if (!e.Source.TryGetTarget(out var t) || t.IsDestroyed)
            {
                entries.Remove(e.TextureId);
                continue;
            }
            var (w, h) = Footprint(e);
            if (page.Packer.TryPack(w, h, out int x, out int y))
                Put(e, page, x + e.Gutter, y + e.Gutter);
            else
                Place(e, allowRepack: false);
            Upload(e, t);
        }
    }

    void Upload(AtlasEntry e, Texture t)
    {
        e.Version = t.Version;
        Uploads++;
        gl.BindTexture(TextureTarget.Texture2D, e.Page.Handle);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
        if (e.Page.Dedicated)
        {
            if (e.Page.Mipmapped) e.Page.MipsStale = true;
            int n = t.Width * t.Height * 4;
            if (staging.Length < n) staging = new byte[n];
            Premultiply(t.Pixels, staging.AsSpan(0, n));
            SubImage(0, 0, t.Width, t.Height);
            return;
        }

        // The whole footprint is written: on mip pages the padding past the gutter is averaged into the
        // lower levels too, so it repeats the edge like the gutter does.
        int pad = e.Gutter;
        var (gw, gh) = Footprint(e);
        if (staging.Length < gw * gh * 4) staging = new byte[gw * gh * 4];
        var src = t.Pixels;
        for (int row = 0; row < gh; row++)
        {
            int sy = Math.Clamp(row - pad, 0, t.Height - 1);
            var dst = staging.AsSpan(row * gw * 4, gw * 4);
            Premultiply(src.AsSpan(sy * t.Width * 4, t.Width * 4), dst.Slice(pad * 4, t.Width * 4));
            for (int g = 0; g < pad; g++) dst.Slice(pad * 4, 4).CopyTo(dst.Slice(g * 4, 4));
            for (int g = pad + t.Width; g < gw; g++) dst.Slice((pad + t.Width - 1) * 4, 4).CopyTo(dst.Slice(g * 4, 4));
        }
        SubImage(e.X - pad, e.Y - pad, gw, gh);
        if (e.Page.Mipmapped) UploadMips(e.X - pad, e.Y - pad, gw, gh);
    }

    /// <summary>
    /// The lower levels of one footprint, averaged 2x2 from the level above on the CPU: rebuilding the whole
    /// page's chain on the GPU for every new picture cost tens of milliseconds a time on a software renderer.
    /// Footprints sit on multiples of <see cref="MipGutter"/>, so each level's share is exact.
    /// </summary>
    void UploadMips(int x, int y, int w, int h)
    {
        for (int level = 1; level <= MipLevels; level++)
        {
            int hw = w / 2, hh = h / 2;
            for (int row = 0; row < hh; row++)
            {
                int a = 2 * row * w * 4, b = a + w * 4, o = row * hw * 4;
                for (int col = 0; col < hw; col++, a += 8, b += 8, o += 4)
                    for (int c = 0; c < 4; c++)
                        staging[o + c] = (byte)((staging[a + c] + staging[a + 4 + c] + staging[b + c] + staging[b + 4 + c] + 2) >> 2);
            }
            w = hw; h = hh; x /= 2; y /= 2;
            unsafe
            {
                fixed (byte* p = staging)
                    gl.TexSubImage2D(TextureTarget.Texture2D, level, x, y, (uint)w, (uint)h, PixelFormat.Rgba, PixelType.UnsignedByte, p);
            }
        }
    }

    unsafe void SubImage(int x, int y, int w, int h)
    {
        fixed (byte* p = staging)
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, x, y, (uint)w, (uint)h, PixelFormat.Rgba, PixelType.UnsignedByte, p);
    }

    static void Premultiply(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            if (a == 255)
            {
                dst[i] = src[i]; dst[i + 1] = src[i + 1]; dst[i + 2] = src[i + 2]; dst[i + 3] = 255;
                continue;
            }
            dst[i] = (byte)((src[i] * a + 127) / 255);
            dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            dst[i + 3] = (byte)a;
        }
    }

    public void Dispose()
    {
        foreach (var p in pages) p.Dispose();
        pages.Clear();
        entries.Clear();
    }
}
