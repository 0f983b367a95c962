namespace Engine;

/// <summary>
/// The ordered list of sorting layers, drawn first to last; "Default" always exists. Define the list
/// once at start-up; renderers name their layer and find its index again when the list changes.
/// </summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";
    private static List<string> _names = new() { DefaultName };

    /// <summary>Bumped whenever the list changes.</summary>
    public static int Version { get; private set; }

    public static int Count => _names.Count;

    public static IReadOnlyList<string> Names => _names;

    /// <summary>Sets the layers in draw order; "Default" goes first unless listed.</summary>
    public static void Define(params string[] names)
    {
        var list = new List<string>();
        foreach (var n in names)
        {
            if (string.IsNullOrEmpty(n)) throw new ArgumentException("layer names cannot be empty", nameof(names));
            if (list.Contains(n)) throw new ArgumentException($"layer \"{n}\" listed twice", nameof(names));
            list.Add(n);
        }
        if (!list.Contains(DefaultName)) list.Insert(0, DefaultName);
        if (list.Count > 255) throw new ArgumentException("at most 255 sorting layers", nameof(names));
        _names = list;
        Version++;
    }

    /// <summary>Index of the layer in draw order, -1 when there is none by that name.</summary>
    public static int IndexOf(string name) => _names.IndexOf(name);

    public static int DefaultIndex => _names.IndexOf(DefaultName);

    public static string NameOf(int index) => index >= 0 && index < _names.Count ? _names[index] : DefaultName;

    public static void Reset()
    {
        _names = new List<string> { DefaultName };
        Version++;
    }
}
