/*
 * Checks the two draws of a random group, one over all its pieces and one that repeats until it
 * hits a bead. Scripted raw numbers replace the random source, and each is reduced modulo the
 * piece count, so the order of the pieces decides what a number selects.
 */
using Game.Items;
using Game.Board;

namespace Game.Tests.Board;

public class RandomGroupDataTests
{
    private static RandomGroupData Group(params ItemData[] items) => new() { RandomItems = items };

    private static readonly ItemData Red = new(EItemType.Bead, (uint)EColor.Red, 0);
    private static readonly ItemData Ice = new(EItemType.Ice);
    private static readonly ItemData Lego = new(EItemType.Lego, 0, 2);

    [Fact]
    public void Random_item_is_drawn_uniformly_over_the_pieces_ignoring_weights()
    {
        var group = Group(Ice, Red, Lego);
        group.ItemChance = new[] { 100f, 0f, 0f };
        // A raw draw of 5 over three pieces lands on the third.
        using var random = ScriptedRandom.Sequence(5);
        Assert.Equal(Lego, group.GetRandomItem());
        Assert.Equal(1, random.Draws);
    }

    /// <summary>
    /// Without a bead only the draw limit ends the search. The first 57 draws select ice and the
    /// 58th lego; a 59th would select ice again and change the result.
    /// </summary>
    [Fact]
    public void Bead_draw_gives_up_after_58_draws_and_returns_the_last_piece()
    {
        var group = Group(Ice, Lego);
        var draws = Enumerable.Repeat(0u, 57).Append(1u).Append(0u).ToArray();
        using var random = ScriptedRandom.Sequence(draws);
        var item = group.GetRandomBeadItem();
        Assert.Equal(58, random.Draws);
        Assert.Equal(Lego, item);
    }

    /// <summary>
    /// The second row selects ice, lego, ice and then red, so it takes four draws.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 0 }, 1)]
    [InlineData(new uint[] { 1, 2, 1, 0 }, 4)]
    public void Bead_draw_stops_at_the_first_bead(uint[] draws, int expectedDraws)
    {
        var group = Group(Red, Ice, Lego);
        using var random = ScriptedRandom.Sequence(draws);
        Assert.Equal(Red, group.GetRandomBeadItem());
        Assert.Equal(expectedDraws, random.Draws);
    }
}
