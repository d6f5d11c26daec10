/*
 * Turns the SVG sources into PNG files in three phases: check the source folder, render all
 * pictures into memory, then write them out. Each check ends the run with 1 before the output
 * folder is touched. The rendered list carries each picture's description beside its image, so the
 * write loop and the closing report both work from it.
 */
using KalomaPomzy.Tools.Art;

namespace KalomaPomzy.Tools.Commands;

/// <summary>Rasterises the art sources into the PNGs the game packages (see <see cref="ArtPack"/>).</summary>
public sealed class ArtPackCommand : ToolCommand
{
    public override string Name => "art-pack";
    public override string Arguments => "[SRC [OUT]]";
    public override string Summary => "rasterise the SVG art in SRC (art/) into PNGs in OUT (src/KalomaPomzy/Resources/Art/)";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count > 2) throw Bad($"{Name} takes {Arguments}");
        string root = ArtPack.FindRepositoryRoot(Directory.GetCurrentDirectory()) ?? Directory.GetCurrentDirectory();
        // The two defaults are independent: given SRC alone, the PNGs still go to the repository's
        // own output folder.
        string src = args.Count > 0 ? args[0] : Path.Combine(root, ArtPack.SourceFolder);
        string dest = args.Count > 1 ? args[1] : Path.Combine(root, ArtPack.OutputFolder);
        if (!Directory.Exists(src))
        {
            output.WriteLine($"error: no art sources in {src}");
            return 1;
        }
        // A file that matches no known picture stops the run, so a misspelt name is reported
        // instead of being left out unnoticed.
        var strays = ArtPack.Strays(src);
        if (strays.Count > 0)
        {
            output.WriteLine($"error: no art picture is named after {string.Join(", ", strays)}");
            return 1;
        }
        // All missing names are gathered first, so one run reports the lot.
        var missing = ArtPack.RequiredKeys.Where(k => !File.Exists(Path.Combine(src, k + ".svg"))).ToList();
        if (missing.Count > 0)
        {
            output.WriteLine($"error: missing art sources: {string.Join(", ", missing.Select(k => k + ".svg"))}");
            return 1;
        }

        // Render everything before writing anything, so a broken source leaves the old pack whole.
        var made = new List<(ArtPicture picture, RgbaImage image)>();
        foreach (var picture in ArtPack.Present(src))
        {
            try { made.Add((picture, ArtPack.Render(src, picture))); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                output.WriteLine($"error: {picture.SourceFile}: {e.Message}");
                return 1;
            }
        }
        try
        {
            Directory.CreateDirectory(dest);
            foreach (var (picture, image) in made)
                ArtPack.WritePng(image, Path.Combine(dest, picture.PngFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"error: cannot write to {dest}: {e.Message}");
            return 1;
        }
        // The list is printed only after the last write has succeeded, so these lines mean that
        // the files are there.
        foreach (var (picture, image) in made) output.WriteLine($"{picture.PngFile} {image.Width}x{image.Height}");
        output.WriteLine($"{made.Count} pictures written to {dest}");
        return 0;
    }
}
