/*
 * Plays the Mixer and Sauce power-ups through taps on a filled board, using partly small test
 * pieces and partly real ones from their pools. A test builds the nested Board, fills it, puts
 * special pieces in chosen cells, selects the power-up, taps a cell and steps the host. The
 * outcome is read from the score list, the count of executed uses, the HUD's locks and colour
 * offer, and the pools. Selection must follow the placing of pieces and come before the tap.
 * Shortage, cancelling and a progress refresh halfway are covered too.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Tests.Board;

namespace Game.Tests.Items.PowerUps;

// Small kinds of later issues, as the power-ups meet them through the board.
public class TestTimedBead : MovementBomb
{
    public override bool InstanceCollecting => false;
    public override void SetCount(int countMovment) { }
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
    /// <summary>
    /// Collecting or destroying merely switches the object off, so a test can read from ActiveSelf
    /// whether the piece was taken.
    /// </summary>
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) { Deactivate(); return true; }
}

public class TestChangingBead : ColorChangeableBead
{
    public override bool InstanceCollecting => false;
    public override void SetData() { }
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) { Deactivate(); return true; }
}

/// <summary>
/// The colour is a plain property, so whatever the Sauce assigns can be read straight back. Unlike
/// the two beads above, collecting does not remove it.
/// </summary>
public class TestPot : ColorPot, IColorChangeable
{
    public override bool InstanceCollecting => false;
    public override uint SubType => (uint)ItemColor;
    public override EColor ItemColor { get; set; }
    public override void PlayAnimation(string clipName) { }
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) => false;
}

public sealed class MixerAndSauceTests
{
    /// <summary>
    /// Runs once, before the first test of the class, so the templates are registered before a
    /// fixture asks for a piece.
    /// </summary>
    static MixerAndSauceTests() => PowerUpTemplates.RegisterAll();

    /// <summary>
    /// Wraps one PowerUpFixture per test and records what the power-ups report. It also holds the
    /// camera animator that the Mixer shakes. Disposing it disposes the fixture, hence the using
    /// declarations in the tests.
    /// </summary>
    private sealed class Board : IDisposable
    {
        public readonly PowerUpFixture Fx;
        public readonly List<(int Count, Vector3 At)> Scores = new();
        public readonly List<string> Steps = new();
        public int Executes;
        public Animator Camera;

        public Board()
        {
            Fx = new PowerUpFixture(PowerUpFixture.Real);
            Fx.Board.Layout();
            Fx.Board.Score.OnScore = (n, at, _) => Scores.Add((n, at));
            Fx.Events.ListenToEvent<EPowerUpType>(ETypeEvent.OnPowerUpExecute, _ => Executes++);
            // Two of each of the five kinds, so a use that takes one can be told from a cancelled
            // use, which leaves 2.
            for (int t = 0; t < 5; t++) Fx.Profile.Give((EPowerUpType)t, 2);
            // The controller has a single state and gets no transition here, so the test can read
            // the camera trigger after it has been set.
            var controller = new AnimatorController("Idle").AddParameter(MixerObject.CAMERA_TRIGGER, AnimatorParameterType.Trigger);
            controller.AddState("Idle");
            var camera = new GameObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
            camera.AddComponent<Engine.Camera>();
            Camera = camera.AddComponent<Animator>();
            Camera.Controller = controller;
        }

        public Cell Cell(int x, int y) => Fx.Board.Cell(x, y);

        /// <summary>Beads on every cell in five colours, none of them the test's Orange.</summary>
        public void Fill()
        {
            // The formula yields four colour values, 1 to 4: cell (1, 1) gets 1 + 3 % 4 = 4 and
            // cell (2, 1) gets 1 + 4 % 4 = 1. One step in x shifts the value by one and one step
            // in y by two, so no two side-by-side fillers match. Cells that already hold something
            // are left alone.
            for (int x = 1; x <= 9; x++)
                for (int y = 1; y <= 9; y++)
                    if (Cell(x, y).IsEmpty) Fx.Board.Bead(x, y, (EColor)(1 + (x + 2 * y) % 4));
        }

        public T Put<T>(int x, int y, EColor color) where T : Bead, new()
        {
            // After Fill the cell holds a filler bead, which has to go before another piece is
            // attached.
            Cell(x, y).ClearInsideItem(false, false);
            var bead = Fx.Board.Make<T>();
            bead.ItemColor = color;
            Cell(x, y).AttachInsideItem(bead, true);
            return bead;
        }

        /// <summary>A real piece of a bead kind from its template pool, in place of the cell's bead.</summary>
        public T PutReal<T>(int x, int y, string pool, EColor color) where T : Bead
        {
            Cell(x, y).ClearInsideItem(false, false);
            var bead = Fx.Pieces.Take<T>(pool);
            bead.ItemColor = color;
            // The real kinds need their own data besides a colour; they get it before they join
            // the cell.
            if (bead is MovementBomb bomb) bomb.SetCount(9);
            if (bead is ColorChangeableBead changing) changing.SetData();
            Cell(x, y).AttachInsideItem(bead, true);
            return bead;
        }

        /// <summary>A real piece of another kind from its template pool, in place of the cell's bead.</summary>
        public T PutPiece<T>(int x, int y, string pool) where T : Item
        {
            Cell(x, y).ClearInsideItem(false, false);
            var piece = Fx.Pieces.Take<T>(pool);
            if (piece is Doll doll) doll.SetDoll(EDollsType.Type4);
            Cell(x, y).AttachInsideItem(piece, true);
            return piece;
        }

        /// <summary>
        /// Fails at once if the click did not select anything, so that a later tap is not mistaken
        /// for a refused one.
        /// </summary>
        public void Select(EPowerUpType type)
        {
            Fx.Click(type);
            Assert.True(Fx.Manager.IsPowerUpActive);
        }

        /// <summary>
        /// Positions 3 and 4 in the configured objects belong to the Mixer and the Sauce; a changed
        /// order there makes these casts fail.
        /// </summary>
        public Bucket Mixer => (Bucket)Fx.Config!.PowerUpObjects![3]!;
        public PaintBrush Sauce => (PaintBrush)Fx.Config!.PowerUpObjects![4]!;

        /// <summary>
        /// A finished use must give back everything it took: HUD locks, boosters still to blast and
        /// moving pieces. A leftover in any of the three fails here.
        /// </summary>
        public void AssertAtRest()
        {
            Assert.Equal(0, Fx.Hud.LockCount);
            Assert.Equal(0, Fx.Pieces.Orders.RemainBoostForBlast);
            Assert.Equal(0, Fx.Pieces.Orders.MoverOrder);
        }

        public void Dispose() => Fx.Dispose();
    }

    // Orange pieces placed before the Mixer is tapped on (5, 5): which stay and the score count.
    [Theory]
    [InlineData("bead", new[] { "free" }, new string[0], 3)]
    [InlineData("bead", new[] { "prison" }, new[] { "prison" }, 2)]
    [InlineData("bead", new[] { "bubble", "timed", "changing" }, new string[0], 5)]
    [InlineData("bead", new[] { "real timed", "real changing", "real prison" }, new[] { "prison" }, 4)]
    [InlineData("bead", new[] { "real bubble", "real ball", "real doll" }, new[] { "real ball1", "real doll2" }, 3)]
    [InlineData("imprisoned", new[] { "free", "free" }, new[] { "tapped" }, 3)]
    public void The_mixer_takes_the_free_beads_of_the_tapped_colour(string tapped, string[] others, string[] staying, int score)
    {
        using var b = new Board();
        b.Fill();
        var pieces = new Dictionary<string, Item>();
        var target = b.Put<TestBead>(5, 5, EColor.Orange);
        pieces["tapped"] = target;
        if (tapped == "imprisoned") b.Fx.Board.Prison(5, 5);
        for (int i = 0; i < others.Length; i++)
        {
            // The others stand in row 8, columns 2, 4 and 6, clear of the tapped cell (5, 5).
            int x = 2 + 2 * i, y = 8;
            // Names without an arm of their own, such as "prison" and "bubble", give a plain test
            // bead; the lines below then put the cover on its cell.
            Item piece = others[i] switch
            {
                "timed" => b.Put<TestTimedBead>(x, y, EColor.Orange),
                "changing" => b.Put<TestChangingBead>(x, y, EColor.Orange),
                "real timed" => b.PutReal<MovementBomb>(x, y, Generator.MOVEMENT_BOMB_POOL, EColor.Orange),
                "real changing" => b.PutReal<ColorChangeableBead>(x, y, Generator.COLOR_CHANGEABLE_BEAD_POOL, EColor.Orange),
                "real ball" => b.PutPiece<Ball>(x, y, Generator.BALL_POOL),
                "real doll" => b.PutPiece<Doll>(x, y, Generator.DOLL_POOL),
                _ => b.Put<TestBead>(x, y, EColor.Orange),
            };
            if (others[i] == "prison") b.Fx.Board.Prison(x, y);
            if (others[i] == "real prison") b.Cell(x, y).AttachTransparentItem(b.Fx.Pieces.Take<Prison>(Generator.PRISON_POOL));
            if (others[i] == "bubble") b.Cell(x, y).AttachTransparentItem(b.Fx.Board.Make<TestBubble>());
            if (others[i] == "real bubble") b.Cell(x, y).AttachTransparentItem(b.Fx.Pieces.Take<Bubble>(Generator.BUBBLE_POOL));
            // Keys carry the index, so two "free" beads stay apart as free0 and free1, and the
            // third case's doll becomes "real doll2". An imprisoned piece is plain "prison", the
            // name the staying lists use.
            pieces[others[i] is "prison" or "real prison" ? "prison" : others[i] + i] = piece;
        }
        b.Select(EPowerUpType.Mixer);

        b.Fx.Tap(b.Cell(5, 5));
        b.Fx.Host.RunFor(8f);

        Assert.Equal(1, b.Executes);
        // Checks both directions: a piece named in the staying list must still be active, and one
        // not named must be gone.
        foreach (var (name, piece) in pieces)
            Assert.True(staying.Contains(name) == piece.gameObject.ActiveSelf, name);
        // The score count is one more than the beads taken. Tapped bead plus one free bead gives
        // 3; an imprisoned tapped bead that stays, with two free ones, gives 3 as well.
        Assert.Equal(score, Assert.Single(b.Scores).Count);
        b.AssertAtRest();
        Assert.Null(b.Mixer.Machine);
    }

    public static TheoryData<string> MixerRefusals => new() { "booster", "obstacle", "empty" };

    [Theory]
    [MemberData(nameof(MixerRefusals))]
    public void The_mixer_refuses_a_cell_without_a_bead_and_stays_selected(string piece)
    {
        using var b = new Board();
        b.Fill();
        // For "empty" this is the whole setup: the cell stays bare. The other two cases put their
        // piece in afterwards.
        b.Cell(4, 4).ClearInsideItem(false, false);
        if (piece == "booster") b.Fx.Pieces.Rocket(4, 4, ETypeRoket.Horizontal);
        if (piece == "obstacle") b.Fx.Board.Blocker(4, 4, label: "wall");
        b.Select(EPowerUpType.Mixer);

        b.Fx.Tap(b.Cell(4, 4));
        b.Fx.Host.RunFor(1f);

        Assert.Equal(0, b.Fx.Hud.LockCount);
        Assert.True(b.Fx.Manager.IsPowerUpActive);
        Assert.Equal(0, b.Executes);
        // The tap still reaches an obstacle as an ordinary execute, once, although the Mixer makes
        // nothing of it.
        Assert.Equal(piece == "obstacle" ? 1 : 0, b.Fx.Board.Log.Calls.Count(c => c == "wall.Execute"));
        Assert.Equal(0, b.Fx.Pieces.Pool.ActiveCount(Bucket.MIXER_POOL_NAME));
    }

    [Fact]
    public void The_machine_rises_under_the_bead_opens_takes_the_beads_closes_shakes_the_camera_and_sinks()
    {
        using var b = new Board();
        b.Fill();
        var target = b.Put<TestBead>(6, 4, EColor.Orange);
        var other = b.Put<TestBead>(2, 7, EColor.Orange);
        // Noted before the tap, because the bead is carried off while the heights below are still
        // compared with this place.
        var bead = target.Position;
        b.Select(EPowerUpType.Mixer);

        b.Fx.Tap(b.Cell(6, 4));
        var machine = b.Mixer.Machine!;
        // No frame has run since the tap, so this is the starting state: the machine in the bead's
        // column, its goal one unit below the bead, the use already counted and two locks held.
        Assert.Equal(new Vector3(bead.X, Bucket.MIXER_START_Y, 0f), machine.transform.Position);
        Assert.Equal(new Vector3(bead.X, bead.Y - 1f, 0f), machine.EndPosition);
        Assert.Equal(2, b.Fx.Hud.LockCount);
        Assert.Equal(1, b.Executes);

        string? door = null;
        bool flew = false, shook = false, sank = false;
        var order = new List<string>();
        // Ends when the machine is switched off; the limit of 1200 steps keeps a stuck machine
        // from hanging the test.
        for (int i = 0; i < 1200 && machine.gameObject.ActiveSelf; i++)
        {
            b.Fx.Host.Step();
            // A clip is noted when it changes, not in each frame, so the list holds the order of
            // events: open, flights, close, shake, sinking.
            if (machine.DoorClip != door) order.Add(door = machine.DoorClip!);
            if (!flew && !other.gameObject.ActiveSelf) { flew = true; order.Add("flights"); }
            if (!shook && b.Camera.Machine!.IsTriggerSet(MixerObject.CAMERA_TRIGGER)) { shook = true; order.Add("shake"); }
            // The height counts only after the shake, since the machine may be just as low while
            // it is still rising.
            if (!sank && shook && machine.transform.Position.Y < bead.Y - 2f) { sank = true; order.Add("sinking"); }
        }
        Assert.False(machine.gameObject.ActiveSelf);
        Assert.Equal(new[] { MixerObject.OPEN_THE_DOOR, "flights", MixerObject.CLOSE_THE_DOOR, "shake", "sinking" }, order);
        Assert.Equal(3, Assert.Single(b.Scores).Count);
        b.Fx.Host.RunFor(3f);
        b.AssertAtRest();
        Assert.Equal(1, b.Executes);
    }

    [Theory]
    [InlineData("no machine")]
    [InlineData("no flight")]
    public void A_use_without_a_machine_or_without_a_flight_still_ends_and_lets_go(string road)
    {
        using var b = new Board();
        using var log = Log.Capture();
        b.Fill();
        var target = b.Put<TestBead>(5, 5, EColor.Orange);
        var other = road == "no machine" ? b.Put<TestBead>(8, 8, EColor.Orange) : null;
        // An imprisoned bead cannot be taken and no other Orange one exists, so nothing flies.
        if (road == "no flight") b.Fx.Board.Prison(5, 5);
        // A cap of zero makes the pool come up empty when the Mixer asks for its machine.
        if (road == "no machine") b.Fx.Pieces.Pool.Cap(Bucket.MIXER_POOL_NAME, 0);
        b.Select(EPowerUpType.Mixer);

        b.Fx.Tap(b.Cell(5, 5));
        b.Fx.Host.RunFor(8f);

        Assert.Equal(1, b.Executes);
        // One more than the beads taken again: two beads give 3, none gives 1. Lacking a machine
        // does not spare the beads.
        Assert.Equal(road == "no machine" ? 3 : 1, Assert.Single(b.Scores).Count);
        if (other != null)
        {
            Assert.False(other.gameObject.ActiveSelf);
            Assert.False(target.gameObject.ActiveSelf);
            Assert.Contains(log.Lines, l => l.Text == "Not Exist MIXEROBJECT in pooling");
        }
        else Assert.True(target.gameObject.ActiveSelf);
        Assert.Equal(0, b.Fx.Pieces.Pool.ActiveCount(Bucket.MIXER_POOL_NAME));
        b.AssertAtRest();
    }

    [Fact]
    public void A_refresh_while_the_machine_works_puts_it_back_in_its_pool()
    {
        using var b = new Board();
        b.Fill();
        b.Put<TestBead>(5, 5, EColor.Orange);
        b.Select(EPowerUpType.Mixer);
        b.Fx.Tap(b.Cell(5, 5));
        b.Fx.Host.RunFor(0.3f);
        Assert.Equal(1, b.Fx.Pieces.Pool.ActiveCount(Bucket.MIXER_POOL_NAME));

        // Tasks are cleared before the event goes out, so the machine's own movement can no longer
        // bring it home; the event has to send it back to the pool.
        b.Fx.Board.Tasks.FlushAllTasks();
        b.Fx.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);

        Assert.Equal(0, b.Fx.Pieces.Pool.ActiveCount(Bucket.MIXER_POOL_NAME));
        Assert.Null(b.Mixer.Machine);
    }

    [Theory]
    [InlineData(EColor.Blue, new[] { EColor.Green, EColor.Yellow, EColor.Red, EColor.Orange, EColor.Purple })]
    [InlineData(EColor.Red, new[] { EColor.Blue, EColor.Green, EColor.Yellow, EColor.Orange, EColor.Purple })]
    [InlineData(EColor.Purple, new[] { EColor.Blue, EColor.Green, EColor.Yellow, EColor.Red, EColor.Orange })]
    public void The_sauce_offers_the_five_other_colours_and_pours_the_chosen_one(EColor color, EColor[] offered)
    {
        using var b = new Board();
        b.Fill();
        var bead = b.Put<TestBead>(3, 3, color);
        b.Select(EPowerUpType.Sauce);

        b.Fx.Tap(b.Cell(3, 3));
        // Choosing a colour does not lock the board; the lock comes with the choice.
        Assert.Equal(0, b.Fx.Hud.LockCount);
        Assert.Equal(offered, b.Fx.Hud.OfferedColors);
        Assert.True(b.Sauce.IsBobbing);

        // The choice is an index into the offer, not a colour value. Index 2 is Red for the blue
        // bead, and Yellow for the red and the purple one.
        b.Fx.Hud.OnColorChoice!(2);
        Assert.Equal(1, b.Executes);
        Assert.Equal(1, b.Fx.Hud.LockCount);
        var bottle = b.Sauce.Bottle!;
        Assert.Equal(new Vector3(b.Cell(3, 3).Position.X, PaintBrush.BOTTLE_START_Y, 0f), bottle.transform.Position);
        Assert.Equal(1f, bottle.transform.LocalScale.X);
        Assert.True(WaitFor(b, () => bead.ItemColor != color, 5f));
        Assert.Equal(offered[2], bead.ItemColor);
        float coloured = Engine.Time.TimeSinceStart;
        // Emptied after the colour change, so the count below covers only the deadlock check that
        // belongs to this use.
        b.Fx.Board.Log.Clear();
        Assert.True(WaitFor(b, () => b.Fx.Hud.LockCount == 0, 3f));
        // The lock must last UNLOCK_DELAY beyond the colour change; the margins absorb whole
        // frames and the steps taken while waiting.
        Assert.InRange(Engine.Time.TimeSinceStart - coloured, PaintBrush.UNLOCK_DELAY - 0.05f, PaintBrush.UNLOCK_DELAY + 0.1f);
        Assert.Equal(1, b.Fx.Board.Log.Calls.Count(c => c == "IsDeadLock"));
        // The bottle may outlast the lock, so its return is awaited separately.
        Assert.True(WaitFor(b, () => !bottle.gameObject.ActiveSelf, 5f));
        b.AssertAtRest();
        Assert.False(b.Fx.Manager.IsPowerUpActive);
    }

    /// <summary>
    /// Steps the host until the condition holds. The limit counts steps, 100 per given second, so 5
    /// allows 500. The condition is evaluated once more at the end, so success on the last step
    /// still counts.
    /// </summary>
    private static bool WaitFor(Board b, Func<bool> condition, float seconds)
    {
        for (int i = 0; i < seconds * 100 && !condition(); i++) b.Fx.Host.Step();
        return condition();
    }

    [Fact]
    public void Cancelling_puts_the_piece_back_exactly_and_a_second_piece_moves_the_offer()
    {
        using var b = new Board();
        b.Fill();
        var first = b.Put<TestBead>(3, 3, EColor.Red);
        var second = b.Put<TestBead>(6, 6, EColor.Blue);
        var rest1 = first.Position;
        var rest2 = second.Position;
        b.Select(EPowerUpType.Sauce);

        b.Fx.Tap(b.Cell(3, 3));
        // By now the bob has carried the piece visibly downwards, which makes the exact return
        // below meaningful.
        b.Fx.Host.RunFor(0.13f);
        Assert.True(first.Position.Y < rest1.Y - 0.05f);
        b.Fx.Tap(b.Cell(6, 6));
        // Moving the offer to another piece must put the first one back without a frame in
        // between.
        Assert.Equal(rest1, first.Position);
        Assert.DoesNotContain(EColor.Blue, b.Fx.Hud.OfferedColors!);
        b.Fx.Host.RunFor(0.37f);
        Assert.NotEqual(rest2, second.Position);

        // Another power-up's cancel is not the Sauce's.
        b.Fx.Inputs.BroadcastInput(EInputEvent.PowerUpCancelClick, EPowerUpType.Hammer);
        Assert.True(b.Sauce.IsBobbing);
        b.Fx.Inputs.BroadcastInput(EInputEvent.PowerUpCancelClick, EPowerUpType.Sauce);
        Assert.Equal(rest2, second.Position);
        // Checked again a second later: a bobbing task that was still running would have moved the
        // piece by now.
        b.Fx.Host.RunFor(1f);
        Assert.Equal(rest2, second.Position);
        Assert.Equal(0, b.Executes);
        // Nothing was paid: the two given at the start are still there.
        Assert.Equal(2, b.Fx.Profile.Counts[4]);
        Assert.Equal(0, b.Fx.Hud.LockCount);
    }

    /// <summary>
    /// The flag says whether the Sauce accepts the piece. A bubble does not stop it and a prison
    /// does, for test pieces and real ones alike.
    /// </summary>
    public static TheoryData<string, bool> SaucePieces => new()
    {
        { "imprisoned bead", false },
        { "bead under a bubble", true },
        { "colour pot", true },
        { "real colour pot", true },
        { "real timed bead", true },
        { "real colour-changing bead", true },
        { "bead in a real prison", false },
        { "bead under a real bubble", true },
        { "real soap", false },
        { "real ball cannon", false },
        { "real chocolate rabbit", false },
    };

    [Theory]
    [MemberData(nameof(SaucePieces))]
    public void The_sauce_takes_what_can_change_colour_on_top(string piece, bool accepted)
    {
        using var b = new Board();
        b.Fill();
        IColorChangeable target;
        if (piece == "colour pot")
        {
            // Pots go into the cell as a fill item, not an inside item, so the filler bead is
            // removed by hand here.
            b.Cell(7, 2).ClearInsideItem(false, false);
            var pot = b.Fx.Board.Make<TestPot>();
            pot.ItemColor = EColor.Green;
            b.Cell(7, 2).AttachFillItem(pot);
            target = pot;
        }
        else if (piece == "real colour pot")
        {
            b.Cell(7, 2).ClearInsideItem(false, false);
            var pot = b.Fx.Pieces.Take<ColorPot>(Generator.COLOR_POT_POOL);
            pot.ItemColor = EColor.Green;
            b.Cell(7, 2).AttachFillItem(pot);
            target = pot;
        }
        else if (piece == "real timed bead") target = b.PutReal<MovementBomb>(7, 2, Generator.MOVEMENT_BOMB_POOL, EColor.Green);
        else if (piece == "real colour-changing bead") target = b.PutReal<ColorChangeableBead>(7, 2, Generator.COLOR_CHANGEABLE_BEAD_POOL, EColor.Green);
        else if (piece is "real soap" or "real chocolate rabbit")
        {
            if (piece == "real soap") b.PutPiece<Soap>(7, 2, Generator.SOAP_POOL);
            else b.PutPiece<ChocolateRabbit>(7, 2, Generator.CHOCOLATE_RABBIT_POOL);
            // Harmless for refused pieces, because the test returns before the target is read.
            target = null!;
        }
        else if (piece == "real ball cannon")
        {
            b.Cell(7, 2).ClearInsideItem(false, false);
            var cannon = b.Fx.Pieces.Take<BallCannon>(Generator.BALL_CANNON_POOL);
            cannon.SetData(0);
            b.Cell(7, 2).AttachFillItem(cannon);
            target = null!;
        }
        else
        {
            target = b.Put<TestBead>(7, 2, EColor.Green);
            if (piece == "imprisoned bead") b.Fx.Board.Prison(7, 2);
            else if (piece == "bead in a real prison") b.Cell(7, 2).AttachTransparentItem(b.Fx.Pieces.Take<Prison>(Generator.PRISON_POOL));
            else if (piece == "bead under a real bubble") b.Cell(7, 2).AttachTransparentItem(b.Fx.Pieces.Take<Bubble>(Generator.BUBBLE_POOL));
            else b.Cell(7, 2).AttachTransparentItem(b.Fx.Board.Make<TestBubble>());
        }
        b.Select(EPowerUpType.Sauce);

        b.Fx.Tap(b.Cell(7, 2));
        Assert.Equal(0, b.Fx.Hud.LockCount);
        if (!accepted)
        {
            // A refusal leaves no offer behind, and the power-up stays selected for another tap.
            Assert.Null(b.Fx.Hud.OnColorChoice);
            Assert.True(b.Fx.Manager.IsPowerUpActive);
            return;
        }
        // The piece is green, so the first colour offered is Blue.
        b.Fx.Hud.OnColorChoice!(0);
        Assert.True(WaitFor(b, () => target.ItemColor == EColor.Blue, 5f));
        // On the right half the bottle pours mirrored.
        Assert.Equal(-1f, b.Sauce.Bottle!.transform.LocalScale.X);
        Assert.True(WaitFor(b, () => b.Fx.Hud.LockCount == 0, 3f));
    }

    [Fact]
    public void Without_a_bottle_the_colour_comes_at_once_and_the_board_is_free_after()
    {
        using var b = new Board();
        using var log = Log.Capture();
        b.Fill();
        var bead = b.Put<TestBead>(4, 4, EColor.Yellow);
        // The pool has no bottle to give, so nothing can pour and the colour has to be set
        // directly.
        b.Fx.Pieces.Pool.Cap(PaintBrush.SUACE_POOL_NAME, 0);
        b.Select(EPowerUpType.Sauce);
        b.Fx.Tap(b.Cell(4, 4));

        // For a yellow bead the offer is Blue, Green, Red, Orange, Purple; index 4 is the last.
        b.Fx.Hud.OnColorChoice!(4);
        Assert.Equal(EColor.Purple, bead.ItemColor);
        Assert.Contains(log.Lines, l => l.Text == "sauce Not Exist MIXEROBJECT in pooling");
        // The colour is there already, but the board stays locked until the delay has passed.
        Assert.Equal(1, b.Fx.Hud.LockCount);
        // A second end call changes nothing.
        b.Sauce.ChangeItemColor();
        b.Fx.Host.RunFor(1f);
        Assert.Equal(0, b.Fx.Hud.LockCount);
        // One deadlock check despite two end calls: the second must not start the closing steps
        // again.
        Assert.Equal(1, b.Fx.Board.Log.Calls.Count(c => c == "IsDeadLock"));
    }

    [Fact]
    public void A_refresh_while_a_piece_bobs_or_the_bottle_pours_forgets_the_use_and_the_next_level_plays_as_usual()
    {
        using var b = new Board();
        b.Fill();
        var old = b.Put<TestBead>(4, 4, EColor.Yellow);
        b.Select(EPowerUpType.Sauce);
        b.Fx.Tap(b.Cell(4, 4));
        b.Fx.Host.RunFor(0.2f);

        b.Fx.Board.Tasks.FlushAllTasks();
        b.Fx.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        // A cancel arriving after the refresh must not touch the piece of the forgotten use; its
        // place is noted right after and compared at the end.
        b.Fx.Inputs.BroadcastInput(EInputEvent.PowerUpCancelClick, EPowerUpType.Hammer);
        var oldHeight = old.Position;

        // The next level: a task the scheduler hands out now may reuse the old bobbing's id.
        int kept = 0;
        // Returning false keeps this task running, so the counter grows for as long as the
        // scheduler holds it. If the Sauce had kept its old bobbing id, ending the next bob could
        // remove this task instead, and the counter would stand still.
        b.Fx.Board.Tasks.RepeadTaskUntil(() => { kept++; return false; });
        var next = b.Put<TestBead>(6, 6, EColor.Red);
        var rest = next.Position;
        b.Select(EPowerUpType.Sauce);
        b.Fx.Tap(b.Cell(6, 6));
        b.Fx.Host.RunFor(0.1f);
        int before = kept;
        b.Fx.Hud.OnColorChoice!(0);
        b.Fx.Host.RunFor(0.1f);

        Assert.True(kept > before);
        Assert.Equal(oldHeight, old.Position);
        // The choice ends the bob, and the piece is back at its resting height.
        Assert.Equal(rest.Y, next.Position.Y, 3);
        Assert.True(WaitFor(b, () => next.ItemColor == EColor.Blue, 5f));

        // A refresh while the bottle pours sends it back to its pool.
        var again = b.Put<TestBead>(2, 2, EColor.Red);
        b.Select(EPowerUpType.Sauce);
        b.Fx.Tap(b.Cell(2, 2));
        b.Fx.Hud.OnColorChoice!(1);
        b.Fx.Host.RunFor(0.2f);
        // Keeps the bottle itself, so its state can still be read after the Sauce has dropped the
        // use.
        var pouring = b.Sauce.Bottle!;
        Assert.True(pouring.gameObject.ActiveSelf);
        b.Fx.Board.Tasks.FlushAllTasks();
        b.Fx.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.False(pouring.gameObject.ActiveSelf);
        // The refresh came before the pour took effect, so the bead keeps its colour.
        Assert.Equal(EColor.Red, again.ItemColor);
    }
}
