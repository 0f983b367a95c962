/*
 * Keeps the tuning values for the board's motion in private serialized fields and hands them out
 * read-only: plain speeds as stored, and the two curves through methods that sample them at a
 * given time.
 */
using Engine;

namespace Game.Gameplay;

/// <summary>Speeds and speed profiles of the board's visual motion ("VisualManagerConfiguration").</summary>
public class VisualManagerConfigurationData : RecordAsset
{
    [SerializeField] private float _itemFallMoveSpeed = 13f;
    [SerializeField] private float _itemMergeMoveSpeed = 10f;
    [SerializeField] private float _plantingItemSpeed = 0f;
    [SerializeField] private float _objectiveCollectSpeed = 2f;
    [SerializeField] private float _objectiveReverseSpeedTimeSpeed = 0.05f;
    [SerializeField] private Curve _beadAnimationCurve = new(new Keyframe(0f, 0.15f), new Keyframe(0.5f, 0.4f), new Keyframe(1f, 0.8f));
    /// <summary>
    /// Unlike the bead curve, which climbs from key to key, this one peaks midway: Evaluate gives
    /// 0.25 at time 0, 0.9 at 0.5 and 0.4 at 1.
    /// </summary>
    [SerializeField] private Curve _shuffleAnimationCurve = new(new Keyframe(0f, 0.25f), new Keyframe(0.5f, 0.9f), new Keyframe(1f, 0.4f));

    public float ItemFallSpeed => _itemFallMoveSpeed;

    public float ItemMergeMoveSpeed => _itemMergeMoveSpeed;

    public float PlantingItemSpeed => _plantingItemSpeed;

    public float ObjectiveCollectSpeed => _objectiveCollectSpeed;

    public float ObjectiveReverseSpeedTimeSpeed => _objectiveReverseSpeedTimeSpeed;

    public float BeadAnimationCurve(float time) => _beadAnimationCurve.Evaluate(time);

    public float ShuffleAnimationCurve(float time) => _shuffleAnimationCurve.Evaluate(time);
}
