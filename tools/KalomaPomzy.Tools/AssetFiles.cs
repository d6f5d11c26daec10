using System.Buffers.Binary;
using Motra.Graphics;
using StbImageWriteSharp;

namespace KalomaPomzy.Tools;

/// <summary>Writes generated pictures as PNG and generated sounds as WAV, for people to look at and listen to.</summary>
public static class AssetFiles
{
    /// <summary>
    /// Makes <paramref name="dir"/> (and its parents) for a command's output; a path that is a file, cannot be
    /// made or is not a path at all fails with one line naming it.
    /// </summary>
    public static void MakeFolder(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) throw new ToolFailure("the output folder is empty");
        if (File.Exists(dir)) throw new ToolFailure($"cannot write into {dir}: it is a file, not a folder");
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ToolFailure($"cannot make the folder {dir}: {e.Message}");
        }
    }

    /// <summary>Runs one file write, turning a failure into one line naming the file.</summary>
    public static void Writing(string path, Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolFailure($"cannot write {path}: {e.Message}");
        }
    }

    /// <summary>The texture as an RGBA PNG. Textures keep their bottom row first; PNG wants the top row first.</summary>
    public static void WritePng(Texture texture, string path)
    {
        int w = texture.Width, h = texture.Height, stride = w * 4;
        var src = texture.Pixels;
        var rows = new byte[src.Length];
        for (int j = 0; j < h; j++)
            Buffer.BlockCopy(src, j * stride, rows, (h - 1 - j) * stride, stride);
        using var file = File.Create(path);
        new ImageWriter().WritePng(rows, w, h, ColorComponents.RedGreenBlueAlpha, file);
    }

    /// <summary>Mono 32-bit float WAV (format 3, IEEE float) of <paramref name="samples"/>.</summary>
    public static void WriteWav(ReadOnlySpan<float> samples, int rate, string path)
    {
        using var file = File.Create(path);
        WriteWav(samples, rate, file);
    }

    public static void WriteWav(ReadOnlySpan<float> samples, int rate, Stream output)
    {
        const int bytesPerSample = 4;
        int dataBytes = checked(samples.Length * bytesPerSample);
        Span<byte> head = stackalloc byte[58];
        "RIFF"u8.CopyTo(head);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], 50 + dataBytes);
        "WAVE"u8.CopyTo(head[8..]);
        "fmt "u8.CopyTo(head[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(head[16..], 18);
        BinaryPrimitives.WriteInt16LittleEndian(head[20..], 3);               // IEEE float
        BinaryPrimitives.WriteInt16LittleEndian(head[22..], 1);               // mono
        BinaryPrimitives.WriteInt32LittleEndian(head[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(head[28..], rate * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(head[32..], bytesPerSample);  // block align
        BinaryPrimitives.WriteInt16LittleEndian(head[34..], 32);              // bits per sample
        BinaryPrimitives.WriteInt16LittleEndian(head[36..], 0);               // no extension
        // Non-PCM formats carry a fact chunk with the frame count.
        "fact"u8.CopyTo(head[38..]);
        BinaryPrimitives.WriteInt32LittleEndian(head[42..], 4);
        BinaryPrimitives.WriteInt32LittleEndian(head[46..], samples.Length);
        "data"u8.CopyTo(head[50..]);
        BinaryPrimitives.WriteInt32LittleEndian(head[54..], dataBytes);
        output.Write(head);
        var buf = new byte[Math.Min(dataBytes, 1 << 16)];
        for (int k = 0; k < samples.Length;)
        {
            int count = Math.Min(buf.Length / bytesPerSample, samples.Length - k);
            for (int i = 0; i < count; i++)
                BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(i * bytesPerSample), samples[k + i]);
            output.Write(buf, 0, count * bytesPerSample);
            k += count;
        }
    }
}
