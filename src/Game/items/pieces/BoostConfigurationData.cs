using Engine;

namespace Game.Items;

/// <summary>The boosters' timing ("boostconfiguration"), in seconds of game time unless a radius.</summary>
public class BoostConfigurationData : RecordAsset
{
    [SerializeField] private float _boostRemoveDelay;
    [SerializeField] private float _rocketDestroyInterval;
    [SerializeField] private float _rocketCollectDelay;
    [SerializeField] private float _bombCollectDelay;
    [SerializeField] private float _bombBlastRefreshDelay;
    [SerializeField] private float _bombBombActionDelay;
    [SerializeField] private float _bombBombRemoveDelay;
    [SerializeField] private int _normalBombRedius;
    [SerializeField] private int _bombBombRedius;
    [SerializeField] private float _cubeThunderDelay;
    [SerializeField] private float _cubeComboDestroyDelay;
    [SerializeField] private float _cubeBoostCollectInterval;
    [SerializeField] private float _cubeCubeDestroyDelay;
    [SerializeField] private float _cubeCubeDestroyInterval;
    [SerializeField] private float _timeForUnlockWhenBoostCreate;

    public BoostConfigurationData()
    {
        _boostRemoveDelay = 0.1f;
        _rocketDestroyInterval = 0.04f;
        _rocketCollectDelay = 0f;
        _bombCollectDelay = 0.2f;
        _bombBlastRefreshDelay = 0.5f;
        _bombBombActionDelay = 0.5f;
        _bombBombRemoveDelay = 0.3f;
        _normalBombRedius = 1;
        _bombBombRedius = 3;
        _cubeThunderDelay = 1f;
        _cubeComboDestroyDelay = 0.8f;
        _cubeBoostCollectInterval = 0.7f;
        _cubeCubeDestroyDelay = 1.1f;
        _cubeCubeDestroyInterval = 0.05f;
        _timeForUnlockWhenBoostCreate = 1.333f;
    }

    /// <summary>Tail before a finished blast stops counting as pending.</summary>
    public float BoostRemoveDelay => _boostRemoveDelay;

    /// <summary>Step between the removal waves of a rocket line and of bomb + rocket.</summary>
    public float RocketDestroyInterval => _rocketDestroyInterval;

    public float RocketCollectDelay => _rocketCollectDelay;

    /// <summary>Delay of a bomb hit by another blast.</summary>
    public float BombCollectDelay => _bombCollectDelay;

    public float BombBlastRefreshDelay => _bombBlastRefreshDelay;

    public float BombBombActionDelay => _bombBombActionDelay;

    public float BombBombRemoveDelay => _bombBombRemoveDelay;

    public int NormalBombRedius => _normalBombRedius;

    public int BombBombRedius => _bombBombRedius;

    public float CubeThunderDelay => _cubeThunderDelay;

    public float CubeComboDestroyDelay => _cubeComboDestroyDelay;

    public float CubeBoostCollectInterval => _cubeBoostCollectInterval;

    public float CubeCubeDestroyDelay => _cubeCubeDestroyDelay;

    public float CubeCubeDestroyInterval => _cubeCubeDestroyInterval;

    /// <summary>Seconds between the last placed pre-level or continue booster and the release of the input.</summary>
    public float AddingBoostInGridDelay
    {
        get => _timeForUnlockWhenBoostCreate;
        set => _timeForUnlockWhenBoostCreate = value;
    }

    /// <summary>Seconds a rocket's blast stays pending after it starts: eight waves and the tail.</summary>
    public float RocketBlastPendingTime => _rocketDestroyInterval * 8 + _boostRemoveDelay;

    /// <summary>Seconds a rocket + rocket cross stays pending for <paramref name="waves"/> removal steps.</summary>
    public float ComboRocketPendingTime(int waves) => _rocketDestroyInterval * waves + _boostRemoveDelay;
}
