/*
 * Renders each required fruit source afresh, scores how far apart the pictures are, and turns the
 * result into an exit code a build can act on. Run resolves the source folder, fills one list of
 * pictures and hands it to Distinctness for measuring and printing. It measures the placeholders
 * the same way, only for a comparison line that does not affect the verdict. A missing or
 * unreadable source, a sheet that cannot be written, or a pair that is too close gives 1.
 */
using KalomaPomzy.Core;
using KalomaPomzy.Tools.Art;
using KalomaPomzy.View.Draw;

namespace KalomaPomzy.Tools.Commands;

/// <summary>
/// The distinctness check of the fruit art (see <see cref="Distinctness"/>): the pair table of fresh renders of the
/// sources, the generated placeholders' weakest pairs for comparison, and optionally a contact sheet.
/// </summary>
public sealed class ArtCheckCommand : ToolCommand
{
    public override string Name => "art-check";
    public override string Arguments => "[SRC [SHEET.png]]";
    public override string Summary => "how far apart the twelve fruit of SRC (art/) look at chute size; exit 1 when a pair is too close";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count > 2) throw Bad($"{Name} takes {Arguments}");
        string root = ArtPack.FindRepositoryRoot(Directory.GetCurrentDirectory()) ?? Directory.GetCurrentDirectory();
        string src = args.Count > 0 ? args[0] : Path.Combine(root, ArtPack.SourceFolder);
        var fruit = new List<RgbaImage>();
        // The list fills in the order of RequiredKeys, and the first failure ends the run, so no
        // scores are ever taken over a partial set.
        foreach (string key in ArtPack.RequiredKeys)
        {
            var picture = ArtPack.Find(key);
            if (!File.Exists(Path.Combine(src, picture.SourceFile)))
            {
                output.WriteLine($"error: missing art source {Path.Combine(src, picture.SourceFile)}");
                return 1;
            }
            try { fruit.Add(ArtPack.Render(src, picture)); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                output.WriteLine($"error: {picture.SourceFile}: {e.Message}");
                return 1;
            }
        }
        var scores = Distinctness.Measure(fruit);
        Distinctness.Print(scores, output);
        var placeholders = Distinctness.Measure(Placeholders());
        output.WriteLine(FormattableString.Invariant(
            $"generated placeholders for comparison: weakest {Weakest(placeholders)}"));
        // The sheet is written before the verdict, so a run that fails on close pairs still leaves
        // a picture to judge them by.
        if (args.Count > 1)
        {
            try { ArtPack.WritePng(ContactSheet.Build(fruit), args[1]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                output.WriteLine($"error: cannot write {args[1]}: {e.Message}");
                return 1;
            }
            output.WriteLine($"contact sheet written to {args[1]}");
        }
        // Weakest is the least of the four colour views, so a differing silhouette cannot rescue a
        // pair. A pair exactly at MinDifference passes.
        var weak = scores.Where(s => s.Weakest < Distinctness.MinDifference).ToList();
        if (weak.Count > 0)
        {
            output.WriteLine(FormattableString.Invariant($"error: {weak.Count} pairs differ by less than {Distinctness.MinDifference}"));
            return 1;
        }
        return 0;
    }

    static string Weakest(List<PairScore> scores)
    {
        // The named pair is the one with the lowest Weakest, but each bracketed figure is the
        // minimum over all pairs and may come from another pair.
        var s = scores.MinBy(p => p.Weakest)!;
        return FormattableString.Invariant(
            $"{Distinctness.Name(s.A)} / {Distinctness.Name(s.B)} {s.Weakest:0.0} (grey {scores.Min(p => p.Grey):0.0}, protan {scores.Min(p => p.Protan):0.0}, deutan {scores.Min(p => p.Deutan):0.0}, tritan {scores.Min(p => p.Tritan):0.0})");
    }

    /// <summary>The generated fallback pictures of the twelve fruit, top row first.</summary>
    public static List<RgbaImage> Placeholders()
    {
        var all = new List<RgbaImage>();
        for (int kind = 0; kind < Fruit.Keys.Length; kind++)
        {
            var tex = TexGen.FruitPlaceholder(kind).Texture;
            var img = new RgbaImage(tex.Width, tex.Height);
            // Rows are flipped while copying, as textures keep the bottom row first: in a picture
            // 4 rows high, row 0 lands in row 3.
            int stride = tex.Width * 4;
            for (int j = 0; j < tex.Height; j++)
                Buffer.BlockCopy(tex.Pixels, j * stride, img.Pixels, (tex.Height - 1 - j) * stride, stride);
            all.Add(img);
        }
        return all;
    }
}
