/*
 * Recognises ELF, PE and little-endian 64-bit Mach-O files by their magic bytes and describes them
 * in short strings. Read loads at most the first 64 KiB and passes them to Parse, which tries the
 * formats in turn and returns null when none fits. Packager compares Format by prefix and Machine
 * exactly, so these strings must stay in step with its own and with PackageTarget.
 */
using System.Buffers.Binary;

namespace KalomaPomzy.Tools.Package;

/// <summary>What kind of native program a file is, read from its header: ELF, PE or Mach-O, and for which processor.</summary>
public sealed record BinaryHeader(string Format, string Machine, string? MinimumOs = null, bool Signed = false)
{
    public override string ToString() =>
        $"{Format} {Machine}" + (Signed ? ", signed" : "") + (MinimumOs == null ? "" : $", macOS {MinimumOs} or later");

    /// <summary>The header of <paramref name="path"/>, or null when it is none of the three.</summary>
    public static BinaryHeader? Read(string path)
    {
        byte[] b;
        using (var f = File.OpenRead(path))
        {
            b = new byte[(int)Math.Min(f.Length, 64 * 1024)];
            f.ReadExactly(b);
        }
        return Parse(b);
    }

    public static BinaryHeader? Parse(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 20 && b[0] == 0x7F && b[1] == (byte)'E' && b[2] == (byte)'L' && b[3] == (byte)'F')
        {
            ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(b[18..]);
            return new BinaryHeader(b[4] == 2 ? "ELF 64-bit" : "ELF 32-bit", machine switch { 0x3E => "x86-64", 0xB7 => "arm64", _ => $"machine 0x{machine:x}" });
        }
        if (b.Length >= 64 && b[0] == (byte)'M' && b[1] == (byte)'Z')
        {
            // The offset comes from the file, so it is checked first: 26 bytes cover the signature
            // (4), the file header (20) and the magic (2).
            int pe = BinaryPrimitives.ReadInt32LittleEndian(b[0x3C..]);
            if (pe <= 0 || pe + 26 > b.Length || !b.Slice(pe, 4).SequenceEqual("PE\0\0"u8)) return null;
            ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(b[(pe + 4)..]);
            ushort magic = BinaryPrimitives.ReadUInt16LittleEndian(b[(pe + 24)..]);
            ushort characteristics = BinaryPrimitives.ReadUInt16LittleEndian(b[(pe + 22)..]);
            // The subsystem sits 68 bytes into the optional header in PE32 and PE32+ alike; if it
            // lies past the buffer, 0 gives a plain "executable".
            ushort subsystem = pe + 24 + 70 <= b.Length ? BinaryPrimitives.ReadUInt16LittleEndian(b[(pe + 24 + 68)..]) : (ushort)0;
            string kind = (characteristics & 0x2000) != 0 ? "DLL" : subsystem switch { 2 => "executable (GUI)", 3 => "executable (console)", _ => "executable" };
            return new BinaryHeader((magic == 0x20B ? "PE32+ " : "PE32 ") + kind, machine switch { 0x8664 => "x86-64", 0xAA64 => "arm64", 0x14C => "x86", _ => $"machine 0x{machine:x}" });
        }
        if (b.Length >= 32 && BinaryPrimitives.ReadUInt32LittleEndian(b) == 0xFEEDFACF)
        {
            uint cpu = BinaryPrimitives.ReadUInt32LittleEndian(b[4..]);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(b[12..]);
            int commands = (int)BinaryPrimitives.ReadUInt32LittleEndian(b[16..]);
            string? minOs = null;
            bool signed = false;
            int at = 32;
            for (int i = 0; i < commands && at + 8 <= b.Length; i++)
            {
                uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
                int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
                // A command's size includes its own 8-byte head; a size of 0 would read the same
                // command again.
                if (size < 8) break;
                // This command's version replaces an earlier one, while the 0x24 form only fills a
                // gap, so their order in the file does not matter.
                if (cmd == 0x32 && at + 16 <= b.Length) minOs = Version(BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 12)..]));
                else if (cmd == 0x24 && at + 12 <= b.Length) minOs ??= Version(BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 8)..]));
                else if (cmd == 0x1D) signed = true;
                at += size;
            }
            string kind = type switch { 2 => "executable", 6 => "dylib", _ => $"file type {type}" };
            return new BinaryHeader($"Mach-O 64-bit {kind}", cpu switch { 0x01000007 => "x86-64", 0x0100000C => "arm64", _ => $"cpu 0x{cpu:x}" }, minOs, signed);
        }
        return null;
    }

    /// <summary>
    /// The major number fills the upper 16 bits, then a byte each for minor and patch: 0x000A0F01
    /// gives "10.15.1", 0x000B0000 gives "11.0".
    /// </summary>
    static string Version(uint v) => $"{v >> 16}.{(v >> 8) & 0xFF}" + ((v & 0xFF) != 0 ? $".{v & 0xFF}" : "");
}
