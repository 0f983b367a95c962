using Engine;

namespace Game;

// The board-side services the level controller builds and drives.
public partial class LevelManager
{
    private ScoreManager? _scoreManager;
    private ExecutionOrderManager? _executionOrderManager;
    private VisualManager? _visualManager;
    private GridManager? _gridManager;
    private FChestManager? _chestManager;

    public GridManager? Grid => _gridManager;

    private void CreateBoardServices()
    {
        _scoreManager = new ScoreManager();
        _executionOrderManager = new ExecutionOrderManager();
        _chestManager = new FChestManager();
        _visualManager = new VisualManager();
        _gridManager = new GridManager();
    }

    private Task LoadEffectResources() => Task.CompletedTask;

    private async Task InitializeBoardServices()
    {
        if (_gridManager != null) await _gridManager.Initialization();
        _scoreManager?.Initialization();
        _executionOrderManager?.Initialization();
        _chestManager?.Initialization();
        _visualManager?.Initialization();
    }

    private Task InitializeEffectServices() => Task.CompletedTask;

    private static void ResetPieceStatics()
    {
        Ice.ResetIce();
        MovementBomb.ResetMovementBomb();
    }

    private void SetScoreLimits(int[] limits) => _scoreManager?.SetScorePhaseLimit(limits);

    private void SetLevelGrid(LevelData? levelData)
    {
        if (_gridManager == null) return;
        if (levelData != null) _gridManager.SetLevelGrid(levelData);
        _gridManager.BeHappy = false;
        _executionOrderManager?.ResetOrders();
    }

    // Power-ups come with their manager; until then no tap is a power-up's.
    private bool RunPowerUp(Cell cell) => false;

    private static bool ExecuteTap(Cell cell)
    {
        Ice.ResetGeneration();
        return cell.ExecuteByInteraction();
    }

    private void SetUpBoost() => _gridManager?.SetUpBoost(_haveBoost);

    private void SetBoardActive(bool state)
    {
        if (_gridManager != null) _gridManager.Activation = state;
    }

    private void EmptyBoard() => _gridManager?.SetEmptyAllCells();
}
