
/*
 * Checks audio playback through a headless host whose recording backend logs start, stop and gain
 * events with their times. The playback tests drive an AudioPlayer, advance the host in frames of
 * 0.1 s and then read the log through _rec. The rest feed hand-built WAV and Ogg bytes to the clip
 * readers and check the resulting layout or the error. A new host per test keeps the clock and the
 * log starting from empty.
 */
namespace Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// Frames of 0.1 s make step counts easy to read as time: Step(2) is 0.2 s.
    /// </summary>
    private readonly HeadlessHost _host = new(frameDelta: 0.1f);
    private readonly RecordingAudioBackend _rec;
    private readonly AudioClip _short = AudioClip.Create("pop", 1, 44100, 22050);   // 0.5 s
    private readonly AudioClip _music = AudioClip.Create("music", 2, 44100, 441000); // 10 s

    public AudioTests() => _rec = _host.AudioRecorder()!;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Without an output group no mixer level applies, and the recorded gain comes from the volumes
    /// alone.
    /// </summary>
    private AudioPlayer NewPlayer(AudioMixerGroup? output = null)
    {
        var p = new GameObject("player").AddComponent<AudioPlayer>();
        p.Output = output;
        return p;
    }

    [Fact]
    public void One_shots_overlap_and_are_recorded_with_their_times()
    {
        var p = NewPlayer();
        p.PlayOneShot(_short);
        _host.Step(2);
        p.PlayOneShot(_short);
        p.PlayOneShot(_music, 0.5f);

        var starts = _rec.Started.ToList();
        Assert.Equal(["pop", "pop", "music"], starts.Select(s => s.Clip));
        Assert.Equal(0, starts[0].Time, 3);
        Assert.Equal(0.2, starts[1].Time, 3);
        Assert.Equal(0.5f, starts[2].Gain);
        // The first pop still has 0.3 s left when the others start, so a missing stop event shows
        // that new one-shots don't cut off old ones.
        Assert.DoesNotContain(_rec.Events, e => e.Kind == AudioEventKind.Stop);
    }

    [Fact]
    public void Play_after_a_delay_starts_when_the_delay_has_passed()
    {
        var p = NewPlayer();
        p.Clip = _short;
        p.PlayDelayed(0.35f);
        // A pending delayed start already counts as playing, although the backend has not been
        // told of it.
        Assert.True(p.IsPlaying);
        _host.Step(3);
        Assert.Empty(_rec.Started);
        // After three frames the clock is at 0.3 s, short of 0.35. The fourth frame passes the
        // delay, and the start is recorded at that frame's time, 0.4.
        _host.Step(1);
        var start = Assert.Single(_rec.Started);
        Assert.Equal(0.4, start.Time, 3);
    }

    [Fact]
    public void A_loop_plays_on_past_its_length_and_a_clip_swap_stops_the_old_clip()
    {
        var p = NewPlayer();
        p.Loop = true;
        p.Clip = _short;
        p.Play();
        // Two seconds is four lengths of the clip, yet only one start is logged: the backend gets
        // a loop flag rather than repeated starts.
        _host.RunFor(2f);
        Assert.True(p.IsPlaying);
        Assert.True(Assert.Single(_rec.Started).Loop);

        p.Clip = _music;
        // Assigning the clip stops the old sound at once, with no frame in between, and doesn't
        // start the new one.
        Assert.False(p.IsPlaying);
        Assert.Equal("pop", _rec.Events[^1].Clip);
        Assert.Equal(AudioEventKind.Stop, _rec.Events[^1].Kind);
        p.Play();
        Assert.Equal("music", _rec.Events[^1].Clip);
    }

    [Fact]
    public void A_one_shot_ends_with_its_clip()
    {
        var p = NewPlayer();
        p.Clip = _short;
        p.Play();
        _host.RunFor(0.4f);
        Assert.True(p.IsPlaying);
        _host.RunFor(0.2f);
        Assert.False(p.IsPlaying);
    }

    /// <summary>
    /// The expected gain is the volume, held to 0..1, times 10^(dB/20). For -20 dB and volume 0.5
    /// that is 0.1 * 0.5 = 0.05; volumes 3 and -1 count as 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(-6.0206f, 1f, 0.5f)]
    [InlineData(-20f, 0.5f, 0.05f)]
    [InlineData(-80f, 1f, 0f)]
    [InlineData(-200f, 1f, 0f)]
    [InlineData(0f, 3f, 1f)]
    [InlineData(0f, -1f, 0f)]
    public void Gain_is_player_volume_times_the_groups_decibel_level(float db, float volume, float expected)
    {
        // Each pair gives a group's name and the parameter that sets its level, so SetFloat takes
        // SFXVolume while FindGroup takes SFX.
        var mixer = new AudioMixer(("Music", "MainMusicVolume"), ("SFX", "SFXVolume"));
        Assert.True(mixer.SetFloat("SFXVolume", db));
        var p = NewPlayer(mixer.FindGroup("SFX"));
        p.Volume = volume;
        p.PlayOneShot(_short);
        Assert.Equal(expected, _rec.Started.Single().Gain, 3);
    }

    [Fact]
    public void Mixer_changes_reach_sounds_that_are_playing()
    {
        var mixer = new AudioMixer(("Music", "MainMusicVolume"), ("SFX", "SFXVolume"));
        var music = NewPlayer(mixer.FindGroup("Music"));
        music.Loop = true;
        music.Clip = _music;
        music.Play();
        var sfx = NewPlayer(mixer.FindGroup("SFX"));
        sfx.PlayOneShot(_music);

        mixer.SetFloat("MainMusicVolume", -80f);
        // The test lets one frame pass before it looks for the mixer change in the log. A player's
        // own Volume, set further down, is logged without a frame.
        _host.Step();
        var gains = _rec.Events.Where(e => e.Kind == AudioEventKind.Gain).ToList();
        // Music was played first, so the first start holds its voice. The gain must be exactly 0:
        // the plain formula gives 0.0001 at -80 dB, so that level has to be treated as silence.
        Assert.Contains(gains, g => g.Voice == _rec.Started.First().Voice && g.Gain == 0f);
        Assert.True(mixer.GetFloat("MainMusicVolume", out var db) && db == -80f);
        Assert.False(mixer.SetFloat("Unknown", 1f));
        Assert.False(mixer.GetFloat("Unknown", out _));

        music.Volume = 0.25f;
        Assert.Equal(AudioEventKind.Gain, _rec.Events[^1].Kind);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_sounds_and_inactive_players_stay_silent()
    {
        var p = NewPlayer();
        p.Loop = true;
        p.Clip = _music;
        p.Play();
        p.PlayOneShot(_short);
        p.gameObject.SetActive(false);
        // The looping clip and the one-shot are separate voices, so deactivation logs two stops.
        Assert.Equal(2, _rec.Events.Count(e => e.Kind == AudioEventKind.Stop));
        p.Play();
        p.PlayOneShot(_short);
        // Still the two starts from before: both calls on the inactive object were ignored.
        Assert.Equal(2, _rec.Started.Count());
    }

    [Fact]
    public void Wav_header_gives_the_clip_its_layout()
    {
        var clip = AudioClip.FromWav("beep", Assets.FixtureContent.Wav(8000, 800, channels: 2));
        // Samples counts frames per channel, so stereo still gives 800 and not 1600, and the
        // length is 800 / 8000 = 0.1 s.
        Assert.Equal((2, 8000, 800L), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(0.1f, clip.Length, 4);
    }

    /// <summary>
    /// The first input is too short for a header. The second is a complete RIFF/WAVE header with no
    /// chunk after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "RIFF")]
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46, 0, 0, 0, 0, 0x57, 0x41, 0x56, 0x45 }, "no fmt chunk")]
    public void A_broken_wav_is_refused(byte[] bytes, string problem)
    {
        var e = Assert.Throws<FormatException>(() => AudioClip.FromWav("x", bytes));
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// Builds a minimal Ogg page with a single segment. The segment length is one byte, so the
    /// packet must stay under 255 bytes. The twelve zero bytes cover serial, sequence and checksum,
    /// so the reader must not insist on a valid checksum.
    /// </summary>
    private static byte[] OggPage(long granule, byte[] packet)
    {
        var page = new List<byte>();
        page.AddRange("OggS"u8.ToArray());
        page.Add(0);
        page.Add(2);
        page.AddRange(BitConverter.GetBytes(granule));
        page.AddRange(new byte[12]);
        page.Add(1);
        page.Add((byte)packet.Length);
        page.AddRange(packet);
        return page.ToArray();
    }

    [Fact]
    public void Ogg_headers_give_channels_rate_and_length()
    {
        // A Vorbis identification header: packet type 1, the word vorbis, a four-byte version, the
        // channel count and the rate, padded with zeros to 30 bytes.
        var id = new List<byte> { 1 };
        id.AddRange("vorbis"u8.ToArray());
        id.AddRange(new byte[4]);
        id.Add(2);
        id.AddRange(BitConverter.GetBytes(22050));
        id.AddRange(new byte[30 - id.Count]);
        // The length comes from the last page's granule position: 44100 samples at 22050 Hz is 2
        // s.
        var bytes = OggPage(0, id.ToArray()).Concat(OggPage(44100, new byte[8])).ToArray();
        var clip = AudioClip.FromOgg("music", bytes);
        Assert.Equal(("ogg", 2, 22050, 2f), (clip.Format, clip.Channels, clip.Frequency, clip.Length));
        Assert.Throws<FormatException>(() => AudioClip.FromOgg("x", OggPage(0, new byte[30])));
    }

    [Fact]
    public void A_truncated_wav_data_chunk_is_refused()
    {
        var wav = Assets.FixtureContent.Wav(8000, 800);
        // Keeps the 44 header bytes and 56 bytes of sound, while the data chunk still declares
        // 1600.
        var e = Assert.Throws<FormatException>(() => AudioClip.FromWav("x", wav[..100]));
        Assert.Contains("truncated", e.Message);
    }
}
