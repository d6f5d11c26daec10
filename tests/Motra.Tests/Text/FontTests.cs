/*
 * Checks the font code from raw bytes up: decoding WOFF into sfnt, parsing faces, merging faces
 * with fallbacks, and loading through folders, resources and the default font. Lookup tests read
 * the shared fixture fonts, while the byte-level ones take a packaged .woff from disk and cut,
 * patch or rebuild it at fixed header offsets. PackagedWoffs supplies both the theory cases and
 * that sample, so its order decides which file gets damaged. The default-font tests start from the
 * default that the base constructor has set and then replace it or open a new scope.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Motra.Platform;
using Motra.Resources;
using Motra.Text;

namespace Motra.Tests.Text;

[Collection(TextCollection.Name)]
public sealed class FontTests(FontFixture fixture) : FontTest(fixture)
{
    /// <summary>
    /// Directory.GetFiles promises no order, so the ordinal sort is what makes First() in the later
    /// tests pick the same file on every machine.
    /// </summary>
    static IEnumerable<string> PackagedWoffs() =>
        Directory.GetFiles(FontFixture.FontsDir, "*.woff", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal);

    /// <summary>
    /// Paths are kept relative to FontsDir, so case names stay the same wherever the tests run; the
    /// theory joins them to the folder again.
    /// </summary>
    public static TheoryData<string> WoffFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in PackagedWoffs()) data.Add(Path.GetRelativePath(FontFixture.FontsDir, f));
        return data;
    }

    [Theory]
    [MemberData(nameof(WoffFiles))]
    public void Packaged_woff_decodes_to_an_sfnt_with_its_tables(string file)
    {
        byte[] woff = File.ReadAllBytes(Path.Combine(FontFixture.FontsDir, file));
        byte[] sfnt = WoffReader.Decode(woff);

        Assert.True(WoffReader.IsSfnt(sfnt));
        // The table count sits at byte 4 of an sfnt header, after the version, but at byte 12 of a
        // WOFF header; decoding must keep it.
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(sfnt.AsSpan(4));
        Assert.Equal(BinaryPrimitives.ReadUInt16BigEndian(woff.AsSpan(12)), numTables);
        // The sfnt directory starts at byte 12 with 16-byte records, each led by its tag, so the
        // third tag is read at 12 + 32 = 44.
        var tags = Enumerable.Range(0, numTables).Select(i => System.Text.Encoding.ASCII.GetString(sfnt, 12 + 16 * i, 4)).ToList();
        // An sfnt directory has to be sorted by tag, since readers may search it by halves.
        Assert.Equal(tags.OrderBy(t => t, StringComparer.Ordinal), tags);
        foreach (var t in new[] { "cmap", "head", "hhea", "hmtx", "maxp", "name" }) Assert.Contains(t, tags);
        Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(woff.AsSpan(16)), (uint)sfnt.Length); // totalSfntSize

        // The packed bytes go in here, not the decoded ones, so FromBytes has to recognise and
        // unwrap a WOFF itself.
        var face = FontFace.FromBytes(woff, file);
        Assert.True(face.GlyphCount > 10);
    }

    [Fact]
    public void Main_font_merges_its_subsets_and_falls_back_for_the_rest()
    {
        var main = fonts.Main;
        // The fixture has already added the fallback, so a count of two also shows that fallback
        // faces stay out of Faces.
        Assert.Equal(2, main.Faces.Count);
        Assert.StartsWith("poetsen-one-latin-400", main.Faces[0].Name); // file-name order
        Assert.True(main.HasGlyph('A'));
        Assert.True(main.HasGlyph(0x0141)); // Ł lives in the latin-ext file only
        Assert.False(main.Faces[0].HasGlyph(0x0141));
        Assert.False(main.HasGlyph(0x0416)); // Ж: not in the main font ...
        Assert.True(main.CanDraw(0x0416)); // ... but the fallback draws it
        // Resolve must return the very face object of the fallback, the first in its order that
        // holds the glyph, not a copy.
        Assert.Same(fonts.Fallback.Faces.First(f => f.HasGlyph(0x0416)), main.Resolve(0x0416).Face);
        Assert.False(main.CanDraw(0x4E2D)); // 中: nobody has it
        Assert.False(main.Resolve(0x4E2D).Found);
    }

    [Fact]
    public void Metrics_are_plausible_in_em()
    {
        foreach (var font in new[] { fonts.Main, fonts.Fallback })
        {
            Assert.InRange(font.Ascent, 0.6f, 1.4f);
            Assert.InRange(font.Descent, -0.6f, -0.1f);
            Assert.InRange(font.LineGap, 0f, 0.5f);
            // Advances are in em, so one left in font units would fall far outside the range;
            // comparing i with M rules out a single width for all glyphs.
            float m = font.Resolve('M').Advance, i = font.Resolve('i').Advance;
            Assert.InRange(m, 0.4f, 1.2f);
            Assert.True(i < m);
        }
        // A classic kerning pair in a display face pulls together; at worst it is neutral.
        var p = fonts.Main.Resolve('A');
        var q = fonts.Main.Resolve('V');
        Assert.True(fonts.Main.Kerning(p, q) <= 0);
    }

    /// <summary>
    /// Line breaks and tabs do not count as missing, and empty text passes because nothing in it
    /// can be missing. The Cyrillic word changes its answer with fallbacks, while 中 fails either
    /// way since no loaded face has it.
    /// </summary>
    [Theory]
    [InlineData("Kaloma Pomzy", false, true)]
    [InlineData("Kaloma Pomzy", true, true)]
    [InlineData("Łódź\n\tÉté", false, true)]
    [InlineData("Привет", false, false)]
    [InlineData("Привет", true, true)]
    [InlineData("Kaloma 中", false, false)]
    [InlineData("Kaloma 中", true, false)]
    [InlineData("", false, true)]
    public void HasCharacters_answers_for_the_font_alone_or_with_fallbacks(string text, bool withFallbacks, bool expected)
    {
        Assert.Equal(expected, fonts.Main.HasCharacters(text, withFallbacks));
    }

    [Fact]
    public void MissingCharacters_lists_each_undrawable_character_once()
    {
        // The codes are 中 and 文 in order of first appearance. The second 中 adds nothing, and Ж is
        // left out because the fallback draws it.
        Assert.Equal([0x4E2D, 0x6587], fonts.Main.MissingCharacters("中文 Ж 中"));
    }

    [Fact]
    public void Folder_loads_in_file_name_order_and_missing_paths_fail_clearly()
    {
        string dir = Directory.CreateTempSubdirectory("motra-font-").FullName;
        try
        {
            // The file copied first gets the later name, so the expected order can come only from
            // sorting by name, not from the order of creation.
            File.Copy(Path.Combine(FontFixture.MainDir, "poetsen-one-latin-400-normal.woff"), Path.Combine(dir, "b.woff"));
            File.Copy(Path.Combine(FontFixture.FallbackDir, "noto-sans-cyrillic-400-normal.woff"), Path.Combine(dir, "a.woff"));
            File.WriteAllText(Path.Combine(dir, "OFL.txt"), "licence");
            var font = Font.Load(dir);
            Assert.Equal(["a.woff", "b.woff"], font.Faces.Select(f => f.Name));
            Assert.Equal(Path.GetFileName(dir), font.Name);
            Assert.Throws<FileNotFoundException>(() => Font.Load(Path.Combine(dir, "nothing")));
            // The file exists, but a path that is no font file is reported with the same exception
            // as a missing one.
            Assert.Throws<FileNotFoundException>(() => Font.Load(Path.Combine(dir, "OFL.txt")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Font_resources_are_folders_or_single_files()
    {
        using var res = new Motra.Tests.Resources.ResourceFolder();
        foreach (var f in Directory.GetFiles(FontFixture.MainDir))
            res.Write(Path.Combine("Fonts", "Poetsen One SDF", Path.GetFileName(f)), File.ReadAllBytes(f));
        // The file keeps its extension on disk, while the load below asks for it without one.
        res.Write("Fonts/Single.woff", File.ReadAllBytes(Path.Combine(FontFixture.MainDir, "poetsen-one-latin-400-normal.woff")));
        res.Write("Fonts/Broken.ttf", "not a font");

        var main = Resource.Load<Font>("Fonts/Poetsen One SDF");
        Assert.NotNull(main);
        Assert.Equal("Poetsen One SDF", main.Name);
        Assert.Equal(2, main.Faces.Count);
        Assert.Same(main, Resource.Load<Font>("Fonts/Poetsen One SDF"));
        main.Destroy(); // a destroyed font counts as missing and is loaded again
        Assert.NotSame(main, Resource.Load<Font>("Fonts/Poetsen One SDF"));

        Assert.Single(Resource.Load<Font>("Fonts/Single")!.Faces);
        Assert.Null(Resource.Load<Font>("Fonts/Nothing Here"));
        using var log = Log.Capture();
        // Through Resource a damaged font gives null and a logged warning, where
        // FontFace.FromBytes throws.
        Assert.Null(Resource.Load<Font>("Fonts/Broken"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("[Motra] resource Fonts/Broken could not be read"));
    }

    [Fact]
    public void Default_font_is_the_packaged_fallback_beside_the_executable()
    {
        // A fresh scope has no default font set.
        using var fresh = AppScope.Begin();
        var d = Font.Default;
        Assert.Equal("Fallback", d.Name);
        // The base constructor put the shared fallback in the outer scope. A different object here
        // shows that the new scope does not inherit it, and the next check that its own font is
        // loaded once and kept.
        Assert.NotSame(fonts.Fallback, d);
        Assert.Same(d, Font.Default);
        Assert.True(d.HasCharacters("Kaloma Привет Γειά"));
    }

    [Fact]
    public void Missing_default_font_gives_an_empty_font_until_the_path_changes()
    {
        // Null drops the default that the base constructor set, so the reads below depend on the
        // path.
        Font.Default = null!;
        Font.DefaultFontPath = Path.Combine(FontFixture.FontsDir, "no such folder");
        Font empty;
        using (var log = Log.Capture())
        {
            // Both reads happen inside one capture, so a second attempt to load would show up as a
            // second warning.
            empty = Font.Default;
            Assert.Same(empty, Font.Default); // tried once
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("[Motra] default font unavailable"));
        }
        Assert.Empty(empty.Faces);
        Assert.False(empty.CanDraw('A'));
        var size = TextLayout.PreferredSize("abc", new TextSettings { Font = empty, FontSize = 10 });
        // Three characters at half of size 10 each make 15, so text keeps a width even with no
        // faces at all.
        Assert.Equal(15f, size.X, 3); // half an em per character

        // Setting the path is enough to make the next read try again; the empty font is not
        // cleared by hand.
        Font.DefaultFontPath = FontFixture.FallbackDir;
        Assert.Equal("Fallback", Font.Default.Name);
    }

    /// <summary>
    /// Each case pairs a name with damaged bytes. The name is also passed as the face's name, which
    /// the error message must start with.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFonts()
    {
        byte[] good = File.ReadAllBytes(PackagedWoffs().First());
        // Each patch works on its own clone, so every case carries exactly one kind of damage.
        byte[] badZlib = (byte[])good.Clone();
        // Scribble over the first compressed table's data.
        int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(badZlib.AsSpan(44 + 4));
        // The low four bits of a zlib stream's first byte must be 8; 0xFF gives 15, so inflating
        // is refused at the start. This needs the first table in the sample to be compressed.
        for (int i = 0; i < 16; i++) badZlib[offset + i] = 0xFF;
        byte[] outside = (byte[])good.Clone();
        // This overwrites the first entry's offset. Adding a length of 16 or more to 0x7FFFFFF0
        // passes the largest int, so the range check is tested against wrap-around too.
        BinaryPrimitives.WriteUInt32BigEndian(outside.AsSpan(44 + 4), 0x7FFFFFF0);
        byte[] bomb = (byte[])good.Clone();
        // Byte 12 of an entry is its unpacked length. It now claims almost 2 GiB for a small
        // stream, which must end in a format error and not in running out of memory.
        BinaryPrimitives.WriteUInt32BigEndian(bomb.AsSpan(44 + 12), 0x7FFFFFF0);
        byte[] sfnt = WoffReader.Decode(good);
        byte[] woff2 = (byte[])good.Clone();
        "wOF2"u8.CopyTo(woff2);
        // The 20-byte case ends inside the 44-byte WOFF header. The 40-byte sfnt holds its 12-byte
        // header, one whole record and 12 bytes of the next.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "short", good[..20] },
            { "truncated", good[..(good.Length / 2)] },
            { "not a font", "hello world, not a font at all"u8.ToArray() },
            { "bad zlib", badZlib },
            { "table outside", outside },
            { "inflate bomb", bomb },
            { "woff2", woff2 },
            { "truncated ttf", sfnt[..(sfnt.Length / 2)] },
            { "ttf directory only", sfnt[..40] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void Broken_font_bytes_raise_a_format_error(string what, byte[] data)
    {
        // Assert.Throws wants this exact type, so an index or zlib exception leaking out of the
        // parser fails the test.
        var e = Assert.Throws<FontFormatException>(() => FontFace.FromBytes(data, what));
        Assert.StartsWith(what + ":", e.Message);
    }

    [Fact]
    public void Every_truncation_of_a_woff_fails_cleanly()
    {
        byte[] good = File.ReadAllBytes(PackagedWoffs().First());
        // The cuts start at zero bytes and stop short of the whole file. As 97 is odd, they fall
        // on all four alignments: 0, 97, 194 and 291 leave 0, 1, 2 and 3.
        for (int n = 0; n < good.Length; n += 97)
            Assert.Throws<FontFormatException>(() => WoffReader.Decode(good.AsSpan(0, n)));
    }

    [Fact]
    public void Stored_tables_round_trip_through_a_woff_we_build()
    {
        // A WOFF whose first table is stored, the others deflated: both paths give the same sfnt.
        byte[] sfnt = WoffReader.Decode(File.ReadAllBytes(PackagedWoffs().First()));
        byte[] rebuilt = BuildWoff(sfnt, storeFirst: true);
        Assert.Equal(sfnt, WoffReader.Decode(rebuilt));
    }

    /// <summary>
    /// Packs an sfnt into a WOFF in two passes: the first collects each table's bytes, the second
    /// lays them out, because an entry's offset depends on the stored size of the tables before it.
    /// </summary>
    static byte[] BuildWoff(byte[] sfnt, bool storeFirst)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(sfnt.AsSpan(4));
        var blobs = new List<(uint tag, uint checksum, byte[] data, int origLength)>();
        for (int i = 0; i < n; i++)
        {
            // A record holds tag, checksum, offset and length, four big-endian bytes each.
            var r = sfnt.AsSpan(12 + 16 * i);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]), len = (int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            byte[] raw = sfnt.AsSpan(off, len).ToArray();
            byte[] data = raw;
            if (!(storeFirst && i == 0))
            {
                using var ms = new MemoryStream();
                // The inner using must close the stream before ms.Length is read, since the last
                // block and checksum are written on closing; leaveOpen keeps ms usable afterwards.
                using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
                // A table is kept packed only if that is shorter, because equal packed and
                // unpacked lengths are how a WOFF marks a stored table.
                if (ms.Length < len) data = ms.ToArray();
            }
            blobs.Add((BinaryPrimitives.ReadUInt32BigEndian(r), BinaryPrimitives.ReadUInt32BigEndian(r[4..]), data, len));
        }
        // Table data begins after the 44-byte header and the 20-byte entries; ten tables would put
        // it at 244.
        int at = 44 + 20 * n;
        var body = new MemoryStream();
        var dir = new byte[20 * n];
        for (int i = 0; i < n; i++)
        {
            var b = blobs[i];
            var e = dir.AsSpan(20 * i);
            BinaryPrimitives.WriteUInt32BigEndian(e, b.tag);
            // Offsets count from the start of the file. They stay multiples of 4 because the
            // header and entries are, and each blob is padded below.
            BinaryPrimitives.WriteUInt32BigEndian(e[4..], (uint)(at + body.Length));
            // The length leaves out the padding, which only moves the next table.
            BinaryPrimitives.WriteUInt32BigEndian(e[8..], (uint)b.data.Length);
            BinaryPrimitives.WriteUInt32BigEndian(e[12..], (uint)b.origLength);
            BinaryPrimitives.WriteUInt32BigEndian(e[16..], b.checksum);
            body.Write(b.data);
            while (body.Length % 4 != 0) body.WriteByte(0);
        }
        // Fields not written below stay zero, which in a WOFF means no metadata and no private
        // block.
        var header = new byte[44];
        "wOFF"u8.CopyTo(header);
        // The sfnt version becomes the WOFF's flavor, from which decoding restores the first four
        // bytes.
        Array.Copy(sfnt, 0, header, 4, 4);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), (uint)(at + body.Length));
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(12), (ushort)n);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(16), (uint)sfnt.Length);
        return [.. header, .. dir, .. body.ToArray()];
    }
}
