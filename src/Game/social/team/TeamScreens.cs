namespace Game.Social;

/// <summary>Registers the builders of the team screens the screen configuration names.</summary>
public static class TeamScreens
{
    public static void RegisterTemplates()
    {
        InputNameScreen.RegisterTemplate();
        SelectBadgeScreen.RegisterTemplate();
    }
}
