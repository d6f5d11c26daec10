namespace Motra.Graphics;

public enum FilterMode { Bilinear, Point }

/// <summary>
/// An RGBA texture, 8 bits per channel, wrap mode clamp, no mip chain of its own (a GPU backend may build one). Pixels are stored bottom row
/// first, left to right, which is also the order in which the GPU backend uploads them.
/// </summary>
public sealed class Texture
{
    static int lastId;

    public Texture(int width, int height, FilterMode filter = FilterMode.Bilinear, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Filter = filter;
        Name = name;
        Pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref lastId);
    }

    /// <summary>Unique among all textures of this process.</summary>
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; }
    public FilterMode Filter { get; set; }

    /// <summary>RGBA bytes, Width * Height * 4, bottom row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/>, so a backend knows when to upload again.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Stores <paramref name="colors"/> (Width * Height entries, bottom row first), each channel clamped to 0..1.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} colours, got {colors.Length}", nameof(colors));
        var px = Pixels;
        for (int k = 0, o = 0; k < colors.Length; k++, o += 4)
        {
            Color c = colors[k];
            px[o] = Color.ToByte(c.r);
            px[o + 1] = Color.ToByte(c.g);
            px[o + 2] = Color.ToByte(c.b);
            px[o + 3] = Color.ToByte(c.a);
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

    public override string ToString() => $"Texture#{Id} {Name} {Width}x{Height}";
}
