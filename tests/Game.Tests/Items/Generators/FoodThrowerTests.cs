/*
 * Checks the FoodThrower, which throws a Doll into a bead's cell once it has three charges, and
 * the Doll, which is collected when it rests in the bottom row. A charged thrower takes a lock,
 * Settle makes the throw, and frames must run before the doll is in its cell. SuitableColumns,
 * DollsInFlight and MayCharge are static, so the tests also check that a new level starts without
 * the columns of the last one, once through GeneratorKinds.ResetForLevel and once through the
 * level controller.
 */
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Tests.Items.Generators;

public sealed class FoodThrowerTests
{
    /// <summary>
    /// Gives booster hits straight to the piece, so each lock seen afterwards belongs to the
    /// throwers.
    /// </summary>
    private static void Hit(Item piece, int hits = 1)
    {
        for (int i = 0; i < hits; i++) piece.OnCollectItem(piece.ParentCell!, true, null);
    }

    /// <summary>
    /// Lists the cells that hold a doll, column by column from the left. A doll still in flight is
    /// in no cell and is not found.
    /// </summary>
    private static List<(int X, int Y)> Dolls(GeneratorBoard b)
    {
        var found = new List<(int, int)>();
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                if (b.Cell(x, y).InsideItem is Doll) found.Add((x, y));
        return found;
    }

    [Fact]
    public void Throwers_in_columns_3_and_7_throw_into_the_other_columns_only_and_never_into_the_bottom_row()
    {
        // The target is random, so the rule is tried with twelve seeds. The board is disposed at
        // the end of each pass, which keeps the static state of one seed out of the next.
        for (int seed = 1; seed <= 12; seed++)
        {
            Engine.GameRandom.InitState(seed);
            using var b = new GeneratorBoard();
            // The goal's subtype 4 decides which doll is thrown, hence Type4 below. Its 20 leaves
            // room for both throwers.
            b.Goal(EItemType.Doll, 4, 20);
            var left = b.Put<FoodThrower>(EItemType.FoodThrower, 3, 9);
            var right = b.Put<FoodThrower>(EItemType.FoodThrower, 7, 9);
            b.FillRest();
            Assert.Equal(new[] { 1, 2, 4, 5, 6, 8, 9 }, FoodThrower.SuitableColumns);
            Hit(left, 3);
            Hit(right, 3);
            Assert.Equal(2, b.Locks);
            b.Settle();
            // The two charge locks have been exchanged for a single one that covers both dolls in
            // flight.
            Assert.Equal(1, b.Locks);
            Assert.Equal(2, FoodThrower.DollsInFlight);
            b.F.Host.RunFor(3f);
            var dolls = Dolls(b);
            Assert.Equal(2, dolls.Count);
            Assert.All(dolls, d => Assert.DoesNotContain(d.X, new[] { 3, 7 }));
            // Row 1 is the bottom row, where a doll would be collected at the next settle without
            // having to fall.
            Assert.All(dolls, d => Assert.NotEqual(1, d.Y));
            Assert.All(dolls, d => Assert.Equal(EDollsType.Type4, ((Doll)b.Cell(d.X, d.Y).InsideItem!).DollType));
            Assert.Equal(0, b.Locks);
        }
    }

    [Fact]
    public void A_thrown_doll_replaces_a_bead_which_counts_for_its_goal()
    {
        using var b = new GeneratorBoard();
        b.Goal(EItemType.Doll, 4, 5);
        var thrower = b.Put<FoodThrower>(EItemType.FoodThrower, 5, 9);
        // Beads lie in column 2 alone, in rows 2 to 8, so the doll's column is known although its
        // row is random.
        for (int y = 2; y <= 8; y++) b.F.Bead(2, y, EColor.Red);
        Hit(thrower, 3);
        int checks = b.DeadLockChecks;
        b.Settle();
        b.F.Host.RunFor(3f);
        var (x, y2) = Assert.Single(Dolls(b));
        Assert.Equal(2, x);
        var bead = Assert.Single(b.F.Collected, c => c.Item is Bead);
        // The replaced bead is reported as collected from a place far left of the board, so it
        // counts for a goal without being seen to fly.
        Assert.True(bead.Position.X < -100f);
        Assert.Equal(checks + 1, b.DeadLockChecks);
    }

    [Fact]
    public void A_doll_in_the_bottom_row_is_collected_when_the_board_settles_and_counts_one()
    {
        using var b = new GeneratorBoard();
        b.Goal(EItemType.Doll, 4, 5);
        b.FillRest();
        var doll = b.Put<Doll>(EItemType.Doll, 4, 1, 4);
        // A booster hit leaves it in place.
        Assert.False(doll.OnCollectItem(doll.ParentCell!, true, null));
        Assert.False(b.Tap(4, 1));
        // A doll is not collected by a hit or a tap, only by the board coming to rest, so the
        // settle is called here through the grid.
        b.F.Board.Grid.OnVisaulShiftDone();
        b.F.Host.RunFor(1f);
        Assert.False(doll.gameObject.ActiveSelf);
        var (item, at) = Assert.Single(b.F.Collected, c => c.Item is Doll);
        Assert.True(at.X > -100f);
    }

    [Fact]
    public void Three_charged_throwers_and_one_cell_only_the_first_throws_and_all_lose_their_charge()
    {
        using var b = new GeneratorBoard();
        b.Goal(EItemType.Doll, 4, 5);
        var throwers = new[] { 2, 5, 8 }.Select(x => b.Put<FoodThrower>(EItemType.FoodThrower, x, 9)).ToArray();
        // One bead is the only target for three full throwers. The first in order gets it, and the
        // other two must still lose their charge and return their locks.
        b.F.Bead(4, 4, EColor.Red);
        foreach (var t in throwers) Hit(t, 3);
        Assert.Equal(3, b.Locks);
        b.Settle();
        // The food is hidden on the thrower that threw and stays visible on the next, which had no
        // target.
        Assert.False(throwers[0].FoodTransform!.gameObject.ActiveSelf);
        Assert.True(throwers[1].FoodTransform!.gameObject.ActiveSelf);
        b.F.Host.RunFor(3f);
        Assert.Single(Dolls(b));
        Assert.All(throwers, t => Assert.Equal(0, t.Charge));
        Assert.Equal(0, b.Locks);
    }

    [Fact]
    public void Once_the_goal_is_covered_a_part_charged_pot_goes_cold_at_the_next_settle()
    {
        using var b = new GeneratorBoard();
        b.Goal(EItemType.Doll, 4, 1);
        var thrower = b.Put<FoodThrower>(EItemType.FoodThrower, 2, 9);
        var cooking = b.Put<FoodThrower>(EItemType.FoodThrower, 8, 9);
        b.FillRest();
        Hit(cooking, 1);
        Assert.True(cooking.StreamParticle!.ActiveSelf);
        Hit(thrower, 3);
        b.Settle();
        // No frame has run since the settle, so the goal of 1 counts as covered from the throw on,
        // not from the landing.
        Assert.False(FoodThrower.MayCharge);
        Assert.False(cooking.StreamParticle.ActiveSelf);
        Assert.False(cooking.FireParticle!.ActiveSelf);
        Hit(cooking);
        // The second hit does not raise the pot to two, unlike a part-charged bubble generator,
        // which goes on charging.
        Assert.Equal(1, cooking.Charge);
    }

    [Fact]
    public void A_won_level_followed_by_the_next_keeps_only_the_new_levels_thrower_columns()
    {
        using var b = new GeneratorBoard();
        b.Put<FoodThrower>(EItemType.FoodThrower, 3, 9);
        b.Put<FoodThrower>(EItemType.FoodThrower, 7, 9);
        Assert.Equal(new[] { 1, 2, 4, 5, 6, 8, 9 }, FoodThrower.SuitableColumns);

        // Level 2 straight after the win: the level controller resets the pieces' state, no quit is heard.
        GeneratorKinds.ResetForLevel();
        b.F.Board.Grid.SetEmptyAllCells();
        b.Put<FoodThrower>(EItemType.FoodThrower, 5, 9);
        // Columns 3 and 7 are open again and just the new thrower's column 5 is missing.
        Assert.Equal(new[] { 1, 2, 3, 4, 6, 7, 8, 9 }, FoodThrower.SuitableColumns);
    }

    [Fact]
    public void A_doll_takes_its_kinds_picture()
    {
        using var b = new GeneratorBoard();
        var doll = b.Put<Doll>(EItemType.Doll, 4, 4, 7);
        Assert.Equal(EDollsType.Type7, doll.DollType);
        Assert.Equal(7u, doll.SubType);
        Assert.False(b.Tap(4, 4));
    }
}

/// <summary>
/// Covers the reset from the level controller's side, with the game fixture instead of
/// GeneratorBoard.
/// </summary>
public sealed class GeneratorLevelStartTests
{
    [Fact]
    public void The_level_controller_drops_the_generators_state_when_it_sets_a_level_up()
    {
        using var fx = new Game.Tests.GameFlow.GameFixture();
        var thrower = new Engine.GameObject("Thrower").AddComponent<FoodThrower>();
        thrower.SetStartData();
        thrower.SetData(3);
        // Makes sure there is something to drop; without it the empty list at the end would prove
        // nothing.
        Assert.NotEmpty(FoodThrower.SuitableColumns);

        var level = new LevelData();
        // All cells are left at their default, so the new level brings no thrower that could fill
        // the columns again.
        level.SetData(new CellData[LevelData.CellCount], [1000, 2000, 3000], [], 10);
        fx.Level.InitializeLevel(level, 2);
        Assert.Empty(FoodThrower.SuitableColumns);
        Assert.True(FoodThrower.MayCharge);
    }
}
