using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Profile;

/// <summary>Episodes and their map. Minimal for now: no episode resources and no unlock screens.</summary>
public interface IEpisodeHandler
{
    Task LoadEpisodeHandlerResources();

    Task Initialization();

    /// <summary>True when the current level lies in a later episode than the one remembered; the handler then opens the unlock screen itself.</summary>
    bool CheckForEpisodeUnlock();
}

public class EpisodeHandler : IEpisodeHandler
{
    public EpisodeHandler() => CServiceLocator.Register<IEpisodeHandler>(this);

    public virtual Task LoadEpisodeHandlerResources() => Task.CompletedTask;

    public virtual Task Initialization() => Task.CompletedTask;

    public virtual bool CheckForEpisodeUnlock() => false;
}
