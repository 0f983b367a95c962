using Engine;

namespace Game.Framework;

/// <summary>
/// Process-wide registry from a service interface to its one instance. Entries are never
/// replaced or removed: a second registration is refused and the first stays.
/// </summary>
public class CServiceLocator
{
    private static readonly Dictionary<Type, object> _services = new();
    // The profile's start-up loads resolve services on worker threads while the main thread may register.
    private static readonly object _gate = new();

    public static void Register<T>(T? instance) => Register(typeof(T), instance);

    public static void Register(Type? serviceType, object? serviceInstance)
    {
        if (serviceType == null && serviceInstance == null)
        {
            Log.Warning("Registering service in service locater is failed because service type and service instance is null.");
            return;
        }
        if (serviceInstance == null)
        {
            Log.Warning(string.Format("Registering {0} in service locater is failed because service instance is null.", serviceType!.Name));
            return;
        }
        if (serviceType == null)
        {
            Log.Warning(string.Format("Registering {0} in service locater is failed because service type is null.", serviceInstance.GetType().Name));
            return;
        }
        if (!IsValidRegistration(serviceType, serviceInstance)) return;
        lock (_gate)
        {
            if (_services.TryAdd(serviceType, serviceInstance)) return;
        }
        Log.Warning(string.Format("Type of '{0}' is already exist in Service Locator.", serviceType.Name));
    }

    private static bool IsValidRegistration(Type serviceType, object serviceInstance)
    {
        if (!serviceType.IsInterface)
        {
            Log.Error("Service type is not an interface, you should register interface instead of concrete classes for service type argument.");
            return false;
        }
        if (Array.IndexOf(serviceInstance.GetType().GetInterfaces(), serviceType) < 0)
        {
            Log.Error(string.Format("Service instance({0}) is not implementing right interface ({1}).", serviceInstance.GetType().Name, serviceType.Name));
            return false;
        }
        return true;
    }

    public static T? Resolve<T>() where T : class => (T?)Resolve(typeof(T));

    public static object? Resolve(Type? serviceType)
    {
        if (serviceType == null)
        {
            Log.Warning("Null service type passed to Service Locator. This is not accepted behavior.");
            return null;
        }
        lock (_gate) return _services.TryGetValue(serviceType, out var instance) ? instance : null;
    }

    // Test fixtures start each case from an empty registry; the game itself never clears it.
    internal static void ResetForTests()
    {
        lock (_gate) _services.Clear();
    }
}
