/*
 * Connects the home tab's widgets to the game's services and events. Build fills the widget
 * fields, Awake registers the tab, and Initialization resolves the services, subscribes to events
 * and wires the buttons. After that, events drive it: the return to the menu starts the star
 * flight, tournament events update the two tournament items, and a progress refresh hides the
 * optional buttons. Presses open screens through Show or, for tournaments, broadcast an input. On
 * a return the tab takes input locks and tells the play button how many, so both counts must stay
 * equal.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;
using Game.Profile;
using Game.Social;

namespace Game.Menu;

/// <summary>
/// The main menu's middle tab: the episode's picture (a tap opens the episode map), the play button,
/// the chests, the daily bonus, crown rush, free coins and the two tournament buttons. Each return to
/// the menu it lets a won level's stars fly into the star chest, holding the menu still meanwhile.
/// </summary>
public partial class MainMenuHome : Component, IMainMenuHome
{
    public const string EPISODE_MAP_SCREEN = "EpisodeScrollMap";
    public const string CROWN_RUSH_SCREEN = "CrownRushScreen";
    public const string DAILY_BONUS_SCREEN = DailyBonusScreen.SCREEN_NAME;
    public const string FREE_COIN_SCREEN = FreeCoinScreen.SCREEN_NAME;
    /// <summary>
    /// When the player's current level equals this on a return to the menu, the earned stars are
    /// reset instead of flown in.
    /// </summary>
    public const int NO_FLY_IN_LEVEL = 2;

    private Image? _background;
    private ArtImage? _backgroundArt;
    private Button? _backgroundButton;
    private StarAnimationEvents? _starAnimator;
    private IUIManagement? _uiManagment;
    private IMainMenuManagement? _mainMenu;
    private IPlayerProfile? _playerProfile;
    private IEventManager? _eventManager;
    private IInputManager? _inputManager;
    private IChestManager? _chestManager;
    private IAudioManager? _audioManager;
    private ILocalizeDetect? _localizeDetect;
    private MainMenuStarChest? _mainMenuStarChest;
    private MainMenuFoodChest? _levelChest;
    private MainMenuDaily? _mainMenuDaily;
    private GameObject? _dailyButton;
    private StarTournamentUIItem? _starTournament;
    private TeamTournamentUIItem? _teamTournament;
    private GameObject? _crownRush;
    private MainMenuPlayButton? _playButton;
    private Button? _freeCoinScreenButton;
    private bool _initialised;

    public Image? Background => _background;
    public Button? BackgroundButton => _backgroundButton;
    public StarAnimationEvents? FlyingStars => _starAnimator;
    public MainMenuStarChest? StarChest => _mainMenuStarChest;
    public MainMenuFoodChest? LevelChest => _levelChest;
    public MainMenuDaily? Daily => _mainMenuDaily;
    public GameObject? DailyButton => _dailyButton;
    public StarTournamentUIItem? StarTournament => _starTournament;
    public TeamTournamentUIItem? TeamTournament => _teamTournament;
    public Button? CrownRushButton => _crownRush?.GetComponent<Button>();
    public bool IsCrownRushShown => _crownRush is { ActiveSelf: true };
    public MainMenuPlayButton? Play => _playButton;
    /// <summary>The play button's own button, for a press.</summary>
    public Button? PlayButton => _playButton?.Button;
    public Button? FreeCoinsButton => _freeCoinScreenButton;
    public bool IsInitialised => _initialised;

    /// <summary>
    /// Registers the tab only. Services are resolved in Initialization, so a call through the
    /// interface before that finds them null and skips the steps that need them.
    /// </summary>
    public override void Awake() => CServiceLocator.Register<IMainMenuHome>(this);

    public void Initialization()
    {
        // A second run would add every listener again, and one press or event would then be
        // handled twice.
        if (_initialised) return;
        _initialised = true;
        // Falls back to the manager the screens share when the locator has none.
        _uiManagment = CServiceLocator.Resolve<IUIManagement>() ?? FUIElement.UIManagement;
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _chestManager = CServiceLocator.Resolve<IChestManager>();
        _mainMenu = CServiceLocator.Resolve<IMainMenuManagement>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_localizeDetect != null) _localizeDetect.OnLocalize += OnLocalize;

        _teamTournament?.Init(_localizeDetect);
        _starTournament?.Init(_localizeDetect, CServiceLocator.Resolve<IParticleManagement>()?.StarTorurnamentHint);

        _backgroundButton?.OnClick.AddListener(() => _ = OpenEpisodeMap());

        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, OnRefreshProgress);
        _eventManager?.ListenToEvent(ETypeEvent.OnOpenCrownRushScreen, OnOpenCrownRushScreen);
        _eventManager?.ListenToEvent(ETypeEvent.OnMainMenuShowUp, OnMainMenuShowUp);
        // The first number in both tournament payloads is an ETournamentType cast to int; the
        // handlers compare it the same way.
        _eventManager?.ListenToEvent<int, int>(ETypeEvent.OnTournamentTimeUpdate, OnTournamentTimeUpdate);
        _eventManager?.ListenToEvent<int, bool, int>(ETypeEvent.OnTournamentStateUpdate, OnTournamentStateUpdate);

        _dailyButton?.SetActive(false);
        _freeCoinScreenButton?.OnClick.AddListener(() => _ = OpenFreeCoins());
        _mainMenuDaily?.Initialization(OnDailyClick);
        // The chest is initialised before its StarBox is read and given to the star animator.
        if (_mainMenuStarChest != null)
        {
            _mainMenuStarChest.Initialization();
            _starAnimator?.SetChest(_mainMenuStarChest.StarBox);
        }
        _levelChest?.StartUp();

        if (_playButton == null) Log.Warning("The home tab has no play button.");
        // Must follow the Resolve calls above, since the play button receives their results as
        // arguments.
        _playButton?.Initialization(_uiManagment, _mainMenu, _audioManager, _chestManager, _playerProfile);

        CrownRushButton?.OnClick.AddListener(OnCrownRushClick);
        _teamTournament?.SetButtonEvent(() => _inputManager?.BroadcastInput(EInputEvent.OnTournamentClick, ETournamentType.Team));
        _starTournament?.SetButtonEvent(() => _inputManager?.BroadcastInput(EInputEvent.OnTournamentClick, ETournamentType.Star));

        // Hidden until told otherwise: OnTournamentStateUpdate shows the tournaments and
        // CrownRsuhState shows crown rush.
        _crownRush?.SetActive(false);
        _starTournament?.SetActivation(false);
        _teamTournament?.SetActivation(false);
    }

    /// <summary>Shows the profile's level and streak again, for a progress set from outside the game's roads.</summary>
    public void Refresh()
    {
        _playButton?.SetButtonState();
        _playButton?.CheckCrownRush();
    }

    public override void OnDestroy()
    {
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= OnLocalize;
    }

    private void OnLocalize()
    {
        _starTournament?.Localize();
        _teamTournament?.Localize();
    }

    // ------------------------------------------------------------------ IMainMenuHome

    public void SetBackground(Sprite? sprite)
    {
        // A null sprite keeps the present picture.
        if (sprite == null || _background == null) return;
        // the first episode's picture stops resolving itself once an episode chose its own
        if (_backgroundArt != null) _backgroundArt.enabled = false;
        _background.Sprite = sprite;
        _background.PreserveAspect = false;
        // Build gave the image a blue colour, which would tint the sprite; white shows it
        // unchanged.
        _background.Color = Color.White;
    }

    /// <summary>
    /// Zero when there is no daily button or it has no RectTransform, so a caller cannot tell that
    /// case from a real position at the origin.
    /// </summary>
    public Vector3 DailyPosition => _dailyButton?.GetComponent<RectTransform>() is { } rt ? rt.WorldPosition : Vector3.Zero;

    public void UseDailyBonus() => _mainMenuDaily?.UseDaily();

    public void CrownRsuhState(bool state) => _crownRush?.SetActive(state);

    /// <summary>
    /// Lends the daily button to another parent and shows it there; null ends the loan, hiding the
    /// button before _mainMenuDaily resets its parent.
    /// </summary>
    public void SetDailyParnet(Transform? parent)
    {
        if (_dailyButton == null) return;
        if (parent != null)
        {
            _dailyButton.SetActive(true);
            _dailyButton.transform.SetParent(parent, true);
            return;
        }
        _dailyButton.SetActive(false);
        _mainMenuDaily?.ResetParent();
    }

    public void UpdateIcon(bool isShowHint)
    {
        _starTournament?.SetRate(RateText());
        if (isShowHint) _starTournament?.PlayHint();
    }

    private string RateText()
    {
        // A missing profile counts as rate 0, and zero or less gives an empty text rather than
        // "0". A rate of 12 goes to the converter as "12", with right-to-left taken as false when
        // there is no localizer.
        int rate = _playerProfile?.StarTournamentRate ?? 0;
        return rate <= 0 ? "" : CPersianConverter.GetDetectNumberByLocalize(rate.ToCachedString(), _localizeDetect?.IsRTL ?? false);
    }

    // ------------------------------------------------------------------ return to the menu

    /// <summary>
    /// The menu is back: a won level's stars fly into the star chest while the menu's input is held.
    /// The levels taken here are handed to the play button, whose return step gives back exactly
    /// these, whatever the crown rush's state by then.
    /// </summary>
    public void OnMainMenuShowUp()
    {
        // Starts from a clean count: old locks are dropped and the play button is told 0, so the
        // early returns below leave it nothing to give back.
        _mainMenu?.ResetInputLock();
        _playButton?.HoldInputLocks(0);
        if (_playerProfile == null || _chestManager == null) return;
        // Nothing to fly in: the earned stars are cleared and the method ends with no lock taken,
        // no OnAllStarCollectingDone sent and no check of the level chest.
        if (_playerProfile.GetCurrentLevel() == NO_FLY_IN_LEVEL || !_chestManager.HasLevelStars)
        {
            _chestManager.ResetEarnStars();
            return;
        }
        int locks = 0;
        // a running streak opens its screen once the stars are in; without a fly-in nothing would free it
        if (_playerProfile.CrownRushLevel is >= 0 and <= 2) locks++;
        // One lock for the fly-in itself, whatever the streak. CrownRushLevel 1 therefore gives 2
        // locks in all, while 3 or -1 gives 1.
        locks++;
        for (int i = 0; i < locks; i++) _mainMenu?.SetLockInput();
        // Told before the broadcast or the flight below, because the play button needs the count
        // by the time its return step runs.
        _playButton?.HoldInputLocks(locks);
        // No flight when the chest is already waiting to be opened or there is no animator. The
        // done event is then sent straight away, so whatever waits for the stars still goes on. A
        // missing chest does not stop the flight.
        if (_mainMenuStarChest is { IsChestReadyToOpen: true } || _starAnimator == null)
        {
            _eventManager?.BroadcastEvent(ETypeEvent.OnAllStarCollectingDone);
        }
        else
        {
            // Read once, so the chest's reset and the flight work with the same number.
            int stars = _chestManager.LevelEarnedStars;
            _mainMenuStarChest?.ResetStarChest(stars);
            // above the rest of the tab while the stars fly
            _starAnimator.transform.SetAsLastSibling();
            _starAnimator.Play(stars);
        }
        // Runs with or without a flight, but not after the early returns above.
        _chestManager.ChecklLevelChestState();
    }

    /// <summary>A hook for trying the fly-in by hand: three stars more, then the return.</summary>
    public void AddStarSimulation()
    {
        // The added stars go through the normal return, so at NO_FLY_IN_LEVEL they are cleared
        // without flying.
        _chestManager?.AddLevelStar(3);
        OnMainMenuShowUp();
    }

    /// <summary>
    /// Hides what depends on the progress being refreshed. The tournaments reappear with the next
    /// state event that carries true, crown rush with CrownRsuhState(true).
    /// </summary>
    private void OnRefreshProgress()
    {
        _crownRush?.SetActive(false);
        _starTournament?.SetActivation(false);
        _teamTournament?.SetActivation(false);
        if (_mainMenuDaily != null) _mainMenuDaily.Activation = false;
    }

    // ------------------------------------------------------------------ tournaments

    private void OnTournamentTimeUpdate(int typeIndex, int remainTime)
    {
        // A type that is neither Team nor Star is ignored, here and in the state handler.
        if (typeIndex == (int)ETournamentType.Team) _teamTournament?.SetTimer(remainTime);
        else if (typeIndex == (int)ETournamentType.Star) _starTournament?.SetTimer(remainTime);
    }

    private void OnTournamentStateUpdate(int typeIndex, bool state, int remainTime)
    {
        if (typeIndex == (int)ETournamentType.Team)
        {
            _teamTournament?.SetActivation(state);
            _teamTournament?.SetTimer(remainTime);
        }
        else if (typeIndex == (int)ETournamentType.Star)
        {
            _starTournament?.SetActivation(state);
            _starTournament?.SetTimer(remainTime);
            // Only the star tournament shows a rate, so it is renewed along with the state.
            _starTournament?.SetRate(RateText());
        }
    }

    // ------------------------------------------------------------------ buttons

    private async Task OpenEpisodeMap()
    {
        // Checked here as well as in Show, because the main menu must not be closed when no
        // manager is there to open the map.
        if (_uiManagment is not { } screens) return;
        screens.CloseMainMenu();
        await Show(EPISODE_MAP_SCREEN, CanvasParent.MainCanvas, true, false);
    }

    private void OnCrownRushClick()
    {
        // The flag is static and must be set before the screen opens. OnOpenCrownRushScreen leaves
        // it as it stands.
        CrownRushScreen.IsFillDynamic = false;
        _ = Show(CROWN_RUSH_SCREEN, CanvasParent.ScreenCanvas, false, true);
    }

    private void OnOpenCrownRushScreen()
    {
        // The button's visibility serves as the test for crown rush: while it is hidden, the event
        // opens nothing.
        if (IsCrownRushShown) _ = Show(CROWN_RUSH_SCREEN, CanvasParent.ScreenCanvas, false, true);
    }

    private void OnDailyClick()
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        _ = Show(DAILY_BONUS_SCREEN, CanvasParent.ScreenCanvas, false, true);
    }

    private async Task OpenFreeCoins()
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        await Show(FREE_COIN_SCREEN, CanvasParent.ScreenCanvas, true, true);
    }

    private async Task Show(string key, CanvasParent parent, bool closePrevious, bool black)
    {
        if (_uiManagment is not { } screens) return;
        // Most callers discard the returned task, so a failed opening is caught and logged here;
        // otherwise its exception would go unnoticed.
        try
        {
            await screens.ShowAsync(key, parent, closePrevious, black, null);
        }
        catch (Exception e)
        {
            Log.Warning($"{key} could not be opened: {e.Message}");
        }
    }
}
