/*
 * Checks random refill groups: whether a group may give a piece at a given column and row, which
 * piece it draws, and how the static pool is filled and searched. A group is built from
 * RandomGroupData and asks its host for board counts at the moment it is tested. FakeGroupHost
 * supplies those counts as settable values and records the colour lists it receives. Tests of one
 * group use Group, while tests of the pool go through BuildPool, and scripted random numbers fix
 * the draws.
 */
using Engine;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board;

/// <summary>
/// Holds the board answers as plain properties, so a test can change what a condition sees after
/// the group has been built. Counts start at 0 and both cake answers at false.
/// </summary>
public sealed class FakeGroupHost : IRandomGroupHost
{
    public int BallInGridCount { get; set; }
    public int DollInGridCount { get; set; }
    public int MoveLeftCount { get; set; }
    public int GiftInGridCount { get; set; }
    public int PiggyInGrid { get; set; }
    public int RabbitInGrid { get; set; }
    public int CandyJarInGrid { get; set; }
    public int UFOInGrid { get; set; }
    public int PumpkinInGrid { get; set; }
    public int ColorBeadInGrid { get; set; }
    public int SoapInGrid { get; set; }
    public int BladderInGrid { get; set; }
    public bool Cake { get; set; }
    public bool CakePocket { get; set; }
    public List<(EColor[] Colors, bool IsOrder)> ColorLists { get; } = new();

    public bool CanGenerateCake(int columnIndex, int rowIndex) => Cake;

    public bool CanGenerateCakePocket(int columnIndex, int rowIndex) => CakePocket;

    /// <summary>
    /// Keeps the lists in call order, because a later list replaces an earlier one and tests look
    /// at the last.
    /// </summary>
    public void SetColorList(EColor[] colors, bool isOrder) => ColorLists.Add((colors, isOrder));
}

public class RandomGroupTests : IDisposable
{
    private static readonly ItemData A = TestLevels.Red, B = TestLevels.Blue, C = TestLevels.Green;
    private readonly FakeGroupHost _host = new();

    /// <summary>
    /// The pool is static and would carry groups over to the next test. xUnit creates a new
    /// instance for each test case, so this constructor and Dispose surround each of them.
    /// </summary>
    public RandomGroupTests() => RandomGroup.InitializeGroups();

    public void Dispose() => RandomGroup.ClearGroups();

    /// <summary>
    /// Two unweighted pieces with no per-pass limit and no ratio. UseForDrop is on because
    /// BuildPool leaves out groups without it.
    /// </summary>
    private static RandomGroupData Data(EConditionOperator combine = EConditionOperator.None, params RandomCondition[] conditions) => new()
    {
        RandomItems = new[] { A, B },
        UseForDrop = true,
        ConditionOperator = combine,
        RandomConditions = conditions,
    };

    /// <summary>
    /// Builds a group outside the pool, so static calls such as ResetGroups and FindSuitableGroup
    /// do not reach it.
    /// </summary>
    private RandomGroup Group(RandomGroupData data)
    {
        var group = new RandomGroup();
        group.SetRandomGroup(data, _host);
        return group;
    }

    private static RandomCondition Condition(EConditionType type, EConditionOperator op, uint value) => new(type, op, value);

    /// <summary>
    /// CanGenerateItem only asks; the count rises through IncreaseGenerateItemCount, which the
    /// caller must call for each piece made. Two calls use up the limit of 2, and ResetGroups
    /// starts a new pass. The group comes from the pool because ResetGroups works on the pool.
    /// </summary>
    [Fact]
    public void Per_pass_limit_stops_the_group_until_the_next_pass()
    {
        var data = Data();
        data.GeneratePerTurnCount = 2;
        RandomGroup.BuildPool(new[] { data }, _host);
        var group = RandomGroup.FirstGroup;
        for (int i = 0; i < 2; i++)
        {
            Assert.True(group.CanGenerateItem(1, 9));
            group.IncreaseGenerateItemCount();
        }
        Assert.False(group.CanGenerateItem(1, 9));
        RandomGroup.ResetGroups();
        Assert.True(group.CanGenerateItem(1, 9));
    }

    /// <summary>
    /// A limit of 0 means unlimited, not that no pieces are allowed.
    /// </summary>
    [Fact]
    public void Without_a_per_pass_limit_the_count_never_stops_the_group()
    {
        var group = Group(Data());
        for (int i = 0; i < 1000; i++) group.IncreaseGenerateItemCount();
        Assert.True(group.CanGenerateItem(1, 9));
    }

    // (condition type, comparison, value, what the host reports, expected answer)
    public static TheoryData<EConditionType, EConditionOperator, uint, int, bool> Conditions => new()
    {
        { EConditionType.CountOfDoll, EConditionOperator.Smaller, 2, 1, true },
        { EConditionType.CountOfDoll, EConditionOperator.Smaller, 2, 2, false },
        { EConditionType.CountOfMovesLeft, EConditionOperator.SmallerEqual, 3, 3, true },
        { EConditionType.CountOfMovesLeft, EConditionOperator.SmallerEqual, 3, 2, true },
        { EConditionType.CountOfMovesLeft, EConditionOperator.SmallerEqual, 3, 4, false },
        { EConditionType.CountOfBeachBall, EConditionOperator.Bigger, 3, 4, true },
        { EConditionType.CountOfBeachBall, EConditionOperator.Bigger, 3, 3, false },
        { EConditionType.CountOfPiggy, EConditionOperator.BiggerEqual, 3, 3, true },
        { EConditionType.CountOfPiggy, EConditionOperator.BiggerEqual, 3, 2, false },
        { EConditionType.CountOfRabbit, EConditionOperator.Equal, 0, 0, true },
        { EConditionType.CountOfRabbit, EConditionOperator.Equal, 0, 1, false },
        { EConditionType.CountOfCandyJar, EConditionOperator.And, 6, 2, true },
        { EConditionType.CountOfCandyJar, EConditionOperator.And, 6, 9, false },
        { EConditionType.CountOfUFO, EConditionOperator.Smaller, 0, -1, true },
        { EConditionType.CountOfPumpkin, EConditionOperator.Bigger, 0, -1, false },
        { EConditionType.CountOfColorBead, EConditionOperator.SmallerEqual, 65535, 65535, true },
        { EConditionType.CountOfSoap, EConditionOperator.Bigger, 1, 2, true },
        { EConditionType.CountOfBladder, EConditionOperator.Bigger, 1, 1, false },
        { EConditionType.CountOfGifts, EConditionOperator.Equal, 0, 0, true },
    };

    /// <summary>
    /// One property is set per row and the others stay 0, so a condition that reads the wrong count
    /// is compared with 0. The second doll row would then answer 0 &lt; 2, true, where 2 &lt; 2
    /// must be false.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conditions))]
    public void A_count_condition_compares_the_count_read_when_it_runs(EConditionType type, EConditionOperator op, uint value, int count, bool expected)
    {
        var group = Group(Data(EConditionOperator.None, Condition(type, op, value)));
        // Set after the test was built: the count must be read at evaluation.
        switch (type)
        {
            case EConditionType.CountOfBeachBall: _host.BallInGridCount = count; break;
            case EConditionType.CountOfDoll: _host.DollInGridCount = count; break;
            case EConditionType.CountOfMovesLeft: _host.MoveLeftCount = count; break;
            case EConditionType.CountOfGifts: _host.GiftInGridCount = count; break;
            case EConditionType.CountOfPiggy: _host.PiggyInGrid = count; break;
            case EConditionType.CountOfRabbit: _host.RabbitInGrid = count; break;
            case EConditionType.CountOfCandyJar: _host.CandyJarInGrid = count; break;
            case EConditionType.CountOfUFO: _host.UFOInGrid = count; break;
            case EConditionType.CountOfPumpkin: _host.PumpkinInGrid = count; break;
            case EConditionType.CountOfColorBead: _host.ColorBeadInGrid = count; break;
            case EConditionType.CountOfSoap: _host.SoapInGrid = count; break;
            case EConditionType.CountOfBladder: _host.BladderInGrid = count; break;
        }
        Assert.Equal(expected, group.CanGenerateItem(1, 9));
    }

    /// <summary>
    /// The value is a bit mask with one bit per column number: 6 is binary 110, so bits 1 and 2 are
    /// set. Bit 0 belongs to column 0 and is clear here. The comparison operator, Bigger in this
    /// case, plays no part.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(0, false)]
    [InlineData(9, false)]
    public void Target_columns_6_allow_columns_1_and_2_only(int column, bool expected)
    {
        var group = Group(Data(EConditionOperator.None, Condition(EConditionType.TargetColumns, EConditionOperator.Bigger, 6)));
        Assert.Equal(expected, group.CanGenerateItem(column, 5));
    }

    /// <summary>
    /// The pocket answer is still false after Cake is switched on, which shows that the two
    /// conditions ask separate questions of the host.
    /// </summary>
    [Fact]
    public void Cake_conditions_ask_the_board_and_ignore_operator_and_value()
    {
        var cake = Group(Data(EConditionOperator.None, Condition(EConditionType.GenerateCake, EConditionOperator.NotEqual, 9)));
        var pocket = Group(Data(EConditionOperator.None, Condition(EConditionType.GenerateCakePocket, EConditionOperator.None, 0)));
        Assert.False(cake.CanGenerateItem(1, 1));
        _host.Cake = true;
        Assert.True(cake.CanGenerateItem(1, 1));
        Assert.False(pocket.CanGenerateItem(1, 1));
        _host.CakePocket = true;
        Assert.True(pocket.CanGenerateItem(1, 1));
    }

    // Two tests: moves <= 3 (holds) and dolls > 0 (fails).
    [Theory]
    [InlineData(EConditionOperator.None, true)]
    [InlineData(EConditionOperator.And, false)]
    [InlineData(EConditionOperator.Or, true)]
    [InlineData(EConditionOperator.Bigger, false)]
    public void The_group_operator_combines_the_tests(EConditionOperator combine, bool expected)
    {
        // Moves give 2 <= 3, which holds, and dolls stay at 0, so 0 > 0 fails. And needs both,
        // while Or is content with one. None also lets the group through despite the failed test,
        // and an operator that cannot combine tests refuses it.
        _host.MoveLeftCount = 2;
        var group = Group(Data(combine,
            Condition(EConditionType.CountOfMovesLeft, EConditionOperator.SmallerEqual, 3),
            Condition(EConditionType.CountOfDoll, EConditionOperator.Bigger, 0)));
        Assert.Equal(expected, group.CanGenerateItem(1, 9));
    }

    /// <summary>
    /// With no tests the operator is never consulted. The mask 0xFFFF includes column 1, so the
    /// second group is refused because of its operator and not because of the column.
    /// </summary>
    [Fact]
    public void A_group_with_a_non_combining_operator_gives_pieces_only_without_tests()
    {
        Assert.True(Group(Data(EConditionOperator.Bigger)).CanGenerateItem(1, 9));
        Assert.False(Group(Data(EConditionOperator.Bigger, Condition(EConditionType.TargetColumns, 0, 0xFFFF))).CanGenerateItem(1, 9));
    }

    /// <summary>
    /// The condition is dropped and the group is left without tests, so it is not limited by it. An
    /// operator that is present but unusable here logs one error naming it; None is dropped
    /// silently.
    /// </summary>
    [Theory]
    [InlineData(EConditionOperator.Or, true)]
    [InlineData(EConditionOperator.NotEqual, true)]
    [InlineData(EConditionOperator.None, false)]
    public void A_count_condition_without_a_comparison_builds_no_test(EConditionOperator op, bool logged)
    {
        using var cap = Log.Capture();
        var group = Group(Data(EConditionOperator.None, Condition(EConditionType.CountOfDoll, op, 1)));
        Assert.False(group.UseCondition);
        Assert.Equal(logged, cap.Errors.Any(e => e.Contains(op.ToString())));
        Assert.Equal(logged ? 1 : 0, cap.Errors.Count);
    }

    /// <summary>
    /// The weights 1 and 3 have running sums 1 and 4. A fraction of 0.2475 gives r = 0.99, within
    /// the first sum, while 0.2525 gives 1.01 and moves on to the second. At fraction 1.0, r equals
    /// the full sum of 4 and must still select the last piece.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.2475, 0)]
    [InlineData(0.2525, 1)]
    [InlineData(1.0, 1)]
    public void Weighted_draw_takes_the_first_running_sum_at_or_above_r(double fraction, int expected)
    {
        var data = Data();
        data.ItemChance = new[] { 1f, 3f };
        var group = Group(data);
        // r lands at this fraction of the weight sum 4.
        using var random = ScriptedRandom.Sequence(ScriptedRandom.Fraction(fraction));
        Assert.Equal(expected, group.GetRandomItemIndex());
    }

    /// <summary>
    /// A raw draw of 3 over two pieces gives 3 mod 2 = 1.
    /// </summary>
    [Fact]
    public void Without_weights_the_index_is_uniform_over_the_pieces()
    {
        var group = Group(Data());
        using var random = ScriptedRandom.Sequence(3);
        Assert.Equal(1, group.GetRandomItemIndex());
    }

    [Fact]
    public void Removing_a_piece_removes_its_weight()
    {
        var data = Data();
        data.RandomItems = new[] { A, B, C };
        data.ItemChance = new[] { 1f, 2f, 3f };
        var group = Group(data);
        // Pieces and weights are parallel lists, so both must lose the same entry. If weights 1
        // and 2 were left instead of 2 and 3, the fraction 1.9 / 5 would give r = 1.14 and select
        // the second piece, not the first.
        group.RemoveRandomItem(0);
        Assert.Equal(2, group.ItemCount);
        Assert.Equal(B, group.GetItemByIndex(0));
        Assert.Equal(C, group.GetItemByIndex(1));
        // Weights 2 and 3: r = 2.1 falls on the second piece, r = 1.9 on the first.
        using (ScriptedRandom.Sequence(ScriptedRandom.Fraction(2.1 / 5))) Assert.Equal(1, group.GetRandomItemIndex());
        using (ScriptedRandom.Sequence(ScriptedRandom.Fraction(1.9 / 5))) Assert.Equal(0, group.GetRandomItemIndex());
    }

    /// <summary>
    /// Two weights for three pieces sum to 2, and even the largest r of 2 stops at the second
    /// running sum. The third piece can therefore never be drawn by weight.
    /// </summary>
    [Fact]
    public void Weighted_draw_reaches_only_the_pieces_that_have_a_weight()
    {
        var data = Data();
        data.RandomItems = new[] { A, B, C };
        data.ItemChance = new[] { 1f, 1f };
        var group = Group(data);
        using var random = ScriptedRandom.Sequence(ScriptedRandom.Fraction(1.0));
        Assert.Equal(1, group.GetRandomItemIndex());
    }

    [Fact]
    public void Pool_holds_the_refill_groups_in_level_order_and_the_last_colour_list_wins()
    {
        // This group has no UseForDrop, so it must not take a pool slot; first in the level, it
        // would otherwise become FirstGroup.
        var setupOnly = new RandomGroupData { RandomItems = new[] { C }, Colors = new[] { EColor.Green }, IsOrder = true };
        var first = Data();
        first.Ratio = 0.5f;
        var second = new RandomGroupData { RandomItems = new[] { C }, UseForDrop = true, Colors = new[] { EColor.Red, EColor.Blue }, IsOrder = false };
        RandomGroup.BuildPool(new[] { setupOnly, first, second }, _host);

        Assert.Equal(2, RandomGroup.GroupCount);
        Assert.Equal(0.5f, RandomGroup.FirstGroup.Chance);
        Assert.Equal(A, RandomGroup.FirstGroup.GetItemByIndex(0));
        var (colors, isOrder) = _host.ColorLists[^1];
        Assert.Equal(new[] { EColor.Red, EColor.Blue }, colors);
        Assert.False(isOrder);
    }

    /// <summary>
    /// The third group has neither limit nor condition and so fits everywhere, which makes it the
    /// control for the other two.
    /// </summary>
    [Fact]
    public void Suitable_groups_are_appended_in_pool_order_with_their_weight_sum()
    {
        var limited = Data();
        limited.GeneratePerTurnCount = 1;
        var columnOnly = Data(EConditionOperator.None, Condition(EConditionType.TargetColumns, 0, 1u << 9));
        columnOnly.Ratio = 2;
        RandomGroup.BuildPool(new[] { limited, columnOnly, Data() }, _host);

        // The list already holds one group to show that the search appends without clearing. The
        // count becomes 1 + 3 = 4, but the sum covers only the three groups found, with an unset
        // ratio weighing 1.
        var selected = new List<RandomGroup> { RandomGroup.FirstGroup };
        float sum = RandomGroup.FindSuitableGroup(selected, 9, 9);
        Assert.Equal(4, selected.Count);
        Assert.Equal(1f + 2f + 1f, sum);

        // This uses up the limit of the first group, and the mask 1 << 9 shuts the second out of
        // column 1, so only the third is left with its weight of 1.
        RandomGroup.FirstGroup.IncreaseGenerateItemCount();
        selected.Clear();
        Assert.Equal(1f, RandomGroup.FindSuitableGroup(selected, 1, 9));
        Assert.Single(selected);
    }

    /// <summary>
    /// A group beyond the pool size is reported with one error and skipped, without an exception,
    /// and the groups already in the pool stay.
    /// </summary>
    [Fact]
    public void An_eleventh_refill_group_is_left_out_of_the_pool()
    {
        using var cap = Log.Capture();
        RandomGroup.BuildPool(Enumerable.Range(0, 11).Select(_ => Data()).ToArray(), _host);
        Assert.Equal(RandomGroup.PoolSize, RandomGroup.GroupCount);
        Assert.Single(cap.Errors);
    }

    /// <summary>
    /// The reference is taken before clearing, because clearing must reset the group objects
    /// themselves as well as the count. A search of the empty pool then sums to 0.
    /// </summary>
    [Fact]
    public void Clearing_empties_the_groups_in_use()
    {
        RandomGroup.BuildPool(new[] { Data(EConditionOperator.None, Condition(EConditionType.TargetColumns, 0, 2)) }, _host);
        var group = RandomGroup.FirstGroup;
        RandomGroup.ClearGroups();
        Assert.Equal(0, RandomGroup.GroupCount);
        Assert.False(group.IsEnable);
        Assert.False(group.UseCondition);
        Assert.Equal(0f, RandomGroup.FindSuitableGroup(new List<RandomGroup>(), 1, 1));
    }

    // (count, value, comparison) → the comparisons' own answers, count signed and value unsigned.
    [Theory]
    [InlineData(-1, 0u, false, false, true, false)]
    [InlineData(5, 5u, false, true, false, true)]
    [InlineData(6, 5u, true, true, false, false)]
    [InlineData(int.MaxValue, uint.MaxValue, false, false, true, false)]
    public void Comparisons_treat_the_count_as_signed_and_the_value_as_unsigned(int count, uint value, bool bigger, bool biggerEqual, bool smaller, bool equal)
    {
        // Converting either side to the other's type would give wrong answers: -1 as unsigned is
        // 4294967295, bigger than 0, and uint.MaxValue as signed is -1, smaller than int.MaxValue.
        // The comparison has to be made in a wider type such as long.
        Assert.Equal(bigger, RandomGroup.BiggerConditionAction(count, value));
        Assert.Equal(biggerEqual, RandomGroup.BiggerEqualConditionAction(count, value));
        Assert.Equal(smaller, RandomGroup.SmallerConditionAction(count, value));
        Assert.Equal(!bigger, RandomGroup.SmallerEuqalConditionAction(count, value));
        Assert.Equal(equal, RandomGroup.EqualConditionAction(count, value));
    }
}
