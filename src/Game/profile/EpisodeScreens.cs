namespace Game.Profile;

/// <summary>The builders of the episode, league and crown-rush screens the screen configuration names.</summary>
public static class EpisodeScreens
{
    public static void RegisterTemplates()
    {
        EpisodeScrollMap.RegisterTemplate();
        EpisodeUnlocked.RegisterTemplate();
        LeagueEpisode.RegisterTemplate();
        LeaguePlayScreen.RegisterTemplate();
        CrownRushScreen.RegisterTemplate();
    }
}
