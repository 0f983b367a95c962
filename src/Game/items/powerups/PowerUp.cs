using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// One power-up, kept as a configuration asset. Prepared once for play; then applied to each cell
/// tapped while it is selected. A power-up that refuses the cell gives the tap's input lock back and
/// stays selected; one that acts broadcasts <c>OnPowerUpExecute</c> exactly once.
/// </summary>
public abstract class PowerUp : RecordAsset
{
    private static IPowerUpManager? _powerUpManager;
    private static IGameHUD? _gameHUD;

    public static IPowerUpManager? PowerUpManager => _powerUpManager;

    public static IGameHUD? GameHUD => _gameHUD;

    protected static PowerUpConfigurationData? Config => _powerUpManager?.ConfigData;

    /// <summary>Resolve the power-up's own services first, then call the base.</summary>
    public virtual void BeginPlay()
    {
        _powerUpManager ??= CServiceLocator.Resolve<IPowerUpManager>();
        _gameHUD ??= CServiceLocator.Resolve<IGameHUD>();
    }

    public abstract void Execute(Cell cell);

    /// <summary>A new manager comes with a new set of services; the shared handles are found again.</summary>
    internal static void ForgetSharedHandles()
    {
        _powerUpManager = null;
        _gameHUD = null;
    }

    /// <summary>Gives the tap's input lock back: the cell was refused.</summary>
    protected static void Refuse() => _gameHUD?.SetUnlockInput();

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/>, at once without a scheduler.</summary>
    protected static void Later(ITaskManager? tasks, Action action, double delay)
    {
        if (tasks != null) tasks.StartDelayTask(action, delay);
        else action();
    }
}
