using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Profile;

/// <summary>Hearts and their regeneration. Minimal for now: it keeps its two time stamps.</summary>
public interface IHeartManager
{
    void Initialization();

    int MaxHeartCount { get; }

    /// <summary>Hearts were spent; the regeneration cycle may start.</summary>
    void OnHeartConsumed(int amount);

    /// <summary>Seconds already spent in the current regeneration period.</summary>
    int GetRemainHeartTime();
}

public class HeartManager : IHeartManager
{
    public const string HEART_TIME_KEY = "HeartTimeKey";
    public const string UNLIMITED_HEART_KEY = "UnHeartKey";

    public HeartManager() => CServiceLocator.Register<IHeartManager>(this);

    public virtual int MaxHeartCount => 5;

    public virtual void OnHeartConsumed(int amount)
    {
    }

    public virtual int GetRemainHeartTime() => 0;

    public virtual void Initialization()
    {
        var time = CServiceLocator.Resolve<ITimeManager>();
        time?.MentionTimeObject(HEART_TIME_KEY);
        time?.MentionTimeObject(UNLIMITED_HEART_KEY);
    }
}

/// <summary>The level and star chests. Minimal for now: it only counts the stars added to the star chest.</summary>
public interface IChestManager
{
    void Initialization();

    void AddLevelStar(int stars);

    /// <summary>The last won level's stars are above 0.</summary>
    bool HasLevelStars => LevelEarnedStars > 0;

    /// <summary>The stars of the last won level, as <see cref="AddLevelStar"/> remembered them.</summary>
    int LevelEarnedStars => 0;
}

public class FChestManager : IChestManager
{
    public FChestManager() => CServiceLocator.Register<IChestManager>(this);

    public int StarChestStars { get; private set; }

    public virtual void Initialization()
    {
    }

    public int LevelEarnedStars { get; private set; }

    public virtual void AddLevelStar(int stars)
    {
        StarChestStars += stars;
        LevelEarnedStars = stars;
    }
}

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
