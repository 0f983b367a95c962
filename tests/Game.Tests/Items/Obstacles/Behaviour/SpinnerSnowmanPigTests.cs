/*
 * Checks a colour wheel that is collected once its pieces are all lit, a snowman that no hit
 * removes, and pigs that trade places with a neighbouring bead after a move. Snowmen and pigs are
 * tracked in static state, so every test works on its own KindBoard, which resets that state when
 * it is built and when it is disposed. A pig's turn needs a move that did something and then a
 * board at rest, and input is locked while it swaps. Tests that skip the move call ResetSwapp and
 * then MoveAllSwapperPig themselves.
 */
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Tests.Items.Obstacles.Behaviour;

public sealed class SpinnerTests : IDisposable
{
    private readonly KindBoard _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Columns are wheel size, popped colour and whether it lights. The wheel of 4 has blue, green,
    /// yellow and red; the wheel of 5 also has purple, and neither has orange.
    /// </summary>
    public static TheoryData<uint, EColor, bool> Colours() => new()
    {
        { 4, EColor.Blue, true }, { 4, EColor.Green, true }, { 4, EColor.Yellow, true }, { 4, EColor.Red, true },
        { 4, EColor.Orange, false }, { 4, EColor.Purple, false },
        { 5, EColor.Blue, true }, { 5, EColor.Red, true }, { 5, EColor.Purple, true }, { 5, EColor.Orange, false },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void A_pop_beside_lights_the_piece_of_its_colour_once_when_the_wheel_has_it(uint size, EColor color, bool lights)
    {
        var spinner = _k.Lay<Spinner>(5, 5, EItemType.Spinner, size);
        // An L of three touches the spinner on two sides.
        _k.Pop(color, (4, 6), (4, 5), (5, 6));
        Assert.Equal(lights, spinner.IsLit(color));
        // A match on a wheel of 4 leaves 3 missing, although the L touches it twice; a colour the
        // wheel lacks leaves all 4.
        Assert.Equal((int)size - (lights ? 1 : 0), spinner.MissingCount);
        Assert.Equal(lights ? 1 : 0, _k.Sounds(EClipName.SpinnerHit));
        Assert.Same(spinner, _k.Cell(5, 5).FillItem);
    }

    [Fact]
    public void A_hit_lights_a_random_missing_piece()
    {
        var firsts = new HashSet<EColor>();
        for (int seed = 1; seed <= 12; seed++)
        {
            var spinner = _k.Lay<Spinner>(5, 5, EItemType.Spinner, 5);
            // The seed is set after laying, so the hit starts from a known random state whatever
            // the laying used up.
            GameRandom.InitState(seed);
            Assert.False(_k.Cell(5, 5).CollectLastItem(true, null));
            var lit = Spinner.ColorsOf(5).ToArray().Where(spinner.IsLit).ToList();
            Assert.Single(lit);
            firsts.Add(lit[0]);
            // One hit does not collect the spinner, so it is hidden and detached by hand to free
            // the cell for the next round.
            spinner.Deactivate();
            _k.Cell(5, 5).AttachFillItem(null);
        }
        // Twelve seeds have to give at least two different first colours; a fixed order of
        // lighting would give one.
        Assert.True(firsts.Count > 1, "every seed lit the same piece");
    }

    [Theory]
    [InlineData(4u, "Spinner4Destroy")]
    [InlineData(5u, "Spinner5Destroy")]
    public void The_hit_that_lights_the_last_piece_collects_the_spinner_with_its_sound_and_particle(uint size, string particle)
    {
        var spinner = _k.Lay<Spinner>(5, 5, EItemType.Spinner, size);
        // Counting from 1 gives size - 1 hits, each refused with false. The next hit returns true
        // because it lights the last piece.
        for (int i = 1; i < size; i++) Assert.False(_k.Cell(5, 5).CollectLastItem(true, null));
        Assert.Equal(0, _k.Sounds(EClipName.SpinnerCollected));
        Assert.True(_k.Cell(5, 5).CollectLastItem(true, null));
        Assert.False(spinner.gameObject.ActiveSelf);
        Assert.Equal(1, _k.Sounds(EClipName.SpinnerCollected));
        Assert.Equal(1, _k.F.Pool.ActiveCount(particle));
        var report = Assert.Single(_k.F.Collected, c => ReferenceEquals(c.Item, spinner));
        // The spinner reports from its place on the board, not from the far-off position that box
        // pins use.
        Assert.True(report.Position.X > -100);
    }

    [Fact]
    public void A_spinner_from_the_pool_again_is_dark_and_misses_every_colour()
    {
        var spinner = _k.Lay<Spinner>(5, 5, EItemType.Spinner, 4);
        for (int i = 0; i < 4; i++) _k.Cell(5, 5).CollectLastItem(true, null);
        _k.Cell(5, 5).AttachFillItem(null);
        var again = _k.Lay<Spinner>(5, 5, EItemType.Spinner, 4);
        // The pool hands back the same object, so the checks below show that laying it again
        // clears what the four hits lit.
        Assert.Same(spinner, again);
        Assert.Equal(4, again.MissingCount);
        Assert.All(again.Pieces, p => Assert.False(p.ActiveSelf));
    }
}

public sealed class SnowmanTests : IDisposable
{
    private readonly KindBoard _k = new();

    public void Dispose() => _k.Dispose();

    [Theory]
    [InlineData("pop beside")]
    [InlineData("hit")]
    [InlineData("quiet removal")]
    [InlineData("tap")]
    public void Nothing_harms_a_snowman(string action)
    {
        var snowman = _k.Lay<Snowman>(5, 5, EItemType.SnowMan);
        switch (action)
        {
            case "pop beside": _k.Pop(EColor.Red, (4, 6), (4, 5), (5, 6)); break;
            case "hit": _k.B.FillRest(); Assert.False(_k.Cell(5, 5).CollectLastItem(true, null)); break;
            // Passing false asks for removal without effects; the snowman refuses it just as it
            // refuses a hit.
            case "quiet removal": Assert.False(_k.Cell(5, 5).CollectLastItem(false, null)); break;
            case "tap": _k.B.FillRest(); Assert.False(_k.B.Tap(5, 5)); break;
        }
        _k.Settle();
        Assert.Same(snowman, _k.Cell(5, 5).FillItem);
        Assert.True(snowman.gameObject.ActiveSelf);
        Assert.Equal(0, _k.Reports(snowman));
        // A refused tap is the one action here that makes the invalid-move sound.
        Assert.Equal(action == "tap" ? 1 : 0, _k.Sounds(EClipName.InvalidMove));
    }

    [Fact]
    public void The_board_lays_a_snowman_as_an_ice_source_and_forgets_it_with_the_board()
    {
        _k.Lay<Snowman>(5, 5, EItemType.SnowMan);
        Assert.Equal(1, Snowman.SnowmanCount);
        // Laying the snowman enters its cell in a static list, and emptying the grid has to take
        // it out again.
        Assert.Same(_k.Cell(5, 5), Snowman.GetSnowmansCellList()[0]);
        _k.F.Board.Grid.SetEmptyAllCells();
        Assert.Equal(0, Snowman.SnowmanCount);
    }
}

public sealed class SwapperPigTests : IDisposable
{
    private readonly KindBoard _k = new();

    public SwapperPigTests() => _k.F.Board.Level.RemainMove = 20;

    public void Dispose() => _k.Dispose();

    private int Locks => _k.F.Board.Hud.LockCount;

    // The pig at (5,5) with a red pair to its right and a lone green bead above; the rest never groups.
    private SwapperPig PigWithNeighbours()
    {
        var pig = _k.Lay<SwapperPig>(5, 5, EItemType.SwapperPig);
        _k.F.Bead(6, 5, EColor.Red);
        _k.F.Bead(7, 5, EColor.Red);
        _k.F.Bead(5, 6, EColor.Green);
        _k.B.FillRest();
        return pig;
    }

    /// <summary>
    /// A pop and a booster tap are moves. A tap on a lone bead is none, a hit made outside a tap
    /// counts as none, and after the level's end even a real pop gives the pigs no turn.
    /// </summary>
    [Theory]
    [InlineData("pop of two", true)]
    [InlineData("booster tap", true)]
    [InlineData("lone tap", false)]
    [InlineData("power-up hit", false)]
    [InlineData("pop after the level's end", false)]
    public void A_pig_takes_its_turn_once_the_board_rests_after_a_move_that_did_something(string move, bool swaps)
    {
        var pig = PigWithNeighbours();
        // A rocket far off in the first column, so that nothing falls in the pig's column.
        if (move == "booster tap") _k.F.Rocket(1, 2, ETypeRoket.Vertical);
        var home = _k.Cell(5, 5);
        switch (move)
        {
            case "pop of two": Assert.True(_k.B.Tap(6, 5)); break;
            case "booster tap": Assert.True(_k.B.Tap(1, 2)); break;
            case "lone tap": Assert.False(_k.B.Tap(5, 6)); break;
            case "power-up hit":
                _k.Cell(8, 8).CollectLastItem(true, null);
                // The board's shift-done call is made by hand, so the missing move is the only
                // thing left to hold the pig back.
                _k.F.Board.Grid.OnVisaulShiftDone();
                break;
            case "pop after the level's end":
                _k.F.Board.Level.IsGameplayEnd = true;
                Assert.True(_k.B.Tap(6, 5));
                break;
        }
        bool lockedWhileSwapping = false;
        // The condition never returns true, so all 150 steps run; it only watches for a step in
        // which the pig moves while input is locked.
        _k.F.Host.StepUntil(() =>
        {
            if (pig.IsMoving && Locks > 0) lockedWhileSwapping = true;
            return false;
        }, 150);
        _k.Settle();
        Assert.Equal(swaps, !ReferenceEquals(home.InsideItem, pig));
        Assert.Equal(swaps, lockedWhileSwapping);
        Assert.Equal(0, SwapperPig.MovingCount);
        // Once the level is over the board no longer comes to rest for the pigs; the level controller resets the lock.
        if (move == "pop after the level's end") return;
        Assert.Equal(0, Locks);
        // The turn is used up once taken, so a board that comes to rest again without a new move
        // does not swap the pigs.
        Assert.False(SwapperPig.CanSwap);
    }

    [Fact]
    public void A_pig_trades_places_with_a_neighbouring_bead_and_faces_a_random_side()
    {
        var pig = PigWithNeighbours();
        var green = _k.Cell(5, 6).InsideItem!;
        // Only the green bead above is free: the red pair is gone and the other neighbours are ice.
        _k.Cell(6, 5).ClearInsideItem(false, false);
        foreach (var (x, y) in new[] { (6, 5), (4, 5), (5, 4) })
        {
            _k.Cell(x, y).ClearInsideItem(false, false);
            _k.Lay<Ice>(x, y, EItemType.Ice);
        }
        // The turn is run directly, without a tap: ResetSwapp has to come before
        // MoveAllSwapperPig.
        SwapperPig.ResetSwapp(2);
        SwapperPig.MoveAllSwapperPig();
        _k.Settle();
        Assert.Same(pig, _k.Cell(5, 6).InsideItem);
        Assert.Same(green, _k.Cell(5, 5).InsideItem);
        Assert.Equal(_k.Cell(5, 6).Position, pig.Position);
        // The side faced is the sign of the X scale and is random, so only its size can be
        // checked.
        Assert.Equal(1f, MathF.Abs(pig.transform.LocalScale.X));
    }

    [Fact]
    public void Two_pigs_beside_one_bead_the_first_takes_it_and_the_second_stays()
    {
        // Ice covers everything except (4,5), (5,5) and (6,5), which leaves the bead as the only
        // partner for either pig.
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                if (y != 5 || x is < 4 or > 6) _k.Lay<Ice>(x, y, EItemType.Ice);
        var first = _k.Lay<SwapperPig>(4, 5, EItemType.SwapperPig);
        var bead = _k.F.Bead(5, 5, EColor.Blue);
        var second = _k.Lay<SwapperPig>(6, 5, EItemType.SwapperPig);
        SwapperPig.ResetSwapp(3);
        SwapperPig.MoveAllSwapperPig();
        _k.F.Host.RunFor(1f);
        // The row goes from pig, bead, pig to bead, first pig, second pig. The second pig now has
        // no bead beside it, and its idle turn must not leave a lock behind.
        Assert.Same(first, _k.Cell(5, 5).InsideItem);
        Assert.Same(bead, _k.Cell(4, 5).InsideItem);
        Assert.Same(second, _k.Cell(6, 5).InsideItem);
        Assert.Equal(0, Locks);
    }

    [Fact]
    public void Only_a_direct_hit_collects_a_pig()
    {
        var pig = PigWithNeighbours();
        Assert.True(_k.B.Tap(6, 5));
        _k.Settle();
        Assert.True(pig.gameObject.ActiveSelf);
        Assert.Equal(0, _k.Reports(pig));
        // The pop may have made the pig swap, so it is hit through its current parent cell and not
        // at (5,5).
        Assert.True(pig.ParentCell!.CollectLastItem(true, null));
        Assert.False(pig.gameObject.ActiveSelf);
        Assert.Equal(1, _k.Reports(pig));
        Assert.DoesNotContain(pig, SwapperPig.Pigs);
    }

    [Fact]
    public void A_new_level_drops_the_last_levels_pigs_and_listeners()
    {
        PigWithNeighbours();
        Assert.True(SwapperPig.IsListening);
        // What the level controller runs when it initialises the next level, with no quit in between.
        typeof(LevelManager).GetMethod("ResetPieceStatics", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, null);
        Assert.False(SwapperPig.IsListening);
        Assert.Empty(SwapperPig.Pigs);
        // A move is announced after the reset. With no listener left the event cannot reach the
        // pigs, so CanSwap has to stay false.
        SwapperPig.ResetSwapp(1);
        _k.F.Board.Events.BroadcastEvent(ETypeEvent.OnExecuteItem, 5);
        Assert.False(SwapperPig.CanSwap);
    }
}
