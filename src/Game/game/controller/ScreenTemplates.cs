/*
 * Enters the game's screen builders in the template registry. GameScene.RegisterTemplates runs it
 * first of its five registrations, and the scene build makes that call ahead of ScreenScene.Build.
 * It keeps no state of its own; names and builders belong to the screen classes.
 */
using Engine;
using Game.Framework;
using Game.Menu;

namespace Game.Gameplay;

/// <summary>Registers the builders of the screen templates the screen configuration names.</summary>
public static class ScreenTemplates
{
    public static void RegisterAll()
    {
        TutorialUI.RegisterTemplate();
        RefreshScreen.RegisterTemplate();
        DownloadScreen.RegisterTemplate();
        RetryQuitScreen.RegisterTemplate();
        LevelScreens.RegisterAll();
        // These three classes offer a name and a builder instead of a registering method, so the
        // pair is handed over here. Build is passed as a delegate, not called on this line.
        Templates.Register(LoadingScreen.TEMPLATE_NAME, LoadingScreen.Build);
        Templates.Register(DialogScreen.TEMPLATE_NAME, DialogScreen.Build);
        Templates.Register(GameShopScreen.TEMPLATE_NAME, GameShopScreen.Build);
        Profile.OutOfLivesScreen.RegisterTemplates();
        Profile.ChestScreens.RegisterTemplates();
        Profile.EpisodeScreens.RegisterTemplates();
        SettingMainMenuScreen.RegisterTemplate();
        FreeCoinScreen.RegisterTemplate();
        LoginScreen.RegisterTemplate();
        RegisterationScreen.RegisterTemplate();
        SupportScreen.RegisterTemplate();
        QuitMainMenuScreen.RegisterTemplate();
        Social.TournamentScreens.RegisterTemplates();
        MessageYesNoScreen.RegisterTemplate();
        WaitScreen.RegisterTemplate();
        InternetConnectionScreen.RegisterTemplate();
        RateUsScreen.RegisterTemplate();
        Social.SendInviteScreen.RegisterTemplate();
        Social.TeamScreens.RegisterTemplates();
        Social.TeamChatScreens.RegisterTemplates();
    }
}
