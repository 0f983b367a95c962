/*
 * Registers each new TournamentManager with the service locator under ITournamentManager, so
 * construction alone publishes it.
 */
using Engine;
using Game.Framework;

namespace Game.Online;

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
