using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Online;

public interface ISocialProfile
{
}

public class SocialProfile : ISocialProfile
{
    public SocialProfile() => CServiceLocator.Register<ISocialProfile>(this);
}

public interface ITournamentManager
{
}

public class TournamentManager : ITournamentManager
{
    public TournamentManager() => CServiceLocator.Register<ITournamentManager>(this);

    public virtual void Initialization()
    {
    }
}
