/*
 * Exercises the in-game option panel with real input and events but a fake audio service that only
 * remembers clips and switches. The constructor registers the fakes, builds the screens, then
 * builds one panel on a footer with a black panel to move onto while open. Tests click the panel's
 * buttons and toggles and read the result from three places: the panel, the audio fake and the
 * list of reported button names.
 */
using Engine;
using Game.Tests.Screens;
using Game.Framework;
using Game.Gameplay;

namespace Game.Tests.LevelEnd;

public sealed class FakeAudio : IAudioManager
{
    /// <summary>
    /// Registers itself, so creating it is enough for code that resolves the audio service to reach
    /// it.
    /// </summary>
    public FakeAudio() => CServiceLocator.Register<IAudioManager>(this);

    public readonly List<EClipName> Clips = new();
    public bool CanAudioState { get; set; } = true;
    public bool SFXEnableState { get; set; } = true;
    public bool MusicEnableState { get; set; } = true;
    public void PlayOnShotClip(EClipName clipName) => Clips.Add(clipName);
    /// <summary>
    /// The delay is dropped: the clip is listed at once, so tests can count clicks without running
    /// time forward.
    /// </summary>
    public void PlayOnShotClip(EClipName clipName, ulong delay) => Clips.Add(clipName);
    public void PlayLoopClip(EClipName clipName) { }
    public void StopCurrentLoopSource() { }
}

public sealed class GameOptionPanelTests : ScreenFixture
{
    private readonly FakeAudio _audio;
    private readonly List<string> _inputs = new();
    private readonly GameOptionPanel _panel;
    private readonly BlackPanel _black;
    private readonly Transform _footer;

    public GameOptionPanelTests()
    {
        var tasks = new GameObject("Tasks").AddComponent<FTaskManager>();
        tasks.EnableTicks();
        _audio = new FakeAudio();
        // These two objects are not kept, because their constructors register them as the player
        // profile and the level manager. That has to happen before the main screens are created.
        new RecordingProfile(new List<Call>());
        new FakeLevel();
        // Lets the quit dialog be found under its screen name when the quit button asks for it.
        Config.Add(QuitInGameScreen.SCREEN_NAME, Templates.Find(QuitInGameScreen.SCREEN_NAME));
        Manager.InstantiateMainScreens();
        // The HUD's footer carries an option panel of its own; only the panel built here is under test.
        if (Scene.HUD.FooterBar?.OptionPanel is { } hudPanel) Events.RemoveEventListener(ETypeEvent.OnGamePlayLoaded, hudPanel.OnGameplayStart);
        Inputs.ListenToInput<string>(EInputEvent.GamePlayButtonsClick, _inputs.Add);
        var canvas = UIFactory.CreateCanvas("Hud", ScreenScene.ReferenceResolution, 0.5f);
        _footer = UIFactory.Create("Footer", canvas.transform).transform;
        _black = BlackPanel.Create("Foreground", canvas.transform);
        _panel = GameOptionPanel.Build(_footer, new System.Numerics.Vector2(400, 0));
        _panel.Initialization();
        // The panel needs this before it is opened: it moves onto the black panel while open, and
        // a tap there closes it.
        _panel.SetBlackPanel(_black);
    }

    private int Clicks => _audio.Clips.Count(c => c == EClipName.ButtonClick);

    [Fact]
    public void A_quick_close_and_open_keeps_the_menu_on_the_black_panel_and_a_tap_on_the_dim_closes_it()
    {
        _panel.OptionButton!.Click();
        Assert.True(_panel.IsOpen && _black.IsActive);
        Assert.Same(_black.transform, _panel.CurrentParent);
        // Close and open happen with no frame between them, so the closing is still under way when
        // the menu opens again. After one second the panel must still sit on the black panel, not
        // back in the footer.
        _panel.OptionButton.Click();
        _panel.OptionButton.Click();
        Host.RunFor(1f);
        Assert.True(_panel.IsOpen);
        Assert.Same(_black.transform, _panel.CurrentParent);

        _black.OnClick!();
        Assert.False(_panel.IsOpen || _black.IsActive);
        Host.RunFor(1f);
        // The return to the footer is checked only after the run, whereas IsOpen and IsActive drop
        // at once.
        Assert.Same(_footer, _panel.CurrentParent);
        // Three presses of the option button; the tap on the dim reports none.
        Assert.Equal(new[] { "option", "option", "option" }, _inputs);
    }

    [Fact]
    public void The_back_key_closes_the_open_menu()
    {
        _panel.Show();
        Host.Step();
        Host.Back();
        Host.Step(2);
        Assert.False(_panel.IsOpen);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void At_level_start_the_toggles_show_the_stored_state_without_changing_it_or_clicking(bool sfx, bool music)
    {
        _audio.SFXEnableState = sfx;
        _audio.MusicEnableState = music;
        Events.BroadcastEvent(ETypeEvent.OnGamePlayLoaded);
        Assert.True(_panel.IsSwitchedOn);
        // A toggle that is on means muted, the reverse of the stored state. With effects on and
        // music off, the effects toggle is off and the music toggle is on.
        Assert.Equal((!sfx, !music), (_panel.SfxToggle!.IsOn, _panel.MusicToggle!.IsOn));
        Assert.Equal((sfx, music), (_audio.SFXEnableState, _audio.MusicEnableState));
        Assert.True(_audio.CanAudioState);
        Assert.Equal(0, Clicks);
        // The toggle that moved still reports its press.
        Assert.Single(_inputs);
    }

    [Fact]
    public void Muting_effects_is_silent_unmuting_clicks_and_music_clicks_both_ways()
    {
        _panel.SfxToggle!.IsOn = true;
        // Muting takes effect before the click would sound, so the count stays 0. Unmuting then
        // brings it to 1, and the two music changes bring it to 3.
        Assert.Equal((false, 0), (_audio.SFXEnableState, Clicks));
        _panel.SfxToggle.IsOn = false;
        Assert.Equal((true, 1), (_audio.SFXEnableState, Clicks));
        _panel.MusicToggle!.IsOn = true;
        _panel.MusicToggle.IsOn = false;
        Assert.Equal((true, 3), (_audio.MusicEnableState, Clicks));
        Assert.Equal(new[] { "sfx", "sfx", "music", "music" }, _inputs);
    }

    [Fact]
    public void Quit_closes_the_menu_and_opens_the_quit_dialog()
    {
        _panel.Show();
        _panel.QuitButton!.Click();
        Host.Step(3);
        Assert.False(_panel.IsOpen);
        Assert.Equal(new[] { QuitInGameScreen.SCREEN_NAME }, OpenKeys());
        Assert.Equal(new[] { "quit" }, _inputs);
        Assert.Equal(1, Clicks);
    }
}
