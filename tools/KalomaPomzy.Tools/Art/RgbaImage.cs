namespace KalomaPomzy.Tools.Art;

/// <summary>
/// A picture as straight-alpha RGBA bytes, top row first (the order of PNG files and of the rasteriser).
/// Straight alpha is what the game's textures hold; the window's atlas premultiplies on upload.
/// </summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "picture size must be positive");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes, got {Pixels.Length}", nameof(pixels));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA, Width * Height * 4 bytes, top row first.</summary>
    public byte[] Pixels { get; }

    public int Offset(int x, int y) => (y * Width + x) * 4;
}
