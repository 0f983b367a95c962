/*
 * Holds the power-up assets and the numbers they read through PowerUp.Config while running.
 * PowerUpManager loads one instance by ASSET_NAME and prepares its entries; as long as none is
 * loaded, DestroyOneCell and PaintBrush use fallback values of their own.
 */
using Engine;

namespace Game.Items;

/// <summary>The power-ups in <see cref="EPowerUpType"/> order and their timing, in seconds of game time.</summary>
public class PowerUpConfigurationData : RecordAsset
{
    public const string ASSET_NAME = "PowerUpConfiguration";

    /// <summary>
    /// The index is the EPowerUpType number, so the order decides which button runs which asset. A
    /// null entry keeps its slot: PowerUpManager logs it and leaves that type unprepared.
    /// </summary>
    [SerializeField] private List<PowerUp?>? _powerUpObjects;
    [SerializeField] private float _bucketItemGatherSpeed = 5f;
    [SerializeField] private float _trainDelayInterval = 0.42f;
    [SerializeField] private float _trainRepeatDelayInterval = 0.04f;
    [SerializeField] private float _destroyOneCellDelay = 0.2f;
    [SerializeField] private float _vacuumRefreshDelay = 1f;
    [SerializeField] private float _vacuumStartCollectDelay = 0.75f;
    [SerializeField] private float _vacuumItemCollectSpeed = 0.018f;
    [SerializeField] private float _vacuumPullSpeed = 11f;
    [SerializeField] private float _paintShakeSpeed = 4f;
    /// <summary>
    /// A distance, not a time: PaintBrush subtracts it from the piece's Y to get the low point of
    /// the bobbing.
    /// </summary>
    [SerializeField] private float _paintSnopValue = 0.15f;

    public PowerUpConfigurationData()
    {
    }

    public PowerUpConfigurationData(IEnumerable<PowerUp?> powerUps) => _powerUpObjects = powerUps.ToList();

    public IReadOnlyList<PowerUp?>? PowerUpObjects => _powerUpObjects;
    public float BucketItemGatherSpeed => _bucketItemGatherSpeed;
    public float TrainDelayInterval => _trainDelayInterval;
    public float TrainRepeatDelayInterval => _trainRepeatDelayInterval;
    public float DestroyOneCellDelay => _destroyOneCellDelay;
    public float VacuumRefreshDelay => _vacuumRefreshDelay;
    public float VacuumStartCollectDelay => _vacuumStartCollectDelay;
    public float VacuumItemCollectSpeed => _vacuumItemCollectSpeed;
    public float VacuumPullSpeed => _vacuumPullSpeed;
    public float PaintShakeSpeed => _paintShakeSpeed;
    public float PaintSnopSpeed => _paintSnopValue;
}
