namespace Game;

// Stand-in for the service locator until it is available: the localization service registers
// here and its components resolve from here. Only this folder uses it.
internal static class ServiceLookup
{
    private static readonly Dictionary<Type, object> Services = new();

    public static void Register<T>(T service) where T : class
    {
        lock (Services) Services[typeof(T)] = service;
    }

    public static T? Resolve<T>() where T : class
    {
        lock (Services) return Services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    public static void Clear()
    {
        lock (Services) Services.Clear();
    }
}
