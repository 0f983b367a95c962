using Engine;

namespace Packer;

public sealed record PackedBundle(string Name, string Hash, string Path, bool Written);

public sealed record PackResult(IReadOnlyList<PackedBundle> Bundles, string ManifestPath);

/// <summary>
/// Packs folders of source files into bundles plus the manifest bundle. Same sources give the same bytes:
/// entries are sorted, timestamps fixed, and files whose bytes did not change are not rewritten.
/// </summary>
public sealed class ContentPacker
{
    /// <summary>Platform folder name used when none is given.</summary>
    public const string DefaultPlatformFolder = "android";

    private readonly List<ISourceConverter> _converters = new();
    private readonly SortedDictionary<string, List<string>> _bundles = new(StringComparer.Ordinal);

    private static readonly ISourceConverter[] Builtin =
    [
        new SpriteSheetConverter(),
        new TemplateListConverter(),
        new JsonRecordConverter(),
        new PngConverter(),
        new AudioConverter(),
        new TextConverter(),
    ];

    /// <summary>The folder under "bundles" that is written, named the way the game names its platform.</summary>
    public string PlatformFolder { get; set; } = DefaultPlatformFolder;

    /// <summary>Messages show source paths relative to this folder.</summary>
    public string? DisplayRoot { get; set; }

    public IReadOnlyCollection<string> BundleNames => _bundles.Keys;

    /// <summary>Asked before the built-in converters, in the order added.</summary>
    public void AddConverter(ISourceConverter converter) => _converters.Add(converter);

    /// <summary>Adds a source folder to a bundle; a bundle may gather several folders.</summary>
    public void AddSourceFolder(string bundleName, string folder)
    {
        if (!_bundles.TryGetValue(bundleName, out var list)) _bundles[bundleName] = list = new();
        list.Add(Path.GetFullPath(folder));
    }

    /// <summary>Every sub-folder of <paramref name="root"/> becomes the bundle of its name.</summary>
    public void AddBundlesUnder(string root)
    {
        if (!Directory.Exists(root)) return;
        foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir);
            if (name.StartsWith('.')) continue;
            AddSourceFolder(name, dir);
        }
    }

    public byte[] PackBundle(string bundleName)
    {
        if (!_bundles.TryGetValue(bundleName, out var folders)) throw new ArgumentException($"No bundle named {bundleName}.", nameof(bundleName));
        var builder = new BundleBuilder(bundleName);
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) throw new PackException(Display(folder), "source folder does not exist");
            foreach (var path in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var file = new SourceFile(bundleName, path, Display(path));
                if (IsIgnored(file)) continue;
                var converter = _converters.FirstOrDefault(c => c.CanConvert(file)) ?? Builtin.FirstOrDefault(c => c.CanConvert(file))
                    ?? throw file.Error($"has no converter for files of type \"{file.Extension}\"");
                converter.Convert(file, builder);
            }
        }
        return builder.Build();
    }

    /// <summary>Writes every bundle and the manifest into "bundles/&lt;platform folder&gt;" under the streaming-assets folder.</summary>
    public PackResult PackTo(string streamingAssetsFolder)
    {
        if (_bundles.ContainsKey(PlatformFolder))
            throw new PackException(PlatformFolder, "a bundle may not carry the name of the manifest bundle");
        var outDir = BundleFormat.PlatformFolderPath(streamingAssetsFolder, PlatformFolder);
        // Pack everything first, so a malformed source leaves the output as it was.
        var packed = _bundles.Keys.Select(name => (Name: name, Bytes: PackBundle(name))).ToList();
        Directory.CreateDirectory(outDir);
        var results = new List<PackedBundle>();
        var manifest = new BundleManifest { formatVersion = BundleFormat.Version };
        foreach (var (name, bytes) in packed)
        {
            var hash = BundleFormat.ContentHash(bytes);
            var path = Path.Combine(outDir, name);
            results.Add(new PackedBundle(name, hash, path, WriteIfChanged(path, bytes)));
            manifest.bundles.Add(new BundleManifestEntry { name = name, hash = hash });
        }
        var manifestBytes = BundleBuilder.WriteZip([new(BundleFormat.ManifestEntry, RecordSerializer.ToUtf8(manifest, indented: true))]);
        var manifestPath = Path.Combine(outDir, PlatformFolder);
        WriteIfChanged(manifestPath, manifestBytes);
        return new PackResult(results, manifestPath);
    }

    /// <summary>Packs one folder as a single bundle file (the built-in bundle embedded in an assembly).</summary>
    public static byte[] PackFolder(string bundleName, string folder, IEnumerable<ISourceConverter>? converters = null, string? displayRoot = null)
    {
        var packer = new ContentPacker { DisplayRoot = displayRoot };
        foreach (var c in converters ?? []) packer.AddConverter(c);
        packer.AddSourceFolder(bundleName, folder);
        return packer.PackBundle(bundleName);
    }

    public static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return false;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return true;
    }

    private static bool IsIgnored(SourceFile file)
        // Notes and reports (the level tuner's table) sit beside the sources for people, not for the game.
        => file.FileName.StartsWith('.') || file.Extension is ".md" or ".csv" || file.FileName.EndsWith('~');

    private string Display(string path)
    {
        if (DisplayRoot == null) return path;
        var rel = Path.GetRelativePath(DisplayRoot, path);
        return rel.StartsWith("..", StringComparison.Ordinal) ? path : rel.Replace('\\', '/');
    }
}
