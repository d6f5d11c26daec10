using Motra.Graphics;
using Motra.Platform;
using Silk.NET.OpenGL;
using Texture = Motra.Graphics.Texture;
using Color = Motra.Graphics.Color;

namespace Motra.Desktop;

/// <summary>
/// Keeps Motra textures on the GPU, packed into shared pages so a frame binds few textures.
/// Each picture sits in a gutter that repeats its edge pixels, so filtering at its border never
/// reads a neighbour; point and bilinear pictures go to separate pages; a picture larger than a page,
/// or over half a page when no page has room, gets a GL texture of its own. Pixels are stored premultiplied,
/// which keeps bilinear filtering free of dark fringes around transparent areas.
/// Bilinear pages keep a mip chain of <see cref="MipLevels"/> levels, so a picture drawn at a quarter of
/// its size is averaged rather than aliased; they align every picture to 2^levels texels and pad it with
/// a gutter as wide, so no level blends a neighbour into its edge. A texture that wants no chain
/// (<see cref="Texture.Mipmapped"/> false: glyph pages, which text reads at the base level only) shares those
/// pages, so text still batches with the pictures, but gets no lower levels made, and a new glyph goes up as
/// just its rectangle.
/// With <see cref="ReleasePixels"/> the CPU copy of a texture goes once it is uploaded; whatever must move or be
/// patched later is read back from the GPU, and <see cref="Dispose"/> gives the copies back.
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
    uint readFramebuffer;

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

    /// <summary>
    /// Lets each texture's CPU copy go once it is uploaded (<see cref="Texture.ReleasePixels"/>, unless the texture keeps
    /// them). For a host whose renderer is the only one drawing its textures: another renderer would find nothing to upload
    /// until this atlas is disposed, which gives the pixels back.
    /// </summary>
    public bool ReleasePixels { get; set; }

    /// <summary>Bytes of CPU pixels let go so far.</summary>
    public long ReleasedBytes { get; private set; }

    /// <summary>The GPU place of <paramref name="texture"/>, uploaded first if new or changed; null when destroyed.</summary>
    public AtlasEntry? Resolve(Texture texture)
    {
        byte[]? moved = null;
        int movedVersion = 0;
        if (entries.TryGetValue(texture.Id, out var e))
        {
            if (texture.IsDestroyed) { Remove(e); return null; }
            if (e.Filter == texture.Filter && e.BaseOnly == !texture.Mipmapped)
            {
                if (e.Version != texture.Version) Upload(e, texture);
                return e;
            }
            // A new kind of page: without a CPU copy the texels move over from the GPU.
            if (!texture.HasPixels)
            {
                moved = ReadInterior(e);
                movedVersion = e.Version;
            }
            Remove(e);
        }
        if (texture.IsDestroyed) return null;

        e = new AtlasEntry(texture, texture.Filter == FilterMode.Bilinear);
        Place(e, allowRepack: true);
        entries[texture.Id] = e;
        if (moved != null)
        {
            e.Released = true;
            e.Version = movedVersion;
            Write(e, moved, premultiplied: true);
            if (e.Version == texture.Version) return e;
        }
        Upload(e, texture);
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
            var own = new AtlasPage(gl, e.Width, e.Height, e.Filter, dedicated: true, e.Mipmapped && !e.BaseOnly);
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

        // A picture over half a page that fits on none gets a texture of its own size: a fresh page for it
        // would be mostly empty (a glyph page, a large picture on a screen of its own).
        if (Math.Max(w, h) > PageSize / 2)
        {
            var own = new AtlasPage(gl, e.Width, e.Height, e.Filter, dedicated: true, e.Mipmapped && !e.BaseOnly);
            pages.Add(own);
            Put(e, own, 0, 0);
            return;
        }

        int size = FreshPageSize(e);
        var fresh = new AtlasPage(gl, size, size, e.Filter, dedicated: false, e.Mipmapped);
        pages.Add(fresh);
        if (!fresh.Packer.TryPack(w, h, out int fx, out int fy)) throw new InvalidOperationException("atlas page too small");
        Put(e, fresh, fx + g, fy + g);
    }

    /// <summary>
    /// The first shared page of a kind is full size; later ones are a quarter of its area (what goes on a fresh page
    /// is at most half a page a side). An overflow page often holds a few pictures, and on a software renderer every
    /// page lives in the process's memory, with its mips.
    /// </summary>
    int FreshPageSize(AtlasEntry e)
    {
        foreach (var page in pages)
            if (!page.Dedicated && page.Filter == e.Filter && page.Mipmapped == e.Mipmapped)
                return PageSize / 2;
        return PageSize;
    }

    static void Put(AtlasEntry e, AtlasPage page, int x, int y)
    {
        e.Page = page;
        e.X = x;
        e.Y = y;
        page.Entries.Add(e);
    }

    /// <summary>
    /// Packs a page's live pictures afresh (tallest first); the entries keep their identity. Their texels are read back
    /// from the page first, so a picture whose CPU copy was released moves as well as any other.
    /// </summary>
    void Repack(AtlasPage page)
    {
        var live = page.Entries.ToArray();
        Array.Sort(live, (p, q) => q.Height.CompareTo(p.Height));
        var texels = new byte[live.Length][];
        for (int i = 0; i < live.Length; i++) texels[i] = ReadInterior(live[i]);
        page.Entries.Clear();
        page.Packer.Reset();
        page.DeadArea = 0;
        for (int i = 0; i < live.Length; i++)
        {
            var e = live[i];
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
            Write(e, texels[i], premultiplied: true);
        }
    }

    void Upload(AtlasEntry e, Texture t)
    {
        e.Version = t.Version;
        Uploads++;
        bool released = false;
        t.TakeForUpload((pixels, patches) =>
        {
            e.Opaque = pixels != null && AtlasEntry.AllOpaque(pixels);
            if (pixels != null)
            {
                Write(e, pixels, premultiplied: false);
                released = ReleasePixels;
                return;
            }
            if (patches.Count == 0)
            {
                if (!e.Released) Log.Warning($"[Desktop] {t} has no pixels to upload: another renderer let them go after its upload");
                return;
            }
            Patch(e, patches);
        }, ReleasePixels);
        if (released && !t.KeepPixels)
        {
            e.Released = true;
            ReleasedBytes += (long)t.Width * t.Height * 4;
        }
    }

    /// <summary>Sends each rectangle straight to the picture's page, at (<paramref name="x"/>, <paramref name="y"/>) plus its own place.</summary>
    void Upload(AtlasEntry e, IReadOnlyList<TexturePatch> patches, int x, int y)
    {
        gl.BindTexture(TextureTarget.Texture2D, e.Page.Handle);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
        foreach (var p in patches)
        {
            int n = p.Rgba.Length;
            if (staging.Length < n) staging = new byte[n];
            Premultiply(p.Rgba, staging.AsSpan(0, n));
            SubImage(x + p.X, y + p.Y, p.Width, p.Height);
        }
    }

    /// <summary>
    /// Writes rectangles into a picture whose CPU copy is gone. On a page of its own they go straight up; on a shared
    /// page the picture is read back, patched and written again, so its gutter and mip levels follow.
    /// </summary>
    void Patch(AtlasEntry e, IReadOnlyList<TexturePatch> patches)
    {
        if (e.Page.Dedicated)
        {
            Upload(e, patches, 0, 0);
            if (e.Page.Mipmapped) e.Page.MipsStale = true;
            return;
        }
        // Base-level-only pictures (glyph pages) have no levels below to follow; a patch clear of the picture's
        // edge leaves the gutter as it is, so it goes straight up too.
        if (e.BaseOnly && patches.All(p => p.X > 0 && p.Y > 0 && p.X + p.Width < e.Width && p.Y + p.Height < e.Height))
        {
            Upload(e, patches, e.X, e.Y);
            return;
        }
        var texels = ReadInterior(e);
        foreach (var p in patches)
            for (int row = 0; row < p.Height; row++)
                Premultiply(p.Rgba.AsSpan(row * p.Width * 4, p.Width * 4), texels.AsSpan(((p.Y + row) * e.Width + p.X) * 4, p.Width * 4));
        Write(e, texels, premultiplied: true);
    }

    /// <summary>Writes a picture's texels (bottom row first; <paramref name="premultiplied"/> when they come from the GPU) to its place.</summary>
    void Write(AtlasEntry e, ReadOnlySpan<byte> src, bool premultiplied)
    {
        gl.BindTexture(TextureTarget.Texture2D, e.Page.Handle);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
        if (e.Page.Dedicated)
        {
            if (e.Page.Mipmapped) e.Page.MipsStale = true;
            int n = e.Width * e.Height * 4;
            if (staging.Length < n) staging = new byte[n];
            Convert(src.Slice(0, n), staging.AsSpan(0, n), premultiplied);
            SubImage(0, 0, e.Width, e.Height);
            return;
        }

        // The whole footprint is written: on mip pages the padding past the gutter is averaged into the
        // lower levels too, so it repeats the edge like the gutter does.
        int pad = e.Gutter;
        var (gw, gh) = Footprint(e);
        if (staging.Length < gw * gh * 4) staging = new byte[gw * gh * 4];
        for (int row = 0; row < gh; row++)
        {
            int sy = Math.Clamp(row - pad, 0, e.Height - 1);
            var dst = staging.AsSpan(row * gw * 4, gw * 4);
            Convert(src.Slice(sy * e.Width * 4, e.Width * 4), dst.Slice(pad * 4, e.Width * 4), premultiplied);
            for (int g = 0; g < pad; g++) dst.Slice(pad * 4, 4).CopyTo(dst.Slice(g * 4, 4));
            for (int g = pad + e.Width; g < gw; g++) dst.Slice((pad + e.Width - 1) * 4, 4).CopyTo(dst.Slice(g * 4, 4));
        }
        SubImage(e.X - pad, e.Y - pad, gw, gh);
        if (e.Page.Mipmapped && !e.BaseOnly) UploadMips(e.X - pad, e.Y - pad, gw, gh);
    }

    static void Convert(ReadOnlySpan<byte> src, Span<byte> dst, bool premultiplied)
    {
        if (premultiplied) src.CopyTo(dst);
        else Premultiply(src, dst);
    }

    /// <summary>A picture's texels as they sit on its page (premultiplied, bottom row first), read from the GPU.</summary>
    byte[] ReadInterior(AtlasEntry e)
    {
        var texels = new byte[e.Width * e.Height * 4];
        if (readFramebuffer == 0) readFramebuffer = gl.GenFramebuffer();
        gl.GetInteger(GetPName.ReadFramebufferBinding, out int previous);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, readFramebuffer);
        gl.FramebufferTexture2D(FramebufferTarget.ReadFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, e.Page.Handle, 0);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 4);
        unsafe
        {
            fixed (byte* p = texels)
                gl.ReadPixels(e.X, e.Y, (uint)e.Width, (uint)e.Height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        gl.FramebufferTexture2D(FramebufferTarget.ReadFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, 0, 0);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, (uint)previous);
        return texels;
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

    /// <summary>Undoes <see cref="Premultiply"/>; premultiplying the result again gives back exactly the same bytes.</summary>
    static void Unpremultiply(Span<byte> px)
    {
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 255 || a == 0) continue;
            for (int c = 0; c < 3; c++) px[i + c] = (byte)Math.Min(255, (px[i + c] * 255 + a / 2) / a);
        }
    }

    /// <summary>
    /// Gives every texture whose CPU copy this atlas let go its pixels back (read from the GPU, with the patches written
    /// since), so a renderer made later can upload them; then frees the pages. Call with the context current.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            if (!e.Released || !e.Source.TryGetTarget(out var t) || t.IsDestroyed || t.HasPixels) continue;
            var texels = ReadInterior(e);
            Unpremultiply(texels);
            t.RestorePixels(texels);
        }
        if (readFramebuffer != 0) gl.DeleteFramebuffer(readFramebuffer);
        readFramebuffer = 0;
        foreach (var p in pages) p.Dispose();
        pages.Clear();
        entries.Clear();
    }
}
