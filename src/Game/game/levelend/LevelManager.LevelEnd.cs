/*
 * Runs a level from its last move to its end screen. A win goes from StartWinRoad through the
 * logo, the boosts for unused moves and their collection to ShowWinAnimation, which records the
 * result and schedules the completed screen. Both losses raise the retry price and open the
 * out-of-moves screen, and AddRemainMove puts the level back into play. _isGameEnd is the shared
 * guard: while it is set, no new win starts and timed bombs do not count down. Services are looked
 * up at each use, and most steps go on without one that is absent.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Online;
using Game.Profile;
using Game.Board;

namespace Game.Gameplay;

// The end of a level: the win road to the level-completed screen, the losses and the extra-moves offer.
public partial class LevelManager
{
    public const string LEVEL_COMPLETED_SCREEN_NAME = "LevelCompletedScreen";
    public const string TRY_AGAIN_SCREEN_NAME = "TryAgainScreen";
    public const int MAX_RETRY_COUNT = 5;
    public const int EXTRA_MOVES = 5;
    public static readonly Vector3 LogoAnimationPosition = new(0.9f, -0.25f, 0f);

    /// <summary>
    /// Read at offer number minus one, so it needs MAX_RETRY_COUNT entries. Offer 3 reads index 2
    /// and costs 300; offer 7 is clamped to 5, reads index 4 and costs 500.
    /// </summary>
    private static readonly int[] RetryPrices = [100, 200, 300, 500, 500];

    private EItemType _finalBoostType = EItemType.Rocket;
    /// <summary>
    /// The pending ShowWinMenu task, kept so that SkipWinAnimation can remove it and open the menu
    /// sooner.
    /// </summary>
    private uint showWinAnimationTaskId;
    /// <summary>
    /// Lets the completed screen open once per win, whether the timer or a skip gets there first.
    /// StartWinRoad clears it for the next win.
    /// </summary>
    private bool _winMenuShown;

    /// <summary>
    /// The fallbacks here and below equal the asset's field defaults, so change both together.
    /// </summary>
    private float PlantingBoostDelay => _configData?.PlantingBoostDelay ?? 1.5f;
    private float ShowWinMenuDelay => _configData?.ShowWinMenuDelay ?? 2f;
    private float ShowEndMoveDelay => _configData?.ShowEndMoveDelay ?? 1f;

    /// <summary>The record the last win handed to the profile (or the league's refresh); for tests and tools.</summary>
    internal LevelMetaData LastWinRecord { get; private set; }

    /// <summary>The booster kind of the running level's bonus.</summary>
    public EItemType FinalBoostType => _finalBoostType;

    /// <summary>The ladder price of an offer number; every offer past the fifth costs as the fifth.</summary>
    public static int RetryPrice(int retryCount) => RetryPrices[Math.Clamp(retryCount, 1, MAX_RETRY_COUNT) - 1];

    private static T? Service<T>() where T : class => CServiceLocator.Resolve<T>();

    private Game.Menu.MainCanvasManagement? _mainCanvas;

    /// <summary>
    /// Searches the scene until a canvas is found, then keeps it. Inactive objects count too, so a
    /// hidden canvas is still found.
    /// </summary>
    private Game.Menu.MainCanvasManagement? MainCanvas() =>
        _mainCanvas ??= GameObject.FindObjectOfType<Game.Menu.MainCanvasManagement>(includeInactive: true);

    private void StartWinRoad()
    {
        if (_isGameEnd) return;
        Service<IAudioManager>()?.StopCurrentLoopSource();
        Service<IGridManager>()?.RefreshBeadSprite();
        _winMenuShown = false;
        Delay(FinalizeWinGameplay, PlantingBoostDelay);
        _isGameEnd = true;
        _eventManager?.BroadcastEvent(ETypeEvent.OnHeartAdd, 1);
    }

    private void FinalizeWinGameplay()
    {
        var grid = Service<IGridManager>();
        if (grid != null) grid.BeHappy = true;
        float length = Service<IAnimationManagement>()?.PlayLogoAnimation(LogoAnimationPosition) ?? 0f;
        // With no moves left there is nothing to turn into boosts, so collection follows the logo
        // directly: a 2 second logo gives a delay of 2.1. With moves left, AddBoostEffect runs as
        // the logo ends.
        if (_remainMove <= 0) Delay(CollectingAllBoost, length + 0.1f);
        else Delay(AddBoostEffect, length);
    }

    private void AddBoostEffect()
    {
        // One draw picks the kind for the whole bonus: below 50 gives Bomb, 50 and above gives
        // Rocket.
        _finalBoostType = GameRandom.Range(0, 100) < 50 ? EItemType.Bomb : EItemType.Rocket;
        var effect = Service<IBoostEffectManager>();
        var grid = Service<IGridManager>();
        if (effect == null || grid == null)
        {
            // The bonus needs both services. Without them the win still moves on to collecting, so
            // the road does not stop here.
            CollectingAllBoost();
            return;
        }
        var cells = grid.CellsCanChangeToBoost(effect.GetList(), _remainMove);
        effect.SetUpBoost(cells, _finalBoostType);
    }

    private void CollectingAllBoost()
    {
        var grid = Service<IGridManager>();
        if (grid == null)
        {
            // With no grid there is nothing to collect, so the win is recorded at once.
            ShowWinAnimation();
            return;
        }
        grid.CheckForBoost = true;
        if (grid.CollectAllBoost()) grid.OnVisaulShiftDone();
        else Service<IExecutionOrderManager>()?.StartCollectingAllBoost();
    }

    public void ShowWinAnimation()
    {
        Service<IParticleManagement>()?.OnHappy(2);
        MainCanvas()?.EnableSkipButton(true);
        var profile = Service<IPlayerProfile>();
        // Read before the record goes to the profile, so the star check and the win event use the
        // same number.
        int currentLevel = ProfileCurrentLevel();
        var score = Service<IScoreManager>();
        // The record keeps the stars the screens show; only the star chest starts at level 2.
        int stars = score?.StarCount ?? 0;
        if (currentLevel >= 2) Service<IChestManager>()?.AddLevelStar(stars);
        Service<IPowerUpManager>()?.CheckForUnlockPowerUp(LevelId + 1);
        var record = new LevelMetaData(_levelId, _remainMove, _levelStartTime);
        // The end data is filled in before the record goes to the league refresh or the profile.
        record.SetEndLevelData(Clock.UtcNow, (int)(score?.ScoreValue ?? 0), stars);
        LastWinRecord = record;
        if (_isLeague) Service<IRefreshProgress>()?.SynceCompletedLeague(record);
        else profile?.AddLevelIndex(record);
        // Readied with the win, so a player who leaves on the completed screen still finds it.
        Service<IChestManager>()?.ReadyLevelChest();
        profile?.SaveGameData();
        _eventManager?.BroadcastEvent(ETypeEvent.OnWinGamePlay, currentLevel, score?.ScoreValue ?? 0u);
        showWinAnimationTaskId = Delay(ShowWinMenu, ShowWinMenuDelay);
    }

    public void SkipWinAnimation()
    {
        if (_winMenuShown) return;
        _taskManager?.RemoveTask(showWinAnimationTaskId);
        // Restarts the menu task with no wait instead of calling ShowWinMenu directly, and stores
        // the new id in place of the removed one.
        showWinAnimationTaskId = Delay(ShowWinMenu, 0);
    }

    private void ShowWinMenu()
    {
        if (_winMenuShown) return;
        _winMenuShown = true;
        OpenEndScreen(LEVEL_COMPLETED_SCREEN_NAME);
    }

    public void OnLoseGamePlayByEndMoves()
    {
        _loseByEndMoved = false;
        Delay(ShowEndMoveScreen, ShowEndMoveDelay);
        _eventManager?.BroadcastEvent(ETypeEvent.StopHint);
        _eventManager?.BroadcastEvent(ETypeEvent.OnLoseGamePlay, ProfileCurrentLevel(), true);
    }

    private void ShowEndMoveScreen()
    {
        // The price moves up before the screen opens, so the screen can show the new offer. The
        // first offer of a level takes the count from 0 to 1 and costs 100.
        AdvanceRetryOffer();
        OpenEndScreen(OUT_OF_MOVE_SCREEN_NAME);
    }

    private void AdvanceRetryOffer()
    {
        _retryCount = Math.Min(_retryCount + 1, MAX_RETRY_COUNT);
        _countCoinForRetry = RetryPrice(_retryCount);
    }

    // A timed bomb reached 0 on this tap.
    public void OnLoseGamePlayByMovementBomb()
    {
        // Marked first: the settle of this tap must neither open the offer again nor start a win under it.
        _isGameEnd = true;
        _loseByEndMoved = false;
        _eventManager?.BroadcastEvent(ETypeEvent.LoseGameByMovementBomb);
        AdvanceRetryOffer();
        OpenEndScreen(OUT_OF_MOVE_SCREEN_NAME);
    }

    internal void UpdateTimedBombs()
    {
        if (_isGameEnd) return;
        // Takes one tick off the bombs; a true result means one has run out and the level is lost.
        if (MovementBomb.UpdateBeadBombsTimer(-1)) OnLoseGamePlayByMovementBomb();
    }

    private void AddRemainMove(int step)
    {
        _loseByEndMoved = false;
        // Cleared before the moves are added, so StartWinRoad and UpdateTimedBombs work again in
        // the resumed level.
        _isGameEnd = false;
        SetRemainMove(_remainMove + EXTRA_MOVES);
        // Bombs gain as many ticks as the player gains moves; otherwise a bomb at 0 would end the
        // level again straight away.
        MovementBomb.UpdateBeadBombsTimer(EXTRA_MOVES);
        _gameHUD?.ResetInputLock();
    }

    private void ShowTryAgainScreen() => OpenEndScreen(TRY_AGAIN_SCREEN_NAME);

    private void OpenEndScreen(string name)
    {
        var screens = Service<IUIManagement>();
        if (screens == null) return;
        // The task is dropped, so the caller goes on before the screen is up; OpenScreen logs the
        // failures it expects.
        _ = OpenScreen(screens, name);
    }

    private static async Task OpenScreen(IUIManagement screens, string name)
    {
        try
        {
            await screens.ShowAsync(name, CanvasParent.ScreenCanvas, false, true, null);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            Log.Error(e.Message);
        }
    }

    // Lets tests reach the end of the budget without a board under the level.
    internal void SpendMovesForTests(int count) => SetRemainMove(_remainMove - count);

    /// <summary>
    /// Without a task manager the action runs before this returns, and the id is 0. The whole win
    /// road can then run through in one call.
    /// </summary>
    private uint Delay(Action action, double seconds)
    {
        if (_taskManager == null)
        {
            action();
            return 0;
        }
        return _taskManager.StartDelayTask(action, seconds);
    }
}
