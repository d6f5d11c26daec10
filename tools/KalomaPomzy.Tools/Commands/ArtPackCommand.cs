/*
 * Turns a folder of SVG art into PNG pictures and, when the folder holds an icon source, into a
 * set of icon files. Run settles the folders, checks the source names, renders everything into
 * memory, writes the pictures and then the icons, and reports last. ArtPack supplies the picture
 * list and their rendering, IconPack the finished icon bytes. A failed check or a caught rendering
 * or writing error prints one error line and returns 1, while too many arguments throw instead.
 */
using KalomaPomzy.Tools.Art;

namespace KalomaPomzy.Tools.Commands;

/// <summary>Rasterises the art sources into the PNGs the game packages (see <see cref="ArtPack"/>) and the icon
/// into the executable's icon files (see <see cref="IconPack"/>).</summary>
public sealed class ArtPackCommand : ToolCommand
{
    public override string Name => "art-pack";
    public override string Arguments => "[SRC [OUT [ICONS]]]";
    public override string Summary => "rasterise the SVG art in SRC (art/) into PNGs in OUT (src/KalomaPomzy/Resources/Art/), the icon into ICONS (src/KalomaPomzy.Desktop/Icon/, or OUT/Icon)";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count > 3) throw Bad($"{Name} takes {Arguments}");
        // Only the default folders hang off this root; a relative folder given as an argument
        // resolves against the current directory.
        string root = ArtPack.FindRepositoryRoot(Directory.GetCurrentDirectory()) ?? Directory.GetCurrentDirectory();
        string src = args.Count > 0 ? args[0] : Path.Combine(root, ArtPack.SourceFolder);
        // With "a b" the pictures go to b and the icons to b/Icon; with "a b c" the icons go to c;
        // with "a" alone both go to the default folders under the root.
        string dest = args.Count > 1 ? args[1] : Path.Combine(root, ArtPack.OutputFolder);
        // A pack made elsewhere keeps its icons beside its pictures, never in the repository's.
        string iconDest = args.Count > 2 ? args[2] : args.Count > 1 ? Path.Combine(dest, "Icon") : Path.Combine(root, IconPack.OutputFolder);
        if (!Directory.Exists(src))
        {
            output.WriteLine($"error: no art sources in {src}");
            return 1;
        }
        var strays = ArtPack.Strays(src);
        if (strays.Count > 0)
        {
            output.WriteLine($"error: no art picture is named after {string.Join(", ", strays)}");
            return 1;
        }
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
        // Stays empty when there is no icon source, which is no error: the steps below then make
        // no icon folder and report no icons.
        var icons = new List<(string File, byte[] Bytes)>();
        if (File.Exists(Path.Combine(src, IconPack.SourceFile)))
        {
            try { icons = IconPack.Build(src); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                output.WriteLine($"error: {IconPack.SourceFile}: {e.Message}");
                return 1;
            }
        }
        // Pictures and icons are written under separate handlers so that the error names the right
        // folder. A failure here stops before any icon is written, but pictures already written
        // stay.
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
        try
        {
            if (icons.Count > 0) Directory.CreateDirectory(iconDest);
            foreach (var (file, bytes) in icons) File.WriteAllBytes(Path.Combine(iconDest, file), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"error: cannot write to {iconDest}: {e.Message}");
            return 1;
        }
        // Reached only once every write has succeeded, so a listed picture is on disk.
        foreach (var (picture, image) in made) output.WriteLine($"{picture.PngFile} {image.Width}x{image.Height}");
        output.WriteLine($"{made.Count} pictures written to {dest}");
        if (icons.Count > 0) output.WriteLine($"{icons.Count} icon files ({string.Join(", ", icons.Select(i => i.File))}) written to {iconDest}");
        return 0;
    }
}
