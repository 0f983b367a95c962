/*
 * Builds a 9 by 9 board without the full game around it and plays it by itself. Build adds the
 * camera, the task manager and a BoardDemo component, whose Start launches the Run coroutine. Run
 * sets up services, loads sprites, initialises the managers and lays the level over several
 * frames, then sets _ready, until which Update does nothing. From then on Update makes at most one
 * tap a frame, choosing between the planted row, the rocket that FindRocket has noticed, and the
 * result of a flood fill over bead colours.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Board;

namespace Game.Scenes;

/// <summary>
/// The board on its own with the real pieces, cascade counters and visual motion, and stand-ins
/// for the level controller, the HUD and the score: a scripted player makes a rocket, fires it,
/// then keeps tapping the largest group.
/// </summary>
public sealed class BoardDemoScene : IDemoScene
{
    public string Name => "board";

    public void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = new Color(0.16f, 0.2f, 0.36f);
        var tasks = new GameObject("TaskManager").AddComponent<FTaskManager>();
        tasks.EnableTicks();
        new GameObject("BoardDemo").AddComponent<BoardDemo>();
    }

    private sealed class BoardDemo : Component
    {
        /// <summary>
        /// Used for both the grid spacing and the cell collider, so neighbouring colliders meet
        /// without a gap or an overlap; nine cells span 5.31 units.
        /// </summary>
        private const float CellSize = 0.59f;
        private GridManager? _grid;
        private FakeHUD? _hud;
        private ExecutionOrderManager? _orders;
        private bool _ready;
        private float _nextTap;
        private int _taps;
        /// <summary>
        /// Set by FindRocket once the first tap's rocket exists, and null again after it is tapped.
        /// </summary>
        private Rocket? _madeRocket;
        /// <summary>
        /// Indexed by the board's own coordinates, which run from 1 to 9.
        /// </summary>
        private readonly bool[,] _seen = new bool[11, 11];
        private readonly Stack<Cell> _flood = new();

        public override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            new EventManager();
            new InputManager();
            MissingServices.Provide("board", analytics: true);
            var resources = new FResourceManagement();
            yield return new WaitForTask(resources.WaitForLoadingBoundles());
            var config = new FakeConfigurationManager { FromShippedBundles = true };
            var sprites = new SpriteDataBase();
            yield return new WaitForTask(sprites.StartLoadingSpriteResources());
            yield return new WaitForTask(sprites.Initialization());
            new DemoPool();
            new FakeLevelManager { RemainMove = 99, LevelId = 1 };
            _hud = new FakeHUD { FloorAtZero = true };
            new FakeScore();
            PieceTemplates.RegisterAll();
            BoosterTemplates.RegisterAll();
            QuadraticBezierItem.RegisterTemplate();
            CubicBezierItem.RegisterTemplate();

            // The factory runs for each cell made from the template, so it captures resources,
            // whose bundles were awaited above.
            var cellTemplate = Templates.Register("BoardDemoCell", parent =>
            {
                var go = new GameObject("Cell", parent);
                go.AddComponent<SpriteRenderer>().Sprite = resources.LoadAsset<Sprite>("spritedatabase", "CellLight");
                go.GetComponent<SpriteRenderer>()!.SortingOrder = -10;
                go.AddComponent<BoxCollider2D>().Size = new Vector2(CellSize, CellSize);
                go.AddComponent<Cell>();
                return go;
            });
            config.Add("GridManagerData", new GridManagerConfigurationData
            {
                CellTemplate = cellTemplate, GridPivot = new Vector2(0f, -0.3f), CellSizeX = CellSize, CellSizeY = CellSize,
            });
            _orders = new ExecutionOrderManager();
            _grid = new GridManager();
            var visuals = new VisualManager();
            yield return new WaitForTask(_grid.Initialization());
            _orders.Initialization();
            visuals.Initialization();

            var cells = new CellData[LevelData.CellCount];
            for (int i = 0; i < cells.Length; i++) cells[i] = new CellData(ECellType.Dynamic);
            var level = new LevelData { CellArray = cells, Width = 9, Height = 9 };
            // A single group serves the whole board and is also marked for drops, so refills have
            // a source.
            level.RandomGroups = [new RandomGroupData { RandomItems = [new ItemData(EItemType.None, 0, 0)], UseForDrop = true, Ratio = 1f }];
            _grid.SetLevelGrid(level);
            // A planted row of six so that the first tap makes a rocket.
            for (int x = 1; x <= 8; x++)
            {
                // Rows 3 and 5 alternate green and blue in opposite phase and yellow closes row 4
                // at x = 1 and x = 8, so the red group is exactly x = 2 to 7, whatever colours lie
                // around it. This needs SetLevelGrid to have put a bead in each of these cells
                // already.
                _grid.GetCell(x, 3).BeadInside!.ItemColor = x % 2 == 0 ? EColor.Blue : EColor.Green;
                _grid.GetCell(x, 5).BeadInside!.ItemColor = x % 2 == 0 ? EColor.Green : EColor.Blue;
                _grid.GetCell(x, 4).BeadInside!.ItemColor = x is >= 2 and <= 7 ? EColor.Red : EColor.Yellow;
            }
            _nextTap = Time.TimeSinceStart + 0.1f;
            // Set last, because Update runs between the yields above and would otherwise meet a
            // half-built board.
            _ready = true;
        }

        public override void Update()
        {
            if (!_ready || _grid == null || _hud == null || _orders == null || Time.TimeSinceStart < _nextTap || _hud.IsInputLock) return;
            // The planted row is tapped once the board has laid itself out.
            if (_taps == 0 && !_orders.IsAllMovementDone()) return;
            // Cell (4, 4) lies inside the planted red row. Later the rocket goes first, but while
            // it is moving, has no cell or is not yet found, the largest group is tapped instead.
            Cell? target;
            if (_taps == 0) target = _grid.GetCell(4, 4);
            else if (_madeRocket != null && _madeRocket.ParentCell is { } rocketCell && !_madeRocket.IsMoving) target = rocketCell;
            else target = LargestGroup();
            // _nextTap is left as it was, so the search repeats on the next frame until some group
            // has settled.
            if (target == null) return;
            // As the level controller does: one lock per tap, given back when it was no move.
            _hud.SetLockInput();
            // After a real move the lock stays on, and the guard at the top holds back further
            // taps until it is released elsewhere.
            bool move = target.ExecuteByInteraction();
            if (!move) _hud.SetUnlockInput();
            if (_taps == 0) _madeRocket = null;
            else if (_madeRocket != null && target == _madeRocket.ParentCell) _madeRocket = null;
            _taps++;
            // _taps is already raised here, so 1 means the first tap was just made.
            _nextTap = Time.TimeSinceStart + (_taps == 1 ? 0.55f : 0.7f);
            if (_taps == 1) StartRoutine(FindRocket(target));
        }

        /// <summary>
        /// Looks at the tapped cell once a frame, as the rocket need not be there as soon as the
        /// tap returns.
        /// </summary>
        private IEnumerator FindRocket(Cell cell)
        {
            while (cell.BoostInside is not Rocket) yield return null;
            _madeRocket = (Rocket)cell.BoostInside;
        }

        private Cell? LargestGroup()
        {
            Array.Clear(_seen);
            Cell? best = null;
            // Starting at 1 rules out lone beads, so null means no two resting neighbours share a
            // colour. The strict comparison below keeps the first of equal groups, the one met at
            // the lowest x, then the lowest y.
            int bestSize = 1;
            for (int x = 1; x <= 9; x++)
                for (int y = 1; y <= 9; y++)
                {
                    if (_seen[x, y] || _grid!.GetCell(x, y).BeadInside is not { } bead || bead.IsMoving) continue;
                    // Marks the whole group in _seen, so its other cells are skipped by the scan
                    // and each group is measured once.
                    int size = Flood(x, y, bead.ItemColor);
                    if (size > bestSize)
                    {
                        bestSize = size;
                        best = _grid.GetCell(x, y);
                    }
                }
            return best;
        }

        /// <summary>
        /// Counts the resting beads of one colour joined by their sides, using a stack instead of
        /// recursion. Started at (2, 4) on the planted row, it pops x = 2 to 7 and returns 6.
        /// </summary>
        private int Flood(int x, int y, EColor color)
        {
            int size = 0;
            _flood.Clear();
            _seen[x, y] = true;
            _flood.Push(_grid!.GetCell(x, y));
            while (_flood.Count > 0)
            {
                var c = _flood.Pop();
                size++;
                var (cx, cy) = (c.Index.x, c.Index.y);
                Visit(cx + 1, cy, color);
                Visit(cx - 1, cy, color);
                Visit(cx, cy + 1, color);
                Visit(cx, cy - 1, color);
            }
            return size;
        }

        private void Visit(int x, int y, EColor color)
        {
            // The range test comes first, so neighbours beyond the edge, such as x = 0 or 10,
            // never reach GetCell.
            if (x < 1 || x > 9 || y < 1 || y > 9 || _seen[x, y]) return;
            var bead = _grid!.GetCell(x, y).BeadInside;
            if (bead == null || bead.ItemColor != color || bead.IsMoving) return;
            // Marked when pushed, not when popped, so a cell reached from two sides is counted
            // once. Beads of another colour stay unmarked for their own group's turn.
            _seen[x, y] = true;
            _flood.Push(_grid.GetCell(x, y));
        }
    }
}
