/*
 * Packs a condition's type, operator and comparison value into one serialized uint, in bits 0 to
 * 9, 10 to 15 and 16 to 31. Each setter clears and rewrites its own bits, so the three parts can
 * be set in any order. A second uint is stored and compared as it is, never interpreted here.
 * RandomGroup reads the three parts to build its tests.
 */
using Engine;

namespace Game.Board;

/// <summary>One condition of a random group: what to measure, how to compare it and the value compared with.</summary>
public struct RandomCondition : IEquatable<RandomCondition>
{
    public const uint CONDITION_TYPE_FILTER = 0x3FF;
    public const uint CONDITION_OPERATOR_FILTER = 0xFC00;
    public const uint COMPARE_DATA_FILTER = 0xFFFF0000;

    [SerializeField] private uint _conditionData;
    [SerializeField] private uint _conditionMetaData;

    public RandomCondition(EConditionType conditionType)
    {
        _conditionData = (uint)conditionType & CONDITION_TYPE_FILTER;
        _conditionMetaData = 0;
    }

    public RandomCondition(EConditionType conditionType, EConditionOperator conditionOperator, uint conditionData)
        : this(conditionType)
    {
        ConditionOperator = conditionOperator;
        ConditionData = conditionData;
    }

    /// <summary>
    /// Takes both words already packed, so the parts are read back from conditionData without any
    /// masking on the way in.
    /// </summary>
    public RandomCondition(uint conditionData, uint conditionMetaData)
    {
        _conditionData = conditionData;
        _conditionMetaData = conditionMetaData;
    }

    public readonly uint Data => _conditionData;

    public EConditionType ConditionType
    {
        readonly get => (EConditionType)(_conditionData & CONDITION_TYPE_FILTER);
        set => _conditionData = (_conditionData & ~CONDITION_TYPE_FILTER) | ((uint)value & CONDITION_TYPE_FILTER);
    }

    public EConditionOperator ConditionOperator
    {
        readonly get => (EConditionOperator)((_conditionData & CONDITION_OPERATOR_FILTER) >> 10);
        // Only the low six bits of the operator survive. Type 3, operator 2 and value 5 pack as 3
        // + 2048 + 327680 = 329731.
        set => _conditionData = (_conditionData & ~CONDITION_OPERATOR_FILTER) | (((uint)value << 10) & CONDITION_OPERATOR_FILTER);
    }

    /// <summary>The value compared with; for target columns a bit mask where bit x stands for column x.</summary>
    public uint ConditionData
    {
        readonly get => (_conditionData & COMPARE_DATA_FILTER) >> 16;
        // The shift drops the upper half of the value: 65535 is the largest that reads back, and
        // 65536 is stored as 0.
        set => _conditionData = (_conditionData & ~COMPARE_DATA_FILTER) | (value << 16);
    }

    public uint ConditionMetaData
    {
        readonly get => _conditionMetaData;
        set => _conditionMetaData = value;
    }

    public readonly bool Equals(RandomCondition other) =>
        _conditionData == other._conditionData && _conditionMetaData == other._conditionMetaData;

    public override readonly bool Equals(object? obj) => obj is RandomCondition other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(_conditionData, _conditionMetaData);
}
