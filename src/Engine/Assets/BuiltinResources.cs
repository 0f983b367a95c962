using System.Reflection;

namespace Engine;

/// <summary>The small bundle embedded in the game assembly (term table, built-in texts), loaded by name.</summary>
public static class BuiltinResources
{
    public const string BundleName = "builtin";

    private static readonly object Gate = new();
    private static AssetBundle? _bundle;
    private static bool _searched;

    /// <summary>The embedded bundle, found in the loaded assemblies on first use; none when no assembly carries it.</summary>
    public static AssetBundle? Bundle
    {
        get
        {
            lock (Gate)
            {
                // A bundle unloaded with every other one (a reset) is read again: the built-in texts never go away.
                if (_searched && _bundle is not { IsUnloaded: true }) return _bundle;
                _searched = true;
                _bundle = null;
                foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
                {
                    if (assembly.IsDynamic) continue;
                    if (Array.IndexOf(assembly.GetManifestResourceNames(), BundleFormat.BuiltinResourceName) < 0) continue;
                    _bundle = FromAssembly(assembly);
                    if (_bundle != null) break;
                }
                if (_bundle == null) Log.Warning("No loaded assembly carries the built-in bundle.");
                else _bundle.Register();
                return _bundle;
            }
        }
    }

    /// <summary>Uses the bundle embedded in a given assembly (the game's), or a given bundle in tests.</summary>
    public static void Use(Assembly assembly) => Use(FromAssembly(assembly));

    public static void Use(AssetBundle? bundle)
    {
        lock (Gate)
        {
            _bundle = bundle;
            _searched = bundle != null;
            bundle?.Register();
        }
    }

    public static T? Load<T>(string name) where T : class => Bundle?.LoadAsset<T>(name);

    private static AssetBundle? FromAssembly(Assembly assembly)
    {
        using var stream = assembly.GetManifestResourceStream(BundleFormat.BuiltinResourceName);
        if (stream == null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return AssetBundle.LoadFromMemory(bytes, BundleName);
    }
}
