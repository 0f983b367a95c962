/*
 * Encode builds a complete WAV file in memory from float samples, and Decode walks the chunks of
 * one to get its format and samples back. Both work on whole byte arrays and leave file access to
 * the caller.
 */
namespace ArtTool.Audio;

/// <summary>16-bit mono PCM WAV reading and writing.</summary>
public static class Wav
{
    public static byte[] Encode(float[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int bytes = samples.Length * 2;
        // The RIFF size leaves out its own first 8 bytes: 44 header bytes - 8 = 36, plus the data.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Clamping before the cast keeps samples beyond full scale at the limit instead of
        // wrapping to the opposite sign.
        foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
        w.Flush();
        return ms.ToArray();
    }

    public static (int Rate, int Channels, int Bits, float[] Samples) Decode(byte[] data)
    {
        using var r = new BinaryReader(new MemoryStream(data));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not RIFF");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not WAVE");
        int rate = 0, ch = 0, bits = 0;
        float[]? samples = null;
        // Needs 8 bytes left for a chunk's id and length; unknown chunks are skipped by length.
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            string id = new(r.ReadChars(4));
            int len = r.ReadInt32();
            if (id == "fmt ")
            {
                r.ReadInt16(); ch = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                if (len > 16) r.ReadBytes(len - 16);
            }
            else if (id == "data")
            {
                samples = new float[len / 2];
                // Encode multiplies by 32767, so 1.0 comes back as 32767 / 32768, just under 1.
                for (int i = 0; i < samples.Length; i++) samples[i] = r.ReadInt16() / 32768f;
            }
            else r.ReadBytes(len);
        }
        return (rate, ch, bits, samples ?? throw new InvalidDataException("no data"));
    }
}
