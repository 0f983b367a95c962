/*
 * Tests bundle loading, asset look-up, the version check and object pools against bundles packed
 * on the spot from small text files. ResourceFixture does the groundwork: it resets process-wide
 * registries, writes and packs the content, spoils parts of it on purpose and points AppPaths at
 * the result. Tests call LoadedResources to run the host until loading has ended, then ask for
 * assets or build a pool from a packed configuration. Pool tests add their files through
 * extraContent and register templates by name, and since registries and templates are shared by
 * the process, Dispose or a finally block clears them.
 */
using System.Text;
using Engine;
using Packer;
using Game.Framework;
using Game.Gameplay;

namespace Game.Tests.Framework;

/// <summary>
/// Adds nothing to its base; Game.json names it as its $type, and the pool tests load their
/// configuration through it.
/// </summary>
public sealed class PoolHolderConfig : FSGameManagerConfig { }

public sealed class SpeedConfig : RecordAsset
{
    public float speed;
}

/// <summary>Shipped bundles packed from a small content folder, loaded inside a headless host.</summary>
public sealed class ResourceFixture : IDisposable
{
    /// <summary>
    /// A new GUID gives each fixture its own folder, so a leftover from a broken run cannot mix
    /// with it.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "res-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host = new();

    public ResourceFixture(bool withManifest = true, Action<ResourceFixture>? extraContent = null)
    {
        CServiceLocator.ResetForTests();
        // Bundles of an earlier fixture stay registered by name until unloaded.
        AssetBundleRegistry.UnloadAll();
        Write("bundles/alpha/Speed.json", """{"$type":"SpeedConfig","speed":2.5}""");
        Write("bundles/alpha/templates.list", "Piece\n");
        Write("bundles/tavrinconfigurationdata/GridManagerData.json", """{"$type":"SpeedConfig","speed":7}""");
        Write("bundles/gamma/Other.json", """{"speed":1}""");
        // Runs after the default files are written and before packing, so a caller can add files
        // or overwrite a default one by using the same path.
        extraContent?.Invoke(this);
        var packer = new ContentPacker();
        packer.AddBundlesUnder(Path.Combine(Root, "bundles"));
        var result = packer.PackTo(Path.Combine(Root, "out"));
        string folder = Path.GetDirectoryName(result.ManifestPath)!;
        // The manifest still lists gamma while its file is gone, which gives the tests a bundle
        // that is bound to fail.
        File.Delete(Path.Combine(folder, "gamma"));
        if (!withManifest)
            File.Delete(result.ManifestPath);
        AppPaths.StreamingAssetsFolder = Path.Combine(Root, "out");
    }

    public void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written as UTF-8 without a byte order mark, so the file holds just the given text.
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    public FResourceManagement LoadedResources()
    {
        var resources = new FResourceManagement();
        // Steps the host until loading has ended. A failed bundle does not stop this, so the
        // result can hold a bundle that is null.
        Host.Wait(resources.WaitForLoadingBoundles());
        return resources;
    }

    public void Dispose()
    {
        Host.Dispose();
        AssetBundleRegistry.UnloadAll();
        AppPaths.Reset();
        CServiceLocator.ResetForTests();
        // The folder goes last, after the host has stopped and the bundles read from it are
        // unloaded.
        Directory.Delete(Root, recursive: true);
    }
}

public sealed class ResourceTests
{
    private const string Tag = FResourceManagement.LOG_TAG;

    [Fact]
    public void EveryManifestBundleIsRegisteredAFailedOneWithNoBundle()
    {
        using var fx = new ResourceFixture();
        var resources = fx.LoadedResources();
        var loaded = resources.BundlesManagement.LoadedBundles;
        Assert.Equal(new[] { "alpha", "gamma", "tavrinconfigurationdata" }, loaded.Keys.Order());
        // A failed bundle keeps its entry with a null value. It still counts as finished, so
        // nothing is pending, but it turns the overall result to Faild.
        Assert.Null(loaded["gamma"]);
        Assert.Equal(0, resources.BundlesManagement.PendingLoads);
        Assert.Equal(EResourcePreprationResult.Faild, resources.GetPreprationResult());
        Assert.Equal(EState.None, resources.BundlesManagement.GetState());

        using var cap = Log.Capture();
        Assert.Null(resources.LoadAsset<SpeedConfig>("gamma", "Other"));
        // A bundle that is listed but failed gives null without a warning, unlike a bundle name
        // that is not in the list at all.
        Assert.Empty(cap.Warnings);
    }

    [Fact]
    public void AssetsLoadAtOnceAndAsTasksWithTheirWarnings()
    {
        using var fx = new ResourceFixture();
        var resources = fx.LoadedResources();
        using var cap = Log.Capture();

        // The same asset is loaded directly and as a task; both must give the 2.5 written in
        // Speed.json and stay silent.
        Assert.Equal(2.5f, resources.LoadAsset<SpeedConfig>("alpha", "Speed")!.speed);
        Assert.Equal(2.5f, fx.Host.Wait(resources.LoadAssetAsync<SpeedConfig>("alpha", "Speed"))!.speed);
        Assert.Empty(cap.Warnings);

        Assert.Null(resources.LoadAsset<SpeedConfig>("alpha", "Nope"));
        Assert.Equal(Tag + " Loading asset(<b>Nope</b>) from bundle(<b>alpha</b>) <b>failed</b>!", cap.Warnings.Single());
        cap.Clear();

        // Another type under the same name counts as missing.
        Assert.Null(resources.LoadAsset<Engine.AudioClip>("alpha", "Speed"));
        // The cleared capture holds this one warning, so the type mismatch is reported once.
        Assert.Single(cap.Warnings);
        cap.Clear();

        Assert.Null(fx.Host.Wait(resources.LoadAssetAsync<SpeedConfig>("alpha", "Nope")));
        Assert.Contains("<b>failed</b> because Nope does not exist in alpha!", cap.Warnings.Single());
        cap.Clear();

        // For an unknown bundle this method returns null in place of a task, while LoadAssetAsync
        // returns a task that is already complete. Each logs the same warning, hence two in the
        // list.
        Assert.Null(resources.StartLoadAssetAsync<SpeedConfig>("nowhere", "Speed"));
        var missingBundle = resources.LoadAssetAsync<SpeedConfig>("nowhere", "Speed");
        Assert.True(missingBundle.IsCompleted);
        Assert.Equal(Enumerable.Repeat(Tag + "Bundle(<b>nowhere</b>) dose not exist in loaded bundles list.", 2), cap.Warnings);
    }

    [Fact]
    public void ConfigurationAssetsComeFromTheConfigurationBundle()
    {
        using var fx = new ResourceFixture();
        // The returned object is not needed, but the loading is: ConfigurationManager is given no
        // resources and depends on bundles that are already there.
        fx.LoadedResources();
        var configuration = new ConfigurationManager();
        // The 7 was written to tavrinconfigurationdata, so it also shows which bundle was read;
        // the SpeedConfig in alpha holds 2.5.
        Assert.Equal(7f, configuration.GetConfigurationObject<SpeedConfig>("GridManagerData")!.speed);
        Assert.Null(configuration.GetConfigurationObject<SpeedConfig>("Missing"));
    }

    [Fact]
    public void WithoutAManifestNothingLoadsAndTheWaitEndsAtOnce()
    {
        using var fx = new ResourceFixture(withManifest: false);
        // Opened before the resource manager is created, so a warning from its constructor is
        // caught as well.
        using var cap = Log.Capture();
        var resources = new FResourceManagement();
        // Complete without a single host step, so a caller waiting for bundles does not hang when
        // there is no manifest.
        Assert.True(resources.WaitForLoadingBoundles().IsCompleted);
        Assert.Contains("<color=cyan><b>[Bundles Management]</b></color> Can not load manifest from streaming asset folder.", cap.Warnings);
        Assert.Empty(resources.BundlesManagement.LoadedBundles);
    }

    /// <summary>
    /// The state is seen from the server's side: local 1 against server 2 is NewVersion, and 3
    /// against 2 is OldVersion. NaN is neither smaller nor larger than 2 and is expected to count
    /// as SameVersion.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, FBundlesManagement.EBundleVersionState.SameVersion)]
    [InlineData(1f, 2f, FBundlesManagement.EBundleVersionState.NewVersion)]
    [InlineData(3f, 2f, FBundlesManagement.EBundleVersionState.OldVersion)]
    [InlineData(float.NaN, 2f, FBundlesManagement.EBundleVersionState.SameVersion)]
    public void VersionCheck(float local, float server, FBundlesManagement.EBundleVersionState expected)
    {
        using var fx = new ResourceFixture(withManifest: false);
        var manager = new FBundlesManagement();
        FBundlesManagement.SetVersionsForTests(local, server);
        Assert.Equal(expected, manager.CheckForUpdate());
        // The versions are static and outlive this manager, so they go back to 0 for later tests.
        FBundlesManagement.SetVersionsForTests(0, 0);
    }
}

/// <summary>
/// The constructor runs the start-up fill up to the pool with the missing template. Tests therefore
/// begin with Grow and Fixed holding two instances each, Broken failed and Late untouched.
/// </summary>
public sealed class ObjectsPoolTests : IDisposable
{
    public sealed class Counted : Component, IPoolable
    {
        public int StartDataCalls;
        public void SetStartData() => StartDataCalls++;
    }

    private readonly ResourceFixture fx;
    private readonly FObjectsPool pool;
    private readonly LogCapture cap;

    public ObjectsPoolTests()
    {
        Templates.Register("Piece", parent =>
        {
            var go = new GameObject("Piece", parent);
            go.AddComponent<Counted>();
            return go;
        });
        // The order of _keys matters: Broken stands before Late, so that Late shows what happens
        // to pools behind a failure.
        fx = new ResourceFixture(extraContent: f =>
        {
            f.Write("bundles/alpha/Pools.json", """
                {"$type":"FSObjectsPoolConfig",
                 "_keys":["Grow","Fixed","Lazy","Broken","Late"],
                 "_values":[
                   {"_bundle":"alpha","_asset":"Piece","_count":2,"_isAutoExtend":true},
                   {"_bundle":"alpha","_asset":"Piece","_count":2},
                   {"_bundle":"alpha","_asset":"Piece","_count":1,"_dontInstantiateAtStartup":true},
                   {"_bundle":"alpha","_asset":"NoSuchTemplate","_count":1},
                   {"_bundle":"alpha","_asset":"Piece","_count":1}]}
                """);
            f.Write("bundles/alpha/Game.json", """{"$type":"PoolHolderConfig","_objectsPoolConfig":{"bundle":"alpha","asset":"Pools"}}""");
        });
        var resources = fx.LoadedResources();
        var config = resources.LoadAsset<PoolHolderConfig>("alpha", "Game")!;
        Assert.NotNull(config.ObjectsPoolConfig);
        // The configuration comes through a callback here, whereas the other pool tests hand it
        // over with SetConfiguration.
        pool = new FObjectsPool(() => config);
        // Starts after loading and before the fill, so the tests can also read what the fill
        // logged.
        cap = Log.Capture();
        pool.StartPoolingAsync();
        // Template loads finish on the thread pool in real time, so frames are paced.
        var end = Environment.TickCount64 + 10000;
        // The warning about Broken is the sign that the fill has got as far as it will; the
        // deadline of ten seconds keeps a missing warning from looping forever.
        while (!cap.Warnings.Any(w => w.Contains("Can't pool objects for Broken")) && Environment.TickCount64 < end)
        {
            fx.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(Environment.TickCount64 < end, "the start-up fill did not reach the broken pool");
    }

    public void Dispose()
    {
        cap.Dispose();
        Templates.Unregister("Piece");
        fx.Dispose();
    }

    [Fact]
    public void TheFillStopsAtABrokenPoolAndLeavesLaterOnesForTheirFirstRequest()
    {
        Assert.Equal(2, pool.PoolContents("Grow")!.Count);
        Assert.Equal(2, pool.PoolContents("Fixed")!.Count);
        // Null, not an empty list: the fill stopped at Broken and never came to Late. The request
        // below then makes that pool on the spot, with its one instance.
        Assert.Null(pool.PoolContents("Late"));
        Assert.Contains(cap.Warnings, w => w == "<b>[objectsPool]</b> Can't load object NoSuchTemplate in bundle alpha.");
        Assert.All(pool.PoolContents("Grow")!, go => Assert.False(go.ActiveSelf));

        Assert.NotNull(pool.GetObject("Late"));
        Assert.Contains("<b>[ObjectsPool]</b> Object's pool is not contains Late pool.", cap.Warnings);
        Assert.Single(pool.PoolContents("Late")!);
    }

    [Fact]
    public void FreeInstancesAreHandedOutInListOrderAndGrowablePoolsGrow()
    {
        var first = pool.GetObject("Grow")!;
        var second = pool.GetObject("Grow")!;
        Assert.NotSame(first, second);
        var third = pool.GetObject("Grow")!;
        // Grow starts with two instances and both are in use, so the third request extends the
        // pool and the new one is appended at index 2.
        Assert.Same(third, pool.PoolContents("Grow")![2]);
        Assert.Contains("<b>[ObjectsPool]</b> Extending Grow pool.", cap.Lines.Select(l => l.Text));

        // Deactivating an instance is what makes it free again. The first and third are still
        // active, so the next request returns the second and does not grow the pool.
        second.SetActive(false);
        Assert.Same(second, pool.GetObject("Grow"));

        pool.GetObject("Fixed");
        pool.GetObject("Fixed");
        // Fixed has two instances and no _isAutoExtend, so the third request gets null and a
        // warning.
        Assert.Null(pool.GetObject("Fixed"));
        Assert.Contains("<b>[ObjectsPool]</b> There is no more available object in Fixed pool and it marked as not auto extensible.", cap.Warnings);

        // Holds for the original, the added and the reused instances alike: set-up happens when an
        // instance is made, not when it is handed out.
        Assert.All(pool.PoolContents("Grow")!, go => Assert.Equal(1, go.GetComponent<Counted>()!.StartDataCalls));
        Assert.NotNull(pool.GetObject<Counted>("Grow"));
    }

    [Fact]
    public void ADestroyedInstanceIsDroppedAndTheNextFreeOneHandedOut()
    {
        var list = pool.PoolContents("Fixed")!;
        // Kept before the destruction, because the list shrinks and index 1 would no longer exist
        // afterwards.
        var behind = list[1];
        GameObject.Destroy(list[0]);
        // Lets a frame pass between the destruction and the request that has to notice it.
        fx.Host.Step();
        Assert.Same(behind, pool.GetObject("Fixed"));
        Assert.Contains("<b>[ObjectsPool]</b> It seems objects in the Fixed pool has been deleted. You are not allowed to delete any objects pool object.", cap.Warnings);
        // The dead entry is removed and not replaced, so the pool is down from two to one.
        Assert.Single(pool.PoolContents("Fixed")!);
    }

    [Fact]
    public void BadNamesGiveNothing()
    {
        Assert.Null(pool.GetObject(""));
        Assert.Contains("<b>[ObjectsPool]</b> Pool argument passed as null or empty, Is not a valid value.", cap.Warnings);
        Assert.Null(pool.GetObject("Unknown"));
        Assert.Contains("There is no object by Unknown name in Config", cap.Errors);
        // Nothing here asks for Lazy; the line was logged during the start-up fill, when the pool
        // was skipped.
        Assert.Contains("<b>[ObjectsPool]</b> Lazy has been marked as Don't Instantiate At StartUp.", cap.Lines.Select(l => l.Text));
    }
}

/// <summary>
/// Covers a set-up that throws, which the fill survives: it gives up that pool and goes on to the
/// next. A missing template, tested in ObjectsPoolTests, ends the fill instead.
/// </summary>
public sealed class ObjectsPoolFillFailureTests
{
    public sealed class Faulty : Component, IPoolable
    {
        public void SetStartData() => throw new InvalidOperationException("set-up broke");
    }

    [Fact]
    public void A_throwing_set_up_is_logged_with_its_pool_and_the_fill_goes_on_to_the_end()
    {
        Templates.Register("FaultyPiece", parent =>
        {
            var go = new GameObject("FaultyPiece", parent);
            go.AddComponent<Faulty>();
            return go;
        });
        // This template has no IPoolable component, so its pool is made without any set-up call.
        Templates.Register("GoodPiece", parent => new GameObject("GoodPiece", parent));
        try
        {
            using var fx = new ResourceFixture(extraContent: f =>
            {
                // Overwrites the default list; both templates have to be named for the two pools
                // to find them.
                f.Write("bundles/alpha/templates.list", "FaultyPiece\nGoodPiece\n");
                f.Write("bundles/alpha/Pools.json", """
                    {"$type":"FSObjectsPoolConfig",
                     "_keys":["Faulty","Good"],
                     "_values":[
                       {"_bundle":"alpha","_asset":"FaultyPiece","_count":2},
                       {"_bundle":"alpha","_asset":"GoodPiece","_count":3}]}
                    """);
            });
            var resources = fx.LoadedResources();
            var pool = new FObjectsPool();
            pool.SetConfiguration(resources.LoadAsset<FSObjectsPoolConfig>("alpha", "Pools")!, resources);
            using var cap = Log.Capture();
            int finished = 0;
            pool.AddListenerToLoadProcess((done, _, _, _) => finished += done ? 1 : 0);

            pool.StartPoolingAsync();
            var end = Environment.TickCount64 + 10000;
            while (!pool.FillTask!.IsCompleted && Environment.TickCount64 < end)
            {
                fx.Host.Step();
                Thread.Sleep(1);
            }

            Assert.True(pool.FillTask.IsCompletedSuccessfully, "the start-up fill did not complete");
            // Faulty asks for two instances but logs one error, so the pool is given up at the
            // first throw and the second instance is not tried.
            var error = Assert.Single(cap.Errors);
            Assert.Contains("Faulty pool", error);
            Assert.Contains("set-up broke", error);
            Assert.Contains(nameof(Faulty.SetStartData), error); // with its stack trace
            Assert.Null(pool.PoolContents("Faulty"));
            Assert.Equal(3, pool.PoolContents("Good")!.Count);
            // Completion is still announced, and just once, although one pool failed; a listener
            // waiting for the end is not left hanging.
            Assert.Equal(1, finished);
            // The half-prepared instance is not left showing.
            Assert.All(GameObject.FindObjectsOfType<Faulty>(includeInactive: true), f => Assert.False(f.gameObject.ActiveSelf));
        }
        finally
        {
            // The fixture is declared inside the try block, so it is disposed before the templates
            // are unregistered here.
            Templates.Unregister("FaultyPiece");
            Templates.Unregister("GoodPiece");
        }
    }
}
