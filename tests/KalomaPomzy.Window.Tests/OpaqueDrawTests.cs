/*
 * Draws one mixed scene twice, with unblended drawing of opaque quads off and then on, and
 * requires identical bytes. The textures are built once and shared, while each pass gets a
 * renderer of its own. Each pass also checks which pictures the atlas holds as opaque, since the
 * comparison would prove little if none were.
 */
using System.Numerics;
using Motra.Desktop;
using Motra.Graphics;
using Motra.Render;

namespace KalomaPomzy.Window.Tests;

/// <summary>
/// Full-alpha quads of pictures with no transparent texel go without blending and give exactly the pixels of
/// blended drawing: scaled down through the mip levels, turned, tinted, over and under translucent layers.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OpaqueDrawTests
{
    readonly WindowFixture fx;

    public OpaqueDrawTests(WindowFixture fx) => this.fx = fx;

    /// <summary>
    /// Texels are stored row by row, so (x, y) lands at y * w + x: in a picture 64 wide, (3, 2) is
    /// element 131.
    /// </summary>
    static Texture Picture(int w, int h, Func<int, int, Color> at, string name)
    {
        var t = new Texture(w, h, FilterMode.Bilinear, name);
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) px[y * w + x] = at(x, y);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    static Texture Sky() => Picture(8, 128, (x, y) => new Color(1, y / 127f, 0.3f, 1), "sky");
    /// <summary>
    /// Integer division makes squares of 8 texels: (7, 0) sums to 0 and is yellow, (8, 0) sums to 1
    /// and is blue.
    /// </summary>
    static Texture Checks() => Picture(64, 64, (x, y) => (x / 8 + y / 8) % 2 == 0 ? new Color(0.9f, 0.8f, 0.1f) : new Color(0.1f, 0.4f, 0.8f), "checks");
    /// <summary>
    /// Distance is taken from the texel's middle: in row 16, x = 2 is about 13.5 from the centre
    /// and solid, x = 1 about 14.5 and clear. Those clear texels keep this picture from counting as
    /// opaque.
    /// </summary>
    static Texture Disc() => Picture(32, 32, (x, y) => new Color(1, 1, 1, Vector2.Distance(new(x + 0.5f, y + 0.5f), new(16, 16)) < 14 ? 1 : 0), "disc");

    /// <summary>
    /// The order matters, as later quads cover earlier ones: the translucent disc needs the sky
    /// beneath it, and the checks at 0.5 alpha must still blend although their texture is opaque.
    /// </summary>
    static void Fill(DrawList list, Texture sky, Texture checks, Texture disc, Texture sea)
    {
        float w = list.Width, h = list.Height;
        Quads.Rect(list, sky, new RectF(0, 0, w, h * 0.6f), Color.White);
        Quads.Rect(list, sea, new RectF(0, h * 0.6f, w, h * 0.4f), Color.White);
        Quads.Rect(list, disc, new RectF(40, 40, 200, 200), new Color(1, 1, 1, 0.8f));
        // Opaque pictures scaled down (lower mip levels), turned, tinted, half-transparent by their colour.
        Quads.Rect(list, checks, new RectF(300, 60, 37, 23), Color.White);
        Quads.Rotated(list, checks, new Vector2(200, 500), 180, 27, new Color(0.8f, 1, 0.9f));
        Quads.Rect(list, checks, new RectF(100, 620, 300, 200), new Color(1, 1, 1, 0.5f));
        Quads.Rect(list, checks, new RectF(10, 300, 520, 40), Color.White, new Vector4(0.1f, 0.2f, 0.7f, 0.45f));
        Quads.Rect(list, disc, new RectF(320, 420, 90, 90), Color.White);
        // Held by reference so that the clip reaches the quad in the list; a plain local would
        // change only a copy. Of the quad's 250 by 220 units, the 120 by 120 from (260, 720)
        // remain.
        ref var clipped = ref Quads.Rect(list, checks, new RectF(250, 700, 250, 220), Color.White);
        clipped.Clip = new RectF(260, 720, 120, 120);
        clipped.Clipped = true;
    }

    FrameCapture Draw(bool unblended, Texture sky, Texture checks, Texture disc, Texture sea)
    {
        // Every opaque quad, however small, so each kind of draw is compared.
        using var renderer = new GlRenderer(fx.Window.Gl) { DrawOpaqueUnblended = unblended, UnblendedMinShare = 0 };
        var list = new DrawList { Width = WindowFixture.Width, Height = WindowFixture.Height, ClearColor = new Color(0.5f, 0.5f, 0.5f) };
        Fill(list, sky, checks, disc, sea);
        renderer.Draw(list, fx.Window.PixelWidth, fx.Window.PixelHeight);
        // Read before the swap, after which the back buffer's contents are no longer guaranteed.
        var frame = renderer.ReadPixels();
        Assert.Equal(Silk.NET.OpenGL.GLEnum.NoError, fx.Window.Gl.GetError());
        // Resolved after drawing, when the pictures have been through this renderer's atlas.
        Assert.True(renderer.Atlas.Resolve(sky)!.Opaque);
        Assert.True(renderer.Atlas.Resolve(checks)!.Opaque);
        Assert.False(renderer.Atlas.Resolve(disc)!.Opaque);
        fx.Window.Swap();
        return frame;
    }

    [Fact]
    public void Opaque_pictures_drawn_without_blending_give_the_same_pixels()
    {
        fx.Sdl.Run(() =>
        {
            fx.Window.MakeCurrent();
            var sky = Sky();
            var checks = Checks();
            var disc = Disc();
            var sea = Quads.Solid(new Color(0.1f, 0.6f, 0.7f));
            var blended = Draw(false, sky, checks, disc, sea);
            var unblended = Draw(true, sky, checks, disc, sea);
            Assert.Equal(blended.Rgba, unblended.Rgba);
        });
    }
}
