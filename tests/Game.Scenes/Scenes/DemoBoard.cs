/*
 * Sets up a board step by step in a coroutine: services and resources first, then the level, piece
 * templates and cell template, and the grid last. A scene runs SetUp to its end before it uses
 * Events, Level or Grid, which stay null until their step has passed.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Scenes;

/// <summary>A bare board with the board's own services and demo stand-ins for the rest, for scenes that script hits on it.</summary>
internal sealed class DemoBoard(string name)
{
    /// <summary>
    /// One size serves both the cell's collider and the grid's spacing, so neighbouring cells at
    /// unit scale meet without gap or overlap.
    /// </summary>
    public const float CellSize = 0.59f;

    public EventManager? Events { get; private set; }
    public GridManager? Grid { get; private set; }
    public FakeLevelManager? Level { get; private set; }

    /// <summary>
    /// An iterator: calling it runs nothing until the result is stepped through.
    /// </summary>
    public IEnumerator SetUp(Func<FakeLevelManager> makeLevel)
    {
        Events = new EventManager();
        new InputManager();
        MissingServices.Provide(name, analytics: true);
        var resources = new FResourceManagement();
        yield return new WaitForTask(resources.WaitForLoadingBoundles());
        var config = new FakeConfigurationManager { FromShippedBundles = true };
        var sprites = new SpriteDataBase();
        yield return new WaitForTask(sprites.StartLoadingSpriteResources());
        yield return new WaitForTask(sprites.Initialization());
        new DemoPool();
        // The level comes from a callback so that its construction waits until the sprites are
        // loaded and the pool exists.
        Level = makeLevel();
        new FakeHUD { FloorAtZero = true };
        new FakeScore();
        PieceTemplates.RegisterAll();
        BoosterTemplates.RegisterAll();
        QuadraticBezierItem.RegisterTemplate();
        CubicBezierItem.RegisterTemplate();

        var cellTemplate = Templates.Register(name + "-cell", parent =>
        {
            var go = new GameObject("Cell", parent);
            go.AddComponent<SpriteRenderer>().Sprite = resources.LoadAsset<Sprite>("spritedatabase", "CellLight");
            go.GetComponent<SpriteRenderer>()!.SortingOrder = -10;
            go.AddComponent<BoxCollider2D>().Size = new Vector2(CellSize, CellSize);
            go.AddComponent<Cell>();
            return go;
        });
        // Added before the grid is initialised, under the name GridManagerData, with the template
        // registered just above.
        config.Add("GridManagerData", new GridManagerConfigurationData
        {
            CellTemplate = cellTemplate, GridPivot = new Vector2(0f, -0.3f), CellSizeX = CellSize, CellSizeY = CellSize,
        });
        var orders = new ExecutionOrderManager();
        Grid = new GridManager();
        var visuals = new VisualManager();
        yield return new WaitForTask(Grid.Initialization());
        orders.Initialization();
        visuals.Initialization();
    }
}
