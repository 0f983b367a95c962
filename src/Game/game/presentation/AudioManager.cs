/*
 * Plays the game's one-shot sounds and its music through players built under this component's
 * object. AudioManager registers itself as the audio service in Awake; Start then applies the
 * saved volumes, builds the players and subscribes to the refresh event, and play calls made
 * earlier return without a sound. One-shots take the next player of a ring. Music alternates
 * between two LoopAudioSource channels, whose volume the scheduler moves a little per frame, so
 * one fades out while the other fades in. When the scheduler is flushed, the refresh event makes
 * both channels end their fades at once.
 */
using Engine;
using Game.Framework;

namespace Game.Gameplay;

public enum ELoopSourceState
{
    Playing = 0,
    Stop = 1,
    FadeIn = 2,
    FadeOut = 3,
    Pause = 4,
}

/// <summary>One music channel; its fades are per-frame tasks of the scheduler.</summary>
public sealed class LoopAudioSource
{
    private readonly AudioPlayer _player;
    private readonly ITaskManager? _taskManager;
    private readonly float _fadeSpeed;
    private ELoopSourceState _sourceState;
    private uint _taskId;

    public LoopAudioSource(AudioPlayer player, ITaskManager? taskManager, float fadeSpeed)
    {
        _player = player;
        _player.Loop = true;
        _taskManager = taskManager;
        _fadeSpeed = fadeSpeed;
        _sourceState = ELoopSourceState.Stop;
    }

    public ELoopSourceState State => _sourceState;
    public AudioPlayer Player => _player;
    internal uint TaskId => _taskId;

    /// <summary>
    /// Starts the clip at whatever volume the player has now and lets FadeInProcess raise it, so a
    /// channel caught halfway through a fade-out climbs from there. Without a scheduler the fade
    /// ends within this call, at volume 1.
    /// </summary>
    public void FadeIn(AudioClip? clip)
    {
        _player.Clip = clip;
        _player.Play();
        _sourceState = ELoopSourceState.FadeIn;
        // The old task has to go before its id is overwritten, or a running fade-out would keep
        // pulling the same volume down.
        StopFadeTask();
        if (_taskManager == null) FinishFade();
        else _taskId = _taskManager.RepeadTaskUntil(FadeInProcess);
    }

    public void FadeOut()
    {
        // A stopped channel, or one already fading out, is left alone, so PlayLoopClip can call
        // this even before any music has played.
        if (_sourceState is not (ELoopSourceState.Playing or ELoopSourceState.FadeIn)) return;
        _sourceState = ELoopSourceState.FadeOut;
        StopFadeTask();
        if (_taskManager == null) FinishFade();
        else _taskId = _taskManager.RepeadTaskUntil(FadeOutProcess);
    }

    /// <summary>
    /// After the scheduler was flushed: its ids start again at 1, so the remembered id may now name another
    /// service's task, and the fade task itself is gone. Forget the id and end the fade where it was heading.
    /// </summary>
    public void OnTasksFlushed()
    {
        _taskId = 0;
        FinishFade();
    }

    /// <summary>
    /// Jumps to the end of the fade that the state names. In the other states it does nothing,
    /// which is why callers set the state before calling it.
    /// </summary>
    private void FinishFade()
    {
        if (_sourceState == ELoopSourceState.FadeIn)
        {
            _player.Volume = 1f;
            _sourceState = ELoopSourceState.Playing;
        }
        else if (_sourceState == ELoopSourceState.FadeOut)
        {
            _player.Volume = 0f;
            _sourceState = ELoopSourceState.Stop;
            _player.Stop();
        }
    }

    /// <summary>
    /// Id 0 means that no fade is running. The fade steps write it back when they end by
    /// themselves, so a finished id is not removed a second time.
    /// </summary>
    private void StopFadeTask()
    {
        if (_taskId == 0) return;
        _taskManager?.RemoveTask(_taskId);
        _taskId = 0;
    }

    private bool FadeInProcess()
    {
        // Closes a share of the remaining gap per frame, so the volume approaches 1 without
        // landing on it; anything above 0.99 counts as done, and returning true ends the task.
        _player.Volume = MathX.Lerp(_player.Volume, 1f, _fadeSpeed * Time.DeltaTime);
        if (_player.Volume <= 0.99f) return false;
        _sourceState = ELoopSourceState.Playing;
        _taskId = 0;
        return true;
    }

    private bool FadeOutProcess()
    {
        // With a fade speed of 2 and frames of 0.02 s each step keeps 96% of the volume, so a fade
        // from 1 drops below 0.01 after 113 steps, about 2.3 s.
        _player.Volume = MathX.Lerp(_player.Volume, 0f, _fadeSpeed * Time.DeltaTime);
        if (_player.Volume >= 0.01f) return false;
        _taskId = 0;
        _sourceState = ELoopSourceState.Stop;
        _player.Stop();
        return true;
    }
}

/// <summary>Plays every sound: one-shots on a ring of players and one music loop that cross-fades between two channels.</summary>
public class AudioManager : Component, IAudioManager
{
    public const string SFX_VOLUME_NAME = "SFXVolume";
    public const string MUSIC_VOLUME_NAME = "MainMusicVolume";

    private AudioConfigurationData? _configData;
    private AudioPlayer[] _onShotSources = [];
    private int _onShotCounter;
    private readonly LoopAudioSource?[] _loopSource = new LoopAudioSource?[2];
    private int _loopCounter;
    private bool _canAudioState;
    private IEventManager? _eventManager;
    private bool _started;
    private GameObject? _oneShotRoot, _loopRoot;

    /// <summary>The configuration attached to the component in the scene; read when the scene starts.</summary>
    public AudioConfigurationData? ConfigData
    {
        get => _configData;
        set => _configData = value;
    }

    internal IReadOnlyList<AudioPlayer> OnShotSources => _onShotSources;
    internal IReadOnlyList<LoopAudioSource?> LoopSources => _loopSource;
    internal int LoopCounter => _loopCounter;
    internal int OnShotCounter => _onShotCounter;

    public override void Awake() => CServiceLocator.Register<IAudioManager>(this);

    /// <summary>
    /// Attaches the configuration when it can only be read once the bundles are open: after the scene has
    /// started this applies the saved volumes and builds the players again.
    /// </summary>
    public void Configure(AudioConfigurationData config)
    {
        _configData = config;
        // Before Start the configuration is only kept, because Start applies the volumes and
        // builds the players itself.
        if (!_started) return;
        ApplySavedVolumes();
        foreach (var channel in _loopSource) channel?.Player.Stop();
        if (_oneShotRoot != null) GameObject.Destroy(_oneShotRoot);
        if (_loopRoot != null) GameObject.Destroy(_loopRoot);
        // The new ring may be shorter than the old one, so a kept counter could point past its
        // end.
        _onShotCounter = 0;
        _loopCounter = 0;
        BuildPlayers();
    }

    public override void Start()
    {
        _started = true;
        ApplySavedVolumes();
        if (_configData == null) Log.Error("There is no Audio manager configuration");
        else
        {
            if (_configData.OnShotSource == null) Log.Warning("There is no one-shot audio source template");
            if (_configData.LoopSource == null) Log.Warning("There is no loop audio source template");
        }
        BuildPlayers();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, OnRefreshProgress);
    }

    public override void OnDestroy() => _eventManager?.RemoveEventListener(ETypeEvent.OnRefreshProgress, OnRefreshProgress);

    public bool CanAudioState
    {
        get => _canAudioState;
        set => _canAudioState = value;
    }

    /// <summary>
    /// Reads as on only when the mixer holds exactly the maximum, so any other volume, or no mixer,
    /// reads as off. The setter saves the choice even without a mixer, and ApplySavedVolumes brings
    /// it back at the next Start or Configure.
    /// </summary>
    public bool SFXEnableState
    {
        get => Mixer != null && Mixer.GetFloat(SFX_VOLUME_NAME, out var v) && v == MaxSFX;
        set => SetVolume(SFX_VOLUME_NAME, value ? MaxSFX : MinVolume);
    }

    public bool MusicEnableState
    {
        get => Mixer != null && Mixer.GetFloat(MUSIC_VOLUME_NAME, out var v) && v == MaxMusic;
        set => SetVolume(MUSIC_VOLUME_NAME, value ? MaxMusic : MinVolume);
    }

    private AudioMixer? Mixer => _configData?.AudioMixer;
    private float MaxSFX => _configData?.MaxSFXVolume ?? 3f;
    private float MaxMusic => _configData?.MaxMusicVolume ?? 1f;
    private float MinVolume => _configData?.MinVolume ?? -80f;

    public void PlayOnShotClip(EClipName clipName)
    {
        if (_onShotSources.Length == 0) return;
        _onShotSources[_onShotCounter].PlayOneShot(Clip(clipName));
        // With three players the calls use 0, 1, 2 and then 0 again, so a sound meets an older one
        // on the same player only after a full turn.
        _onShotCounter = (_onShotCounter + 1) % _onShotSources.Length;
    }

    public void PlayOnShotClip(EClipName clipName, ulong delay)
    {
        if (_onShotSources.Length == 0) return;
        var player = _onShotSources[_onShotCounter];
        player.Clip = Clip(clipName);
        // The delay is divided by 44100 first, so 22050 is passed on as 0.5.
        player.PlayDelayed(delay / 44100f);
        _onShotCounter = (_onShotCounter + 1) % _onShotSources.Length;
    }

    public void PlayLoopClip(EClipName clipName)
    {
        // BuildPlayers fills both channels in one loop, so a null first channel means that neither
        // exists.
        if (_loopSource[0] == null) return;
        _loopSource[_loopCounter]!.FadeOut();
        // The counter names the channel in use. The first call finds channel 0 stopped, moves to 1
        // and starts the music there; the next call fades 1 out and returns to 0.
        _loopCounter = (_loopCounter + 1) % 2;
        _loopSource[_loopCounter]!.FadeIn(Clip(clipName));
    }

    public void StopCurrentLoopSource()
    {
        if (_loopSource[0] == null) return;
        _loopSource[_loopCounter]!.FadeOut();
        // Moves on although nothing starts: the next PlayLoopClip then steps back to the channel
        // that is fading out here and raises it again.
        _loopCounter = (_loopCounter + 1) % 2;
    }

    // The scheduler was flushed just before this broadcast.
    private void OnRefreshProgress()
    {
        foreach (var channel in _loopSource) channel?.OnTasksFlushed();
    }

    /// <summary>
    /// The enum value is the index into the clip array. A value outside it logs a warning and gives
    /// null, while an empty entry inside it gives null silently.
    /// </summary>
    private AudioClip? Clip(EClipName name)
    {
        var clips = _configData?.AudioClips;
        int index = (int)name;
        if (clips != null && index >= 0 && index < clips.Length) return clips[index];
        Log.Warning("There is no audio clip for " + name);
        return null;
    }

    private void ApplySavedVolumes()
    {
        var mixer = Mixer;
        if (mixer == null) return;
        mixer.SetFloat(MUSIC_VOLUME_NAME, SavedSettings.GetFloat(MUSIC_VOLUME_NAME, MaxMusic));
        mixer.SetFloat(SFX_VOLUME_NAME, SavedSettings.GetFloat(SFX_VOLUME_NAME, MaxSFX));
    }

    private void SetVolume(string name, float value)
    {
        SavedSettings.SetFloat(name, value);
        Mixer?.SetFloat(name, value);
    }

    private void BuildPlayers()
    {
        var oneShotOutput = Output(_configData?.OnShotSource);
        var oneShots = _oneShotRoot = new GameObject("OnShotPillor", transform);
        // A missing configuration or a reserve of 0 still gives one player, so the ring is never
        // empty once built.
        _onShotSources = new AudioPlayer[Math.Max(1, _configData?.OnShotReserveCount ?? 0)];
        for (int i = 0; i < _onShotSources.Length; i++)
        {
            _onShotSources[i] = oneShots.AddComponent<AudioPlayer>();
            _onShotSources[i].Output = oneShotOutput;
        }

        var loopOutput = Output(_configData?.LoopSource);
        var loops = _loopRoot = new GameObject("LoopPillar", transform);
        var tasks = CServiceLocator.Resolve<ITaskManager>();
        for (int i = 0; i < _loopSource.Length; i++)
        {
            var player = loops.AddComponent<AudioPlayer>();
            player.Output = loopOutput;
            _loopSource[i] = new LoopAudioSource(player, tasks, _configData?.LoopAudioFadeSpeed ?? 0f);
        }
    }

    private AudioMixerGroup? Output(AudioSourceTemplate? template) =>
        template == null ? null : Mixer?.FindGroup(template._outputGroup);
}
