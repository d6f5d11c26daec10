using System.Numerics;
using Motra.Graphics;

namespace Motra.Desktop;

/// <summary>Where one Motra texture lives on the GPU: a page and the texel rectangle inside it.</summary>
public sealed class AtlasEntry
{
    internal AtlasEntry(Texture texture, bool mipmapped)
    {
        Mipmapped = mipmapped;
        BaseOnly = !texture.Mipmapped;
        TextureId = texture.Id;
        Source = new WeakReference<Texture>(texture);
        Width = texture.Width;
        Height = texture.Height;
        Filter = texture.Filter;
        Version = texture.Version;
    }

    public int TextureId { get; }
    internal WeakReference<Texture> Source { get; }
    public int Width { get; }
    public int Height { get; }
    public FilterMode Filter { get; }

    /// <summary>Whether the picture lives on a page with a mip chain (and the wider gutter that needs).</summary>
    public bool Mipmapped { get; }

    /// <summary>The texture is read at its base level only (<see cref="Texture.Mipmapped"/> false): no lower levels are made for it.</summary>
    public bool BaseOnly { get; }

    internal int Gutter => Mipmapped ? TextureAtlas.MipGutter : TextureAtlas.Gutter;
    internal int Version { get; set; }

    /// <summary>Every texel's alpha is full (seen when its pixels went up whole), so a full-alpha draw of it needs no blending.</summary>
    public bool Opaque { get; internal set; }

    internal static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        var texels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        foreach (uint t in texels)
            if (t < 0xFF000000u) return false;
        return texels.Length > 0;
    }

    /// <summary>This atlas let the texture's CPU copy go, so it gives the pixels back when it is disposed.</summary>
    internal bool Released { get; set; }

    public AtlasPage Page { get; internal set; } = null!;

    /// <summary>Lower-left texel of the picture inside the page (the gutter lies around it).</summary>
    public int X { get; internal set; }
    public int Y { get; internal set; }

    /// <summary>Maps the texture's own 0..1 coordinates into the page's.</summary>
    public Vector2 Map(float u, float v) =>
        new((X + u * Width) / Page.Width, (Y + v * Height) / Page.Height);
}
