using KalomaPomzy.Core;
using StbImageSharp;
using StbImageWriteSharp;

namespace KalomaPomzy.Tools.Art;

/// <summary>
/// The art pack: hand-written SVG sources under "art/" at the repository root, rasterised into the PNGs the game
/// loads from "Resources/Art/". The game needs no SVG reader: the PNGs are committed, and a test checks that
/// they still match their sources.
/// </summary>
public static class ArtPack
{
    /// <summary>Fruit are square; 256 pixels stays sharp where the board draws them (168 canvas units).</summary>
    public const int FruitSize = 256;

    public const string SourceFolder = "art";
    public static readonly string OutputFolder = Path.Combine("src", "KalomaPomzy", "Resources", "Art");

    /// <summary>The art name of fruit kind <paramref name="kind"/>.</summary>
    public static string FruitKey(int kind) => "fruit_" + Fruit.Keys[kind];

    /// <summary>
    /// Every picture the pack may hold, at the size the screens draw it (canvas units of the 1080 x 1920 canvas):
    /// the twelve fruit and the hidden-fruit cover at 256; the bowl at its 300 x 190; the pillar at 574 high
    /// (its width follows the picture); the coin at 96, the largest the shop shows (the window's mip chain smooths a
    /// picture only down to an eighth of its size, so a much larger file would still shimmer when drawn small); the lost-level
    /// pineapple at its 300 x 300; the title at its 980 x 620.
    /// </summary>
    public static IReadOnlyList<ArtPicture> Catalogue { get; } = BuildCatalogue();

    /// <summary>Names the pack must have a source for.</summary>
    public static IEnumerable<string> RequiredKeys => Enumerable.Range(0, Fruit.Keys.Length).Select(FruitKey);

    static List<ArtPicture> BuildCatalogue()
    {
        var all = new List<ArtPicture>();
        for (int kind = 0; kind < Fruit.Keys.Length; kind++) all.Add(new ArtPicture(FruitKey(kind), FruitSize, FruitSize));
        all.Add(new ArtPicture("mystery", FruitSize, FruitSize));
        all.Add(new ArtPicture("bowl", 300, 190));
        all.Add(new ArtPicture("pillar", 140, 574));
        all.Add(new ArtPicture("coin", 96, 96));
        all.Add(new ArtPicture("sad_pineapple", 300, 300));
        all.Add(new ArtPicture("logo", 980, 620));
        return all;
    }

    /// <summary>The pictures of the catalogue whose source exists in <paramref name="sourceDir"/>, in catalogue order.</summary>
    public static List<ArtPicture> Present(string sourceDir) =>
        Catalogue.Where(p => File.Exists(Path.Combine(sourceDir, p.SourceFile))).ToList();

    /// <summary>Source files in <paramref name="sourceDir"/> that no catalogue entry names (a typo in a file name, say).</summary>
    public static List<string> Strays(string sourceDir)
    {
        var known = Catalogue.Select(p => p.SourceFile).Append(IconPack.SourceFile).ToHashSet(StringComparer.Ordinal);
        return Directory.EnumerateFiles(sourceDir, "*.svg").Select(Path.GetFileName).Where(f => !known.Contains(f!))
            .Select(f => f!).Order(StringComparer.Ordinal).ToList();
    }

    public static ArtPicture Find(string key) =>
        Catalogue.FirstOrDefault(p => p.Key == key) ?? throw new ArgumentException($"no art picture named \"{key}\"", nameof(key));

    /// <summary>A fresh rasterisation of one source.</summary>
    public static RgbaImage Render(string sourceDir, ArtPicture picture) =>
        SvgRaster.Render(File.ReadAllText(Path.Combine(sourceDir, picture.SourceFile)), picture.Width, picture.Height);

    /// <summary>The repository root: the first folder from <paramref name="start"/> upwards that holds the solution file.</summary>
    public static string? FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KalomaPomzy.sln"))) return dir.FullName;
        return null;
    }

    public static void WritePng(RgbaImage image, string path)
    {
        using var file = File.Create(path);
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
    }

    /// <exception cref="InvalidDataException">The file is not a readable picture.</exception>
    public static RgbaImage ReadPng(string path)
    {
        ImageResult img;
        try { img = ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not (OutOfMemoryException or IOException))
        {
            throw new InvalidDataException($"{path} is not a readable picture: {e.Message}", e);
        }
        return new RgbaImage(img.Width, img.Height, img.Data);
    }
}
