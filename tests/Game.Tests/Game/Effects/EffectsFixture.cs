using Engine;
using Game.Tests.Framework;
using Game.Tests.Items;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Tests.Effects;

/// <summary>
/// The "spine" and "particles" bundles packed with their real template lists, loaded by the real
/// resource service, with the scheduler, the event bus and a template pool.
/// </summary>
public sealed class EffectsFixture : IDisposable
{
    public readonly ResourceFixture Resources;
    public readonly FTaskManager Tasks;
    public readonly EventManager Events;
    public readonly TemplatePool Pool;
    public readonly AnimationManagement Animations;
    public readonly ParticleManagement Particles;

    static EffectsFixture()
    {
        EffectTemplates.RegisterAll();
        PieceTemplates.RegisterAll();
    }

    public EffectsFixture(bool withResources = true)
    {
        Resources = new ResourceFixture(extraContent: fx =>
        {
            fx.Write("bundles/spine/templates.list", string.Join('\n', EffectTemplates.SpineTemplates) + "\n");
            fx.Write("bundles/particles/templates.list", string.Join('\n', EffectTemplates.ParticleTemplates) + "\n");
        });
        if (withResources) Resources.LoadedResources();
        Tasks = new GameObject("Tasks").AddComponent<FTaskManager>();
        Tasks.EnableTicks();
        Events = new EventManager();
        Pool = new TemplatePool();
        Animations = new AnimationManagement();
        Particles = new ParticleManagement();
        Host.Wait(Animations.LoadAnimationResources());
        Host.Wait(Particles.LoadParticleResources());
        Host.Wait(Animations.Initialization());
        Host.Wait(Particles.Initialization());
    }

    public HeadlessHost Host => Resources.Host;

    /// <summary>What a progress refresh does to these services: the scheduler is cleared, then the event.</summary>
    public void RefreshProgress()
    {
        Tasks.FlushAllTasks();
        Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
    }

    public void Dispose() => Resources.Dispose();
}
