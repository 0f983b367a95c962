using Engine;
using Engine.Assets;
using Engine.UI;
using Game.Framework;

namespace Game.Social;

/// <summary>The star tournament's invitation. Empty for now: the tournament screens come later.</summary>
public class StartStarTournamentScreen : FUIElement
{
    public const string SCREEN_NAME = "StartStarTournamentScreen";
}

/// <summary>The star tournament's board. Empty for now.</summary>
public class StarTournamentScreen : FUIElement
{
    public const string SCREEN_NAME = "StarTournamentScreen";
}

/// <summary>The team tournament's invitation. Empty for now.</summary>
public class StartTeamTournamentScreen : FUIElement
{
    public const string SCREEN_NAME = "StartTeamTournamentScreen";
}

/// <summary>The team tournament's board. Empty for now.</summary>
public class TeamTournamentScreen : FUIElement
{
    public const string SCREEN_NAME = "TeamTournamentScreen";
}

public static class TournamentScreens
{
    public static void RegisterTemplates()
    {
        Register<StartStarTournamentScreen>(StartStarTournamentScreen.SCREEN_NAME);
        Register<StarTournamentScreen>(StarTournamentScreen.SCREEN_NAME);
        Register<StartTeamTournamentScreen>(StartTeamTournamentScreen.SCREEN_NAME);
        Register<TeamTournamentScreen>(TeamTournamentScreen.SCREEN_NAME);
    }

    private static void Register<T>(string name) where T : FUIElement, new()
        => Templates.Register(name, parent =>
        {
            var root = UIFactory.Create(name, parent).Stretch();
            root.gameObject.AddComponent<T>();
            return root.gameObject;
        });
}
