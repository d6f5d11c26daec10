/*
 * Checks a rectangle packer's results from outside, through the positions it hands back. Pack
 * feeds sizes in order and keeps the accepted placements, and AssertApartAndInside then checks
 * those against the packer's bounds and against each other. One test uses seeded random sizes, so
 * a failing run can be repeated; the other replays a fixed list on a 2048 page.
 */
using Motra.Desktop;

namespace KalomaPomzy.Window.Tests;

public sealed class ShelfPackerTests
{
    /// <summary>
    /// Refused sizes are dropped without a trace, so a caller that needs all of them placed must
    /// compare counts itself.
    /// </summary>
    static List<(int X, int Y, int W, int H)> Pack(ShelfPacker packer, IEnumerable<(int W, int H)> sizes)
    {
        var placed = new List<(int, int, int, int)>();
        foreach (var (w, h) in sizes)
            if (packer.TryPack(w, h, out int x, out int y)) placed.Add((x, y, w, h));
        return placed;
    }

    static void AssertApartAndInside(ShelfPacker packer, List<(int X, int Y, int W, int H)> placed)
    {
        foreach (var r in placed) Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= packer.Width && r.Y + r.H <= packer.Height, $"{r} outside");
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
            {
                var (a, b) = (placed[i], placed[j]);
                // Touching edges count as apart: a rectangle at X 0 with width 10 and one at X 10
                // pass, since 0 + 10 <= 10.
                bool apart = a.X + a.W <= b.X || b.X + b.W <= a.X || a.Y + a.H <= b.Y || b.Y + b.H <= a.Y;
                Assert.True(apart, $"{a} overlaps {b}");
            }
    }

    [Theory]
    [InlineData(1, 256)]
    [InlineData(2, 96)]
    [InlineData(3, 1024)]
    public void Rectangles_never_overlap_or_leave_the_area_and_the_used_area_adds_up(int seed, int side)
    {
        var rng = new Random(seed);
        var packer = new ShelfPacker(side, side);
        // The upper bound is exclusive, so for side 256 the edges run from 1 to 84.
        var sizes = Enumerable.Range(0, 300).Select(_ => (rng.Next(1, side / 3), rng.Next(1, side / 3))).ToList();
        var placed = Pack(packer, sizes);
        AssertApartAndInside(packer, placed);
        Assert.Equal(placed.Sum(r => (long)r.W * r.H), packer.UsedArea);
        Assert.False(packer.TryPack(side + 1, 1, out _, out _));
        packer.Reset();
        // A full-side square fits only in an empty area, so this proves Reset cleared all earlier
        // placements.
        Assert.True(packer.TryPack(side, side, out int x, out int y));
        Assert.Equal((0, 0), (x, y));
    }

    [Fact]
    public void A_home_screens_pictures_with_the_glyph_page_fit_one_page_using_the_room_above_shorter_ones()
    {
        // Footprints in the order the home screen first draws them: small panels, the glyph page, the logo, eight
        // pictures of 256 and more small ones (gutters included).
        (int, int)[] sizes =
        [
            (24, 144), (80, 80), (144, 144), (24, 144), (24, 144), (1040, 1040), (1000, 640),
            (272, 272), (272, 272), (272, 272), (272, 272), (272, 272), (272, 272), (144, 144), (144, 144), (112, 112),
            (144, 144), (144, 144), (144, 144), (144, 144), (272, 272), (272, 272),
        ];
        var packer = new ShelfPacker(2048, 2048);
        var placed = Pack(packer, sizes);
        Assert.Equal(sizes.Length, placed.Count);
        AssertApartAndInside(packer, placed);
        // The last two found no shelf: each sits on top of a shorter picture.
        Assert.All(placed[^2..], r => Assert.Contains(placed, b => b.Y + b.H == r.Y && b.X < r.X + r.W && r.X < b.X + b.W));
        // What fits a shelf afterwards goes where it would have gone without them.
        var without = new ShelfPacker(2048, 2048);
        // The same list without its last two sizes, followed by the probe size; its last placement
        // is the position expected from the fuller packer.
        var plain = Pack(without, sizes[..^2].Append((144, 144)));
        Assert.True(packer.TryPack(144, 144, out int x, out int y));
        Assert.Equal((plain[^1].X, plain[^1].Y), (x, y));
    }
}
