using System.Buffers.Binary;

namespace Engine;

/// <summary>A sound held in its file form (WAV or OGG); the back end decodes it when it first plays.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, string format, byte[] encoded, int channels, int frequency, long frames)
    {
        Name = name;
        Format = format;
        EncodedBytes = encoded;
        Channels = channels;
        Frequency = frequency;
        Samples = frames;
    }

    public string Name { get; }

    /// <summary>"wav" or "ogg".</summary>
    public string Format { get; }

    public byte[] EncodedBytes { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Length in sample frames.</summary>
    public long Samples { get; }

    public float Length => Frequency == 0 ? 0 : Samples / (float)Frequency;

    /// <summary>Back ends keep their decoded form here.</summary>
    internal object? BackendData { get; set; }

    public static AudioClip FromWav(string name, byte[] bytes)
    {
        var info = WavReader.ReadHeader(bytes);
        return new AudioClip(name, "wav", bytes, info.Channels, info.SampleRate, info.FrameCount);
    }

    /// <summary>Reads channels and rate from the Vorbis identification header and the length from the last page.</summary>
    public static AudioClip FromOgg(string name, byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length < 58 || !span[..4].SequenceEqual("OggS"u8)) throw new FormatException("is not an Ogg file");
        var segments = span[26];
        var packet = 27 + segments;
        if (packet + 16 > span.Length || span[packet] != 1 || !span.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new FormatException("is not an Ogg Vorbis file");
        int channels = span[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(packet + 12, 4));
        long frames = 0;
        var last = span.LastIndexOf("OggS"u8);
        if (last >= 0 && last + 14 <= span.Length) frames = Math.Max(0, BinaryPrimitives.ReadInt64LittleEndian(span.Slice(last + 6, 8)));
        return new AudioClip(name, "ogg", bytes, channels, rate, frames);
    }

    /// <summary>A clip made in code (tests, generated sounds) without file bytes.</summary>
    public static AudioClip Create(string name, int channels, int frequency, long frames)
        => new(name, "none", [], channels, frequency, frames);

    public override string ToString() => Name;
}
