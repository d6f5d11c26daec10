/*
 * Tests the pictures drawn in code for the interface: icons, panels, dots, fruit placeholders and
 * gradients. Make calls a colour function for each pixel and caches the texture under a key;
 * SpriteOf wraps a texture and caches the sprite under the texture's id and its pixels per unit.
 * Icon shapes are signed distances, negative inside, which become alpha at the edge. Because the
 * caches outlive a test, the order of requests for a key matters: the first one decides size,
 * colours and border. Coordinates run from 0 to 1 with the origin at the lower left.
 */
using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.View.Draw;
using Motra.Graphics;

namespace KalomaPomzy.Game.Tests.View;

// The pictures are cached for the whole process and shared by the tests beside these: a test that needs a
// picture of its own (to destroy it, or to pass other colours) uses a key no screen uses.
public sealed class TexGenTests
{
    /// <summary>
    /// i is the column from the left and j the row from the bottom.
    /// </summary>
    static float Alpha(Texture t, int i, int j) => t.GetPixel(i, j).a;

    [Fact]
    public void Pixels_are_sampled_at_their_centres_bottom_row_first()
    {
        // Records the coordinates in call order, so the test sees both where samples are taken and
        // in which sequence.
        var calls = new List<(float u, float v)>();
        var tex = TexGen.Make("probe", 4, 2, (u, v) =>
        {
            calls.Add((u, v));
            return new Color(u, v, 0, 1);
        });

        Assert.Equal(8, calls.Count);
        Assert.Equal((0.5f / 4, 0.5f / 2), calls[0]);
        Assert.Equal((1.5f / 4, 0.5f / 2), calls[1]);
        // With four columns, the fifth call is the start of the second row.
        Assert.Equal((0.5f / 4, 1.5f / 2), calls[4]);
        // Column 0, row 0 is the lower-left pixel, and it is the first in the texture's memory.
        Assert.Equal(Color.ToByte(0.125f), tex.Pixels[0]);
        // Bytes 0 and 1 are red and green of the first pixel, which the probe set to u = 0.5 / 4
        // and v = 0.5 / 2.
        Assert.Equal(Color.ToByte(0.25f), tex.Pixels[1]);
        // The last pixel's centre is at 3.5 / 4 = 0.875 and 1.5 / 2 = 0.75. Both sides are turned
        // into bytes, since the texture keeps 8 bits a channel.
        var topRight = tex.GetPixel(3, 1);
        Assert.Equal((Color.ToByte(0.875f), Color.ToByte(0.75f)), (Color.ToByte(topRight.r), Color.ToByte(topRight.g)));
        Assert.Equal((FilterMode.Bilinear, "probe"), (tex.Filter, tex.Name));
        Assert.True(tex.Version > 0);
        Assert.Equal(FilterMode.Point, TexGen.Make("probe-point", 2, 2, (_, _) => Color.White, point: true).Filter);
    }

    [Fact]
    public void An_icon_is_upright_in_memory()
    {
        // The note heads sit low in "Music": row 30 of 128 is inside one, its mirror row 97 is empty.
        var music = TexGen.IconTex("Music");
        Assert.Equal(1f, Alpha(music, 38, 30));
        Assert.Equal(0f, Alpha(music, 38, 97));
        // Pixel (0, 0) is the shape's value at the lower-left pixel centre.
        var p = new Vector2(0.5f / 128, 0.5f / 128);
        // Alpha is 0.5 on the outline and reaches 1 or 0 at 1/128 of the width, one pixel, to
        // either side.
        float expected = Math.Clamp(0.5f - TexGen.IconSdf("Music", p) * 64f, 0f, 1f);
        // Byte 3 is the alpha of the first pixel.
        Assert.Equal(Color.ToByte(expected), music.Pixels[3]);
    }

    [Fact]
    public void A_texture_is_made_once_per_key_whatever_a_later_request_passes()
    {
        var first = TexGen.Make("k", 8, 8, (_, _) => Color.White);
        int calls = 0;
        // Same key with another size and colour: the cached texture comes back and the function is
        // never called.
        var second = TexGen.Make("k", 16, 16, (_, _) => { calls++; return Color.Black; });
        Assert.Same(first, second);
        Assert.Equal(0, calls);

        var star = TexGen.Icon("Star");
        Assert.Same(star, TexGen.Icon("Star"));
        // The icon's sprite wraps the very texture that IconTex returns, so there is one picture
        // per icon.
        Assert.Same(star.Texture, TexGen.IconTex("Star"));
        Assert.Equal("icon_Star", star.Texture.Name);
    }

    [Fact]
    public void A_destroyed_texture_or_sprite_counts_as_missing()
    {
        // Asks for the same key each time, so a new object can only come from the cache replacing
        // a destroyed one.
        static Texture Probe() => TexGen.Make("probe-destroyed", 4, 4, (_, _) => Color.White);
        var disc = TexGen.SpriteOf(Probe());
        // Destroys the texture under a cached sprite. The next request must make a new texture,
        // and with it a new sprite.
        disc.Texture.Destroy();
        var again = TexGen.SpriteOf(Probe());
        Assert.NotSame(disc.Texture, again.Texture);
        Assert.False(again.IsDestroyed);
        // The replacement is cached in turn.
        Assert.Same(again, TexGen.SpriteOf(Probe()));

        var tex = TexGen.Make("probe-sprite", 4, 4, (_, _) => Color.White);
        var sprite = TexGen.SpriteOf(tex);
        // Here the sprite alone is destroyed while its texture lives on, so a new sprite is made
        // for the same texture.
        sprite.Destroy();
        var fresh = TexGen.SpriteOf(tex);
        Assert.NotSame(sprite, fresh);
        Assert.Same(fresh, TexGen.SpriteOf(tex));
    }

    [Fact]
    public void Sprites_are_keyed_by_texture_and_pixels_per_unit_not_by_border()
    {
        var tex = TexGen.IconTex("Heart");
        // Zero or less means the texture's own width, 128 pixels per unit, which makes the sprite
        // one unit wide.
        var unit = TexGen.SpriteOf(tex, 0);
        Assert.Equal(128f, unit.PixelsPerUnit);
        Assert.Equal(new Vector2(1, 1), unit.Size);
        Assert.Equal(new Vector2(0.5f, 0.5f), unit.Pivot);
        Assert.Equal(new RectF(0, 0, 128, 128), unit.Rect);

        var hundred = TexGen.SpriteOf(tex, 100);
        Assert.NotSame(unit, hundred);
        // 128 pixels / 100 per unit = 1.28 units.
        Assert.Equal(1.28f, hundred.Size.X, 5);
        // The key holds the value as passed: -3 means the same size as 0, but is a sprite of its own.
        var negative = TexGen.SpriteOf(tex, -3);
        Assert.NotSame(unit, negative);
        Assert.Equal(128f, negative.PixelsPerUnit);
        Assert.Equal(tex.Id + ":0", TexGen.SpriteKey(tex, 0));
        Assert.Equal(tex.Id + ":100", TexGen.SpriteKey(tex, 100));
        Assert.Equal(tex.Id + ":0.5", TexGen.SpriteKey(tex, 0.5f));

        var bordered = TexGen.SpriteOf(tex, 50, new Vector4(1, 2, 3, 4));
        // The border is not part of the key, so this request gets the earlier sprite with its
        // border, and the new border is ignored.
        var later = TexGen.SpriteOf(tex, 50, new Vector4(9, 9, 9, 9));
        Assert.Same(bordered, later);
        Assert.Equal(new Vector4(1, 2, 3, 4), later.Border);
        // Icon asks for the default scale, 0, and so shares the first sprite above.
        Assert.Same(unit, TexGen.Icon("Heart"));
    }

    /// <summary>
    /// Negative zero equals zero but .NET prints it as "-0", so a key made from the plain text
    /// would give the same scale two sprites.
    /// </summary>
    [Fact]
    public void Equal_pixels_per_unit_share_a_sprite_even_as_negative_zero()
    {
        var tex = TexGen.IconTex("Heart");
        Assert.Same(TexGen.SpriteOf(tex, 0f), TexGen.SpriteOf(tex, -0f));
        Assert.Equal(tex.Id + ":0", TexGen.SpriteKey(tex, -0f));
    }

    /// <summary>
    /// Names are matched with their case: "star" is not "Star" and falls back to the disc. The
    /// texture is still cached under the requested name, so each unknown name has an entry of its
    /// own.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("star")]
    [InlineData("STAR")]
    [InlineData("Nothing")]
    public void An_unknown_icon_name_draws_the_disc_under_its_own_key(string name)
    {
        var tex = TexGen.IconTex(name);
        Assert.Equal("icon_" + name, tex.Name);
        Assert.True(TexGen.IsCached("icon_" + name));
        // Twenty points across one row, from edge to edge, show that the distance itself is that
        // of a disc with radius 0.3.
        for (int k = 0; k < 20; k++)
        {
            var p = new Vector2(k / 19f, 0.37f);
            Assert.Equal(TexGen.Circle(p, new Vector2(0.5f, 0.5f), 0.3f), TexGen.IconSdf(name, p));
        }
        Assert.Equal(1f, Alpha(tex, 64, 64));
        Assert.Equal(1f, Alpha(tex, 64 + 36, 64));   // 0.285 from the centre
        Assert.Equal(0f, Alpha(tex, 64 + 41, 64));   // 0.324 from the centre
        Assert.Equal(0f, Alpha(tex, 64, 64 + 41));
    }

    /// <summary>
    /// Points are picked where a wrong hole or gap would show. For "Gear", (0.87, 0.5) and (0.842,
    /// 0.6416) both lie 0.37 from the centre, but the second is turned by 22.5 degrees and falls
    /// between two teeth. For "Star", (0.324, 0.743) lies in a notch, 36 degrees from the upper
    /// tip.
    /// </summary>
    [Theory]
    [InlineData("Back", 0.32, 0.5, true)] [InlineData("Back", 0.62, 0.5, false)]
    [InlineData("Book", 0.3, 0.5, true)] [InlineData("Book", 0.5, 0.5, false)]
    [InlineData("Cart", 0.36, 0.2, true)] [InlineData("Cart", 0.53, 0.2, false)] [InlineData("Cart", 0.5, 0.55, true)]
    [InlineData("Clear", 0.46, 0.38, true)] [InlineData("Clear", 0.8, 0.72, true)] [InlineData("Clear", 0.8, 0.55, false)]
    [InlineData("Coin", 0.5, 0.5, true)] [InlineData("Coin", 0.84, 0.5, true)] [InlineData("Coin", 0.7, 0.5, false)]
    [InlineData("Flower", 0.5, 0.85, true)] [InlineData("Flower", 0.5, 0.2, false)]
    [InlineData("Gear", 0.5, 0.5, false)] [InlineData("Gear", 0.74, 0.5, true)] [InlineData("Gear", 0.87, 0.5, true)] [InlineData("Gear", 0.842, 0.6416, false)]
    [InlineData("Gift", 0.5, 0.3, false)] [InlineData("Gift", 0.3, 0.3, true)] [InlineData("Gift", 0.4, 0.9, true)] [InlineData("Gift", 0.4, 0.82, false)]
    [InlineData("Heart", 0.5, 0.3, true)] [InlineData("Heart", 0.5, 0.8, false)]
    [InlineData("Hint", 0.5, 0.52, false)] [InlineData("Hint", 0.35, 0.65, true)]
    [InlineData("Home", 0.5, 0.2, false)] [InlineData("Home", 0.3, 0.3, true)] [InlineData("Home", 0.5, 0.85, true)]
    [InlineData("Lock", 0.5, 0.36, false)] [InlineData("Lock", 0.3, 0.2, true)] [InlineData("Lock", 0.5, 0.76, true)] [InlineData("Lock", 0.5, 0.65, false)]
    [InlineData("Music", 0.3, 0.24, true)] [InlineData("Music", 0.6, 0.5, false)] [InlineData("Music", 0.62, 0.84, true)]
    [InlineData("Pause", 0.36, 0.5, true)] [InlineData("Pause", 0.5, 0.5, false)]
    [InlineData("Question", 0.373, 0.767, true)] [InlineData("Question", 0.373, 0.513, false)] [InlineData("Question", 0.5, 0.14, true)]
    [InlineData("Hand", 0.44, 0.85, true)] [InlineData("Hand", 0.55, 0.3, true)] [InlineData("Hand", 0.8, 0.85, false)]
    [InlineData("Retry", 0.2, 0.5, true)] [InlineData("Retry", 0.609, 0.78, false)] [InlineData("Retry", 0.7, 0.66, true)]
    [InlineData("Shuffle", 0.42, 0.5, true)] [InlineData("Shuffle", 0.88, 0.72, true)] [InlineData("Shuffle", 0.42, 0.2, false)]
    [InlineData("Slot", 0.5, 0.5, true)] [InlineData("Slot", 0.86, 0.5, true)] [InlineData("Slot", 0.7, 0.7, false)]
    [InlineData("Sound", 0.2, 0.5, true)] [InlineData("Sound", 0.84, 0.5, true)] [InlineData("Sound", 0.77, 0.5, false)]
    [InlineData("Star", 0.5, 0.93, true)] [InlineData("Star", 0.5, 0.5, true)] [InlineData("Star", 0.324, 0.743, false)]
    [InlineData("Wrench", 0.72, 0.6, true)] [InlineData("Wrench", 0.8, 0.8, false)] [InlineData("Wrench", 0.4, 0.4, true)]
    public void Icon_shapes_cover_what_they_should(string name, float x, float y, bool inside)
    {
        // A name missing from the list would draw the fallback disc, and a point such as the
        // centre would then pass by chance.
        Assert.Contains(name, TexGen.IconNames);
        float d = TexGen.IconSdf(name, new Vector2(x, y));
        Assert.True(inside ? d < 0 : d > 0, $"{name} at ({x}, {y}): distance {d}");
    }

    [Fact]
    public void Every_named_icon_has_a_shape_of_its_own()
    {
        // Pins the size of the list, so adding or removing an icon means changing this number.
        Assert.Equal(22, TexGen.IconNames.Count);
        // An unlisted name yields the fallback disc; a listed icon without a shape of its own
        // would match it.
        var disc = TexGen.IconTex("not an icon").Pixels;
        var seen = new HashSet<string>();
        foreach (string name in TexGen.IconNames)
        {
            var px = TexGen.IconTex(name).Pixels;
            Assert.False(px.AsSpan().SequenceEqual(disc), name + " draws the fallback disc");
            // Arrays compare by reference in a set, so the pixels are turned into text, which
            // compares by content.
            Assert.True(seen.Add(Convert.ToBase64String(px)), name + " draws the same as another icon");
        }
    }

    [Fact]
    public void Polygon_distance_is_signed_and_exact()
    {
        Vector2[] square = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        // Inside is negative: the left edge is 0.25 away, the nearest of the four.
        Assert.Equal(-0.25f, TexGen.Poly(new Vector2(0.25f, 0.5f), square), 5);
        Assert.Equal(0.5f, TexGen.Poly(new Vector2(1.5f, 0.5f), square), 5);
        // Beyond a corner the nearest point is the corner itself, (1, 1), one step away on each
        // axis.
        Assert.Equal(MathF.Sqrt(2), TexGen.Poly(new Vector2(2, 2), square), 5);
        // A single point encloses nothing, so the result is the plain distance to it.
        Assert.Equal(1f, TexGen.Poly(new Vector2(1, 1), [new(1, 2)]), 5);
        // The last argument is a radius taken off the distance: 1 - 0.5 = 0.5. The next check lies
        // beyond the end of the segment, where the distance is taken to the end point.
        Assert.Equal(0.5f, TexGen.Seg(new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(1, 0), 0.5f), 5);
        Assert.Equal(0.5f, TexGen.Seg(new Vector2(-1, 0), new Vector2(0, 0), new Vector2(1, 0), 0.5f), 5);
        Assert.Equal(-0.5f, TexGen.Circle(new Vector2(1, 1), new Vector2(1, 1), 0.5f));
    }

    [Fact]
    public void The_panel_and_rim_are_nine_sliced_rounded_squares()
    {
        var round = TexGen.Round;
        var rim = TexGen.RoundRim;
        // The border of 42 pixels is wider than the 40-pixel corner, so the part that stretches
        // holds no piece of the arc.
        Assert.Equal((128, 128, 100f, new Vector4(42, 42, 42, 42)), (round.Texture.Width, round.Texture.Height, round.PixelsPerUnit, round.Border));
        Assert.Equal((100f, new Vector4(42, 42, 42, 42)), (rim.PixelsPerUnit, rim.Border));
        Assert.Equal(("round", "roundrim"), (round.Texture.Name, rim.Texture.Name));

        Assert.Equal(0f, Alpha(round.Texture, 0, 0));      // outside the 40-pixel corner
        Assert.Equal(1f, Alpha(round.Texture, 64, 64));
        Assert.Equal(1f, Alpha(round.Texture, 64, 0));     // edges run to the border of the texture
        // The arc's centre is 40 pixels in on both axes. This pixel's centre is 27.5 short of it
        // on each, 38.9 away in all, and so within the radius.
        Assert.Equal(1f, Alpha(round.Texture, 12, 12));    // inside the corner arc
        // The rim is a band along the outline: filled at row 3, empty again by row 10 and in the
        // middle.
        Assert.Equal(0f, Alpha(rim.Texture, 64, 64));
        Assert.Equal(1f, Alpha(rim.Texture, 64, 3));
        Assert.Equal(0f, Alpha(rim.Texture, 64, 10));
    }

    [Fact]
    public void Dot_white_disc_and_drop_have_their_shapes()
    {
        var dot = TexGen.Dot;
        Assert.Equal((64, 64, "dot"), (dot.Width, dot.Height, dot.Name));
        Assert.True(Alpha(dot, 32, 32) > 0.9f);
        Assert.Equal(0f, Alpha(dot, 0, 32));
        // The dot fades outwards from its middle instead of being filled evenly, so a pixel 8.5
        // from the middle is fainter than one 2.5 from it.
        Assert.True(Alpha(dot, 40, 32) < Alpha(dot, 34, 32));

        var white = TexGen.White;
        Assert.Equal((4, 4), (white.Width, white.Height));
        // Covers alpha as well as the three colours, so the texture is opaque white throughout.
        Assert.All(white.Pixels, b => Assert.Equal(255, b));

        var disc = TexGen.Disc;
        Assert.Equal((128f, Vector4.Zero, "disc"), (disc.PixelsPerUnit, disc.Border, disc.Texture.Name));
        // The disc nearly fills its square: it is solid one pixel from the lower edge, while the
        // corners stay empty.
        Assert.Equal(1f, Alpha(disc.Texture, 64, 1));
        Assert.Equal(0f, Alpha(disc.Texture, 0, 0));

        var drop = TexGen.Drop;
        Assert.Equal((64, 64f, "drop"), (drop.Texture.Width, drop.PixelsPerUnit, drop.Texture.Name));
        Assert.Equal(1f, Alpha(drop.Texture, 32, 8));      // round end low
        Assert.True(Alpha(drop.Texture, 32, 58) > 0.5f);   // point high
        // Level with the point but to its left: the shape has narrowed here, so it is empty.
        Assert.Equal(0f, Alpha(drop.Texture, 16, 56));
    }

    [Fact]
    public void A_red_fruit_placeholder_has_a_dark_rim_a_highlight_and_a_leaf()
    {
        var sprite = TexGen.FruitPlaceholder(3); // papaya, FF7043
        var t = sprite.Texture;
        Assert.Equal(("fruit3", 160, 160, 160f), (t.Name, t.Width, t.Height, sprite.PixelsPerUnit));
        Assert.Same(sprite, TexGen.FruitPlaceholder(3));
        Color tint = HtmlColor.Parse("#" + Fruit.Tints[3], Color.White);

        // Turns a position from 0 to 1 into a pixel by cutting off the fraction: 0.63 * 160 =
        // 100.8 gives column 100.
        static (int i, int j) Px(float u, float v) => ((int)(u * 160), (int)(v * 160));

        // Just inside the outline on the right: darker than the body a little further in.
        var (ri, rj) = Px(0.5f + 0.38f - 0.008f, 0.45f);
        // The outline is at 0.88 * 160 = 140.8. The rim is read at column 139 and the body at
        // column 131, on the same row.
        var (bi, bj) = Px(0.5f + 0.38f - 0.06f, 0.45f);
        var rim = t.GetPixel(ri, rj);
        var body = t.GetPixel(bi, bj);
        Assert.Equal(1f, rim.a);
        // The rim must be at least 15 percent darker in red and green, enough to be told from
        // shading.
        Assert.True(rim.r < body.r * 0.85f && rim.g < body.g * 0.85f, $"rim {rim} body {body}");
        Assert.True(rim.r > rim.g && rim.g > rim.b, "the rim stays red");

        var (hi, hj) = Px(0.36f, 0.6f);
        var hl = t.GetPixel(hi, hj);
        Assert.True(hl.r > 0.95f && hl.g > 0.8f && hl.b > 0.75f, $"highlight {hl}");
        // The body's blue stays near the tint's, so the highlight's whitening has not spread over
        // the fruit.
        Assert.True(body.b < tint.b + 0.1f);

        var (li, lj) = Px(0.63f, 0.82f);
        var leaf = t.GetPixel(li, lj);
        // The leaf has a fixed green that the kind's tint does not change. Bytes are compared
        // because the fractions are rounded when stored.
        Assert.Equal((Color.ToByte(0.25f), Color.ToByte(0.7f), Color.ToByte(0.3f), (byte)255),
            (Color.ToByte(leaf.r), Color.ToByte(leaf.g), Color.ToByte(leaf.b), Color.ToByte(leaf.a)));

        Assert.Equal(0f, t.GetPixel(2, 2).a);
        Assert.Equal(0f, t.GetPixel(80, 157).a);   // above the body, beside the leaf
    }

    [Fact]
    public void Every_kind_has_its_own_placeholder()
    {
        // The tint table sets how many kinds there are, so a new tint is covered without a change
        // here.
        for (int kind = 0; kind < Fruit.Tints.Length; kind++)
            Assert.Equal("fruit" + kind, TexGen.FruitPlaceholder(kind).Texture.Name);
        Assert.NotSame(TexGen.FruitPlaceholder(0), TexGen.FruitPlaceholder(1));

        // 99 is past the end of the tint table: it must still give a picture, under its own name,
        // instead of an index error.
        var stray = TexGen.FruitPlaceholder(99).Texture;
        Assert.Equal("fruit99", stray.Name);
        // A point on the body: equal red, green and blue mean that shading was applied to no
        // colour.
        var body = stray.GetPixel(110, 60);
        Assert.True(body.r == body.g && body.g == body.b, "an unknown kind is drawn untinted");
    }

    [Fact]
    public void A_gradient_runs_bottom_to_top_and_is_cached_by_key_alone()
    {
        var top = new Color(1, 0, 0, 1);
        var bottom = new Color(0, 0, 1, 0.5f);
        // The key gets a "grad_" prefix in the cache, which keeps it apart from pictures of the
        // same name.
        var sky = TexGen.Gradient("probe-sky", top, bottom);
        var t = sky.Texture;
        // Four pixels per unit make the sprite 1 unit wide and 128 / 4 = 32 units tall.
        Assert.Equal(("grad_probe-sky", 4, 128, 4f), (t.Name, t.Width, t.Height, sky.PixelsPerUnit));
        var low = t.GetPixel(0, 0);
        var high = t.GetPixel(3, 127);
        // Pixel centres sit half a pixel inside the ends: within a step of the end colours.
        Assert.Equal(Color.ToByte(0.5f / 128), Color.ToByte(low.r));
        Assert.Equal(Color.ToByte(1 - 0.5f / 128), Color.ToByte(low.b));
        // Alpha is blended like the colours: from 0.5 at the bottom towards 1 at the top, half a
        // pixel of the way at row 0.
        Assert.Equal(Color.ToByte(0.5f + 0.5f * 0.5f / 128), Color.ToByte(low.a));
        Assert.Equal(Color.ToByte(1 - 0.5f / 128), Color.ToByte(high.r));
        Assert.Equal(Color.ToByte(0.5f / 128), Color.ToByte(high.b));
        Assert.Equal(Color.ToByte(1 - 0.5f * 0.5f / 128), Color.ToByte(high.a));

        // Same key with other colours returns the first sky, so a changed gradient needs a new
        // key.
        var again = TexGen.Gradient("probe-sky", Color.White, Color.Black);
        Assert.Same(sky, again);
        // The reverse case: equal colours under another key are not shared.
        Assert.NotSame(sky, TexGen.Gradient("probe-sea", top, bottom));
    }
}
