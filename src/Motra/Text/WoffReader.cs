using System.Buffers.Binary;
using System.IO.Compression;

namespace Motra.Text;

/// <summary>
/// Turns WOFF 1.0 bytes back into the sfnt (TrueType or OpenType) bytes they were packed from: each table
/// is zlib-compressed on its own, so we inflate the tables and write a plain sfnt directory in front.
/// Every offset and length is checked before use, so a damaged or truncated file gives a
/// <see cref="FontFormatException"/> and never an index error.
/// </summary>
public static class WoffReader
{
    const uint WoffSignature = 0x774F4646; // "wOFF"
    const uint Woff2Signature = 0x774F4632; // "wOF2"
    const int HeaderSize = 44;
    const int EntrySize = 20;

    /// <summary>Refuse to inflate past this: no real font comes near it, a crafted one could.</summary>
    public const int MaxSfntSize = 64 << 20;

    /// <summary>Whether <paramref name="data"/> starts like a WOFF 1.0 file.</summary>
    public static bool IsWoff(ReadOnlySpan<byte> data) =>
        data.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(data) == WoffSignature;

    /// <summary>Whether <paramref name="data"/> starts like a bare TrueType or OpenType font.</summary>
    public static bool IsSfnt(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4) return false;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        return tag is 0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */;
    }

    /// <summary>The sfnt bytes of a WOFF 1.0 file.</summary>
    /// <exception cref="FontFormatException">The bytes are not a readable WOFF 1.0 file.</exception>
    public static byte[] Decode(ReadOnlySpan<byte> woff)
    {
        if (woff.Length < 4) throw new FontFormatException("WOFF data is too short for a header");
        uint signature = BinaryPrimitives.ReadUInt32BigEndian(woff);
        if (signature == Woff2Signature) throw new FontFormatException("WOFF2 is not supported; use the .woff or .ttf file");
        if (signature != WoffSignature) throw new FontFormatException("not a WOFF file (bad signature)");
        if (woff.Length < HeaderSize) throw new FontFormatException("WOFF data is too short for a header");

        uint flavor = U32(woff, 4);
        uint length = U32(woff, 8);
        int numTables = U16(woff, 12);
        if (length > woff.Length) throw new FontFormatException($"WOFF file is truncated: header says {length} bytes, got {woff.Length}");
        if (numTables == 0) throw new FontFormatException("WOFF file has no tables");
        long directoryEnd = HeaderSize + (long)numTables * EntrySize;
        if (directoryEnd > woff.Length) throw new FontFormatException("WOFF table directory runs past the end of the data");

        var tables = new Table[numTables];
        long sfntSize = 12 + 16L * numTables;
        for (int i = 0; i < numTables; i++)
        {
            int e = HeaderSize + i * EntrySize;
            var t = new Table(U32(woff, e), U32(woff, e + 4), U32(woff, e + 8), U32(woff, e + 12), U32(woff, e + 16));
            string name = TagName(t.Tag);
            if (t.Offset < directoryEnd || t.Offset + (long)t.CompLength > woff.Length)
                throw new FontFormatException($"WOFF table '{name}' lies outside the data");
            if (t.CompLength > t.OrigLength) throw new FontFormatException($"WOFF table '{name}' is larger compressed than inflated");
            sfntSize += (t.OrigLength + 3L) & ~3L;
            if (sfntSize > MaxSfntSize) throw new FontFormatException($"WOFF font inflates past {MaxSfntSize} bytes");
            tables[i] = t;
        }

        // The sfnt directory must be sorted by tag for binary search; WOFF requires that order too,
        // but sorting costs nothing and spares us trusting it.
        var order = tables.OrderBy(t => t.Tag).ToArray();
        var sfnt = new byte[sfntSize];
        var span = sfnt.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(span, flavor);
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)numTables);
        int entrySelector = 0;
        while ((2 << entrySelector) <= numTables) entrySelector++;
        int searchRange = (1 << entrySelector) * 16;
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], (ushort)searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(span[8..], (ushort)entrySelector);
        BinaryPrimitives.WriteUInt16BigEndian(span[10..], (ushort)(numTables * 16 - searchRange));

        int dataOffset = 12 + 16 * numTables;
        for (int i = 0; i < order.Length; i++)
        {
            Table t = order[i];
            var record = span.Slice(12 + 16 * i, 16);
            BinaryPrimitives.WriteUInt32BigEndian(record, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)dataOffset);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], t.OrigLength);

            var source = woff.Slice((int)t.Offset, (int)t.CompLength);
            var target = span.Slice(dataOffset, (int)t.OrigLength);
            if (t.CompLength == t.OrigLength) source.CopyTo(target);
            else Inflate(source, target, TagName(t.Tag));
            dataOffset += (int)((t.OrigLength + 3) & ~3u);
        }
        return sfnt;
    }

    /// <summary>The sfnt bytes of <paramref name="data"/>: WOFF is decoded, TrueType/OpenType passes through.</summary>
    public static byte[] ToSfnt(byte[] data)
    {
        if (IsWoff(data)) return Decode(data);
        if (IsSfnt(data)) return data;
        if (data.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(data) == Woff2Signature)
            throw new FontFormatException("WOFF2 is not supported; use the .woff or .ttf file");
        throw new FontFormatException("not a font file (neither WOFF nor TrueType/OpenType)");
    }

    static unsafe void Inflate(ReadOnlySpan<byte> source, Span<byte> target, string name)
    {
        try
        {
            fixed (byte* p = source)
            {
                using var raw = new UnmanagedMemoryStream(p, source.Length);
                using var z = new ZLibStream(raw, CompressionMode.Decompress);
                int filled = 0;
                while (filled < target.Length)
                {
                    int n = z.Read(target[filled..]);
                    if (n == 0) break;
                    filled += n;
                }
                if (filled != target.Length)
                    throw new FontFormatException($"WOFF table '{name}' inflates to {filled} bytes, expected {target.Length}");
                Span<byte> extra = stackalloc byte[1];
                if (z.Read(extra) != 0)
                    throw new FontFormatException($"WOFF table '{name}' inflates past its stated length {target.Length}");
            }
        }
        catch (InvalidDataException e)
        {
            throw new FontFormatException($"WOFF table '{name}' is not valid zlib data", e);
        }
    }

    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);

    static string TagName(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char ch = (char)((tag >> (24 - 8 * i)) & 0xFF);
            c[i] = ch is >= ' ' and <= '~' ? ch : '?';
        }
        return new string(c);
    }

    readonly record struct Table(uint Tag, uint Offset, uint CompLength, uint OrigLength, uint Checksum);
}
