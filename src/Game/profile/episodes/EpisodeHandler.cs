/*
 * Maps levels to episodes and supplies each episode's name, pictures and backgrounds. The
 * constructor registers the handler, LoadEpisodeHandlerResources starts the loads without waiting,
 * and Initialization subscribes to events and waits until _loadCounter is back at zero.
 * OnGameStart then puts the loaded pair on the HUD and the home tab, and UpdateBackgroundElements
 * reloads it for the current episode. _startEpisode holds the last episode taken note of:
 * CheckForEpisodeUnlock compares the player's episode with it to announce progress, while
 * OnRefreshProgress moves it without an announcement.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Profile;

/// <summary>Episodes: which episode a level lies in, each episode's name and pictures, and the announcement of a newly reached one.</summary>
public interface IEpisodeHandler
{
    /// <summary>The term key of the current level's episode name.</summary>
    string GetCurrentEpisodeTitle { get; }

    Sprite? GetCurrentEpisodeBackground { get; }

    int EpisodeMaxCount { get; }

    /// <summary>The episode of the profile's current level.</summary>
    int PlayerEpisode { get; }

    /// <summary>Reloads the current episode's background pair and puts it on the home tab and the HUD; not awaited.</summary>
    void UpdateBackgroundElements();

    string GetEpisodeTitle(int episodeId);

    Sprite? GetEpisodeBackground(int episodeId);

    /// <summary>The first and last level of the episode.</summary>
    (float First, float Last) GetEpisodeLevelBound(int episodeId);

    Sprite? GetEpisodeLockBackground(int episodeId);

    /// <summary>True when the current level lies in a later episode than the one remembered; the handler then opens the announcement itself.</summary>
    bool CheckForEpisodeUnlock();

    Sprite? GetComingSoonBackground();

    Sprite? GetChampionEpisodeBackground();
}

public class EpisodeHandler : IEpisodeHandler
{
    public const int EPISODE_MAX_COUNT = 10;
    public const int EPISODE_BACKGROUND_COUNT = 3;
    public const int EPISODE_LEVEL_COUNT = 20;
    /// <summary>
    /// Episode 11, one past EPISODE_MAX_COUNT; clamping to the maximum, as GetLevelsForEpisode
    /// does, folds it into episode 10.
    /// </summary>
    public const int CHAMPION_EPISODE = EPISODE_MAX_COUNT + 1;
    public const string BACKGROUND_BUNDLE_NAME = "backgrounds";
    public const string SPRITE_MENU_NAME = "Background";
    public const string CHAMPION_BACKGROUND_BUNDLE_NAME = "championbundle";
    public const string CHAMPION_BACKGROUND_ASSET_NAME = "ChampionBackground";
    public const string EPISODE_ATLAS_NAME = "episodeatlas1";
    public const string EPISODE_COLLECTION_NAME = "EpisodeDataCollection";
    public const string EPISODE_SPRITE_BUNDLE_NAME = "spritedatabase";
    public const string EPISODE_SPRITE_ASSET_NAME = "EpisodeSpriteAsset";
    public const string EPISODE_UNLOCK_SCREEN = "EpisodeUnlock";
    public const string LEAGUE_EPISODE_SCREEN = "LeagueEpisode";
    public const float LEAGUE_SCREEN_DELAY = 0.25f;
    public const float EPISODE_SCREEN_DELAY = 0.5f;

    private EpisodeCollection? _episodeCollection;
    private SpriteCollection? _episodeSprites;
    private BackgroundElement? _currentMenuBack;
    private int _startEpisode;
    private int _loadCounter;

    private IPlayerProfile? _playerProfile;
    private ILevelManager? _levelManager;
    private IGameHUD? _gameHUD;
    private IMainMenuHome? _mainMenuHome;
    private IUIManagement? _uiManagement;
    private IEventManager? _eventManager;
    private IResourceManagement? _resourceManagement;
    private ITaskManager? _taskManager;

    /// <summary>
    /// Other code can resolve the handler from here on, before anything is loaded; until the loads
    /// finish, titles are empty and pictures null.
    /// </summary>
    public EpisodeHandler() => CServiceLocator.Register<IEpisodeHandler>(this);

    /// <summary>Start-up loads not yet completed.</summary>
    public int PendingLoads => _loadCounter;

    public EpisodeCollection? Episodes => _episodeCollection;

    public BackgroundElement? CurrentBackgrounds => _currentMenuBack;

    public int StartEpisode => _startEpisode;

    public int EpisodeMaxCount => EPISODE_MAX_COUNT;

    private int CurrentLevel => _playerProfile?.GetCurrentLevel() ?? 1;

    public int PlayerEpisode => GetMapIdForLevel(CurrentLevel);

    public string GetCurrentEpisodeTitle => GetEpisodeTitle(PlayerEpisode);

    public Sprite? GetCurrentEpisodeBackground => GetEpisodeBackground(PlayerEpisode);

    /// <summary>Levels 1–200 in twenties, every level above 200 the champion episode, whatever the last normal level is.</summary>
    public static int GetMapIdForLevel(int level)
    {
        // The cast drops the fraction: level 20 gives 1.95 and so episode 1, level 21 gives 2.0
        // and episode 2, level 200 gives 10.95 and episode 10. Level 201 takes the champion
        // branch, and a level of 0 or less is clamped up to episode 1.
        float episode = level <= EPISODE_MAX_COUNT * EPISODE_LEVEL_COUNT ? (level - 1) / (float)EPISODE_LEVEL_COUNT + 1f : CHAMPION_EPISODE;
        return (int)Math.Clamp(episode, 1f, CHAMPION_EPISODE);
    }

    /// <summary>The champion episode has no levels of its own: it answers the last numbered episode's range.</summary>
    public static (float First, float Last) GetLevelsForEpisode(int episodeId)
    {
        // Episode 3 gives 41 to 60. Ids outside 1 to 10 are clamped, so 0 answers 1 to 20 and the
        // champion's 11 answers 181 to 200.
        int e = Math.Clamp(episodeId, 1, EPISODE_MAX_COUNT);
        return ((e - 1) * EPISODE_LEVEL_COUNT + 1, e * EPISODE_LEVEL_COUNT);
    }

    /// <summary>The bundle and asset of an episode's background pair: three episodes per bundle, the champion's apart.</summary>
    public static (string Bundle, string Asset) GetBackgroundAsset(int episodeId)
    {
        if (episodeId >= CHAMPION_EPISODE) return (CHAMPION_BACKGROUND_BUNDLE_NAME, CHAMPION_BACKGROUND_ASSET_NAME);
        // Division by three, rounded up: episode 3 lies in backgrounds1, episode 4 in backgrounds2
        // and episode 10 in backgrounds4. The asset keeps the episode's own number, such as
        // Background10.
        int bundle = episodeId / EPISODE_BACKGROUND_COUNT + (episodeId % EPISODE_BACKGROUND_COUNT != 0 ? 1 : 0);
        return (BACKGROUND_BUNDLE_NAME + bundle.ToString(System.Globalization.CultureInfo.InvariantCulture),
            SPRITE_MENU_NAME + episodeId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public (float First, float Last) GetEpisodeLevelBound(int episodeId) => GetLevelsForEpisode(episodeId);

    public string GetEpisodeTitle(int episodeId) => _episodeCollection?.GetEpisodeName(episodeId) ?? "";

    public Sprite? GetEpisodeBackground(int episodeId) => _episodeCollection?.GetEpisodeBackground(episodeId);

    /// <summary>
    /// This GameBackground belongs to the episode's entry in the collection, not to the
    /// BackgroundElement pair shown on the HUD.
    /// </summary>
    public Sprite? GetEpisodeLockBackground(int episodeId) => _episodeCollection?.GetGameBackground(episodeId);

    public Sprite? GetComingSoonBackground() => FirstEpisodeSprite();

    public Sprite? GetChampionEpisodeBackground() => FirstEpisodeSprite();

    /// <summary>
    /// The coming-soon and champion pictures share this first sprite; it is null while the
    /// collection is not loaded or if it is empty.
    /// </summary>
    private Sprite? FirstEpisodeSprite() => _episodeSprites is { } sprites && sprites.GetLength() > 0 ? sprites[0] : null;

    /// <summary>
    /// The returned task is already complete while the loads still run; Initialization is what
    /// waits for them. The background pair is chosen by the level at this moment, so the profile
    /// must already hold the player's progress.
    /// </summary>
    public virtual Task LoadEpisodeHandlerResources()
    {
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _resourceManagement = CServiceLocator.Resolve<IResourceManagement>();
        _levelManager = CServiceLocator.Resolve<ILevelManager>();
        if (_playerProfile == null || _resourceManagement == null) return Task.CompletedTask;
        StartLoad<EpisodeCollection>(EPISODE_ATLAS_NAME, EPISODE_COLLECTION_NAME, asset => _episodeCollection = asset);
        StartLoad<SpriteCollection>(EPISODE_SPRITE_BUNDLE_NAME, EPISODE_SPRITE_ASSET_NAME, asset => _episodeSprites = asset);
        var (bundle, name) = GetBackgroundAsset(PlayerEpisode);
        StartLoad<BackgroundElement>(bundle, name, asset => _currentMenuBack = asset);
        return Task.CompletedTask;
    }

    // A request is counted only once it runs: a bundle that is not open gives none, and counting it
    // would keep the start-up waiting for ever.
    private void StartLoad<T>(string bundle, string asset, Action<T> store) where T : class
    {
        // Relies on the caller having checked _resourceManagement for null.
        var request = _resourceManagement!.StartLoadAssetAsync<T>(bundle, asset);
        if (request == null)
        {
            Log.Error($"Episode handler could not load {asset} from bundle {bundle}: the bundle is not open.");
            return;
        }
        // Raised before the handler is attached, so that no completion can lower the count first.
        _loadCounter++;
        request.Completed += _ =>
        {
            if (request.Asset is { } loaded) store(loaded);
            else Log.Error($"Episode handler found no {asset} in bundle {bundle}.");
            // Reached for a missing asset too, so a load that found nothing ends the wait in
            // Initialization just like a good one.
            _loadCounter--;
        };
    }

    /// <summary>
    /// Call after LoadEpisodeHandlerResources, or there are no counted loads to wait for. Services
    /// already resolved there are kept.
    /// </summary>
    public virtual async Task Initialization()
    {
        _uiManagement = CServiceLocator.Resolve<IUIManagement>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _playerProfile ??= CServiceLocator.Resolve<IPlayerProfile>();
        _levelManager ??= CServiceLocator.Resolve<ILevelManager>();
        _resourceManagement ??= CServiceLocator.Resolve<IResourceManagement>();
        if (_eventManager != null)
        {
            _eventManager.ListenToEvent(ETypeEvent.OnGameStart, InitialBackground);
            _eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, RefreshProgress);
        }
        // The player's present episode is the baseline, so only progress made after start-up is
        // announced.
        _startEpisode = PlayerEpisode;
        if (_loadCounter > 0)
            await FCoroutineAgent.Instance.CoroutineToTaskAsync(new WaitUntil(() => _loadCounter <= 0));
    }

    private void InitialBackground()
    {
        _gameHUD = CServiceLocator.Resolve<IGameHUD>();
        _mainMenuHome = CServiceLocator.Resolve<IMainMenuHome>();
        ApplyBackgrounds();
    }

    // Without a pair the pictures on screen stay as they were.
    private void ApplyBackgrounds()
    {
        if (_currentMenuBack == null) return;
        if (_gameHUD != null) _gameHUD.SetBackground = _currentMenuBack.GameBackground;
        _mainMenuHome?.SetBackground(_currentMenuBack.MenuBackground);
    }

    public void UpdateBackgroundElements() => _ = UpdateBackgroundElementsAsync();

    private async Task UpdateBackgroundElementsAsync()
    {
        if (_resourceManagement == null) return;
        var (bundle, name) = GetBackgroundAsset(PlayerEpisode);
        var pair = await _resourceManagement.LoadAssetAsync<BackgroundElement>(bundle, name);
        if (pair == null)
        {
            Log.Warning($"Episode handler could not load {name} from bundle {bundle}; the backgrounds stay.");
            return;
        }
        // Replaced only after a successful load, so a failure leaves the former pair in use. The
        // HUD and home tab are resolved here if OnGameStart has not done so yet.
        _currentMenuBack = pair;
        _gameHUD ??= CServiceLocator.Resolve<IGameHUD>();
        _mainMenuHome ??= CServiceLocator.Resolve<IMainMenuHome>();
        ApplyBackgrounds();
    }

    /// <summary>
    /// Noting the new episode before scheduling makes a second call return false, and a jump over
    /// several episodes gives one screen. With episode 1 remembered, level 20 returns false and
    /// level 21 returns true. Beyond MaxGameLevel the league screen opens instead of the unlock
    /// screen; without a level manager that limit is never passed.
    /// </summary>
    public bool CheckForEpisodeUnlock()
    {
        int episode = PlayerEpisode;
        if (_startEpisode >= episode) return false;
        _startEpisode = episode;
        if (CurrentLevel > (_levelManager?.MaxGameLevel ?? int.MaxValue))
            Schedule(() => _ = OpenLeagueEpisode(), LEAGUE_SCREEN_DELAY);
        else
            Schedule(() => _ = OpenEpisodeUnlock(), EPISODE_SCREEN_DELAY);
        return true;
    }

    /// <summary>
    /// Without a task manager the screen starts opening at once, before CheckForEpisodeUnlock
    /// returns.
    /// </summary>
    private void Schedule(Action action, float delay)
    {
        if (_taskManager != null) _taskManager.StartDelayTask(action, delay);
        else action();
    }

    /// <summary>
    /// Unlike OpenEpisodeUnlock, this neither closes the main menu nor broadcasts an event.
    /// </summary>
    private async Task OpenLeagueEpisode()
    {
        if (_uiManagement == null) return;
        try
        {
            await _uiManagement.ShowAsync(LEAGUE_EPISODE_SCREEN, CanvasParent.ScreenCanvas, true, false, null);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            Log.Error(LEAGUE_EPISODE_SCREEN + " could not be opened: " + e.Message);
        }
    }

    private async Task OpenEpisodeUnlock()
    {
        if (_uiManagement == null) return;
        _uiManagement.CloseMainMenu();
        try
        {
            await _uiManagement.ShowAsync(EPISODE_UNLOCK_SCREEN, CanvasParent.ScreenCanvas, true, false, null);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            Log.Error(EPISODE_UNLOCK_SCREEN + " could not be opened: " + e.Message);
            return;
        }
        // Sent only once ShowAsync has finished; the catch block returns first, so listeners do
        // not hear of an unlock whose screen could not be opened.
        _eventManager?.BroadcastEvent(ETypeEvent.OnEpisodeUnlocked);
    }

    /// <summary>
    /// Takes the current episode as already known, whether it rose or fell, so a refresh opens no
    /// announcement, and then fetches the matching backgrounds.
    /// </summary>
    private void RefreshProgress()
    {
        _startEpisode = PlayerEpisode;
        UpdateBackgroundElements();
    }
}
