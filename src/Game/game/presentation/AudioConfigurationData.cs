using Engine;

namespace Game.Gameplay;

/// <summary>A player template as the audio service reads it: only its mixer output.</summary>
public sealed class AudioSourceTemplate
{
    [SerializeField] public string _outputGroup = "";
}

/// <summary>Every clip of the game in sound-name order, as the content tool writes it.</summary>
public sealed class AudioClipList : RecordAsset
{
    public AudioClip[] clips = [];

    // Names of the clips that are music loops; kept for tools.
    public string[] loops = [];
}

/// <summary>Volumes in decibels, the mixer, the player templates and the clip list of the audio service.</summary>
public sealed class AudioConfigurationData : RecordAsset
{
    [SerializeField] private float _maxMusicVolume = 1f;
    [SerializeField] private float _maxSFXVolume = 3f;
    [SerializeField] private float _minVolume = -80f;
    [SerializeField] private AudioMixer? _audioMixer;
    [SerializeField, NullWhenAbsent] private AudioSourceTemplate? _onShotSource;
    [SerializeField] private int _onShotReserveCount;
    [SerializeField, NullWhenAbsent] private AudioSourceTemplate? _loopSource;
    [SerializeField] private float _loopAudioFadeSpeed;
#pragma warning disable CS0649 // filled from the authored asset
    [SerializeField] private AudioClipList? _audioClipList;
#pragma warning restore CS0649

    [NonSerialized] private AudioClip?[]? _audioClips;

    public AudioConfigurationData()
    {
    }

    public AudioConfigurationData(AudioMixer? mixer, AudioSourceTemplate? onShotSource, int onShotReserveCount,
        AudioSourceTemplate? loopSource, float loopAudioFadeSpeed, AudioClip?[] clips,
        float maxMusicVolume = 1f, float maxSFXVolume = 3f, float minVolume = -80f)
    {
        _audioMixer = mixer;
        _onShotSource = onShotSource;
        _onShotReserveCount = onShotReserveCount;
        _loopSource = loopSource;
        _loopAudioFadeSpeed = loopAudioFadeSpeed;
        _audioClips = clips;
        _maxMusicVolume = maxMusicVolume;
        _maxSFXVolume = maxSFXVolume;
        _minVolume = minVolume;
    }

    public float MaxMusicVolume => _maxMusicVolume;
    public float MaxSFXVolume => _maxSFXVolume;
    public float MinVolume => _minVolume;
    public AudioMixer? AudioMixer => _audioMixer;
    public AudioSourceTemplate? OnShotSource => _onShotSource;
    public int OnShotReserveCount => _onShotReserveCount;
    public AudioSourceTemplate? LoopSource => _loopSource;
    public float LoopAudioFadeSpeed => _loopAudioFadeSpeed;

    /// <summary>One clip per sound name, at the name's value.</summary>
    public AudioClip?[] AudioClips => _audioClips ?? _audioClipList?.clips ?? [];

    public void SetAudioClip(AudioClip?[] clips) => _audioClips = clips;
}
