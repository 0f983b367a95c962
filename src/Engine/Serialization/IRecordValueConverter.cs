using System.Text.Json;

namespace Engine;

/// <summary>Writes and reads one non-record type (vectors, colours, curves) inside records.</summary>
public interface IRecordValueConverter
{
    Type Type { get; }

    /// <summary>The value a field gets when its key is missing.</summary>
    object? CreateEmpty();

    void Write(Utf8JsonWriter writer, object value);

    /// <summary>The reader stands on the value's first token and must be left on its last one.</summary>
    object? Read(ref Utf8JsonReader reader, RecordReadContext context);
}

/// <summary>Turns a bundle plus asset name written in a record back into the asset, and an asset into its name.</summary>
public interface IAssetReferenceResolver
{
    object? Resolve(Type type, string bundle, string asset);

    bool TryGetOrigin(object asset, out string bundle, out string name);
}

/// <summary>Which field types are written as references to bundle assets rather than inline.</summary>
public static class AssetReferences
{
    private static readonly List<Type> AssetTypes = new();

    private static readonly object Gate = new();

    /// <summary>Resolves references while reading; without one, references read as empty.</summary>
    public static IAssetReferenceResolver? Resolver { get; set; } = Engine.AssetBundleRegistry.Resolver;

    static AssetReferences()
    {
        AssetTypes.Add(typeof(Engine.RecordAsset));
        AssetTypes.Add(typeof(Engine.AudioClip));
        AssetTypes.Add(typeof(Engine.Template));
        AssetTypes.Add(typeof(Texture2D));
        AssetTypes.Add(typeof(Sprite));
        AssetTypes.Add(typeof(Material));
    }

    /// <summary>Fields of this type or a type derived from it are references.</summary>
    public static void RegisterAssetType(Type baseType)
    {
        lock (Gate)
        {
            if (AssetTypes.Contains(baseType)) return;
            AssetTypes.Add(baseType);
        }
        Contracts.ClearCache();
    }

    public static bool IsAssetType(Type type)
    {
        lock (Gate)
        {
            foreach (var t in AssetTypes)
                if (t.IsAssignableFrom(type)) return true;
        }
        return false;
    }
}
