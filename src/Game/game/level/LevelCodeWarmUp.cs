using System.Reflection;
using System.Runtime.CompilerServices;

namespace Game.Gameplay;

/// <summary>
/// Compiles the code a level runs (board, pieces, boosters and their effects, tweens, particles,
/// the renderer's masked draws) on a worker while the first level loads. Without it the first
/// blast of a run compiles some hundreds of methods on the main thread, a stutter each time a new
/// part of the blast starts.
/// </summary>
public static class LevelCodeWarmUp
{
    // The namespaces whose code first runs in a level; the home screen's code has already run.
    private static readonly string[] Namespaces = ["Game.Board", "Game.Items", "Game.Gameplay", "Game.Framework", "Game.Services", "Engine"];

    private static Task? _running;

    /// <summary>The warm-up of this run, once started.</summary>
    public static Task? Running => _running;

    /// <summary>Starts the warm-up once per run; later calls return the same task.</summary>
    public static Task Start()
    {
        return _running ??= Task.Factory.StartNew(Compile, CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>How many methods were compiled ahead (for the log and the test).</summary>
    public static int Compiled { get; private set; }

    private static void Compile()
    {
        int compiled = 0;
        // The game's, the engine's and the host's: the renderer's masked and particle paths are the host's.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || assembly.GetName().Name is not { } name
                || !(name.StartsWith("Game", StringComparison.Ordinal) || name.StartsWith("Engine", StringComparison.Ordinal)))
                continue;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var found in types)
            {
                if (!InScope(found.Namespace) || Closed(found) is not { } type) continue;
                var instantiation = type.IsGenericType ? type.GetGenericArguments().Select(a => a.TypeHandle).ToArray() : null;
                foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
                             | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || NoBody(method)) continue;
                    if (TryPrepare(method.MethodHandle, instantiation)) compiled++;
                }
                foreach (var constructor in type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    if (TryPrepare(constructor.MethodHandle, instantiation)) compiled++;
            }
        }
        Compiled = compiled;
    }

    // Every reference type shares one compiled body of a generic type's code, so a generic type
    // made over object compiles what its uses over the game's classes run; one that needs a value
    // type or another constraint is left to its first use.
    private static Type? Closed(Type type)
    {
        if (!type.ContainsGenericParameters) return type;
        if (!type.IsGenericTypeDefinition) return null;
        var arguments = type.GetGenericArguments();
        foreach (var argument in arguments)
            if ((argument.GenericParameterAttributes & GenericParameterAttributes.SpecialConstraintMask) != GenericParameterAttributes.ReferenceTypeConstraint
                && (argument.GenericParameterAttributes & GenericParameterAttributes.SpecialConstraintMask) != GenericParameterAttributes.None
                || argument.GetGenericParameterConstraints().Length > 0)
                return null;
        try
        {
            return type.MakeGenericType(Enumerable.Repeat(typeof(object), arguments.Length).ToArray());
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    // Asked of the flags rather than of the method's body, which would copy its code to read it.
    private static bool NoBody(MethodInfo method) =>
        (method.Attributes & MethodAttributes.PinvokeImpl) != 0
        || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0;

    private static bool InScope(string? ns)
    {
        if (ns is null) return false;
        foreach (var prefix in Namespaces)
            if (ns == prefix || (ns.StartsWith(prefix, StringComparison.Ordinal) && ns[prefix.Length] == '.')) return true;
        return false;
    }

    // A method the runtime cannot compile on its own (an interop stub, a missing dependency)
    // is left to compile when it is first called, as it would have been.
    private static bool TryPrepare(RuntimeMethodHandle method, RuntimeTypeHandle[]? instantiation)
    {
        try
        {
            if (instantiation is null) RuntimeHelpers.PrepareMethod(method);
            else RuntimeHelpers.PrepareMethod(method, instantiation);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException
                                      or MissingMethodException or FileNotFoundException or InvalidProgramException)
        {
            return false;
        }
    }
}
