/*
 * Follows obstacles through several steps on an ObstacleBoard: pots and their drops, potions
 * filling and breaking, ice spreading, kinds that need several hits, and the order in which pieces
 * are drawn. Each test lays pieces, acts through Tap, CollectLastItem or DestroyItem, and then
 * reads the cell's slots, the recorded goals, the active effects or the recorded draw commands.
 * The drop table and the ice generation are reached through static members of ColorPot and Ice, so
 * tests that depend on them set them up before acting.
 */
using Engine;
using Game.Board;
using Game.Items;

namespace Game.Tests.Items.Obstacles;

/// <summary>
/// The pot tests set the drop table before a pot breaks. The potion tests follow the liquid, which
/// starts as None, takes a colour and then decides which pop breaks the potion.
/// </summary>
public sealed class PotAndPotionTests : IDisposable
{
    private readonly ObstacleBoard _b = new();

    public void Dispose() => _b.Dispose();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(49, 0)]
    [InlineData(50, 1)]
    [InlineData(79, 1)]
    [InlineData(80, 2)]
    [InlineData(99, 2)]
    public void The_drop_table_gives_each_piece_its_share(int draw, int entry)
    {
        // The thresholds are running totals, so 50, 80, 100 give shares of 50, 30 and 20. The
        // entry is the first whose threshold is above the draw: 49 gives entry 0, while 50 already
        // gives entry 1.
        ColorPot.SetPotGenerationData([50, 80, 100], [new(EItemType.Bead, 1, 0), new(EItemType.Ice, 0, 0), new(EItemType.Pumpkin, 0, 0)]);
        Assert.Equal(entry, ColorPot.DropIndex(draw));
    }

    [Fact]
    public void A_broken_pot_leaves_its_drop_in_its_cell_at_once_even_a_blocker()
    {
        ColorPot.SetPotGenerationData([100], [new ItemData(EItemType.Lego, 0, 1)]);
        _b.Place("pot/blue", 5, 5);
        _b.Cell(5, 5).CollectLastItem(true, null);
        // Read straight after the hit, with no frame or grid refresh between, so the drop must be
        // in place when CollectLastItem returns. The layer count 1 comes from the drop's metadata.
        var lego = Assert.IsType<Lego>(_b.Cell(5, 5).FillItem);
        Assert.Equal(1, lego.PieceCount);
        Assert.Equal(1, _b.F.Pool.ActiveCount(ColorPot.PARTICLE_NAME));
    }

    [Fact]
    public void A_recoloured_pot_breaks_at_its_new_colour_only()
    {
        ColorPot.SetPotGenerationData([100], [new ItemData(EItemType.Bead, (uint)EColor.Green, 0)]);
        var pot = (ColorPot)_b.Place("pot/blue", 5, 5);
        ((IColorChangeable)pot).ItemColor = EColor.Red;
        // A pop in the old colour comes first: the pot must ignore it, although it was placed as
        // blue.
        _b.F.Bead(5, 6, EColor.Blue);
        _b.F.Bead(6, 6, EColor.Blue);
        _b.FillRest();
        Assert.True(_b.Tap(5, 6));
        Assert.Same(pot, _b.Cell(5, 5).FillItem);
        // Empties both cells so that the red pair can be laid where the blue one was popped.
        _b.Cell(5, 6).AttachInsideItem(null, false);
        _b.Cell(6, 6).AttachInsideItem(null, false);
        _b.F.Bead(5, 6, EColor.Red);
        _b.F.Bead(6, 6, EColor.Red);
        Assert.True(_b.Tap(6, 6));
        // The pot sat in the fill slot and its drop is a bead, which belongs in the inside slot,
        // so both slots are checked.
        Assert.IsType<Bead>(_b.Cell(5, 5).InsideItem);
        Assert.Null(_b.Cell(5, 5).FillItem);
    }

    [Fact]
    public void A_potion_fills_at_the_first_pop_breaks_at_a_pop_of_its_colour_and_never_both_at_once()
    {
        var potion = (Potion)_b.Place("potion", 5, 5);
        Assert.False(potion.SolveMask!.gameObject.ActiveSelf);
        PopBeside(EColor.Yellow);
        Assert.Equal(EColor.Yellow, potion.LiquidColor);
        Assert.True(potion.SolveMask.gameObject.ActiveSelf);
        Assert.True(potion.Animation!.IsPlayingClip(Potion.POTION_CHANGE_COLOR_ANIMATION));
        // Red differs from the yellow liquid, so it neither breaks the potion nor recolours it;
        // the yellow pop after it still breaks it.
        PopBeside(EColor.Red);
        Assert.Same(potion, _b.Cell(5, 5).InsideItem);
        PopBeside(EColor.Yellow);
        Assert.Null(_b.Cell(5, 5).InsideItem);
        var goal = Assert.Single(_b.F.Collected, c => ReferenceEquals(c.Item, potion));
        // This X marks a goal counted without flight.
        Assert.Equal(-20000f, goal.Position.X);
    }

    [Fact]
    public void A_rocket_fills_an_empty_potion_from_the_first_random_group_and_a_second_breaks_it()
    {
        _b.F.Board.Level.HeadGroup = new RandomGroupData
        {
            RandomItems = [new ItemData(EItemType.Ice, 0, 0), new ItemData(EItemType.Bead, (uint)EColor.Purple, 0)],
        };
        var potion = (Potion)_b.Place("potion", 5, 5);
        // The result tells whether the piece was removed: false when the hit only fills the
        // potion, true when the next one breaks it.
        Assert.False(_b.Cell(5, 5).CollectLastItem(true, null));
        Assert.Equal(EColor.Purple, potion.LiquidColor);
        Assert.True(_b.Cell(5, 5).CollectLastItem(true, null));
        Assert.False(potion.gameObject.ActiveSelf);
    }

    [Fact]
    public void An_empty_potion_breaking_without_a_colour_still_shows_its_effect()
    {
        var potion = (Potion)_b.Place("potion", 5, 5);
        // Calling DestroyItem directly skips the filling that a hit would do first, so the potion
        // breaks while its liquid is still None.
        potion.DestroyItem(true, true);
        Assert.Equal(1, _b.F.Pool.ActiveCount(Potion.POTION_DESTROY_PARTICLE));
    }

    /// <summary>
    /// Can be called repeatedly: it clears (5,6) and (6,6) of whatever an earlier round left before
    /// laying the new pair. Only (5,6) borders the piece at (5,5).
    /// </summary>
    private void PopBeside(EColor color)
    {
        for (int x = 5; x <= 6; x++)
        {
            _b.Cell(x, 6).AttachInsideItem(null, false);
            _b.F.Bead(x, 6, color);
        }
        _b.FillRest();
        Assert.True(_b.Tap(5, 6));
    }
}

/// <summary>
/// Lay provides two pairs to pop: red beside the ice, which breaks it, and blue in the far corner,
/// which leaves it whole.
/// </summary>
public sealed class IceTests : IDisposable
{
    private readonly ObstacleBoard _b = new();

    public void Dispose() => _b.Dispose();

    // Ice at (5,5), a free cell beside it at (5,4), beads everywhere else.
    private Ice Lay()
    {
        var ice = (Ice)_b.Place("ice", 5, 5);
        _b.F.Bead(5, 6, EColor.Red);
        _b.F.Bead(6, 6, EColor.Red);
        _b.F.Bead(1, 1, EColor.Blue);
        _b.F.Bead(2, 1, EColor.Blue);
        _b.FillRest();
        return ice;
    }

    /// <summary>
    /// Counts what the cells really hold, apart from the static Ice.IceCount, so that the tests can
    /// compare the two. Inactive ice is left out.
    /// </summary>
    private int IceOnBoard()
    {
        int n = 0;
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                if (_b.Cell(x, y).FillItem is Ice { gameObject.ActiveSelf: true }) n++;
        return n;
    }

    [Fact]
    public void A_move_that_breaks_no_ice_lets_exactly_one_cell_freeze()
    {
        Lay();
        // Opens the generation for the coming move, so it must run before the tap.
        Ice.ResetGeneration();
        Assert.True(_b.Tap(1, 1));
        // The refresh is run twice to show that the second adds nothing: one ice laid and one
        // frozen make 2, not 3.
        _b.F.Board.Grid.RefreshGrid();
        _b.F.Board.Grid.RefreshGrid();
        Assert.Equal(2, IceOnBoard());
        Assert.Equal(2, Ice.IceCount);
    }

    [Fact]
    public void A_move_that_breaks_ice_lets_none_spread()
    {
        var ice = Lay();
        _b.F.Bead(4, 4, EColor.Green);
        // A second ice, out of reach of the red pop, stays as a possible source. Without it no ice
        // would be left to spread and the test would prove nothing.
        var second = (Ice)_b.Place("ice", 3, 3);
        Ice.ResetGeneration();
        Assert.True(_b.Tap(6, 6));
        Assert.False(ice.gameObject.ActiveSelf);
        _b.F.Board.Grid.RefreshGrid();
        Assert.Equal(1, IceOnBoard());
        Assert.Equal(new[] { _b.Cell(3, 3) }, Ice.GetIceList());
        Assert.True(second.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_power_up_use_lets_no_ice_spread()
    {
        Lay();
        // The last tap's spread closed the switch; a power-up does not open it and breaks a bead only.
        Ice.IgnoreIceGeneration();
        _b.Cell(1, 1).CollectLastItem(true, null);
        _b.F.Board.Grid.RefreshGrid();
        Assert.Equal(1, IceOnBoard());
    }

    [Fact]
    public void A_second_removal_of_the_same_ice_changes_nothing()
    {
        var ice = Lay();
        ice.DestroyItem(true, true);
        ice.DestroyItem(true, true);
        // One goal and one effect for two calls: the second must neither count nor place anything.
        Assert.Single(_b.F.Collected);
        Assert.Equal(1, _b.F.Pool.ActiveCount(Ice.PARTICLE_ICE_NAME));
    }
}

/// <summary>
/// Counts how many hits or pops a kind takes and checks what shows on the way to the last one.
/// </summary>
public sealed class ObstacleSequenceTests : IDisposable
{
    private readonly ObstacleBoard _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Blocks take one hit more than their layers, since the bare block needs its own: lego/2 goes
    /// 2, 1, 0, gone. A chicken takes as many as its lives.
    /// </summary>
    [Theory]
    [InlineData("lego/2", 3)]
    [InlineData("lego/4", 5)]
    [InlineData("colorlego/green/2", 3)]
    [InlineData("pumpkin", 3)]
    [InlineData("chicken/3", 3)]
    [InlineData("metallego", 1)]
    public void Direct_hits_break_a_kind_at_its_last_hit(string kind, int hits)
    {
        var piece = _b.Place(kind, 5, 5);
        // Stops one hit short, so the piece must still be active before the hit that breaks it.
        for (int i = 1; i < hits; i++) _b.Cell(5, 5).CollectLastItem(true, null);
        Assert.True(piece.gameObject.ActiveSelf);
        _b.Cell(5, 5).CollectLastItem(true, null);
        Assert.False(piece.gameObject.ActiveSelf);
        Assert.Single(_b.F.Collected, c => ReferenceEquals(c.Item, piece));
    }

    [Fact]
    public void A_pumpkin_breaks_at_the_third_pop_beside_it_and_flies_to_its_goal()
    {
        var pumpkin = (Pumpkin)_b.Place("pumpkin", 5, 5);
        for (int pop = 1; pop <= 3; pop++)
        {
            for (int x = 5; x <= 6; x++)
            {
                // Clears the pair's cells first, because each round lays new beads in the same two
                // places.
                _b.Cell(x, 6).AttachInsideItem(null, false);
                _b.F.Bead(x, 6, EColor.Blue);
            }
            _b.FillRest();
            Assert.True(_b.Tap(5, 6));
            // The eyes effect must be on once one hit is left, after the second of three pops.
            if (pop == 2) Assert.True(pumpkin.EyesParticle!.ActiveSelf);
        }
        Assert.False(pumpkin.gameObject.ActiveSelf);
        var goal = Assert.Single(_b.F.Collected, c => ReferenceEquals(c.Item, pumpkin));
        Assert.NotEqual(-20000f, goal.Position.X);
    }

    /// <summary>
    /// A chicken with 3 lives has 2 after one hit and shows no feathers; one with 2 lives is down
    /// to 1 and shows them once.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0)]
    [InlineData(2, 1, 1)]
    public void Feathers_fly_when_a_chicken_is_down_to_its_last_life(int lives, int hits, int feathers)
    {
        _b.Place($"chicken/{lives}", 5, 5);
        for (int i = 0; i < hits; i++) _b.Cell(5, 5).CollectLastItem(true, null);
        Assert.Equal(feathers, _b.F.Pool.ActiveCount(Chicken.FEATHER_PARTICLE_NAME));
    }

    [Fact]
    public void A_prisoned_bead_is_no_part_of_its_colours_group_and_a_pop_beside_frees_it()
    {
        var prison = _b.Place("prison", 5, 5);
        var caged = _b.Cell(5, 5).InsideItem!;
        _b.F.Bead(5, 6, EColor.Red);
        _b.F.Bead(6, 6, EColor.Red);
        _b.FillRest();
        var sizes = new List<int>();
        // The event carries the size of the popped group. The caged bead is red too, so a size of
        // 3 would mean it had been counted.
        _b.F.Board.Events.ListenToEvent<int>(Game.Framework.ETypeEvent.OnExecuteItem, sizes.Add);
        Assert.True(_b.Tap(6, 6));
        Assert.Equal(new[] { 2 }, sizes);
        Assert.False(prison.gameObject.ActiveSelf);
        // The pop removes the prison only; the same bead object stays in the cell and remains
        // active.
        Assert.Same(caged, _b.Cell(5, 5).InsideItem);
        Assert.True(caged.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_metal_block_beside_many_pops_stays()
    {
        var metal = _b.Place("metallego", 5, 5);
        for (int pop = 0; pop < 4; pop++)
        {
            for (int x = 5; x <= 6; x++)
            {
                _b.Cell(x, 6).AttachInsideItem(null, false);
                _b.F.Bead(x, 6, EColor.Blue);
            }
            _b.FillRest();
            Assert.True(_b.Tap(5, 6));
        }
        Assert.Same(metal, _b.Cell(5, 5).FillItem);
    }
}

/// <summary>
/// Checks sorting orders as numbers and, for several pieces, also in the recorded drawing, where a
/// later command lies over an earlier one.
/// </summary>
public sealed class ObstacleDrawingOrderTests : IDisposable
{
    private readonly ObstacleBoard _b = new();

    public void Dispose() => _b.Dispose();

    [Fact]
    public void A_prison_draws_just_over_its_bead()
    {
        var prison = _b.Place("prison", 4, 3);
        var bead = _b.Cell(4, 3).InsideItem!;
        // The bead gives up its usual 30 to the cage and drops to 29; once the prison has gone it
        // is back at 30, as the last check shows.
        Assert.Equal(30, prison.SpriteView!.SortingOrder);
        Assert.Equal(29, bead.SpriteView!.SortingOrder);
        var cage = Picture("cage");
        var ball = Picture("ball");
        prison.SpriteView.Sprite = cage;
        bead.SpriteView.Sprite = ball;
        var order = Drawn();
        Assert.True(order.IndexOf(cage) > order.IndexOf(ball));
        _b.Cell(4, 3).CollectLastItem(true, null);
        Assert.Equal(30, bead.SpriteView.SortingOrder);
    }

    [Fact]
    public void A_blocks_layers_draw_over_it_from_the_lowest_up()
    {
        var lego = (Lego)_b.Place("lego/3", 2, 4);
        Assert.Equal(160, lego.SpriteView!.SortingOrder);
        var layers = lego.Layers.Select(l => l.GetComponent<SpriteRenderer>()!).ToList();
        // All four layer objects have an order, base 160 plus 1 to 4, even though lego/3 shows
        // only three of them.
        Assert.Equal(new[] { 161, 162, 163, 164 }, layers.Select(l => l.SortingOrder));
        Assert.Equal(new[] { true, true, true, false }, lego.Layers.Select(l => l.ActiveSelf));
        var pictures = new[] { Picture("base"), Picture("l1"), Picture("l2"), Picture("l3"), Picture("l4") };
        lego.SpriteView.Sprite = pictures[0];
        for (int i = 0; i < layers.Count; i++) layers[i].Sprite = pictures[i + 1];
        var drawn = Drawn();
        // The base first, then the three active layers from the lowest up; the fourth is off.
        var at = pictures[..4].Select(p => drawn.IndexOf(p)).ToArray();
        // IndexOf gives -1 for a picture that was not drawn, and a leading -1 would still pass the
        // ascending check below, so presence is checked first.
        Assert.All(at, i => Assert.True(i >= 0));
        Assert.Equal(at.Order(), at);
        Assert.DoesNotContain(pictures[4], drawn);
        // The argument is an upper bound: the top layer lands at 38, just under 39, and the base
        // five below it at 34.
        lego.SetLowerSortLayer(39);
        Assert.Equal(34, lego.SpriteView.SortingOrder);
        Assert.Equal(new[] { 35, 36, 37, 38 }, layers.Select(l => l.SortingOrder));
        _b.Cell(2, 4).CollectLastItem(true, null);
        Assert.Equal(new[] { true, true, false, false }, lego.Layers.Select(l => l.ActiveSelf));
    }

    [Fact]
    public void A_potions_mask_covers_its_liquid_and_nothing_behind_it()
    {
        var potion = (Potion)_b.Place("potion", 3, 2);
        potion.ChangeColor(EColor.Green);
        var mask = potion.SolveMask!;
        // The range is 182 to 186, with the back end excluded and the front end included. Of the
        // parts at 181, 182 and 183, only the liquid at 183 is inside.
        Assert.Equal((202 - 20, 206 - 20), (mask.BackSortingOrder, mask.FrontSortingOrder));
        var parts = potion.ChildsSpriteRenderers;
        Assert.Equal(new[] { 181, 182, 183 }, parts.Select(p => p.SortingOrder));
        // Only the liquid sorts inside the mask's range.
        Assert.Equal(new[] { false, false, true }, parts.Select(p => p.SortingOrder > mask.BackSortingOrder && p.SortingOrder <= mask.FrontSortingOrder));
        Assert.Equal(SpriteMaskInteraction.VisibleInsideMask, potion.PotionColoredSprite!.MaskInteraction);

        // As drawn: the mask's range holds the liquid's command and not the glass behind it.
        mask.Sprite = Picture("glass-mask");
        parts[0].Sprite = Picture("bottle");
        parts[2].Sprite = Picture("liquid");
        // Called for the frame it runs, which fills the recorder; the returned list is not needed.
        Drawn();
        var shape = Assert.Single(_b.F.Host.Recorder.Masks.ToArray());
        // Single also requires that the sprite was drawn exactly once, so each part needs a
        // picture of its own.
        DrawCommand Command(Sprite s) => _b.F.Host.Recorder.Commands.ToArray().Single(c => c.Sprite == s);
        var liquid = Command(parts[2].Sprite!);
        var bottle = Command(parts[0].Sprite!);
        Assert.True(shape.AppliesTo(liquid.SortingLayer, liquid.SortingOrder));
        Assert.False(shape.AppliesTo(bottle.SortingLayer, bottle.SortingOrder));
        Assert.Equal(SpriteMaskInteraction.VisibleInsideMask, liquid.MaskInteraction);
    }

    [Fact]
    public void A_timed_beads_counter_and_a_colour_changing_beads_layers_stack_in_their_row()
    {
        var bomb = (MovementBomb)_b.Place("bombbead/blue/5", 1, 2);
        Assert.Equal((20, 21), (bomb.SpriteView!.SortingOrder, bomb.CounterText!.SortingOrder));
        var bead = (ColorChangeableBead)_b.Place("colorbead/red", 2, 2);
        // From the top down: the bead's own picture at 22, the white layer at 21 and the previous
        // colour at 20.
        Assert.Equal((22, 21, 20), (bead.SpriteView!.SortingOrder, bead.WhiteLayer!.SortingOrder, bead.PreviousColorLayer!.SortingOrder));
    }

    /// <summary>
    /// The 64 bytes are 4 by 4 pixels at 4 bytes each.
    /// </summary>
    private static Sprite Picture(string name) => Sprite.Create(new Texture2D(name, 4, 4, new byte[64]), pixelsPerUnit: 100f, name: name);

    /// <summary>
    /// Runs one frame and returns the sprites in the order of their draw commands, so the index of
    /// a picture tells what it covers. Set the sprites before calling it.
    /// </summary>
    private List<Sprite?> Drawn()
    {
        _b.F.Host.Step(1);
        var list = new List<Sprite?>();
        foreach (var command in _b.F.Host.Recorder.Commands) list.Add(command.Sprite);
        return list;
    }
}
