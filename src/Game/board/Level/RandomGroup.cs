/*
 * Turns a level's random group data into reusable runtime groups and decides which of them may
 * give a piece at a cell. BuildPool fills the static pool and compiles each condition into a
 * delegate that reads the host's counts when it is called. FindSuitableGroup then collects the
 * groups that pass, and the caller draws from one of them and reports the piece with
 * IncreaseGenerateItemCount. ResetGroups restarts those counts for the next pass. ClearGroups must
 * run before another BuildPool, because filling appends to what is there and the count of used
 * entries only grows.
 */
using Engine;

namespace Game.Board;

/// <summary>
/// One refill group of the running level, and the class-wide pool of the ten groups a level may feed its refill
/// from. Draws and tests run on every refill pass, so they allocate nothing.
/// </summary>
public sealed class RandomGroup
{
    public const int PoolSize = 10;
    public const int OPERATOR_COUNT = 8;

    /// <summary>
    /// Created empty on first use; its entries stay null until InitializeGroups runs, and so does
    /// FirstGroup.
    /// </summary>
    private static RandomGroup[]? _groupPool;
    /// <summary>
    /// Entries 0 to _groupCount - 1 are in use; the static loops over groups stop there.
    /// </summary>
    private static int _groupCount;

    private readonly List<ItemData> _randomItems = new();
    /// <summary>
    /// Matched to _randomItems by index; empty means equal weights.
    /// </summary>
    private readonly List<float> _itemRatio = new();
    private readonly List<Func<int, int, bool>> _conditions = new();
    private EConditionOperator _conditionOperator;
    public uint GeneratePerTurnLimit;
    private float _ratio;
    private uint _generateCount;

    private static RandomGroup[] Pool => _groupPool ??= new RandomGroup[PoolSize];

    /// <summary>The pool's first group: the level's first refill group.</summary>
    public static RandomGroup FirstGroup => Pool[0];

    /// <summary>How many pool entries the running level uses.</summary>
    public static int GroupCount => _groupCount;

    /// <summary>
    /// A group whose last piece was removed turns itself off, and FindSuitableGroup skips it.
    /// </summary>
    public bool IsEnable => _randomItems.Count > 0;

    public float Chance => _ratio;

    public bool UseCondition => _conditions.Count > 0;

    public int ItemCount => _randomItems.Count;

    public uint GenerateCount => _generateCount;

    public EConditionOperator ConditionOperator => _conditionOperator;

    /// <summary>
    /// Replaces every group object but leaves _groupCount alone; references taken earlier no longer
    /// point into the pool.
    /// </summary>
    public static void InitializeGroups()
    {
        var pool = Pool;
        for (int i = 0; i < pool.Length; i++) pool[i] = new RandomGroup();
    }

    /// <summary>
    /// The count rises whatever index is asked for, so ask once for each index, in order from 0, or
    /// the entries in use will not match it.
    /// </summary>
    public static RandomGroup GetReadyGroup(int index)
    {
        _groupCount++;
        return Pool[index];
    }

    /// <summary>Appends the groups that may give a piece at (column, row) now, in pool order; returns their weight sum.</summary>
    public static float FindSuitableGroup(List<RandomGroup> selectedGroup, int columnIndex, int rowIndex)
    {
        var pool = Pool;
        float sum = 0;
        for (int i = 0; i < _groupCount; i++)
        {
            var group = pool[i];
            // The list is not emptied first, and the returned sum covers only the groups added by
            // this call.
            if (!group.IsEnable || !group.CanGenerateItem(columnIndex, rowIndex)) continue;
            selectedGroup.Add(group);
            sum += group._ratio;
        }
        return sum;
    }

    public static void ResetGroups()
    {
        var pool = Pool;
        for (int i = 0; i < _groupCount; i++) pool[i]._generateCount = 0;
    }

    /// <summary>Empties the groups in use; their weights stay until the next fill.</summary>
    public static void ClearGroups()
    {
        var pool = Pool;
        for (int i = 0; i < _groupCount; i++) pool[i].Clear();
        _groupCount = 0;
    }

    /// <summary>
    /// Builds the pool from a level's groups: every colour list goes to the colour-changing beads (the last one
    /// wins), and the groups that feed the refill fill the pool in the level's order.
    /// </summary>
    public static void BuildPool(RandomGroupData[] groups, IRandomGroupHost host)
    {
        // Groups are created together, so a null first entry means that none exist yet. Later
        // levels reuse the same objects.
        if (_groupPool == null || _groupPool[0] == null) InitializeGroups();
        int refill = 0;
        foreach (var data in groups)
        {
            if (data.Colors.Length > 0) host.SetColorList(data.Colors, data.IsOrder);
            if (!data.UseForDrop) continue;
            if (refill == PoolSize)
            {
                Log.Error($"A level feeds its refill from more than {PoolSize} random groups; the rest are left out.");
                // Leaving here also skips the colour lists of the groups that follow; this group's
                // own list has already been handed over.
                return;
            }
            GetReadyGroup(refill++).SetRandomGroup(data, host);
        }
    }

    /// <summary>
    /// Expects a cleared group: pieces and conditions are appended while weights are replaced, so
    /// leftover pieces would shift the weights onto the wrong ones.
    /// </summary>
    public void SetRandomGroup(RandomGroupData data, IRandomGroupHost host)
    {
        _randomItems.AddRange(data.RandomItems);
        _itemRatio.Clear();
        if (data.ItemChance.Length > 0) _itemRatio.AddRange(data.ItemChance);
        _generateCount = 0;
        GeneratePerTurnLimit = data.GeneratePerTurnCount;
        _conditionOperator = data.ConditionOperator;
        _ratio = data.Chance;
        if (data.Colors.Length > 0) host.SetColorList(data.Colors, data.IsOrder);
        foreach (var condition in data.RandomConditions)
        {
            var test = AssignCondition(condition, host);
            // A condition without a test is left out, so a group left with no tests at all counts
            // as unconditional.
            if (test != null) _conditions.Add(test);
        }
    }

    /// <summary>
    /// With a limit of 3 the group passes at counts 0 to 2 and stops at 3. None looks at the first
    /// condition only, and a comparison operator such as Bigger blocks a group that has conditions.
    /// </summary>
    public bool CanGenerateItem(int columnIndex, int rowIndex)
    {
        // A limit of 0 wraps to the largest count and never stops the group.
        if (GeneratePerTurnLimit - 1 < _generateCount) return false;
        if (_conditions.Count == 0) return true;
        return _conditionOperator switch
        {
            EConditionOperator.None => _conditions[0](columnIndex, rowIndex),
            EConditionOperator.And => AndGenerateConditions(columnIndex, rowIndex),
            EConditionOperator.Or => OrGenerateConditions(columnIndex, rowIndex),
            _ => false,
        };
    }

    /// <summary>
    /// Walks the running sum of the weights until it reaches the draw. With weights 1 and 3 the sum
    /// is 4: a draw of 0.5 gives index 0, and a draw of 2 passes 1 and gives index 1. The index
    /// fits _randomItems only while both lists have the same length.
    /// </summary>
    public int GetRandomItemIndex()
    {
        if (_itemRatio.Count == 0) return GameRandom.Range(0, _randomItems.Count);
        float sum = 0;
        for (int i = 0; i < _itemRatio.Count; i++) sum += _itemRatio[i];
        float r = GameRandom.Range(0f, sum);
        float running = 0;
        for (int i = 0; i < _itemRatio.Count; i++)
        {
            running += _itemRatio[i];
            if (r <= running) return i;
        }
        // Reached when the draw lies above the sum or the weight list holds no usable number, so
        // callers must check for -1 before using the index.
        return -1;
    }

    /// <summary>
    /// Ignores the weights and needs at least one piece; a weighted draw goes through
    /// GetRandomItemIndex and GetItemByIndex.
    /// </summary>
    public ItemData GetRandomItem() => _randomItems[GameRandom.Range(0, _randomItems.Count)];

    public ItemData GetItemByIndex(int index) => _randomItems[index];

    /// <summary>
    /// Removes the weight together with the piece to keep the lists aligned. Later indexes move
    /// down by one, so an index drawn before the removal may no longer fit.
    /// </summary>
    public void RemoveRandomItem(int itemIndex)
    {
        _randomItems.RemoveAt(itemIndex);
        if (_itemRatio.Count > 0) _itemRatio.RemoveAt(itemIndex);
    }

    /// <summary>
    /// Drawing does not count by itself; without this call for each piece given, the per-turn limit
    /// never takes effect.
    /// </summary>
    public void IncreaseGenerateItemCount() => _generateCount++;

    /// <summary>
    /// The weight list is left as it is and emptied by the next SetRandomGroup; until then IsEnable
    /// is false because there are no pieces.
    /// </summary>
    public void Clear()
    {
        _randomItems.Clear();
        _conditions.Clear();
    }

    public void Reset() => _generateCount = 0;

    /// <summary>The test of one condition; null where the condition has none (unknown type or no comparison).</summary>
    public Func<int, int, bool>? AssignCondition(RandomCondition condition, IRandomGroupHost host)
    {
        var type = condition.ConditionType;
        uint value = condition.ConditionData;
        switch (type)
        {
            case EConditionType.TargetColumns:
                // The mask comes from 16 bits, so columns 16 to 31 fail. The operator plays no
                // part for this type or for the two cake types.
                return (column, _) => CheckTargetColumn(column, value);
            case EConditionType.GenerateCake:
                return host.CanGenerateCake;
            case EConditionType.GenerateCakePocket:
                return host.CanGenerateCakePocket;
        }
        // Each lambda reads the host when the test runs, so a test built once at level start
        // follows the board as it changes.
        Func<int>? count = type switch
        {
            EConditionType.CountOfBeachBall => () => host.BallInGridCount,
            EConditionType.CountOfDoll => () => host.DollInGridCount,
            EConditionType.CountOfMovesLeft => () => host.MoveLeftCount,
            EConditionType.CountOfGifts => () => host.GiftInGridCount,
            EConditionType.CountOfPiggy => () => host.PiggyInGrid,
            EConditionType.CountOfRabbit => () => host.RabbitInGrid,
            EConditionType.CountOfCandyJar => () => host.CandyJarInGrid,
            EConditionType.CountOfUFO => () => host.UFOInGrid,
            EConditionType.CountOfPumpkin => () => host.PumpkinInGrid,
            EConditionType.CountOfColorBead => () => host.ColorBeadInGrid,
            EConditionType.CountOfSoap => () => host.SoapInGrid,
            EConditionType.CountOfBladder => () => host.BladderInGrid,
            _ => null,
        };
        // An unknown type ends here, before the operator lookup, so it logs no operator error.
        if (count == null) return null;
        var compare = GetActionOperator(condition.ConditionOperator);
        if (compare == null) return null;
        return (_, _) => compare(count(), value);
    }

    /// <summary>
    /// The delegates are made once and shared by the tests of every group.
    /// </summary>
    private static readonly Func<int, uint, bool> And = AndCondition;
    private static readonly Func<int, uint, bool> Bigger = BiggerConditionAction;
    private static readonly Func<int, uint, bool> Smaller = SmallerConditionAction;
    private static readonly Func<int, uint, bool> Equal = EqualConditionAction;
    private static readonly Func<int, uint, bool> BiggerEqual = BiggerEqualConditionAction;
    private static readonly Func<int, uint, bool> SmallerEqual = SmallerEuqalConditionAction;

    public static Func<int, uint, bool>? GetActionOperator(EConditionOperator conditionOperator)
    {
        switch (conditionOperator)
        {
            // Passes when count and value share a bit: 6 with value 3 passes, 4 with value 3 does
            // not.
            case EConditionOperator.And: return And;
            case EConditionOperator.Bigger: return Bigger;
            case EConditionOperator.Smaller: return Smaller;
            case EConditionOperator.Equal: return Equal;
            case EConditionOperator.BiggerEqual: return BiggerEqual;
            case EConditionOperator.SmallerEqual: return SmallerEqual;
            case EConditionOperator.Or:
            case EConditionOperator.NotEqual:
                Log.Error($"A random group condition cannot compare with {conditionOperator}.");
                return null;
            default:
                return null;
        }
    }

    private bool AndGenerateConditions(int columnIndex, int rowIndex)
    {
        for (int i = 0; i < _conditions.Count; i++)
            if (!_conditions[i](columnIndex, rowIndex)) return false;
        return true;
    }

    /// <summary>
    /// An empty list would fail here but pass in AndGenerateConditions; CanGenerateItem settles
    /// that case before either is called.
    /// </summary>
    private bool OrGenerateConditions(int columnIndex, int rowIndex)
    {
        for (int i = 0; i < _conditions.Count; i++)
            if (_conditions[i](columnIndex, rowIndex)) return true;
        return false;
    }

    /// <summary>
    /// A mask of 5 (binary 101) allows columns 0 and 2. The index wraps at 32, so column 32 is
    /// tested as column 0.
    /// </summary>
    public static bool CheckTargetColumn(int columnIndex, uint compareData) => (compareData & (1u << (columnIndex & 31))) != 0;

    // Counts are signed and values unsigned; they compare as numbers, so a negative count is below every value.
    public static bool AndCondition(int leftValue, uint rigthValue) => ((long)leftValue & rigthValue) != 0;

    public static bool BiggerConditionAction(int leftValue, uint rigthValue) => leftValue > (long)rigthValue;

    public static bool BiggerEqualConditionAction(int leftValue, uint rigthValue) => leftValue >= (long)rigthValue;

    public static bool SmallerConditionAction(int leftValue, uint rigthValue) => leftValue < (long)rigthValue;

    public static bool SmallerEuqalConditionAction(int leftValue, uint rigthValue) => leftValue <= (long)rigthValue;

    public static bool EqualConditionAction(int leftValue, uint rigthValue) => leftValue == (long)rigthValue;
}
