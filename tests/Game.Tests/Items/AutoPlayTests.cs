/*
 * Plays a seeded random game on a nine by nine board and then checks that it comes fully to rest.
 * The test lays a few rockets, taps random cells whenever input is unlocked, and steps the host
 * once per loop, so pieces fall and merge between taps. Listeners count rocket taps and merges on
 * the way, to show that the session really exercised both. The closing assertions read the same
 * fixture's counters, locks and cells after it has settled.
 */
using Engine;
using Game.Tests.Board;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace Game.Tests.Items;

public sealed class AutoPlayTests : IDisposable
{
    private readonly PieceFixture _f = new(frameDelta: 1f / 60f);

    public void Dispose() => _f.Dispose();

    private static LevelData RandomBeadLevel()
    {
        var level = BoardFixture.FullLevel();
        level.RandomGroups = [new RandomGroupData { RandomItems = [new ItemData(EItemType.None, 0, 0)], UseForDrop = true, Ratio = 1f }];
        return level;
    }

    [Theory]
    [InlineData(11)]
    [InlineData(2024)]
    public void A_long_random_session_leaves_no_motion_blast_merge_or_lock_behind(int seed)
    {
        _f.Board.Layout(RandomBeadLevel());
        var random = new Random(seed);
        for (int i = 0; i < 6; i++)
        {
            var cell = _f.Cell(random.Next(1, 10), random.Next(1, 10));
            // The cell is emptied before the rocket goes in. The same cell can be drawn twice, so
            // the board may start with fewer than six rockets.
            cell.ClearInsideItem(false, false);
            _f.Rocket(cell.Index.x, cell.Index.y, (ETypeRoket)random.Next(2));
        }
        var hud = _f.Board.Hud;
        int moves = 0, rockets = 0, merges = 0;
        _f.Board.Events.ListenToEvent<int>(ETypeEvent.OnExecuteItem, n =>
        {
            if (n == 10) rockets++;
            else if (n >= 5) merges++;
        });
        for (int frame = 0; frame < 6000 && moves < 120; frame++)
        {
            // The HUD's counter never goes below 0; the stand-in's does, so floor it as the HUD would.
            if (hud.LockCount < 0) hud.ResetInputLock();
            // The second draw happens only while no lock is held, so the random sequence, and with
            // it the whole session, depends on when locks are given back.
            if (hud.LockCount == 0 && random.Next(4) == 0)
            {
                var cell = _f.Cell(random.Next(1, 10), random.Next(1, 10));
                if (cell.LastItem is Bead or Boost)
                {
                    // A tap that counts as a move keeps this lock, and the game code has to
                    // release it. A leaked lock would stop further taps and fail the 60-move
                    // minimum below.
                    hud.SetLockInput();
                    if (cell.ExecuteByInteraction()) moves++;
                    else hud.SetUnlockInput();
                }
            }
            _f.Host.Step();
        }
        bool quiet = _f.Host.StepUntil(() => _f.Settled && !_f.Visuals.IsBoostInMergin, 3000);
        Assert.True(quiet, $"movers {_f.Orders.MoverOrder}, blasts {_f.Orders.RemainBoostForBlast}, merging {_f.Visuals.IsBoostInMergin}, moves {moves}");
        // Steps on for 120 more frames, so that late work started after the first quiet moment
        // would still show up in the checks.
        _f.Host.Step(120);

        Assert.True(moves >= 60, $"only {moves} moves");
        Assert.True(rockets > 0 && merges > 0, $"{rockets} rocket taps, {merges} merges");
        Assert.Equal(0, _f.Orders.MoverOrder);
        Assert.Equal(0, _f.Orders.RemainBoostForBlast);
        Assert.False(_f.Visuals.IsBoostInMergin);
        Assert.True(hud.LockCount <= 0, $"{hud.LockCount} input locks held");
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
            {
                Assert.False(_f.Cell(x, y).IsReserve);
                Assert.False(_f.Cell(x, y).IsEmpty, $"cell {x},{y} left empty");
            }
    }
}
