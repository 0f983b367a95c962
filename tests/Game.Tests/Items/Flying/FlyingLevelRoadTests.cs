/*
 * Loads two compiled levels one after the other through the game fixture and checks that the
 * static saucer list and pocket listeners of the first do not survive into the second. The statics
 * belong to the classes and not to a board, so they have to be emptied explicitly between levels.
 */
using Engine;
using Game.Board;
using Game.Framework;
using Game.Items;
using Game.Tests.GameFlow;

namespace Game.Tests.Items.Flying;

/// <summary>The real game laying one level straight after another, as the road after a won level does.</summary>
public sealed class FlyingLevelRoadTests
{
    /// <summary>
    /// The bottom line of the grid is row 1, which puts the pocket at (5,1) and the saucer at
    /// (5,8).
    /// </summary>
    private const string First = """
        moves 20
        goal ufo 1
        group main drop
          pieces red blue green
        cell u static ufo
        cell p static cakepocket/1
        grid
        . . . . . . . . .
        . . . . u . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . p . . . .
        """;

    /// <summary>
    /// Holds no saucer and no pocket, so whatever is still listed after it is laid comes from the
    /// first level.
    /// </summary>
    private const string Second = """
        moves 20
        group main drop
          pieces red blue green
        grid
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        """;

    [Fact]
    public void A_level_laid_straight_after_another_drops_the_old_saucers_and_pocket_listeners()
    {
        // Capturing starts before the fixture is built, so messages from loading the configuration
        // are caught too.
        using var log = Log.Capture();
        using var fx = new GameFixture();
        fx.Level.InitializeLevel(LevelTextCompiler.Compile(First, "first"), 1);
        Assert.Single(UFO.UfoList);
        Assert.Equal(1, CakePocket.ListeningCount);
        // Kept before the level is cleared, so the old pocket itself can be asked later whether it
        // still listens.
        var pocket = (CakePocket)CServiceLocator.Resolve<IGridManager>()!.GetCell(5, 1).InsideItem!;

        fx.Level.ClearLevel();
        fx.Level.InitializeLevel(LevelTextCompiler.Compile(Second, "second"), 2);
        Assert.Empty(UFO.UfoList);
        Assert.False(UFO.IsListening);
        Assert.Equal(0, CakePocket.ListeningCount);
        Assert.False(pocket.IsListening);
        // The shipped flight curves load: no saucer had to fall back to flat ones.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(UFOConfigurationData.ASSET_NAME));
    }
}
