using BenchmarkDotNet.Attributes;
using Engine;
using Game.Testing;
using Game.Items;
using Game.Board;

namespace Bench;

/// <summary>
/// One move on the real board with the real beads, rocket and visual manager: a pop of a planted
/// group of three or more (a merge when it grows to five) or a lone rocket's line, played until the board has
/// settled again, in 1/60 s frames.
/// </summary>
[MemoryDiagnoser]
public class PieceBench
{
    private PieceFixture _f = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Output = null;
        _f = new PieceFixture(1f / 60f);
        var level = BoardFixture.FullLevel();
        level.RandomGroups = [new RandomGroupData { RandomItems = [new ItemData(EItemType.None, 0, 0)], UseForDrop = true, Ratio = 1f }];
        _f.Board.Layout(level);
        // Warm the pools and the scheduler so the measured moves reuse what they need.
        for (int i = 0; i < 40; i++) PopPlantedGroup();
        for (int i = 0; i < 4; i++) FireRocket();
    }

    [GlobalCleanup]
    public void Cleanup() => _f.Dispose();

    private bool Quiet => _f.Settled && !_f.Visuals.IsBoostInMergin && !_f.Board.Grid.RefreshFlag;

    private void Settle()
    {
        _f.Host.StepUntil(() => Quiet, 2000);
        _f.Board.Hud.ResetInputLock();
    }

    private int _turn;

    // A row of three of one colour at a place that moves round the board, so that every move pops.
    private Cell PlantGroup()
    {
        _turn = (_turn + 1) % 630;
        int x = 1 + _turn * 5 % 7, y = 1 + _turn * 3 % 9;
        var color = (EColor)(1 + _turn % 6);
        for (int i = 0; i < 3; i++)
        {
            var cell = _f.Cell(x + i, y);
            if (cell.BeadInside is { } bead) bead.ItemColor = color;
            else
            {
                // Boosters made by earlier merges give way to beads, so the board never runs out of them.
                if (cell.InsideItem is { } other)
                {
                    cell.ClearItem(other);
                    other.Deactivate();
                }
                _f.Bead(x + i, y, color);
            }
        }
        return _f.Cell(x, y);
    }

    [Benchmark]
    public int PopPlantedGroup()
    {
        var cell = PlantGroup();
        _f.Board.Hud.SetLockInput();
        bool move = cell.ExecuteByInteraction();
        Settle();
        return move ? 1 : 0;
    }

    [Benchmark]
    public int FireRocket()
    {
        var cell = _f.Cell(5, 5);
        if (cell.InsideItem is { } other)
        {
            cell.ClearItem(other);
            other.Deactivate();
        }
        _f.Rocket(5, 5, ETypeRoket.Horizontal);
        _f.Board.Hud.SetLockInput();
        bool move = cell.ExecuteByInteraction();
        Settle();
        return move ? 1 : 0;
    }
}
