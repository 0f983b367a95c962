/*
 * Stands in for an interface at run time: Create hands back the proxy and its recorder, which are
 * one object, and Invoke answers or logs a call made on it.
 */
using System.Reflection;

namespace Game.Tests.Services;

/// <summary>Implements any interface by recording each call; a property or method can be given an answer.</summary>
public class CallRecorder : DispatchProxy
{
    public readonly List<(string Name, object?[] Args)> Calls = new();
    public readonly Dictionary<string, Func<object?[], object?>> Answers = new();
    public Action<string>? OnCall;

    public static T Create<T>(out CallRecorder recorder) where T : class
    {
        var proxy = Create<T, CallRecorder>();
        recorder = (CallRecorder)(object)proxy;
        return proxy;
    }

    public IEnumerable<string> Names => Calls.Select(c => c.Name);

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        var method = targetMethod!;
        args ??= [];
        string name = method.Name.StartsWith("get_", StringComparison.Ordinal) ? method.Name[4..] : method.Name;
        // An answer wins and leaves no entry in Calls, and neither does a default result, so Calls
        // holds only void calls without an answer. Getters are keyed without their prefix,
        // get_Level as Level.
        if (Answers.TryGetValue(name, out var answer)) return answer(args);
        if (method.ReturnType != typeof(void))
            return method.ReturnType.IsValueType ? Activator.CreateInstance(method.ReturnType) : null;
        Calls.Add((name, args));
        OnCall?.Invoke(name);
        return null;
    }
}
