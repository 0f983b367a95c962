/*
 * Sets off one booster, or a pair of them, at the centre of a 9 by 9 board of beads. Build makes
 * the camera, registers the templates and adds a Director that carries the scene's Combination
 * text. The Director creates the services and managers in Start, then walks through numbered steps
 * in Update, each waiting for the task the step before it left behind. The last two steps lay out
 * the board and fire. The sealed scenes differ only in their name and Combination.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Board;

namespace Game.Scenes;

/// <summary>
/// A full board of beads with the shipped bundles, where one booster blast or combination goes off
/// a moment after start: --scene boosters-bomb, -bombbomb, -bombrocket, -cube, -cuberocket, -cubebomb, -cubecube.
/// </summary>
public abstract class BoosterDemoScene : IDemoScene
{
    public abstract string Name { get; }

    /// <summary>
    /// Read by Fire: "bomb" and "cube" alone mean a single booster, any other text is split by its
    /// start and its ending. The first booster can only be a cube or a bomb, and an ending that is
    /// neither "rocket" nor "cube" gives a bomb.
    /// </summary>
    protected abstract string Combination { get; }

    public void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 5.2f;
        camera.BackgroundColor = new Color(0.13f, 0.16f, 0.3f);
        new GameObject("TaskManager").AddComponent<FTaskManager>();
        EffectTemplates.RegisterAll();
        PieceTemplates.RegisterAll();
        BoosterTemplates.RegisterAll();
        var director = new GameObject("BoosterDirector").AddComponent<Director>();
        director.Combination = Combination;
        director.Camera = camera;
    }

    private sealed class Director : Component
    {
        /// <summary>
        /// A lower limit measured from the start of the run, not a delay after loading: if the
        /// steps before take longer than this, the blast follows on the next frame after the
        /// layout.
        /// </summary>
        public const float FIRE_TIME = 1f;
        public string Combination = "";
        public Camera? Camera;
        /// <summary>
        /// The step to run next: 0 to 3 initialize the managers, 4 lays out the board, 5 fires. It
        /// keeps counting afterwards, but higher numbers match no case, so the blast happens once.
        /// </summary>
        private int _step;
        /// <summary>
        /// The task that holds back the next step, or null when the last step left nothing to wait
        /// for.
        /// </summary>
        private Task? _pending;
        private FTaskManager? _tasks;
        private GridManager? _grid;
        private ParticleManagement? _particles;
        private AnimationManagement? _animations;
        private SpriteDataBase? _sprites;
        private FResourceManagement? _resources;
        private ExecutionOrderManager? _orders;
        private DemoPool? _pool;

        public override void Start()
        {
            _tasks = GameObject.FindObjectOfType<FTaskManager>();
            _tasks!.EnableTicks();
            _ = new EventManager();
            _ = new InputManager();
            MissingServices.Provide("boosters", analytics: true);
            _resources = new FResourceManagement();
            var config = new FakeConfigurationManager { FromShippedBundles = true };
            var grid = new GridManagerConfigurationData { CellSizeX = 0.6f, CellSizeY = 0.6f };
            config.Add("GridManagerData", grid);
            grid.CellTemplate = Templates.Register("DemoCell", parent =>
            {
                var go = new GameObject("Cell", parent);
                var view = go.AddComponent<SpriteRenderer>();
                // If the bundle isn't registered the lookup gives null, and the cell is built
                // without a picture.
                view.Sprite = AssetBundleRegistry.Get("spritedatabase")?.LoadAsset<Sprite>("CellSprites_0");
                view.SortingOrder = -10;
                go.AddComponent<Cell>();
                return go;
            });
            _ = new FakeLevelManager { RemainMove = 99, LevelId = 1 };
            _ = new FakeHUD { FloorAtZero = true };
            _ = new FakeScore();
            _pool = new DemoPool();
            _sprites = new SpriteDataBase();
            _orders = new ExecutionOrderManager();
            _grid = new GridManager();
            _animations = new AnimationManagement();
            _particles = new ParticleManagement();
            // Step 0 waits on this, so no manager starts loading its own resources before the
            // bundles are done.
            _pending = _resources.WaitForLoadingBoundles();
        }

        public override void Update()
        {
            if (_pending != null && !_pending.IsCompleted) return;
            // The blast goes off 1 s into the run, so a counted run can be timed for a screenshot.
            if (_step == 5 && Time.TimeSinceStart < FIRE_TIME) return;
            // A faulted task also counts as completed, so a failed load is logged here once and
            // the sequence carries on with the next step.
            if (_pending is { IsFaulted: true }) Log.Error(_pending.Exception!.ToString());
            _pending = null;
            // The number goes up before the case runs, so a step that throws is not tried again.
            switch (_step++)
            {
                case 0:
                    _sprites!.StartLoadingSpriteResources();
                    _pending = _sprites.Initialization();
                    break;
                case 1:
                    _pending = _grid!.Initialization();
                    break;
                case 2:
                    _orders!.Initialization();
                    _animations!.LoadAnimationResources();
                    _pending = _animations.Initialization();
                    break;
                case 3:
                    _particles!.LoadParticleResources();
                    _pending = _particles.Initialization();
                    break;
                case 4:
                    LayOut();
                    break;
                case 5:
                    Fire();
                    break;
            }
        }

        private void LayOut()
        {
            // Coordinates run from 1 to 9, and CellIndex turns them into array positions; entries
            // outside that range keep their default value.
            var cells = new CellData[LevelData.CellCount];
            for (int x = 1; x <= 9; x++)
                for (int y = 1; y <= 9; y++)
                    cells[LevelData.CellIndex(x, y)] = new CellData(ECellType.Dynamic);
            // Beads of any colour drop in to fill what the blast clears.
            var drops = new RandomGroupData { RandomItems = [new ItemData(EItemType.None, 0, 0)], UseForDrop = true, Ratio = 1f };
            _grid!.SetLevelGrid(new LevelData { CellArray = cells, Width = 9, Height = 9, RandomGroups = [drops] });
            var centre = _grid.GetCell(5, 5).Position;
            if (Camera != null) Camera.transform.Position = new Vector3(centre.X, centre.Y, -10f);
            for (int x = 1; x <= 9; x++)
                for (int y = 1; y <= 9; y++)
                {
                    var bead = _pool!.GetObject<Bead>(PieceTemplates.BEAD_POOL_NAME)!;
                    // A fixed pattern of colour values 1 to 5, so each run starts from the same
                    // board. Cell (1, 2) gives 7 + 6 + 2 = 15, remainder 0, colour 1; cell (1, 1)
                    // gives 11, remainder 1, colour 2.
                    bead.ItemColor = (EColor)(1 + (x * 7 + y * 3 + x * y) % 5);
                    _grid.GetCell(x, y).AttachInsideItem(bead, true);
                }
        }

        /// <summary>
        /// Swaps the bead in a cell for a booster from the pool. The colour only matters for a
        /// cube; a rocket is set to horizontal, and a bomb takes neither setting.
        /// </summary>
        private Boost Place(string pool, int x, int y, EColor color = EColor.Blue)
        {
            var cell = _grid!.GetCell(x, y);
            // LayOut has already filled the cell, so its bead has to go before the booster is
            // attached.
            cell.ClearInsideItem(false, false);
            var boost = _pool!.GetObject<Boost>(pool)!;
            // Runs before the colour and direction are set, so it can't overwrite them.
            boost.OnCreate();
            if (boost is Cube cube) cube.ColorType = color;
            if (boost is Rocket rocket) rocket.RocketType = ETypeRoket.Horizontal;
            cell.AttachInsideItem(boost, true);
            return boost;
        }

        private void Fire()
        {
            var at = _grid!.GetCell(5, 5);
            // The single boosters need their own cases: in the default branch "cube" matches both
            // the start and the ending test and would become a pair of cubes.
            switch (Combination)
            {
                case "bomb":
                    Place(Boost.BOMB_NAME, 5, 5);
                    at.CollectLastItem(true, null);
                    break;
                case "cube":
                    Place(Boost.CUBE_NAME, 5, 5);
                    at.CollectLastItem(true, null);
                    break;
                default:
                    var leader = Place(Combination.StartsWith("cube") ? Boost.CUBE_NAME : Boost.BOMB_NAME, 5, 5);
                    string second = Combination.EndsWith("rocket") ? Boost.ROCKET_NAME : Combination.EndsWith("cube") ? Boost.CUBE_NAME : Boost.BOMB_NAME;
                    var other = Place(second, 5, 6, EColor.Red);
                    // The partner leaves its cell and is hidden before the combination runs, so
                    // only the leader still sits on the board; the partner is handed over as an
                    // argument.
                    _grid.GetCell(5, 6).ClearItem(other);
                    other.gameObject.SetActive(false);
                    leader.ExcuteComboBoost(at, other);
                    break;
            }
        }
    }
}

public sealed class BombDemoScene : BoosterDemoScene { public override string Name => "boosters-bomb"; protected override string Combination => "bomb"; }
public sealed class BombBombDemoScene : BoosterDemoScene { public override string Name => "boosters-bombbomb"; protected override string Combination => "bombbomb"; }
/// <summary>
/// Falls to the default branch of Fire: a bomb at (5, 5) leads, with a horizontal rocket from (5,
/// 6).
/// </summary>
public sealed class BombRocketDemoScene : BoosterDemoScene { public override string Name => "boosters-bombrocket"; protected override string Combination => "bombrocket"; }
public sealed class CubeDemoScene : BoosterDemoScene { public override string Name => "boosters-cube"; protected override string Combination => "cube"; }
public sealed class CubeRocketDemoScene : BoosterDemoScene { public override string Name => "boosters-cuberocket"; protected override string Combination => "cuberocket"; }
public sealed class CubeBombDemoScene : BoosterDemoScene { public override string Name => "boosters-cubebomb"; protected override string Combination => "cubebomb"; }
/// <summary>
/// Gives a blue cube at (5, 5) and a red one at (5, 6), as only the second Place call names a
/// colour.
/// </summary>
public sealed class CubeCubeDemoScene : BoosterDemoScene { public override string Name => "boosters-cubecube"; protected override string Combination => "cubecube"; }
