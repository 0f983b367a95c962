using System.Collections;
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Scenes;

/// <summary>
/// A board laid from a text level holding spinners, a snowman, swapper pigs, a pin box, a ring tower and toasters.
/// A short script hits them in turn (about 1 s, 1.5 s, 2 s and 3 s after the board is up, which is frame 8) and gives
/// the pigs a turn; removed rings and toasts fly to a goal at the top of the screen, so screenshots can show each state:
/// frame 100 rings and pins on their way, 150 toasts in flight, 192 the spinner and the pin box collected.
/// Pieces that move show inside a board mask only, which this bare board has none of, so a swapping pig is seen in
/// the scene "game-behaviours".
/// </summary>
public sealed class BehaviourDemoScene : IDemoScene
{
    public string Name => "behaviours";

    public const string Level = """
        moves 30
        goal toaster 9
        group main drop
          pieces red blue green yellow purple
        cell 1 static hanoi/0/1
        cell 2 static hanoi/0/2
        cell 3 static hanoi/6/3
        cell 4 static hanoi/0/4
        cell a static pepsibox/0/1
        cell b static pepsibox/0/2
        cell c static pepsibox/0/3
        cell d static pepsibox/0/4
        cell f static spinner/4
        cell v static spinner/5
        cell s static snowman
        cell t static toaster
        cell u static colortoaster/blue
        cell p static swapperpig
        cell i static ice
        grid
        . . . . . . . . .
        . 1 2 . . . a b .
        . 3 4 . . . c d .
        . . . . . . . . .
        . f . v . s . t .
        . . . . . . . . .
        . p . . u . . p .
        . . i . . . i . .
        . . . . . . . . .
        """;

    public void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = new Color(0.16f, 0.2f, 0.36f);
        var tasks = new GameObject("TaskManager").AddComponent<FTaskManager>();
        tasks.EnableTicks();
        new GameObject("BehaviourDemo").AddComponent<BehaviourDemo>();
    }

    private sealed class BehaviourDemo : Component
    {
        private const float CellSize = DemoBoard.CellSize;
        private static readonly Vector2 Goal = new(0f, 4.2f);
        private GridManager? _grid;
        private EventManager? _events;
        private float _start;
        private int _step;

        public override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            var board = new DemoBoard("behaviours");
            yield return StartRoutine(board.SetUp(() => new FakeLevelManager { RemainMove = 99, LevelId = 1, OpenGoal = true }));
            _events = board.Events!;
            _grid = board.Grid!;
            var level = board.Level!;

            // The goal panel's part: pieces that fly their own parts are told where the goal is.
            _events.ListenToEvent<Item, Vector2>(ETypeEvent.OnItemCollect, (item, at) =>
            {
                if (at.X > -100f && item is IObjectiveMover mover) mover.StartMovement(Goal, 0);
            });
            Ice.ResetIce();
            SwapperPig.RemoveEventListener();
            var data = LevelTextCompiler.Compile(Level, "behaviours");
            level.HeadGroup = data.RandomGroups[0];
            _grid.SetLevelGrid(data);
            _start = Time.TimeSinceStart;
        }

        private void Hit(int x, int y, int times = 1)
        {
            for (int i = 0; i < times; i++) _grid!.GetCell(x, y).CollectLastItem(true, null);
        }

        // As after a pop of three once the board rests, without the rest of a move.
        private static void PigTurn()
        {
            SwapperPig.ResetSwapp(3);
            SwapperPig.MoveAllSwapperPig();
        }

        public override void Update()
        {
            if (_grid == null || _start == 0f) return;
            float t = Time.TimeSinceStart - _start;
            if (_step == 0 && t >= 1f)
            {
                // Pieces lit on both spinners, a ring off the tower, three pins out, a toast from each toaster.
                Hit(2, 5, 2);
                Hit(4, 5, 3);
                Hit(2, 8);
                Hit(7, 8);
                Hit(8, 8);
                Hit(7, 7);
                Hit(8, 5);
                Hit(5, 3);
                _step = 1;
            }
            else if (_step == 1 && t >= 1.5f)
            {
                Hit(3, 7);
                Hit(8, 7, 2);
                Hit(8, 5);
                PigTurn();
                _step = 2;
            }
            else if (_step == 2 && t >= 2f)
            {
                Hit(2, 7);
                Hit(7, 8, 2);
                _events?.BroadcastEvent(ETypeEvent.OnStartShifterFillDown);
                _step = 3;
            }
            else if (_step == 3 && t >= 3f)
            {
                // The last spinner piece and the rest of the pins go, and the pigs take another turn.
                Hit(2, 5, 2);
                Hit(8, 8, 3);
                PigTurn();
                _step = 4;
            }
        }
    }
}

/// <summary>
/// The game itself with the behaviour demo's kinds in level 1, so the real level controller, goal panel and HUD
/// fly the rings and toasts to their goals: 2 s after the level is up a ring, a toast and a pin are knocked out as by
/// a booster's hits (near frame 247: the ring and the toast are on their way at frame 285), then a scripted player taps
/// a group every 0.8 s, those beside these kinds first (the pigs' first swap is near frame 325).
/// </summary>
public sealed class BehaviourGameDemoScene : IDemoScene
{
    public string Name => "game-behaviours";

    private const string Level = """
        moves 30
        goal hanoi 4
        goal pepsibox 10
        goal toaster 6
        goal swapperpig 2
        group main drop
          pieces red blue green yellow
        cell 1 static hanoi/0/1
        cell 2 static hanoi/0/2
        cell 3 static hanoi/4/3
        cell 4 static hanoi/0/4
        cell a static pepsibox/0/1
        cell b static pepsibox/0/2
        cell c static pepsibox/0/3
        cell d static pepsibox/0/4
        cell t static toaster
        cell u static colortoaster/green
        cell f static spinner/4
        cell p static swapperpig
        cell s static snowman
        grid
        . . . . . . . . .
        . 1 2 . . . a b .
        . 3 4 . . . c d .
        . . . . . . . . .
        . t . p . f . u .
        . . . . . . . . .
        . . . . p . . . .
        . . . . . . . . .
        . . . . s . . . .
        """;

    public void Build()
    {
        DemoProgress.SkipTutorials();
        var parts = GameScene.Build();
        new GameObject("BehaviourPlayer").AddComponent<Player>().Parts = parts;
    }

    private sealed class Player : Component
    {
        public GameScene.Parts? Parts;
        private float _next;
        private int _stage;
        private int _scan;

        public override void Update()
        {
            if (Parts == null || !Parts.Game.IsStarted || Time.TimeSinceStart < _next) return;
            switch (_stage)
            {
                case 0:
                    DemoPlay.Press(Parts);
                    _stage = 1;
                    _next = Time.TimeSinceStart + 2f;
                    return;
                case 1:
                    if (Parts.Game.GameState != EGameState.GamePlay) return;
                    DemoProgress.SwapLevel(Level, "game-behaviours");
                    _stage = 2;
                    _next = Time.TimeSinceStart + 2f;
                    return;
                case 2:
                    // Hits as a rocket's would land: a ring and a toast fly to the real goal panel.
                    if (CServiceLocator.Resolve<IGridManager>() is { } board)
                    {
                        board.GetCell(2, 8)?.CollectLastItem(true, null);
                        board.GetCell(2, 5)?.CollectLastItem(true, null);
                        board.GetCell(7, 8)?.CollectLastItem(true, null);
                    }
                    _stage = 3;
                    _next = Time.TimeSinceStart + 0.8f;
                    return;
            }
            _next = Time.TimeSinceStart + 0.8f;
            if (CServiceLocator.Resolve<IGridManager>() is not { } grid) return;
            // Groups that touch a piece of these kinds first, so that the pieces take their hits.
            Cell? fallback = null;
            for (int tries = 0; tries < 81; tries++)
            {
                int i = _scan++ % 81;
                var cell = grid.GetCell(1 + i % 9, 1 + i / 9);
                if (cell?.BeadInside == null || cell.LastItem is not Bead bead) continue;
                if (!HasPartner(grid, cell, bead.ItemColor)) continue;
                fallback ??= cell;
                if (!TouchesKind(grid, cell)) continue;
                Tap(cell);
                return;
            }
            if (fallback != null) Tap(fallback);
        }

        private static void Tap(Cell cell) => CServiceLocator.Resolve<IInputManager>()?.BroadcastInput(EInputEvent.ItemClick, cell);

        private static IEnumerable<Cell?> Around(IGridManager grid, Cell cell)
        {
            var at = cell.Index;
            yield return grid.GetCell(at.x + 1, at.y);
            yield return grid.GetCell(at.x - 1, at.y);
            yield return grid.GetCell(at.x, at.y + 1);
            yield return grid.GetCell(at.x, at.y - 1);
        }

        private static bool HasPartner(IGridManager grid, Cell cell, EColor color) =>
            Around(grid, cell).Any(c => c?.LastItem is Bead b && b.ItemColor == color);

        private static bool TouchesKind(IGridManager grid, Cell cell) =>
            Around(grid, cell).Any(c => c?.LastItem is Spinner or PepsiBox or Hanoi or Toaster);
    }
}
