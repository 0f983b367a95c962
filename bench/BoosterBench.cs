using BenchmarkDotNet.Attributes;
using Engine;
using Game.Testing;
using Game.Gameplay;
using Game.Items;
using Game.Board;

namespace Bench;

/// <summary>
/// One booster effect on a full board of beads, from the trigger until the board is at rest
/// (frames of 1/60 s): the colour cube's blast with its lightning lines and the bomb-and-rocket
/// sweep from a corner, the longest sweep there is, and two colour cubes side by side tapped
/// together: the merge and the ring-by-ring clearing of the whole board.
/// </summary>
[MemoryDiagnoser]
public class BoosterBench
{
    private PieceFixture _fx = null!;
    private ParticleManagement _particles = null!;
    private Boost _booster = null!;
    private Boost _second = null!;

    [Params("Cube", "BombRocket", "CubeCube")]
    public string Effect = "Cube";

    [IterationSetup]
    public void Setup()
    {
        Log.Output = null;
        BoosterTemplates.RegisterAll();
        _fx = new PieceFixture(frameDelta: 1f / 60f);
        _particles = new ParticleManagement();
        _fx.Host.Wait(_particles.Initialization());
        Item.ResetSharedServicesForTests();
        _fx.Board.Layout();
        // A first run fills the pools, as the game's start-up does, so the figure is a later blast.
        Arm();
        TriggerToRest();
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                _fx.Cell(x, y).ClearInsideItem(false, false);
        Arm();
        _fx.Host.Step();
    }

    private void Arm()
    {
        if (Effect == "CubeCube")
        {
            _fx.FillWithBeads();
            foreach (var (x, y) in new[] { (5, 5), (5, 6) })
            {
                var piece = _fx.Take<Cube>(Boost.CUBE_NAME);
                piece.OnCreate();
                piece.ColorType = EColor.Blue;
                _fx.Cell(x, y).ClearInsideItem(false, false);
                _fx.Cell(x, y).AttachInsideItem(piece, true);
            }
            return;
        }
        _booster = _fx.Take<Boost>(Effect == "Cube" ? Boost.CUBE_NAME : Boost.BOMB_NAME);
        _booster.OnCreate();
        if (_booster is Cube cube) cube.ColorType = EColor.Blue;
        _fx.Cell(1, 1).ClearInsideItem(false, false);
        _fx.Cell(1, 1).AttachInsideItem(_booster, true);
        _second = _fx.Take<Rocket>(PieceTemplates.ROCKET_POOL_NAME);
        _fx.FillWithBeads();
    }

    [IterationCleanup]
    public void Cleanup() => _fx.Dispose();

    /// <summary>The same board stepped for 150 frames with nothing going off: what the host and the board cost alone.</summary>
    [Benchmark(Baseline = true)]
    public int IdleFrames()
    {
        for (int i = 0; i < 150; i++) _fx.Host.Step();
        return 150;
    }

    [Benchmark]
    public int TriggerToRest()
    {
        if (Effect == "CubeCube") _fx.Cell(5, 5).InsideItem!.Execute(_fx.Cell(5, 5));
        else if (Effect == "Cube") _fx.Cell(1, 1).CollectLastItem(true, null);
        else _booster.ExcuteComboBoost(_fx.Cell(1, 1), _second);
        int frames = 0;
        while (frames < 600 && (frames < 10 || !_fx.Settled || _fx.Visuals.IsBoostInMergin))
        {
            _fx.Host.Step();
            frames++;
        }
        return frames;
    }
}
