using Game;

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
        int? max = null;
        using var random = new ScriptedRandom((min, m) => { max = m; return 2; });
        Assert.Equal(Lego, group.GetRandomItem());
        Assert.Equal(3, max);
        Assert.Equal(0, random.FloatDraws);
    }

    [Fact]
    public void Bead_draw_gives_up_after_58_draws_and_returns_the_last_piece()
    {
        var group = Group(Ice, Lego);
        int draw = 0;
        using var random = new ScriptedRandom((_, _) => draw++ < 57 ? 0 : 1);
        var item = group.GetRandomBeadItem();
        Assert.Equal(58, random.IntDraws);
        Assert.Equal(Lego, item);
    }

    [Theory]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 1, 2, 1, 0 }, 4)]
    public void Bead_draw_stops_at_the_first_bead(int[] draws, int expectedDraws)
    {
        var group = Group(Red, Ice, Lego);
        using var random = ScriptedRandom.Sequence(draws);
        Assert.Equal(Red, group.GetRandomBeadItem());
        Assert.Equal(expectedDraws, random.IntDraws);
    }
}
