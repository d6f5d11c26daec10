using KalomaPomzy.Core;
using KalomaPomzy.View.Draw;
using Motra.Graphics;

namespace KalomaPomzy.Tools.Commands;

/// <summary>Every generated picture as a PNG named by its texture key, to look at outside the game.</summary>
public sealed class ExportArtCommand : ToolCommand
{
    /// <summary>A name with no shape of its own: shows the disc every unknown icon name gets.</summary>
    public const string UnknownIcon = "unknown";

    public override string Name => "export-art";
    public override string Arguments => "DIR";
    public override string Summary => "write every generated picture as PNG into DIR";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 1);
        string dir = args[0];
        AssetFiles.MakeFolder(dir);
        int count = 0;
        foreach (var tex in AllPictures())
        {
            string file = Path.Combine(dir, tex.Name + ".png");
            AssetFiles.Writing(file, () => AssetFiles.WritePng(tex, file));
            output.WriteLine($"{tex.Name}.png {tex.Width}x{tex.Height}");
            count++;
        }
        output.WriteLine($"{count} pictures written to {dir}");
        return 0;
    }

    /// <summary>Every picture the game can ask for, each texture once, named by its key.</summary>
    public static IEnumerable<Texture> AllPictures()
    {
        foreach (string name in TexGen.IconNames) yield return TexGen.IconTex(name);
        yield return TexGen.IconTex(UnknownIcon);
        for (int kind = 0; kind < Fruit.Tints.Length; kind++) yield return TexGen.FruitPlaceholder(kind).Texture;
        yield return TexGen.Round.Texture;
        yield return TexGen.RoundRim.Texture;
        yield return TexGen.Dot;
        yield return TexGen.White;
        yield return TexGen.Disc.Texture;
        yield return TexGen.Drop.Texture;
        // The scenery's bands, in the colours the home screen asks for.
        yield return TexGen.Gradient("sky", Hex("FF8F7A"), Hex("FFE0A3")).Texture;
        yield return TexGen.Gradient("sea", Hex("2BC4D6"), Hex("158FA8")).Texture;
        yield return TexGen.Gradient("sand", Hex("FFE2A8"), Hex("F2C27B")).Texture;
    }

    static Color Hex(string rgb) => HtmlColor.Parse("#" + rgb, Color.White);
}
