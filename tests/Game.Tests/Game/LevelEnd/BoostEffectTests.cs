/*
 * Runs a real BoostEffectManager against a recorded grid, execution order manager and score
 * manager, with real beads as targets. Each test fills the manager's own target list, calls
 * SetUpBoost and lets the host run while sparks fly. The checks then read the shared call log for
 * conversions and for the single collection that must follow the last landing, and the counter
 * list for the move numbers shown.
 */
using Engine;
using Game.Tests.Board;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace Game.Tests.LevelEnd;

public sealed class BoostEffectTests : IDisposable
{
    private readonly BoardFixture _board = new();
    /// <summary>
    /// Shared by the three recorders, so calls to different services keep their relative order.
    /// </summary>
    private readonly List<Call> _calls = new();
    private readonly Recorder<IGridManager> _grid;
    private readonly Recorder<IExecutionOrderManager> _orders;
    private readonly List<int> _counter = new();
    private readonly BoostEffectManager _effect;
    /// <summary>
    /// Kept in a field so that a test can change the speed and timing after the manager has been
    /// initialized.
    /// </summary>
    private readonly AddBoostConfigurationData _config = new();

    public BoostEffectTests()
    {
        _board.Layout();
        _grid = Recorder<IGridManager>.Create(_calls);
        // With false the manager goes on to StartCollectingAllBoost; with true it calls
        // OnVisaulShiftDone instead.
        _grid.Answers["CollectAllBoost"] = _ => false;
        _orders = Recorder<IExecutionOrderManager>.Create(_calls);
        // Must be added before Initialization, which looks the asset up and logs an error when it
        // does not find one of the right type.
        _board.Config.Add(AddBoostConfigurationData.ASSET_NAME, _config);
        _board.Events.ListenToEvent<int>(ETypeEvent.OnMoveCountUpdate, _counter.Add);
        _effect = new BoostEffectManager();
        _effect.Initialization();
        _effect.SetBoardForTests(_grid.Service, _orders.Service, Recorder<IScoreManager>.Create(_calls).Service);
        _board.Host.Step();
    }

    public void Dispose() => _board.Dispose();

    private List<Cell> Targets(params (int X, int Y)[] cells)
    {
        // This is the manager's own list, which the tests fetch again for SetUpBoost. Tests that
        // compare cells later take a copy with ToArray first.
        var list = _effect.GetList();
        list.Clear();
        foreach (var (x, y) in cells)
        {
            _board.Bead(x, y, EColor.Blue);
            list.Add(_board.Cell(x, y));
        }
        return list;
    }

    private Cell[] Converted => _calls.Where(c => c.Name == "IGridManager.AddBoostAtTheEnd").Select(c => (Cell)c.Args[0]!).ToArray();

    private int Collections => _calls.Count(c => c.Name == "IGridManager.CollectAllBoost");

    [Fact]
    public void Five_moves_fly_five_sparks_that_each_convert_their_own_bead_then_the_board_collects_once()
    {
        var cells = Targets((1, 1), (3, 4), (5, 9), (9, 2), (7, 7)).ToArray();
        _effect.SetUpBoost(_effect.GetList(), EItemType.Bomb);
        _board.Host.RunFor(6f);
        // The counter falls by one for each of the five moves and ends at zero.
        Assert.Equal(new[] { 4, 3, 2, 1, 0 }, _counter);
        // Targets are used from the end of the list: (7, 7) is converted first and (1, 1) last.
        Assert.Equal(cells.Reverse(), Converted);
        Assert.All(_calls.Where(c => c.Name == "IGridManager.AddBoostAtTheEnd"), c => Assert.Equal(EItemType.Bomb, c.Args[1]));
        Assert.Equal(5, _calls.Count(c => c.Name == "IScoreManager.AddPlantingItemScore"));
        Assert.Equal(1, Collections);
        Assert.Single(_calls, c => c.Name == "IExecutionOrderManager.StartCollectingAllBoost");
        Assert.Equal(0, _effect.FlightCount);
    }

    [Fact]
    public void Sparks_landing_before_the_next_launch_do_not_start_the_collection_early()
    {
        // Fast sparks land between launches, leaving the flight list empty in between.
        _config.Speed = 1000f;
        _config.TimeForCreate = 0.5f;
        Targets((2, 2), (4, 4), (6, 6));
        _effect.SetUpBoost(_effect.GetList(), EItemType.Rocket);
        // At 0.8 seconds at least one bead is converted but others are still to come, so an empty
        // flight list alone must not trigger the collection.
        _board.Host.RunFor(0.8f);
        Assert.NotEmpty(Converted);
        Assert.Equal(0, Collections);
        _board.Host.RunFor(2f);
        Assert.Equal(3, Converted.Length);
        Assert.Equal(1, Collections);
    }

    [Fact]
    public void A_spark_whose_target_is_no_longer_a_bead_converts_nothing_and_the_others_keep_their_cells()
    {
        var cells = Targets((1, 5), (2, 5), (3, 5)).ToArray();
        _effect.SetUpBoost(_effect.GetList(), EItemType.Bomb);
        // The middle target loses its bead before its spark arrives.
        cells[1].ClearInsideItem(false, false);
        _board.Host.RunFor(5f);
        // Again last to first: (3, 5), then (1, 5). The emptied (2, 5) is skipped without shifting
        // the others, and the collection still happens once.
        Assert.Equal(new[] { cells[2], cells[0] }, Converted);
        Assert.Equal(1, Collections);
    }

    [Theory]
    [InlineData(true, "IGridManager.OnVisaulShiftDone")]
    [InlineData(false, "IExecutionOrderManager.StartCollectingAllBoost")]
    public void With_no_bead_to_aim_at_the_counter_reads_zero_and_the_board_collects_at_once(bool nothingSetOff, string next)
    {
        _grid.Answers["CollectAllBoost"] = _ => nothingSetOff;
        _effect.GetList().Clear();
        _effect.SetUpBoost(_effect.GetList(), EItemType.Rocket);
        Assert.Equal(new[] { 0 }, _counter);
        // Property reads are filtered out because only the order of the actions matters. Nothing
        // has stepped the host yet, so these calls came from within SetUpBoost itself.
        Assert.Equal(new[] { "IGridManager.set_CheckForBoost", "IGridManager.CollectAllBoost", next }, _calls.Select(c => c.Name).Where(n => !n.StartsWith("IGridManager.get_")));
        // The extra second would expose a second, delayed collection.
        _board.Host.RunFor(1f);
        Assert.Equal(1, Collections);
    }

    [Fact]
    public void A_missing_asset_is_reported()
    {
        using var cap = Log.Capture();
        // An object of the wrong type counts as missing. The manager built in the constructor
        // already has its configuration, so a new one is needed to see this.
        _board.Config.Add(AddBoostConfigurationData.ASSET_NAME, new object());
        new BoostEffectManager().Initialization();
        Assert.Contains(cap.Lines, l => l.Text == BoostEffectManager.NO_CONFIGURATION);
    }
}
