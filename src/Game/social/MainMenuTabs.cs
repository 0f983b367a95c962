using Engine;
using Game.Menu;

namespace Game.Social;

/// <summary>The team tab of the main menu, a titled page until the team screens are built.</summary>
public class TeamMainMenuScreen : Component
{
    public bool IsInitialised { get; private set; }

    public void Initialization() => IsInitialised = true;

    public static TeamMainMenuScreen Build(Transform slot) =>
        TabPage.Build<TeamMainMenuScreen>(slot, "TeamMainMenuScreen", "Teams", new Color(0.25f, 0.45f, 0.6f));
}

/// <summary>The leaderboard tab of the main menu, a titled page until the boards are built.</summary>
public class LeaderBoardMainMenuScreen : Component
{
    public bool IsInitialised { get; private set; }

    public void Initialization() => IsInitialised = true;

    public static LeaderBoardMainMenuScreen Build(Transform slot) =>
        TabPage.Build<LeaderBoardMainMenuScreen>(slot, "LeaderBoardMainMenuScreen", "Leaderboard", new Color(0.3f, 0.5f, 0.35f));
}
