/*
 * Moves the game between the main menu and a level, and handles push messages. A load picks a
 * level number, fetches its LevelData through LevelLoader, gives it to the level manager and
 * broadcasts OnGamePlayLoaded. Quitting shows the loading screen, broadcasts OnQuitGamePlay and
 * fades to the menu, where a postponed level-not-available dialog appears. Input handlers start
 * these tasks without awaiting them, and Guard logs what they throw. The game state, the chosen
 * level, the branch id and the star reward flags are shared with the start-up and star reward
 * code.
 */
using System.Text;
using Engine;
using Game.Framework;
using Game.Menu;
using Game.Board;

namespace Game.Gameplay;

public partial class GameManager
{
    public const string LEVEL_BUNDLE_NAME = LevelLoader.BundleName;
    public const string LOADING_SCREEN = "LoadingScreen";
    public const string DIALOG_SCREEN = "DialogScreen";
    public const string LEVEL_NOT_AVAILABLE_TERM = "LevelNotAvailable";

    internal int CurrentLevelChoice => _currentLevel;

    /// <summary>The level the next load plays when none is chosen.</summary>
    public int NextLevel => ProfileCurrentLevel();

    internal int BranchId => _gameBranchId;

    /// <summary>
    /// Without a profile the game plays level 1.
    /// </summary>
    private int ProfileCurrentLevel() => _playerProfile?.GetCurrentLevel() ?? 1;

    private void SetProfileCurrentLevel(int level) => _playerProfile?.SetCurrentLevel(level);

    private int ProfileLeagueLevel() => _playerProfile?.PlayerLeagueLevel ?? 0;

    /// <summary>The chosen level when there is one, else the profile's; every load forgets the choice.</summary>
    private int ChooseLevel()
    {
        // Both the initial 0 and the -1 left by an earlier load mean no choice. After
        // SetCurrentLevel(12) the first load returns 12 and the next one asks the profile.
        int level = _currentLevel > 0 ? _currentLevel : ProfileCurrentLevel();
        _currentLevel = -1;
        return level;
    }

    /// <summary>
    /// The description a level number plays: a league level (above the last normal level) replays the
    /// descriptions from the league's start index on, cycling through them.
    /// </summary>
    public static int DescriptionFor(int level, int maxGameLevel, int leagueStartIndex, int leagueLevel)
    {
        if (level <= maxGameLevel) return level;
        // The cycle leaves out maxGameLevel itself. With maxGameLevel 100 and a start index of 40
        // the span is 60: league level 1 plays 40, league level 60 plays 99 and league level 61
        // plays 40 again.
        int span = maxGameLevel - leagueStartIndex;
        // A remainder by a span of 0 would throw, so the league level is then added without
        // wrapping.
        int r = span == 0 ? leagueLevel - 1 : (leagueLevel - 1) % span;
        return leagueStartIndex + r;
    }

    private void OnStartLoadGameClick() => _ = Guard(StartLoadingLevelAsync(), nameof(StartLoadingLevelAsync));

    private void OnLoadNextLevelContinuously() => _ = Guard(LoadNextLevelContinuously(), nameof(LoadNextLevelContinuously));

    private void OnQuitGamePlay()
    {
        if (_taskManager != null) _taskManager.StartDelayTask(RunOnQuitGamePlay, 0.1);
        else RunOnQuitGamePlay();
    }

    public async Task StartLoadingLevelAsync()
    {
        _gameState = EGameState.Loading;
        // A tutorial spot that finishes after this must not resume the menu's star sequence; the
        // SpotFinished handler tests this flag.
        _starRewardHeld = false;
        int level = ChooseLevel();
        if (_levelManager != null)
            level = DescriptionFor(level, _levelManager.MaxGameLevel, _levelManager.LeagueStartIndex, ProfileLeagueLevel());
        _ = LevelCodeWarmUp.Start();
        _eventManager!.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        // IncreaseBrachId called during the await makes this load stale. The result is then
        // dropped before it reaches the level manager, and the state and screens are left
        // untouched.
        int branch = _gameBranchId;
        var description = await LoadLevelAsync(level);
        if (branch != _gameBranchId) return;
        if (description == null)
        {
            // A missing level must not start an empty board nor cost a heart.
            await CloseScreen(LOADING_SCREEN);
            _gameState = EGameState.Home;
            await ShowLevelNotAvailable();
            return;
        }
        _levelManager!.InitializeLevel(description, level);
        LevelLoaded();
        await CloseScreen(LOADING_SCREEN);
    }

    /// <summary>
    /// Replaces one level with the next without passing through the menu, so it leaves _gameState,
    /// the main menu and the HUD alone instead of calling LevelLoaded.
    /// </summary>
    public async Task LoadNextLevelContinuously()
    {
        var screen = await ShowScreen(LOADING_SCREEN, false, true);
        (screen as LoadingScreen)?.Init(true);
        // The old board is cleared only after the loading screen has been requested and a second
        // has passed.
        await FCoroutineAgent.Instance.CoroutineToTaskAsync(new WaitForSeconds(1f));
        _levelManager!.ClearLevel();
        int level = ChooseLevel();
        _eventManager!.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        var description = await LoadLevelAsync(level);
        if (description == null)
        {
            // The old level is already cleared, so there is no board to go back to. The flag
            // carries the message to FadeToMainMenu, which shows the dialog once the menu is up.
            _pendingLevelNotAvailable = true;
            RunOnQuitGamePlay();
            return;
        }
        _levelManager.InitializeLevel(description, level);
        _eventManager.BroadcastEvent(ETypeEvent.OnGamePlayLoaded);
        await CloseScreen(LOADING_SCREEN);
    }

    /// <summary>
    /// Loads synchronously and takes levelId as it is, without ChooseLevel or DescriptionFor, so a
    /// pending level choice survives this call. When the level is missing, _gameState and the open
    /// screens stay as they were.
    /// </summary>
    public void StartLoadingLevel(int levelId)
    {
        _ = LevelCodeWarmUp.Start();
        _eventManager!.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        var description = _resourceManagement == null ? null
            : LevelLoader.Load((bundle, asset) => _resourceManagement.LoadAsset<LevelData>(bundle, asset), levelId);
        if (description == null)
        {
            Log.Error("Level " + levelId + " is not available; the tutorial's level was not started.");
            return;
        }
        _levelManager!.InitializeLevel(description, levelId);
        LevelLoaded();
    }

    private bool _pendingLevelNotAvailable;

    /// <summary>
    /// Last step shared by StartLoadingLevelAsync and StartLoadingLevel. It must follow
    /// InitializeLevel, because OnGamePlayLoaded tells listeners that the level is set up. The
    /// state turns to GamePlay only after the broadcast and the switch from menu to HUD.
    /// </summary>
    private void LevelLoaded()
    {
        _eventManager!.BroadcastEvent(ETypeEvent.OnGamePlayLoaded);
        _uiManagement?.CloseMainMenu();
        _uiManagement?.ShowHUD();
        _gameState = EGameState.GamePlay;
    }

    private Task<LevelData?> LoadLevelAsync(int level) =>
        LevelLoader.LoadAsync((bundle, asset) => _resourceManagement!.LoadAssetAsync<LevelData>(bundle, asset), level);

    public void RunOnQuitGamePlay() => _ = Guard(RunOnQuitGamePlayAsync(), nameof(RunOnQuitGamePlay));

    private async Task RunOnQuitGamePlayAsync()
    {
        // At home there is no level to leave, so a repeated quit only has the menu checked, with
        // no loading screen and no OnQuitGamePlay broadcast.
        if (_gameState == EGameState.Home)
        {
            _uiManagement?.CheckMainMenuActivation();
            return;
        }
        var screen = await ShowScreen(LOADING_SCREEN, true, false);
        (screen as LoadingScreen)?.Init(false);
        if (_taskManager != null) _taskManager.StartDelayTask(StartQuitGameplay, 2.0);
        else StartQuitGameplay();
    }

    private void StartQuitGameplay()
    {
        // The catch covers the broadcast; what FadeToMainMenu throws ends up in its own Guard.
        try
        {
            _eventManager!.BroadcastEvent(ETypeEvent.OnQuitGamePlay);
            _ = Guard(FadeToMainMenu(), nameof(FadeToMainMenu));
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    private async Task FadeToMainMenu()
    {
        _uiManagement?.CloseHUD();
        _uiManagement?.ShowMainMenu();
        await CloseScreen(LOADING_SCREEN);
        _uiManagement?.CloseAllElement();
        // Must come before PlayMainMenuMusic, which stops the loop instead of playing it in any
        // other state.
        _gameState = EGameState.Home;
        _starRewardHeld = false;
        // Each return to the menu begins a new star sequence, which a tutorial may hold again.
        _starRewardDone = false;
        _eventManager!.BroadcastEvent(ETypeEvent.OnMainMenuShowUp);
        PlayMainMenuMusic();
        if (_pendingLevelNotAvailable)
        {
            // Cleared before the await, so one missing level gives one dialog.
            _pendingLevelNotAvailable = false;
            await ShowLevelNotAvailable();
        }
    }

    private async Task ShowLevelNotAvailable()
    {
        var screen = await ShowScreen(DIALOG_SCREEN, true, true);
        if (screen is DialogScreen dialog)
        {
            string title = Translate("Level");
            dialog.Init(title, _localizeDetect?.GetTermTranslationNoneTopersian(LEVEL_NOT_AVAILABLE_TERM) ?? LEVEL_NOT_AVAILABLE_TERM, Translate("Ok"), null);
        }
    }

    private string Translate(string term) => _localizeDetect?.GetTermTranslation(term) ?? term;

    /// <summary>
    /// A failure becomes a warning and a null result, so a load or quit goes on without its screen.
    /// Callers therefore test the type of the returned element before using it.
    /// </summary>
    private async Task<FUIElement?> ShowScreen(string key, bool closePrevious, bool showBlack)
    {
        if (_uiManagement == null) return null;
        try
        {
            return await _uiManagement.ShowAsync(key, CanvasParent.ScreenCanvas, closePrevious, showBlack, null);
        }
        catch (Exception e)
        {
            Log.Warning(key + " could not be shown: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Unlike ShowScreen it lets exceptions through to the calling flow, where they end that flow
    /// and are logged if it runs under Guard.
    /// </summary>
    private async Task CloseScreen(string key)
    {
        if (_uiManagement == null) return;
        await _uiManagement.CloseAsync(key);
    }

    /// <summary>
    /// Makes a task fit to be discarded: its exception is logged under the given name and goes no
    /// further. The guarded methods are async, so even what they throw before their first await is
    /// stored in the task and caught here.
    /// </summary>
    private static async Task Guard(Task task, string what)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            Log.Error(what + " stopped: " + e);
        }
    }

    /// <summary>
    /// Push messages: "URL" opens an http or https address (anything else is dropped), "ENMessage" and
    /// "FAMessage" show a dialog in their language with their text as plain text, "Reward" is read only.
    /// </summary>
    public void OnPushMessageRecieved(IDictionary<string, string> message) =>
        _ = Guard(HandlePushMessage(message), nameof(OnPushMessageRecieved));

    private async Task HandlePushMessage(IDictionary<string, string> message)
    {
        foreach (var (key, value) in message)
        {
            // Keys are matched exactly. A message in a language other than the current one fails
            // its "when" test and matches no case, so it is skipped silently.
            switch (key)
            {
                case "URL":
                    if (IsWebAddress(value)) Application.OpenUrl(value);
                    else Log.Warning("Push message address dropped: only http and https addresses are opened.");
                    break;
                case "ENMessage" when _localizeDetect?.CurrentLanguage == LanguageType.English:
                    await ShowPushDialog("Message", value, "OK");
                    break;
                case "FAMessage" when _localizeDetect?.CurrentLanguage == LanguageType.Frsi:
                    await ShowPushDialog(CPersianConverter.ToPersian("پیغام"), value, CPersianConverter.ToPersian("باشه"));
                    break;
                case "Reward":
                    int.TryParse(value, out _);
                    break;
            }
        }
    }

    /// <summary>
    /// Only the text comes from the message, so only the text is escaped; title and button are the
    /// callers' own strings.
    /// </summary>
    private async Task ShowPushDialog(string title, string text, string button)
    {
        var screen = await ShowScreen(DIALOG_SCREEN, true, true);
        if (screen is DialogScreen dialog)
            dialog.Init(title, TextUtillity.EscapeRichText(text), button, null);
    }

    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
