/*
 * Checks the glyph atlas and the drawing of laid-out text. The atlas tests cover rendering on
 * demand, packing into pages, and equal results on one thread or several. The drawing tests lay
 * out short strings, pass them to TextDraw with a transform and a style, and compare the quads it
 * adds to a DrawList. Tests that count glyphs or pages use an atlas of their own, because the
 * fixture's main font is used by several tests.
 */
using System.Numerics;
using Motra.Graphics;
using Motra.Render;
using Motra.Text;

namespace Motra.Tests.Text;

[Collection(TextCollection.Name)]
public sealed class AtlasAndDrawTests(FontFixture fixture) : FontTest(fixture)
{
    /// <summary>
    /// Reads the alpha at a fraction of the glyph's rectangle, where Uv holds left, top, right and
    /// bottom as parts of the page. With X from 0.25 to 0.75 on a page 1000 wide, fx 0.5 gives 0.5
    /// and so pixel 500. Keep the fractions below 1: at 1 the pixel is the first one past the
    /// rectangle.
    /// </summary>
    static float AlphaAt(Texture page, Vector4 uv, float fx, float fy)
    {
        int x = (int)((uv.X + (uv.Z - uv.X) * fx) * page.Width);
        int y = (int)((uv.Y + (uv.W - uv.Y) * fy) * page.Height);
        return page.GetPixel(x, y).a;
    }

    [Fact]
    public void Glyphs_are_rendered_once_as_distance_fields_with_white_colour()
    {
        var font = Font.Load(FontFixture.MainDir); // a fresh atlas
        var atlas = font.Atlas;
        Assert.Empty(atlas.Pages);
        var i = font.Resolve('I');
        var g = atlas.Get(i.Face!, i.Index);
        Assert.Equal(1, atlas.GlyphCount);
        // The second request is answered from the atlas: the same glyph, and the count stays at 1.
        Assert.Equal(g, atlas.Get(i.Face!, i.Index));
        Assert.Equal(1, atlas.GlyphCount);

        var page = g.Page!;
        Assert.Equal((SdfParams.PageSize, SdfParams.PageSize), (page.Width, page.Height));
        Assert.True(AlphaAt(page, g.Uv, 0.5f, 0.5f) > SdfParams.OnEdgeAlpha + 0.1f); // inside the stem
        Assert.True(AlphaAt(page, g.Uv, 0.01f, 0.01f) < 0.05f); // out in the padding
        // One pixel in from the corner, out in the padding: the colour is white even there, so the
        // shape is carried by alpha alone.
        var c = page.GetPixel((int)(g.Uv.X * page.Width) + 1, (int)(g.Uv.Y * page.Height) + 1);
        Assert.Equal((1f, 1f, 1f), (c.r, c.g, c.b));
        // The quad covers the letter with the padding around it: 'I' stands on the baseline.
        Assert.True(g.Offset.Y < 0 && g.Offset.Y + g.Size.Y > font.Ascent * 0.5f);
        // Offsets are in units of the font size, so the padding in pixels is divided by the base
        // size. 'I' has nothing below the baseline, which puts the quad's lower edge one padding
        // beneath it.
        Assert.Equal(SdfParams.Padding / SdfParams.BaseSize, -g.Offset.Y, 0.03f);

        // Empty glyphs take no room; a commit marks the page for upload once.
        var space = font.Resolve(' ');
        Assert.True(atlas.Get(space.Face!, space.Index).IsEmpty);
        int version = page.Version;
        atlas.Commit();
        Assert.Equal(version + 1, page.Version);
        atlas.Commit();
        Assert.Equal(version + 1, page.Version);
    }

    [Fact]
    public void Glyphs_never_overlap_and_a_full_page_opens_another()
    {
        var font = Font.Load(FontFixture.FallbackDir);
        var atlas = font.Atlas;
        var placed = new List<AtlasGlyph>();
        // Enough distinct glyphs (latin, latin-ext, greek, cyrillic) to spill over one page.
        for (int cp = 0x21; placed.Count < 420 && cp < 0x500; cp++)
        {
            var r = font.Resolve(cp);
            // Code points the font lacks are skipped, as are empty glyphs below, so the list holds
            // only glyphs that take room on a page.
            if (!r.Found) continue;
            var g = atlas.Get(r.Face!, r.Index);
            if (!g.IsEmpty) placed.Add(g);
        }
        // Guards the test itself: if everything fitted on one page, opening another would go
        // unchecked.
        Assert.True(atlas.Pages.Count >= 2, $"{placed.Count} glyphs fit one page");
        float gutter = SdfParams.Gutter / (float)SdfParams.PageSize;
        for (int a = 0; a < placed.Count; a++)
        {
            var p = placed[a];
            Assert.InRange(p.Uv.X, 0, 1); Assert.InRange(p.Uv.Z, 0, 1); Assert.InRange(p.Uv.Y, 0, 1); Assert.InRange(p.Uv.W, 0, 1);
            for (int b = a + 1; b < placed.Count; b++)
            {
                var q = placed[b];
                if (p.Page != q.Page) continue;
                // Two rectangles are apart if, on either axis, one ends at least a gutter before
                // the other begins; any one of the four cases is enough. With a gutter of 0.01,
                // one ending at X 0.20 and another beginning at 0.21 pass. The 1e-6 absorbs float
                // rounding.
                bool apart = p.Uv.Z + gutter <= q.Uv.X + 1e-6 || q.Uv.Z + gutter <= p.Uv.X + 1e-6
                    || p.Uv.W + gutter <= q.Uv.Y + 1e-6 || q.Uv.W + gutter <= p.Uv.Y + 1e-6;
                Assert.True(apart, $"glyphs {a} and {b} overlap");
            }
        }
    }

    [Fact]
    public void Prewarm_packs_the_same_pages_whatever_the_threads()
    {
        var one = new GlyphAtlas();
        one.Prewarm(fonts.Main, GlyphAtlas.PrintableAscii, threads: 1);
        var many = new GlyphAtlas();
        many.Prewarm(fonts.Main, GlyphAtlas.PrintableAscii, threads: 8);
        Assert.Equal(one.GlyphCount, many.GlyphCount);
        // Compares pixels by position and pages by order, so a glyph packed in a different place
        // fails even if its picture is the same.
        Assert.Equal(one.Pages.Select(p => p.Pixels), many.Pages.Select(p => p.Pixels));
        foreach (var ch in "Ag%~")
        {
            var r = fonts.Main.Resolve(ch);
            Assert.Equal(one.Get(r.Face!, r.Index).Uv, many.Get(r.Face!, r.Index).Uv);
        }
    }

    [Fact]
    public async Task Background_prewarm_and_layout_on_another_thread_agree()
    {
        var font = Font.Load(FontFixture.MainDir);
        var atlas = font.Atlas;
        var warm = atlas.PrewarmInBackground(font);
        // These layouts may run while the prewarm is still working, and ask the same atlas for the
        // same glyphs.
        var others = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
            TextLayout.Layout(GlyphAtlas.PrintableAscii, new TextSettings { Font = font, FontSize = 40 }, new Vector2(4000, 100)))).ToArray();
        await warm;
        var results = await Task.WhenAll(others);
        int visible = GlyphAtlas.PrintableAscii.Count(ch => ch != ' ');
        // One entry per character although five jobs asked for them, so none was added twice.
        Assert.Equal(GlyphAtlas.PrintableAscii.Length, atlas.GlyphCount); // the space is known but empty
        foreach (var r in results) Assert.Equal(results[0].Glyphs, r.Glyphs);
        Assert.Equal(visible, results[0].Glyphs.Count);
    }

    [Fact]
    public void Draw_maps_quads_through_the_transform_with_distance_parameters()
    {
        var s = new TextSettings { Font = fonts.Main, FontSize = 50, Bold = true };
        var layout = TextLayout.Layout("Hi", s, new Vector2(300, 100));
        var list = new DrawList();
        list.Add().Kind = QuadKind.Image; // something drawn before stays first
        // The leftmost matrix applies first: scale, then a quarter turn, then the move. The point
        // (10, 0) becomes (20, 0), then (0, 20), then (500, 120), up to rounding.
        var m = Matrix3x2.CreateScale(2f, 2f) * Matrix3x2.CreateRotation(MathF.PI / 2) * Matrix3x2.CreateTranslation(500, 100);
        var style = TextStyle.Outlined(Color.White, new Color(0.35f, 0.2f, 0.1f), 0.25f);
        var clip = new RectF(0, 0, 640, 480);

        int added = TextDraw.Draw(list, layout, m, style, clip);

        // Two passes: both outlines, then both faces.
        Assert.Equal(4, added);
        Assert.Equal(5, list.Count);
        for (int k = 0; k < 4; k++)
        {
            // Quads 0 and 1 are the outlines of the two glyphs, 2 and 3 their faces, so the
            // remainder finds the glyph. The list index is one higher because the image quad comes
            // first.
            var g = layout.Glyphs[k % 2];
            var q = list[k + 1];
            Assert.Equal(k < 2 ? QuadKind.TextOutline : QuadKind.Text, q.Kind);
            Assert.Same(g.Page, q.Texture);
            Assert.Equal(g.Uv, q.Uv);
            // The corners go round the glyph's box from Min to Max and back, each transformed on
            // its own, so the quad turns with the text instead of growing into an upright box.
            Assert.Equal(Vector2.Transform(g.Min, m), q.P0);
            Assert.Equal(Vector2.Transform(new Vector2(g.Max.X, g.Min.Y), m), q.P1);
            Assert.Equal(Vector2.Transform(g.Max, m), q.P2);
            Assert.Equal(Vector2.Transform(new Vector2(g.Min.X, g.Max.Y), m), q.P3);
            // Bold adds its dilation to the style's 0.12, and both passes carry the same sum, so
            // outline and face agree on where the letter's edge lies.
            Assert.Equal(0.12f + SdfParams.BoldDilation, q.Dilation, 5);
            Assert.Equal(k < 2 ? 0.25f : 0f, q.OutlineWidth, 5);
            Assert.Equal(style.OutlineColor, q.OutlineColor);
            // The arguments are the font size and the scale taken from the matrix; rotation and
            // translation do not change the sharpness.
            Assert.Equal(SdfParams.SharpnessFor(50, 2), q.Sharpness, 5);
            Assert.True(q.Clipped);
            Assert.Equal(clip, q.Clip);
        }
        // One atlas pixel at base size spans 100/56 screen pixels here: a screen pixel is 0.56 of one.
        Assert.Equal(SdfParams.BaseSize / 100f / SdfParams.Range, SdfParams.SharpnessFor(50, 2), 5);
    }

    /// <summary>
    /// Dilation is served first and the outline gets what is left. In the first row 0.12 stays and
    /// the outline is cut from 0.9 to 0.36, 0.48 together. In the second, dilation is cut from 0.6
    /// to MaxReach, which leaves the outline 0.
    /// </summary>
    [Theory]
    [InlineData(0.12f, 0.9f, 0.12f, 0.36f)] // a too-wide outline is held inside the padding
    [InlineData(0.6f, 0.2f, TextDraw.MaxReach, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Draw_keeps_dilation_and_outline_within_the_field(float dilation, float outline, float expectDilation, float expectOutline)
    {
        var layout = TextLayout.Layout("A", new TextSettings { Font = fonts.Main, FontSize = 40 }, new Vector2(100, 100));
        var list = new DrawList();
        TextDraw.Draw(list, layout, Matrix3x2.Identity, new TextStyle(Color.White, Color.Black, outline, dilation));
        Assert.Equal(expectDilation, list[0].Dilation, 5);
        Assert.Equal(expectOutline, list[0].OutlineWidth, 5);
        // No clip was passed to Draw, so the quad is left unclipped.
        Assert.False(list[0].Clipped);
    }

    [Theory]
    [InlineData(1f, 1f, 0.25f, 1, 1)]  // outlined: an outline pass, then a face pass
    [InlineData(1f, 1f, 0f, 0, 1)]     // no outline: the faces alone
    [InlineData(1f, 0f, 0.25f, 0, 1)]  // an invisible outline is not drawn
    [InlineData(0f, 1f, 0.25f, 1, 0)]  // an outline with no face: the outline pass alone
    public void Outlined_text_draws_every_outline_before_any_face(float faceAlpha, float outlineAlpha, float outline, int outlinePasses, int facePasses)
    {
        var layout = TextLayout.Layout("Kaloma", new TextSettings { Font = fonts.Main, FontSize = 60 }, new Vector2(600, 100));
        int n = layout.Glyphs.Count;
        var list = new DrawList();
        var style = new TextStyle(new Color(1, 0.8f, 0.2f, faceAlpha), new Color(0.5f, 0.1f, 0.2f, outlineAlpha), outline, 0.12f);

        // The return value counts quads, not glyphs: six glyphs give 12 with both passes and 6
        // with one.
        Assert.Equal(n * (outlinePasses + facePasses), TextDraw.Draw(list, layout, Matrix3x2.Identity, style));

        var quads = list.Items.ToArray();
        int lastOutline = Array.FindLastIndex(quads, q => q.Kind == QuadKind.TextOutline);
        int firstFace = Array.FindIndex(quads, q => q.Kind == QuadKind.Text);
        Assert.Equal(n * outlinePasses, quads.Count(q => q.Kind == QuadKind.TextOutline));
        Assert.Equal(n * facePasses, quads.Count(q => q.Kind == QuadKind.Text));
        // An outline reaches into neighbouring letters and would cover a face drawn before it. The
        // check needs both passes, because a missing kind gives index -1.
        if (outlinePasses > 0 && facePasses > 0) Assert.True(lastOutline < firstFace);
        // Faces carry no outline of their own (it would cover the neighbour again); the glyphs keep their order in both passes.
        Assert.All(quads.Where(q => q.Kind == QuadKind.Text), q => Assert.Equal(0f, q.OutlineWidth));
        // Pass p begins at p * n, so with six glyphs the second face after an outline pass is quad
        // 1 * 6 + 1 = 7. The identity transform leaves P0 equal to Min.
        for (int p = 0; p < outlinePasses + facePasses; p++)
            for (int k = 0; k < n; k++) Assert.Equal(layout.Glyphs[k].Min, quads[p * n + k].P0);
    }

    [Fact]
    public void Invisible_style_draws_nothing()
    {
        var layout = TextLayout.Layout("A", new TextSettings { Font = fonts.Main, FontSize = 40 }, new Vector2(100, 100));
        var list = new DrawList();
        // A fully transparent style adds no quads at all, rather than quads that cannot be seen.
        Assert.Equal(0, TextDraw.Draw(list, layout, Matrix3x2.Identity, TextStyle.Plain(Color.Clear)));
        Assert.Equal(0, list.Count);
    }
}
