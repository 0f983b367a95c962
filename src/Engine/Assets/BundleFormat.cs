using System.Security.Cryptography;

namespace Engine;

/// <summary>What an entry of a bundle holds; decides which asset types it can be loaded as.</summary>
public enum AssetKind
{
    Record = 1,
    Texture = 2,
    Sprite = 3,
    AudioClip = 4,
    Text = 5,
    Template = 6,
}

/// <summary>The table of contents stored in every bundle (entry <see cref="BundleFormat.IndexEntry"/>).</summary>
public sealed class BundleIndex
{
    public int formatVersion;
    public string name = "";
    public List<BundleAssetInfo> assets = new();
}

public sealed class BundleAssetInfo
{
    public string name = "";
    public AssetKind kind;
    /// <summary>For records, the simple name of the record type, or empty when any record type may read it.</summary>
    public string type = "";
    /// <summary>The zip entry holding the bytes; empty for sprites and templates.</summary>
    public string entry = "";
    public int width;
    public int height;
    /// <summary>For sprites: the texture asset and the region in pixels (origin at the bottom left).</summary>
    public string texture = "";
    public float x;
    public float y;
    public float pivotX;
    public float pivotY;
    public float pixelsPerUnit;
}

/// <summary>The manifest bundle's content: every bundle by name with its content hash, in a fixed order.</summary>
public sealed class BundleManifest
{
    public int formatVersion;
    public List<BundleManifestEntry> bundles = new();
}

public sealed class BundleManifestEntry
{
    public string name = "";
    public string hash = "";
}

public static class BundleFormat
{
    public const int Version = 1;
    public const string IndexEntry = "bundle.json";
    public const string ManifestEntry = "manifest.json";
    public const string BundlesFolder = "bundles";
    /// <summary>Name of the manifest resource that carries the built-in bundle inside an assembly.</summary>
    public const string BuiltinResourceName = "Engine.BuiltinBundle";

    /// <summary>128-bit content hash of a bundle file, as 32 lower-case hex digits.</summary>
    public static string ContentHash(ReadOnlySpan<byte> bundleBytes)
    {
        Span<byte> full = stackalloc byte[32];
        SHA256.HashData(bundleBytes, full);
        return Convert.ToHexStringLower(full[..16]);
    }

    /// <summary>The folder of one platform's bundles under a streaming-assets folder.</summary>
    public static string PlatformFolderPath(string streamingAssetsFolder, string platformFolder)
        => Path.Combine(streamingAssetsFolder, BundlesFolder, platformFolder);
}
