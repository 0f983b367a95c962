namespace Game.Social;

/// <summary>Registers the builders of the team card, own-team card and edit screens.</summary>
public static class TeamChatScreens
{
    public static void RegisterTemplates()
    {
        TeamInfoScreen.RegisterTemplate();
        MyTeamInfoScreen.RegisterTemplate();
        EditTeamScreen.RegisterTemplate();
    }
}
