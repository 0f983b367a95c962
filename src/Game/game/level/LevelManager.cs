/*
 * Holds the running level's state and turns taps into moves until the level is won or lost. The
 * constructor registers the controller and builds its services, LoadLevelResources reads the
 * configuration, and Initialization subscribes the handlers and leaves the board off.
 * InitializeLevel then sets budget, objectives and grid, and OnGamePlayLoaded switches the board
 * on. OnItemClick takes the input lock and spends a move for a tap that did something, while
 * IsLevelEnd decides between win, loss and playing on.
 */
using Engine;
using Game.Framework;
using Game.Items;
using Game.Board;
using Game.Profile;

namespace Game.Gameplay;

/// <summary>
/// Runs one level at a time: its move budget and objectives, each tap on a board cell, and the check
/// after every cascade whether the level is over.
/// </summary>
public partial class LevelManager : ILevelManager
{
    public const float MAX_MOVE_DECREASE_MULTI = 7.0f;
    public const string OUT_OF_MOVE_SCREEN_NAME = "OutOfMoveScreen";
    public const int DEFAULT_MOVE_COUNT = 45;
    public const int CRITICAL_MOVE_COUNT = 5;
    public const int MAX_MOVES = 511;
    public const string NO_CONFIGURATION_ERROR = "there is no level manager configuration";

    private LevelManagerConfigurationData? _configData;
    private ObjectiveManager? _objectiveManager;
    private bool _isGameEnd;
    /// <summary>
    /// Indexed by the numeric value of EBoostType, so a value above 2 would throw.
    /// </summary>
    private readonly bool[] _haveBoost;
    /// <summary>
    /// Kept so that ResetGame can start the same level again; GetHeadRandomGroup reads it too.
    /// </summary>
    private LevelData? _levelDataReset;
    // The running level's record: its number, moves left (0 to 511, as the saved record holds them) and start.
    private int _levelId;
    private int _remainMove;
    private DateTime _levelStartTime;
    private int _countCoinForRetry;
    private int _retryCount;
    private bool _loseByEndMoved;
    /// <summary>
    /// Fixed when the level starts, unlike IsLeague, which follows the profile and can change once
    /// the player's level moves on.
    /// </summary>
    private bool _isLeague;
    private int _lastPlayedLeagueLevel;

    private IInputManager? _inputManager;
    private IEventManager? _eventManager;
    private ITaskManager? _taskManager;
    private IGameHUD? _gameHUD;

    private IPlayerProfile? _profile;

    public LevelManager()
    {
        _haveBoost = new bool[3];
        _loseByEndMoved = true;
        _countCoinForRetry = 0;
        // Registered before the services are built, so their constructors can already resolve the
        // level manager.
        CServiceLocator.Register<ILevelManager>(this);
        CreateBoardServices();
    }

    public LevelManagerConfigurationData? Configuration => _configData;

    /// <summary>True once a configuration asset with a sound league range is loaded.</summary>
    public bool HasSoundConfiguration { get; private set; }

    public int RemainMove => _remainMove;
    public bool IsGameplayEnd => _isGameEnd;
    public int CountCoinForRetry => _countCoinForRetry;
    public int RetryCount => _retryCount;
    public bool LoseByEndMoved => _loseByEndMoved;
    public int CountCoinForRetryByMovementBomb => _configData?.CoinForRetryByMovementBomb ?? 100;
    public int MaxGameLevel => _configData?.MaxLevel ?? 240;
    public int LevelId => _levelId;
    public int LeagueStartIndex => _configData?.LeagueStartIndex ?? 299;
    /// <summary>
    /// With a last normal level of 240, level 240 is still normal and 241 is a league level.
    /// </summary>
    public bool IsLeague => ProfileCurrentLevel() > MaxGameLevel;
    public int CurrentLevel => ProfileCurrentLevel();
    public int LastPlayedLeagueLevel => _lastPlayedLeagueLevel;
    public DateTime LevelStartTime => _levelStartTime;

    /// <summary>The running level's objective list as the description gives it (with the default when it has none).</summary>
    internal ObjectiveData[]? PendingObjectives { get; private set; }

    /// <summary>The player's league level, as the profile keeps it.</summary>
    public int PlayerLeagueLevel => Profile?.PlayerLeagueLevel ?? 0;

    /// <summary>Completed passes through the league's descriptions, as the profile counts them.</summary>
    public int PlayerLeagueMulti => Profile?.PlayerLeagueMulti ?? 0;

    // Resolved when first needed: the profile is made after the level controller.
    private IPlayerProfile? Profile => _profile ??= CServiceLocator.Resolve<IPlayerProfile>();

    /// <summary>
    /// Without a profile the player counts as being on level 1.
    /// </summary>
    private int ProfileCurrentLevel() => Profile?.GetCurrentLevel() ?? 1;

    public IEnumerator<IObjective> GetObjectives() =>
        _objectiveManager?.GetObjectives() ?? Enumerable.Empty<IObjective>().GetEnumerator();

    /// <summary>
    /// A failure is logged and still returns a completed task, so callers must look at
    /// HasSoundConfiguration to learn whether loading worked.
    /// </summary>
    public Task LoadLevelResources()
    {
        var configuration = CServiceLocator.Resolve<IConfigurationManager>();
        if (configuration == null)
        {
            Log.Error(NO_CONFIGURATION_ERROR);
            return Task.CompletedTask;
        }
        _configData = configuration.GetConfigurationObject<LevelManagerConfigurationData>(LevelManagerConfigurationData.ASSET_NAME);
        if (_configData == null)
        {
            Log.Error(NO_CONFIGURATION_ERROR);
            return Task.CompletedTask;
        }
        // The configuration stays stored even when its range is unsound, so a non-null
        // Configuration does not prove it can be used.
        if (_configData.CheckLeagueRange() is { } problem)
        {
            Log.Error(problem);
            return Task.CompletedTask;
        }
        HasSoundConfiguration = true;
        return LoadEffectResources();
    }

    public async Task Initialization()
    {
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _gameHUD = CServiceLocator.Resolve<IGameHUD>();
        if (_eventManager != null)
        {
            _eventManager.ListenToEvent(ETypeEvent.OnObjectiveShowOff, SetUpBoost);
            _eventManager.ListenToEvent(ETypeEvent.OnQuitGamePlay, DisableGameplay);
            _eventManager.ListenToEvent(ETypeEvent.OnGamePlayLoaded, EnableGameplay);
            _inputManager?.ListenToInput<int>(EInputEvent.ContinuGamePlay, AddRemainMove);
            _inputManager?.ListenToInput<Cell>(EInputEvent.ItemClick, OnItemClick);
            _inputManager?.ListenToInput(EInputEvent.OnGameResetClick, ResetGame);
            _inputManager?.ListenToInput(EInputEvent.RetireGamePlayClick, ShowTryAgainScreen);
        }
        // Fills the interface fields that the later steps need; before this, DisableGameplay would
        // find no board to switch off.
        await InitializeBoardServices();
        _objectiveManager = new ObjectiveManager();
        await InitializeEffectServices();
        DisableGameplay();
    }

    public void SetBoost(EBoostType boostType, bool isBoost) => _haveBoost[(int)boostType] = isBoost;

    public void ClearLevel() => DisableGameplay();

    /// <summary>
    /// Prepares a level without switching the board on; EnableGameplay does that on
    /// OnGamePlayLoaded. With null data the budget, level number and objectives of the previous
    /// level remain.
    /// </summary>
    public void InitializeLevel(LevelData? levelData, int levelId)
    {
        int currentLevel = ProfileCurrentLevel();
        int maxLevel = MaxGameLevel;
        _levelDataReset = levelData;
        ResetPieceStatics();
        // Sent on every start, so a restart through ResetGame also asks for one heart.
        _eventManager?.BroadcastEvent(ETypeEvent.OnRemoveHeart, 1);
        _isGameEnd = false;
        _isLeague = currentLevel > maxLevel;
        _loseByEndMoved = false;
        if (levelData != null)
        {
            // A move count of 0 means the description gives none, and 45 is used.
            int budget = levelData.MoveCount == 0 ? DEFAULT_MOVE_COUNT : levelData.MoveCount;
            if (_isLeague)
            {
                // A player new to the league has index 0 and is put on 1 first, so the value read
                // back next is the updated one.
                if (PlayerLeagueLevel == 0) Profile?.SetLeagueIndex(1);
                _lastPlayedLeagueLevel = PlayerLeagueLevel;
                budget = LeagueBudget(budget, PlayerLeagueMulti);
            }
            SetScoreLimits(levelData.StartScoreLimit);
            _levelId = levelId;
            _levelStartTime = Clock.UtcNow;
            SetRemainMove(budget);
            // The default replaces a missing list only; an empty list is passed on as it is.
            var objectives = levelData.Objectives ?? [ObjectiveManager.DefaultObjective];
            PendingObjectives = objectives;
            _objectiveManager?.SetObjectives(objectives);
        }
        SetLevelGrid(levelData);
        // Clears locks left over from the last level, and comes after the grid is set so that taps
        // are not let in earlier.
        _gameHUD?.ResetInputLock();
    }

    /// <summary>Each pass through the league's descriptions takes a tenth off the budget, at most seven tenths.</summary>
    public static int LeagueBudget(int budget, float leagueMulti)
    {
        // A player on pass 9 is treated as on pass 7, which keeps three tenths of the budget.
        float multi = MathF.Min(leagueMulti, MAX_MOVE_DECREASE_MULTI);
        // With 30 moves and 2 passes, 8 * 30 * 0.1 gives 24. The cast drops fractions, so 25 moves
        // after 1 pass give 22, not 22.5.
        return (int)((10f - multi) * budget * 0.1f);
    }

    public void OnItemClick(Cell cell)
    {
        if (_isGameEnd || (_gameHUD?.IsInputLock ?? false)) return;
        // Taken before the tap runs, so a second tap cannot start during a cascade. After a
        // successful tap it is still held when this method returns.
        _gameHUD?.SetLockInput();
        if (RunPowerUp(cell)) return;
        if (!ExecuteTap(cell))
        {
            _gameHUD?.SetUnlockInput();
            return;
        }
        // At zero no move is taken and no update is sent, but the timed bombs below still advance.
        if (_remainMove > 0)
        {
            SetRemainMove(_remainMove - 1);
            // Tested for equality so that the warning fires on the step from 6 to 5 and not on
            // every move after it.
            if (_remainMove == CRITICAL_MOVE_COUNT)
                _eventManager?.BroadcastEvent(ETypeEvent.OnRemainMoveIsCritical);
        }
        UpdateTimedBombs();
    }

    private void SetRemainMove(int moves)
    {
        // A budget of 600 becomes 511 and a negative one becomes 0; listeners receive the clamped
        // number.
        _remainMove = Math.Clamp(moves, 0, MAX_MOVES);
        _eventManager?.BroadcastEvent(ETypeEvent.OnMoveCountUpdate, _remainMove);
    }

    /// <summary>
    /// More than a query: it starts the win or the loss itself. Objectives are checked before
    /// moves, so reaching the goal with the last move wins.
    /// </summary>
    public bool IsLevelEnd()
    {
        if (_objectiveManager != null && _objectiveManager.CheckForObjectiveAchivment())
        {
            StartWinRoad();
            return true;
        }
        if (_remainMove > 0) return false;
        // Set before the loss is handled, so OnItemClick already ignores taps by then.
        _isGameEnd = true;
        OnLoseGamePlayByEndMoves();
        return true;
    }

    /// <summary>
    /// The order matters: the board is emptied, OnStartLoadingGamePlay lets the panels clear old
    /// goals, the level is set up again from the kept data, and OnGamePlayLoaded then shows the
    /// intro and enables the board.
    /// </summary>
    public void ResetGame()
    {
        DisableGameplay();
        _eventManager?.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        InitializeLevel(_levelDataReset, LevelId);
        _eventManager?.BroadcastEvent(ETypeEvent.OnGamePlayLoaded);
    }

    public void IncreaseObjectiveCount(Item item, int count) => _objectiveManager?.AddObjectiveCount(item, count);

    public void IncreaseObjectiveCount(EItemType itemType, uint subType, int count) =>
        _objectiveManager?.AddObjectiveCount(itemType, subType, count);

    /// <summary>
    /// An item that is not among the objectives has nothing remaining and gives 0.
    /// </summary>
    public int RemainObjectiveAchive(EItemType itemType, uint subType) =>
        _objectiveManager?.GetObjectiveState(itemType, subType)?.RemainCount ?? 0;

    /// <summary>
    /// Tries the exact subtype, then subtype 0 of the same item type; -1 means neither is an
    /// objective.
    /// </summary>
    public int GetObjectiveIndex(EItemType itemType, uint subType)
    {
        var objective = _objectiveManager?.GetObjectiveState(itemType, subType)
            ?? _objectiveManager?.GetObjectiveState(itemType, 0);
        return objective?.Index ?? -1;
    }

    /// <summary>
    /// An item that is no objective counts as achieved.
    /// </summary>
    public bool IsObjectiveAchive(EItemType itemType, uint subType) =>
        _objectiveManager?.GetObjectiveState(itemType, subType)?.IsAchive ?? true;

    /// <summary>
    /// Needs a level initialised with non-null data that has at least one random group; otherwise
    /// it throws.
    /// </summary>
    public RandomGroupData GetHeadRandomGroup() => _levelDataReset!.RandomGroups[0];

    private void EnableGameplay()
    {
        SetBoardActive(true);
        _retryCount = 0;
    }

    /// <summary>
    /// Activation goes off before the cells are emptied, so the board is no longer active while its
    /// pieces are removed.
    /// </summary>
    private void DisableGameplay()
    {
        SetBoardActive(false);
        EmptyBoard();
    }
}
