/*
 * Checks the colour cube hit alone, paired with another cube, and paired with a rocket or bomb.
 * Board builds the fixture and a particle service, whose thunderbolt count shows how many targets
 * are being struck. Tests record beads by colour before setting the cube off, then run the host to
 * either side of the one-second mark, where the strike takes effect. Every test ends by requiring
 * that the blasts, thunderbolts and pending conversions are back at zero.
 */
using Engine;
using Game.Tests.Board;
using Game.Tests.Items;
using static Game.Tests.Items.Boosters.BombTests;
using Game.Gameplay;
using Game.Items;
using Game.Board;

namespace Game.Tests.Items.Boosters;

public sealed class CubeTests
{
    static CubeTests() => BoosterTemplates.RegisterAll();

    /// <summary>
    /// Initialization has to finish before the shared services are reset, and both must come before
    /// a cube is taken. The caller disposes the fixture.
    /// </summary>
    private static (PieceFixture fx, ParticleManagement particles) Board()
    {
        var fx = FullBoard();
        var particles = new ParticleManagement();
        fx.Host.Wait(particles.Initialization());
        // Pieces pick up the particle service when they are made.
        Item.ResetSharedServicesForTests();
        return (fx, particles);
    }

    /// <summary>
    /// The colour is set after OnCreate and before the cube enters its cell. It decides which beads
    /// the cube will strike.
    /// </summary>
    private static Cube PlaceCube(PieceFixture fx, int x, int y, EColor color)
    {
        var cube = fx.Take<Cube>(Boost.CUBE_NAME);
        cube.OnCreate();
        cube.ColorType = color;
        fx.Cell(x, y).AttachInsideItem(cube, true);
        return cube;
    }

    /// <summary>
    /// With same set to false it returns the beads of all other colours, which serve as the group
    /// that must stay untouched.
    /// </summary>
    private static List<Item> BeadsOf(PieceFixture fx, EColor color, bool same = true) =>
        BeadsIn(fx, (x, y) => fx.Cell(x, y).InsideItem is Bead b && (b.ItemColor == color) == same);

    /// <summary>
    /// This overload hides the statically imported one, so the shared check has to be called
    /// through its class name. PendingConversions is static, so a count left over here would carry
    /// into later tests.
    /// </summary>
    private static void AssertAtRest(PieceFixture fx, ParticleManagement particles)
    {
        BombTests.AssertAtRest(fx);
        Assert.Equal(0, particles.ThunderboltCount);
        Assert.Equal(0, Cube.PendingConversions);
    }

    [Fact]
    public void CubeStrikesEveryBeadOfItsColourAfterTheThunder()
    {
        var (fx, particles) = Board();
        using var _ = fx;
        var cube = PlaceCube(fx, 5, 5, EColor.Blue);
        fx.FillWithBeads();
        var blue = BeadsOf(fx, EColor.Blue);
        var others = BeadsOf(fx, EColor.Blue, same: false);
        // Guards against an empty check: with no blue beads, the count comparisons below would
        // pass without proving anything.
        Assert.True(blue.Count > 5);

        fx.Cell(5, 5).CollectLastItem(true, null);
        // One bolt per blue bead exists as soon as the cube is hit, but the beads are collected
        // only between 0.95 s and 1.05 s.
        Assert.Equal(blue.Count, particles.ThunderboltCount);
        fx.Host.RunFor(0.95f);
        Assert.Equal(0, CollectedOf(fx, blue));
        fx.Host.RunFor(0.1f);
        Assert.Equal(blue.Count, CollectedOf(fx, blue));
        Assert.Equal(0, CollectedOf(fx, others));
        Assert.Single(fx.Collected, c => ReferenceEquals(c.Item, cube));
        Assert.False(cube.gameObject.ActiveSelf);
        fx.Host.RunFor(1f);
        AssertAtRest(fx, particles);
    }

    /// <summary>
    /// Purple works as the lone colour only as long as FillWithBeads lays no purple beads. The
    /// single collected entry is then the cube itself.
    /// </summary>
    [Fact]
    public void LoneCubeCollectsNothingAndSettles()
    {
        var (fx, particles) = Board();
        using var _ = fx;
        var cube = PlaceCube(fx, 5, 5, EColor.Purple);
        fx.FillWithBeads();
        fx.Cell(5, 5).CollectLastItem(true, null);
        Assert.Equal(0, particles.ThunderboltCount);
        fx.Host.RunFor(2f);
        Assert.Single(fx.Collected);
        AssertAtRest(fx, particles);
    }

    [Fact]
    public void CubePlusCubeClearsTheBoardRingByRingFromACorner()
    {
        var (fx, particles) = Board();
        using var _ = fx;
        var cube = PlaceCube(fx, 1, 1, EColor.Red);
        var second = PlaceCube(fx, 2, 1, EColor.Green);
        fx.FillWithBeads();
        var beads = BeadsIn(fx, (_, _) => true);
        // The 81 cells less the two that hold cubes.
        Assert.Equal(79, beads.Count);
        cube.ExcuteComboBoost(fx.Cell(1, 1), second);
        fx.Host.RunFor(1.05f);
        Assert.Equal(0, CollectedOf(fx, beads));
        fx.Host.RunFor(0.1f);
        // The first ring: squared distances 1 and 2, less the second cube's cell.
        Assert.Equal(2, CollectedOf(fx, beads));
        // By 1.15 s only the beads at (1,2) and (2,2) have gone. The remaining 77 follow in later
        // rings, which get 8 more seconds.
        fx.Host.RunFor(8f);
        Assert.Equal(79, CollectedOf(fx, beads));
        Assert.False(cube.gameObject.ActiveSelf);
        AssertAtRest(fx, particles);
    }

    /// <summary>
    /// The second booster is passed straight from the pool without a cell. Its type decides what
    /// the blue beads turn into.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CubePlusBoosterTurnsItsColourIntoMarkedBoostersThatAllGoOff(bool withRocket)
    {
        var (fx, particles) = Board();
        using var _ = fx;
        var cube = PlaceCube(fx, 5, 5, EColor.Blue);
        Boost second = withRocket ? fx.Take<Rocket>(PieceTemplates.ROCKET_POOL_NAME) : fx.Take<Bomb>(Boost.BOMB_NAME);
        fx.FillWithBeads();
        var blue = BeadsOf(fx, EColor.Blue);
        cube.ExcuteComboBoost(fx.Cell(5, 5), second);
        Assert.Equal(blue.Count, Cube.PendingConversions);
        Assert.Equal(blue.Count, particles.ThunderboltCount);

        // Every line is ended by the thunder's clear at 1 s, arrived or not.
        fx.Host.RunFor(1.1f);
        Assert.Equal(0, Cube.PendingConversions);
        Assert.Equal(0, particles.ThunderboltCount);
        // The replaced beads count as collected, and each must have left one marked booster of the
        // right type on the board, so the two totals are equal.
        Assert.Equal(blue.Count, CollectedOf(fx, blue));
        int marked = 0;
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                if (fx.Cell(x, y).InsideItem is Boost b && b.IsMarkForCollect && b.Type == (withRocket ? EItemType.Rocket : EItemType.Bomb)) marked++;
        Assert.Equal(blue.Count, marked);
        Assert.False(cube.gameObject.ActiveSelf);

        // Leaves ample time for the marked boosters to go off. Unmarked boosters may remain, since
        // only the marked ones are looked for.
        fx.Host.RunFor(30f);
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                Assert.False(fx.Cell(x, y).InsideItem is Boost { IsMarkForCollect: true });
        AssertAtRest(fx, particles);
    }
}
