using System.Numerics;
using Engine;
using Engine.UI;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Menu;

/// <summary>
/// The home tab's chests and daily button as the home stand-in holds them, with the step the home tab
/// runs each time the menu shows up after a level: the won stars fly into the star chest.
/// </summary>
public sealed class HomeChests : Component
{
    public const int NO_FLY_IN_LEVEL = 2;
    public static readonly Vector2 StarChestPosition = new(-270, -650);
    public static readonly Vector2 LevelChestPosition = new(270, -650);
    public static readonly Vector2 DailyButtonPosition = new(380, 840);
    public static readonly Vector2 StarRowPosition = new(0, 365);

    private MainMenuStarChest? _starChest;
    private MainMenuFoodChest? _levelChest;
    private StarAnimationEvents? _flyingStars;
    private MainMenuDaily? _daily;
    private GameObject? _dailyButton;
    private IEventManager? _eventManager;
    private IChestManager? _chestManager;
    private IPlayerProfile? _playerProfile;
    private IMainMenuManagement? _mainMenu;
    private bool _initialised;
    private bool _holdsLock;

    public MainMenuStarChest? StarChest => _starChest;
    public MainMenuFoodChest? LevelChest => _levelChest;
    public StarAnimationEvents? FlyingStars => _flyingStars;
    public MainMenuDaily? Daily => _daily;
    public GameObject? DailyButton => _dailyButton;
    public bool HoldsInputLock => _holdsLock;

    public static HomeChests Build(Transform home)
    {
        var root = UIFactory.Create("HomeChests", home).Stretch();
        var chests = root.gameObject.AddComponent<HomeChests>();
        chests._starChest = MainMenuStarChest.Build(root.transform, StarChestPosition);
        chests._levelChest = MainMenuFoodChest.Build(root.transform, LevelChestPosition);
        chests._dailyButton = BuildDailyButton(root.transform);
        chests._daily = new MainMenuDaily(chests._dailyButton);
        chests._flyingStars = StarAnimationEvents.Build(root.transform, StarRowPosition);
        return chests;
    }

    private static GameObject BuildDailyButton(Transform parent)
    {
        var button = StandInUI.Button("DailyButton", parent, DailyButtonPosition, new Vector2(180, 180), new Color(0.55f, 0.25f, 0.75f), out var caption);
        ScreenArt.Picture((Image)button.TargetGraphic!, "IconGift");
        caption.Text = "";
        ChestParts.Badge(button.transform, "Badge", new Vector2(-10, -100), new Vector2(290, 80), "DailyReward");
        button.gameObject.SetActive(false);
        return button.gameObject;
    }

    public override void OnEnable() => Initialise();

    /// <summary>Runs once the game's services exist, the first time the menu shows.</summary>
    public void Initialise()
    {
        if (_initialised || _starChest == null) return;
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _chestManager = CServiceLocator.Resolve<IChestManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        if (_eventManager == null || _chestManager == null || _playerProfile == null) return;
        _initialised = true;
        _mainMenu = CServiceLocator.Resolve<IMainMenuManagement>();
        _starChest.Initialization();
        _levelChest?.StartUp();
        if (_flyingStars != null) _flyingStars.SetChest(_starChest.StarBox);
        _dailyButton?.SetActive(false);
        _daily?.Initialization(OpenDaily);
        _eventManager.ListenToEvent(ETypeEvent.OnMainMenuShowUp, AfterLevel);
        _eventManager.ListenToEvent(ETypeEvent.OnAllStarCollectingDone, ReleaseLock);
        _eventManager.ListenToEvent(ETypeEvent.OnPlayButtonAnimate, OnPlayButtonAnimate);
        _eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, OnRefreshProgress);
    }

    /// <summary>The menu is back after a level: the level's stars fly into the star chest, then the level chest is checked.</summary>
    public void AfterLevel()
    {
        if (_chestManager == null || _playerProfile == null) return;
        _mainMenu?.ResetInputLock();
        _holdsLock = false;
        if (_playerProfile.GetCurrentLevel() == NO_FLY_IN_LEVEL || !_chestManager.HasLevelStars)
        {
            _chestManager.ResetEarnStars();
            return;
        }
        _mainMenu?.SetLockInput();
        _holdsLock = true;
        // without the flying stars nothing would end the fly-in and free the menu
        if (_starChest is { IsChestReadyToOpen: true } || _flyingStars == null)
        {
            _eventManager?.BroadcastEvent(ETypeEvent.OnAllStarCollectingDone);
        }
        else
        {
            int stars = _chestManager.LevelEarnedStars;
            _starChest?.ResetStarChest(stars);
            if (_flyingStars != null)
            {
                // above everything else on the home tab while the stars fly
                _flyingStars.transform.SetAsLastSibling();
                transform.SetAsLastSibling();
                _flyingStars.Play(stars);
            }
        }
        _chestManager.ChecklLevelChestState();
    }

    // The stand-in holds the menu still for the fly-in only; the tutorial takes its own locks.
    private void ReleaseLock()
    {
        if (!_holdsLock) return;
        _holdsLock = false;
        _mainMenu?.SetUnlockInput();
    }

    // Standing in for the play button, which tells the level chest to redraw once it has settled after a level:
    // a frame later, since the after-level step may still be checking the level chest when this arrives.
    private void OnPlayButtonAnimate()
    {
        void Update() => _eventManager?.BroadcastEvent(ETypeEvent.OnPlayButtonUpdateInMainMenu);
        if (CServiceLocator.Resolve<ITaskManager>() is { } tasks) tasks.DoNextFrame(Update);
        else Update();
    }

    private void OnRefreshProgress()
    {
        _holdsLock = false;
        if (_daily != null) _daily.Activation = false;
    }

    private void OpenDaily() => _ = OpenDailyAsync();

    private static async Task OpenDailyAsync()
    {
        if (FUIElement.UIManagement is not { } screens) return;
        await screens.ShowAsync(DailyBonusScreen.SCREEN_NAME, CanvasParent.ScreenCanvas, false, true, null);
    }

    public void UseDailyBonus() => _daily?.UseDaily();

    public void SetDailyParent(Transform? parent)
    {
        if (_dailyButton == null) return;
        if (parent != null)
        {
            _dailyButton.SetActive(true);
            _dailyButton.transform.SetParent(parent, true);
            return;
        }
        _dailyButton.SetActive(false);
        _daily?.ResetParent();
    }

    public Vector3 DailyPosition => _dailyButton?.GetComponent<RectTransform>() is { } rt ? rt.WorldPosition : Vector3.Zero;
}
