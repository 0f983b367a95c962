using Engine;

namespace Game;

// The board-side services the level controller builds and drives.
public partial class LevelManager
{
    public const float STAND_IN_END_DELAY = 1.5f;

    private void CreateBoardServices()
    {
    }

    private Task LoadEffectResources() => Task.CompletedTask;

    private Task InitializeBoardServices() => Task.CompletedTask;

    private Task InitializeEffectServices() => Task.CompletedTask;

    private static void ResetPieceStatics()
    {
    }

    private void SetScoreLimits(int[] limits)
    {
    }

    private void SetLevelGrid(LevelData? levelData)
    {
    }

    private bool RunPowerUp(Cell cell) => false;

    private static bool ExecuteTap(Cell cell) => false;

    private static void UpdateTimedBombs()
    {
    }

    private void SetUpBoost()
    {
    }

    private void SetBoardActive(bool state)
    {
    }

    private void EmptyBoard()
    {
    }

    // Until the win and loss screens are built, a finished level goes home after a short pause.
    private void StartWinRoad()
    {
        _isGameEnd = true;
        _eventManager?.BroadcastEvent(ETypeEvent.OnHeartAdd, 1);
        ReturnHomeLater();
    }

    public void OnLoseGamePlayByEndMoves() => ReturnHomeLater();

    public void ShowWinAnimation() { }

    public void SkipWinAnimation() { }

    private void ShowTryAgainScreen() => ReturnHomeLater();

    private void ReturnHomeLater()
    {
        if (_taskManager == null)
        {
            _inputManager?.BroadcastInput(EInputEvent.QuitGamePlayClick);
            return;
        }
        _taskManager.StartDelayTask(() => _inputManager?.BroadcastInput(EInputEvent.QuitGamePlayClick), STAND_IN_END_DELAY);
    }
}
