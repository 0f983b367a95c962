namespace Engine;

/// <summary>What plays the sounds: the window's audio device, or a recorder in headless runs.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice and returns its handle (above 0).</summary>
    int Start(AudioClip clip, float gain, bool loop);

    void SetGain(int voice, float gain);

    void Stop(int voice);

    /// <summary>False once a voice has finished or was stopped.</summary>
    bool IsPlaying(int voice);

    /// <summary>Called once per frame (streaming back ends refill their buffers here).</summary>
    void Update();
}

public enum AudioEventKind
{
    Start,
    Stop,
    Gain,
}

/// <summary>One thing the recorder saw, at the audio clock's time in seconds.</summary>
public readonly record struct AudioEvent(double Time, AudioEventKind Kind, string Clip, float Gain, bool Loop, int Voice);

/// <summary>Plays nothing and keeps a list of what would have played and when; a voice lasts as long as its clip.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (AudioClip Clip, double Start, bool Loop)> _voices = new();
    private readonly List<AudioEvent> _events = new();
    private int _next;

    public IReadOnlyList<AudioEvent> Events => _events;

    public IEnumerable<AudioEvent> Started => _events.Where(e => e.Kind == AudioEventKind.Start);

    public void Clear() => _events.Clear();

    public int Start(AudioClip clip, float gain, bool loop)
    {
        var id = ++_next;
        _voices[id] = (clip, AudioSystem.Time, loop);
        _events.Add(new AudioEvent(AudioSystem.Time, AudioEventKind.Start, clip.Name, gain, loop, id));
        return id;
    }

    public void SetGain(int voice, float gain)
    {
        if (_voices.TryGetValue(voice, out var v))
            _events.Add(new AudioEvent(AudioSystem.Time, AudioEventKind.Gain, v.Clip.Name, gain, v.Loop, voice));
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v))
            _events.Add(new AudioEvent(AudioSystem.Time, AudioEventKind.Stop, v.Clip.Name, 0, v.Loop, voice));
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.Loop || AudioSystem.Time < v.Start + v.Clip.Length) return true;
        _voices.Remove(voice);
        return false;
    }

    public void Update()
    {
    }
}
