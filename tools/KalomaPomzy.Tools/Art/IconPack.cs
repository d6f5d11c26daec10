using System.Buffers.Binary;
using System.Text;

namespace KalomaPomzy.Tools.Art;

/// <summary>
/// The game's icon: one source, "art/icon.svg", rasterised into the PNG sizes desktops ask for, a Windows ".ico"
/// and a macOS ".icns" (both holding PNG images), committed under "src/KalomaPomzy.Desktop/Icon/", where the
/// executable's build, the window and the packages take them from.
/// </summary>
public static class IconPack
{
    public const string SourceFile = "icon.svg";
    public const string BaseName = "kalomapomzy";
    public static readonly string OutputFolder = Path.Combine("src", "KalomaPomzy.Desktop", "Icon");

    /// <summary>The square sizes written as PNG files (the usual hicolor theme sizes).</summary>
    public static readonly int[] PngSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Sizes inside the ".ico": Windows picks among them for the task bar, the explorer and the title bar.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The ".icns" entries by type: 16, 32, 64 (icp4-6), then 128 to 1024 (ic07-ic10).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    public static string PngFile(int size) => $"{BaseName}-{size}.png";
    public static string IcoFile => BaseName + ".ico";
    public static string IcnsFile => BaseName + ".icns";

    /// <summary>The size the window shows (SDL scales it for the title bar and the task bar).</summary>
    public const int WindowSize = 256;

    public static RgbaImage Render(string sourceDir, int size) =>
        SvgRaster.Render(File.ReadAllText(Path.Combine(sourceDir, SourceFile)), size, size);

    /// <summary>Every file of the pack, by file name, rendered from <paramref name="sourceDir"/>.</summary>
    public static List<(string File, byte[] Bytes)> Build(string sourceDir)
    {
        var pngs = new Dictionary<int, byte[]>();
        byte[] Png(int size) => pngs.TryGetValue(size, out var b) ? b : pngs[size] = Encode(Render(sourceDir, size));
        var files = new List<(string, byte[])>();
        foreach (int s in PngSizes) files.Add((PngFile(s), Png(s)));
        files.Add((IcoFile, Ico(IcoSizes.Select(s => (s, Png(s))).ToList())));
        files.Add((IcnsFile, Icns(IcnsEntries.Select(e => (e.Type, Png(e.Size))).ToList())));
        return files;
    }

    static byte[] Encode(RgbaImage image)
    {
        using var m = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, m);
        return m.ToArray();
    }

    /// <summary>An icon directory of PNG images (a size of 256 is written as 0, as the format wants).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var m = new MemoryStream();
        var w = new BinaryWriter(m);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write((uint)png.Length);
            w.Write((uint)offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return m.ToArray();
    }

    /// <summary>An Apple icon file: "icns", the total length, then each entry's type, length and PNG (big-endian lengths).</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        int total = 8 + entries.Sum(e => 8 + e.Png.Length);
        var bytes = new byte[total];
        Encoding.ASCII.GetBytes("icns").CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in entries)
        {
            Encoding.ASCII.GetBytes(type).CopyTo(bytes, at);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }

    /// <summary>The images of an ".ico" as (width, PNG bytes); throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static List<(int Size, byte[] Png)> ReadIco(byte[] ico)
    {
        if (ico.Length < 6 || BinaryPrimitives.ReadUInt16LittleEndian(ico) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)) != 1)
            throw new InvalidDataException("not an icon file");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var all = new List<(int, byte[])>();
        for (int i = 0; i < count; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            int size = e[0] == 0 ? 256 : e[0];
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            if (offset < 0 || length < 0 || offset + length > ico.Length) throw new InvalidDataException("an icon image lies outside the file");
            all.Add((size, ico.AsSpan(offset, length).ToArray()));
        }
        return all;
    }

    /// <summary>The entries of an ".icns" as (type, data); throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static List<(string Type, byte[] Data)> ReadIcns(byte[] icns)
    {
        if (icns.Length < 8 || Encoding.ASCII.GetString(icns, 0, 4) != "icns" || BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)) != icns.Length)
            throw new InvalidDataException("not an Apple icon file");
        var all = new List<(string, byte[])>();
        for (int at = 8; at < icns.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            if (length < 8 || at + length > icns.Length) throw new InvalidDataException("an icon entry runs past the file");
            all.Add((Encoding.ASCII.GetString(icns, at, 4), icns.AsSpan(at + 8, length - 8).ToArray()));
            at += length;
        }
        return all;
    }
}
