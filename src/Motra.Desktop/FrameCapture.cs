using StbImageWriteSharp;

namespace Motra.Desktop;

/// <summary>The pixels of one drawn frame, read back from the GPU: RGBA, top row first (image order).</summary>
public sealed class FrameCapture
{
    public FrameCapture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>) with y counted up from the bottom, as the draw list counts.</summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}");
        int o = ((Height - 1 - y) * Width + x) * 4;
        return (Rgba[o], Rgba[o + 1], Rgba[o + 2], Rgba[o + 3]);
    }

    /// <summary>Writes the frame as an opaque PNG, creating the folder when needed.</summary>
    public void SavePng(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        var rgb = new byte[Width * Height * 3];
        for (int i = 0, o = 0; i < Rgba.Length; i += 4, o += 3)
        {
            rgb[o] = Rgba[i];
            rgb[o + 1] = Rgba[i + 1];
            rgb[o + 2] = Rgba[i + 2];
        }
        using var stream = File.Create(path);
        new ImageWriter().WritePng(rgb, Width, Height, ColorComponents.RedGreenBlue, stream);
    }
}
