/*
 * Plays the rules of two obstacle beads on a test board: bombs whose counter falls with the moves,
 * and beads that change colour when a refill starts. The tests place pieces by a text key, then
 * drive the bombs through a static timer call and the colour beads through board events, and read
 * back counters, colours and collected goals. Both kinds keep static state, such as the bomb
 * count, the colour list and the list of beads in the grid, so one call or event acts on all the
 * beads in play. The last test checks that the level controller resets this state when a level
 * starts.
 */
using Engine;
using Game.Board;
using Game.Framework;
using Game.Items;
using Game.Tests.LevelEnd;

namespace Game.Tests.Items.Obstacles;

public sealed class TimedBeadTests : IDisposable
{
    private readonly ObstacleBoard _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// The key holds kind, colour name and starting count, as in "bombbead/Red/3".
    /// </summary>
    private MovementBomb Bomb(int x, int y, int count, EColor color = EColor.Red) => (MovementBomb)_b.Place($"bombbead/{color}/{count}", x, y);

    [Fact]
    public void A_counter_of_three_goes_off_on_the_third_move_and_extra_moves_add_five()
    {
        // The argument is added to the counter: 3 - 1 - 1 + 5 = 6. The call returns true once a
        // counter reaches zero.
        var bomb = Bomb(2, 2, 3);
        Assert.Equal("3", bomb.CounterText!.Text);
        Assert.False(MovementBomb.UpdateBeadBombsTimer(-1));
        Assert.False(MovementBomb.UpdateBeadBombsTimer(-1));
        MovementBomb.UpdateBeadBombsTimer(5);
        Assert.Equal("6", bomb.CounterText.Text);

        // The timer is shared, so the first bomb counts along with this one: three moves take it
        // from 6 to 3 while the new bomb goes from 3 to 0.
        var other = Bomb(4, 4, 3);
        for (int move = 1; move < 3; move++) Assert.False(MovementBomb.UpdateBeadBombsTimer(-1));
        Assert.True(MovementBomb.UpdateBeadBombsTimer(-1));
        Assert.Equal("0", other.CounterText!.Text);
        Assert.Equal("3", bomb.CounterText.Text);
    }

    [Fact]
    public void In_Persian_the_counter_shows_Persian_digits_as_it_counts_down()
    {
        // Persian digits are expected only for a right-to-left language, so a registered language
        // service has to report one. Having none registered is accepted as well.
        Assert.True(CServiceLocator.Resolve<ILocalizeDetect>() is null || CServiceLocator.Resolve<ILocalizeDetect>()!.IsRTL);
        _ = CServiceLocator.Resolve<ILocalizeDetect>() ?? new LocalizeDetect();
        var bomb = Bomb(2, 2, 12);
        Assert.Equal("۱۲", bomb.CounterText!.Text);
        MovementBomb.UpdateBeadBombsTimer(-1);
        Assert.Equal("۱۱", bomb.CounterText.Text);
    }

    [Fact]
    public void Two_bombs_at_one_and_four_lose_on_the_next_move_and_both_counters_show_it()
    {
        var near = Bomb(2, 2, 1);
        var far = Bomb(4, 4, 4, EColor.Blue);
        // One call lowers both bombs, 1 to 0 and 4 to 3. The bomb at zero must not stop the others
        // from being counted and redrawn.
        Assert.True(MovementBomb.UpdateBeadBombsTimer(-1));
        Assert.Equal(("0", "3"), (near.CounterText!.Text, far.CounterText!.Text));
    }

    [Fact]
    public void A_bomb_popped_by_the_move_that_would_reach_zero_leaves_the_count_down_and_is_never_a_goal()
    {
        var bomb = Bomb(5, 5, 1);
        // The red bead beside the bomb makes a pair that a tap can pop. The bomb then has to be
        // out of the static count before the timer runs, or its last step from 1 to 0 would lose
        // the level.
        _b.F.Bead(6, 5, EColor.Red);
        _b.FillRest();
        Assert.True(_b.Tap(6, 5));
        Assert.False(bomb.gameObject.ActiveSelf);
        Assert.Equal(0, MovementBomb.BombCount);
        Assert.False(MovementBomb.UpdateBeadBombsTimer(-1));
        Assert.DoesNotContain(_b.F.Collected, c => ReferenceEquals(c.Item, bomb));
        Assert.Equal(1, _b.F.Pool.ActiveCount(MovementBomb.PARTICLE_OBJEC_POOL_NAME));

        // The second way out is collecting straight from the cell, without a tap. It must also
        // leave the count and report no goal.
        var hit = Bomb(3, 3, 4);
        _b.Cell(3, 3).CollectLastItem(true, null);
        Assert.DoesNotContain(_b.F.Collected, c => ReferenceEquals(c.Item, hit));
        Assert.Equal(0, MovementBomb.BombCount);
    }

    [Fact]
    public void A_recoloured_bomb_keeps_its_counter_and_reads_in_its_new_colour()
    {
        var bomb = Bomb(5, 5, 7, EColor.Red);
        ((IColorChangeable)bomb).ItemColor = EColor.Purple;
        // The sub-type carries the colour, so it has to follow the change while the counter stays
        // at 7.
        Assert.Equal(((uint)EColor.Purple, "7"), (bomb.SubType, bomb.CounterText!.Text));
        Assert.Equal(new Color(0f, 1f, 1f, 1f), bomb.CounterText.Color);
        // Recolouring must not enter the bomb in the count a second time.
        Assert.Equal(1, MovementBomb.BombCount);
    }

    [Fact]
    public void A_bomb_takes_its_colour_and_is_part_of_its_colours_group()
    {
        var bomb = Bomb(5, 5, 2, EColor.Green);
        Assert.Equal((EItemType.BombBead, (uint)EColor.Green), (bomb.Type, bomb.SubType));
        Assert.Equal(new Color(0f, 1f, 0f, 1f), bomb.CounterText!.Color);
        // The group is searched from the plain bead, so a count of 2 shows that the bomb was
        // matched by its colour.
        _b.F.Bead(5, 6, EColor.Green);
        Assert.Equal(2, _b.F.Board.Grid.GetSameBeadCell(_b.Cell(5, 6)).Count);
    }
}

public sealed class ColorChangingBeadTests : IDisposable
{
    private readonly ObstacleBoard _b = new();

    public void Dispose() => _b.Dispose();

    private ColorChangeableBead Bead(int x, int y, EColor color) => (ColorChangeableBead)_b.Place($"colorbead/{color}", x, y);

    /// <summary>
    /// Sends the two events of a move in their real order: the tap opens the change and the refill
    /// uses it up. A payload of 0 does not open it, while 2, 3 and 10 in these tests do.
    /// </summary>
    private void Move(int payload)
    {
        _b.F.Board.Events.BroadcastEvent(ETypeEvent.OnExecuteItem, payload);
        _b.F.Board.Events.BroadcastEvent(ETypeEvent.OnStartShifterFillDown);
    }

    [Fact]
    public void Beads_step_through_the_list_in_order_once_per_real_move()
    {
        // With true the beads step through the list in order and wrap at its end, so blue turns
        // red and red turns blue.
        ColorChangeableBead.SetColorList([EColor.Blue, EColor.Red], true);
        var blue = Bead(2, 2, EColor.Blue);
        var red = Bead(4, 4, EColor.Red);
        // The flag starts open: the first refill of a level changes colours even without a move.
        Move(2);
        Assert.Equal((EColor.Red, EColor.Blue), (blue.ItemColor, red.ItemColor));
        Assert.True(blue.Animation!.IsPlayingClip(ColorChangeableBead.CHANGE_COLOR_ANIMATION_NAME));
        Assert.Equal(1, blue.Animation[ColorChangeableBead.CHANGE_COLOR_ANIMATION_NAME]!.Layer);

        // A second refill of the same move changes nothing.
        _b.F.Board.Events.BroadcastEvent(ETypeEvent.OnStartShifterFillDown);
        Assert.Equal(EColor.Red, blue.ItemColor);

        Move(0); // a lone bead's tap is no move
        Assert.Equal(EColor.Red, blue.ItemColor);
        Move(10); // a booster's tap is
        Assert.Equal(EColor.Blue, blue.ItemColor);
    }

    [Fact]
    public void At_random_a_bead_always_takes_another_colour_of_the_list()
    {
        ColorChangeableBead.SetColorList([EColor.Green, EColor.Yellow, EColor.Purple], false);
        // A fixed seed makes the thirty draws the same on each run, which the final check for all
        // three colours relies on.
        GameRandom.Reset(3);
        var bead = Bead(3, 3, EColor.Green);
        var seen = new HashSet<EColor>();
        for (int i = 0; i < 30; i++)
        {
            var before = bead.ItemColor;
            Move(3);
            Assert.NotEqual(before, bead.ItemColor);
            Assert.Contains(bead.ItemColor, ColorChangeableBead.ColorList);
            seen.Add(bead.ItemColor);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_collected_bead_reports_its_colour_to_the_generator_and_its_goal()
    {
        var bead = Bead(5, 5, EColor.Orange);
        var reports = new List<(EColor, bool)>();
        _b.F.Board.Events.ListenToEvent<EColor, bool>(ETypeEvent.OnColorBeadCollect, (c, counted) => reports.Add((c, counted)));
        _b.Cell(5, 5).CollectLastItem(true, null);
        // Exactly one report is expected, so a bead that announced itself twice would fail here.
        Assert.Equal(new[] { (EColor.Orange, true) }, reports);
        var goal = Assert.Single(_b.F.Collected);
        Assert.Equal((EItemType.ColorChangeableBead, (uint)EColor.Orange), (goal.Item.Type, goal.Item.SubType));
        Assert.Empty(ColorChangeableBead.BeadsInGrid);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_a_level_unsubscribes_and_forgets_the_beads(bool retire)
    {
        ColorChangeableBead.SetColorList([EColor.Blue, EColor.Red], true);
        var bead = Bead(2, 2, EColor.Blue);
        // Retiring arrives as an input and quitting as a board event; both have to clear the
        // beads.
        if (retire) _b.F.Board.Inputs.BroadcastInput(EInputEvent.RetireGamePlayClick);
        else _b.F.Board.Events.BroadcastEvent(ETypeEvent.OnQuitGamePlay);
        Assert.Empty(ColorChangeableBead.BeadsInGrid);
        // A bead still subscribed would turn red on this move, as blue is followed by red in the
        // list.
        Move(2);
        Assert.Equal(EColor.Blue, bead.ItemColor);
    }

    // Level 2 straight after a won level 1: no quit, no retire, and a power-up (no tap event) before the first move.
    [Fact]
    public void A_level_start_reopens_the_change_and_drops_the_last_levels_beads()
    {
        ColorChangeableBead.SetColorList([EColor.Blue, EColor.Red], true);
        var first = Bead(2, 2, EColor.Blue);
        _b.F.Board.Events.BroadcastEvent(ETypeEvent.OnStartShifterFillDown);
        Assert.Equal(EColor.Red, first.ItemColor);
        // Its last refill closed the change; the level is won and its pieces go back to their pools.
        first.Deactivate();
        _b.Cell(2, 2).ClearItem(first);

        // Without the reset the change would still be closed, and the refill below, which has no
        // tap before it, would leave the second bead blue.
        ColorChangeableBead.ResetForLevel();
        var second = Bead(4, 4, EColor.Blue);
        _b.F.Board.Events.BroadcastEvent(ETypeEvent.OnStartShifterFillDown);
        Assert.Equal(EColor.Red, second.ItemColor);
        Assert.Equal(new[] { second }, ColorChangeableBead.BeadsInGrid);

        // The same bead handed out again joins the list once and changes once per move.
        second.Deactivate();
        // The pool hands back the same object. Had it joined the list twice, one move would step
        // it from blue to red and back to blue, and the check for red would fail.
        var reused = Bead(4, 4, EColor.Blue);
        Assert.Same(second, reused);
        Move(2);
        Assert.Equal(EColor.Red, reused.ItemColor);
        Assert.Single(ColorChangeableBead.BeadsInGrid);
    }

    [Fact]
    public void The_level_controller_resets_the_colour_changing_beads_when_a_level_starts()
    {
        using var fx = new LevelEndFixture();
        var bead = new GameObject("bead").AddComponent<ColorChangeableBead>();
        bead.SetData();
        // Closes the change and leaves a bead behind, so that the checks after StartLevel can only
        // pass if the controller did the reset.
        ColorChangeableBead.ChangeBeadColorRandomly();
        Assert.False(ColorChangeableBead.CanRefreshColors);
        fx.StartLevel(10);
        Assert.True(ColorChangeableBead.CanRefreshColors);
        Assert.Empty(ColorChangeableBead.BeadsInGrid);
    }
}
