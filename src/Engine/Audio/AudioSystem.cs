namespace Engine;

/// <summary>
/// The engine's audio clock and voice table. The host steps it once per frame with real (unscaled) time;
/// it starts delayed sounds when due and keeps playing voices in step with player volumes and mixer levels.
/// </summary>
public static class AudioSystem
{
    internal sealed class Voice
    {
        public AudioPlayer Player = null!;
        public AudioClip Clip = null!;
        public float Scale;
        public bool Main;
        public int Handle;
        public double StartAt;
    }

    private static readonly List<Voice> Voices = new();
    // Ended one-shots, for the next: every tap plays some. A main voice is held by its player, which
    // asks after it later, so it is never reused.
    private static readonly Stack<Voice> FreeShots = new();

    private static void Retire(Voice v)
    {
        if (v.Main || FreeShots.Count >= 64) return;
        v.Player = null!;
        v.Clip = null!;
        FreeShots.Push(v);
    }
    private static IAudioBackend _backend = new RecordingAudioBackend();
    private static bool _gainsDirty;

    static AudioSystem()
    {
        AudioMixer.AnyParameterChanged += () => _gainsDirty = true;
    }

    /// <summary>Seconds of real time since start (or since the last reset).</summary>
    public static double Time { get; private set; }

    public static IAudioBackend Backend
    {
        get => _backend;
        set
        {
            StopAll();
            _backend = value ?? new RecordingAudioBackend();
        }
    }

    /// <summary>Stops everything, resets the clock and installs a back end (tests use a fresh recorder).</summary>
    public static void Reset(IAudioBackend? backend = null)
    {
        StopAll();
        Time = 0;
        _backend = backend ?? new RecordingAudioBackend();
    }

    public static void Update(float unscaledDeltaTime)
    {
        Time += Math.Max(0, unscaledDeltaTime);
        for (var i = Voices.Count - 1; i >= 0; i--)
        {
            var v = Voices[i];
            if (v.Handle == 0)
            {
                if (Time + 1e-9 >= v.StartAt) v.Handle = _backend.Start(v.Clip, Gain(v), v.Main && v.Player.Loop);
                continue;
            }
            if (_backend.IsPlaying(v.Handle)) continue;
            Voices.RemoveAt(i);
            Retire(v);
        }
        if (_gainsDirty)
        {
            _gainsDirty = false;
            foreach (var v in Voices)
                if (v.Handle != 0) _backend.SetGain(v.Handle, Gain(v));
        }
        _backend.Update();
    }

    internal static float Gain(Voice v) => Math.Clamp(v.Player.Volume * v.Scale, 0f, 1f) * (v.Player.Output?.Gain ?? 1f);

    internal static Voice Start(AudioPlayer player, AudioClip clip, float scale, bool main, float delay)
    {
        var v = !main && FreeShots.TryPop(out var free) ? free : new Voice();
        v.Player = player;
        v.Clip = clip;
        v.Scale = scale;
        v.Main = main;
        v.Handle = 0;
        v.StartAt = Time + Math.Max(0, delay);
        if (delay <= 0) v.Handle = _backend.Start(clip, Gain(v), main && player.Loop);
        Voices.Add(v);
        return v;
    }

    internal static void Stop(Voice v)
    {
        if (v.Handle != 0) _backend.Stop(v.Handle);
        if (Voices.Remove(v)) Retire(v);
    }

    internal static bool IsActive(Voice v)
    {
        if (!Voices.Contains(v)) return false;
        return v.Handle == 0 || _backend.IsPlaying(v.Handle);
    }

    internal static void StopPlayer(AudioPlayer player)
    {
        for (var i = Voices.Count - 1; i >= 0; i--)
        {
            var v = Voices[i];
            if (v.Player != player) continue;
            if (v.Handle != 0) _backend.Stop(v.Handle);
            Voices.RemoveAt(i);
            Retire(v);
        }
    }

    internal static void RefreshGains(AudioPlayer player)
    {
        foreach (var v in Voices)
            if (v.Player == player && v.Handle != 0) _backend.SetGain(v.Handle, Gain(v));
    }

    private static void StopAll()
    {
        foreach (var v in Voices)
            if (v.Handle != 0) _backend.Stop(v.Handle);
        foreach (var v in Voices) Retire(v);
        Voices.Clear();
    }
}
