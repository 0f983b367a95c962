/*
 * Decides whether a bundle entry can be read as a requested type, reads it, and keeps the table of
 * open bundles that references inside records resolve through. Accepts and Load take the same
 * entry and type: both narrow an abstract record type to the subclass the entry names, and both
 * leave engine types to partial methods. Reading a record passes the registry's resolver to the
 * serializer, and that resolver finds a bundle by name and calls its LoadAsset, so one load can
 * lead to others. The bundle table is used only under its own lock, which is released before an
 * asset is loaded.
 */
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Turns bundle entries into assets of the requested type.</summary>
internal static partial class AssetLoaders
{
    public static bool Accepts(BundleAssetInfo info, Type type)
    {
        // Record entries pass too, because a text asset is just the raw bytes and needs no
        // parsing.
        if (type == typeof(TextAsset)) return info.kind is AssetKind.Text or AssetKind.Record;
        // Narrowing must come before the checks below, which refuse abstract types. Asked for an
        // abstract record class with an entry typed "Circle", the checks see Circle and the name
        // comparison succeeds.
        type = ConcreteRecordType(info, type);
        if (AcceptsEngineType(info, type, out var engineAnswer)) return engineAnswer;
        if (info.kind != AssetKind.Record) return false;
        if (type.IsAbstract || type.IsInterface || type.IsPrimitive || type == typeof(string) || type == typeof(object)) return false;
        // An entry without a type name fits any concrete type that got this far. Otherwise the
        // name must match exactly, so a concrete base class does not accept an entry naming its
        // subclass.
        return info.type.Length == 0 || info.type == type.Name || info.type == type.FullName;
    }

    /// <summary>
    /// Textures, sprites, clips and configuration assets are shared per bundle; plain records (level
    /// descriptions) are read afresh so callers may change their copy.
    /// </summary>
    public static bool IsShared(AssetKind kind, Type type)
        => kind is not (AssetKind.Record or AssetKind.Template) || typeof(RecordAsset).IsAssignableFrom(type);

    public static object? Load(AssetBundle bundle, BundleAssetInfo info, Type type)
    {
        if (type == typeof(TextAsset))
        {
            var bytes = bundle.ReadEntry(info.entry);
            return bytes == null ? null : new TextAsset(info.name, bytes);
        }
        // Materials are stored with the Record kind as well, but are built from a separate
        // definition, so they have to skip this branch and reach LoadEngineType.
        if (info.kind == AssetKind.Record && type != typeof(Material)) return LoadRecord(bundle, info, ConcreteRecordType(info, type));
        return LoadEngineType(bundle, info, type);
    }

    /// <summary>
    /// Keyed by requested type and stored type name. A failed search is kept as null, so the
    /// assembly is not scanned again for that pair.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Type?> Subclasses = new();

    /// <summary>
    /// A reference typed by an abstract record class reads the record as the subclass its file names
    /// (in the abstract class's assembly), so a list of such references can hold different kinds.
    /// </summary>
    private static Type ConcreteRecordType(BundleAssetInfo info, Type type)
    {
        if (!type.IsAbstract || info.kind != AssetKind.Record || info.type.Length == 0 || !typeof(RecordAsset).IsAssignableFrom(type))
            return type;
        var found = Subclasses.GetOrAdd((type, info.type), key => key.Item1.Assembly.GetTypes().FirstOrDefault(t =>
            !t.IsAbstract && key.Item1.IsAssignableFrom(t) && (t.Name == key.Item2 || t.FullName == key.Item2)));
        // With no match the abstract type goes back unchanged, and Accepts then refuses it.
        return found ?? type;
    }

    /// <summary>
    /// Gives null when the entry has no bytes or the serializer reports a format error, which is
    /// logged; other exceptions reach the caller.
    /// </summary>
    private static object? LoadRecord(AssetBundle bundle, BundleAssetInfo info, Type type)
    {
        var bytes = bundle.ReadEntry(info.entry);
        if (bytes == null) return null;
        object record;
        try
        {
            record = RecordSerializer.FromJson(type, bytes, AssetBundleRegistry.Resolver);
        }
        catch (RecordFormatException e)
        {
            Log.Warning($"Asset {info.name} of bundle {bundle.Name} is not a valid {type.Name}: {e.Message}");
            return null;
        }
        // The identity comes from the index and the bundle, set after parsing. Plain records have
        // no such properties and are returned as read.
        if (record is RecordAsset ra)
        {
            ra.Name = info.name;
            ra.BundleName = bundle.Name;
        }
        return record;
    }

    private static partial bool AcceptsEngineType(BundleAssetInfo info, Type type, out bool accepts);

    private static partial object? LoadEngineType(AssetBundle bundle, BundleAssetInfo info, Type type);
}

/// <summary>Every open bundle by name; asset references in records resolve through it.</summary>
public static class AssetBundleRegistry
{
    /// <summary>
    /// Also serves as the lock for each access to it. Names are case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, AssetBundle> Open = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys are held weakly and compared by reference, so remembering an origin does not keep the
    /// asset alive.
    /// </summary>
    private static readonly ConditionalWeakTable<object, Tuple<string, string>> Origins = new();

    internal static IAssetReferenceResolver Resolver { get; } = new RegistryResolver();

    public static AssetBundle? Get(string name)
    {
        lock (Open) return Open.TryGetValue(name, out var b) ? b : null;
    }

    public static IReadOnlyList<AssetBundle> All
    {
        // The list is a copy made under the lock, so callers can walk it while bundles are added
        // or removed.
        get { lock (Open) return Open.Values.ToList(); }
    }

    internal static void Add(AssetBundle bundle)
    {
        // The first bundle under a name keeps it; a later one with the same name is not entered.
        lock (Open) Open.TryAdd(bundle.Name, bundle);
    }

    internal static void Remove(AssetBundle bundle)
    {
        lock (Open)
        {
            // The reference check matters when two bundles share a name: removing the one that was
            // never entered must not drop the one that was.
            if (Open.TryGetValue(bundle.Name, out var b) && ReferenceEquals(b, bundle)) Open.Remove(bundle.Name);
        }
    }

    /// <summary>Unloads every open bundle (tests and full resets).</summary>
    public static void UnloadAll()
    {
        foreach (var b in All) b.Unload();
    }

    internal static void RememberOrigin(object asset, string bundle, string name)
        => Origins.AddOrUpdate(asset, Tuple.Create(bundle, name));

    private sealed class RegistryResolver : IAssetReferenceResolver
    {
        public object? Resolve(Type type, string bundle, string asset)
        {
            var b = Get(bundle);
            var found = b?.LoadAsset(asset, type);
            if (found == null)
                Log.Warning(b == null
                    ? $"Reference to {asset} ({type.Name}) in bundle {bundle} left empty: the bundle is not open."
                    : $"Reference to {asset} ({type.Name}) in bundle {bundle} left empty: the bundle holds no such asset.");
            return found;
        }

        public bool TryGetOrigin(object asset, out string bundle, out string name)
        {
            if (Origins.TryGetValue(asset, out var o))
            {
                bundle = o.Item1;
                name = o.Item2;
                return true;
            }
            bundle = name = "";
            return false;
        }
    }
}
