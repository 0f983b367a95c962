namespace Game.Scenes;

/// <summary>
/// Every scene of this project, found by its type: add one by writing a class in Scenes/, no list
/// to edit. The browser lists them and the screen check runs each.
/// </summary>
public static class SceneRegistry
{
    private static readonly Lazy<IReadOnlyDictionary<string, Type>> Registry = new(Discover);

    public static IReadOnlyList<string> Names => Registry.Value.Keys.Order(StringComparer.Ordinal).ToArray();

    public static IDemoScene? Find(string name) =>
        Registry.Value.TryGetValue(name, out var type) ? (IDemoScene)Activator.CreateInstance(type)! : null;

    private static IReadOnlyDictionary<string, Type> Discover()
    {
        var found = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in typeof(SceneRegistry).Assembly.GetTypes())
        {
            if (type.IsAbstract || !typeof(IDemoScene).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null
                || type == typeof(SceneBrowser))
                continue;
            var scene = (IDemoScene)Activator.CreateInstance(type)!;
            if (!found.TryAdd(scene.Name, type))
                throw new InvalidOperationException($"Two scenes are called '{scene.Name}': {found[scene.Name]} and {type}.");
        }
        return found;
    }
}
