using System.IO.Compression;

namespace Engine;

/// <summary>One opened bundle: a zip of named assets with its table of contents.</summary>
public sealed partial class AssetBundle
{
    private readonly ZipArchive _zip;
    private readonly object _zipGate = new();
    private readonly Dictionary<string, BundleAssetInfo[]> _byName;
    private readonly Dictionary<(string, Type), object> _cache = new();

    private AssetBundle(string name, ZipArchive zip, BundleIndex index)
    {
        Name = name;
        _zip = zip;
        Index = index;
        // Descending kind puts a text ahead of a record of the same name for text requests.
        _byName = index.assets.GroupBy(a => a.name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.OrderByDescending(a => a.kind).ToArray(), StringComparer.Ordinal);
    }

    /// <summary>The bundle's name: its file name, which the manifest lists.</summary>
    public string Name { get; }

    public BundleIndex Index { get; }

    public bool IsUnloaded { get; private set; }

    public IEnumerable<string> AssetNames => _byName.Keys;

    /// <summary>Opens a bundle file at once; none when it is missing or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var bundle = Open(path);
        bundle?.Register();
        return bundle;
    }

    /// <summary>Opens a bundle file on the thread pool; the request completes once, on the main thread.</summary>
    public static BundleRequest LoadFromFileAsync(string path)
    {
        var request = new BundleRequest(path);
        request.Begin(() => Open(path));
        return request;
    }

    /// <summary>Opens bundle bytes held in memory (the built-in bundle); not entered in the table of open bundles.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string name)
    {
        try
        {
            return Parse(name, new MemoryStream(bytes, writable: false));
        }
        catch (Exception e) when (e is InvalidDataException or RecordFormatException or IOException)
        {
            Log.Warning($"Bundle {name} could not be opened: {e.Message}");
            return null;
        }
    }

    private static AssetBundle? Open(string path)
    {
        var name = System.IO.Path.GetFileName(path);
        try
        {
            if (!File.Exists(path)) return null;
            return Parse(name, new MemoryStream(File.ReadAllBytes(path), writable: false));
        }
        catch (Exception e) when (e is InvalidDataException or RecordFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bundle {path} could not be opened: {e.Message}");
            return null;
        }
    }

    private static AssetBundle Parse(string name, Stream stream)
    {
        var zip = new ZipArchive(stream, ZipArchiveMode.Read);
        var indexEntry = zip.GetEntry(BundleFormat.IndexEntry);
        BundleIndex index;
        if (indexEntry == null)
        {
            // A manifest bundle holds only the manifest.
            if (zip.GetEntry(BundleFormat.ManifestEntry) == null) throw new InvalidDataException("the file holds no bundle index");
            index = new BundleIndex { name = name };
        }
        else
        {
            index = RecordSerializer.FromJson<BundleIndex>(ReadEntry(indexEntry));
        }
        return new AssetBundle(name, zip, index);
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        var bytes = new byte[entry.Length];
        using var s = entry.Open();
        s.ReadExactly(bytes);
        return bytes;
    }

    internal byte[]? ReadEntry(string entryName)
    {
        lock (_zipGate)
        {
            if (IsUnloaded) return null;
            var entry = _zip.GetEntry(entryName);
            return entry == null ? null : ReadEntry(entry);
        }
    }

    internal void Register() => AssetBundleRegistry.Add(this);

    /// <summary>The manifest of a manifest bundle, or none.</summary>
    public BundleManifest? LoadManifest()
    {
        var bytes = ReadEntry(BundleFormat.ManifestEntry);
        if (bytes == null) return null;
        try
        {
            return RecordSerializer.FromJson<BundleManifest>(bytes);
        }
        catch (RecordFormatException e)
        {
            Log.Warning($"The manifest of bundle {Name} is unreadable: {e.Message}");
            return null;
        }
    }

    public bool Contains(string assetName) => _byName.ContainsKey(assetName);

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>The asset of that name and type, or none; an asset of another type counts as missing.</summary>
    public object? LoadAsset(string assetName, Type type)
    {
        if (IsUnloaded || assetName == null || !_byName.TryGetValue(assetName, out var infos)) return null;
        foreach (var info in infos)
        {
            if (!AssetLoaders.Accepts(info, type)) continue;
            var cacheable = AssetLoaders.IsShared(info.kind, type);
            if (cacheable)
            {
                lock (_cache)
                {
                    if (_cache.TryGetValue((assetName, type), out var hit)) return hit;
                }
            }
            var asset = AssetLoaders.Load(this, info, type);
            if (asset == null) continue;
            AssetBundleRegistry.RememberOrigin(asset, Name, assetName);
            if (cacheable)
            {
                lock (_cache)
                {
                    if (_cache.TryGetValue((assetName, type), out var raced)) return raced;
                    _cache[(assetName, type)] = asset;
                }
            }
            return asset;
        }
        return null;
    }

    public AssetRequest<T> LoadAssetAsync<T>(string assetName) where T : class
    {
        var request = new AssetRequest<T>();
        request.Begin(() => LoadAsset<T>(assetName));
        return request;
    }

    /// <summary>Closes the bundle; assets already loaded stay usable.</summary>
    public void Unload()
    {
        lock (_zipGate)
        {
            if (IsUnloaded) return;
            IsUnloaded = true;
            _zip.Dispose();
        }
        AssetBundleRegistry.Remove(this);
    }
}
