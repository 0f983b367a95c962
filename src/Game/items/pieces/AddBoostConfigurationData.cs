using Engine;

namespace Game.Items;

/// <summary>The end-of-level bonus's sparks ("AddBoostConfigurationData").</summary>
public class AddBoostConfigurationData : RecordAsset
{
    public const string ASSET_NAME = "AddBoostConfigurationData";

    [SerializeField] private float _timeForCreate = 0.2f;
    [SerializeField] private float _speed = 15f;
    [SerializeField] private float _destroyTime = 0.5f;
    [SerializeField] private Curve _addBoostCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 1f));

    public float TimeForCreate { get => _timeForCreate; set => _timeForCreate = value; }
    public float Speed { get => _speed; set => _speed = value; }
    public float DestroyTime => _destroyTime;

    /// <summary>Speed factor at the remaining share of the squared distance (1 at launch, 0 on arrival).</summary>
    public float AddBoostCurve(float remaining) => _addBoostCurve.Evaluate(remaining);
}
