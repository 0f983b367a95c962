/*
 * Runs the audio manager inside a headless host and judges it by its public state, the mixer
 * levels and the events captured by a recording backend. Time moves only when a test steps the
 * host, so fades and delayed sounds can be inspected half way. The service locator and the saved
 * settings are process-wide, so each test resets them before the manager is created and again on
 * disposal. The first class normally hands over the configuration before the first step; the
 * second attaches it after the manager has already started.
 */
using Engine;
using Xunit;
using Game.Framework;
using Game.Gameplay;

namespace Game.Tests.GameFlow;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own folder
    /// and settings file.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("audio").FullName;
    private readonly HeadlessHost _host = new();
    private readonly RecordingAudioBackend _rec;
    private readonly FTaskManager _tasks;
    private readonly EventManager _events;
    private readonly AudioMixer _mixer = new(("Music", AudioManager.MUSIC_VOLUME_NAME), ("SFX", AudioManager.SFX_VOLUME_NAME));
    /// <summary>
    /// Clips are named after their enum value, which lets the tests find a sound in the recorded
    /// events by its name.
    /// </summary>
    private readonly AudioClip[] _clips = Enumerable.Range(0, 98).Select(i => AudioClip.Create(((EClipName)i).ToString(), 1, 22050, 22050 * 2)).ToArray();

    public AudioManagerTests()
    {
        // The reset comes first so that services registered by an earlier test cannot be resolved
        // by the managers created below.
        CServiceLocator.ResetForTests();
        UseStore();
        _rec = _host.AudioRecorder()!;
        _tasks = new GameObject("Tasks").AddComponent<FTaskManager>();
        _tasks.EnableTicks();
        _events = new EventManager();
    }

    public void Dispose()
    {
        // The host goes first, while the settings and services still exist; the folder goes last
        // because the settings file lives in it.
        _host.Dispose();
        SavedSettings.Use(null);
        CServiceLocator.ResetForTests();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Loads from the same path each time, so a second call sees only what was saved to disk. The
    /// persistence test uses this to imitate a restart.
    /// </summary>
    private void UseStore() => SavedSettings.Use(SettingsStore.Load(Path.Combine(_folder, SavedSettings.FileName)));

    private AudioManager Create(int reserve = 3, float fadeSpeed = 2f, AudioMixer? mixer = null)
    {
        var audio = new GameObject("Audio").AddComponent<AudioManager>();
        audio.ConfigData = new AudioConfigurationData(mixer ?? _mixer, new AudioSourceTemplate { _outputGroup = "SFX" }, reserve,
            new AudioSourceTemplate { _outputGroup = "Music" }, fadeSpeed, _clips);
        // The configuration must be set before this step, because start-up happens in it; a
        // manager that starts without one reports an error and falls back to a single one-shot
        // player.
        _host.Step();
        return audio;
    }

    [Fact]
    public void Volumes_start_at_full_switch_in_decibels_and_persist()
    {
        var audio = Create();
        Assert.Same(audio, CServiceLocator.Resolve<IAudioManager>());
        Assert.True(audio.SFXEnableState);
        Assert.True(audio.MusicEnableState);
        // GetFloat returns whether the parameter was found, so both the lookup and the level are
        // checked. 3 is the switched-on level and -80 the switched-off one.
        Assert.True(_mixer.GetFloat(AudioManager.SFX_VOLUME_NAME, out var sfx) && sfx == 3f);

        audio.SFXEnableState = false;
        Assert.True(_mixer.GetFloat(AudioManager.SFX_VOLUME_NAME, out sfx) && sfx == -80f);
        Assert.Equal(-80f, SavedSettings.GetFloat(AudioManager.SFX_VOLUME_NAME));
        Assert.False(audio.SFXEnableState);
        Assert.True(audio.MusicEnableState);

        SavedSettings.Save();
        UseStore();
        // A new mixer is needed here: the old one still holds -80, so reusing it could hide a
        // manager that fails to restore the saved level.
        var mixer = new AudioMixer(("Music", AudioManager.MUSIC_VOLUME_NAME), ("SFX", AudioManager.SFX_VOLUME_NAME));
        var restarted = Create(mixer: mixer);
        Assert.False(restarted.SFXEnableState);
        Assert.True(restarted.MusicEnableState);
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(-79f)]
    [InlineData(3.0001f)]
    public void Any_level_but_the_maximum_reads_as_switched_off(float saved)
    {
        // The value must be stored before Create, since the manager picks up saved levels as it
        // starts. Only exactly 3 counts as on; 3.0001 is just as much off as 2.5.
        SavedSettings.SetFloat(AudioManager.SFX_VOLUME_NAME, saved);
        Assert.False(Create().SFXEnableState);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(3, 3)]
    public void One_shots_go_round_a_ring_of_players(int reserve, int players)
    {
        var audio = Create(reserve);
        Assert.Equal(players, audio.OnShotSources.Count);
        // Plays one clip more than there are players, so the ring wraps once. With 3 players, 4
        // plays leave the counter at 4 % 3 = 1; with 1 player, 2 plays leave it at 0. Reserves of
        // 0 and -4 still give one player.
        for (int i = 0; i <= players; i++) audio.PlayOnShotClip(EClipName.BeadBlast1 + (i % 4));
        Assert.Equal(1 % players, audio.OnShotCounter);
        Assert.Equal(players + 1, _rec.Started.Count(e => e.Clip.StartsWith("BeadBlast", StringComparison.Ordinal)));
        Assert.All(audio.OnShotSources, p => Assert.Equal("SFX", p.Output!.Name));
    }

    [Fact]
    public void Delayed_one_shots_become_the_next_players_own_clip()
    {
        var audio = Create(reserve: 2);
        audio.PlayOnShotClip(EClipName.AddCoin, 44100);
        audio.PlayOnShotClip(EClipName.CoinReward, 0);
        // Both players hold their clip as soon as the calls return, although neither the delayed
        // nor the immediate sound has been stepped yet.
        Assert.Equal(["AddCoin", "CoinReward"], audio.OnShotSources.Select(p => p.Clip!.Name));
        _host.Step();
        Assert.Contains(_rec.Started, e => e.Clip == "CoinReward");
        Assert.DoesNotContain(_rec.Started, e => e.Clip == "AddCoin");
        // A delay of 44100 is about one second: nothing after a single step, but started once a
        // further 1.1 seconds have run.
        _host.RunFor(1.1f);
        Assert.Contains(_rec.Started, e => e.Clip == "AddCoin");
    }

    [Fact]
    public void Music_cross_fades_between_the_two_channels()
    {
        var audio = Create(fadeSpeed: 3f);
        var ch = audio.LoopSources;

        audio.PlayLoopClip(EClipName.MainMenuMusic);
        // Each change of music flips the counter between 0 and 1, and the channel it then points
        // at is the one that fades in.
        Assert.Equal(1, audio.LoopCounter);
        Assert.Equal(ELoopSourceState.FadeIn, ch[1]!.State);
        Assert.Equal(ELoopSourceState.Stop, ch[0]!.State); // a stopped channel ignores the fade-out
        _host.Step(2);
        Assert.Equal(ELoopSourceState.Playing, ch[1]!.State); // a fresh channel is already at full volume
        Assert.True(ch[1]!.Player.Loop);

        audio.PlayLoopClip(EClipName.GameMusic1);
        Assert.Equal((ELoopSourceState.FadeOut, ELoopSourceState.FadeIn), (ch[1]!.State, ch[0]!.State));
        _host.StepUntil(() => ch[1]!.State == ELoopSourceState.Stop);
        // The fade-out ends near zero rather than exactly at it, so the volume is compared with a
        // small bound. The player must also be stopped, not just quiet, which the recorded Stop
        // event confirms.
        Assert.True(ch[1]!.Player.Volume < 0.01f);
        Assert.False(ch[1]!.Player.IsPlaying);
        Assert.Equal(ELoopSourceState.Playing, ch[0]!.State);
        Assert.Contains(_rec.Events, e => e.Kind == AudioEventKind.Stop && e.Clip == "MainMenuMusic");
    }

    [Fact]
    public void Two_changes_in_quick_succession_fade_the_first_new_channel_out_again()
    {
        var audio = Create(fadeSpeed: 1f);
        var ch = audio.LoopSources;
        audio.PlayLoopClip(EClipName.MainMenuMusic); // channel 1
        _host.Step(2);

        // No step runs between these two calls, so the second arrives while both channels are
        // still fading. The counter goes 1, 0, 1.
        audio.PlayLoopClip(EClipName.GameMusic1); // channel 0 fades in
        audio.PlayLoopClip(EClipName.EpisodeUnlockMusic); // channel 0 out again, channel 1 in from where its fade-out was
        Assert.Equal(1, audio.LoopCounter);
        Assert.Equal((ELoopSourceState.FadeOut, ELoopSourceState.FadeIn), (ch[0]!.State, ch[1]!.State));
        Assert.Equal("EpisodeUnlockMusic", ch[1]!.Player.Clip!.Name);
    }

    [Fact]
    public void Stop_then_play_fades_in_on_the_channel_that_was_current_before_the_stop_from_its_volume()
    {
        var audio = Create(fadeSpeed: 1f);
        var ch = audio.LoopSources;
        audio.PlayLoopClip(EClipName.MainMenuMusic);
        _host.Step(2);
        audio.StopCurrentLoopSource();
        _host.RunFor(0.5f);
        float volume = ch[1]!.Player.Volume;
        // Confirms that the stop is still in mid-fade; at either end of the range the later volume
        // check would prove little.
        Assert.InRange(volume, 0.1f, 0.9f);

        audio.PlayLoopClip(EClipName.GameMusic1);
        // Playing after a stop does not alternate: the counter was 1 before the stop and is 1
        // again now, so the channel that was fading out is reused.
        Assert.Equal(1, audio.LoopCounter);
        Assert.Equal(ELoopSourceState.FadeIn, ch[1]!.State);
        // Exact equality holds because no step has run since the volume was read. A fade-in that
        // restarted from silence would fail here.
        Assert.Equal(volume, ch[1]!.Player.Volume);
    }

    [Fact]
    public void A_progress_refresh_leaves_no_channel_half_faded_and_no_stale_task_id()
    {
        // The slow fade keeps both channels unfinished during the half second that is run before
        // the refresh.
        var audio = Create(fadeSpeed: 0.5f);
        var ch = audio.LoopSources;
        audio.PlayLoopClip(EClipName.MainMenuMusic);
        _host.Step(2);
        audio.PlayLoopClip(EClipName.GameMusic1); // channel 0 takes over at once (it starts at full volume)
        _host.StepUntil(() => ch[1]!.State == ELoopSourceState.Stop, 2000);
        audio.PlayLoopClip(EClipName.MainMenuMusic); // channel 0 out slowly, channel 1 in slowly from silence
        _host.RunFor(0.5f);
        Assert.Equal((ELoopSourceState.FadeOut, ELoopSourceState.FadeIn), (ch[0]!.State, ch[1]!.State));
        // A non-zero id marks a running fade task; zero means the channel has none.
        Assert.NotEqual(0u, ch[0]!.TaskId);
        Assert.NotEqual(0u, ch[1]!.TaskId);

        // the refresh: scheduler flushed, then the broadcast; the next task anyone starts gets id 1 again
        _tasks.FlushAllTasks();
        _events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        // The refresh completes both fades at once: the outgoing channel is stopped and the
        // incoming one jumps to full volume.
        Assert.Equal((ELoopSourceState.Stop, ELoopSourceState.Playing), (ch[0]!.State, ch[1]!.State));
        Assert.False(ch[0]!.Player.IsPlaying);
        Assert.Equal(1f, ch[1]!.Player.Volume);
        Assert.Equal((0u, 0u), (ch[0]!.TaskId, ch[1]!.TaskId));

        int othersRan = 0;
        // These 20 tasks take over the low ids that the flushed fades used to have. If a channel
        // had kept an old id, the two music changes below would cancel one of them and the count
        // would fall short of 20.
        for (int i = 0; i < 20; i++) _tasks.StartDelayTask(() => othersRan++, 0.2);
        audio.PlayLoopClip(EClipName.GameMusic1);
        audio.PlayLoopClip(EClipName.MainMenuMusic);
        _host.RunFor(0.4f);
        Assert.Equal(20, othersRan); // no other service's task was cancelled
    }

    [Fact]
    public void Missing_configuration_is_reported_and_sounds_do_nothing()
    {
        // Capturing has to begin before the manager starts, because the message is logged during
        // the first step.
        using var cap = Log.Capture();
        var audio = new GameObject("Audio").AddComponent<AudioManager>();
        _host.Step();
        Assert.Contains("There is no Audio manager configuration", cap.Lines.Select(l => l.Text));
        audio.PlayOnShotClip(EClipName.ButtonClick);
        audio.PlayLoopClip(EClipName.MainMenuMusic);
        // With no mixer to read a level from, the switch reads as off, and the play calls above
        // must return without throwing.
        Assert.False(audio.SFXEnableState);
        Assert.Single(audio.OnShotSources);
    }
}

/// <summary>
/// Needs neither the scheduler nor the recorder, since it looks only at which players get built and
/// which levels are restored.
/// </summary>
public sealed class AudioManagerLateConfigurationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("audio-late").FullName;
    private readonly HeadlessHost _host = new();

    public AudioManagerLateConfigurationTests()
    {
        CServiceLocator.ResetForTests();
        SavedSettings.Use(new SettingsStore(Path.Combine(_folder, SavedSettings.FileName)));
    }

    public void Dispose()
    {
        _host.Dispose();
        SavedSettings.Use(null);
        CServiceLocator.ResetForTests();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void A_configuration_attached_after_start_builds_the_players_from_it()
    {
        var audio = new GameObject("Audio").AddComponent<AudioManager>();
        _host.Step();
        Assert.Single(audio.OnShotSources);

        // Saved after the manager has started but before it is configured, so the music switch can
        // read as off below only if Configure applies the saved levels again.
        SavedSettings.SetFloat(AudioManager.MUSIC_VOLUME_NAME, -80f);
        var mixer = new AudioMixer(("Music", AudioManager.MUSIC_VOLUME_NAME), ("SFX", AudioManager.SFX_VOLUME_NAME));
        var clips = Enumerable.Range(0, 98).Select(i => AudioClip.Create(((EClipName)i).ToString(), 1, 22050, 22050)).ToArray();
        audio.Configure(new AudioConfigurationData(mixer, new AudioSourceTemplate { _outputGroup = "SFX" }, 4,
            new AudioSourceTemplate { _outputGroup = "Music" }, 2f, clips));
        _host.Step();

        // The first start made one player; the reserve of 4 from the new configuration replaces
        // it.
        Assert.Equal(4, audio.OnShotSources.Count);
        Assert.All(audio.OnShotSources, p => Assert.Equal("SFX", p.Output!.Name));
        Assert.Equal("Music", audio.LoopSources[0]!.Player.Output!.Name);
        Assert.False(audio.MusicEnableState);
        Assert.True(audio.SFXEnableState);
        Assert.Equal(2, audio.transform.ChildCount); // the first players are gone
    }
}
