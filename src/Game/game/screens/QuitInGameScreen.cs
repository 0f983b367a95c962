/*
 * Asks for confirmation during a level and, if the player agrees, gives the level up at the cost
 * of a life and the crown streak. RegisterTemplate builds the parts, Initialization connects the
 * two buttons, and OnEnter picks the look and the warning to show. Quitting reports the losses,
 * closes the screen and only then sends the retire input, while going back just closes it. OnExit
 * plays the closing clip and returns a wait for it.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Menu;
using Game.Profile;

namespace Game.Gameplay;

/// <summary>Asks the player to confirm giving up the running level.</summary>
public class QuitInGameScreen : FUIElement
{
    public const string SCREEN_NAME = "QuitGameUIScreen";
    public const string CLOSE_ANIMATION_NAME = "GoPlayScreen";
    public const float EXIT_WAIT = 0.276f;
    private static readonly Color[] Looks = [new(0.35f, 0.6f, 0.9f), new(0.42f, 0.3f, 0.75f)];

    private Image? _backgroundImage;
    private Button? _quitButton;
    private Button? _backButton;
    private ClipPlayer? _animationScreen;
    private Image? _quitGameImage;
    private Image? _crownRushImage;
    private IInputManager? _inputManager;
    private IEventManager? _eventManager;
    private IAudioManager? _audioManager;
    private IPlayerProfile? _playerProfile;
    private ILevelManager? _levelManager;

    public Button? QuitButton => _quitButton;
    public Button? BackButton => _backButton;
    public Image? QuitGameImage => _quitGameImage;
    public Image? CrownRushImage => _crownRushImage;
    public bool IsLeagueLook { get; private set; }

    public override void Initialization()
    {
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _levelManager = CServiceLocator.Resolve<ILevelManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        // With either button missing, neither gets a listener; the services are already looked up
        // by then.
        if (_quitButton == null || _backButton == null)
        {
            Log.Warning("error on loading Back Button or Try Again Button");
            return;
        }
        _backButton.OnClick.AddListener(() => _ = OnCloseScreen());
        _quitButton.OnClick.AddListener(() => _ = OnQuit());
    }

    public override Task OnEnter()
    {
        // Decided on each entry, because the level may be of another kind than at the last one.
        IsLeagueLook = LeagueLevels.IsCurrentLeague(_playerProfile, _levelManager);
        LevelScreenKit.ApplyLook(this, IsLeagueLook);
        LevelScreenKit.SetInteractable(true, _quitButton, _backButton);
        // A crown level of 0 already counts as a streak; -1, also used without a profile, means
        // none. Just one of the two warnings is made active.
        bool streak = (_playerProfile?.CrownRushLevel ?? -1) >= 0;
        _quitGameImage?.gameObject.SetActive(!streak);
        _crownRushImage?.gameObject.SetActive(streak);
        return Task.CompletedTask;
    }

    public async Task OnQuit()
    {
        _inputManager?.BroadcastInput(EInputEvent.GamePlayButtonsClick, "exit");
        _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Life", -1, "GamePlay", "EndMove");
        _playerProfile?.ResetCrownRushLevel(false);
        // Sent after the reset, so a listener that reads the profile finds the streak already
        // ended.
        _eventManager?.BroadcastEvent(ETypeEvent.OnCrownRushDisable);
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        // Switched off before the await, since another tap during the closing would report a
        // second lost life.
        LevelScreenKit.SetInteractable(false, _quitButton, _backButton);
        await LevelScreenKit.Close(SCREEN_NAME);
        // Runs after the awaited close, so the retire input does not go out while this screen is
        // still closing.
        RunOnQuit();
    }

    public void RunOnQuit() => _inputManager?.BroadcastInput(EInputEvent.RetireGamePlayClick);

    /// <summary>
    /// The way back into the level: it reports no lost life, leaves the streak alone and sends no
    /// retire input.
    /// </summary>
    public async Task OnCloseScreen()
    {
        _inputManager?.BroadcastInput(EInputEvent.GamePlayButtonsClick, "close");
        LevelScreenKit.Play(_audioManager, EClipName.CloseClick);
        LevelScreenKit.SetInteractable(false, _quitButton, _backButton);
        await LevelScreenKit.Close(SCREEN_NAME);
    }

    /// <summary>
    /// Unlike the back button, cancel plays no sound and sends no input.
    /// </summary>
    public override void OnCancelButtonClick() => _ = LevelScreenKit.Close(SCREEN_NAME);

    public override Task OnExit()
    {
        _animationScreen?.Play(CLOSE_ANIMATION_NAME);
        return LevelScreenKit.Wait(EXIT_WAIT);
    }

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, parent =>
    {
        var screen = LevelScreenKit.Screen<QuitInGameScreen>(SCREEN_NAME, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(900, 820));
        screen._backgroundImage = box;
        // The box is built with the first colour; OnEnter applies the look later, as the kind of
        // level is not known while the template is built.
        LevelScreenKit.Ribbon(box.transform, new Vector2(0, 400), Looks[0], out var title);
        title.Termed("QuitLevelTitle");
        screen._quitGameImage = LevelScreenKit.Inset(box.transform, "QuitGameImage", new Vector2(0, 50), new Vector2(800, 340));
        LevelScreenKit.Picture(screen._quitGameImage.transform, "Picture", new Vector2(0, 60), new Vector2(180, 180), ScreenArt.BrokenHeart, LevelScreenKit.Red);
        LevelScreenKit.Text(screen._quitGameImage.transform, "Text", new Vector2(0, -95), new Vector2(760, 90), 50f, LevelScreenKit.Ink).Termed("QuitCostsHeart");
        // Lies on the same spot and has the same size as the other warning, so both must not be
        // active together.
        screen._crownRushImage = LevelScreenKit.Inset(box.transform, "CrownRushImage", new Vector2(0, 50), new Vector2(800, 340));
        LevelScreenKit.Picture(screen._crownRushImage.transform, "Picture", new Vector2(0, 60), new Vector2(180, 180), ScreenArt.CrownLost, LevelScreenKit.Gold);
        LevelScreenKit.Text(screen._crownRushImage.transform, "Text", new Vector2(0, -95), new Vector2(760, 90), 48f, LevelScreenKit.Ink).Termed("QuitCostsCrown");
        screen._quitButton = LevelScreenKit.Button(box.transform, "QuitButton", new Vector2(-200, -250), new Vector2(340, 150), LevelScreenKit.Red,
            "").Termed("QuitGame");
        screen._backButton = LevelScreenKit.Button(box.transform, "BackButton", new Vector2(200, -250), new Vector2(340, 150), LevelScreenKit.Green,
            "", ScreenArt.ButtonOrange).Termed("Continue");
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", "ComePlayScreen", CLOSE_ANIMATION_NAME, EXIT_WAIT);
        // Makes the opening clip the current one; OnEnter itself starts no clip.
        screen._animationScreen.Clip = screen._animationScreen.GetClip("ComePlayScreen");
        return screen.gameObject;
    });
}
