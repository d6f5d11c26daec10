/*
 * Turns the bytes of a WAVE file into an AudioClip holding one float per frame. Decode first walks
 * the chunks, noting the format fields and where the samples lie, and judges them only after the
 * walk, so the two chunks may come in either order. It then averages the channels of each frame.
 */
using System.Buffers.Binary;
using Motra.Audio;

namespace Motra.Resources;

/// <summary>Reads RIFF WAVE files of 16-bit integer or 32-bit float samples; several channels are mixed to one.</summary>
public static class Wav
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name = "")
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAVE file");
        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;
        int at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            int body = at + 8;
            // A chunk that claims more bytes than remain is cut to what is there, so a truncated
            // file still yields its leading samples.
            int len = (int)Math.Min(size, data.Length - body);
            if (id.SequenceEqual("fmt "u8) && len >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // The extensible tag defers to a second tag at offset 24; without it, 0xFFFE stays
                // and is rejected below.
                if (format == FormatExtensible && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = data.Slice(body, len);
                haveData = true;
            }
            // Chunks are padded to even length: a 5-byte body at 20 puts the next header at 26.
            at = body + len + (len & 1);
        }
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("WAVE file without a format chunk");
        if (!haveData) throw new InvalidDataException("WAVE file without samples");
        bool pcm16 = format == FormatPcm && bits == 16, float32 = format == FormatFloat && bits == 32;
        if (!pcm16 && !float32) throw new InvalidDataException($"WAVE format {format} with {bits}-bit samples is not supported");

        // For 16-bit stereo a frame is 2 * 16 / 8 = 4 bytes, so 10 bytes give 2 frames and the
        // last 2 are dropped.
        int frameBytes = channels * bits / 8;
        int frames = samples.Length / frameBytes;
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                var s = samples.Slice(f * frameBytes + c * bits / 8);
                // Dividing by 32768 maps -32768 to exactly -1; float samples are taken unscaled.
                sum += pcm16 ? BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f : BinaryPrimitives.ReadSingleLittleEndian(s);
            }
            mono[f] = sum / channels;
        }
        return new AudioClip(name, mono, rate);
    }
}
