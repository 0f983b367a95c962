/*
 * Keeps the home tab's play button in step with the player's profile and decides what a click on
 * it opens. Build makes the objects and clips; Initialization must follow to connect managers and
 * event listeners, and until then a click ends at the missing profile. OnClickAsync tests its
 * conditions in a fixed order and takes the first that applies. Its league branch sends a numbered
 * request whose answer returns through OnLeagueSuccess or OnLeagueFialed. On the way back to the
 * menu, an event in the return clip calls UpdateLevelNumber, which schedules UnlockPlayButton to
 * release the held input locks.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;
using Game.Profile;

namespace Game.Menu;

/// <summary>
/// The home tab's big button: the level to play, or the league past the last level. A press leads to
/// the out-of-lives screen, now and then to the rate-us screen, to the play screen, or through the
/// server's league check to the league screen or a dialog. Back from a level it shows the new number,
/// the crown-rush marks, and gives back the menu's input lock the home tab took for the return.
/// </summary>
public class MainMenuPlayButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string LEVEL_KEY = "Level";
    public const string LEAGUE_LEVEL_KEY = "League";
    public const string PLAY_SCREEN_KEY = "PlayScreen";
    public const string WAIT_SCREEN = WaitScreen.ScreenName;
    public const string LEAGUE_SCREEN_KEY = "LeagueScreen";
    public const string INTERNET_SCREEN_NAME = "InternetConnectionScreen";
    public const string SCREEN_OUT_OF_LIVE_MAINMENU = "OutOfLivesMainMenuScreen";
    public const string RATE_US_SCREEN = RateUsScreen.SCREEN_NAME;
    public const string SEND_INVITE_SCREEN = Game.Social.SendInviteScreen.NAME_SCREEN;
    public const string DIALOG_SCREEN = "DialogScreen";
    public const string CONTINUE_KEY = "Continue";
    /// <summary>
    /// Indexed by crown-rush level capped at 3, so the entries must stay in rising order. Build
    /// registers one clip under each name, and CheckCrownRush plays by the same name.
    /// </summary>
    public static readonly string[] CROWN_RUSH_ANIMATION_NAME = ["CrownRushLevel_0", "CrownRushLevel_1", "CrownRushLevel_2", "CrownRushLevel_3"];

    public const string PRESSED_CLIP = "Pressed";
    public const string RELEASED_CLIP = "Released";
    public const string START_LEVEL_CLIP = "ButtonStartLevel";
    /// <summary>
    /// Compared with a strict greater-than: ten counted wins still lead to play, the eleventh makes
    /// the next click ask for a rating.
    /// </summary>
    public const int RATE_US_AFTER_WINS = 10;
    /// <summary>
    /// Counted from UpdateLevelNumber, not from the start of the return clip, whose event fires at
    /// 0.25.
    /// </summary>
    public const float UNLOCK_DELAY = 1.1f;
    /// <summary>
    /// Together with INVITE_EVERY this gives the invite levels 16, 26, 36 and so on.
    /// </summary>
    public const int FIRST_INVITE_LEVEL = 16;
    public const int INVITE_EVERY = 10;

    /// <summary>
    /// Raised by each win event and set back to zero by RateUsAsync and OnRefreshProgress. It lives
    /// in this component and is not stored in the profile.
    /// </summary>
    private int _rateUsCallCounter;
    /// <summary>
    /// Number of the latest league request. Both league callbacks drop an answer that carries
    /// another number.
    /// </summary>
    private int _reqeustId;
    private ArtImage? _buttonLook;
    private Label? _buttonText;
    private ClipPlayer? _buttonAnimation;
    private ParticleSystem? _particleSystem;
    /// <summary>
    /// Left to right, as Build fills it. It is empty until then, which is why the code that indexes
    /// it checks the length first.
    /// </summary>
    private GameObject[] _crownRush = [];
    private ClipPlayer? _crownRushAnimation;
    private Button? _button;

    private IUIManagement? _uiManagment;
    private IMainMenuManagement? _mainMenu;
    private ILevelManager? _levelManager;
    private IPlayerProfile? _playerProfile;
    private IEventManager? _eventManager;
    private IInputManager? _inputManager;
    private IChestManager? _chestManager;
    private IAudioManager? _audioManager;
    private ITaskManager? _taskManager;
    private IOnlineService? _onlineService;
    private IRefreshProgress? _refreshProgress;
    private ILocalizeDetect? _localizeDetect;
    private Game.Social.SendInviteScreen? _inviteScreen;
    /// <summary>
    /// Set by HoldInputLocks, then taken and zeroed by SetButtonInteractive, so one return's locks
    /// are given back once.
    /// </summary>
    private int _heldInputLocks;
    private bool _initialised;

    public Button? Button => _button;
    public string Text => _buttonText?.Text ?? "";
    public bool IsLeagueLook => _buttonLook is { IsLeague: true };
    public IReadOnlyList<GameObject> CrownMarks => _crownRush;
    public ClipPlayer? CrownRushAnimation => _crownRushAnimation;
    public int RateUsCallCounter => _rateUsCallCounter;
    public int RequestId => _reqeustId;
    public int HeldInputLocks => _heldInputLocks;
    public Game.Social.SendInviteScreen? InviteScreen => _inviteScreen;

    /// <summary>
    /// Without a profile the level counts as 1, and without a level manager the maximum is
    /// int.MaxValue, so missing services lead to the level label and not to the league.
    /// </summary>
    private int CurrentLevel => _playerProfile?.GetCurrentLevel() ?? 1;
    private int MaxGameLevel => _levelManager?.MaxGameLevel ?? int.MaxValue;
    private bool IsRtl => _localizeDetect?.IsRTL ?? false;

    public void Initialization(IUIManagement? uiManagment, IMainMenuManagement? mainMenu, IAudioManager? audioManager, IChestManager? chestManager, IPlayerProfile? playerProfile)
    {
        // The first call wins. A later one is ignored even with other arguments, because running
        // on would register every listener a second time.
        if (_initialised) return;
        _initialised = true;
        _uiManagment = uiManagment;
        _mainMenu = mainMenu;
        _audioManager = audioManager;
        _chestManager = chestManager;
        _playerProfile = playerProfile;
        _levelManager = CServiceLocator.Resolve<ILevelManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
        _refreshProgress = CServiceLocator.Resolve<IRefreshProgress>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _eventManager?.ListenToEvent<int, uint>(ETypeEvent.OnWinGamePlay, OnWinGamePlay);
        if (_buttonText == null) Log.Error("Play button text references is null");
        else SetButtonState();
        // With a crown rush running this also plays the crown clip and its sound, so setting up
        // the button can be heard.
        CheckCrownRush();
        _eventManager?.ListenToEvent(ETypeEvent.OnCrownRushDisable, HideCrownMarks);
        _eventManager?.ListenToEvent(ETypeEvent.OnQuitGamePlay, OnQuitGamePlay);
        _eventManager?.ListenToEvent(ETypeEvent.OnPlayButtonAnimate, PlayUpdateLevelNumberAnimation);
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, OnRefreshProgress);
        _inputManager?.ListenToInput(EInputEvent.LoadNextLevelContinuously, OnLoadNextLevelContinuously);
        if (_localizeDetect != null) _localizeDetect.OnLocalize += OnLocalize;
    }

    public override void OnDestroy()
    {
        // The localizer's event holds a reference to this component, so the handler is taken off
        // before a language change can reach a destroyed button.
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= OnLocalize;
    }

    /// <summary>The menu's input-lock levels the home tab took for this return; the unlock step gives back exactly these.</summary>
    public void HoldInputLocks(int count) => _heldInputLocks = Math.Max(0, count);

    // ------------------------------------------------------------------ label

    public void SetButtonState()
    {
        // The comparison is strict: with a maximum of 100, level 100 still has the level look and
        // level 101 gets the league look.
        _buttonLook?.SetLook(CurrentLevel > MaxGameLevel);
        ShowLabel();
    }

    private void ShowLabel()
    {
        // The number is read from the profile at every call and not cached, so calling this after
        // a change of level or language is enough.
        if (_buttonText == null) return;
        _buttonText.Text = CurrentLevel > MaxGameLevel
            ? Join(LEAGUE_LEVEL_KEY, _playerProfile?.PlayerLeagueLevel ?? 0, " ")
            : Join(LEVEL_KEY, CurrentLevel, "  ");
    }

    /// <summary>
    /// Places the number by reading direction. Term "Level", number 12 and a gap of two spaces give
    /// "Level  12"; right to left, the localized digits come first and the term last.
    /// </summary>
    private string Join(string term, int number, string gap)
    {
        string digits = CPersianConverter.GetNumberByLocalize(number.ToCachedString(), IsRtl);
        string text = LevelScreenKit.Term(_localizeDetect, term);
        return IsRtl ? digits + gap + text : text + gap + digits;
    }

    private void OnLocalize() => ShowLabel();

    private void OnLoadNextLevelContinuously()
    {
        if (_buttonText == null) return;
        _buttonText.Text = CPersianConverter.GetNumberByLocalize(CurrentLevel.ToCachedString(), IsRtl) + " " + LevelScreenKit.Term(_localizeDetect, LEVEL_KEY);
    }

    // ------------------------------------------------------------------ press

    public void OnPointerDown(PointerEventData e) => OnPressed();

    public void OnPointerUp(PointerEventData e) => OnReleased();

    public void OnPressed() => _buttonAnimation?.PlayQueued(PRESSED_CLIP);

    public void OnReleased() => _buttonAnimation?.Play(RELEASED_CLIP);

    /// <summary>
    /// The button's listener cannot await, so the task is dropped here; code that must know when
    /// the click has been handled awaits OnClickAsync.
    /// </summary>
    public void OnClick() => _ = OnClickAsync();

    public async Task OnClickAsync()
    {
        // Played ahead of the checks, so the click is heard even when nothing opens.
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        if (_playerProfile == null) return;
        // Tested first, so an empty heart count blocks the rating request, the level and the
        // league alike.
        if (_playerProfile.HeartCount == 0)
        {
            await Open(SCREEN_OUT_OF_LIVE_MAINMENU, true);
            return;
        }
        // This click is spent on the rating screen. RateUsAsync zeroes the counter, so the next
        // click passes this test and goes on to play.
        if (!_playerProfile.RateUs && _rateUsCallCounter > RATE_US_AFTER_WINS)
        {
            await RateUsAsync();
            return;
        }
        // Inclusive, so the last level is still played; the league begins one level above it.
        if (CurrentLevel <= MaxGameLevel)
        {
            await Open(PLAY_SCREEN_KEY, true);
            // Sent once Open has returned, even if the screen failed, because Open turns failures
            // into null.
            _eventManager?.BroadcastEvent(ETypeEvent.MainMenuPlayButtonClicked);
            return;
        }
        if (_onlineService != null && _onlineService.IsPlayerAuthenticted())
        {
            // Raised before the call so that an answer arriving at once already matches, while
            // answers to earlier requests become stale.
            _reqeustId++;
            _onlineService.TryPlayLeague(_reqeustId, OnLeagueSuccess, OnLeagueFialed);
            // not closable: the back key must not take it away, the answer does
            var wait = await Open(WAIT_SCREEN, true);
            (wait as WaitScreen)?.Init(false);
            _eventManager?.BroadcastEvent(ETypeEvent.MainMenuPlayButtonClicked);
            return;
        }
        _mainMenu?.ShowNoInternetPopup();
        // Skipped while a sign-in is already running, so repeated clicks do not start another
        // refresh on top of it.
        if (_refreshProgress is { IsAuthenticating: false }) _refreshProgress.ForceRefreshProgress();
    }

    public void RateUs() => _ = RateUsAsync();

    private async Task RateUsAsync()
    {
        // Open does not throw when the screen fails, so the counter is reset either way and eleven
        // more wins are needed before the next request.
        await Open(RATE_US_SCREEN, false);
        _rateUsCallCounter = 0;
    }

    /// <summary>
    /// The one way this class opens a screen. It returns null both without a screen manager and
    /// after an exception, so callers test the result. Exceptions are caught because most callers
    /// are dropped tasks, where nobody would see them.
    /// </summary>
    private async Task<FUIElement?> Open(string key, bool closePrevious)
    {
        var screens = _uiManagment ?? FUIElement.UIManagement;
        if (screens == null) return null;
        try
        {
            return await screens.ShowAsync(key, CanvasParent.ScreenCanvas, closePrevious, true, null);
        }
        catch (Exception e)
        {
            Log.Warning($"{key} could not be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Without a screen manager a completed task is returned, so callers can await this without a
    /// null check.
    /// </summary>
    private Task CloseWait() => (_uiManagment ?? FUIElement.UIManagement)?.CloseAsync(WAIT_SCREEN) ?? Task.CompletedTask;

    // ------------------------------------------------------------------ league check

    public void OnLeagueSuccess(int requestId, string result) => _ = OnLeagueSuccessAsync(requestId, result);

    private async Task OnLeagueSuccessAsync(int requestId, string result)
    {
        // Leaves before closing anything: if request 5 is pending when the answer to 4 arrives,
        // the wait screen on display belongs to 5 and must stay.
        if (requestId != _reqeustId) return;
        // Closed before the reply is read, so a reply that cannot be parsed does not leave the
        // player behind the wait screen.
        await CloseWait();
        var reply = LeagueReply.Parse(result);
        // The decision needs the app's own version and the highest level it contains. Any outcome
        // without a case of its own ends in the message that the league has ended.
        switch (reply.Decide(LeagueReply.ReadVersion(Application.Version), MaxGameLevel))
        {
            case ELeagueOutcome.Update:
                await Dialog("Update", "GetNewVersion");
                break;
            case ELeagueOutcome.Play:
                await Open(LEAGUE_SCREEN_KEY, true);
                break;
            case ELeagueOutcome.RoundEnding:
                await Dialog("LeagueEnding", "TheNextRoundWillFinished");
                break;
            case ELeagueOutcome.Stopped:
                await Dialog("StopTheLeague", "LeagueIsCurrentlyStopped");
                break;
            default:
                await Dialog("LeagueEnding", "ThePremierLeagueEnded");
                break;
        }
    }

    public void OnLeagueFialed(int requestId, HttpStatusCode statusCode) => _ = OnLeagueFailedAsync(requestId, statusCode);

    private async Task OnLeagueFailedAsync(int requestId, HttpStatusCode statusCode)
    {
        if (requestId != _reqeustId) return;
        await CloseWait();
        // Status 503 is shown as a connection problem with its own screen; any other status, such
        // as 500, gets the plain dialog below.
        if (statusCode == HttpStatusCode.ServiceUnavailable)
        {
            var screen = await Open(INTERNET_SCREEN_NAME, true);
            (screen as InternetConnectionScreen)?.Init(false, NoAction, NoAction);
            return;
        }
        await Dialog("NoConnection", "NotConnectToServer");
    }

    /// <summary>
    /// Given for both callbacks of the connection screen, since nothing here has to follow them.
    /// </summary>
    private static void NoAction() { }

    // The message goes raw: the dialog's right-to-left label shapes it itself.
    private async Task Dialog(string titleKey, string messageKey)
    {
        var screen = await Open(DIALOG_SCREEN, false);
        // Also covers the null Open returns on failure; the message is then dropped quietly.
        if (screen is not DialogScreen dialog) return;
        string title = LevelScreenKit.Term(_localizeDetect, titleKey);
        string message = _localizeDetect?.GetTermTranslationNoneTopersian(messageKey) ?? messageKey;
        dialog.Init(title, message, LevelScreenKit.Term(_localizeDetect, CONTINUE_KEY), null);
    }

    // ------------------------------------------------------------------ return to the menu

    public void PlayUpdateLevelNumberAnimation()
    {
        // The clip's event is what calls UpdateLevelNumber. With no clip to play it is called
        // directly, or the number would stay old and the input locks would stay held.
        if (_buttonAnimation == null || _buttonAnimation.GetClip(START_LEVEL_CLIP) == null)
        {
            UpdateLevelNumber();
            return;
        }
        _buttonAnimation.Stop();
        _buttonAnimation.Play(START_LEVEL_CLIP);
    }

    /// <summary>A hook for trying the return by hand: adds crown-rush levels, then plays the return.</summary>
    public void PlayUpdateLevelNumberAnimation(int crownrushLevel)
    {
        // Zero or a negative count adds nothing and just plays the clip.
        for (int i = 0; i < crownrushLevel; i++) _playerProfile?.AddCrownRushLevel();
        _buttonAnimation?.Play(START_LEVEL_CLIP);
    }

    /// <summary>Called by the return clip when the new number is to appear.</summary>
    public void UpdateLevelNumber()
    {
        // Build names this method in the clip's event, so it has to remain callable without
        // arguments.
        SetButtonState();
        // Without a task manager the unlock happens at once, since otherwise nothing would release
        // the menu's input.
        if (_taskManager != null) _taskManager.StartDelayTask(UnlockPlayButton, UNLOCK_DELAY);
        else UnlockPlayButton();
        _audioManager?.PlayOnShotClip(EClipName.GoalCompleteCheck);
        ChestParts.Play(_particleSystem, ChestParts.STAR_PARTICLE);
        CheckCrownRush();
    }

    private void UnlockPlayButton()
    {
        // Runs up to its first real wait before returning, so a crown-rush broadcast goes out
        // ahead of the event below, while an invite screen may still be opening when that event is
        // sent.
        _ = SetButtonInteractive();
        _eventManager?.BroadcastEvent(ETypeEvent.OnPlayButtonUpdateInMainMenu);
    }

    private async Task SetButtonInteractive()
    {
        // Taken and zeroed before any await, so a second return during the wait for the invite
        // screen cannot release the same locks again.
        int locks = _heldInputLocks;
        _heldInputLocks = 0;
        int crownRush = _playerProfile?.CrownRushLevel ?? -1;
        // Levels 0, 1 and 2 open the crown-rush screen and rule out an invite. Level 3 and above,
        // or -1 for no streak or no profile, go on to the invite test.
        if (crownRush is >= 0 and <= 2)
        {
            // Static and set before the broadcast, so a listener that opens the screen at once
            // already finds it.
            CrownRushScreen.IsFillDynamic = true;
            _eventManager?.BroadcastEvent(ETypeEvent.OnOpenCrownRushScreen);
            Unlock(locks);
            return;
        }
        int sinceFirst = CurrentLevel - FIRST_INVITE_LEVEL;
        string code = _playerProfile?.ReferralCode ?? "";
        // Level 26 gives 10, which divides evenly, and level 20 gives 4, which does not. The test
        // for zero or more is needed because level 6 gives -10, whose remainder is also 0. Without
        // a referral code there is nothing to invite with.
        if (sinceFirst >= 0 && sinceFirst % INVITE_EVERY == 0 && !string.IsNullOrEmpty(code))
        {
            var screen = await Open(SEND_INVITE_SCREEN, true);
            _inviteScreen = screen as Game.Social.SendInviteScreen;
            _inviteScreen?.Init(code);
        }
        // Reached after the invite screen has opened and been filled, so the menu takes no input
        // in between.
        Unlock(locks);
    }

    private void Unlock(int locks)
    {
        // The menu is unlocked once per lock held; a count of zero leaves its state alone.
        for (int i = 0; i < locks; i++) _mainMenu?.SetUnlockInput();
    }

    // ------------------------------------------------------------------ crown marks

    public void CheckCrownRush()
    {
        // Level 0 already shows one crown, so the first mark is switched on before the level is
        // known; HideCrownMarks takes it off again when the level is negative.
        if (_crownRush.Length > 0) _crownRush[0].SetActive(true);
        int level = _playerProfile?.CrownRushLevel ?? -1;
        if (level < 0)
        {
            HideCrownMarks();
            return;
        }
        // Level 5, for example, plays the entry at index 3. The marks below follow suit: level 0
        // shows one, level 1 two, level 2 and above all three.
        _crownRushAnimation?.Play(CROWN_RUSH_ANIMATION_NAME[Math.Min(level, 3)]);
        _audioManager?.PlayOnShotClip(EClipName.CrownRushJump);
        SetMark(1, level >= 1);
        SetMark(2, level >= 2);
    }

    private void SetMark(int index, bool shown)
    {
        if (index < _crownRush.Length) _crownRush[index].SetActive(shown);
    }

    private void HideCrownMarks()
    {
        foreach (var mark in _crownRush) mark.SetActive(false);
    }

    // ------------------------------------------------------------------ listeners

    private void OnWinGamePlay(int level, uint score) => _rateUsCallCounter++;

    private void OnRefreshProgress()
    {
        // Refreshed progress can change the level in either direction, so the look is redone with
        // the label, and the count of wins starts again.
        SetButtonState();
        _rateUsCallCounter = 0;
    }

    private void OnQuitGamePlay()
    {
        // With level stars reported, and a level other than 2, the old number is kept here and
        // changes when UpdateLevelNumber runs. A missing chest manager counts as no stars.
        if (CurrentLevel == 2 || !(_chestManager?.HasLevelStars ?? false)) SetButtonState();
    }

    // ------------------------------------------------------------------ template

    public static readonly System.Numerics.Vector2 Size = new(640, 230);

    /// <summary>The big pill with its label, the three crown marks on its top edge and the burst of a new number.</summary>
    public static MainMenuPlayButton Build(Transform parent, System.Numerics.Vector2 position)
    {
        var image = StandInUI.Panel("PlayButton", parent, position, Size, LevelScreenKit.Green);
        var button = image.gameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var play = image.gameObject.AddComponent<MainMenuPlayButton>();
        play._button = button;
        play._buttonLook = ScreenArt.ButtonFrame(image, ScreenArt.ButtonGreen, ScreenArt.ButtonOrange);
        var label = LevelScreenKit.Text(image.transform, "Text", new System.Numerics.Vector2(0, 10), new System.Numerics.Vector2(Size.X - 140, 150), 96f, Color.White);
        play._buttonText = label;
        button.OnClick.AddListener(play.OnClick);

        var marks = UIFactory.Create("CrownRush", image.transform);
        // 230 / 2 + 20 = 135 above the centre, which is 20 above the button's top edge.
        marks.AnchoredPosition = new System.Numerics.Vector2(0, Size.Y * 0.5f + 20);
        play._crownRush = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Marks stand at x -120, 0 and 120 with the middle one 18 higher. CrownJump finds its
            // target by the name "Crown" plus the index, so the names must match.
            var mark = LevelScreenKit.Picture(marks.transform, "Crown" + i, new System.Numerics.Vector2((i - 1) * 120, i == 1 ? 18 : 0), new System.Numerics.Vector2(110, 100), ScreenArt.Crown, LevelScreenKit.Gold);
            play._crownRush[i] = mark.gameObject;
        }
        play._crownRushAnimation = marks.gameObject.AddComponent<ClipPlayer>();
        play._crownRushAnimation.PlayAutomatically = false;
        // Four clips share three marks: the clips for levels 2 and 3 both move the last crown.
        for (int n = 0; n < CROWN_RUSH_ANIMATION_NAME.Length; n++)
            play._crownRushAnimation.AddClip(CrownJump(CROWN_RUSH_ANIMATION_NAME[n], Math.Min(n, 2)));

        play._particleSystem = ChestParts.Burst(image.transform, "Burst", System.Numerics.Vector2.Zero, ChestParts.STAR_PARTICLE, 16, ChestParts.MENU_PARTICLE_ORDER, LevelScreenKit.Gold);

        // A second player on the button itself, apart from the one on the marks, so a crown clip
        // and a button clip do not compete for one player.
        var clips = image.gameObject.AddComponent<ClipPlayer>();
        clips.PlayAutomatically = false;
        clips.AddClip(Scale(PRESSED_CLIP, (0f, 1f), (0.08f, 0.94f)));
        // Starts at 0.94, where the pressed clip ends, so the scale does not jump between the two.
        clips.AddClip(Scale(RELEASED_CLIP, (0f, 0.94f), (0.1f, 1.04f), (0.16f, 1f)));
        // The event at 0.25 falls between the smallest size at 0.2 and the largest at 0.35, so the
        // new number appears while the button swells.
        clips.AddClip(Scale(START_LEVEL_CLIP, (0f, 1f), (0.2f, 0.85f), (0.35f, 1.12f), (0.5f, 1f))
            .AddEvent(new ClipEvent(0.25f, nameof(UpdateLevelNumber))));
        play._buttonAnimation = clips;
        return play;
    }

    /// <summary>
    /// X and Y get the same keys, which keeps the button's proportions while it is scaled.
    /// </summary>
    private static AnimationClip Scale(string name, params (float, float)[] keys) => new AnimationClip(name)
        .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, keys))
        .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, keys));

    // the newest crown of the streak jumps
    private static AnimationClip CrownJump(string name, int mark) => new AnimationClip(name)
        .Add(ClipCurve.Linear("Crown" + mark, ClipProperty.LocalScaleX, (0f, 1f), (0.15f, 1.35f), (0.35f, 1f)))
        .Add(ClipCurve.Linear("Crown" + mark, ClipProperty.LocalScaleY, (0f, 1f), (0.15f, 1.35f), (0.35f, 1f)));
}
