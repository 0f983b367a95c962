using Engine;
using Game.Board;

namespace Game.Tests.Board;

public sealed class ScoreBlastTests
{
    [Fact]
    public void A_score_pop_up_is_drawn_over_the_beads_of_every_row()
    {
        using var host = new HeadlessHost();
        var blast = ScoreBlast.RegisterTemplate().Instantiate().GetComponentInChildren<TextMesh>(true)!;
        // an 11-row grid draws its pieces at row × 10 plus at most a few orders for their parts
        Assert.True(blast.SortingOrder > 11 * 10 + 9);
        Assert.Equal(SortingLayers.DefaultName, blast.SortingLayerName);
    }
}
