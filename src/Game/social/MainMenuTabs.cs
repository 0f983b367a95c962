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
