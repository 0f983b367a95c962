/*
 * Measures opening packed bundles and loading one level, using content made for the run in a
 * temporary folder. Setup writes ten folders of 200 small JSON assets and one compiled level,
 * packs them, and keeps the level bundle open for the whole run. The opening benchmark therefore
 * leaves that bundle out and unloads the others again, so that every invocation starts from closed
 * bundles.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Packer;
using Game.Board;

namespace Bench;

/// <summary>Start-up's bundle work (manifest plus every bundle) and one level load from an open bundle.</summary>
[MemoryDiagnoser]
public class BundleBench
{
    private string _root = "";
    private string _folder = "";
    private string[] _names = [];
    private AssetBundle? _levels;

    [GlobalSetup]
    public void Setup()
    {
        // The process id keeps two runs at the same time out of each other's folder.
        _root = Path.Combine(Path.GetTempPath(), "bundle-bench-" + Environment.ProcessId);
        var bundles = Path.Combine(_root, "bundles");
        for (var b = 0; b < 10; b++)
        {
            var dir = Directory.CreateDirectory(Path.Combine(bundles, "bundle" + b)).FullName;
            for (var a = 0; a < 200; a++)
                File.WriteAllText(Path.Combine(dir, $"Asset{a}.json"), $"{{\"id\":{a},\"name\":\"asset {a} of {b}\",\"values\":[1,2,3,{a}],\"scale\":{{\"x\":1.5,\"y\":2}}}}");
        }
        var levelDir = Directory.CreateDirectory(Path.Combine(bundles, "leveldata")).FullName;
        var source = Path.Combine(RepoRoot(), "content", "levels", "level-01.level");
        // The compiler supplies the asset name, and the file takes it. The load benchmark asks for
        // "Level1", so the level source must compile to that name.
        var (name, json) = LevelTextCompiler.CompileAsset(File.ReadAllText(source), source);
        File.WriteAllBytes(Path.Combine(levelDir, name + ".json"), json);

        var packer = new ContentPacker();
        packer.AddBundlesUnder(bundles);
        var result = packer.PackTo(Path.Combine(_root, "out"));
        _folder = Path.GetDirectoryName(result.ManifestPath)!;
        _names = result.Bundles.Where(x => x.Name != "leveldata").Select(x => x.Name).ToArray();
        _levels = AssetBundle.LoadFromFile(Path.Combine(_folder, "leveldata"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Unload first: the open bundles were loaded from files under the folder that is deleted
        // next.
        AssetBundleRegistry.UnloadAll();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Climbs from the binaries to the nearest folder holding Game.slnx, and throws once there is
    /// no parent left.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>Manifest read synchronously, then every bundle opened on the thread pool at once, as start-up does.</summary>
    [Benchmark]
    public int OpenManifestAndTenBundles()
    {
        var manifest = AssetBundle.LoadFromFile(Path.Combine(_folder, "android"))!;
        var names = manifest.LoadManifest()!.bundles;
        manifest.Unload();
        var requests = new List<BundleRequest>(names.Count);
        foreach (var entry in names)
            if (entry.name != "leveldata") requests.Add(AssetBundle.LoadFromFileAsync(Path.Combine(_folder, entry.name)));
        // The requests are all started before this wait, so the opens can overlap; after it each
        // Bundle can be read without blocking.
        Task.WaitAll(requests.Select(r => r.Task).ToArray());
        var assets = 0;
        foreach (var r in requests)
        {
            assets += r.Bundle!.Index.assets.Count;
            r.Bundle.Unload();
        }
        return assets;
    }

    [Benchmark]
    public LevelData? LoadOneLevelDescription() => _levels!.LoadAsset<LevelData>("Level1");
}
