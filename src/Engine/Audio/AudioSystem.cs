namespace Engine;

/// <summary>
/// The engine's audio clock and voice table. The host steps it once per frame with real (unscaled) time;
/// it starts delayed sounds when due and keeps playing voices in step with player volumes and mixer levels.
/// </summary>
public static class AudioSystem
{
    internal sealed class Voice
    {
        public required AudioPlayer Player;
        public required AudioClip Clip;
        public float Scale;
        public bool Main;
        public int Handle;
        public double StartAt;
    }

    private static readonly List<Voice> Voices = new();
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
            if (!_backend.IsPlaying(v.Handle)) Voices.RemoveAt(i);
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
        var v = new Voice { Player = player, Clip = clip, Scale = scale, Main = main, StartAt = Time + Math.Max(0, delay) };
        if (delay <= 0) v.Handle = _backend.Start(clip, Gain(v), main && player.Loop);
        Voices.Add(v);
        return v;
    }

    internal static void Stop(Voice v)
    {
        if (v.Handle != 0) _backend.Stop(v.Handle);
        Voices.Remove(v);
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
            if (Voices[i].Player != player) continue;
            if (Voices[i].Handle != 0) _backend.Stop(Voices[i].Handle);
            Voices.RemoveAt(i);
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
        Voices.Clear();
    }
}
