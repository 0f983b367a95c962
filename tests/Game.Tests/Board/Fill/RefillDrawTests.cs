/*
 * Tests the draw of a new piece: a group is picked by weight from the static RandomGroup pool,
 * under objective limits, per-pass counts, the doll's row rule and group conditions, with the
 * first group as fallback. The fixture takes the board's place by handing RefillDraw a slot lookup
 * and a piece maker. Groups are initialised before a pool is built and cleared after each test. A
 * second class tests the limit counters on their own.
 */
using Engine;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board.Fill;

public sealed class RefillDrawTests : IDisposable
{
    private static readonly ItemData Red = TestLevels.Red, Blue = TestLevels.Blue;
    private static readonly ItemData BallPiece = new(EItemType.Ball, 0, 0);
    private static readonly ItemData DollPiece = new(EItemType.Doll, 4, 0);
    private static readonly ItemData IcePiece = new(EItemType.Ice, 0, 0);

    private readonly FakeGroupHost _host = new();
    private readonly ChanceManager _chance = new();
    private readonly RefillLimits _limits = new();
    /// <summary>
    /// Objective keeps this in step with _limits: an entry's index here is its slot number there.
    /// </summary>
    private readonly List<(EItemType Type, uint Sub)> _objectives = new();
    /// <summary>
    /// Row 9 is the top usable row in each of the 11 columns.
    /// </summary>
    private readonly int[] _firstRow = Enumerable.Repeat(9, 11).ToArray();
    private readonly RefillDraw _draw;

    public RefillDrawTests()
    {
        RandomGroup.InitializeGroups();
        GameRandom.Reset(11);
        _draw = new RefillDraw(_chance, _limits, SlotOf, Make);
    }

    public void Dispose() => RandomGroup.ClearGroups();

    private int SlotOf(EItemType type, uint sub)
    {
        // An exact sub-type wins; otherwise an objective with sub-type 0 covers the whole kind,
        // and -1 means no slot. With only (Ball, 0) announced, a ball of sub-type 3 still gets
        // slot 0.
        int exact = _objectives.IndexOf((type, sub));
        return exact >= 0 ? exact : _objectives.IndexOf((type, 0u));
    }

    // Making a limited piece uses up one of its slot's places, as the generator does.
    private Item? Make(ItemData data)
    {
        // Ice plays a kind that the maker cannot produce; the null sends the draw to its fallback.
        if (data.ItemType == EItemType.Ice) return null;
        if (data.ItemType == EItemType.Ball) _limits.DecreaseLimitCount(SlotOf(EItemType.Ball, 0));
        return new TestPiece(data);
    }

    private void Objective(EItemType type, uint sub, uint count)
    {
        _objectives.Add((type, sub));
        _limits.SetObjectiveLimitation(type, sub, count);
    }

    private static RandomGroupData Group(float chance, params ItemData[] items) =>
        new() { RandomItems = items, UseForDrop = true, Ratio = chance };

    /// <summary>
    /// This throws when no piece is drawn, so tests that expect none call GenerateRandomItem
    /// themselves.
    /// </summary>
    private EItemType Draw(int column = 1, int row = 9) => ((TestPiece)_draw.GenerateRandomItem(column, row, _firstRow)!).Type;

    [Fact]
    public void ObjectiveLimitStopsBallsOnceEnoughWereMade()
    {
        Objective(EItemType.Ball, 0, 10);
        // Three of the ten wanted balls exist before the draw starts, so seven remain. Once the
        // seventh uses up the slot, the ball is taken out of the group and red is its only piece.
        for (int i = 0; i < 3; i++) Make(BallPiece);
        RandomGroup.BuildPool(new[] { Group(1, BallPiece, Red) }, _host);

        int balls = 0;
        for (int i = 0; i < 200; i++)
            if (Draw() == EItemType.Ball) balls++;
        Assert.Equal(7, balls);
        Assert.Equal(1, RandomGroup.FirstGroup.ItemCount);
        Assert.Equal(Red, RandomGroup.FirstGroup.GetItemByIndex(0));
    }

    [Fact]
    public void MoreBallsAtSetUpThanAskedLeaveTheSlotAtZero()
    {
        Objective(EItemType.Ball, 0, 2);
        // Five balls meet a target of two: the unsigned count has to stop at 0, since wrapping
        // round to a huge number would let more balls through.
        for (int i = 0; i < 5; i++) Make(BallPiece);
        Assert.Equal(0u, _limits.Slot(0).ItemMetaData);
        RandomGroup.BuildPool(new[] { Group(1, BallPiece, Red) }, _host);
        Assert.All(Enumerable.Range(0, 50), _ => Assert.NotEqual(EItemType.Ball, Draw()));
    }

    [Theory]
    [InlineData(EItemType.Bead, 4u)]
    [InlineData(EItemType.Bubble, 0u)]
    public void BeadAndBubbleObjectivesNeverLimit(EItemType type, uint sub)
    {
        Objective(type, sub, 1);
        // The whole slot word stays 0 in spite of the count of 1, yet such a slot must not read as
        // exhausted, unlike a slot that was counted down to 0.
        Assert.Equal(0u, (uint)_limits.Slot(0));
        Assert.False(_limits.IsExhausted(0));
    }

    [Fact]
    public void DollComesOnlyAtTheTopUsableRow()
    {
        RandomGroup.BuildPool(new[] { Group(1, DollPiece), Group(1, Blue) }, _host);
        // Row 8 lies below the top usable row 9, so only the bead group can give a piece there.
        Assert.All(Enumerable.Range(0, 30), _ => Assert.Equal(EItemType.Bead, Draw(row: 8)));
        Assert.Contains(EItemType.Doll, Enumerable.Range(0, 30).Select(_ => Draw(row: 9)));
    }

    [Fact]
    public void PerPassLimitSendsTheDrawToAnotherGroupUntilTheNextPass()
    {
        var limited = Group(1000, Red);
        limited.GeneratePerTurnCount = 1;
        RandomGroup.BuildPool(new[] { limited, Group(0.001f, Blue) }, _host);

        // The weight of 1000 makes red the near-certain first draw. Its per-pass count of 1 is
        // then spent, so blue comes next, until ResetGroups starts the count again.
        var first = (TestPiece)_draw.GenerateRandomItem(1, 9, _firstRow)!;
        var second = (TestPiece)_draw.GenerateRandomItem(1, 9, _firstRow)!;
        Assert.Equal(Red, first.Data);
        Assert.Equal(Blue, second.Data);
        RandomGroup.ResetGroups();
        Assert.Equal(Red, ((TestPiece)_draw.GenerateRandomItem(1, 9, _firstRow)!).Data);
    }

    [Fact]
    public void WeightsFavourTheHeavierGroup()
    {
        RandomGroup.BuildPool(new[] { Group(9, Red), Group(1, Blue) }, _host);
        int red = Enumerable.Range(0, 1000).Count(_ => ((TestPiece)_draw.GenerateRandomItem(1, 9, _firstRow)!).Data == Red);
        // Weights 9 and 1 lead to about 900 reds in 1000 draws. The standard deviation is about
        // 9.5, so a margin of 50 either way is wide, and the seed is fixed.
        Assert.InRange(red, 850, 950);
    }

    [Fact]
    public void ConditionsKeepAGroupOutOfTheDraw()
    {
        var cakes = Group(1000, new ItemData(EItemType.CakePocket, 2, 0));
        cakes.RandomConditions = new[] { new RandomCondition(EConditionType.GenerateCake, EConditionOperator.None, 0) };
        RandomGroup.BuildPool(new[] { cakes, Group(1, Blue) }, _host);
        // The condition is read at each draw, so changing the host's answer closes or opens the
        // group without a new pool.
        _host.Cake = false;
        Assert.Equal(EItemType.Bead, Draw());
        _host.Cake = true;
        Assert.Equal(EItemType.CakePocket, Draw());
    }

    [Fact]
    public void FillKindDrawnFallsBackToTheFirstGroup()
    {
        // The blue group has to be listed first, because the fallback goes to the first group of
        // the pool whatever its weight.
        RandomGroup.BuildPool(new[] { Group(1, Blue), Group(1000, IcePiece) }, _host);
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(EItemType.Bead, Draw()));
    }

    [Fact]
    public void NothingToGiveLeavesThePlaceEmptyAndWarnsOncePerLevel()
    {
        // The only group loses its one piece to an exhausted limit, so the fallback has nothing left.
        Objective(EItemType.Ball, 0, 0);
        _limits.SetObjectiveLimitation(EItemType.Ball, 0, 0);
        RandomGroup.BuildPool(new[] { Group(1, BallPiece) }, _host);
        using var cap = Log.Capture();
        Assert.Null(_draw.GenerateRandomItem(1, 9, _firstRow));
        Assert.Null(_draw.GenerateRandomItem(2, 9, _firstRow));
        Assert.Single(cap.Lines, l => l.Level == LogLevel.Warning);

        // ResetLevel allows the warning once more. With no groups at all the draw again gives
        // null, which brings the total to two.
        _draw.ResetLevel();
        RandomGroup.ClearGroups();
        Assert.Null(_draw.GenerateRandomItem(1, 9, _firstRow));
        Assert.Equal(2, cap.Lines.Count(l => l.Level == LogLevel.Warning));
    }
}

public sealed class RefillLimitsTests
{
    [Fact]
    public void SlotsFollowTheAnnouncementsAndStopAtZero()
    {
        var limits = new RefillLimits();
        limits.SetObjectiveLimitation(EItemType.Pig, 0, 1);
        limits.SetObjectiveLimitation(EItemType.CakePocket, 0, 2);
        Assert.Equal(2, limits.LimitCounter);
        Assert.Equal(2u, limits.CakePocketLimit);
        // Slot 0 goes from 1 to 0 and stays there on the second call; -1, the slot of a piece with
        // no objective, changes nothing.
        limits.DecreaseLimitCount(0);
        limits.DecreaseLimitCount(0);
        limits.DecreaseLimitCount(-1);
        Assert.Equal(0u, limits.Slot(0).ItemMetaData);
        Assert.Equal(EItemType.Pig, limits.Slot(0).ItemType);
        Assert.True(limits.IsExhausted(0));
        Assert.False(limits.IsExhausted(1));
        // The cake allowance stops at 0 as well: 2, 1, 0, 0.
        limits.DecreaseCakePocketLimit();
        limits.DecreaseCakePocketLimit();
        limits.DecreaseCakePocketLimit();
        Assert.Equal(0u, limits.CakePocketLimit);

        // A new level overwrites the slots from the first; the cake allowance stays until set again.
        limits.Reset();
        limits.SetObjectiveLimitation(EItemType.Ball, 0, 4);
        Assert.Equal(EItemType.Ball, limits.Slot(0).ItemType);
        Assert.Equal(0u, limits.CakePocketLimit);
    }

    [Fact]
    public void ColourChangingBeadsUseUpTheirSlotWhenCollected()
    {
        var limits = new RefillLimits();
        limits.SetObjectiveLimitation(EItemType.ColorChangeableBead, (uint)EColor.Red, 5);
        limits.ColorBeadInGrid = 6;
        // Five counted collections bring the slot from 5 to 0. With the uncounted one, six beads
        // leave the grid, so its count goes from 6 to 0.
        for (int i = 0; i < 5; i++) limits.OnColorBeadCollect(0, isCountAsObjective: true);
        limits.OnColorBeadCollect(0, isCountAsObjective: false);
        Assert.True(limits.IsExhausted(0));
        Assert.Equal(0, limits.ColorBeadInGrid);
    }

    [Fact]
    public void InGridCountsAnswerOnlyTheGeneratorKinds()
    {
        var limits = new RefillLimits { BallInGridCount = 2, SoapInGrid = 3, UFOInGrid = 1 };
        Assert.Equal(2, limits.GetCountItemInGrid(EItemType.Ball));
        Assert.Equal(1, limits.GetCountItemInGrid(EItemType.UFO));
        // The soap count is 3, but this lookup does not answer for soap and gives 0.
        Assert.Equal(0, limits.GetCountItemInGrid(EItemType.Soap));
    }
}
