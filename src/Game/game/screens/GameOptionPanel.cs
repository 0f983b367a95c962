/*
 * Drives a small pop-up menu that opens from a footer button. Show moves the whole panel under the
 * black panel and plays the fade-in; Hide plays the fade-out and leaves a delayed task to call
 * BackToNormal, which puts the panel back and switches the menu off. Build creates the controls,
 * then Initialization must hook them up, and SetBlackPanel must run while the panel is still at
 * its normal place. The component is enabled only while the menu is open, so that Update watches
 * the back key just then.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Menu;

namespace Game.Gameplay;

/// <summary>The footer's option button and its small menu: music, sound effects and quit.</summary>
public class GameOptionPanel : Component
{
    public const string FADEIN_ANIMATION_NAME = "GameplaySettingIn";
    public const string FADEOUT_ANIMATION_NAME = "GameplaySettingOut";
    public const string QUIT_GAMEPLAY_SCREEN = QuitInGameScreen.SCREEN_NAME;
    public const float FADE_LENGTH = 0.2f;

    private Button? _optionButton;
    private Button? _quitButton;
    /// <summary>
    /// For both toggles "on" means muted, the reverse of the audio manager's enable flags, hence
    /// the negations wherever the two meet.
    /// </summary>
    private Toggle? _musicToggle;
    private Toggle? _sfxToggle;
    private ClipPlayer? _animation;
    private float _outAnimationLength;
    private BlackPanel? _blackPanel;
    /// <summary>
    /// The home parent to return to after closing. While it is null, BackToNormal leaves the panel
    /// where it is.
    /// </summary>
    private Transform? _parent;
    private Transform? _transform;
    /// <summary>
    /// Identifies the pending BackToNormal task; 0 means that none is waiting.
    /// </summary>
    private uint _taskId;
    private ITaskManager? _taskManager;
    private IAudioManager? _audioManager;
    private IEventManager? _eventManager;
    private IUIManagement? _uiManagement;
    private IInputManager? _inputManager;
    private bool _isOpen;
    private bool _isOn;
    private GameObject? _menu;

    public Button? OptionButton => _optionButton;
    public Button? QuitButton => _quitButton;
    public Toggle? MusicToggle => _musicToggle;
    public Toggle? SfxToggle => _sfxToggle;
    public bool IsOpen => _isOpen;
    public bool IsSwitchedOn => _isOn;
    public Transform? CurrentParent => transform.Parent;

    /// <summary>
    /// Each missing control is logged and skipped, so the rest of the panel still works. Listeners
    /// are added on each call, so it must run once.
    /// </summary>
    public void Initialization()
    {
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _uiManagement = CServiceLocator.Resolve<IUIManagement>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _transform = transform;
        _animation = gameObject.GetComponent<ClipPlayer>();
        enabled = false;
        // The extra 0.01 s lets the fade-out finish before the menu is switched off. The clip from
        // Build has its last key at 0.2 s, which makes the delay about 0.21 s.
        if (_animation == null) Log.Warning("There is no animation component attached to option panel");
        else _outAnimationLength = _animation.GetLength(FADEOUT_ANIMATION_NAME) + 0.01f;
        if (_optionButton == null) Log.Warning("Option button reference in game play footer is null");
        else _optionButton.OnClick.AddListener(OnOptionClick);
        if (_quitButton == null) Log.Warning("Quit button reference in game play footer is null");
        else _quitButton.OnClick.AddListener(() => _ = OnQuitGameplay());
        if (_musicToggle == null) Log.Warning("Music Toggle reference in game play footer is null");
        else _musicToggle.OnValueChanged.AddListener(OnMusicClick);
        if (_sfxToggle == null) Log.Warning("SFX Toggle reference in game play footer is null");
        else _sfxToggle.OnValueChanged.AddListener(OnSfxClick);
        _eventManager?.ListenToEvent(ETypeEvent.OnGamePlayLoaded, OnGameplayStart);
        _eventManager?.ListenToEvent(ETypeEvent.OnQuitGamePlay, SwitchOff);
        SwitchOff();
    }

    private void SwitchOff() => _isOn = false;

    /// <summary>
    /// Remembers the current parent as home. Called while the menu is open, it would record the
    /// black panel as home, and the panel would stay there after closing.
    /// </summary>
    public void SetBlackPanel(BlackPanel blackPanel)
    {
        _blackPanel = blackPanel;
        _parent = transform.Parent;
    }

    /// <summary>
    /// Copies the saved audio settings into the toggles when a level has loaded. With music
    /// enabled, the music toggle is set to off, meaning not muted.
    /// </summary>
    public void OnGameplayStart()
    {
        _isOn = true;
        if (_audioManager == null) return;
        // While this flag is false, OnMusicClick and OnSfxClick neither play a click nor write a
        // setting, so filling in the toggles cannot be taken for a choice by the player. It must
        // be set back to true afterwards.
        _audioManager.CanAudioState = false;
        if (_sfxToggle != null) _sfxToggle.IsOn = !_audioManager.SFXEnableState;
        if (_musicToggle != null) _musicToggle.IsOn = !_audioManager.MusicEnableState;
        _audioManager.CanAudioState = true;
    }

    public void OnOptionClick()
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        // Hide clears _isOpen at once and not at the end of the fade, so a tap during the fade-out
        // opens the menu again.
        if (_isOpen) Hide();
        else Show();
        _inputManager?.BroadcastInput(EInputEvent.GamePlayButtonsClick, "option");
    }

    public void Show()
    {
        if (_blackPanel != null)
        {
            _blackPanel.ShowUp();
            // A tap on the dark area closes the menu; Hide and DisablePanel take this handler off
            // again.
            _blackPanel.OnClick = Hide;
        }
        // A close may still be waiting to finish. Left alone, its BackToNormal would switch off
        // the menu that is being opened now.
        if (_taskId != 0) _taskManager?.RemoveTask(_taskId);
        _taskId = 0;
        // Under the black panel's transform the menu can be used while the rest is covered. The
        // true argument keeps the position on screen.
        if (_blackPanel != null) transform.SetParent(_blackPanel.Transform, true);
        _isOpen = true;
        enabled = true;
        // Must be active before the fade-in, as BackToNormal and Build leave the menu inactive.
        _menu?.SetActive(true);
        _animation?.CrossFade(FADEIN_ANIMATION_NAME, 0.1f);
    }

    public void Hide()
    {
        if (_blackPanel != null)
        {
            _blackPanel.Hide();
            _blackPanel.OnClick = null;
        }
        // The move back is delayed so that the fade-out is seen. Without a task manager it happens
        // at once.
        if (_taskManager != null) _taskId = _taskManager.StartDelayTask(BackToNormal, _outAnimationLength);
        else BackToNormal();
        _isOpen = false;
        enabled = false;
        _animation?.CrossFade(FADEOUT_ANIMATION_NAME, 0.1f);
    }

    public override void Update()
    {
        if (Input.BackPressed) Hide();
    }

    /// <summary>
    /// The last step of closing, reached from the delayed task, directly from Hide, or from
    /// DisablePanel. Clearing the id first marks the task as done, so Show will not try to remove
    /// it.
    /// </summary>
    public void BackToNormal()
    {
        _taskId = 0;
        if (_parent != null) transform.SetParent(_parent, true);
        // A menu shrunk to nothing would still catch taps meant for the board.
        _menu?.SetActive(false);
    }

    /// <summary>
    /// Here state true means mute. The setting changes only while CanAudioState is true, but the
    /// input event is broadcast either way.
    /// </summary>
    public void OnMusicClick(bool state)
    {
        if (_audioManager is { CanAudioState: true })
        {
            _audioManager.PlayOnShotClip(EClipName.ButtonClick);
            _audioManager.MusicEnableState = !state;
        }
        _inputManager?.BroadcastInput(EInputEvent.GamePlayButtonsClick, "music");
    }

    public void OnSfxClick(bool state)
    {
        if (_audioManager is { CanAudioState: true })
        {
            // The click is requested only when sound effects are being switched on; muting them
            // stays silent.
            if (!state) _audioManager.PlayOnShotClip(EClipName.ButtonClick);
            _audioManager.SFXEnableState = !state;
        }
        _inputManager?.BroadcastInput(EInputEvent.GamePlayButtonsClick, "sfx");
    }

    /// <summary>
    /// The menu is closed before the quit dialog is asked for. A dialog that is not registered or
    /// cannot be shown is logged, and the game goes on; other exceptions pass to the returned task.
    /// </summary>
    public async Task OnQuitGameplay()
    {
        _inputManager?.BroadcastInput(EInputEvent.GamePlayButtonsClick, "quit");
        Hide();
        if (_uiManagement != null)
        {
            try
            {
                await _uiManagement.ShowAsync(QUIT_GAMEPLAY_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
            {
                Log.Error(e.Message);
            }
        }
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
    }

    /// <summary>
    /// Closes at once, without the fade: the pending task is removed and its work done directly.
    /// Also marks the panel as switched off until the next OnGameplayStart.
    /// </summary>
    public void DisablePanel()
    {
        if (_blackPanel != null)
        {
            _blackPanel.Hide();
            _blackPanel.OnClick = null;
        }
        if (_taskId != 0) _taskManager?.RemoveTask(_taskId);
        BackToNormal();
        enabled = false;
        _isOpen = false;
        SwitchOff();
        // The first frame of the fade-in has the menu at zero height, so the next opening starts
        // from there.
        _animation?.Pose(FADEIN_ANIMATION_NAME, 0f);
    }

    /// <summary>The option button with its menu above it, for the footer.</summary>
    public static GameOptionPanel Build(Transform parent, Vector2 position)
    {
        // The ClipPlayer is added to this same object, because Initialization looks for it there
        // and the clips address the menu by the child name "Menu".
        var rect = UIFactory.Create("GameOptionPanel", parent);
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(170, 130);
        var panel = rect.gameObject.AddComponent<GameOptionPanel>();
        var option = StandInUI.Button("OptionButton", rect.transform, Vector2.Zero, new Vector2(150, 150), new Color(0.3f, 0.34f, 0.5f), out var optionCaption);
        optionCaption.Text = "";
        panel._optionButton = option;
        // The game font has no menu glyph: the picture shows three bars.
        ScreenArt.Picture((Image)option.TargetGraphic!, ScreenArt.MenuButton);
        var menu = StandInUI.Panel("Menu", rect.transform, new Vector2(0, 360), new Vector2(190, 500), LevelScreenKit.Paper);
        ScreenArt.Frame(menu, ScreenArt.Panel, null, ScreenArt.PanelCorner, 70f);
        panel._menu = menu.gameObject;
        panel._musicToggle = AddToggle(menu.transform, "MusicToggle", new Vector2(0, 150), ScreenArt.MusicButton);
        panel._sfxToggle = AddToggle(menu.transform, "SfxToggle", new Vector2(0, 0), ScreenArt.SoundButton);
        panel._quitButton = StandInUI.Button("QuitButton", menu.transform, new Vector2(0, -150), new Vector2(130, 130), LevelScreenKit.Red, out var quitCaption);
        quitCaption.Text = "";
        ScreenArt.Picture((Image)panel._quitButton.TargetGraphic!, ScreenArt.ExitButton);
        var player = rect.gameObject.AddComponent<ClipPlayer>();
        // The menu opens only from the button, not whenever the footer is switched on.
        player.PlayAutomatically = false;
        player.AddClip(new AnimationClip(FADEIN_ANIMATION_NAME)
            .Add(ClipCurve.Linear("Menu", ClipProperty.LocalScaleY, (0f, 0f), (FADE_LENGTH, 1f))));
        player.AddClip(new AnimationClip(FADEOUT_ANIMATION_NAME)
            .Add(ClipCurve.Linear("Menu", ClipProperty.LocalScaleY, (0f, 1f), (FADE_LENGTH, 0f))));
        // Matches the first key of the fade-in, height 0, so the closed menu does not flash at
        // full size when it is first opened.
        menu.transform.LocalScale = new Vector3(1f, 0f, 1f);
        menu.gameObject.SetActive(false);
        return panel;
    }

    private static Toggle AddToggle(Transform parent, string name, Vector2 position, string art)
    {
        var back = StandInUI.Panel(name, parent, position, new Vector2(130, 130), LevelScreenKit.Green);
        ScreenArt.Picture(back, art);
        var toggle = back.gameObject.AddComponent<Toggle>();
        // switched off: the grey face with its cross covers the button
        var muted = StandInUI.Panel("Muted", back.transform, Vector2.Zero, new Vector2(130, 130), new Color(0.4f, 0.4f, 0.45f, 0.8f));
        // The cover lies over the button, so it must let taps through to the toggle beneath.
        muted.RaycastTarget = false;
        ScreenArt.Picture(muted, ScreenArt.OffButton);
        // The toggle shows this graphic while it is on, which is why "on" has to mean muted.
        toggle.Graphic = muted;
        return toggle;
    }
}
