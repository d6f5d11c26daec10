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
        Handle = NewTexture(width, height);
    }

    uint NewTexture(int width, int height)
    {
        uint handle = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, handle);
        bool mipmapped = Mipmapped;
        var f = Filter == FilterMode.Point ? (int)GLEnum.Nearest : (int)GLEnum.Linear;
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
        }
        return handle;
    }

    /// <summary>
    /// Makes a shared page taller: a new texture with the old pictures copied in on the GPU at the same texels
    /// (no CPU copy is kept to upload them from); the mip chain is rebuilt after the frame's uploads.
    /// </summary>
    internal void Grow(int height)
    {
        if (Dedicated || height <= Height) return;
        uint fresh = NewTexture(Width, height);
        uint read = gl.GenFramebuffer(), draw = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, read);
        gl.FramebufferTexture2D(FramebufferTarget.ReadFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, Handle, 0);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, draw);
        gl.FramebufferTexture2D(FramebufferTarget.DrawFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, fresh, 0);
        gl.Disable(EnableCap.ScissorTest);
        gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.DeleteFramebuffer(read);
        gl.DeleteFramebuffer(draw);
        gl.DeleteTexture(Handle);
        Handle = fresh;
        Height = height;
        Packer.Grow(height);
        if (Mipmapped) MipsStale = true;
    }

    public uint Handle { get; private set; }
    public int Width { get; }
    public int Height { get; private set; }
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
