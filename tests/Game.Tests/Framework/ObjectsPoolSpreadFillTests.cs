/*
 * Runs the start-up fill of FObjectsPool with a zero time budget, so that tests can stop between
 * frames while a pool is half made. The constructor registers a template, packs a bundle with two
 * pools, First with 12 instances and Second with 3, and hands the configuration to the pool. A
 * test then starts the fill, steps the host until a condition holds, and requests objects or
 * counts instances. Counted records how often an instance was set up, which shows that the fill
 * and an early request do not both prepare it.
 */
using Engine;
using Game.Framework;

namespace Game.Tests.Framework;

/// <summary>The start-up fill made a few instances a frame, and requests that come before it is done.</summary>
public sealed class ObjectsPoolSpreadFillTests : IDisposable
{
    public sealed class Counted : Component, IPoolable
    {
        public int StartDataCalls;
        public void SetStartData() => StartDataCalls++;
    }

    /// <summary>
    /// Large enough that the fill is still busy with First after a frame or two; at one instance a
    /// frame it needs about twelve.
    /// </summary>
    private const int Many = 12;
    private readonly ResourceFixture fx;
    private readonly FObjectsPool pool;

    public ObjectsPoolSpreadFillTests()
    {
        // The name must match the line in templates.list and the _asset of both pools.
        // Registration outlives the test, so Dispose undoes it.
        Templates.Register("SpreadPiece", parent =>
        {
            var go = new GameObject("SpreadPiece", parent);
            go.AddComponent<Counted>();
            return go;
        });
        fx = new ResourceFixture(extraContent: f =>
        {
            // Replaces the list the fixture has already written at this path, so bundle alpha
            // offers this template instead of Piece.
            f.Write("bundles/alpha/templates.list", "SpreadPiece\n");
            f.Write("bundles/alpha/Pools.json", $$"""
                {"$type":"FSObjectsPoolConfig",
                 "_keys":["First","Second"],
                 "_values":[
                   {"_bundle":"alpha","_asset":"SpreadPiece","_count":{{Many}}},
                   {"_bundle":"alpha","_asset":"SpreadPiece","_count":3}]}
                """);
        });
        var resources = fx.LoadedResources();
        pool = new FObjectsPool();
        pool.SetConfiguration(resources.LoadAsset<FSObjectsPoolConfig>("alpha", "Pools")!, resources);
        // Nothing fits in the budget, so each frame makes one instance.
        pool.FillBudgetPerFrame = TimeSpan.Zero;
    }

    public void Dispose()
    {
        Templates.Unregister("SpreadPiece");
        fx.Dispose();
    }

    // Template loads finish on the thread pool in real time, so frames are paced.
    private void StepUntil(Func<bool> done)
    {
        // Gives up after ten seconds. The condition is tested once more after the loop, so one
        // that comes true on the last step still passes.
        var end = Environment.TickCount64 + 10000;
        while (!done() && Environment.TickCount64 < end)
        {
            fx.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), "the start-up fill did not get there");
    }

    /// <summary>
    /// PoolContents gives null for a pool that has not been made yet, which counts as 0 here.
    /// </summary>
    private int Made(string name) => pool.PoolContents(name)?.Count ?? 0;

    [Fact]
    public void TheFillMakesAFewInstancesAFrameAndEndsWithEveryPoolWhole()
    {
        int finished = 0;
        // Counts the reports whose done flag is set; other progress reports add 0, so the final 1
        // means that completion was announced once.
        pool.AddListenerToLoadProcess((done, _, _, _) => finished += done ? 1 : 0);
        pool.StartPoolingAsync();
        StepUntil(() => Made("First") > 0);
        int before = Made("First");
        fx.Host.Step();
        // One frame may add nothing, one or two instances, but not the rest of the pool.
        Assert.InRange(Made("First") - before, 0, 2);
        Assert.True(Made("First") < Many, "the whole pool was made in one frame");

        StepUntil(() => pool.FillTask!.IsCompleted);
        Assert.True(pool.FillTask!.IsCompletedSuccessfully);
        Assert.Equal(1, finished);
        Assert.Equal(Many, Made("First"));
        Assert.Equal(3, Made("Second"));
        Assert.All(pool.PoolContents("First")!, go =>
        {
            Assert.False(go.ActiveSelf);
            Assert.Equal(1, go.GetComponent<Counted>()!.StartDataCalls);
        });
        // Handed out one by one, then none left: the pool is not auto-extending.
        var handed = Enumerable.Range(0, Many).Select(_ => pool.GetObject<Counted>("First")).ToList();
        Assert.All(handed, Assert.NotNull);
        Assert.Equal(Many, handed.Distinct().Count());
        // All 12 are active by now and none was given back, so a thirteenth request gets null.
        Assert.Null(pool.GetObject("First"));
    }

    [Fact]
    public void ARequestForThePoolBeingFilledFinishesItAtOnceAndTheFillDoesNotAddMore()
    {
        pool.StartPoolingAsync();
        StepUntil(() => Made("First") > 0);
        // Read between frames, so the number stays valid until the requests below. If 1 is made, 2
        // are requested, and the second request forces the other 11 into being.
        int made = Made("First");
        Assert.True(made < Many);

        // The made ones are handed out first; one more than that cannot wait for the fill.
        var handed = Enumerable.Range(0, made + 1).Select(_ => pool.GetObject<Counted>("First")).ToList();
        Assert.All(handed, c => Assert.True(c!.gameObject.ActiveSelf));
        Assert.Equal(made + 1, handed.Distinct().Count());
        Assert.Equal(Many, Made("First"));

        StepUntil(() => pool.FillTask!.IsCompleted);
        // Checked again after the fill has ended: had it carried on with its own count, First
        // would hold more than 12.
        Assert.Equal(Many, Made("First"));
        Assert.All(pool.PoolContents("First")!, go => Assert.Equal(1, go.GetComponent<Counted>()!.StartDataCalls));
    }

    [Fact]
    public void APoolAskedForBeforeTheFillReachesItIsMadeOnceOnTheSpot()
    {
        // Opened before the fill starts, so the final check covers errors from both the fill and
        // the early request.
        using var cap = Log.Capture();
        pool.StartPoolingAsync();
        StepUntil(() => Made("First") > 0);
        // Makes sure the fill has not reached Second; otherwise the request below would test an
        // ordinary hand-out.
        Assert.Null(pool.PoolContents("Second"));

        // A level started while the fill is still on the first pool.
        var second = pool.GetObject("Second");
        Assert.NotNull(second);
        // One request makes the whole pool of 3, not a single instance, and the fill must later
        // leave it at 3.
        Assert.Equal(3, Made("Second"));

        StepUntil(() => pool.FillTask!.IsCompleted);
        Assert.Equal(3, Made("Second"));
        Assert.Equal(Many, Made("First"));
        Assert.Empty(cap.Errors);
    }
}
