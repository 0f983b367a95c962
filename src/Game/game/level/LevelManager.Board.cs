using Engine;

namespace Game;

// The board-side services the level controller builds and drives.
public partial class LevelManager
{
    private void CreateBoardServices()
    {
    }

    private Task LoadEffectResources() => Task.CompletedTask;

    private Task InitializeBoardServices() => Task.CompletedTask;

    private Task InitializeEffectServices() => Task.CompletedTask;

    private static void ResetPieceStatics()
    {
        MovementBomb.ResetMovementBomb();
    }

    private void SetScoreLimits(int[] limits)
    {
    }

    private void SetLevelGrid(LevelData? levelData)
    {
    }

    private bool RunPowerUp(Cell cell) => false;

    private static bool ExecuteTap(Cell cell) => false;

    private void SetUpBoost()
    {
    }

    private void SetBoardActive(bool state)
    {
    }

    private void EmptyBoard()
    {
    }
}
