using Engine;
using Game.Framework;
using Game.Board;

namespace Game.Tests.Board;

public class BoardInitializationTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_the_board_asset_the_initialization_task_fails_naming_it(bool withConfigService)
    {
        using var b = new BoardFixture(initialize: false, withConfig: false, withConfigService: withConfigService);
        var task = b.Grid.Initialization();
        Assert.True(task.IsFaulted);
        var error = Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
        Assert.Contains("\"GridManagerData\"", error.Message);
    }

    [Fact]
    public void Initialization_builds_the_121_cells_under_the_generator_and_registers_the_board()
    {
        using var b = new BoardFixture();
        Assert.Same(b.Grid, CServiceLocator.Resolve<IGridManager>());
        Assert.Equal(11, b.Grid.GridWidth);
        Assert.Equal(11, b.Grid.GridHeight);
        Assert.Equal(121, b.Grid.BoardGenerator!.transform.ChildCount);
        Assert.Equal(new GridIndex(10, 4), b.Cell(10, 4).Index);
        b.Grid.Activation = false;
        Assert.False(b.Grid.BoardGenerator.gameObject.ActiveSelf);
    }

    [Fact]
    public void Clearing_the_board_twice_is_harmless()
    {
        using var b = new BoardFixture();
        b.Layout();
        b.FillWithBeads();
        b.Grid.SetEmptyAllCells();
        b.Grid.SetEmptyAllCells();
        Assert.True(b.Cell(5, 5).IsEmpty);
        Assert.True(b.Cell(5, 5).IsUseable);
    }
}

#if DEBUG
public class LostReportTests : IDisposable
{
    private readonly BoardFixture _b = new(frameDelta: 0.25f);
    private readonly LogCapture _cap = Log.Capture();

    public LostReportTests()
    {
        _b.Layout();
        _b.FillWithBeads();
        _b.Orders.ResetOrders();
    }

    public void Dispose()
    {
        _cap.Dispose();
        _b.Dispose();
    }

    private IReadOnlyList<string> Errors => _cap.Errors;

    [Fact]
    public void A_blast_that_never_reports_back_is_reported_after_ten_seconds_without_change()
    {
        _b.Orders.AddToExecutionOrder();
        _b.Host.RunFor(9f);
        // A change restarts the wait.
        _b.Orders.AddItemMoveOrder();
        _b.Host.RunFor(9f);
        Assert.Empty(Errors);
        _b.Host.RunFor(1.5f);
        var error = Assert.Single(Errors);
        Assert.Contains("1 blast(s) pending, 1 piece(s) moving, level 7", error);
        _b.Host.RunFor(20f);
        Assert.Single(Errors);
    }

    [Fact]
    public void A_count_below_zero_after_a_double_report_is_not_a_stall()
    {
        _b.Orders.RemoveItemMoveOrderForRefresh();
        _b.Host.RunFor(15f);
        Assert.Empty(Errors);
    }

    public enum Clear { Won, QuitMidLevel, Refresh, Settled }

    [Theory]
    [InlineData(Clear.Won, 1)]
    [InlineData(Clear.QuitMidLevel, 0)]
    [InlineData(Clear.Refresh, 0)]
    [InlineData(Clear.Settled, 0)]
    public void Clearing_an_ended_level_with_a_count_left_is_reported(Clear clear, int errors)
    {
        if (clear != Clear.Settled) _b.Orders.AddToExecutionOrder();
        _b.Level.IsGameplayEnd = clear != Clear.QuitMidLevel;
        if (clear == Clear.Refresh) _b.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        _b.Grid.SetEmptyAllCells();
        Assert.Equal(errors, Errors.Count);
        if (errors > 0) Assert.Contains("Level 7 cleared with 1 blast(s) pending", Errors[0]);
        // Between levels nothing is watched.
        _b.Host.RunFor(12f);
        Assert.Equal(errors, Errors.Count);
    }
}
#endif
