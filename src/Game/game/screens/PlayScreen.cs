using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Menu;
using Game.Profile;

namespace Game.Gameplay;

/// <summary>The screen before a level: level number, the three pre-level boosters, play and close.</summary>
public class PlayScreen : FUIElement
{
    public const string OPEN_ANIMATION_NAME = "ComePlayScreen";
    public const string CLOSE_ANIMAITON_NAME = "GoPlayScreen";
    public const string SCREEN_NAME = "PlayScreen";
    public const string LOADING_SCREEN = "LoadingScreen";
    public const string LOCK_BOOST = "KeepOnDoingSomethingGood";
    public const string CONTINUE_BOOST = "TakeItFromYou";
    public const float LOADING_DELAY = 0.1f;
    public const float START_DELAY = 1f;
    public const float EXIT_WAIT = 0.5f;

    private IPlayerProfile? _playerProfile;
    private ITavrinGameManager? _gameManager;
    private ITaskManager? _taskManager;
    private IInputManager? _inputManager;
    private IAudioManager? _audioManager;
    private Label? _textSelectBoosters;
    private Label? _levelText;
    private Button? _playButton;
    private Button? _closeButton;
    private List<PlayScreenBoostSelection>? _boosts;
    private readonly List<GameObject> _crownRush = new();
    private Engine.ClipPlayer? _animationScreen;
    private bool _isRefreshBoostSelection = true;
    private ILocalizeDetect? _localizeDetect;
    private Social.InviteScreen? _inviteScreen;

    public Button? PlayButton => _playButton;
    public Social.InviteScreen? InviteBar => _inviteScreen;
    public Button? CloseButton => _closeButton;
    public IReadOnlyList<PlayScreenBoostSelection> Boosts => (IReadOnlyList<PlayScreenBoostSelection>?)_boosts ?? [];
    public IReadOnlyList<GameObject> CrownRush => _crownRush;
    public string Prompt => _textSelectBoosters?.Text ?? "";
    public string LevelText => _levelText?.Text ?? "";

    private EGameState State => _gameManager?.GameState ?? EGameState.Home;
    private int CurrentLevel => LevelScreenKit.CurrentLevel(_playerProfile, CServiceLocator.Resolve<ILevelManager>());

    public override void Initialization()
    {
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _gameManager = CServiceLocator.Resolve<ITavrinGameManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _playButton?.OnClick.AddListener(() => _ = OnPlayButtonClick());
        _closeButton?.OnClick.AddListener(() => _ = OnCloseButtonClick());
        _inviteScreen?.Initialization(ScreenKit.Term(_localizeDetect, "LetsPlay"));
        if (_boosts == null)
        {
            Log.Error("Boosts has not been set.");
            return;
        }
        foreach (var boost in _boosts)
            boost.Initialization(() => _isRefreshBoostSelection = false, _playerProfile, _audioManager);
        OnLocalize();
        if (_localizeDetect != null) _localizeDetect.OnLocalize += OnLocalize;
    }

    private void OnLocalize()
    {
        if (_textSelectBoosters != null)
            _textSelectBoosters.Text = ScreenKit.Term(_localizeDetect, CurrentLevel <= 5 ? LOCK_BOOST : CONTINUE_BOOST);
        if (_levelText != null) _levelText.Text = ScreenKit.TermAndNumber(_localizeDetect, "Level", CurrentLevel);
        _inviteScreen?.OnLocalize(ScreenKit.Term(_localizeDetect, "LetsPlay"));
    }

    public void SelectBoost(EBoostType boostType)
    {
        if (_boosts != null && (int)boostType < _boosts.Count) _ = _boosts[(int)boostType].OnSelect();
    }

    public override Task OnEnter()
    {
        if (State == EGameState.Home)
        {
            foreach (var mark in _crownRush) mark.SetActive(true);
            int level = _playerProfile?.CrownRushLevel ?? -1;
            if (level <= 1 && level + 1 < _crownRush.Count) _crownRush[level + 1].SetActive(false);
        }
        else if (State == EGameState.GamePlay && _crownRush.Count > 0) _crownRush[0].SetActive(false);
        if (_isRefreshBoostSelection && _boosts != null)
            foreach (var boost in _boosts) boost.SetData();
        ScreenKit.SetInteractable(true, _playButton, _closeButton);
        HoldBoosts(false);
        OnLocalize();
        _animationScreen?.Play(OPEN_ANIMATION_NAME);
        _inviteScreen?.ShowScreen(CurrentLevel);
        return Task.CompletedTask;
    }

    private bool IgnoreClick => State == EGameState.Home && !(UIManagement?.InputState ?? true);

    private void HoldBoosts(bool held)
    {
        if (_boosts == null) return;
        foreach (var boost in _boosts) boost.Hold(held);
    }

    public async Task OnPlayButtonClick()
    {
        if (IgnoreClick) return;
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        _isRefreshBoostSelection = true;
        ScreenKit.SetInteractable(false, _playButton, _closeButton);
        HoldBoosts(true);
        if (State != EGameState.Home)
        {
            StartStep();
            await ScreenKit.Close(SCREEN_NAME);
            return;
        }
        _playerProfile?.SetCrownRushResetFlag();
        await ScreenKit.Wait(LOADING_DELAY);
        var loading = await ScreenKit.Open(LOADING_SCREEN);
        if (loading is LoadingScreen screen) screen.Init(true);
        if (_taskManager != null) _taskManager.StartDelayTask(StartStep, START_DELAY);
        else StartStep();
        await ScreenKit.Close(SCREEN_NAME);
    }

    private void StartStep() => LevelScreenKit.StartOrRestart(State, _inputManager);

    public async Task OnCloseButtonClick()
    {
        if (IgnoreClick) return;
        LevelScreenKit.Play(_audioManager, EClipName.CloseClick);
        ScreenKit.SetInteractable(false, _playButton, _closeButton);
        HoldBoosts(true);
        _isRefreshBoostSelection = true;
        await ScreenKit.Close(SCREEN_NAME);
        if (State == EGameState.GamePlay) _inputManager?.BroadcastInput(EInputEvent.QuitGamePlayClick);
    }

    public override Task OnExit()
    {
        _animationScreen?.Play(CLOSE_ANIMAITON_NAME);
        _inviteScreen?.ResetComponent(CurrentLevel);
        return ScreenKit.Wait(EXIT_WAIT);
    }

    public override void OnDestroy()
    {
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= OnLocalize;
        base.OnDestroy();
    }

    private static readonly string[] BoostNames = ["Rocket", "Bomb", "Rubic"];
    private static readonly Color[] BoostColors = [Palette.Coral, Palette.LockedInk, Palette.BoostPurple];

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, parent =>
    {
        var screen = ScreenKit.Screen<PlayScreen>(SCREEN_NAME, parent);
        var box = ScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(940, 1100), withLeagueLook: false);
        ScreenKit.Ribbon(box.transform, new Vector2(0, 540), Palette.Orange, out screen._levelText, withLeagueLook: false);
        for (int i = 0; i < 3; i++)
            screen._crownRush.Add(ScreenKit.Picture(box.transform, "Crown" + i, new Vector2(-130 + 130 * i, 330), new Vector2(110, 110), ScreenArt.Crown, Palette.Gold).gameObject);
        screen._textSelectBoosters = ScreenKit.Text(box.transform, "Prompt", new Vector2(0, 180), new Vector2(860, 100), TypeSize.Text, Palette.Ink);
        screen._boosts = new List<PlayScreenBoostSelection>();
        for (int i = 0; i < 3; i++)
            screen._boosts.Add(PlayScreenBoostSelection.Build(box.transform, (EBoostType)i, new Vector2(-280 + 280 * i, -40), BoostColors[i], BoostNames[i]));
        screen._playButton = ScreenKit.Button(box.transform, "PlayButton", new Vector2(0, -390), new Vector2(520, 160), Palette.Green,
            "").Termed("GoToPlay");
        screen._closeButton = ScreenKit.CloseButton(box.transform, "CloseButton", new Vector2(420, 500), withLeagueLook: false);
        screen._animationScreen = ScreenKit.Clips(screen.gameObject, "Box", OPEN_ANIMATION_NAME, CLOSE_ANIMAITON_NAME, EXIT_WAIT);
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

    public async Task OnSelect()
    {
        if ((_playerProfile?.BoostCount(_boostType) ?? 0) > 0)
        {
            SetSelectState();
            _isSelected = true;
            return;
        }
        bool league = LeagueLevels.IsLeague(LevelScreenKit.CurrentLevel(_playerProfile, _levelManager), _levelManager);
        if (_uiManagement != null) await _uiManagement.CloseAsync(league ? LEAGUE_SCREEN : PLAY_SCREEN);
        await ScreenKit.Wait(0.1f);
        _tryToBuyAction?.Invoke();
        FUIElement? opened = null;
        try
        {
            if (_uiManagement != null) opened = await _uiManagement.ShowAsync(BUY_PowerUp_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            Log.Error(e.Message);
        }
        var icon = _deselectedLook != null && _deselectedLook.transform.ChildCount > 0
            ? _deselectedLook.transform.GetChild(0).gameObject.GetComponent<Image>()?.Sprite
            : null;
        if (opened is BuyPowerUpScreen buy) buy.InitForBoost(_boostType, icon);
    }

    internal static PlayScreenBoostSelection Build(Transform parent, EBoostType type, Vector2 position, Color color, string name)
    {
        var frame = ScreenKit.Block(parent, "Boost" + type, position, new Vector2(220, 220), Palette.Clay);
        ScreenArt.Picture(frame, ScreenArt.BoosterSlot);
        var button = frame.gameObject.AddComponent<Button>();
        button.TargetGraphic = frame;
        var selection = frame.gameObject.AddComponent<PlayScreenBoostSelection>();
        selection._boostType = type;
        string icon = "BoostSprites_" + (int)type;
        var deselected = UIFactory.Create("Deselected", frame.transform);
        deselected.SizeDelta = new Vector2(220, 220);
        // the icon stays the look's first child: the purchase screen shows it
        ScreenKit.Picture(deselected.transform, "Icon", Vector2.Zero, new Vector2(160, 160), icon, color);
        selection._deselectedLook = deselected.gameObject;
        var selected = ScreenKit.Picture(frame.transform, "Selected", Vector2.Zero, new Vector2(220, 220), ScreenArt.BoosterSlotSelected, Palette.Green);
        ScreenKit.Picture(selected.transform, "Icon", Vector2.Zero, new Vector2(160, 160), icon, color);
        ScreenKit.Picture(selected.transform, "Tick", new Vector2(70, 70), new Vector2(90, 90), ScreenArt.Check, Palette.Green);
        selection._selectedLook = selected.gameObject;
        var locked = ScreenKit.Block(frame.transform, "Locked", Vector2.Zero, new Vector2(200, 200), Palette.Locked);
        locked.RaycastTarget = false;
        ScreenArt.Frame(locked, ScreenArt.HudInset, null, ScreenArt.InsetCorner, 50f);
        ScreenKit.Picture(locked.transform, "Lock", Vector2.Zero, new Vector2(110, 110), ScreenArt.Lock, Palette.Gold);
        selection._lockedLook = locked.gameObject;
        var badge = ScreenKit.Picture(frame.transform, "CountBadge", new Vector2(80, -80), new Vector2(84, 84), ScreenArt.CountBadge, Palette.Red);
        selection._boostCount = ScreenKit.Text(badge.transform, "Count", new Vector2(0, 2), new Vector2(60, 60), TypeSize.Body, Color.White);
        return selection;
    }
}
