/*
 * Measures three independent helpers: the object pool, saving and loading a record through
 * FileSystem, and the MinHeap. Setup fills the pool, writes the record to a temporary folder and
 * creates the heap's items, so the benchmarks repeat their work on prepared data. Cleanup removes
 * the folder again.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Framework;

namespace Bench;

/// <summary>Pool hand-out and return, a 20 KB saved record, and heap traffic the board's searches make.</summary>
[MemoryDiagnoser]
public class StorageBench
{
    public sealed class SavedRecord
    {
        public int level;
        public string name = "";
        public List<int> scores = new();
        public List<string> notes = new();
    }

    private HeadlessHost _host = null!;
    private FObjectsPool _pool = null!;
    private FileSystem _files = null!;
    private SavedRecord _record = null!;
    private string _folder = "";
    private readonly MinHeap<object> _heap = new(82);
    private readonly object[] _items = new object[82];

    /// <summary>
    /// Lets the pool find its template without asset bundles: assets are looked up by name in
    /// Templates and the bundle name is ignored.
    /// </summary>
    private sealed class NoResources : IResourceManagement
    {
        public Task PrepareAsync(ResourceManagementConfiguration configuration) => Task.CompletedTask;
        public T? LoadAsset<T>(string bundleName, string assetName) where T : class => Templates.Find(assetName) as T;
        public AssetRequest<T>? StartLoadAssetAsync<T>(string bundleName, string assetName) where T : class => null;
        public Task<T?> LoadAssetAsync<T>(string bundleName, string assetName) where T : class => Task.FromResult(LoadAsset<T>(bundleName, assetName));
        public bool AddListenerToBundlesManagement(StateChangeDelegate listener) => true;
        public bool RemoveListenerFromBundlesManagement(StateChangeDelegate listener) => true;
        public EResourcePreprationResult GetPreprationResult() => EResourcePreprationResult.Faild;
        public bool HasAsset(string bundleName, string assetName) => Templates.Find(assetName) != null;
        public bool SetUserInputResult(EUserInputResult result) => true;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // Log output is switched off so that writing it does not enter the timings.
        Log.Output = null;
        CServiceLocator.ResetForTests();
        // The name must match the one in the pool configuration below, because NoResources looks
        // the template up by it.
        Templates.Register("BenchPiece", parent => new GameObject("piece", parent));
        var config = new FSObjectsPoolConfig();
        config.Value["Toy"] = new CPoolConfig("bench", "BenchPiece", 100);
        _pool = new FObjectsPool();
        _pool.SetConfiguration(config, new NoResources());
        // Exercises the pool before measuring. Deactivating an object is how it is given back.
        for (int i = 0; i < 100; i++) _pool.GetObject("Toy")!.SetActive(false);

        _folder = Path.Combine(Path.GetTempPath(), "bench-files-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _files = new FileSystem(_folder);
        _record = new SavedRecord { level = 120, name = "player" };
        // The numbers and notes are generated by rule, so the record has the same content and size
        // on each run.
        for (int i = 0; i < 1500; i++) _record.scores.Add(i * 37);
        for (int i = 0; i < 600; i++) _record.notes.Add("note " + i);
        // LoadRecord20KB reads this file, so it has to exist before the benchmarks start.
        _files.SerializeAndSave(_record, "Big");
        for (int i = 0; i < _items.Length; i++) _items[i] = new object();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Takes one object and returns it at once, so the pool is in the same state for the next call.
    /// </summary>
    [Benchmark]
    public void PoolHandOutAndReturn() => _pool.GetObject("Toy")!.SetActive(false);

    [Benchmark]
    public SavedRecord LoadRecord20KB() => _files.DeserializeAndLoad<SavedRecord>("Big");

    [Benchmark]
    public void SaveRecord20KB() => _files.SerializeAndSave(_record, "Big");

    /// <summary>
    /// Serialises the same record without going through FileSystem, for comparison with
    /// SaveRecord20KB.
    /// </summary>
    [Benchmark]
    public string SerializeRecord20KBOnly() => Engine.RecordSerializer.ToJson(_record);

    [Benchmark]
    public void HeapPushPop82()
    {
        // Scatters the priorities so that items do not arrive in sorted order: 0, 62, 27, 89 and
        // so on. As 97 is prime and there are 82 items, no two priorities are equal. Popping until
        // empty leaves the heap ready for the next call.
        for (int i = 0; i < _items.Length; i++) _heap.Push(_items[i], (i * 7919) % 97);
        while (_heap.Count > 0) _heap.Pop();
    }
}
