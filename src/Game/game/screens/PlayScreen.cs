/*
 * Builds and runs the normal pre-level screen and the booster buttons that PlayScreenBase puts in
 * its row. PlayScreen adds only the prompt, the level line, the invite bar and a click guard. A
 * PlayScreenBoostSelection is made by Build, then needs Initialization for its services, then
 * SetData to reach a known look. A tap goes through OnBoostButtonClick, which deselects or calls
 * OnSelect. The choice is written to ILevelManager at once, so the play button has none to pass
 * on.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Menu;
using Game.Profile;

namespace Game.Gameplay;

/// <summary>The screen before a level: level number, the three pre-level boosters, play and close.</summary>
public class PlayScreen : PlayScreenBase
{
    public const string SCREEN_NAME = "PlayScreen";
    public const string LOCK_BOOST = "KeepOnDoingSomethingGood";

    private Social.InviteScreen? _inviteScreen;

    public Social.InviteScreen? InviteBar => _inviteScreen;

    /// <summary>
    /// Worked out anew on each read, so prompt, ribbon and invite bar follow the player's progress
    /// without a cached number to refresh.
    /// </summary>
    private int CurrentLevel => LevelScreenKit.CurrentLevel(PlayerProfile, CServiceLocator.Resolve<ILevelManager>());

    protected override string ScreenName => SCREEN_NAME;

    /// <summary>
    /// Level 5 still gets LOCK_BOOST, level 6 is the first to get CONTINUE_BOOST. This only picks
    /// the text; the lock itself comes from IsBoostsLock in the booster's SetData.
    /// </summary>
    protected override string PromptKey => CurrentLevel <= 5 ? LOCK_BOOST : CONTINUE_BOOST;

    protected override string LevelLine() => LevelScreenKit.TermAndNumber(LocalizeDetect, "Level", CurrentLevel);

    protected override void InitializeExtras() => _inviteScreen?.Initialization(LevelScreenKit.Term(LocalizeDetect, "LetsPlay"));

    public override void OnLocalize()
    {
        base.OnLocalize();
        _inviteScreen?.OnLocalize(LevelScreenKit.Term(LocalizeDetect, "LetsPlay"));
    }

    /// <summary>
    /// Leaves out base.OnShow because OnLocalize already ends in ShowLevel. The prompt has to be
    /// renewed too, as its key changes between levels 5 and 6.
    /// </summary>
    protected override void OnShow()
    {
        OnLocalize();
        _inviteScreen?.ShowScreen(CurrentLevel);
    }

    /// <summary>
    /// Drops play and close clicks at home while the UI manager reports its input off. In other
    /// states, or without a UI manager, clicks go through.
    /// </summary>
    protected override bool IgnoreClick => State == EGameState.Home && !(UIManagement?.InputState ?? true);

    protected override void OnLeave() => _inviteScreen?.ResetComponent(CurrentLevel);

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, parent =>
    {
        var screen = BuildShell<PlayScreen>(parent, SCREEN_NAME, new Color(0.98f, 0.74f, 0.3f), league: false);
        screen.PlayButton!.Termed("GoToPlay");
        screen._inviteScreen = Social.InviteScreen.Build(screen.transform);
        return screen.gameObject;
    });
}

/// <summary>One pre-level booster button: toggles the choice, or leads to the purchase screen without stock.</summary>
public class PlayScreenBoostSelection : Component
{
    public const string BUY_PowerUp_SCREEN = "BuyPowerUpScreen";
    public const string PLAY_SCREEN = "PlayScreen";
    public const string LEAGUE_SCREEN = "LeagueScreen";

    private IPlayerProfile? _playerProfile;
    private IEventManager? _eventManager;
    private IAudioManager? _audioManager;
    private ILevelManager? _levelManager;
    private IUIManagement? _uiManagement;
    private ILocalizeDetect? _localizeDetect;
    /// <summary>
    /// Set by the callers of SetSelectState and SetDeselectState, not by those methods, so a new
    /// caller has to keep it in step.
    /// </summary>
    private bool _isSelected;
    private bool _held;
    private Button? _selectButton;
    private EBoostType _boostType;
    private GameObject? _lockedLook;
    private GameObject? _selectedLook;
    private GameObject? _deselectedLook;
    private Label? _boostCount;
    private Action? _tryToBuyAction;

    public bool IsSelected => _isSelected;
    public EBoostType BoostType => _boostType;
    public Button? SelectButton => _selectButton;
    public GameObject? LockedLook => _lockedLook;
    public GameObject? SelectedLook => _selectedLook;
    public string CountText => _boostCount?.Text ?? "";

    /// <summary>
    /// Call it once, as each call adds a click listener. That listener is added before the checks
    /// on looks and services, so an early return there only skips the count event at the end.
    /// </summary>
    public void Initialization(Action onTryToBuy, IPlayerProfile? playerProfile, IAudioManager? audioManager)
    {
        _tryToBuyAction = onTryToBuy;
        _selectButton = gameObject.GetComponent<Button>();
        _playerProfile = playerProfile;
        _audioManager = audioManager;
        _uiManagement = CServiceLocator.Resolve<IUIManagement>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _levelManager = CServiceLocator.Resolve<ILevelManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_selectButton != null) _selectButton.OnClick.AddListener(OnBoostButtonClick);
        else Log.Error("Select button of " + gameObject.Name + " has not been set.");
        if (_selectedLook == null) { Log.Error("Selected look of " + gameObject.Name + " has not been set."); return; }
        if (_deselectedLook == null) { Log.Error("Deselected look of " + gameObject.Name + " has not been set."); return; }
        if (_boostCount == null) { Log.Error("BoostCount has not set."); return; }
        if (_playerProfile == null) { Log.Error("Player Profile has not injected."); return; }
        if (_levelManager == null) { Log.Error("LeveManager has not injected."); return; }
        _eventManager?.ListenToEvent(ETypeEvent.OnBoostCountChange, UpdateBoostCountText);
    }

    /// <summary>
    /// Puts the booster back to its starting point. Under the lock it only shows the locked look
    /// and disables the button; otherwise it withdraws the earlier choice, enables the button and
    /// redraws the count.
    /// </summary>
    public void SetData()
    {
        if (_playerProfile?.IsBoostsLock ?? false)
        {
            SetLockBoostState();
            if (_selectButton != null) _selectButton.Interactable = false;
            return;
        }
        _levelManager?.SetBoost(_boostType, false);
        if (_selectButton != null) _selectButton.Interactable = true;
        _isSelected = false;
        SetDeselectState();
        UpdateBoostCountText();
    }

    public void SetLockBoostState()
    {
        _lockedLook?.SetActive(true);
        _deselectedLook?.SetActive(false);
        _selectedLook?.SetActive(false);
    }

    /// <summary>
    /// Changes the look and the level manager's record together, so the two agree.
    /// SetLockBoostState changes looks only.
    /// </summary>
    public void SetSelectState()
    {
        _deselectedLook?.SetActive(false);
        _selectedLook?.SetActive(true);
        _lockedLook?.SetActive(false);
        _levelManager?.SetBoost(_boostType, true);
    }

    public void SetDeselectState()
    {
        _deselectedLook?.SetActive(true);
        _selectedLook?.SetActive(false);
        _lockedLook?.SetActive(false);
        _levelManager?.SetBoost(_boostType, false);
    }

    /// <summary>
    /// Also runs on OnBoostCountChange, so new stock shows without a SetData call, which would
    /// clear the choice. Without a profile the count is 0.
    /// </summary>
    public void UpdateBoostCountText()
    {
        if (_boostCount == null) return;
        int count = _playerProfile?.GetBoostCount(_boostType) ?? 0;
        _boostCount.Text = CPersianConverter.GetNumberByLocalize(count.ToString(System.Globalization.CultureInfo.InvariantCulture), _localizeDetect?.IsRTL ?? false);
    }

    /// <summary>A leaving screen's boosters answer no tap: a purchase screen opened then would land over the level's loading.</summary>
    public void Hold(bool held) => _held = held;

    public bool IsHeld => _held;

    public void OnBoostButtonClick()
    {
        if (_held) return;
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        if (_isSelected)
        {
            SetDeselectState();
            _isSelected = false;
        }
        else _ = OnSelect();
    }

    /// <summary>
    /// With a count of 1 or more it selects and ends; with 0, or no profile, it starts the purchase
    /// detour. It does not toggle: PlayScreenBase.SelectBoost calls it too, and with stock a
    /// selected booster stays selected.
    /// </summary>
    public async Task OnSelect()
    {
        if ((_playerProfile?.BoostCount(_boostType) ?? 0) > 0)
        {
            SetSelectState();
            _isSelected = true;
            return;
        }
        bool league = LeagueLevels.IsCurrentLeague(_playerProfile, _levelManager);
        if (_uiManagement != null) await _uiManagement.CloseAsync(league ? LEAGUE_SCREEN : PLAY_SCREEN);
        await LevelScreenKit.Wait(0.1f);
        // Tells the host screen to skip SetData on its next entry. It runs before the purchase
        // screen opens, so the flag is set by the time the player can come back.
        _tryToBuyAction?.Invoke();
        FUIElement? opened = null;
        try
        {
            if (_uiManagement != null) opened = await _uiManagement.ShowAsync(BUY_PowerUp_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            // After a failed opening the variable stays null, and the type test at the end does
            // nothing.
            Log.Error(e.Message);
        }
        var icon = _deselectedLook != null && _deselectedLook.transform.ChildCount > 0
            ? _deselectedLook.transform.GetChild(0).gameObject.GetComponent<Image>()?.Sprite
            : null;
        if (opened is BuyPowerUpScreen buy) buy.InitForBoost(_boostType, icon);
    }

    /// <summary>
    /// Needs no service, so it can run while a template is built. It leaves the choice of the
    /// visible look to SetData. The type's number picks the sprite: 2 gives BoostSprites_2.
    /// </summary>
    internal static PlayScreenBoostSelection Build(Transform parent, EBoostType type, Vector2 position, Color color)
    {
        var frame = StandInUI.Panel("Boost" + type, parent, position, new Vector2(220, 220), new Color(0.85f, 0.8f, 0.7f));
        ScreenArt.Picture(frame, ScreenArt.BoosterSlot);
        var button = frame.gameObject.AddComponent<Button>();
        button.TargetGraphic = frame;
        var selection = frame.gameObject.AddComponent<PlayScreenBoostSelection>();
        selection._boostType = type;
        string icon = "BoostSprites_" + (int)type;
        var deselected = UIFactory.Create("Deselected", frame.transform);
        deselected.SizeDelta = new Vector2(220, 220);
        // the icon stays the look's first child: the purchase screen shows it
        LevelScreenKit.Picture(deselected.transform, "Icon", Vector2.Zero, new Vector2(160, 160), icon, color);
        selection._deselectedLook = deselected.gameObject;
        var selected = LevelScreenKit.Picture(frame.transform, "Selected", Vector2.Zero, new Vector2(220, 220), ScreenArt.BoosterSlotSelected, LevelScreenKit.Green);
        LevelScreenKit.Picture(selected.transform, "Icon", Vector2.Zero, new Vector2(160, 160), icon, color);
        LevelScreenKit.Picture(selected.transform, "Tick", new Vector2(70, 70), new Vector2(90, 90), ScreenArt.Check, LevelScreenKit.Green);
        selection._selectedLook = selected.gameObject;
        var locked = StandInUI.Panel("Locked", frame.transform, Vector2.Zero, new Vector2(200, 200), new Color(0.5f, 0.5f, 0.5f));
        locked.RaycastTarget = false;
        ScreenArt.Frame(locked, ScreenArt.HudInset, null, ScreenArt.InsetCorner, 50f);
        LevelScreenKit.Picture(locked.transform, "Lock", Vector2.Zero, new Vector2(110, 110), ScreenArt.Lock, LevelScreenKit.Gold);
        selection._lockedLook = locked.gameObject;
        // The badge hangs on the frame, not on a look, so switching looks leaves the count in
        // place.
        var badge = LevelScreenKit.Picture(frame.transform, "CountBadge", new Vector2(80, -80), new Vector2(84, 84), ScreenArt.CountBadge, LevelScreenKit.Red);
        selection._boostCount = LevelScreenKit.Text(badge.transform, "Count", new Vector2(0, 2), new Vector2(60, 60), 44f, Color.White);
        return selection;
    }
}
