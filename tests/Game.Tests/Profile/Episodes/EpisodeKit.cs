/*
 * Gives the episode tests short ways to reach the running game's profile and localization, set the
 * crown rush, and open or find a screen. The services are resolved anew at each use, so a fixture
 * has to be running first.
 */
using Engine;
using Game.Framework;
using Game.Profile;
using Game.Tests.GameFlow;

namespace Game.Tests.Profile;

/// <summary>What the episode, league and crown-rush tests do on the running game.</summary>
internal static class EpisodeKit
{
    public static PlayerProfile Profile => (PlayerProfile)CServiceLocator.Resolve<IPlayerProfile>()!;

    public static LocalizeDetect Localize => (LocalizeDetect)CServiceLocator.Resolve<ILocalizeDetect>()!;

    public static void SetCrownRush(int level)
    {
        var profile = Profile;
        profile.SetCrownRushState(level >= 0);
        profile.ResetCrownRushLevel(level < 0);
        // A reset leaves the level at -1, so level + 1 additions are needed: three for level 2,
        // none for -1.
        for (int i = -1; i < level; i++) profile.AddCrownRushLevel();
        Assert.Equal(level, profile.CrownRushLevel);
    }

    public static T Open<T>(GameFixture fx, string key, CanvasParent parent = CanvasParent.ScreenCanvas) where T : FUIElement =>
        (T)fx.Host.Wait(FUIElement.UIManagement!.ShowAsync(key, parent, false, true, null))!;

    public static bool IsOpen(string key) => ((FUIManagement)FUIElement.UIManagement!).OpenScreens.Any(s => s.Key == key);

    public static void Language(LanguageType language) => Localize.SetCurrentLanguage(language);
}
