using BenchmarkDotNet.Attributes;
using Engine;
using Game.Board;
using Game.Items;
using Game.Testing;

namespace Bench;

/// <summary>
/// The hit paths of the spinner, the pin box and the toaster: a wheel lit piece by piece and darkened again,
/// nine pins knocked out and set up again, toaster hits reported, and pops of another colour turned away.
/// The toaster's few bytes are the test level stand-in's goal lookup; the game's level controller looks it up in a table.
/// </summary>
[MemoryDiagnoser]
public class BehaviourHitBench
{
    private PieceFixture _f = null!;
    private Spinner _spinner = null!;
    private PepsiBox _box = null!;
    private ColorToaster _toaster = null!;
    private Cell _cell = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Output = null;
        _f = new PieceFixture();
        _f.Board.Layout();
        _f.Board.Level.Objectives.Add((EItemType.Toaster, 0, 1000));
        var generator = _f.Board.Grid.BoardGenerator!;
        generator.GenerateFillItem(_f.Cell(2, 2), EItemType.Spinner, 5, 0);
        _spinner = (Spinner)_f.Cell(2, 2).FillItem!;
        generator.GenerateFillItem(_f.Cell(4, 5), EItemType.PepsiBox, 0, 1);
        generator.GenerateFillItem(_f.Cell(4, 4), EItemType.PepsiBox, 0, 3);
        generator.GenerateFillItem(_f.Cell(5, 5), EItemType.PepsiBox, 0, 2);
        generator.GenerateFillItem(_f.Cell(5, 4), EItemType.PepsiBox, 0, 4);
        _box = (PepsiBox)_f.Cell(4, 4).FillItem!;
        generator.GenerateFillItem(_f.Cell(7, 7), EItemType.ColorToaster, (uint)EColor.Red, 0);
        _toaster = (ColorToaster)_f.Cell(7, 7).FillItem!;
        _cell = _f.Cell(2, 2);
        // The tumbling pins and effects a run needs: the measured hits then reuse them, as a warm pool does.
        Hits();
        _f.Host.RunFor(2f);
        Hits();
        foreach (var (name, _, _) in BehaviourTemplates.Pools) _f.Pool.Cap(name, _f.Pool.Instances(name).Count);
        _f.Host.RunFor(2f);
    }

    [GlobalCleanup]
    public void Cleanup() => _f.Dispose();

    public int Hits() => Spinner() + Box() + Toaster();

    [Benchmark]
    public int Spinner()
    {
        _spinner.ResetPieces();
        foreach (var color in Game.Items.Spinner.ALL_COLORS_FOR_5_PIECES) _spinner.IsBlastItem(_cell, color, true);
        _spinner.IsBlastItem(_cell, EColor.Orange, true);
        return _spinner.MissingCount;
    }

    [Benchmark]
    public int Box()
    {
        _box.SetPieces(PepsiBox.PIN_COUNT, EColor.None);
        for (int i = 0; i < 9; i++) _box.IsBlastItem(_cell, EColor.Blue, i % 2 == 0);
        _f.Collected.Clear();
        return _box.PieceCount;
    }

    [Benchmark]
    public int Toaster()
    {
        _toaster.IsBlastItem(_cell, EColor.Blue, true);
        _toaster.OnCollectItem(_cell, true, null);
        _f.Collected.Clear();
        return _f.Collected.Count;
    }
}
