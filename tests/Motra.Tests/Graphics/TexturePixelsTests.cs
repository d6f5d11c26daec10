/*
 * Follows a texture's CPU copy through its life, with Upload playing the graphics backend. The
 * first upload hands over the whole copy and, by default, lets the texture release it. Writes made
 * after that are queued as patches for the next upload, until SetPixels or RestorePixels gives the
 * texture a full copy again. KeepPixels opts a texture out of the release.
 */
using Motra.Graphics;

namespace Motra.Tests.Graphics;

/// <summary>A texture's CPU copy as a backend sees it: written, handed over for upload, let go, patched, given back.</summary>
public class TexturePixelsTests
{
    static byte[] Rect(int w, int h, byte value) => Enumerable.Repeat(value, w * h * 4).ToArray();

    /// <summary>
    /// Copies the pixels inside the callback, so the asserts do not depend on a buffer the texture
    /// may let go afterwards. Null pixels mean that no whole image was handed over, just patches,
    /// if there were any.
    /// </summary>
    static (byte[]? Pixels, IReadOnlyList<TexturePatch> Patches) Upload(Texture t, bool release = true)
    {
        byte[]? seen = null;
        IReadOnlyList<TexturePatch> patches = [];
        t.TakeForUpload((px, p) => { seen = px?.ToArray(); patches = p; }, release);
        return (seen, patches);
    }

    [Fact]
    public void Once_released_the_pixels_are_refused_with_a_clear_message_and_later_writes_wait_as_patches_in_order()
    {
        var t = new Texture(8, 4, name: "page");
        t.WritePixels(2, 1, 3, 2, Rect(3, 2, 9));
        var first = Upload(t);
        Assert.NotNull(first.Pixels);
        // Pixel (2, 1) in rows of 8 with 4 bytes each starts at byte (1 * 8 + 2) * 4 = 40.
        Assert.Equal(9, first.Pixels![(1 * 8 + 2) * 4]);
        // The early write is already part of the full copy, so it must not come a second time as a
        // patch.
        Assert.Empty(first.Patches);
        Assert.False(t.HasPixels);
        var refused = Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
        Assert.Contains("page", refused.Message);
        Assert.Contains("KeepPixels", refused.Message);

        t.WritePixels(0, 0, 1, 1, Rect(1, 1, 1));
        t.WritePixels(7, 3, 1, 1, Rect(1, 1, 2));
        var next = Upload(t);
        Assert.Null(next.Pixels);
        Assert.Equal([(0, 0, 1), (7, 3, 2)], next.Patches.Select(p => (p.X, p.Y, p.Rgba[0])).ToArray());
        Assert.Empty(Upload(t).Patches); // handed over once
    }

    [Theory]
    [InlineData(true, false)]  // kept for a reader
    [InlineData(false, true)]  // released
    public void Keep_pixels_holds_the_copy_through_an_upload(bool keep, bool released)
    {
        var t = new Texture(2, 2) { KeepPixels = keep };
        Upload(t);
        Assert.Equal(!released, t.HasPixels);
        // An explicit release must respect KeepPixels too, not just the release that follows an
        // upload.
        t.ReleasePixels();
        Assert.Equal(!released, t.HasPixels);
    }

    [Fact]
    public void Set_pixels_after_a_release_starts_a_fresh_copy_and_drops_waiting_patches()
    {
        var t = new Texture(2, 1);
        Upload(t);
        t.WritePixels(0, 0, 1, 1, Rect(1, 1, 7));
        t.SetPixels([new Color(1, 0, 0), new Color(0, 0, 1, 0.5f)]);
        Assert.Equal(new Color(1, 0, 0), t.GetPixel(0, 0));
        var up = Upload(t);
        // Alpha 0.5 becomes 128, as 127.5 rounds up. The value 7 written before is gone, because
        // the new pixels replace it.
        Assert.Equal([255, 0, 0, 255, 0, 0, 255, 128], up.Pixels!);
        Assert.Empty(up.Patches);
    }

    [Fact]
    public void Pixels_given_back_carry_the_patches_written_since_the_release()
    {
        var t = new Texture(2, 2);
        Upload(t);
        t.WritePixels(1, 1, 1, 1, Rect(1, 1, 200));
        t.RestorePixels(Rect(2, 2, 10));
        Assert.True(t.HasPixels);
        // These are the first bytes of the four pixels. The patch at (1, 1) lands on pixel 1 * 2 +
        // 1 = 3, byte 12, over the restored 10.
        Assert.Equal([10, 10, 10, 200], [t.Pixels[0], t.Pixels[4], t.Pixels[8], t.Pixels[12]]);
        Assert.Empty(Upload(t, release: false).Patches);
    }

    [Theory]
    [InlineData(-1, 0, 1, 1)]
    [InlineData(0, 0, 3, 1)]
    [InlineData(1, 1, 1, 2)]
    [InlineData(0, 0, 0, 1)]
    public void A_rectangle_outside_the_texture_is_refused(int x, int y, int w, int h)
    {
        var t = new Texture(2, 2);
        // The buffer has exactly the length the rectangle asks for, so the refusal comes from the
        // rectangle and not from a short array. The last case shows that an empty width is refused
        // even inside the texture.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.WritePixels(x, y, w, h, new byte[Math.Max(0, w * h * 4)]));
    }
}
