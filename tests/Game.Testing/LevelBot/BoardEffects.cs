using System.Reflection;
using Game.Framework;
using Game.Gameplay;

namespace LevelBot;

/// <summary>
/// The effects a headless board stands on: nothing is drawn, but a colour cube's lightning line still lands, a
/// moment later, and runs what waits for it (a combo's new boosters), as the game's lines do.
/// </summary>
public class BoardEffects : DispatchProxy
{
    /// <summary>About the time a line takes to reach its bead in the game.</summary>
    public const float LineTime = 0.25f;

    private FTaskManager? _tasks;

    public static IParticleManagement Register(FTaskManager tasks)
    {
        var proxy = Create<IParticleManagement, BoardEffects>();
        ((BoardEffects)(object)proxy)._tasks = tasks;
        CServiceLocator.Register<IParticleManagement>(proxy);
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod?.Name == nameof(IParticleManagement.SetThunderboltLine) && args?[2] is Action landed)
            _tasks?.StartDelayTask(landed, LineTime);
        var type = targetMethod?.ReturnType;
        return type == null || type == typeof(void) || !type.IsValueType ? null : Activator.CreateInstance(type);
    }
}
