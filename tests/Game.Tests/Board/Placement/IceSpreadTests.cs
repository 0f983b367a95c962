/*
 * Checks how ice, or a snowman in its place, freezes a neighbouring cell when the grid refreshes.
 * Each test lays out fixed pieces, calls RefreshGrid and reads the ice count, the frozen cell or
 * the effects shown. Effects are counted by a runtime proxy that RecordingParticles registers as
 * the particle service before the grid initializes. Ice and snowman state is static, so the
 * constructor resets it before a board is laid out.
 */
using Engine;
using Game.Tests.Board.Setup;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board.Placement;

public sealed class IceSpreadTests : IDisposable
{
    /// <summary>
    /// Left uninitialized so that the next field can register its particle service first; the
    /// constructor body then starts the grid.
    /// </summary>
    private readonly BoardFixture _b = new(initialize: false);
    private readonly RecordingParticles _particles = new();

    public IceSpreadTests()
    {
        // The board finds its effect service when it starts.
        _b.Host.Wait(_b.Grid.Initialization());
        _b.Orders.Initialization();
        Ice.ResetIce();
        Snowman.ClearSnowmen();
        SetUpBoard.Pools(_b);
        GameRandom.Reset(1);
    }

    public void Dispose()
    {
        _b.Grid.SetEmptyAllCells();
        _b.Dispose();
    }

    private static readonly ItemData IcePiece = new(EItemType.Ice, 0, 0);
    private static readonly ItemData SnowmanPiece = new(EItemType.SnowMan, 0, 0);

    // A board of the given Static cells only; everything else lies outside it.
    private void Board(Dictionary<(int X, int Y), ItemData> cells)
    {
        // The level takes its fixed pieces as a flat list, columns left to right and rows from the
        // top down. With ice at (4, 4) and a bubble at (4, 5), the bubble must come first or the
        // two would swap cells.
        var order = cells.Keys.OrderBy(c => c.X).ThenByDescending(c => c.Y).Select(c => cells[c]).ToArray();
        _b.Layout(SetUpBoard.Level((x, y) => cells.ContainsKey((x, y)) ? new CellData(ECellType.Static) : new CellData(ECellType.Ignore), order));
    }

    /// <summary>
    /// A bubble overlays its cell without filling it, so (4, 5) counts as empty and can take the
    /// ice. The spread turns CanGenerateIce off, which keeps the second refresh from adding a third
    /// piece.
    /// </summary>
    [Fact]
    public void IceSpreadsIntoAnEmptyNeighbourOnceUntilTheNextTap()
    {
        _b.Objective(EItemType.Ice, 0, 1);
        Board(new() { [(4, 4)] = IcePiece, [(4, 5)] = new ItemData(EItemType.Bubble, 0, 0) });
        Assert.True(_b.Cell(4, 5).IsEmpty);
        _b.Grid.RefreshGrid();
        Assert.IsType<TestIce>(_b.Cell(4, 5).FillItem);
        Assert.Equal(2, Ice.IceCount);
        Assert.False(Ice.CanGenerateIce);
        // The new ice raised the objective by one.
        Assert.Equal(2, _b.Level.Objectives[0].Remain);

        _b.Grid.RefreshGrid();
        Assert.Equal(2, Ice.IceCount);
    }

    /// <summary>
    /// The ice touches only lego and other ice. A refresh that finds no target leaves
    /// CanGenerateIce on, so the chance to spread is not used up.
    /// </summary>
    [Fact]
    public void IceWithoutAFreezableNeighbourDoesNotSpread()
    {
        Board(new() { [(4, 4)] = IcePiece, [(4, 5)] = new ItemData(EItemType.Lego, 0, 2), [(5, 4)] = IcePiece });
        _b.Grid.RefreshGrid();
        Assert.Equal(2, Ice.IceCount);
        Assert.True(Ice.CanGenerateIce);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1234L)]
    public void TheReseedFromTheTickCountMakesTheSpreadRepeatable(long ticks)
    {
        // Ice at the four corners of a plus of beads: which one spreads depends on the draw after the reseed.
        var cells = new Dictionary<(int X, int Y), ItemData>();
        for (int x = 2; x <= 8; x++)
            for (int y = 2; y <= 8; y++)
                cells[(x, y)] = TestLevels.Red;
        foreach (var corner in new[] { (2, 2), (8, 2), (2, 8), (8, 8) }) cells[corner] = IcePiece;

        // Whatever state the generator was in, the reseed from the same tick count picks the same target.
        (int, int)? Spread(int priorSeed)
        {
            // Advances by the difference to the wanted tick count, so both runs refresh at the
            // same tick.
            _b.Host.ClockSource.Advance(TimeSpan.FromMilliseconds(ticks) - TimeSpan.FromMilliseconds(Clock.TickCountMs));
            Board(cells);
            GameRandom.Reset(priorSeed);
            _b.Grid.RefreshGrid();
            // The newest ice is last in the list, so this is the cell just frozen.
            var spread = Ice.GetIceList()[^1].Index;
            _b.Grid.SetEmptyAllCells();
            Ice.ResetIce();
            return (spread.x, spread.y);
        }

        if (ticks > 0) _b.Host.ClockSource.Advance(TimeSpan.FromMilliseconds(ticks));
        var first = Spread(99);
        var second = Spread(12345);
        Assert.Equal(first, second);
        // The cells used run from 2 to 8, so (0, 0) could only be an unset index.
        Assert.NotEqual((0, 0), first!.Value);
    }

    /// <summary>
    /// Ice and snowman have one bead neighbour each, so the cell that froze tells which of them
    /// spread. An even split over 60 passes averages 30 with a standard deviation of about 3.9, so
    /// 15 to 45 leaves nearly four deviations on each side. The ice effect is expected on all 60
    /// passes, the snow effect just on the snowman's.
    /// </summary>
    [Fact]
    public void SnowmenTakeOverAboutHalfThePasses()
    {
        var cells = new Dictionary<(int X, int Y), ItemData>
        {
            [(2, 2)] = IcePiece, [(2, 3)] = TestLevels.Red, [(7, 7)] = SnowmanPiece, [(7, 8)] = TestLevels.Blue,
        };
        int snow = 0;
        for (int pass = 0; pass < 60; pass++)
        {
            Board(cells);
            Ice.ResetGeneration();
            // Each pass reseeds from the tick count; moving the clock gives each pass its own draw.
            _b.Host.ClockSource.Advance(TimeSpan.FromMilliseconds(7919));
            _b.Grid.RefreshGrid();
            if (_b.Cell(7, 8).FillItem is TestIce) snow++;
            _b.Grid.SetEmptyAllCells();
            Ice.ResetIce();
        }
        Assert.InRange(snow, 15, 45);
        Assert.Equal(snow, _particles.Snow);
        Assert.Equal(60, _particles.Ice);
    }
}

/// <summary>Counts the ice and snow effects the spread shows; every other effect call does nothing.</summary>
public sealed class RecordingParticles
{
    public RecordingParticles()
    {
        var proxy = System.Reflection.DispatchProxy.Create<IParticleManagement, ParticleCounter>();
        ((ParticleCounter)(object)proxy).Owner = this;
        CServiceLocator.Register<IParticleManagement>(proxy);
    }

    public int Ice { get; internal set; }
    public int Snow { get; internal set; }
}

/// <summary>
/// DispatchProxy derives the runtime proxy from this class, so it must stay unsealed and keep a
/// parameterless constructor. That is why Owner is assigned after creation.
/// </summary>
public class ParticleCounter : System.Reflection.DispatchProxy
{
    internal RecordingParticles? Owner;

    protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod?.Name == nameof(IParticleManagement.SetIceEffect)) Owner!.Ice++;
        if (targetMethod?.Name == nameof(IParticleManagement.SetSnowEffect)) Owner!.Snow++;
        var type = targetMethod?.ReturnType;
        // Void and reference returns give null, and value types a boxed default, such as false for
        // bool.
        return type == null || type == typeof(void) || !type.IsValueType ? null : Activator.CreateInstance(type);
    }
}
