/*
 * Tests Objective by itself: counts held within 0 to 1023, an eight-bit index kept apart from the
 * count, and changes made through IObjective.
 */
using Game.Items;
using Game.Board;

namespace Game.Tests.Board;

public class ObjectiveTests
{
    private static readonly ItemData RedBead = new(EItemType.Bead, (uint)EColor.Red, 0);

    // (start count, amount taken away (+) or added (-), expected remaining): counts stay within 0..1023, never wrapping.
    [Theory]
    [InlineData(10, 3, 7)]
    [InlineData(1, 1, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(2, 5, 0)]
    [InlineData(5, int.MaxValue, 0)]
    [InlineData(1023, -1, 1023)]
    [InlineData(1000, -100, 1023)]
    [InlineData(5, -3, 8)]
    [InlineData(5, int.MinValue, 1023)]
    public void Count_changes_are_clamped(int start, int decrease, int expected)
    {
        IObjective down = new Objective(start, 3, RedBead);
        down.DecreaseCount(decrease);
        Assert.Equal(expected, down.RemainCount);
        Assert.Equal(3, down.Index);

        // int.MinValue has no positive counterpart, so negating it gives int.MinValue again and
        // the mirrored check below would not apply.
        if (decrease == int.MinValue) return;
        IObjective up = new Objective(start, 3, RedBead);
        // Adding the negated amount has to give the same result as taking the amount away.
        up.IncreaseCount(-decrease);
        Assert.Equal(expected, up.RemainCount);
    }

    [Theory]
    [InlineData(-4, 0)]
    [InlineData(2000, 1023)]
    [InlineData(50, 50)]
    public void Start_count_is_clamped_too(int start, int expected)
    {
        Assert.Equal(expected, new Objective(start, 0, RedBead).RemainCount);
    }

    [Fact]
    public void Index_keeps_its_low_eight_bits_apart_from_the_count()
    {
        // 256 + 7 = 263 loses its ninth bit and leaves 7, even next to a count at its maximum.
        var objective = new Objective(1023, 256 + 7, RedBead);
        Assert.Equal(7, objective.Index);
        Assert.Equal(1023, objective.RemainCount);
        objective.Index = 255;
        objective.RemainCount = 4;
        Assert.Equal((255, 4), (objective.Index, objective.RemainCount));
        Assert.Equal(RedBead, objective.Item);
        Assert.False(objective.IsAchive);
    }

    [Fact]
    public void Changes_through_the_interface_reach_the_stored_entry()
    {
        var table = new Dictionary<uint, IObjective> { [1] = new Objective(5, 0, RedBead) };
        // Each lookup fetches the entry anew, so the asserts hold only if the calls changed the
        // stored object and not a copy.
        table[1].DecreaseCount(2);
        table[1].MarkAsAchive();
        Assert.Equal(3, table[1].RemainCount);
        Assert.True(table[1].IsAchive);
    }
}
