/*
 * Checks three obstacle pieces that give up parts hit by hit: a 2 by 2 box of pins, a 2 by 2 tower
 * of rings and a one-cell toaster. A test lays a piece on a KindBoard, pops beads beside it or
 * calls CollectLastItem on its cells, then compares the piece's own state with the recorded
 * reports, sounds, pooled objects and objective updates. KindBoard answers a report by starting a
 * flight while GoalOpen is true. Flights advance with host time, so what a check sees depends on
 * the RunFor calls before it.
 */
using System.Numerics;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Tests.Items.Obstacles.Behaviour;

public sealed class PepsiBoxTests : IDisposable
{
    private readonly KindBoard _k = new();

    public void Dispose() => _k.Dispose();

    // The box covers (4,6) top-left, (5,6), (4,5) and (5,5) bottom-right.
    private PepsiBox Box(EColor color = EColor.None) => _k.LayBlock<PepsiBox>(4, 6, EItemType.PepsiBox, (uint)color);

    /// <summary>
    /// Columns are shape, box colour, pins lost and sounds. The popped beads are red, so a red box
    /// reacts like the uncoloured one and a blue box does not react.
    /// </summary>
    public static TheoryData<string, EColor, int, int> Contacts() => new()
    {
        // Two beads along the top side: two edge contacts on two box cells.
        { "top side", EColor.None, 2, 2 },
        // An L wrapping the top-left cell from the left and from above: two contacts, one box cell.
        { "corner", EColor.None, 2, 1 },
        { "top side", EColor.Red, 2, 2 },
        { "top side", EColor.Blue, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_pop_knocks_out_one_pin_per_edge_contact_with_one_sound_per_box_cell(string shape, EColor box, int pins, int sounds)
    {
        var pepsi = Box(box);
        // The pair touches (4,6) and (5,6) from above. In the L, (3,6) and (4,7) both touch (4,6),
        // while (3,7) meets the box only at a corner and takes no pin.
        if (shape == "top side") _k.Pop(EColor.Red, (4, 7), (5, 7));
        else _k.Pop(EColor.Red, (3, 6), (3, 7), (4, 7));
        Assert.Equal(PepsiBox.PIN_COUNT - pins, pepsi.PieceCount);
        Assert.Equal(sounds, _k.Sounds(EClipName.BowlingHit));
        Assert.Equal(pins, _k.Reports(pepsi));
        // Pins report from far off the board. KindBoard's listener returns at X of -100 or less,
        // so these reports start no flight.
        Assert.All(_k.F.Collected.Where(c => ReferenceEquals(c.Item, pepsi)), c => Assert.True(c.Position.X < -100));
        // Each lost pin becomes an active pooled rod while its slot on the box goes dark, so rods
        // and lit slots add up to PIN_COUNT.
        Assert.Equal(pins, _k.F.Pool.ActiveCount(PepsiBox.BOWLING_ROD_POOL));
        Assert.Equal(PepsiBox.PIN_COUNT - pins, pepsi.PinSlots.Count(p => p.gameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(EColor.None, EItemType.PepsiBox)]
    [InlineData(EColor.Green, EItemType.ColorPepsiBox)]
    public void Direct_hits_take_one_pin_per_covered_cell_and_the_tenth_empties_all_four(EColor color, EItemType kind)
    {
        var pepsi = Box(color);
        // Both boxes are laid as PepsiBox with the colour as sub type; the coloured one then
        // answers with its own type, and the sub type reads 0 for both.
        Assert.Equal(kind, pepsi.Type);
        Assert.Equal(0u, pepsi.SubType);
        var cells = new[] { _k.Cell(4, 6), _k.Cell(5, 6), _k.Cell(4, 5), _k.Cell(5, 5) };
        Assert.All(cells, c => Assert.Same(pepsi, c.FillItem));
        foreach (var cell in cells) Assert.False(cell.CollectLastItem(true, null));
        // Ten pins less one for each of the four cells leaves 6. Five more hits on one cell leave
        // 1, so the hit on cells[3] is the tenth.
        Assert.Equal(6, pepsi.PieceCount);
        for (int i = 0; i < 5; i++) cells[0].CollectLastItem(true, null);
        Assert.Equal(1, pepsi.PieceCount);
        Assert.True(pepsi.IsShaking(0));
        // The emptying hit returns false as well, so the result does not tell whether the box is
        // gone; the cells and the active flag do.
        Assert.False(cells[3].CollectLastItem(true, null));
        Assert.False(pepsi.gameObject.ActiveSelf);
        Assert.All(cells, c => Assert.Null(c.FillItem));
        Assert.Equal(PepsiBox.PIN_COUNT, _k.Reports(pepsi));
        Assert.Equal(4, _k.F.Pool.ActiveCount(PepsiBox.PARTICLE_NAME));
        // No host time has passed since the hits, so the rods still tumble. The last tumbling one
        // in pool order stands for the tenth pin, which must use the final entry of RotationCurve.
        var last = _k.F.Pool.Instances(PepsiBox.BOWLING_ROD_POOL).Select(g => g.GetComponent<BowlingRod>()!).Last(r => r.IsTumbling);
        Assert.Equal(-10f, last.StartMoveAngle);
        Assert.Same(last.RotationCurve[^1], last.CurrentRotationCurve);
    }

    [Fact]
    public void A_tap_is_no_move_and_plays_nothing()
    {
        var pepsi = Box();
        // The filler beads never group, so the tap on the box cannot pop anything beside it.
        _k.B.FillRest();
        Assert.False(_k.B.Tap(5, 5));
        Assert.Empty(_k.Audio.Clips);
        Assert.Equal(PepsiBox.PIN_COUNT, pepsi.PieceCount);
    }

    [Fact]
    public void Tumbling_pins_fall_away_and_stop_on_a_progress_refresh()
    {
        Box();
        _k.Cell(5, 5).CollectLastItem(true, null);
        var rod = _k.F.Pool.Instances(PepsiBox.BOWLING_ROD_POOL).Single().GetComponent<BowlingRod>()!;
        var start = rod.transform.Position;
        _k.F.Host.RunFor(0.5f);
        Assert.True(rod.IsTumbling);
        Assert.NotEqual(start, rod.transform.Position);
        // No host step runs between the broadcast and the checks, so the rod has to stop and hide
        // inside the event itself.
        _k.F.Board.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.False(rod.IsTumbling);
        Assert.False(rod.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_left_pins_wobble_on_the_fixed_step_and_come_to_rest()
    {
        var pepsi = Box();
        _k.Cell(5, 5).CollectLastItem(true, null);
        _k.F.Host.RunFor(0.2f);
        // One slot turned by more than 1 is enough to show the wobble. By 1.7 s after the hit all
        // nine must read 0 to three decimals.
        Assert.Contains(pepsi.PinSlots.Take(9), p => MathF.Abs(p.transform.LocalRotation) > 1f);
        _k.F.Host.RunFor(1.5f);
        Assert.All(pepsi.PinSlots.Take(9), p => Assert.Equal(0f, p.transform.LocalRotation, 3));
        Assert.False(pepsi.IsShaking(0));
    }
}

public sealed class HanoiTests : IDisposable
{
    private readonly KindBoard _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// The ring count travels as the sub type. LayBlock returns the piece held by (4,6), which the
    /// other three cells share.
    /// </summary>
    private Hanoi Tower(uint rings) => _k.LayBlock<Hanoi>(4, 6, EItemType.Hanoi, rings);

    private Cell[] Cells => [_k.Cell(4, 6), _k.Cell(5, 6), _k.Cell(4, 5), _k.Cell(5, 5)];

    /// <summary>
    /// KindBoard starts flights with goal index 0, so a ring that arrives shows up as the update
    /// (0, -1).
    /// </summary>
    private int Landings => _k.F.ObjectiveUpdates.Count(u => u == (0, -1));

    [Fact]
    public void Only_a_pop_of_the_top_rings_colour_takes_it_once_however_many_edges_it_touches()
    {
        var hanoi = Tower(4);
        Assert.Equal(EColor.Red, hanoi.TopColor);
        _k.Pop(EColor.Blue, (4, 7), (5, 7));
        Assert.Equal(0, hanoi.CurrentPiece);
        // The blue pop leaves holes above the tower, and the red beads go into the same cells, so
        // the board has to come to rest first.
        _k.Settle();
        // This event opens a new move for the tower; the hitter test below shows that the one-ring
        // limit is counted per move.
        _k.F.Board.Events.BroadcastEvent(ETypeEvent.OnStartShifterFillDown);
        // Three beads touch the tower by an edge, (3,6), (4,7) and (5,7), yet one ring goes.
        _k.Pop(EColor.Red, (3, 6), (3, 7), (4, 7), (5, 7));
        Assert.Equal(1, hanoi.CurrentPiece);
        Assert.Equal(EColor.Yellow, hanoi.TopColor);
        Assert.Equal(1, _k.Sounds(EClipName.HanoiHit));
        Assert.Equal(1, _k.Reports(hanoi));
    }

    [Fact]
    public void A_hitter_takes_one_ring_per_move_however_many_cells_it_covers()
    {
        var hanoi = Tower(5);
        var rocket = _k.F.Rocket(1, 1, ETypeRoket.Horizontal);
        var bomb = _k.F.Rocket(2, 1, ETypeRoket.Vertical);
        // The limit is kept per hitter. The rocket takes one ring over four cells, the bomb takes
        // a second in the same move, and the rocket counts again after the event. A null hitter
        // has no limit, so its two calls go from 3 to 5.
        foreach (var cell in Cells) cell.CollectLastItem(true, rocket);
        Assert.Equal(1, hanoi.CurrentPiece);
        Cells[0].CollectLastItem(true, bomb);
        Assert.Equal(2, hanoi.CurrentPiece);
        _k.F.Board.Events.BroadcastEvent(ETypeEvent.OnStartShifterFillDown);
        Cells[1].CollectLastItem(true, rocket);
        Assert.Equal(3, hanoi.CurrentPiece);
        Cells[1].CollectLastItem(true, null);
        Cells[1].CollectLastItem(true, null);
        Assert.Equal(5, hanoi.CurrentPiece);
    }

    /// <summary>
    /// Arguments are the ring count, the index of the ring in the order taken, counted from 0, and
    /// its scale on landing.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 0.6f)]
    [InlineData(5, 2, 0.59f)]
    [InlineData(6, 5, 0.42f)]
    public void A_ring_lands_at_its_end_scale(int rings, int ring, float scale)
    {
        Assert.Equal(scale, HanoiTower.EndScale(rings, ring), 4);
        var hanoi = Tower((uint)rings);
        var tower = hanoi.Tower!;
        // The loop includes the wanted ring, so ring 5 of 6 takes six hits and empties the tower
        // while that ring has yet to fly.
        for (int i = 0; i <= ring; i++) Cells[0].CollectLastItem(true, null);
        var flying = tower.Rings[ring].transform;
        float last = 1f;
        // The scale is read at every step until the ring hides on landing. The value kept is from
        // the step before, hence the tolerance of 0.03.
        _k.F.Host.StepUntil(() =>
        {
            if (!flying.gameObject.ActiveSelf) return true;
            last = flying.LocalScale.X;
            return false;
        }, 500);
        Assert.InRange(last, scale - 0.03f, scale + 0.03f);
    }

    [Fact]
    public void Rings_fly_in_ring_order_and_the_tower_hides_after_the_last_landing()
    {
        var hanoi = Tower(4);
        var tower = hanoi.Tower!;
        Cells[0].CollectLastItem(true, null);
        _k.F.Host.RunFor(0.3f);
        Cells[0].CollectLastItem(true, null);
        Assert.All(tower.Rings, r => Assert.True(r.ActiveSelf));
        // The hits came at 0 and 0.3 s, and it is now 1.05 s. The first ring has had 1.05 s and is
        // down; the second has had 0.75 s and is still up.
        _k.F.Host.RunFor(0.75f);
        Assert.False(tower.Rings[0].ActiveSelf);
        Assert.True(tower.Rings[1].ActiveSelf);
        Assert.Equal(1, Landings);
        Cells[0].CollectLastItem(true, null);
        Assert.False(Cells[3].CollectLastItem(true, null));
        // The last ring empties all four cells at once; the tower waits for its flights.
        Assert.All(Cells, c => Assert.Null(c.FillItem));
        Assert.False(hanoi.gameObject.ActiveSelf);
        Assert.Equal(4, _k.Sounds(EClipName.HanoiBlast));
        Assert.Equal(4, _k.F.Pool.ActiveCount(Hanoi.HANOI_PARTICLE_NAME));
        // Three of the four flights are still open, so the tower object stays active although the
        // piece and the rod are hidden.
        Assert.True(tower.gameObject.ActiveSelf);
        Assert.False(tower.Rod!.gameObject.ActiveSelf);
        _k.F.Host.RunFor(1.2f);
        Assert.Equal(4, Landings);
        Assert.False(tower.gameObject.ActiveSelf);
        Assert.Equal(4, _k.Reports(hanoi));
    }

    /// <summary>
    /// The argument is how many rings are taken while the goal is open. With 0 the tower hides with
    /// the last ring; with 2 it stays until both flights have landed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Rings_taken_once_the_goal_wants_no_more_hide_at_once_and_the_tower_does_not_wait_for_them(int withFlight)
    {
        var hanoi = Tower(4);
        var tower = hanoi.Tower!;
        for (int i = 0; i < withFlight; i++) Cells[0].CollectLastItem(true, null);
        // From here the listener returns before StartMovement, so a ring taken now gets no flight
        // and must hide without waiting for one.
        _k.GoalOpen = false;
        Cells[0].CollectLastItem(true, null);
        Assert.False(tower.Rings[withFlight].ActiveSelf);
        for (int i = withFlight + 1; i < 4; i++) Cells[0].CollectLastItem(true, null);
        Assert.False(hanoi.gameObject.ActiveSelf);
        Assert.Equal(withFlight > 0, tower.gameObject.ActiveSelf);
        _k.F.Host.RunFor(1.5f);
        Assert.False(tower.gameObject.ActiveSelf);
        Assert.Equal(withFlight, Landings);
        Assert.Equal(0, tower.FlightsOutstanding);
        // Back in its pool, the same tower serves the next ring tower whole.
        var again = _k.LayBlock<Hanoi>(4, 6, EItemType.Hanoi, 4);
        Assert.Same(tower, again.Tower);
        Assert.All(tower.Rings, r => Assert.True(r.ActiveSelf));
        Assert.True(tower.Rod!.gameObject.ActiveSelf);
    }

    [Fact]
    public void Emptying_the_board_sends_the_tower_back_and_its_waiting_flights_land_nowhere()
    {
        var hanoi = Tower(4);
        var tower = hanoi.Tower!;
        Cells[0].CollectLastItem(true, null);
        // No host time has passed since the hit, so the flight is still waiting. The 1.5 s run
        // below is longer than a ring needs to land, so a flight left alive would be counted.
        _k.F.Board.Grid.SetEmptyAllCells();
        Assert.False(tower.gameObject.ActiveSelf);
        _k.F.Host.RunFor(1.5f);
        Assert.Equal(0, Landings);
        Assert.False(tower.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_is_no_move_and_plays_nothing()
    {
        Tower(4);
        _k.B.FillRest();
        Assert.False(_k.B.Tap(4, 6));
        Assert.Empty(_k.Audio.Clips);
    }
}

public sealed class ToasterTests : IDisposable
{
    private readonly KindBoard _k = new();

    /// <summary>
    /// The third value is what the goal still wants. Hits are silent when it is 0, so the tests
    /// start it at 5.
    /// </summary>
    public ToasterTests() => _k.F.Board.Level.Objectives.Add((EItemType.Toaster, 0, 5));

    public void Dispose() => _k.Dispose();

    private int Landings => _k.F.ObjectiveUpdates.Count(u => u == (0, -1));

    /// <summary>
    /// Columns are kind, colour as sub type, action and toasts. The pop is red and must match a
    /// coloured toaster, while a direct hit works whatever the colour.
    /// </summary>
    public static TheoryData<EItemType, uint, string, int> Hits() => new()
    {
        { EItemType.Toaster, 0, "pop on two sides", 1 },
        { EItemType.Toaster, 0, "hit", 1 },
        { EItemType.ColorToaster, (uint)EColor.Red, "pop on two sides", 1 },
        { EItemType.ColorToaster, (uint)EColor.Blue, "pop on two sides", 0 },
        { EItemType.ColorToaster, (uint)EColor.Blue, "hit", 1 },
        { EItemType.Toaster, 0, "tap", 0 },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_toaster_sends_one_toast_per_accepted_hit(EItemType kind, uint color, string action, int toasts)
    {
        var toaster = _k.Lay<Toaster>(5, 5, kind, color);
        Assert.Equal(EItemType.Toaster, toaster.Type);
        switch (action)
        {
            // (4,5) and (5,6) touch the toaster, and (4,6) only joins them into one group. Two
            // contacts still send one toast.
            case "pop on two sides": _k.Pop(EColor.Red, (4, 6), (4, 5), (5, 6)); break;
            case "hit": _k.B.FillRest(); Assert.False(_k.Cell(5, 5).CollectLastItem(true, null)); break;
            case "tap": _k.B.FillRest(); Assert.False(_k.B.Tap(5, 5)); break;
        }
        Assert.Equal(toasts, _k.Reports(toaster));
        Assert.Equal(toasts, _k.Sounds(EClipName.ToasterHit));
        Assert.Same(toaster, _k.Cell(5, 5).FillItem);
        // Long enough for the half-second wait and the whole flight, so a surplus toast would also
        // have landed.
        _k.F.Host.RunFor(2.5f);
        Assert.Equal(toasts, Landings);
        Assert.Empty(toaster.ToastsInFlight);
    }

    [Fact]
    public void Each_toast_leaves_half_a_second_after_its_hit_and_flies_to_the_goal_on_the_fixed_step()
    {
        var toaster = _k.Lay<Toaster>(5, 5, EItemType.Toaster);
        _k.Cell(5, 5).CollectLastItem(true, null);
        // The hits come at 0 and 0.2 s, so the toasts are due at 0.5 and 0.7 s. The checks fall at
        // 0.45 s (none in flight), 0.55 s (one), 0.75 s (two) and 1.95 s (both landed).
        _k.F.Host.RunFor(0.2f);
        _k.Cell(5, 5).CollectLastItem(true, null);
        Assert.True(toaster.ToastPosition!.ActiveSelf);
        _k.F.Host.RunFor(0.25f);
        Assert.Empty(toaster.ToastsInFlight);
        _k.F.Host.RunFor(0.1f);
        Assert.Single(toaster.ToastsInFlight);
        // The copy is kept in a local because the list drops the flight on landing, and its final
        // place and hidden state are checked after that.
        var copy = toaster.ToastsInFlight[0].MovedObject!;
        Assert.Same(toaster.ToastSprite, copy.GetComponent<Engine.SpriteRenderer>()!.Sprite);
        _k.F.Host.RunFor(0.2f);
        Assert.Equal(2, toaster.ToastsInFlight.Count);
        Assert.Equal(0, Landings);
        _k.F.Host.RunFor(1.2f);
        Assert.Equal(2, Landings);
        Assert.Empty(toaster.ToastsInFlight);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(new Vector3(_k.Goal, 0f), copy.transform.Position);
    }

    [Fact]
    public void Once_the_goal_is_marked_met_hits_are_silent()
    {
        var toaster = _k.Lay<Toaster>(5, 5, EItemType.Toaster);
        _k.F.Board.Level.Objectives[0] = (EItemType.Toaster, 0, 0);
        _k.Cell(5, 5).CollectLastItem(true, null);
        Assert.Equal(0, _k.Reports(toaster));
        Assert.Empty(_k.Audio.Clips);
    }

    [Fact]
    public void A_progress_refresh_drops_the_toasts_in_flight()
    {
        var toaster = _k.Lay<Toaster>(5, 5, EItemType.Toaster);
        _k.Cell(5, 5).CollectLastItem(true, null);
        // At 0.6 s the toast has left but not landed, so the refresh meets it in mid-flight.
        _k.F.Host.RunFor(0.6f);
        var copy = Assert.Single(toaster.ToastsInFlight).MovedObject!;
        _k.F.Board.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.Empty(toaster.ToastsInFlight);
        Assert.False(copy.ActiveSelf);
        Assert.False(toaster.gameObject.ActiveSelf);
        _k.F.Host.RunFor(1.5f);
        Assert.Equal(0, Landings);
    }
}
