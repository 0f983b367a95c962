using System.Reflection;

namespace Game.Framework;

/// <summary>
/// The payload signature every listener and broadcast of a bus key uses, in order.
/// The messenger only checks that listeners agree with each other; this records what they agree on.
/// Put on a key whose payload the framework can name itself (no values, base types).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PayloadAttribute : Attribute
{
    public PayloadAttribute(params Type[] types) => Types = types;

    /// <summary>A key whose payload names types of a game folder: it is declared with the first of them.</summary>
    public PayloadAttribute(PayloadDeclaration declaration)
    {
        Types = [];
        DeclaredWithGameType = declaration == PayloadDeclaration.WithGameType;
    }

    public IReadOnlyList<Type> Types { get; }

    public bool DeclaredWithGameType { get; }
}

public enum PayloadDeclaration
{
    /// <summary>See <see cref="EventPayloadAttribute"/> and <see cref="InputPayloadAttribute"/>.</summary>
    WithGameType = 0,
}

/// <summary>
/// The payload signature of a game event whose values are types of a game folder, put on the
/// first such type where it is declared, so that the event catalogue names no game folder.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, AllowMultiple = true, Inherited = false)]
public sealed class EventPayloadAttribute : Attribute
{
    public EventPayloadAttribute(ETypeEvent key, params Type[] types)
    {
        Key = key;
        Types = types;
    }

    public ETypeEvent Key { get; }

    public IReadOnlyList<Type> Types { get; }
}

/// <summary>The input-bus counterpart of <see cref="EventPayloadAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, AllowMultiple = true, Inherited = false)]
public sealed class InputPayloadAttribute : Attribute
{
    public InputPayloadAttribute(EInputEvent key, params Type[] types)
    {
        Key = key;
        Types = types;
    }

    public EInputEvent Key { get; }

    public IReadOnlyList<Type> Types { get; }
}

/// <summary>The fixed payload of every bus key, wherever it is declared.</summary>
public static class Payloads
{
    // Declarations live on the game's types, in assemblies that stand on this one; one loaded
    // later makes the collection stale.
    private static volatile Lazy<(Dictionary<ETypeEvent, Type[]> Events, Dictionary<EInputEvent, Type[]> Inputs)> _declared = new(Collect);

    static Payloads() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => _declared = new(Collect);

    private static (Dictionary<ETypeEvent, Type[]> Events, Dictionary<EInputEvent, Type[]> Inputs) Declared => _declared.Value;

    /// <summary>The payload types in order; null for a key without a fixed payload.</summary>
    public static Type[]? Of(ETypeEvent key) => FromField(typeof(ETypeEvent), key.ToString()) ?? Declared.Events.GetValueOrDefault(key);

    /// <inheritdoc cref="Of(ETypeEvent)"/>
    public static Type[]? Of(EInputEvent key) => FromField(typeof(EInputEvent), key.ToString()) ?? Declared.Inputs.GetValueOrDefault(key);

    /// <summary>
    /// Keys whose declarations disagree: declared with two types, declared with a type but not
    /// marked so on the catalogue, or marked but declared nowhere. None in a sound build.
    /// </summary>
    public static IReadOnlyList<string> Conflicts()
    {
        var conflicts = new List<string>();
        var events = new HashSet<ETypeEvent>();
        var inputs = new HashSet<EInputEvent>();
        foreach (var type in CUtilities.GetGameTypes())
        {
            foreach (var a in type.GetCustomAttributes<EventPayloadAttribute>(inherit: false))
            {
                if (!events.Add(a.Key) || !MarkedDeclared(typeof(ETypeEvent), a.Key.ToString())) conflicts.Add(a.Key + " on " + type.Name);
            }
            foreach (var a in type.GetCustomAttributes<InputPayloadAttribute>(inherit: false))
            {
                if (!inputs.Add(a.Key) || !MarkedDeclared(typeof(EInputEvent), a.Key.ToString())) conflicts.Add(a.Key + " on " + type.Name);
            }
        }
        foreach (var key in Enum.GetValues<ETypeEvent>())
        {
            if (MarkedDeclared(typeof(ETypeEvent), key.ToString()) && !events.Contains(key)) conflicts.Add(key + " declared nowhere");
        }
        foreach (var key in Enum.GetValues<EInputEvent>())
        {
            if (MarkedDeclared(typeof(EInputEvent), key.ToString()) && !inputs.Contains(key)) conflicts.Add(key + " declared nowhere");
        }
        return conflicts;
    }

    private static bool MarkedDeclared(Type catalogue, string key) =>
        catalogue.GetField(key)?.GetCustomAttribute<PayloadAttribute>() is { DeclaredWithGameType: true };

    // The catalogue's own payload, or null when it has none or it is declared with its game type.
    private static Type[]? FromField(Type catalogue, string key) =>
        catalogue.GetField(key)?.GetCustomAttribute<PayloadAttribute>() is { DeclaredWithGameType: false } payload ? payload.Types.ToArray() : null;

    private static (Dictionary<ETypeEvent, Type[]>, Dictionary<EInputEvent, Type[]>) Collect()
    {
        var events = new Dictionary<ETypeEvent, Type[]>();
        var inputs = new Dictionary<EInputEvent, Type[]>();
        foreach (var type in CUtilities.GetGameTypes())
        {
            foreach (var a in type.GetCustomAttributes<EventPayloadAttribute>(inherit: false)) events.TryAdd(a.Key, a.Types.ToArray());
            foreach (var a in type.GetCustomAttributes<InputPayloadAttribute>(inherit: false)) inputs.TryAdd(a.Key, a.Types.ToArray());
        }
        return (events, inputs);
    }
}
