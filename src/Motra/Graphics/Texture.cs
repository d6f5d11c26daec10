namespace Motra.Graphics;

public enum FilterMode { Bilinear, Point }

/// <summary>
/// An RGBA texture, 8 bits per channel, wrap mode clamp, no mip chain of its own (a GPU backend may build one). Pixels are stored bottom row
/// first, left to right, which is also the order in which the GPU backend uploads them.
///
/// A GPU backend releases the CPU copy once the pixels are uploaded (<see cref="ReleasePixels"/>), unless
/// <see cref="KeepPixels"/> is set: a picture on the GPU then costs no process memory twice. After that,
/// <see cref="Pixels"/> and <see cref="GetPixel"/> refuse, <see cref="SetPixels"/> starts a fresh copy, and
/// <see cref="WritePixels"/> hands its rectangle to the backend as a patch. The headless host uploads nothing,
/// so there every texture keeps its pixels.
/// </summary>
public sealed class Texture
{
    static int lastId;
    readonly object gate = new();
    byte[]? pixels;
    List<TexturePatch>? patches;

    public Texture(int width, int height, FilterMode filter = FilterMode.Bilinear, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Filter = filter;
        Name = name;
        pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref lastId);
    }

    /// <summary>Unique among all textures of this process.</summary>
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; }
    public FilterMode Filter { get; set; }

    /// <summary>
    /// Whether a backend makes lower mip levels for it, for drawing it smaller than it is. Distance-field glyph
    /// pages say no: text is read at the base level only, so lower levels would be work for nothing.
    /// </summary>
    public bool Mipmapped { get; set; } = true;

    /// <summary>Keeps the CPU copy after upload, for a caller that reads the pixels back (<see cref="GetPixel"/>, tools).</summary>
    public bool KeepPixels { get; set; }

    /// <summary>Whether the CPU copy is still here (false once a backend released it after upload).</summary>
    public bool HasPixels
    {
        get { lock (gate) return pixels != null; }
    }

    /// <summary>RGBA bytes, Width * Height * 4, bottom row first. Refuses once the pixels were released after upload.</summary>
    public byte[] Pixels
    {
        get
        {
            lock (gate) return pixels ?? throw Released();
        }
    }

    /// <summary>Bumped by <see cref="Apply"/>, so a backend knows when to upload again.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Stores <paramref name="colors"/> (Width * Height entries, bottom row first), each channel clamped to 0..1.
    /// On a texture whose pixels were released this makes a fresh CPU copy, uploaded whole at the next <see cref="Apply"/>.
    /// </summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} colours, got {colors.Length}", nameof(colors));
        lock (gate)
        {
            var px = pixels ??= new byte[Width * Height * 4];
            patches = null;
            for (int k = 0, o = 0; k < colors.Length; k++, o += 4)
            {
                Color c = colors[k];
                px[o] = Color.ToByte(c.r);
                px[o + 1] = Color.ToByte(c.g);
                px[o + 2] = Color.ToByte(c.b);
                px[o + 3] = Color.ToByte(c.a);
            }
        }
    }

    /// <summary>
    /// Writes a rectangle of RGBA bytes (<paramref name="width"/> * <paramref name="height"/> * 4, bottom row first)
    /// at texel (<paramref name="x"/>, <paramref name="y"/>), counted from the bottom left. Safe from any thread.
    /// With the CPU copy present it is written into it; once released, the rectangle waits as a patch that the
    /// backend uploads after the next <see cref="Apply"/>.
    /// </summary>
    public void WritePixels(int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > Width || y + height > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"rectangle {x},{y} {width}x{height} outside {this}");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        lock (gate)
        {
            if (pixels != null)
            {
                for (int r = 0; r < height; r++)
                    rgba.Slice(r * width * 4, width * 4).CopyTo(pixels.AsSpan(((y + r) * Width + x) * 4, width * 4));
                return;
            }
            (patches ??= new()).Add(new TexturePatch(x, y, width, height, rgba.ToArray()));
        }
    }

    public Color GetPixel(int x, int y)
    {
        int o = (y * Width + x) * 4;
        var px = Pixels;
        return new Color(px[o] / 255f, px[o + 1] / 255f, px[o + 2] / 255f, px[o + 3] / 255f);
    }

    /// <summary>Marks the pixels as changed; the backend uploads them before the next draw.</summary>
    public void Apply() => Version++;

    public void Destroy() => IsDestroyed = true;

    /// <summary>
    /// For a backend: hands the CPU copy to <paramref name="upload"/> (null when released) together with the
    /// patches written since, and, unless <see cref="KeepPixels"/>, lets go of the copy once it is uploaded. The
    /// texture is locked meanwhile, so no write from another thread falls between the upload and the release.
    /// </summary>
    public void TakeForUpload(Action<byte[]?, IReadOnlyList<TexturePatch>> upload, bool release)
    {
        lock (gate)
        {
            IReadOnlyList<TexturePatch> taken = patches ?? (IReadOnlyList<TexturePatch>)[];
            patches = null;
            upload(pixels, taken);
            if (release && !KeepPixels) pixels = null;
        }
    }

    /// <summary>Lets go of the CPU copy (a backend calls this once the pixels are on the GPU); ignored with <see cref="KeepPixels"/>.</summary>
    public void ReleasePixels()
    {
        lock (gate) if (!KeepPixels) pixels = null;
    }

    /// <summary>
    /// For a backend going away: gives back the pixels it read from the GPU (bottom row first, straight alpha), with the
    /// patches written since laid over them, so another backend can upload them. Ignored when the texture has its copy.
    /// </summary>
    public void RestorePixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"expected {Width * Height * 4} bytes, got {rgba.Length}", nameof(rgba));
        lock (gate)
        {
            if (pixels != null) return;
            pixels = rgba;
            if (patches != null)
                foreach (var p in patches)
                    for (int r = 0; r < p.Height; r++)
                        p.Rgba.AsSpan(r * p.Width * 4, p.Width * 4).CopyTo(pixels.AsSpan(((p.Y + r) * Width + p.X) * 4, p.Width * 4));
            patches = null;
        }
    }

    InvalidOperationException Released() =>
        new($"{this} gave up its pixels after upload to the GPU; set KeepPixels before it is drawn to read them back");

    public override string ToString() => $"Texture#{Id} {Name} {Width}x{Height}";
}
