/*
 * Builds the game's services in Awake, starts them in dependency order from Start, and keeps the
 * state that level loading and quitting work on. Initialize waits for bundles, profile and
 * resources, loads the configuration, starts the services that need them and ends in BeginPlay,
 * which subscribes the handlers and hands over to StartUpGame. A missing game or sound
 * configuration stops the sequence early, and IsStarted then stays false. Afterwards the class
 * reacts to input and events: level choice, the star reward sequence, shop opening,
 * authentication, pause and quit.
 */
using Engine;
using Game.Framework;
using Game.Items;
using Game.Online;
using Game.Profile;
using Game.Services;

namespace Game.Gameplay;

/// <summary>
/// The root scene component: builds every plain service when the scene is made, starts them one
/// after another when it starts, and owns the game state and the roads into and out of a level.
/// </summary>
public partial class GameManager : Component, ITavrinGameManager
{
    public const string GAME_CONFIG_BUNDLE = "streaming";
    public const string GAME_CONFIG_ASSET = "TavrinGameManagerConfig";
    public const string SHOP_OPEN_KEY = "ISOP";
    public const string START_UP_SPLASH_TAG = "LoadingScreen";
    public const string MISSING_CONFIG_ERROR = "<b>Can not load game manager config</b> from streaming bundle.";

    private EGameState _gameState = EGameState.Home;
    private FSGameManagerConfig? _config;
    /// <summary>
    /// Above 0 it is a choice waiting for the next load; 0 at start and -1 after a load both mean
    /// none.
    /// </summary>
    private int _currentLevel;
    /// <summary>
    /// StartLoadingLevelAsync compares this before and after its await; a changed value makes it
    /// drop the loaded level.
    /// </summary>
    private int _gameBranchId;

    private Task? _fileSystemTask;
    private FileSystem? _fileSystem;
    private FResourceManagement? _resourceManagement;
    private FObjectsPool? _objectsPool;
    private EventManager? _eventManager;
    private InputManager? _inputManager;
    private LevelManager? _levelManager;
    private PlayerProfile? _playerProfile;
    private Task? _profileTask;
    private TutorialManager? _tutorialManager;
    private SpriteDataBase? _spriteDataBase;
    private TournamentManager? _tournamentManager;
    private FOnlineService? _onlineService;
    private FRefreshProgress? _refreshProgress;

    internal FRefreshProgress? RefreshProgress => _refreshProgress;
    private HeartManager? _heartManager;
    private EpisodeHandler? _episodeHandler;
    private FAnalytics? _analytics;
    private VendorManager? _vendorManager;
    private NativeTools? _nativeTools;
    private Notifications? _notifications;
    private LocalizeDetect? _localizeDetect;

    /// <summary>
    /// These three are resolved in Initialize rather than built here, so they are null until then
    /// and are mostly reached through null checks.
    /// </summary>
    private IUIManagement? _uiManagement;
    private ITaskManager? _taskManager;
    private IAudioManager? _audioManager;

    private readonly List<string> _startUpTrace = new(48);

    public EGameState GameState => _gameState;

    /// <summary>
    /// Null until Initialize has loaded the asset, whatever the type says: the "!" checks nothing
    /// at run time. Early readers must test for null, as CCameraSizeHandler does.
    /// </summary>
    public FSGameManagerConfig Config => _config!;

    /// <summary>Whether the start-up sequence has reached the main menu.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The task of the start-up sequence (tests wait on it).</summary>
    public Task? StartUpTask { get; private set; }

    /// <summary>Names of the construction and start-up steps in the order they ran.</summary>
    public IReadOnlyList<string> StartUpTrace => _startUpTrace;

    internal LevelManager? LevelManager => _levelManager;

    /// <summary>
    /// Stored as 1 or -1. A missing key reads as -1, so a new installation counts as a shop not yet
    /// opened.
    /// </summary>
    public bool IsOpenShop
    {
        get => SavedSettings.GetInt(SHOP_OPEN_KEY, -1) == 1;
        set => SavedSettings.SetInt(SHOP_OPEN_KEY, value ? 1 : -1);
    }

    public override void Awake()
    {
        _fileSystem = new FileSystem();
        Trace(nameof(FileSystem));
        var fileSystem = _fileSystem;
        // Runs on a worker while the services below are built; the end of Awake waits for it.
        _fileSystemTask = Task.Run(fileSystem.Initialization);

        _resourceManagement = new FResourceManagement();
        Trace(nameof(FResourceManagement));
        // The pool gets a function instead of the value, because _config is still null here and is
        // loaded much later in Initialize.
        _objectsPool = new FObjectsPool(() => _config);
        Trace(nameof(FObjectsPool));
        _eventManager = new EventManager();
        Trace(nameof(EventManager));
        _inputManager = new InputManager();
        Trace(nameof(InputManager));
        _tournamentManager = new TournamentManager();
        Trace(nameof(TournamentManager));

        // Registered ahead of the services built below, so they can resolve the controller from
        // their constructors on.
        CServiceLocator.Register<ITavrinGameManager>(this);
        Trace(nameof(ITavrinGameManager));

        _onlineService = new FOnlineService();
        Trace(nameof(FOnlineService));
        _refreshProgress = new FRefreshProgress();
        Trace(nameof(FRefreshProgress));
        _levelManager = new LevelManager();
        Trace(nameof(LevelManager));
        _playerProfile = new PlayerProfile();
        Trace(nameof(PlayerProfile));
        _ = new SocialProfile();
        Trace(nameof(SocialProfile));
        _heartManager = new HeartManager();
        Trace(nameof(HeartManager));
        _spriteDataBase = new SpriteDataBase();
        Trace(nameof(SpriteDataBase));
        _episodeHandler = new EpisodeHandler();
        Trace(nameof(EpisodeHandler));
        _tutorialManager = new TutorialManager();
        // Passed as a function so that each call reads the profile's level at that moment.
        _tutorialManager.UseCurrentLevel(() => NextLevel);
        // Without this a main-menu tutorial met after a win would keep the menu's lock for good.
        _tutorialManager.SpotFinished += () =>
        {
            // Resumes only a sequence that a tutorial interrupted. OnStarRewardAsync clears the
            // flag as it goes on, or leaves it set when another tutorial takes over.
            if (_starRewardHeld) OnStarReward();
        };
        Trace(nameof(TutorialManager));
        _analytics = new FAnalytics();
        Trace(nameof(FAnalytics));
        _ = new TimeManager();
        Trace(nameof(TimeManager));
        _localizeDetect = new LocalizeDetect();
        Trace(nameof(LocalizeDetect));
        _ = new ConfigurationManager();
        Trace(nameof(ConfigurationManager));
        _vendorManager = new VendorManager();
        Trace(nameof(VendorManager));

        Application.TargetFrameRate = 60;
        Application.KeepScreenOn = true;

        // Blocks until the file system is ready, so Awake does not return before that. An
        // exception from the worker is rethrown here as itself, not wrapped in an
        // AggregateException.
        _fileSystemTask.GetAwaiter().GetResult();
        Trace("FileSystemReady");
    }

    public override void Start()
    {
        StartUpTask = RunStartUp();
    }

    /// <summary>
    /// Catches everything, so StartUpTask completes normally even after a failure; IsStarted tells
    /// whether the menu was reached.
    /// </summary>
    private async Task RunStartUp()
    {
        try
        {
            await Initialize();
        }
        catch (Exception e)
        {
            Log.Error("Start-up stopped: " + e);
        }
    }

    private async Task Initialize()
    {
        Application.RunInBackground = true;
        Trace("RunInBackground");
        // Started without awaiting, so the profile loads alongside the bundles and sprites. It is
        // awaited before the level resources are loaded.
        _profileTask = _playerProfile!.Initialization();
        Trace("PlayerProfile.Initialization");

        // The asset loads below read from these bundles, beginning with the screen configuration.
        await _resourceManagement!.WaitForLoadingBoundles();
        Trace("WaitForLoadingBoundles");
        BindScreenConfiguration();
        // The sound clips decode on a worker while the rest of start-up goes on.
        var audioConfig = StartLoadingAudioConfiguration();

        _onlineService!.Initialization();
        _refreshProgress!.Initialization(this);
        Trace("OnlineAndRefresh.Initialization");

        await _spriteDataBase!.StartLoadingSpriteResources();
        Trace("StartLoadingSpriteResources");

        await _profileTask;
        Trace("WaitForPlayerProfile");

        await _levelManager!.LoadLevelResources();
        Trace("LoadLevelResources");

        await _episodeHandler!.LoadEpisodeHandlerResources();
        Trace("LoadEpisodeHandlerResources");

        _config = await _resourceManagement.LoadAssetAsync<FSTavrinGameManagerConfig>(GAME_CONFIG_BUNDLE, GAME_CONFIG_ASSET);
        if (_config == null)
        {
            // Returning here means StartUpGame is never reached, so the splash it would remove
            // stays up.
            Log.Error(MISSING_CONFIG_ERROR);
            return;
        }
        Trace(GAME_CONFIG_ASSET);
        // Switches the audio object on before the audio service is resolved below.
        BindAudio(await audioConfig);
        AssignABGroup();
        // A level controller without a sound configuration would play wrong league budgets.
        if (!_levelManager.HasSoundConfiguration)
            return;

        // Comes after the configuration is loaded, since the pool's getter returned null until
        // then.
        _objectsPool!.StartPoolingAsync();
        Trace("StartPoolingAsync");
        _uiManagement = CServiceLocator.Resolve<IUIManagement>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();

        await _tutorialManager!.Initialization();
        Trace("TutorialManager.Initialization");

        _tournamentManager!.Initialization();
        _heartManager!.Initialization();
        Trace("TournamentAndHearts.Initialization");

        _nativeTools = new NativeTools();
        _notifications = new Notifications(_playerProfile, _heartManager);
        // Not kept, as the constructor does all the work. It needs _config in place, because the
        // camera values are read from Config, and it broadcasts the resulting camera size.
        _ = new FCameraManager(this, _eventManager);
        Trace(nameof(FCameraManager));

        _vendorManager!.Initialization();
        // MarketId is read after the vendor manager's Initialization, so these two calls keep
        // their order. Push messages arrive through the callback passed here.
        _analytics!.Initialization(_vendorManager.MarketId, OnPushMessageRecieved);
        Trace("VendorAndAnalytics.Initialization");

        await _levelManager.Initialization();
        Trace("LevelManager.Initialization");

        await _spriteDataBase.Initialization();
        Trace("SpriteDataBase.Initialization");

        _gameState = EGameState.Home;
        await BeginPlay();
        Trace("BeginPlay");
        DisableChestsLeague();
    }

    // The screen manager's configuration is an asset of the screens bundle.
    private void BindScreenConfiguration()
    {
        // A configuration already set on the screen manager is kept, and another implementation of
        // the interface is left alone.
        if (CServiceLocator.Resolve<IUIManagement>() is not FUIManagement screens || screens.Config != null) return;
        screens.Config = _resourceManagement!.LoadAsset<FSUIManagementConfig>(GameScene.SCREENS_BUNDLE, GameScene.SCREENS_CONFIG);
    }

    public const string AUDIO_BUNDLE = "audio";
    public const string AUDIO_CONFIG = "AudioConfigurationData";

    // The bundle's own request: it completes on the main thread and, unlike a routine, cannot be cut short.
    private Task<AudioConfigurationData?> StartLoadingAudioConfiguration()
    {
        var audio = GameObject.FindObjectOfType<AudioManager>(includeInactive: true);
        // Nothing is loaded when the audio object is missing, already active or already has its
        // data; the result is then the existing data or null.
        if (audio == null || audio.gameObject.ActiveSelf || audio.ConfigData != null) return Task.FromResult(audio?.ConfigData);
        // No request for the asset gives a null configuration, which BindAudio reports as a
        // warning instead of stopping start-up.
        return _resourceManagement!.StartLoadAssetAsync<AudioConfigurationData>(AUDIO_BUNDLE, AUDIO_CONFIG)?.Task
            ?? Task.FromResult<AudioConfigurationData?>(null);
    }

    // The audio service waits, switched off, for its configuration asset from the audio bundle.
    private static void BindAudio(AudioConfigurationData? config)
    {
        var audio = GameObject.FindObjectOfType<AudioManager>(includeInactive: true);
        if (audio == null || audio.gameObject.ActiveSelf) return;
        if (config == null && audio.ConfigData == null) Log.Warning($"No {AUDIO_CONFIG} in the {AUDIO_BUNDLE} bundle: the game plays without its sounds.");
        // Data already on the component wins over the loaded asset.
        audio.ConfigData ??= config;
        // Switched on last, so ConfigData is in place before the component becomes active. This
        // also happens without a configuration; the game then runs without its sounds.
        audio.gameObject.SetActive(true);
    }

    private async Task BeginPlay()
    {
        _uiManagement?.InstantiateMainScreens();
        Trace("InstantiateMainScreens");
        _playerProfile!.NormalizeProfile();
        Trace("NormalizeProfile");

        // The handlers are in place before StartUpGame shows the menu and broadcasts OnGameStart.
        _inputManager!.ListenToInput(EInputEvent.ChooseLevelClick, OnLevelSelected);
        _inputManager.ListenToInput(EInputEvent.QuitGamePlayClick, OnQuitGamePlay);
        _inputManager.ListenToInput(EInputEvent.StartLoadGameClick, OnStartLoadGameClick);
        _inputManager.ListenToInput(EInputEvent.LoadNextLevelContinuously, OnLoadNextLevelContinuously);
        _eventManager!.ListenToEvent(ETypeEvent.OnAllStarCollectingDone, OnStarReward);
        // Needed only until the first opening of the shop; OnShopOpen stores that and removes the
        // listener, so later runs skip the subscription.
        if (!IsOpenShop)
            _eventManager.ListenToEvent<bool>(ETypeEvent.OnShopOpen, OnShopOpen);
        _eventManager.ListenToEvent<PlayerServerData, int>(ETypeEvent.OnPlayerAuthenticate, UpdateZoneId);
        Trace("Subscriptions");

        await _episodeHandler!.Initialization();

        _taskManager?.EnableTicks();
        Trace("EnableTicks");
        // With a task manager the menu comes up a frame later, so BeginPlay and even StartUpTask
        // can finish before IsStarted turns true. Wait on IsStarted when the menu itself is
        // needed.
        if (_taskManager != null) _taskManager.DoNextFrame(StartUpGame);
        else StartUpGame();
    }

    private void StartUpGame()
    {
        // Comes first because the reset message below is taken with the localizer, and the menu is
        // shown right after.
        _localizeDetect!.Initialization();
        _uiManagement?.ShowMainMenu();
        if (StartUpResets.TakeMessage(_localizeDetect) is { } reset)
            CServiceLocator.Resolve<Game.Menu.IMainMenuManagement>()?.PopUpNotification(reset, Game.Menu.MessagePopUpPlace.Mid);
        PlayMainMenuMusic();
        _eventManager!.BroadcastEvent(ETypeEvent.OnGameStart);
        // The splash goes only after the menu has been shown, so no empty screen appears between
        // them.
        HideLoadingScreen();
        Trace(nameof(StartUpGame));
        IsStarted = true;
        Application.MarkInteractive();
    }

    /// <summary>
    /// Outside Home it stops the current loop instead, so callers set _gameState first.
    /// </summary>
    public void PlayMainMenuMusic()
    {
        if (_audioManager == null) return;
        if (_gameState == EGameState.Home) _audioManager.PlayLoopClip(EClipName.MainMenuMusic);
        else _audioManager.StopCurrentLoopSource();
    }

    /// <summary>
    /// Destroys the splash rather than hiding it; a later call finds nothing and does nothing.
    /// </summary>
    public void HideLoadingScreen()
    {
        var splash = GameObject.FindWithTag(START_UP_SPLASH_TAG);
        if (splash != null) GameObject.Destroy(splash);
    }

    /// <summary>
    /// Loading counts as being in a level, since only Home gives "MainMenu".
    /// </summary>
    public string GetLocationName()
    {
        if (_gameState == EGameState.Home) return "MainMenu";
        return _levelManager is { IsLeague: true } ? "League" : "Level";
    }

    public void ClearNotifications() => _notifications?.ClearNotifications();

    // A league player has no level chest.
    private void DisableChestsLeague()
    {
        if (_levelManager is not { IsLeague: true }) return;
        // The search includes inactive objects, so a chest that is not showing yet is switched off
        // too.
        var chest = GameObject.FindObjectOfType<Profile.MainMenuFoodChest>(includeInactive: true);
        chest?.gameObject.SetActive(false);
    }

    public void IncreaseBrachId() => _gameBranchId++;

    private void OnLevelSelected() => SetCurrentLevel(ProfileCurrentLevel());

    /// <summary>
    /// Sets the choice for the next load and also writes the level to the profile, so that later
    /// loads without a choice start from it.
    /// </summary>
    public void SetCurrentLevel(int level)
    {
        _currentLevel = level;
        SetProfileCurrentLevel(level);
    }

    /// <summary>
    /// True while a tutorial has interrupted the star sequence; the end of a tutorial spot then
    /// runs it again.
    /// </summary>
    private bool _starRewardHeld;
    /// <summary>
    /// True once the sequence has reached its end in this visit to the menu; FadeToMainMenu resets
    /// it.
    /// </summary>
    private bool _starRewardDone;

    private void OnStarReward() => _ = OnStarRewardAsync();

    /// <summary>
    /// Runs the steps after the stars are collected, in order: tutorial, power-up unlock, episode
    /// unlock, play button. A step that takes over the screen ends the run by returning, and the
    /// sequence is entered again from the top, so the earlier checks are repeated.
    /// </summary>
    private async Task OnStarRewardAsync()
    {
        if (_tutorialManager != null && _tutorialManager.CheckForTutorailState(ETypeEvent.OnAllStarCollectingDone))
        {
            // The running tutorial takes over; the rest of the sequence follows when it ends, unless the
            // sequence has come to its end already since the menu showed (a tutorial's own stars-done).
            if (!_starRewardDone) _starRewardHeld = true;
            return;
        }
        // Cleared before the await below, so a tutorial spot that finishes during the unlock check
        // does not start the sequence a second time.
        _starRewardHeld = false;
        // A power-up unlocked by the win is announced first; its screen's exit comes back here.
        if (CServiceLocator.Resolve<IPowerUpManager>() is { } powerUps && await powerUps.CheckToShowPowerupUnlock())
            return;
        // A newly reached episode opens its own screen; the play button waits for it.
        bool episodeUnlocked = _episodeHandler?.CheckForEpisodeUnlock() ?? false;
        _uiManagement?.LogAllOpenScreens();
        if (episodeUnlocked) return;
        // From now until the next return to the menu, a tutorial that takes over this event is not
        // followed by a replay of the sequence.
        _starRewardDone = true;
        _eventManager?.BroadcastEvent(ETypeEvent.OnPlayButtonAnimate);
    }

    /// <summary>
    /// The flag's value is ignored: the first event of this kind marks the shop as opened for good.
    /// </summary>
    private void OnShopOpen(bool _)
    {
        IsOpenShop = true;
        _eventManager?.RemoveEventListener<bool>(ETypeEvent.OnShopOpen, OnShopOpen);
    }

    private void UpdateZoneId(PlayerServerData data, int code)
    {
        string zone = _playerProfile?.ZoneId ?? "";
        Log.Info("zone id: " + zone);
        // A zone id is requested only while the profile has none; the answer goes straight to the
        // profile's SetZoneId.
        if (zone.Length == 0 && _playerProfile != null)
            _onlineService?.TryToGetZoneId(_playerProfile.SetZoneId);
    }

    // A new player without an id and without a test group joins group 7.
    private void AssignABGroup()
    {
        if (_playerProfile == null) return;
        // Both conditions must hold: id 0 with index -1 joins group 7, while id 0 with index 3
        // stays in group 3.
        if (_playerProfile.PlayerId <= 0 && _playerProfile.PlayerTestIndex < 0)
            _playerProfile.SetABTestTag(7);
    }

    /// <summary>The player's profile (tests).</summary>
    internal PlayerProfile? Profile => _playerProfile;

    public override void OnApplicationPause(bool paused)
    {
        _eventManager?.BroadcastEvent(ETypeEvent.OnApplicationPause, paused);
    }

    public override void OnApplicationQuit()
    {
        _eventManager?.BroadcastEvent(ETypeEvent.OnApplicationQuit);
    }

    /// <summary>
    /// Adds the step to StartUpTrace and marks it under the same name in StartupMarks. Call it
    /// after the step, so a name in the trace means that the step's call has returned.
    /// </summary>
    private void Trace(string step)
    {
        _startUpTrace.Add(step);
        StartupMarks.Mark(step);
    }
}
