/*
 * Gathers the assets that converters add for one bundle and turns them into the bytes of a zip
 * file. Each addition passes through one shared check of name and uniqueness, which records the
 * asset's description and, when it has content of its own, the bytes under an entry path. Build
 * comes last: it checks the sprites against the textures, writes the index and zips everything in
 * a fixed order. The zip writer is also used by the packer for its manifest.
 */
using System.IO.Compression;
using System.Text;
using Engine;

namespace Packer;

/// <summary>Collects one bundle's assets and writes them as a zip with fixed timestamps and sorted entries.</summary>
public sealed class BundleBuilder : IBundleBuilder
{
    // Zip cannot store dates before 1980; any fixed date keeps the bytes stable.
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Keyed by name and kind, so the texture "hero" and the sprite "hero" can live side by side.
    /// The source is kept so that later errors can name it.
    /// </summary>
    private readonly Dictionary<(string Name, AssetKind Kind), (BundleAssetInfo Info, SourceFile Source)> _assets = new();
    private readonly Dictionary<string, byte[]> _entries = new(StringComparer.Ordinal);

    public BundleBuilder(string bundleName)
    {
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public int AssetCount => _assets.Count;

    /// <summary>
    /// Null bytes mean an asset that exists only in the index, as sprites and templates do; it gets
    /// no zip entry.
    /// </summary>
    private void Add(SourceFile source, BundleAssetInfo info, byte[]? bytes, string folder, string extension)
    {
        // The name becomes part of the entry path, so a slash would add a folder level to it.
        if (string.IsNullOrWhiteSpace(info.name) || info.name.IndexOfAny(['/', '\\']) >= 0 || info.name != info.name.Trim())
            throw source.Error($"\"{info.name}\" is not a usable asset name");
        if (_assets.TryGetValue((info.name, info.kind), out var existing))
            throw source.Error($"asset \"{info.name}\" ({info.kind}) is already defined by {existing.Source.DisplayPath}");
        if (bytes != null)
        {
            // A texture "hero" becomes "textures/hero.png". Each kind with bytes has its own
            // folder, so equal names of different kinds do not overwrite each other.
            info.entry = $"{folder}/{info.name}{extension}";
            _entries[info.entry] = bytes;
        }
        _assets[(info.name, info.kind)] = (info, source);
    }

    public void AddRecord(SourceFile source, string name, string typeName, byte[] utf8Json)
        => Add(source, new BundleAssetInfo { name = name, kind = AssetKind.Record, type = typeName }, utf8Json, "records", ".json");

    public void AddTexture(SourceFile source, string name, byte[] png, int width, int height)
        => Add(source, new BundleAssetInfo { name = name, kind = AssetKind.Texture, width = width, height = height }, png, "textures", ".png");

    public void AddSprite(SourceFile source, string name, string texture, int x, int y, int width, int height, float pivotX, float pivotY, float pixelsPerUnit)
    {
        // Checked at once, since it needs nothing but the sprite itself; the rectangle has to wait
        // for Validate.
        if (pixelsPerUnit <= 0) throw source.Error($"sprite \"{name}\" needs a pixelsPerUnit above 0");
        Add(source, new BundleAssetInfo
        {
            name = name, kind = AssetKind.Sprite, texture = texture,
            x = x, y = y, width = width, height = height, pivotX = pivotX, pivotY = pivotY, pixelsPerUnit = pixelsPerUnit,
        }, null, "", "");
    }

    public void AddAudioClip(SourceFile source, string name, string extension, byte[] bytes)
        => Add(source, new BundleAssetInfo { name = name, kind = AssetKind.AudioClip }, bytes, "audio", extension);

    /// <summary>
    /// The encoder is told to write no byte-order mark.
    /// </summary>
    public void AddText(SourceFile source, string name, string text)
        => Add(source, new BundleAssetInfo { name = name, kind = AssetKind.Text }, new UTF8Encoding(false).GetBytes(text), "text", ".txt");

    public void AddTemplate(SourceFile source, string name)
        => Add(source, new BundleAssetInfo { name = name, kind = AssetKind.Template }, null, "", "");

    /// <summary>Checks what only the whole bundle can tell, such as sprites naming a texture that exists.</summary>
    public void Validate()
    {
        foreach (var (info, source) in _assets.Values)
        {
            if (info.kind != AssetKind.Sprite) continue;
            if (!_assets.TryGetValue((info.texture, AssetKind.Texture), out var tex))
                throw source.Error($"sprite \"{info.name}\" names the texture \"{info.texture}\", which this bundle does not hold");
            // Touching the edge is allowed: in a texture 64 wide, x 32 with width 32 ends at 64
            // and passes, while width 33 is refused.
            if (info.x < 0 || info.y < 0 || info.x + info.width > tex.Info.width || info.y + info.height > tex.Info.height || info.width <= 0 || info.height <= 0)
                throw source.Error($"sprite \"{info.name}\" lies outside its {tex.Info.width}x{tex.Info.height} texture");
        }
    }

    public byte[] Build()
    {
        Validate();
        // Sorting by name and then kind keeps the order in which assets were added out of the
        // bytes.
        var index = new BundleIndex
        {
            formatVersion = BundleFormat.Version,
            name = BundleName,
            assets = _assets.Values.Select(a => a.Info)
                .OrderBy(a => a.name, StringComparer.Ordinal).ThenBy(a => a.kind).ToList(),
        };
        // A sorted copy, so the index entry is not added to the collected entries themselves.
        var all = new SortedDictionary<string, byte[]>(_entries, StringComparer.Ordinal)
        {
            [BundleFormat.IndexEntry] = RecordSerializer.ToUtf8(index),
        };
        return WriteZip(all);
    }

    /// <summary>
    /// Writes the entries in the order given; a caller that wants stable bytes must pass them in a
    /// stable order.
    /// </summary>
    internal static byte[] WriteZip(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        using var ms = new MemoryStream();
        // The archive must be closed before ToArray, because closing writes the zip's directory.
        // leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                // Already-compressed formats are stored as they are; compressing them again only costs load time.
                var level = name.EndsWith(".png", StringComparison.Ordinal) || name.EndsWith(".ogg", StringComparison.Ordinal)
                    ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                var entry = zip.CreateEntry(name, level);
                // Has to be set before the entry is opened; an archive being created refuses the
                // change afterwards.
                entry.LastWriteTime = FixedTime;
                // Disposed at the end of each round, as an archive being created allows only one
                // open entry at a time.
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }
}
