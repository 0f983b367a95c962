namespace Desktop;

/// <summary>
/// A scene the desktop build can show instead of the game, chosen with --scene NAME. Add one
/// by writing a class in this folder; it is found by its type, no list to edit.
/// </summary>
public interface IDemoScene
{
    /// <summary>What --scene takes; lower case, no spaces.</summary>
    string Name { get; }

    /// <summary>Creates the scene's objects in the host's (already current) scene.</summary>
    void Build();

    /// <summary>
    /// Whether the coming frame counts in the frame statistics, which leave start-up out; null
    /// when every frame from the second on counts.
    /// </summary>
    Func<bool>? Measured => null;
}

public static class DemoScenes
{
    private static readonly Lazy<IReadOnlyDictionary<string, Type>> Registry = new(Discover);

    public static IReadOnlyCollection<string> Names => Registry.Value.Keys.Order(StringComparer.Ordinal).ToArray();

    public static IDemoScene? Find(string name) =>
        Registry.Value.TryGetValue(name, out var type) ? (IDemoScene)Activator.CreateInstance(type)! : null;

    private static IReadOnlyDictionary<string, Type> Discover()
    {
        var found = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in typeof(DemoScenes).Assembly.GetTypes())
        {
            if (type.IsAbstract || !typeof(IDemoScene).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null)
                continue;
            var scene = (IDemoScene)Activator.CreateInstance(type)!;
            if (!found.TryAdd(scene.Name, type))
                throw new InvalidOperationException($"Two demo scenes are called '{scene.Name}': {found[scene.Name]} and {type}.");
        }
        return found;
    }
}
