using Motra.Graphics;
using Silk.NET.OpenGL;
using Texture = Motra.Graphics.Texture;
using Color = Motra.Graphics.Color;

namespace Motra.Desktop;

/// <summary>One GL texture holding many pictures (or a single large one when <see cref="Dedicated"/>).</summary>
public sealed class AtlasPage : IDisposable
{
    readonly GL gl;

    internal AtlasPage(GL gl, int width, int height, FilterMode filter, bool dedicated, bool mipmapped = false)
    {
        this.gl = gl;
        Mipmapped = mipmapped;
        Width = width;
        Height = height;
        Filter = filter;
        Dedicated = dedicated;
        Packer = new ShelfPacker(width, height);
        Handle = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, Handle);
        var f = filter == FilterMode.Point ? (int)GLEnum.Nearest : (int)GLEnum.Linear;
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, mipmapped ? (int)GLEnum.LinearMipmapLinear : f);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, f);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
        // Levels past the gutter's reach would blend neighbours into each other's edges.
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMaxLevel, mipmapped ? TextureAtlas.MipLevels : 0);
        unsafe
        {
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0,
                PixelFormat.Rgba, PixelType.UnsignedByte, null);
            // The lower levels exist from the start: shared pages fill them picture by picture.
            if (mipmapped)
                for (int level = 1; level <= TextureAtlas.MipLevels; level++)
                    gl.TexImage2D(TextureTarget.Texture2D, level, InternalFormat.Rgba8, (uint)Math.Max(1, width >> level), (uint)Math.Max(1, height >> level), 0,
                        PixelFormat.Rgba, PixelType.UnsignedByte, null);
        }
    }

    public uint Handle { get; private set; }
    public int Width { get; }
    public int Height { get; }
    public FilterMode Filter { get; }

    /// <summary>Whether the page keeps a mip chain (text on it is still read at the base level).</summary>
    public bool Mipmapped { get; }

    /// <summary>Level 0 changed since the chain was last rebuilt.</summary>
    internal bool MipsStale { get; set; }

    /// <summary>A page made for one texture too large to share.</summary>
    public bool Dedicated { get; }

    internal ShelfPacker Packer { get; }
    internal List<AtlasEntry> Entries { get; } = new();

    /// <summary>Area of entries dropped since the last repack: reclaimable by <see cref="TextureAtlas"/>.</summary>
    internal long DeadArea { get; set; }

    public void Dispose()
    {
        if (Handle != 0) gl.DeleteTexture(Handle);
        Handle = 0;
    }
}
