/*
 * Tests the weighted group draw, the shuffle of suit indices and the bead colour draw. Scripted
 * draws make the first two exact, while the colour test uses a seeded generator and many draws.
 * Groups rest on static state in RandomGroup, so it is set up before each test and cleared after
 * it.
 */
using Engine;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board.Fill;

public sealed class ChanceManagerTests : IDisposable
{
    public ChanceManagerTests() => RandomGroup.InitializeGroups();

    public void Dispose() => RandomGroup.ClearGroups();

    private static RandomGroup GroupOfChance(float chance)
    {
        var group = new RandomGroup();
        group.SetRandomGroup(new RandomGroupData { RandomItems = new[] { new ItemData(EItemType.Bead, 1, 0) }, UseForDrop = true, Ratio = chance }, new FakeGroupHost());
        return group;
    }

    /// <summary>
    /// The weights 1, 1 and 2 give running sums 1, 2 and 4. A fraction of 0.26 draws 1.04 out of 4,
    /// which passes the first sum and lands in index 1; 0.51 draws 2.04 and lands in index 2.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.24, 0)]
    [InlineData(0.26, 1)]
    [InlineData(0.49, 1)]
    [InlineData(0.51, 2)]
    [InlineData(1.0, 2)]
    public void GroupIsTheFirstWhoseRunningWeightReachesTheDraw(double fraction, int expected)
    {
        var list = new List<RandomGroup> { GroupOfChance(1), GroupOfChance(1), GroupOfChance(2) };
        using var random = ScriptedRandom.Sequence(ScriptedRandom.Fraction(fraction));
        Assert.Equal(expected, new ChanceManager().FindRandomGroupIndexByChance(list, 4));
    }

    [Fact]
    public void EmptyListGivesZeroAndAShortSumGivesTheCount()
    {
        var chance = new ChanceManager();
        Assert.Equal(0, chance.FindRandomGroupIndexByChance(new List<RandomGroup>(), 3));
        using var random = ScriptedRandom.Sequence(ScriptedRandom.Fraction(1.0));
        // The draw of 5 outruns the sum of 1, so the result is one past the last index.
        Assert.Equal(1, chance.FindRandomGroupIndexByChance(new List<RandomGroup> { GroupOfChance(1) }, 5));
    }

    [Fact]
    public void ShuffleTouchesOnlyTheRequestedPositions()
    {
        var chance = new ChanceManager();
        for (int i = 0; i < 10; i++) chance.AddSuitIndex(100 + i);
        // Draws land at offsets 9, 8 and 7 from the start: only positions 0 to 2 receive a pick.
        using (ScriptedRandom.Sequence(9, 7, 5))
            chance.ShuffleSuitArray(3);
        // Each draw counts from the position being filled: 0+9, 1+7 and 2+5. So 109, 108 and 107
        // swap to the front, and 100, 101 and 102 take the places they left.
        Assert.Equal(new[] { 109, 108, 107, 103, 104, 105, 106, 102, 101, 100 }, Enumerable.Range(0, 10).Select(chance.GetSuitIndex));

        chance.Reset();
        chance.AddSuitIndex(1);
        chance.AddSuitIndex(2);
        // Three positions are asked for but only two entries exist, so two scripted draws are
        // enough.
        using (ScriptedRandom.Sequence(1, 0))
            chance.ShuffleSuitArray(3);
        Assert.Equal(new[] { 2, 1 }, new[] { chance.GetSuitIndex(0), chance.GetSuitIndex(1) });
    }

    [Fact]
    public void BeadColoursRunFromBlueToPurple()
    {
        GameRandom.Reset(7);
        var chance = new ChanceManager();
        var seen = Enumerable.Range(0, 600).Select(_ => chance.GetRandomBeadColor()).Distinct().Order().ToArray();
        Assert.Equal(Enumerable.Range(1, 6).Select(i => (EColor)i), seen);
    }
}
