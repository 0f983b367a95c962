/*
 * Locates the samples in an in-memory WAV file and decodes none of them. ReadHeader checks the
 * RIFF/WAVE tag, then walks the chunks from byte 12, validating the fmt chunk and stopping at the
 * first data chunk. The resulting WavInfo holds the sample format and where the data lies, from
 * which it derives frame count and seconds. Unusable input raises FormatException, whose message
 * is a predicate without a subject.
 */
using System.Buffers.Binary;

namespace Engine;

public readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, bool IsFloat, int DataOffset, int DataLength)
{
    /// <summary>
    /// A frame holds one sample for each channel, and the division drops an incomplete last one: 10
    /// bytes of 16-bit stereo give 10 / 4 = 2 frames.
    /// </summary>
    public int FrameCount => DataLength / (Channels * (BitsPerSample / 8));

    public float Length => SampleRate == 0 ? 0 : FrameCount / (float)SampleRate;
}

/// <summary>Reads the layout of a RIFF WAVE file with PCM or float samples.</summary>
public static class WavReader
{
    public static WavInfo ReadHeader(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException("is not a WAV file (no RIFF/WAVE header)");
        var pos = 12;
        int channels = 0, rate = 0, bits = 0, format = 0;
        var haveFormat = false;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > bytes.Length) throw new FormatException("has a truncated fmt chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 14, 2));
                // 0xFFFE marks the extensible layout, where the actual format code opens the
                // sub-format field at offset 24. The length is tested again because only 16 bytes
                // were checked above.
                if (format == 0xFFFE && size >= 40 && body + 26 <= bytes.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 24, 2));
                if (format != 1 && format != 3) throw new FormatException($"uses WAV sample format {format}; only PCM and float are supported");
                if (channels is < 1 or > 2) throw new FormatException($"has {channels} channels; only mono and stereo are supported");
                if (rate is < 1000 or > 192000) throw new FormatException($"has an unusable sample rate {rate}");
                if (format == 1 ? bits is not (8 or 16 or 24 or 32) : bits != 32) throw new FormatException($"has an unsupported sample size of {bits} bits");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new FormatException("has its data chunk before the fmt chunk");
                var available = bytes.Length - body;
                // Passing this test also proves that size fits the int cast below.
                if (size > available) throw new FormatException($"is truncated: its data chunk claims {size} bytes, {available} follow");
                return new WavInfo(channels, rate, bits, format == 3, body, (int)size);
            }
            if (size > int.MaxValue - body) break;
            // Chunks are padded to an even length that size leaves out, so a 5-byte body advances
            // 6.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new FormatException(haveFormat ? "has no data chunk" : "has no fmt chunk");
    }
}
