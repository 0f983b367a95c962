using System.Numerics;
using Engine;
using Game.Gameplay;
using Game.Framework;

namespace Game.Scenes;

/// <summary>
/// The floor of the window's frame cost: one picture the size of the window, drawn every frame
/// and nothing else. Run with --frame-stats to compare the game's frames against it.
/// </summary>
public sealed class FloorBenchScene : IDemoScene
{
    public string Name => "bench-floor";

    public void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 8f; // 60 pixels a unit in the start window
        const int width = 540, height = 960;
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                rgba[i] = (byte)(x * 255 / width);
                rgba[i + 1] = (byte)(y * 255 / height);
                rgba[i + 2] = 128;
                rgba[i + 3] = 255;
            }
        var picture = new GameObject("Picture").AddComponent<SpriteRenderer>();
        picture.Sprite = Sprite.Create(new Texture2D("floor", width, height, rgba), pixelsPerUnit: 60f);
    }
}

/// <summary>
/// The real game played by the scripted player for a benchmark: frames are measured from its
/// first tap until the level ends, and the run ends a moment after that.
/// </summary>
public sealed class PlayBenchScene : IDemoScene
{
    private readonly GamePlayDemoScene _play = new();
    private bool _ended;

    public string Name => "bench-play";

    public void Build()
    {
        _play.Build();
        new GameObject("BenchEnd").AddComponent<EndWatch>().Owner = this;
    }

    // One delegate for the run, so asking it each frame allocates nothing.
    public Func<bool>? Measured => _measured ??= () => !_ended && (_play.Measured?.Invoke() ?? false);
    private Func<bool>? _measured;

    private sealed class EndWatch : Component
    {
        public PlayBenchScene? Owner;
        private float _quitAt = float.MaxValue;

        public override void Update()
        {
            if (Owner == null) return;
            var level = CServiceLocator.Resolve<ILevelManager>();
            if (!Owner._ended && Owner._play.Measured?.Invoke() == true && level is { IsGameplayEnd: true })
            {
                Owner._ended = true;
                _quitAt = Time.TimeSinceStart + 1f;
            }
            if (Time.TimeSinceStart >= _quitAt) Application.Quit();
        }
    }
}

/// <summary>
/// The first cube plus cube blast of a run: the real game goes into its level, two cubes are put side
/// by side and one is pressed. Frames are measured from the press for three seconds, then the run ends.
/// </summary>
public sealed class CubeBlastBenchScene : IDemoScene
{
    private bool _pressed, _ended;
    private Game.Board.Cell? _first;

    public string Name => "bench-cube";

    public void Build()
    {
        DemoProgress.SkipTutorials();
        var parts = GameScene.Build();
        DemoPlay.IntoLevel(parts)
            .WaitFor("the level", () => parts.Game.GameState == EGameState.GamePlay, within: 30f)
            .Wait(3f)
            .Do("two cubes side by side", PlaceCubes)
            .Do("measure from the press", () => _pressed = true)
            .PressWorld("the first cube", () => _first?.transform.Position)
            .Wait(3f)
            .Do("end the run", () =>
            {
                _ended = true;
                Application.Quit();
            })
            .Play("ScriptedPlayer");
    }

    public Func<bool>? Measured => _measured ??= () => _pressed && !_ended;
    private Func<bool>? _measured;

    private void PlaceCubes()
    {
        var grid = CServiceLocator.Resolve<Game.Board.IGridManager>()!;
        var pool = CServiceLocator.Resolve<IObjectsPool>()!;
        foreach (var (x, y) in new[] { (5, 5), (5, 6) })
        {
            var cube = pool.GetObject<Game.Items.Cube>(Game.Items.Boost.CUBE_NAME)!;
            cube.OnCreate();
            cube.ColorType = Game.Items.EColor.Blue;
            var cell = grid.GetCell(x, y);
            cell.ClearInsideItem(false, false);
            cell.AttachInsideItem(cube, true);
            _first ??= cell;
        }
    }
}
