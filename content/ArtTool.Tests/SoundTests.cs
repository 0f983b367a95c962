/*
 * Checks the generated sound bundle: the clip list's order, the wav format, loudness, clean starts
 * and ends, seamless music loops and distinct content. The tests share the one generated output of
 * the "generated" collection and only read from it. Most go through Read, which decodes a clip's
 * file by name into samples.
 */
using ArtTool.Audio;

namespace ArtTool.Tests;

[Collection("generated")]
public sealed class SoundTests(GeneratedContentFixture content)
{
    (int Rate, int Channels, int Bits, float[] Samples) Read(string clip)
        => Wav.Decode(File.ReadAllBytes(content.Path_(SoundWriter.Bundle, clip + ".wav")));

    // the list is indexed by value; these are the places that are easy to get wrong
    [Theory]
    [InlineData("ButtonClick", 0)]
    [InlineData("GameMusic1", 2)]
    [InlineData("MainMenuMusic", 5)]
    [InlineData("BeadBlast1", 7)]
    [InlineData("BubbleBlast4", 29)]
    [InlineData("BubbleBlast3", 30)]
    [InlineData("StarsInGame1", 46)]
    [InlineData("StarsMoveToBox0", 58)]
    [InlineData("DailyCardTrun", 81)]
    [InlineData("CoinReward", 87)]
    [InlineData("UFOOff", 97)]
    public void Clip_list_keeps_each_clip_at_its_value(string name, int value)
    {
        // With 98 names the valid values are 0 to 97, so the last case above also pins the end of
        // the list.
        Assert.Equal(98, Clips.Names.Length);
        // IndexOf returns the first match, or -1 for a missing name, so an earlier duplicate fails
        // here as well.
        Assert.Equal(value, Array.IndexOf(Clips.Names, name));
    }

    /// <summary>
    /// Turns each name into its own test case, so a failure points at one clip.
    /// </summary>
    public static TheoryData<string> AllClips() => new(Clips.Names);

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_clip_is_a_mono_22050_Hz_16_bit_wav_that_is_audible_and_does_not_clip(string name)
    {
        var (rate, channels, bits, s) = Read(name);
        Assert.Equal((22050, 1, 16), (rate, channels, bits));
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        float peak = s.Max(Math.Abs);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:F4})");
        // The lower bound catches a clip that is too quiet at its loudest point; the upper one
        // keeps headroom below full scale.
        Assert.InRange(peak, 0.5f, 0.95f);
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Effects_are_short_and_start_and_end_at_silence(string name)
    {
        // Music loops return early and count as passed here; their length and seam are checked by
        // the next test.
        if (Clips.MusicLoops.Contains(name)) return;
        var s = Read(name).Samples;
        // At 22050 samples a second this allows from 1103 to 88200 samples.
        Assert.InRange(s.Length / 22050.0, 0.05, 4.0);
        Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, $"{name} would click: ends at {s[0]:F3} / {s[^1]:F3}");
    }

    [Theory]
    [InlineData("MainMenuMusic")]
    [InlineData("GameMusic1")]
    [InlineData("GameMusic2")]
    [InlineData("GameMusic3")]
    public void Music_loops_last_at_least_30_s_and_wrap_without_a_jump(string name)
    {
        var s = Read(name).Samples;
        Assert.True(s.Length >= 30 * 22050, $"{name} lasts {s.Length / 22050.0:F1} s");
        // the step from the last sample back to the first must look like any ordinary step in the music
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // The 99th percentile, which is why the steps are sorted first. For a loop of exactly 30
        // seconds it is entry 654884 of 661499, so the seam may not exceed what the largest one
        // percent of steps start at.
        float typical = steps[(int)(steps.Length * 0.99)];
        Assert.True(Math.Abs(s[0] - s[^1]) <= typical, $"{name} seam {Math.Abs(s[0] - s[^1]):F4} vs typical step {typical:F4}");
    }

    [Fact]
    public void No_two_clips_sound_the_same()
    {
        var seen = new Dictionary<string, string>();
        foreach (var n in Clips.Names)
        {
            // Hashes the whole file, so only byte-identical clips count as the same.
            var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(content.Path_(SoundWriter.Bundle, n + ".wav"))));
            Assert.False(seen.TryGetValue(hash, out var other), $"{n} is identical to {other}");
            seen[hash] = n;
        }
    }

    [Fact]
    public void Clip_list_record_names_every_clip_in_value_order()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(content.Path_(SoundWriter.Bundle, SoundWriter.ClipListName + ".json")));
        var names = doc.RootElement.GetProperty("clips").EnumerateArray().Select(e => e.GetProperty("asset").GetString()).ToArray();
        // Compares order and length too, because a clip's position in the record has to equal its
        // value.
        Assert.Equal(Clips.Names, names);
    }
}
