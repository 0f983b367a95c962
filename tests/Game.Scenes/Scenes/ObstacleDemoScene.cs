using System.Collections;
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Scenes;

/// <summary>
/// A board laid from a text level holding the blockers, the prison, the collectables, the pots, the potions
/// and the timed and colour-changing beads. A short script then hits them in turn (about 1 s, 2 s and 3 s
/// after the board is up), changes the beads' colours and lets the board refill, so screenshots can show each state.
/// </summary>
public sealed class ObstacleDemoScene : IDemoScene
{
    public string Name => "obstacles";

    public const string Level = """
        moves 30
        goal ice 1
        group main drop
          pieces red blue green yellow
          colors red blue green ordered
        pot green*1
        cell i static ice
        cell a static lego/0/0
        cell b static lego/0/2
        cell c static lego/0/4
        cell r static colorlego/red/1
        cell s static colorlego/blue/0
        cell m static metallego
        cell p dynamic main +prison
        cell k static pumpkin
        cell h static pig/0/2
        cell j static candyjar/red
        cell g static candyjar/green
        cell o static potion
        cell q static colorpot/red
        cell w static colorpot/blue
        cell t static bombbead/red/5
        cell u static bombbead/blue/12
        cell v static bombbead/yellow/3
        cell e static colorchangeablebead/red
        cell f static colorchangeablebead/blue
        grid
        . . . . . . . . .
        i a b c r s m i .
        . p p . p . p . .
        k k k h h j g . .
        o o o q w q . . .
        t u v e f e . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        """;

    public void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = new Color(0.16f, 0.2f, 0.36f);
        var tasks = new GameObject("TaskManager").AddComponent<FTaskManager>();
        tasks.EnableTicks();
        new GameObject("ObstacleDemo").AddComponent<ObstacleDemo>();
    }

    private sealed class ObstacleDemo : Component
    {
        private const float CellSize = DemoBoard.CellSize;
        private GridManager? _grid;
        private EventManager? _events;
        private float _start;
        private int _step;

        public override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            var board = new DemoBoard("obstacles");
            yield return StartRoutine(board.SetUp(() => new FakeLevelManager { RemainMove = 99, LevelId = 1 }));
            _events = board.Events!;
            _grid = board.Grid!;
            var level = board.Level!;

            Ice.ResetIce();
            MovementBomb.ResetMovementBomb();
            ColorChangeableBead.ResetForLevel();
            var data = LevelTextCompiler.Compile(Level, "obstacles");
            level.HeadGroup = data.RandomGroups[0];
            _grid.SetLevelGrid(data);
            _start = Time.TimeSinceStart;
        }

        private Cell Cell(int x, int y) => _grid!.GetCell(x, y);

        private void Hit(int x, int y) => Cell(x, y).CollectLastItem(true, null);

        public override void Update()
        {
            if (_grid == null || _start == 0f) return;
            float t = Time.TimeSinceStart - _start;
            if (_step == 0 && t >= 1f)
            {
                // First hits: a layer off each block, the prisons broken, the pumpkin and chicken hurt,
                // the potions filled, a pot and a candy jar broken, the timed beads one move on.
                foreach (var x in new[] { 2, 3, 4, 5, 6 }) Hit(x, 8);
                Hit(1, 8);
                Hit(2, 7);
                Hit(5, 7);
                Hit(2, 6);
                Hit(3, 6);
                Hit(3, 6);
                Hit(4, 6);
                Hit(6, 6);
                Hit(2, 5);
                (Cell(3, 5).InsideItem as Potion)?.ChangeColor(EColor.Purple);
                Hit(4, 5);
                MovementBomb.UpdateBeadBombsTimer(-1);
                _events?.BroadcastEvent(ETypeEvent.OnExecuteItem, 3);
                _events?.BroadcastEvent(ETypeEvent.OnStartShifterFillDown);
                _step = 1;
            }
            else if (_step == 1 && t >= 2f)
            {
                Hit(3, 8);
                Hit(4, 8);
                Hit(7, 8);
                Hit(3, 6);
                Hit(5, 6);
                Hit(3, 5);
                MovementBomb.UpdateBeadBombsTimer(-1);
                _events?.BroadcastEvent(ETypeEvent.OnExecuteItem, 3);
                _events?.BroadcastEvent(ETypeEvent.OnStartShifterFillDown);
                _step = 2;
            }
            else if (_step == 2 && t >= 3f)
            {
                // The board refills the holes: the collectables above fall and the new beads drop in.
                _grid.SetRefreshFlag(true);
                _step = 3;
            }
        }
    }
}

/// <summary>
/// The game itself with the obstacle demo's level swapped in for level 1 once it has started, so the real
/// level controller, goal panel and HUD show these kinds; a scripted player then taps a group every 0.8 s.
/// </summary>
public sealed class ObstacleGameDemoScene : IDemoScene
{
    public string Name => "game-obstacles";

    // The blockers sit at the bottom: pieces fall straight down, so a cell under a blocker is never refilled.
    private const string Level = """
        moves 30
        goal ice 3
        goal pumpkin 2
        goal pig 1
        goal potion 2
        group main drop
          pieces red blue green yellow
          colors red blue green ordered
        pot red*1 blue*1 green*1 yellow*1
        cell i static ice
        cell b static lego/0/2
        cell r static colorlego/red/1
        cell m static metallego
        cell p dynamic main +prison
        cell k static pumpkin
        cell h static pig/0/2
        cell j static candyjar/green
        cell o static potion
        cell q static colorpot/blue
        cell t static bombbead/red/20
        cell e static colorchangeablebead/red
        grid
        . . . . . . . . .
        . k . . h . . k .
        . . . . . . . . .
        . . . . j . . . .
        . o . e . e . o .
        . . p . t . p . .
        . . . . . . . . .
        . i . b . . . i .
        i q . m . r . q i
        """;

    public void Build()
    {
        DemoProgress.SkipTutorials();
        var parts = GameScene.Build();
        int scan = 0;
        DemoPlay.IntoLevel(parts)
            .WaitFor("the level", () => parts.Game.GameState == EGameState.GamePlay, within: 30f)
            .Do("lay the obstacles' level", () => DemoProgress.SwapLevel(Level, "game-obstacles"))
            .Wait(2f)
            .Repeat("press a bead every 0.8 s", 0.8f, () => DemoPlay.NextBead(ref scan), () => false)
            .Play("ObstaclePlayer");
    }
}
