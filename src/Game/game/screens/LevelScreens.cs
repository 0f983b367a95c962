
namespace Game.Gameplay;

/// <summary>The screens around a level, registered with the other screen templates.</summary>
public static class LevelScreens
{
    public static void RegisterAll()
    {
        LevelCompletedScreen.RegisterTemplate();
        OutOfMoveScreen.RegisterTemplate();
        TryAgainScreen.RegisterTemplate();
        PlayScreen.RegisterTemplate();
        QuitInGameScreen.RegisterTemplate();
        BuyPowerUpScreen.RegisterTemplate();
        NewPowerupScreen.RegisterTemplate();
    }
}
