using Engine;

namespace Game.Profile;

/// <summary>Registers the builders of the chest and daily-bonus screens the screen configuration names.</summary>
public static class ChestScreens
{
    public static void RegisterTemplates()
    {
        MainMenuChestCard.RegisterTemplate();
        MainMenuClaimChest.RegisterTemplate();
        ChestBoxScreen.RegisterTemplate();
        DailyBonusScreen.RegisterTemplate();
    }
}
