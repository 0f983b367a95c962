/*
 * Runs the hammer, the pizza cutter and the oven over a headless board and checks what they hit,
 * when, and how locks, counters and scores come out. The nested Board wraps a PowerUpFixture
 * holding the shipped power-ups and records hits, scores and uses, timed from the last tap. A test
 * fills the board, changes single cells, selects a power-up, taps a cell and then runs the host,
 * because the effects arrive over game time. With FakeAnimations registered, the hammer hits when
 * the test invokes Strike.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Tests.Board;
using Game.Tests.Board.Setup;

namespace Game.Tests.Items.PowerUps;

/// <summary>The animation service as the power-ups see it: the hammer strikes when the test says so.</summary>
public sealed class FakeAnimations : IAnimationManagement
{
    /// <summary>
    /// Registers itself on construction, so it has to be created before the code that resolves the
    /// service; Board does this in the services callback.
    /// </summary>
    public FakeAnimations() => CServiceLocator.Register<IAnimationManagement>(this);

    public void StopLevelEffects() { }

    public readonly List<string> Calls = new();
    /// <summary>
    /// Holds the callback of the latest hammer and is null until one is sent. It stays set after
    /// being invoked, so a test can call it twice.
    /// </summary>
    public Action? Strike { get; private set; }

    public float PlayLogoAnimation(Vector3 position) => 0f;

    public void SetHammerToTarget(Vector3 position, Action derstroyAction)
    {
        // Coordinates are rounded to two decimals, and the expected strings in the tests use the
        // same format, so tiny float differences do not matter.
        Calls.Add($"Hammer({position.X:0.##},{position.Y:0.##})");
        Strike = derstroyAction;
    }

    public void PlayTrain(float xPosition) => Calls.Add($"Train({xPosition:0.##})");
    public void PlayPizzaCutter(float yPosition) => Calls.Add($"Pizza({yPosition:0.##})");
    public void PlayBlackBackGround() { }
    public void StopBlackBackGround() { }
}

public sealed class PowerUpBoardTests
{
    private sealed class Board : IDisposable
    {
        public readonly PowerUpFixture Fx;
        /// <summary>
        /// Stays null when the board is built with realAnimations, so such a test must not read it.
        /// </summary>
        public FakeAnimations Animations = null!;
        public readonly List<(string Label, float Time)> Hits = new();
        public readonly List<(int Count, Vector3 At, float Time)> Scores = new();
        public int Executes;
        private float _tapTime;

        /// <summary>Game time since the last tap.</summary>
        public float Now => Engine.Time.TimeSinceStart - _tapTime;

        public void Tap(Cell cell)
        {
            // Taken before the tap is passed on, so that something hit or scored inside the tap
            // itself reads as time 0 and not as time since the previous tap.
            _tapTime = Engine.Time.TimeSinceStart;
            Fx.Tap(cell);
        }

        public Board(Func<int, int, ECellType>? shape = null, bool realAnimations = false)
        {
            // The fixture calls the services callback before it builds the power-ups and the
            // manager, so the animation service is already registered when they start.
            Fx = new PowerUpFixture(PowerUpFixture.Real, services: () =>
            {
                if (!realAnimations) Animations = new FakeAnimations();
                // Without its pictures the real service flies no hammer, so the strike comes with the return.
                else _ = new AnimationManagement().Initialization();
            });
            Fx.Board.Layout(BoardFixture.FullLevel(type: shape));
            Fx.Board.Score.OnScore = (n, at, _) => Scores.Add((n, at, Now));
            Fx.Events.ListenToEvent<EPowerUpType>(ETypeEvent.OnPowerUpExecute, _ => Executes++);
            // Unlocks the five types with two units apiece, so a click selects instead of opening
            // the purchase screen. The refusal test compares the stock with this 2.
            for (int t = 0; t < 5; t++) Fx.Profile.Give((EPowerUpType)t, 2);
        }

        public TestBead Bead(int x, int y)
        {
            // Yields colours 1 to 5 and gives neighbouring cells different ones, so no run of
            // equal beads forms. Cell (4,6) gives 16 % 5 = 1, colour 2; its right neighbour (5,6)
            // gets 3 and (4,7) gets 4.
            var bead = Fx.Board.Bead(x, y, (EColor)(1 + (x + 2 * y) % 5));
            bead.Log = null;
            bead.Label = $"{x},{y}";
            return bead;
        }

        /// <summary>Beads on every cell of the shape, each writing down the game time it was hit.</summary>
        public void Fill()
        {
            // Unusable or occupied cells are passed over. A piece that a test puts in after Fill
            // is not watched, so it leaves no entry in Hits.
            for (int x = 1; x <= 9; x++)
                for (int y = 1; y <= 9; y++)
                    if (Fx.Board.Cell(x, y).IsUseable && Fx.Board.Cell(x, y).IsEmpty) Watch(Bead(x, y));
        }

        /// <summary>
        /// The event reports whichever item was collected, so the listener compares references and
        /// records just its own piece. Hits therefore keeps the order in which the pieces were
        /// collected.
        /// </summary>
        public void Watch(Item piece) => Fx.Events.ListenToEvent<Item, Vector2>(ETypeEvent.OnItemCollect, (item, _) =>
        {
            if (ReferenceEquals(item, piece) && piece is ITestPiece p) Hits.Add((p.Label, Now));
        });

        public void Select(EPowerUpType type)
        {
            // A click while something is selected cancels it, so calling this twice without a use
            // in between fails the assertion.
            Fx.Click(type);
            Assert.True(Fx.Manager.IsPowerUpActive);
        }

        public Cell Cell(int x, int y) => Fx.Board.Cell(x, y);

        public void AssertAtRest()
        {
            // A lock not given back, or a boost or mover order still counted, shows up here as a
            // value other than zero.
            Assert.Equal(0, Fx.Hud.LockCount);
            Assert.Equal(0, Fx.Pieces.Orders.RemainBoostForBlast);
            Assert.Equal(0, Fx.Pieces.Orders.MoverOrder);
        }

        public void Dispose() => Fx.Dispose();
    }

    /// <summary>
    /// The second value is read by Put, which goes by its beginning and end; "empty" matches no
    /// rule and leaves the cell cleared.
    /// </summary>
    public static TheoryData<EPowerUpType, string> Refusals => new()
    {
        { EPowerUpType.Hammer, "empty" },
        { EPowerUpType.Hammer, "doll" },
        { EPowerUpType.Hammer, "snowman" },
        { EPowerUpType.Hammer, "doll under a bubble" },
        { EPowerUpType.PizzaCutter, "doll" },
        { EPowerUpType.PizzaCutter, "doll under a bubble" },
    };

    private static void Put(Board b, string piece, int x, int y)
    {
        // The checks are independent, so one label can place two things: "doll under a bubble"
        // attaches a doll inside the cell and a bubble over it.
        var cell = b.Cell(x, y);
        if (piece.StartsWith("doll")) cell.AttachInsideItem(b.Fx.Board.Make<TestDoll>(), true);
        if (piece == "snowman") cell.AttachFillItem(b.Fx.Board.Make<TestSnowman>());
        if (piece.EndsWith("bubble")) cell.AttachTransparentItem(b.Fx.Board.Make<TestBubble>());
        if (piece.EndsWith("prison")) b.Fx.Board.Prison(x, y);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_cell_frees_the_lock_and_keeps_the_power_up_selected_with_its_stock(EPowerUpType type, string piece)
    {
        using var b = new Board();
        b.Fill();
        // Fill has already put a bead here, which must go before the piece under test is placed.
        b.Cell(5, 5).ClearInsideItem(false, false);
        Put(b, piece, 5, 5);
        b.Select(type);

        b.Tap(b.Cell(5, 5));
        // Longer than the roughly 0.78 seconds the pizza cutter needs for its last hit, so an
        // effect that ran in spite of the refusal would be seen.
        b.Fx.Host.RunFor(1.5f);

        Assert.Equal(0, b.Fx.Hud.LockCount);
        Assert.True(b.Fx.Manager.IsPowerUpActive);
        Assert.Equal(2, b.Fx.Profile.Counts[(int)type]);
        Assert.Equal(0, b.Executes);
        Assert.Empty(b.Hits);
        Assert.Empty(b.Animations.Calls);
    }

    [Fact]
    public void The_hammer_strikes_once_when_its_animation_says_so_and_a_doll_in_a_prison_loses_the_prison()
    {
        using var b = new Board();
        b.Fill();
        var bead = b.Cell(4, 6).InsideItem!;
        b.Cell(6, 2).ClearInsideItem(false, false);
        Put(b, "doll in a prison", 6, 2);
        var prison = b.Cell(6, 2).TransparentItem!;
        b.Select(EPowerUpType.Hammer);

        b.Tap(b.Cell(4, 6));
        // The selection ends at once; the unit goes with the strike.
        Assert.False(b.Fx.Manager.IsPowerUpActive);
        Assert.Contains("Cancel Hammer", b.Fx.Bus);
        Assert.Equal(new[] { $"Hammer({b.Cell(4, 6).Position.X:0.##},{b.Cell(4, 6).Position.Y:0.##})" }, b.Animations.Calls);
        // Tap takes one lock; the second is held for the hammer while it is under way.
        Assert.Equal(2, b.Fx.Hud.LockCount);
        b.Fx.Host.RunFor(1f);
        Assert.Equal(0, b.Executes);
        // Reset after the tap and the wait, so that the flag read below is the result of the
        // strike.
        Ice.ResetGeneration();
        Assert.True(bead.gameObject.ActiveSelf);

        b.Animations.Strike!();
        // The repeated call must change nothing: the use is still counted once.
        b.Animations.Strike!();
        Assert.Equal(1, b.Executes);
        Assert.False(Ice.CanGenerateIce);
        Assert.False(bead.gameObject.ActiveSelf);
        Assert.Equal(1, b.Fx.Pieces.Orders.RemainBoostForBlast);
        b.Fx.Host.RunFor(3f);
        b.AssertAtRest();
        Assert.Empty(b.Scores);

        // The doll held in a prison is no refusal: the prison takes the hit.
        b.Select(EPowerUpType.Hammer);
        b.Tap(b.Cell(6, 2));
        // The second selection stored a new callback in Strike, so this is the strike of the
        // second hammer.
        b.Animations.Strike!();
        b.Fx.Host.RunFor(3f);
        Assert.Equal(2, b.Executes);
        Assert.False(prison.gameObject.ActiveSelf);
        Assert.IsType<TestDoll>(b.Cell(6, 2).InsideItem);
        b.AssertAtRest();
    }

    [Fact]
    public void A_hammer_whose_return_comes_before_its_strike_still_strikes_once_and_lets_go()
    {
        using var b = new Board(realAnimations: true);
        b.Fill();
        b.Select(EPowerUpType.Hammer);

        b.Tap(b.Cell(2, 2));
        // Without a hammer to fly, the strike comes with the hammer's return.
        b.Fx.Host.RunFor(AnimationManagement.HAMMER_RETURN_DELAY - 0.05f);
        // The two runs bracket the delay: 0.05 seconds before it nothing is hit, 0.05 seconds
        // after it the bead is gone.
        Assert.Empty(b.Hits);
        b.Fx.Host.RunFor(0.1f);
        Assert.Equal(new[] { "2,2" }, b.Hits.Select(h => h.Label));
        Assert.Equal(1, b.Executes);
        b.Fx.Host.RunFor(3f);
        b.AssertAtRest();
    }

    [Fact]
    public void The_pizza_cutter_cuts_the_row_from_column_one_in_its_time_and_scores_what_left()
    {
        // Column 4 of the row lies outside the level's shape.
        using var b = new Board((x, y) => x == 4 && y == 3 ? ECellType.Ignore : ECellType.Dynamic);
        b.Fill();
        b.Cell(7, 3).ClearInsideItem(false, false);
        // Placed after Fill, so it is not watched. With column 4 outside the shape this leaves 9 -
        // 1 - 1 = 7 labels, and the score of 7 shows that the blocker is not counted.
        b.Fx.Board.Blocker(7, 3, lives: 2);
        b.Select(EPowerUpType.PizzaCutter);

        b.Tap(b.Cell(6, 3));

        Assert.Equal(1, b.Executes);
        Assert.False(b.Fx.Manager.IsPowerUpActive);
        Assert.Equal(new[] { $"Pizza({b.Cell(6, 3).Position.Y:0.##})" }, b.Animations.Calls);
        Assert.Equal(1, b.Fx.Pieces.Orders.RemainBoostForBlast);
        Assert.False(Ice.CanGenerateIce);
        b.Fx.Host.RunFor(1f);
        Assert.Equal(new[] { "1,3", "2,3", "3,3", "5,3", "6,3", "8,3", "9,3" }, b.Hits.Select(h => h.Label));
        // From column 1 to column 9 the cut takes about 0.32 seconds over eight steps, on average
        // 0.04 seconds a column.
        Assert.InRange(b.Hits[0].Time, 0.41f, 0.45f);
        Assert.InRange(b.Hits[^1].Time, 0.73f, 0.78f);
        var score = Assert.Single(b.Scores);
        Assert.Equal(7, score.Count);
        Assert.Equal(b.Cell(6, 3).Position, score.At);
        b.Fx.Host.RunFor(3f);
        Assert.Equal(1, b.Executes);
        b.AssertAtRest();
    }

    [Fact]
    public void The_oven_takes_the_column_from_the_top_holds_the_board_and_scores_after_letting_go()
    {
        using var b = new Board();
        b.Fill();
        b.Cell(5, 6).ClearInsideItem(false, false);
        Put(b, "doll", 5, 6);
        b.Select(EPowerUpType.Oven);

        // A doll's cell is no refusal for the oven.
        b.Tap(b.Cell(5, 6));

        Assert.Equal(1, b.Executes);
        Assert.Equal(new[] { $"Train({b.Cell(5, 6).Position.X:0.##})" }, b.Animations.Calls);
        Assert.Equal(2, b.Fx.Hud.LockCount);
        b.Fx.Host.RunFor(1.2f);
        // Row 6 is missing because the doll stands there, which leaves eight hits running from row
        // 9 down to row 1.
        Assert.Equal(new[] { "5,9", "5,8", "5,7", "5,5", "5,4", "5,3", "5,2", "5,1" }, b.Hits.Select(h => h.Label));
        Assert.InRange(b.Hits[0].Time, 0.74f, 0.78f);
        Assert.InRange(b.Hits[^1].Time, 0.88f, 0.95f);
        Assert.Equal(1, b.Fx.Pieces.Orders.RemainBoostForBlast);
        Assert.Empty(b.Scores);
        // The first of the two locks falls well after the last hit, and the score follows about
        // 0.2 seconds later, so the order is hits, release, score.
        float lockFree = WaitUntil(b, () => b.Fx.Hud.LockCount < 2);
        Assert.InRange(lockFree, 1.87f, 1.97f);
        WaitUntil(b, () => b.Scores.Count > 0);
        var score = Assert.Single(b.Scores);
        Assert.Equal(8, score.Count);
        Assert.InRange(score.Time - lockFree, 0.19f, 0.22f);
        b.Fx.Host.RunFor(3f);
        b.AssertAtRest();
    }

    private static float WaitUntil(Board b, Func<bool> condition)
    {
        // The condition is tested before the first step, and the limit of 1000 steps, 10 seconds
        // at the default frame of 0.01, turns a hang into a failed assertion. The condition is
        // evaluated again afterwards, so it must have no side effects.
        for (int i = 0; i < 1000 && !condition(); i++) b.Fx.Host.Step();
        Assert.True(condition());
        return b.Now;
    }

    [Fact]
    public void A_line_that_collects_nothing_scores_nothing_and_still_counts_as_used()
    {
        using var b = new Board();
        // The board was not filled, so the cutter finds no bead. The score callback still comes
        // once, with a count of 0.
        b.Select(EPowerUpType.PizzaCutter);

        b.Tap(b.Cell(5, 5));
        b.Fx.Host.RunFor(2f);

        Assert.Equal(1, b.Executes);
        Assert.Equal(0, Assert.Single(b.Scores).Count);
        b.AssertAtRest();
    }
}
