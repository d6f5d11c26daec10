/*
 * Compares the committed icon files with a fresh build from the source and checks that the two
 * container formats can be read back. The static fields locate the repository from the test
 * folder; IconPack.Build then makes the files in memory and Read fetches their committed twins.
 * Single PNGs go through Decode and Difference, which tolerates small pixel deviations, while
 * containers are compared by the widths of the images they hold.
 */
using KalomaPomzy.Tools.Art;
using StbImageSharp;

namespace KalomaPomzy.Game.Tests.View;

/// <summary>The committed icon files against their source: what the executable, the window and the packages show.</summary>
public sealed class IconPackTests
{
    /// <summary>
    /// Static fields are set in textual order, so Root must stay above the two paths built from it.
    /// </summary>
    static readonly string Root = ArtPack.FindRepositoryRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("the tests run inside the repository");
    static readonly string Sources = Path.Combine(Root, ArtPack.SourceFolder);
    static readonly string Committed = Path.Combine(Root, IconPack.OutputFolder);

    static byte[] Read(string file) => File.ReadAllBytes(Path.Combine(Committed, file));

    [Fact]
    public void The_committed_icon_files_are_what_art_pack_makes_of_the_source_now()
    {
        var differing = new List<string>();
        foreach (var (file, bytes) in IconPack.Build(Sources))
        {
            // Pixels are compared, not file bytes, so a different PNG encoding of the same picture
            // passes.
            if (file.EndsWith(".png", StringComparison.Ordinal))
            {
                string? d = Difference(Decode(bytes), Decode(Read(file)));
                if (d != null) differing.Add(file + ": " + d);
            }
            else
            {
                // The containers hold PNGs of the same sizes in the same order.
                var fresh = file.EndsWith(".ico", StringComparison.Ordinal) ? IcoSizes(bytes) : IcnsSizes(bytes);
                // Whatever is neither .png nor .ico is parsed as ICNS, so a new kind of output
                // needs a branch here.
                var packed = file.EndsWith(".ico", StringComparison.Ordinal) ? IcoSizes(Read(file)) : IcnsSizes(Read(file));
                if (!fresh.SequenceEqual(packed)) differing.Add($"{file}: {string.Join(",", packed)}, source gives {string.Join(",", fresh)}");
            }
        }
        Assert.True(differing.Count == 0, "run art-pack; these differ from art/icon.svg: " + string.Join("; ", differing));
    }

    [Fact]
    public void The_ico_and_icns_hold_square_PNGs_of_every_size_they_name()
    {
        var ico = IconPack.ReadIco(Read(IconPack.IcoFile));
        Assert.Equal(IconPack.IcoSizes, ico.Select(i => i.Size));
        foreach (var (size, png) in ico) Assert.Equal((size, size), Size(Decode(png)));

        var icns = IconPack.ReadIcns(Read(IconPack.IcnsFile));
        Assert.Equal(IconPack.IcnsEntries.Select(e => e.Type), icns.Select(e => e.Type));
        // Zip stops at the shorter list; the type comparison above has already shown that both
        // have the same length.
        foreach (var ((type, size), (_, png)) in IconPack.IcnsEntries.Zip(icns))
            Assert.True(Size(Decode(png)) == (size, size), $"{type} is not {size} pixels square");

        Assert.Throws<InvalidDataException>(() => IconPack.ReadIco([0, 0, 2, 0, 0, 0]));
        // The header's 17 bytes match the data, but the entry claims 32 bytes where 9 remain.
        Assert.Throws<InvalidDataException>(() => IconPack.ReadIcns("icns\0\0\0\u0011ic07\0\0\0\u0020x"u8.ToArray()));
    }

    static int[] IcoSizes(byte[] ico) => IconPack.ReadIco(ico).Select(i => Decode(i.Png).Width).ToArray();
    static int[] IcnsSizes(byte[] icns) => IconPack.ReadIcns(icns).Select(i => Decode(i.Data).Width).ToArray();

    static (int, int) Size(RgbaImage image) => (image.Width, image.Height);

    static RgbaImage Decode(byte[] png)
    {
        var img = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        return new RgbaImage(img.Width, img.Height, img.Data);
    }

    // Premultiplied, with a little slack for another platform's anti-aliasing and none for a changed shape or colour.
    static string? Difference(RgbaImage fresh, RgbaImage packed)
    {
        // Must come first: the loop below indexes both arrays by the length of the fresh one.
        if ((fresh.Width, fresh.Height) != (packed.Width, packed.Height)) return $"{packed.Width}x{packed.Height}, source gives {fresh.Width}x{fresh.Height}";
        int off = 0;
        double sum = 0;
        for (int o = 0; o < fresh.Pixels.Length; o += 4)
        {
            int worst = 0;
            for (int c = 0; c < 4; c++) worst = Math.Max(worst, Math.Abs(Pre(fresh.Pixels, o, c) - Pre(packed.Pixels, o, c)));
            sum += worst;
            if (worst > 16) off++;
        }
        int pixels = fresh.Width * fresh.Height;
        // Fails above half a percent of pixels: a 256-pixel square has 65536, so 327 may be off
        // and 328 may not.
        return off > pixels / 200 || sum / pixels > 1.0 ? FormattableString.Invariant($"{off} pixels off, mean difference {sum / pixels:0.00}") : null;
    }

    /// <summary>
    /// Adding 127 rounds to nearest: colour 101 at alpha 128 gives 13055 / 255 = 51. At alpha 0 the
    /// colour vanishes, so invisible pixels compare equal.
    /// </summary>
    static int Pre(byte[] px, int o, int c) => c == 3 ? px[o + 3] : (px[o + c] * px[o + 3] + 127) / 255;
}
