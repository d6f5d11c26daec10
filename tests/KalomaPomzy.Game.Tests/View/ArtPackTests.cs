/*
 * Checks the committed fruit and interface pictures against their SVG sources, the game's loader
 * and a measure of how well players can tell them apart. The sources are rasterised afresh and
 * compared pixel by pixel with the packed files, so a source edited without running art-pack again
 * is noticed. Distinctness scores pairs of pictures, and the generated placeholders serve as the
 * counter-example that its limit must reject. The command tests call the tool's entry point in
 * this process through Run and write only below a temporary folder.
 */
using KalomaPomzy.Core;
using KalomaPomzy.Tools;
using KalomaPomzy.Tools.Art;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Platform;
using Motra.Resources;

namespace KalomaPomzy.Game.Tests.View;

public sealed class ArtPackTests : IDisposable
{
    /// <summary>
    /// Must stay above Sources and Committed: static fields are initialised in the order they are
    /// written, and both of those build on Root.
    /// </summary>
    static readonly string Root = ArtPack.FindRepositoryRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("the tests run inside the repository");
    static readonly string Sources = Path.Combine(Root, ArtPack.SourceFolder);
    static readonly string Committed = Path.Combine(Root, ArtPack.OutputFolder);

    readonly AppScope scope = AppScope.Begin();
    readonly string temp = Path.Combine(Path.GetTempPath(), "kp-art-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        scope.Dispose();
        // Only the command tests create this folder, and Directory.Delete throws when there is
        // nothing to delete.
        if (Directory.Exists(temp)) Directory.Delete(temp, true);
    }

    /// <summary>
    /// The pictures come in the order of RequiredKeys. The pair test uses a score's A and B as
    /// indexes into Fruit.Keys, so the two orders have to agree.
    /// </summary>
    static List<RgbaImage> CommittedFruit() =>
        ArtPack.RequiredKeys.Select(k => ArtPack.ReadPng(Path.Combine(Committed, k + ".png"))).ToList();

    [Fact]
    public void Every_fruit_kind_has_a_source_and_a_packaged_picture_the_game_loads()
    {
        for (int kind = 0; kind < Fruit.Keys.Length; kind++)
        {
            string key = ArtPack.FruitKey(kind);
            Assert.True(File.Exists(Path.Combine(Sources, key + ".svg")), $"no source for {key}");
            // Goes through the game's own resource lookup, so a file that exists but is not found
            // or cannot be decoded there fails as well.
            var tex = Resource.Load<Texture>("Art/" + key);
            Assert.True(tex != null, $"the game finds no picture Art/{key}");
            Assert.Equal((ArtPack.FruitSize, ArtPack.FruitSize), (tex.Width, tex.Height));
        }
    }

    [Fact]
    public void Sources_and_committed_pictures_name_the_same_pictures()
    {
        Assert.Empty(ArtPack.Strays(Sources));
        var fromSources = ArtPack.Present(Sources).Select(p => p.PngFile).Order(StringComparer.Ordinal);
        var packed = Directory.EnumerateFiles(Committed, "*.png").Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal);
        // Equality works both ways: a source that was never packed fails, and so does a picture
        // whose source is gone.
        Assert.Equal(fromSources, packed);
    }

    [Fact]
    public void Committed_pictures_match_a_fresh_rasterisation_of_their_sources()
    {
        // Differences are gathered and reported together, so one run names each picture that needs
        // packing again.
        var differing = new List<string>();
        foreach (var picture in ArtPack.Present(Sources))
        {
            var fresh = ArtPack.Render(Sources, picture);
            var packed = ArtPack.ReadPng(Path.Combine(Committed, picture.PngFile));
            // Different sizes must be sorted out first, because the loop below uses the same byte
            // offset in both pixel arrays.
            if ((packed.Width, packed.Height) != (fresh.Width, fresh.Height))
            {
                differing.Add($"{picture.Key}: {packed.Width}x{packed.Height}, source gives {fresh.Width}x{fresh.Height}");
                continue;
            }
            // Compared premultiplied, so the colour of a nearly clear pixel does not count; a little slack for
            // another platform's anti-aliasing, none for a changed shape or colour.
            int off = 0;
            double sum = 0;
            for (int o = 0; o < fresh.Pixels.Length; o += 4)
            {
                // A pixel counts by its worst channel, so a change in a single channel is not
                // averaged away by the other three.
                int worst = 0;
                for (int c = 0; c < 4; c++)
                {
                    int d = Math.Abs(Premultiplied(fresh.Pixels, o, c) - Premultiplied(packed.Pixels, o, c));
                    worst = Math.Max(worst, d);
                }
                sum += worst;
                if (worst > 16) off++;
            }
            int pixels = fresh.Width * fresh.Height;
            // In a picture of 256 by 256 the integer division 65536 / 200 gives 327, so 328 pixels
            // off by more than 16 fail it. The limit on the mean catches a slight change spread
            // over the whole picture.
            if (off > pixels / 200 || sum / pixels > 1.0)
                differing.Add(FormattableString.Invariant($"{picture.Key}: {off} pixels off, mean difference {sum / pixels:0.00}"));
        }
        Assert.True(differing.Count == 0, "run art-pack; these differ from their sources: " + string.Join("; ", differing));
    }

    /// <summary>
    /// Alpha is returned as it is, and a colour channel is scaled by it. Adding 127 rounds to the
    /// nearest value: 90 at alpha 56 gives (5040 + 127) / 255 = 20, where plain division gives 19.
    /// At alpha 0 the colour always becomes 0.
    /// </summary>
    static int Premultiplied(byte[] px, int o, int c) => c == 3 ? px[o + 3] : (px[o + c] * px[o + 3] + 127) / 255;

    [Fact]
    public void Pictures_load_with_straight_alpha_bottom_row_first_as_generated_textures_are()
    {
        // The pineapple's shadow is ink at 22% opacity: straight alpha keeps the ink's colour at low alpha,
        // where a premultiplied file would have darkened it (the window premultiplies once, on upload).
        var tex = Resource.Load<Texture>("Art/fruit_pineapple")!;
        var png = ArtPack.ReadPng(Path.Combine(Committed, "fruit_pineapple.png"));
        int x = 128, yFromTop = 240;
        // Texture rows count from the bottom and file rows from the top: at a height of 256, row
        // 240 from the top is texture row 15.
        Color c = tex.GetPixel(x, tex.Height - 1 - yFromTop);
        Assert.InRange(c.a, 0.18f, 0.26f);
        // Premultiplied, this red would be about 0.35 * 0.22 = 0.08, far outside the tolerance of
        // 0.02.
        Assert.Equal(0x5A / 255f, c.r, 0.02f);
        Assert.Equal(0x3A / 255f, c.g, 0.02f);
        Assert.Equal(0x22 / 255f, c.b, 0.02f);
        // The same pixel byte for byte: loading may turn the rows over but must not change a
        // value.
        Assert.Equal(png.Pixels.AsSpan(png.Offset(x, yFromTop), 4).ToArray(), tex.Pixels.AsSpan(((tex.Height - 1 - yFromTop) * tex.Width + x) * 4, 4).ToArray());
        // The crown's top is at the top of the file and so at the top of the texture.
        Assert.True(tex.GetPixel(128, tex.Height - 20).a > 0.9f, "the crown tip is at the top");
        Assert.True(tex.GetPixel(128, 2).a < 0.05f, "below the shadow is clear");
    }

    [Fact]
    public void Every_pair_of_fruit_tells_apart_at_chute_size_in_greyscale_and_for_each_dichromacy()
    {
        var scores = Distinctness.Measure(CommittedFruit());
        // Each unordered pair is scored once, so twelve kinds give 12 * 11 / 2 = 66.
        Assert.Equal(Fruit.Keys.Length * (Fruit.Keys.Length - 1) / 2, scores.Count);
        // Weakest alone decides; the four separate scores go into the message to show in which
        // view a pair is too close.
        var close = scores.Where(s => s.Weakest < Distinctness.MinDifference)
            .Select(s => FormattableString.Invariant($"{Fruit.Keys[s.A]} / {Fruit.Keys[s.B]} (grey {s.Grey:0.0}, protan {s.Protan:0.0}, deutan {s.Deutan:0.0}, tritan {s.Tritan:0.0})"))
            .ToList();
        Assert.True(close.Count == 0, "too alike at chute size: " + string.Join("; ", close));
    }

    [Fact]
    public void The_generated_placeholders_fail_the_same_check()
    {
        // One shaded ball in twelve tints: the pairs players mix up must fall below the bar, or the bar is too low.
        var scores = Distinctness.Measure(Tools.Commands.ArtCheckCommand.Placeholders());
        // The name follows the order A, B, so the strings looked up below must put the fruit in
        // that order too; the reverse would not be found.
        string Pair(PairScore s) => Fruit.Keys[s.A] + "/" + Fruit.Keys[s.B];
        var weak = scores.Where(s => s.Weakest < Distinctness.MinDifference).Select(Pair).ToHashSet();
        Assert.Contains("pineapple/banana", weak);
        Assert.Contains("passionfruit/mangosteen", weak);
        Assert.Contains("starfruit/guava", weak);
        // Same shape throughout: the silhouettes tell nothing apart.
        Assert.All(scores, s => Assert.True(s.Silhouette < 0.02, Pair(s)));
    }

    [Fact]
    public void A_picture_compared_with_itself_scores_nothing_and_a_shifted_copy_differs_in_outline()
    {
        var fruit = CommittedFruit();
        var same = Distinctness.Measure([fruit[0], fruit[0]]).Single();
        Assert.Equal(0, same.Weakest, 9);
        Assert.Equal(0, same.Silhouette, 9);

        var shifted = new RgbaImage(fruit[0].Width, fruit[0].Height);
        int stride = fruit[0].Width * 4, rows = 40;
        // Moves the picture down by 40 rows. The last 40 are left out of the copy, since they
        // would run past the end of the target.
        Buffer.BlockCopy(fruit[0].Pixels, 0, shifted.Pixels, rows * stride, fruit[0].Pixels.Length - rows * stride);
        var moved = Distinctness.Measure([fruit[0], shifted]).Single();
        Assert.True(moved.Silhouette > 0.1, $"silhouette {moved.Silhouette}");
    }

    [Fact]
    public void Art_pack_writes_every_picture_and_refuses_an_unwritable_folder_in_one_line()
    {
        var (code, output, _) = Run("art-pack", Sources, temp);
        Assert.Equal(0, code);
        Assert.Contains($"\n{ArtPack.Present(Sources).Count} pictures written to {temp}\n", output);
        Assert.EndsWith($"written to {Path.Combine(temp, "Icon")}\n", output);
        Assert.True(File.Exists(Path.Combine(temp, "Icon", IconPack.IcoFile)));
        Assert.Equal(Directory.EnumerateFiles(Committed, "*.png").Select(Path.GetFileName).Order(),
            Directory.EnumerateFiles(temp, "*.png").Select(Path.GetFileName).Order());

        // This path is a picture the first run has just written, so it cannot serve as an output
        // folder.
        string file = Path.Combine(temp, "fruit_mango.png");
        (code, output, _) = Run("art-pack", Sources, file);
        Assert.Equal(1, code);
        Assert.StartsWith("error: cannot write to " + file, output);
        Assert.Single(output.TrimEnd('\n').Split('\n'));

        Directory.CreateDirectory(Path.Combine(temp, "src"));
        // The misspelt name matches no known picture, and the run must stop at it before writing
        // anything, even the output folder.
        File.WriteAllText(Path.Combine(temp, "src", "fruit_pinapple.svg"), "<svg/>");
        (code, output, _) = Run("art-pack", Path.Combine(temp, "src"), Path.Combine(temp, "out"));
        Assert.Equal(1, code);
        Assert.Equal("error: no art picture is named after fruit_pinapple.svg\n", output);
        Assert.False(Directory.Exists(Path.Combine(temp, "out")));
    }

    [Fact]
    public void Art_check_prints_the_pair_table_and_passes_on_the_pack()
    {
        string sheet = Path.Combine(temp, "sheet.png");
        // The sheet is written into this folder, which a new test instance has not created yet.
        Directory.CreateDirectory(temp);
        var (code, output, _) = Run("art-check", Sources, sheet);
        Assert.Equal(0, code);
        Assert.Contains("smallest grey: ", output);
        Assert.Contains("pineapple / banana", output);
        // Counts the lines before the first summary line: two that are not pairs, then one for
        // each of the 66 pairs.
        Assert.Equal(1 + 1 + 66, output.Split('\n').TakeWhile(l => !l.StartsWith("smallest", StringComparison.Ordinal)).Count());
        Assert.True(File.Exists(sheet));
    }

    static (int code, string output, string errors) Run(params string[] args)
    {
        // The fixed line ending lets the exact text checks hold on each platform.
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }
}
