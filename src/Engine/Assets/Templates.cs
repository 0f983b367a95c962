namespace Engine;

/// <summary>
/// A template (prefab) built in code: a named builder that makes a fresh object tree with its components.
/// Bundles list the template names they hold; loading one by name gives this handle.
/// </summary>
public sealed class Template
{
    private readonly Func<Transform?, GameObject> _builder;

    internal Template(string name, Func<Transform?, GameObject> builder)
    {
        Name = name;
        _builder = builder;
    }

    public string Name { get; }

    /// <summary>Builds a new instance under <paramref name="parent"/> (a root object when none).</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var go = _builder(parent) ?? throw new InvalidOperationException($"Template {Name} built no object.");
        if (go.transform.Parent != parent) go.transform.SetParent(parent, false);
        return go;
    }

    public override string ToString() => Name;
}

/// <summary>The registry of template builders by asset name.</summary>
public static class Templates
{
    private static readonly Dictionary<string, Template> Registered = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the builder for a template name.</summary>
    public static Template Register(string name, Func<Transform?, GameObject> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        var t = new Template(name, builder);
        lock (Registered) Registered[name] = t;
        return t;
    }

    public static bool Unregister(string name)
    {
        lock (Registered) return Registered.Remove(name);
    }

    public static bool IsRegistered(string name)
    {
        lock (Registered) return Registered.ContainsKey(name);
    }

    /// <summary>The template of that name, or none when no builder is registered.</summary>
    public static Template? Find(string name)
    {
        lock (Registered) return Registered.TryGetValue(name, out var t) ? t : null;
    }
}
