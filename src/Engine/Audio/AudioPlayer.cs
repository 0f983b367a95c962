namespace Engine;

/// <summary>
/// Plays clips: one main clip (looping or not, optionally after a delay) plus any number of
/// overlapping one-shots. Volume is 0 to 1 and is multiplied by the output group's mixer level.
/// </summary>
public class AudioPlayer : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private AudioSystem.Voice? _main;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A swapped clip ends the old one; the caller plays the new one when it wants.
            StopMain();
            _clip = value;
        }
    }

    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            AudioSystem.RefreshGains(this);
        }
    }

    public AudioMixerGroup? Output { get; set; }

    /// <summary>True while the main clip plays or waits for its delay.</summary>
    public bool IsPlaying => _main != null && AudioSystem.IsActive(_main);

    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the main clip after <paramref name="seconds"/> of real time, replacing any earlier start.</summary>
    public void PlayDelayed(float seconds)
    {
        StopMain();
        if (_clip == null || !isActiveAndEnabled) return;
        _main = AudioSystem.Start(this, _clip, 1f, main: true, seconds);
    }

    /// <summary>Plays a clip once on top of whatever plays; one-shots never cut each other.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !isActiveAndEnabled) return;
        AudioSystem.Start(this, clip, Math.Clamp(volumeScale, 0f, 1f), main: false, 0f);
    }

    /// <summary>Stops the main clip, its pending start and every one-shot of this player.</summary>
    public void Stop()
    {
        _main = null;
        AudioSystem.StopPlayer(this);
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();

    protected override void OnCloned(Component original)
    {
        var o = (AudioPlayer)original;
        _main = null;
        _clip = o._clip;
        _volume = o._volume;
        Loop = o.Loop;
        Output = o.Output;
    }

    private void StopMain()
    {
        if (_main == null) return;
        AudioSystem.Stop(_main);
        _main = null;
    }
}
