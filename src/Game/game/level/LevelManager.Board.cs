/*
 * Builds the board's services and passes the level's steps on to them. CreateBoardServices runs in
 * the constructor, LoadEffectResources once the configuration has passed its check, and the two
 * initialise methods run from Initialization. The concrete fields hold what this class built and
 * must start itself; the interface fields are resolved afterwards and may point to a service
 * somebody else registered. Level steps go through the interface fields.
 */
using Engine;
using Game.Framework;
using Game.Items;
using Game.Profile;
using Game.Board;

namespace Game.Gameplay;

// The board-side services the level controller builds and drives. A service already registered
// (a test's stand-in) is used as it is and not built a second time.
public partial class LevelManager
{
    /// <summary>
    /// Each concrete field stays null when its service was already registered, and the
    /// null-conditional calls then leave loading and initialising to that service's owner.
    /// </summary>
    private PowerUpManager? _powerUpManager;
    private ScoreManager? _scoreManager;
    private ExecutionOrderManager? _executionOrderManager;
    private FChestManager? _chestManager;
    private VisualManager? _visualManager;
    private GridManager? _gridManager;
    private AnimationManagement? _animationManagement;
    private ParticleManagement? _particleManagement;
    private BoostEffectManager? _boostEffectManager;

    /// <summary>
    /// Null until InitializeBoardServices has run; calls made through them before that do nothing.
    /// </summary>
    private IGridManager? _board;
    private IScoreManager? _score;
    private IExecutionOrderManager? _orders;
    private IPowerUpManager? _powerUps;

    public GridManager? Grid => _gridManager;

    /// <summary>
    /// Looks the service up by its interface and makes the concrete class only when none is found.
    /// It registers nothing itself.
    /// </summary>
    private static T? Build<T, TService>(Func<T> make) where T : class where TService : class =>
        CServiceLocator.Resolve<TService>() == null ? make() : null;

    private void CreateBoardServices()
    {
        _powerUpManager = Build<PowerUpManager, IPowerUpManager>(() => new PowerUpManager());
        _scoreManager = Build<ScoreManager, IScoreManager>(() => new ScoreManager());
        _executionOrderManager = Build<ExecutionOrderManager, IExecutionOrderManager>(() => new ExecutionOrderManager());
        _chestManager = Build<FChestManager, IChestManager>(() => new FChestManager());
        _visualManager = Build<VisualManager, IVisualManager>(() => new VisualManager());
        _gridManager = Build<GridManager, IGridManager>(() => new GridManager());
        _animationManagement = Build<AnimationManagement, IAnimationManagement>(() => new AnimationManagement());
        _particleManagement = Build<ParticleManagement, IParticleManagement>(() => new ParticleManagement());
        _boostEffectManager = Build<BoostEffectManager, IBoostEffectManager>(() => new BoostEffectManager());
    }

    private Task LoadEffectResources()
    {
        _animationManagement?.LoadAnimationResources();
        // With no particle service built here the task is already complete, so the caller can
        // await it either way.
        return _particleManagement?.LoadParticleResources() ?? Task.CompletedTask;
    }

    private async Task InitializeBoardServices()
    {
        // The grid is awaited before the other services start.
        if (_gridManager != null) await _gridManager.Initialization();
        _powerUpManager?.Initialization();
        _scoreManager?.Initialization();
        _executionOrderManager?.Initialization();
        _chestManager?.Initialization();
        _visualManager?.Initialization();
        // Resolved whether or not this class built them, so a service registered earlier is driven
        // in the same way.
        _board = CServiceLocator.Resolve<IGridManager>();
        _score = CServiceLocator.Resolve<IScoreManager>();
        _orders = CServiceLocator.Resolve<IExecutionOrderManager>();
        _powerUps = CServiceLocator.Resolve<IPowerUpManager>();
    }

    // The particles read the animation service when they start, so it comes first.
    private async Task InitializeEffectServices()
    {
        if (_animationManagement != null) await _animationManagement.Initialization();
        if (_particleManagement != null) await _particleManagement.Initialization();
        _boostEffectManager?.Initialization();
    }

    /// <summary>
    /// Static state outlives a level, so InitializeLevel calls this before the new grid is set. A
    /// piece that gains per-level static state needs its reset added here.
    /// </summary>
    private static void ResetPieceStatics()
    {
        Ice.ResetIce();
        MovementBomb.ResetMovementBomb();
        ColorChangeableBead.ResetForLevel();
        UFO.ResetForLevel();
        CakePocket.ResetForLevel();
        GeneratorKinds.ResetForLevel();
        // A level won and the next loaded straight away never quit: the last level's pigs must go here.
        SwapperPig.RemoveEventListener();
    }

    private void SetScoreLimits(int[] limits) => _score?.SetScorePhaseLimit(limits);

    /// <summary>
    /// Null level data leaves the grid as it is but still resets the mood flag and the orders.
    /// </summary>
    private void SetLevelGrid(LevelData? levelData)
    {
        if (_board == null) return;
        if (levelData != null) _board.SetLevelGrid(levelData);
        _board.BeHappy = false;
        _orders?.ResetOrders();
    }

    // A tap while a power-up is selected is the power-up's; it costs no move and gives the lock back itself.
    private bool RunPowerUp(Cell cell)
    {
        var powerUps = _powerUps ?? CServiceLocator.Resolve<IPowerUpManager>();
        // A missing manager and an inactive power-up both give false, and the tap goes on as a
        // normal one.
        if (powerUps is not { IsPowerUpActive: true }) return false;
        powerUps.RunPowerUp(cell);
        return true;
    }

    /// <summary>
    /// The ice generation is reset before each tap runs. False means the tap did nothing, and
    /// OnItemClick then returns the lock without spending a move.
    /// </summary>
    private static bool ExecuteTap(Cell cell)
    {
        Ice.ResetGeneration();
        return cell.ExecuteByInteraction();
    }

    /// <summary>
    /// Runs on OnObjectiveShowOff, once the intro is over, with the flags that SetBoost stored.
    /// </summary>
    private void SetUpBoost() => _board?.SetUpBoost(_haveBoost);

    private void SetBoardActive(bool state)
    {
        if (_board != null) _board.Activation = state;
    }

    private void EmptyBoard() => _board?.SetEmptyAllCells();
}
