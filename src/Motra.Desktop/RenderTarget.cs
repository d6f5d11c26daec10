using Silk.NET.OpenGL;

namespace Motra.Desktop;

/// <summary>A colour texture the renderer draws into and copies from (no depth, no blending of its own).</summary>
sealed class RenderTarget : IDisposable
{
    readonly GL gl;
    uint texture;

    public RenderTarget(GL gl) => this.gl = gl;

    public uint Framebuffer { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Makes the target <paramref name="width"/> x <paramref name="height"/> (its pixels are undefined after a change) and binds it.</summary>
    /// <returns>Whether it was made afresh.</returns>
    public bool Bind(int width, int height)
    {
        bool fresh = Framebuffer == 0 || Width != width || Height != height;
        if (fresh)
        {
            Dispose();
            texture = gl.GenTexture();
            gl.BindTexture(TextureTarget.Texture2D, texture);
            unsafe
            {
                gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
            }
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Nearest);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Nearest);
            Framebuffer = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, Framebuffer);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, texture, 0);
            Width = width;
            Height = height;
        }
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, Framebuffer);
        return fresh;
    }

    /// <summary>Copies the rectangle (x, y, w, h) of this target to (toX, toY) of <paramref name="to"/> (0: the window), pixel for pixel.</summary>
    public void CopyTo(uint to, int x, int y, int w, int h, int toX, int toY)
    {
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, Framebuffer);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, to);
        gl.BlitFramebuffer(x, y, x + w, y + h, toX, toY, toX + w, toY + h, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
    }

    public void Dispose()
    {
        if (Framebuffer != 0) gl.DeleteFramebuffer(Framebuffer);
        if (texture != 0) gl.DeleteTexture(texture);
        Framebuffer = texture = 0;
        Width = Height = 0;
    }
}
