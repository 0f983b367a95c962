/*
 * Supplies board tests with real pieces: a pool that builds them from templates, and a fixture
 * that joins this pool to a board and a visual manager. The static constructor registers the
 * templates once, before any fixture exists. Each fixture then builds its board, adds
 * configurations, creates the pool, which registers itself as the pool service, and initializes
 * the visual manager. Helpers take a piece from the pool, set it up and attach it to a cell, while
 * two lists record objective and collect events.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Board;

namespace Game.Testing;

/// <summary>A pool that makes instances of registered templates on demand; a capped pool refuses once full.</summary>
public sealed class TemplatePool : IObjectsPool
{
    /// <summary>
    /// Instances are never removed; an inactive one counts as free for reuse.
    /// </summary>
    private readonly Dictionary<string, List<GameObject>> _pools = new();
    private readonly Dictionary<string, int> _caps = new();
    private readonly Dictionary<string, Func<GameObject>> _builders = new();

    public TemplatePool() => CServiceLocator.Register<IObjectsPool>(this);

    /// <summary>
    /// Counts refused and reused requests as well as new instances.
    /// </summary>
    public int Requests { get; private set; }

    /// <summary>Limits a pool to <paramref name="count"/> instances; 0 makes it refuse every request.</summary>
    public void Cap(string pool, int count) => _caps[pool] = count;

    /// <summary>Makes this pool's instances with <paramref name="builder"/> instead of a registered template.</summary>
    public void Use(string pool, Func<GameObject> builder) => _builders[pool] = builder;

    public IReadOnlyList<GameObject> Instances(string pool) => _pools.TryGetValue(pool, out var list) ? list : [];

    public int ActiveCount(string pool) => Instances(pool).Count(g => g.ActiveInHierarchy);

    public GameObject? GetObject(string pool)
    {
        Requests++;
        if (!_pools.TryGetValue(pool, out var list)) _pools[pool] = list = new List<GameObject>();
        foreach (var instance in list)
        {
            if (instance.ActiveInHierarchy) continue;
            instance.SetActive(true);
            return instance;
        }
        // Reached only when no inactive instance was found, so a full pool can still hand out
        // returned pieces. With a cap of 2 and both active, the third request gets null;
        // deactivate one and the next request returns it.
        if (_caps.TryGetValue(pool, out var cap) && list.Count >= cap) return null;
        GameObject made;
        if (_builders.TryGetValue(pool, out var builder)) made = builder();
        else
        {
            var template = Templates.Find(pool);
            if (template == null) return null;
            made = template.Instantiate();
        }
        // Runs once per instance, before its first activation. A reused instance skips it and
        // keeps the state it was left in.
        made.GetComponent<IPoolable>()?.SetStartData();
        made.SetActive(true);
        list.Add(made);
        return made;
    }

    /// <summary>
    /// Null means either a refused request or a missing component; in the second case the object
    /// has still been activated.
    /// </summary>
    public T? GetObject<T>(string pool) where T : class => GetObject(pool)?.GetComponent<T>();

    public void StartPoolingAsync() { }

    public void StartPooling2() { }

    public void AddListenerToLoadProcess(LoadProcessListener listener) { }
}

/// <summary>
/// The real board, cascade counters, scheduler and buses of <see cref="BoardFixture"/>, plus the real
/// visual manager, the piece templates in a pool and the shipped timing defaults.
/// </summary>
public sealed class PieceFixture : IDisposable
{
    public readonly BoardFixture Board;
    public readonly TemplatePool Pool;
    public readonly VisualManager Visuals;
    public readonly BoostConfigurationData BoostConfig = new();
    public readonly VisualManagerConfigurationData VisualConfig = new();
    public readonly List<(int Index, int Count)> ObjectiveUpdates = new();
    public readonly List<(Item Item, Vector2 Position)> Collected = new();

    static PieceFixture()
    {
        PieceTemplates.RegisterAll();
        BoosterTemplates.RegisterAll();
        QuadraticBezierItem.RegisterTemplate();
        CubicBezierItem.RegisterTemplate();
    }

    public PieceFixture(float frameDelta = 0.01f)
    {
        Board = new BoardFixture(frameDelta: frameDelta);
        Boost.ResetConfigurationForTests();
        Board.Config.Add(Boost.CONFIGURATION_NAME, BoostConfig);
        Board.Config.Add(VisualManager.CONFIGURATION_NAME, VisualConfig);
        Pool = new TemplatePool();
        Visuals = new VisualManager();
        Visuals.Initialization();
        Board.Events.ListenToEvent<int, int>(ETypeEvent.OnObjectiveUpdate, (i, c) => ObjectiveUpdates.Add((i, c)));
        Board.Events.ListenToEvent<Item, Vector2>(ETypeEvent.OnItemCollect, (item, at) => Collected.Add((item, at)));
    }

    public HeadlessHost Host => Board.Host;

    public ExecutionOrderManager Orders => Board.Orders;

    public Cell Cell(int x, int y) => Board.Cell(x, y);

    /// <summary>
    /// The null is suppressed here, so a capped or unknown pool fails only where the piece is first
    /// used.
    /// </summary>
    public T Take<T>(string pool) where T : Item => Pool.GetObject<T>(pool)!;

    public Bead Bead(int x, int y, EColor color)
    {
        var bead = Take<Bead>(PieceTemplates.BEAD_POOL_NAME);
        bead.ItemColor = color;
        Cell(x, y).AttachInsideItem(bead, true);
        return bead;
    }

    public Rocket Rocket(int x, int y, ETypeRoket type)
    {
        var rocket = Take<Rocket>(PieceTemplates.ROCKET_POOL_NAME);
        // The type is set before OnCreate runs, and both precede attaching.
        rocket.RocketType = type;
        rocket.OnCreate();
        Cell(x, y).AttachInsideItem(rocket, true);
        return rocket;
    }

    /// <summary>Beads on every empty play cell in a pattern where no two neighbours share a colour.</summary>
    public void FillWithBeads()
    {
        // A step in x shifts the sum by 1 and a step in y by 2, neither a multiple of 5, so
        // adjacent beads placed here differ: (1,1) gives 4, (2,1) gives 5, (1,2) gives 1. Beads
        // already on the board are not considered.
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                if (Cell(x, y).IsEmpty) Bead(x, y, (EColor)(1 + (x + 2 * y) % 5));
    }

    /// <summary>
    /// Only reads the counters; the caller must step the host to reach this state.
    /// </summary>
    public bool Settled => Orders.MoverOrder == 0 && Orders.RemainBoostForBlast == 0;

    public void Dispose() => Board.Dispose();
}
