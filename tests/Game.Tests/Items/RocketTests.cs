/*
 * Measures how rockets clear lines: the timing of the waves, how long a blast stays pending, the
 * score, and what happens when boosters are hit or merged. The fixture supplies a board that is
 * stepped by hand; a test places pieces, calls Tap to start the clock and execute the item, then
 * steps the host until no blast is pending. Removals are stored with the time since _start, so
 * _start must be set before anything is triggered. The remaining tests cover the booster
 * configuration and the error for a missing highlight.
 */
using System.Numerics;
using Engine;
using Game.Tests.Board;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace Game.Tests.Items;

public sealed class RocketTests : IDisposable
{
    /// <summary>
    /// Frames of 5 ms keep the error of the scheduler small; the time windows below are only five
    /// or six frames wide.
    /// </summary>
    private readonly PieceFixture _f = new(frameDelta: 0.005f);
    private readonly List<(Item Item, float Time)> _removals = new();
    private readonly List<int> _scores = new();
    /// <summary>
    /// Zero point for removal times and PendingTime. Tap sets it, and tests that trigger a blast
    /// otherwise or time only a later phase set it themselves.
    /// </summary>
    private float _start;

    public RocketTests()
    {
        _f.Board.Layout();
        _f.Board.Events.ListenToEvent<Item, Vector2>(ETypeEvent.OnItemCollect, (item, _) => _removals.Add((item, Time.TimeSinceStart - _start)));
        _f.Board.Score.OnScore = (n, _, _) => _scores.Add(n);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Needs an item in the cell. The clock restarts even if the item refuses the tap, so a refused
    /// second tap also shifts later times.
    /// </summary>
    private EExcuteResult Tap(int x, int y)
    {
        _start = Time.TimeSinceStart;
        var cell = _f.Cell(x, y);
        return cell.LastItem!.Execute(cell);
    }

    // Seconds from the tap until no blast is pending any more; the scheduler adds up to a few frames.
    private float PendingTime()
    {
        // Guards the wait below, which would end at once and report almost no time if the blast
        // had never started.
        Assert.True(_f.Orders.RemainBoostForBlast > 0);
        Assert.True(_f.Host.StepUntil(() => _f.Orders.RemainBoostForBlast == 0, 2000));
        return Time.TimeSinceStart - _start;
    }

    /// <summary>
    /// Distance in whole cells, taken from positions, with the cell size measured to a diagonal
    /// neighbour. From (5, 5) the neighbour is (4, 4); at column or row 1 it is 2 instead, to stay
    /// on the board. A bead three cells to the right gives 3 + 0 = 3. The item must still have its
    /// board position when this is called.
    /// </summary>
    private int DistanceFrom(Item item, int x, int y)
    {
        var at = item.Position;
        var from = _f.Cell(x, y).Position;
        var other = _f.Cell(x == 1 ? 2 : x - 1, y == 1 ? 2 : y - 1).Position;
        float cellWidth = MathF.Abs(from.X - other.X), cellHeight = MathF.Abs(from.Y - other.Y);
        return (int)MathF.Round(MathF.Abs(at.X - from.X) / cellWidth + MathF.Abs(at.Y - from.Y) / cellHeight);
    }

    /// <summary>
    /// One rocket in the middle and one at either end of a line. The pending time is the same for
    /// all three, although the farthest bead is four cells away in the first case and eight in the
    /// others.
    /// </summary>
    [Theory]
    [InlineData(5, ETypeRoket.Horizontal)]
    [InlineData(1, ETypeRoket.Horizontal)]
    [InlineData(9, ETypeRoket.Vertical)]
    public void A_lone_rocket_clears_its_line_in_waves_outward_and_stays_pending_for_eight_steps_and_the_tail(int at, ETypeRoket type)
    {
        _f.FillWithBeads();
        int x = type == ETypeRoket.Horizontal ? at : 5, y = type == ETypeRoket.Horizontal ? 5 : at;
        // Takes the bead out first, so that the rocket has an empty cell to go into.
        _f.Cell(x, y).ClearInsideItem(false, false);
        var rocket = _f.Rocket(x, y, type);
        Assert.Equal(EExcuteResult.Match, Tap(x, y));

        // Eight steps of 0.04 s make 0.32 s and the tail adds 0.1 s, which gives 0.42 s; the rest
        // of the window is room for frames.
        Assert.InRange(PendingTime(), 0.42f, 0.45f);
        var beads = _removals.Where(r => r.Item is Bead).ToList();
        Assert.Equal(8, beads.Count);
        // Each bead goes with the wave of its distance: three cells away it must fall between
        // 0.155 and 0.18 s.
        foreach (var (item, time) in beads)
            Assert.InRange(time, DistanceFrom(item, x, y) * 0.04f + 0.035f, DistanceFrom(item, x, y) * 0.04f + 0.06f);
        // The whole line is scored in one entry of 9, not bead by bead.
        Assert.Equal(new[] { 9 }, _scores);
        Assert.False(rocket.gameObject.ActiveSelf);
        // No cell of the line may stay reserved once the blast is over.
        for (int i = 1; i <= 9; i++) Assert.False(_f.Cell(type == ETypeRoket.Horizontal ? i : 5, type == ETypeRoket.Horizontal ? 5 : i).IsReserve);
    }

    [Fact]
    public void The_wave_step_and_the_tail_come_from_the_booster_configuration()
    {
        // Clears the configuration held by Boost before the rocket is made, so the rocket picks up
        // the one added here.
        Boost.ResetConfigurationForTests();
        var config = RecordSerializer.FromJson<BoostConfigurationData>("""{"_rocketDestroyInterval":0.1,"_boostRemoveDelay":0.2}""");
        _f.Board.Config.Add(Boost.CONFIGURATION_NAME, config);
        var rocket = _f.Rocket(5, 5, ETypeRoket.Vertical);
        Assert.Same(config, rocket.ConfigData);
        Tap(5, 5);
        // Eight steps of 0.1 s plus a tail of 0.2 s make 1 s.
        Assert.InRange(PendingTime(), 1f, 1.03f);
    }

    [Fact]
    public void The_shipped_booster_timing_is_the_default_timing()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        var json = File.ReadAllText(Path.Combine(dir!.FullName, "content", "bundles", "tavrinconfigurationdata", "boostconfiguration.json"));
        var shipped = RecordSerializer.FromJson<BoostConfigurationData>(json);
        // Comparing the serialized text covers all serialized fields at once, so a default changed
        // only in code or only in the file fails here.
        Assert.Equal(RecordSerializer.ToJson(new BoostConfigurationData()), RecordSerializer.ToJson(shipped));
        Assert.Equal(0.42f, shipped.RocketBlastPendingTime, 4);
        Assert.Equal(1.333f, shipped.AddingBoostInGridDelay, 4);
    }

    [Fact]
    public void A_rocket_hit_while_ready_goes_off_at_once_and_later_hits_change_nothing()
    {
        _f.FillWithBeads();
        _f.Cell(3, 3).ClearInsideItem(false, false);
        var rocket = _f.Rocket(3, 3, ETypeRoket.Horizontal);
        _start = Time.TimeSinceStart;
        // The result is false although the hit sets the blast off, so the state and the pending
        // count are what prove it.
        Assert.False(rocket.OnCollectItem(_f.Cell(3, 3), true, null));
        Assert.Equal(EBoostState.Blast, rocket.BoostState);
        Assert.Equal(1, _f.Orders.RemainBoostForBlast);
        Assert.False(rocket.OnCollectItem(_f.Cell(3, 3), true, null));
        // Adding a rocket that is already blasting must not count it twice, or the pending count
        // would not match the single blast.
        _f.Orders.AddBoostToExecutionList(rocket);
        Assert.Equal(1, _f.Orders.RemainBoostForBlast);
        Assert.InRange(PendingTime(), 0.42f, 0.45f);
    }

    [Fact]
    public void Two_touching_rockets_fire_one_cross_through_the_tapped_cell_and_score_at_most_nine()
    {
        _f.FillWithBeads();
        _f.Cell(4, 4).ClearInsideItem(false, false);
        _f.Cell(5, 4).ClearInsideItem(false, false);
        var tapped = _f.Rocket(4, 4, ETypeRoket.Horizontal);
        var other = _f.Rocket(5, 4, ETypeRoket.Vertical);
        Assert.Equal(EExcuteResult.Match, Tap(4, 4));
        // The tap only starts the merge; the blast becomes pending later, when the two have come
        // together.
        Assert.Equal(0, _f.Orders.RemainBoostForBlast);
        Assert.False(other.gameObject.ActiveSelf);

        Assert.True(_f.Host.StepUntil(() => _f.Orders.RemainBoostForBlast > 0, 300));
        float mergeTime = Time.TimeSinceStart - _start;
        Assert.Equal(ETypeRoket.Plus, tapped.RocketType);
        // Restarts the clock at the blast, so the time spent merging is left out of the pending
        // time.
        _start = Time.TimeSinceStart;
        // Row and column of the tapped cell but the cell itself: 16 entries, 0.04 s apart, then the tail.
        Assert.InRange(PendingTime(), 0.74f, 0.77f);
        Assert.True(mergeTime > 0f);
        var crossed = _removals.Where(r => r.Item is Bead).Select(r => r.Item.Position).ToList();
        // The cross has 16 cells besides the tapped one, and (5, 4) held the second rocket, which
        // leaves 15 beads.
        Assert.Equal(15, crossed.Count);
        Assert.All(crossed, p => Assert.True(MathF.Abs(p.X - _f.Cell(4, 4).Position.X) < 0.01f || MathF.Abs(p.Y - _f.Cell(4, 4).Position.Y) < 0.01f));
        Assert.Equal(new[] { 9 }, _scores);
        Assert.False(tapped.gameObject.ActiveSelf);
    }

    // A second tap while the pair still flies together: the leader must not go off alone first.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_booster_merging_into_a_combination_answers_no_tap_and_the_combination_fires_once(bool bombLeads)
    {
        _f.FillWithBeads();
        _f.Cell(4, 4).ClearInsideItem(false, false);
        _f.Cell(5, 4).ClearInsideItem(false, false);
        var tapped = _f.Rocket(4, 4, ETypeRoket.Horizontal);
        Boost leader = bombLeads ? Boosters.BombTests.PlaceBomb(_f, 5, 4) : _f.Rocket(5, 4, ETypeRoket.Vertical);
        // Between two rockets the tapped one leads. With a bomb the bomb leads, although the
        // rocket was tapped. The line above still has to run in both cases, because it places the
        // second booster.
        if (!bombLeads) leader = tapped;
        int leaderX = bombLeads ? 5 : 4;
        using var cap = Log.Capture();
        int locks = _f.Board.Hud.LockCount;
        Assert.Equal(EExcuteResult.Match, Tap(4, 4));
        // the merge holds the input until the combination has started
        Assert.Equal(locks + 1, _f.Board.Hud.LockCount);
        _f.Host.Step();
        // One frame into the merge the leader is in state Collect and must refuse the tap without
        // making a blast pending.
        Assert.Equal(EExcuteResult.Invalid, Tap(leaderX, 4));
        Assert.Equal(EBoostState.Collect, leader.BoostState);
        Assert.Equal(0, _f.Orders.RemainBoostForBlast);

        Assert.True(_f.Host.StepUntil(() => _f.Orders.RemainBoostForBlast > 0, 300));
        Assert.Equal(locks, _f.Board.Hud.LockCount);
        Assert.Equal(EBoostState.Blast, leader.BoostState);
        // The leader's cell may have been emptied by now, and Tap needs an item, so the second
        // refusal is checked only if a booster is still there.
        if (_f.Cell(leaderX, 4).LastItem is Boost) Assert.Equal(EExcuteResult.Invalid, Tap(leaderX, 4));
        Assert.True(_f.Host.StepUntil(() => _f.Orders.RemainBoostForBlast == 0, 3000));
        // each booster reported once: the tapped one by the merge, the leader by its combination
        Assert.Equal(1, _removals.Count(r => ReferenceEquals(r.Item, leader)));
        Assert.DoesNotContain(cap.Errors, e => e.Contains("remove length"));
    }

    [Fact]
    public void A_booster_missing_its_highlight_says_so_when_it_is_made()
    {
        using var cap = Log.Capture();
        var go = new GameObject("Bare");
        go.AddComponent<SpriteRenderer>();
        // The object has a SpriteRenderer but no highlight particle, and SetStartData is the call
        // that reports it.
        go.AddComponent<Rocket>().SetStartData();
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && l.Text == "Highlight boost particle is not assign");
    }
}
