using Engine;

namespace Game.Items;

/// <summary>
/// The flying saucer's flight ("UFOConfigurationData"): the rate of each leg, the turn over the goal leg and the
/// size over the whole flight. The defaults are flat: rate 1, no turn, size 1.
/// </summary>
public class UFOConfigurationData : RecordAsset
{
    public const string ASSET_NAME = "UFOConfigurationData";

    [SerializeField] private Curve _speedCurve = Curve.Constant(1f);
    [SerializeField] private Curve _speed2Curve = Curve.Constant(1f);
    [SerializeField] private Curve _rotationCurve = Curve.Constant(0f);
    [SerializeField] private Curve _scaleCurve = Curve.Constant(1f);

    /// <summary>Rate over the rising leg's progress.</summary>
    public Curve SpeedCurve { get => _speedCurve; set => _speedCurve = value; }

    /// <summary>Rate over the goal leg's progress.</summary>
    public Curve Speed2Curve { get => _speed2Curve; set => _speed2Curve = value; }

    /// <summary>Turn over the goal leg's progress, in units of the saucer's rotation factor.</summary>
    public Curve RotationCurve { get => _rotationCurve; set => _rotationCurve = value; }

    /// <summary>Size over half the flight's total progress (0 to 1 across both legs).</summary>
    public Curve ScaleCurve { get => _scaleCurve; set => _scaleCurve = value; }
}
