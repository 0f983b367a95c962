/*
 * Plays audio clips through Raylib and hands out integer handles for them. Starting a clip
 * registers a voice under a new handle, and gain, stop and is-playing calls look it up there. A
 * voice holds a sound alias, a music stream or neither, and in the last case the clock decides
 * when it ends. Finished one-shots are released only when someone asks whether they still play,
 * stops them or disposes the backend, so the caller has to poll. Update must run regularly while
 * loops play. The host part at the end creates the backend and later swaps in another before
 * disposing it.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Plays sounds through the audio device: one-shots as aliases of a decoded sound (so they overlap),
/// loops as music streams. With no audio device everything still works, silently, timed by clip length.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// HasSound and HasMusic say which native handle is live; with both false the voice is silent
    /// and only timed.
    /// </summary>
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public bool Loop;
        public double Start;
        public Sound Alias;
        public Music Music;
        /// <summary>
        /// Unmanaged copy of the encoded clip, owned by the voice and freed only after its stream
        /// is unloaded.
        /// </summary>
        public byte* MusicData;
        public bool HasSound;
        public bool HasMusic;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    // Voices that ended, for the next sound: every tap plays one.
    private readonly Stack<Voice> _freeVoices = new();
    /// <summary>
    /// Clips whose BackendData was filled here, kept so that Dispose can unload their base sounds.
    /// </summary>
    private readonly List<AudioClip> _decoded = new();
    private int _next;
    private bool _disposed;

    public RaylibAudio()
    {
        bool ready = false;
        try
        {
            // Without a sound card the audio layers print a page of errors; this line says it all.
            NativeLog.Quietly(() =>
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
            });
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }
        DeviceReady = ready;
        // A machine without sound is not a fault of the game, so this is no warning.
        if (!DeviceReady) Log.Info("No audio device: the game runs silent.");
    }

    public bool DeviceReady { get; }

    public int Start(AudioClip clip, float gain, bool loop)
    {
        // A pooled voice comes back with both flags false and no music data, so only these three
        // fields need setting.
        var voice = _freeVoices.TryPop(out var free) ? free : new Voice();
        voice.Clip = clip;
        voice.Loop = loop;
        voice.Start = AudioSystem.Time;
        if (DeviceReady && !_disposed && clip.EncodedBytes.Length > 0)
        {
            try
            {
                if (loop) StartMusic(voice, gain);
                else StartSound(voice, gain);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                // The voice is still registered below with no native handle, so the caller gets a
                // valid handle that runs for the clip's length.
                Log.Warning($"Clip {clip.Name} could not be played: {e.Message}");
            }
        }
        _voices[++_next] = voice;
        return _next;
    }

    private void StartSound(Voice voice, float gain)
    {
        // The first start decodes the clip and caches it in BackendData; later ones only add an
        // alias that shares its samples.
        if (voice.Clip.BackendData is not Sound baseSound)
        {
            var ext = "." + voice.Clip.Format;
            var wave = Raylib.LoadWaveFromMemory(ext, voice.Clip.EncodedBytes);
            if (!Raylib.IsWaveValid(wave)) throw new InvalidOperationException("the audio data could not be decoded");
            baseSound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            voice.Clip.BackendData = baseSound;
            _decoded.Add(voice.Clip);
        }
        voice.Alias = Raylib.LoadSoundAlias(baseSound);
        voice.HasSound = true;
        Raylib.SetSoundVolume(voice.Alias, gain);
        Raylib.PlaySound(voice.Alias);
    }

    private void StartMusic(Voice voice, float gain)
    {
        // The stream reads from this memory for as long as it plays, so it must not move.
        var bytes = voice.Clip.EncodedBytes;
        voice.MusicData = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.AsSpan().CopyTo(new Span<byte>(voice.MusicData, bytes.Length));
        var ext = "." + voice.Clip.Format;
        // The native loader reads a C string, hence the added zero byte.
        var extBytes = System.Text.Encoding.ASCII.GetBytes(ext + "\0");
        fixed (byte* e = extBytes)
        {
            voice.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)e, voice.MusicData, bytes.Length);
        }
        if (!Raylib.IsMusicValid(voice.Music))
        {
            // Start only logs the exception, so the copy is freed here; the null keeps Release
            // from freeing it twice.
            NativeMemory.Free(voice.MusicData);
            voice.MusicData = null;
            throw new InvalidOperationException("the audio data could not be streamed");
        }
        voice.HasMusic = true;
        voice.Music.Looping = true;
        Raylib.SetMusicVolume(voice.Music, gain);
        Raylib.PlayMusicStream(voice.Music);
    }

    public void SetGain(int voice, float gain)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.HasSound) Raylib.SetSoundVolume(v.Alias, gain);
        if (v.HasMusic) Raylib.SetMusicVolume(v.Music, gain);
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) Free(v);
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        bool playing;
        // A silent one-shot started at time 10 with length 2 plays until 12; loops last until
        // stopped.
        if (v.HasSound) playing = Raylib.IsSoundPlaying(v.Alias);
        else if (v.HasMusic) playing = true;
        else playing = v.Loop || AudioSystem.Time < v.Start + v.Clip.Length;
        // The handle is forgotten here, so later queries return false.
        if (!playing)
        {
            _voices.Remove(voice);
            Free(v);
        }
        return playing;
    }

    public void Update()
    {
        // Refills the stream buffers from the encoded data; without it a loop runs dry.
        foreach (var v in _voices.Values)
            if (v.HasMusic) Raylib.UpdateMusicStream(v.Music);
    }

    private void Free(Voice v)
    {
        Release(v);
        // Keeps the pool from holding on to the clip.
        v.Clip = null!;
        if (_freeVoices.Count < 64) _freeVoices.Push(v);
    }

    private static void Release(Voice v)
    {
        if (v.HasSound)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
            v.HasSound = false;
        }
        if (v.HasMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            v.HasMusic = false;
        }
        // Must follow the stream's unloading, which still reads this memory.
        if (v.MusicData != null)
        {
            NativeMemory.Free(v.MusicData);
            v.MusicData = null;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Aliases share the base sounds' samples, so voices go first, then the sounds, then the
        // device.
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var clip in _decoded)
        {
            if (clip.BackendData is Sound s) Raylib.UnloadSound(s);
            // A stale Sound left here would be taken as already decoded by the next backend.
            clip.BackendData = null;
        }
        _decoded.Clear();
        if (DeviceReady) Raylib.CloseAudioDevice();
    }
}

public sealed partial class RaylibHost
{
    private RaylibAudio? _audio;

    partial void OpenAudio()
    {
        _audio = new RaylibAudio();
        this.UseAudio(_audio);
    }

    partial void CloseAudio()
    {
        // Nothing may play from the device once it is closed; the game's last state is a silent one.
        this.UseAudio(new RecordingAudioBackend());
        _audio?.Dispose();
        _audio = null;
    }
}
