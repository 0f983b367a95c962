using Engine.Assets;
using Engine.Serialization;

namespace Game;

/// <summary>Booster timing ("boostconfiguration"). The boosters' own fields join this class with them.</summary>
public partial class BoostConfigurationData : RecordAsset
{
    [SerializeField] private float _addingBoostInGridDelay;

    /// <summary>Seconds between the last placed pre-level or continue booster and the release of the input.</summary>
    public float AddingBoostInGridDelay
    {
        get => _addingBoostInGridDelay;
        set => _addingBoostInGridDelay = value;
    }
}
