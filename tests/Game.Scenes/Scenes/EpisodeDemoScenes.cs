/*
 * Runs the real game on a fresh temporary data folder and brings it to one chosen screen. Build
 * prepares the folder and settings, builds the game and attaches a Driver. Once the game has
 * started, the Driver calls the scene's Progress, switches language if asked, refreshes home and
 * then calls Act. Concrete scenes mostly supply a name and a few numbers, while their abstract
 * parents decide which progress to write and what to open.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Profile;

namespace Game.Scenes;

/// <summary>
/// The game on a throw-away data folder with the player's progress set for one of the episode,
/// league, crown-rush or life-storage screens, which the scene opens the way a player would once
/// the menu is up. A name ending in "-en" switches to English first.
/// </summary>
public abstract class EpisodeDemoScene : IDemoScene
{
    public abstract string Name { get; }

    /// <summary>
    /// The name alone decides the language, so renaming a scene can change what it shows.
    /// </summary>
    private bool English => Name.EndsWith("-en", StringComparison.Ordinal);

    /// <summary>The progress to show, set once the profile has loaded.</summary>
    protected virtual void Progress(PlayerProfile profile) { }

    /// <summary>What the player does on the menu.</summary>
    protected abstract void Act(GameScene.Parts parts);

    /// <summary>
    /// Order matters: the folder and settings are switched before SkipTutorials writes through
    /// SavedSettings and before the game is built, so neither works on what was in use earlier. The
    /// Guid gives each run its own folder.
    /// </summary>
    public void Build()
    {
        // never the player's own progress
        AppPaths.DataFolder = Path.Combine(Path.GetTempPath(), "tilepuzzle-demo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(AppPaths.DataFolder);
        SavedSettings.Use(null);
        DemoProgress.SkipTutorials();
        var parts = GameScene.Build();
        var driver = new GameObject("EpisodeDemo").AddComponent<Driver>();
        driver.Parts = parts;
        driver.Scene = this;
    }

    private sealed class Driver : Component
    {
        /// <summary>
        /// Both fields are assigned after AddComponent has returned, which is why Update checks
        /// them for null.
        /// </summary>
        public GameScene.Parts? Parts;
        public EpisodeDemoScene? Scene;
        /// <summary>
        /// Counts updates after the game has started. The test reads the value before the
        /// increment: 0 returns, 1 goes on to set up and act, and 2 and later return again, so the
        /// scene acts on the second such update.
        /// </summary>
        private int _step;

        public override void Update()
        {
            if (Parts == null || Scene == null || !Parts.Game.IsStarted) return;
            // a frame for the menu to settle after the start
            if (_step++ != 1) return;
            // Progress and language come before the refresh so that home is redrawn from the new
            // values, and Act comes last so that whatever it opens sees them too.
            if (CServiceLocator.Resolve<IPlayerProfile>() is PlayerProfile profile) Scene.Progress(profile);
            if (Scene.English && CServiceLocator.Resolve<ILocalizeDetect>() is LocalizeDetect localize) localize.SetCurrentLanguage(LanguageType.English);
            Parts.Home.Refresh();
            Scene.Act(Parts);
        }
    }

    /// <summary>
    /// Fills the storage with count lives, cycling through nine names. The second argument is i +
    /// 10 unless the chosen name has zero length, when it is 0: i = 0 gives life0, 10, Sara, and i
    /// = 9 wraps round to life9, 19, Sara. It also removes two hearts.
    /// </summary>
    protected static void Stored(PlayerProfile profile, int count)
    {
        string[] names = ["Sara", "Reza", "", "Mina", "Arash", "Neda", "Kian", "Lale", "Omid"];
        profile.SetAllExtraLives(Enumerable.Range(0, count).Select(i => new ExtraLiveData("life" + i, names[i % names.Length].Length == 0 ? 0 : i + 10, names[i % names.Length])).ToArray());
        profile.RemoveHeart(2);
    }

    /// <summary>
    /// A negative level turns the crown rush off and adds nothing. Otherwise the loop starts at -1
    /// and so adds level + 1 times: level 0 adds once, level 2 three times.
    /// </summary>
    protected static void CrownRush(PlayerProfile profile, int level)
    {
        profile.SetCrownRushState(level >= 0);
        profile.ResetCrownRushLevel(level < 0);
        for (int i = -1; i < level; i++) profile.AddCrownRushLevel();
    }
}

public abstract class EpisodeMapDemo : EpisodeDemoScene
{
    protected abstract int Level { get; }
    protected override void Progress(PlayerProfile profile) => profile.SetCurrentLevel(Level);
    /// <summary>
    /// Goes through the home tab's own button, so the map opens by the same route as a player's
    /// click; nothing happens if the button is missing.
    /// </summary>
    protected override void Act(GameScene.Parts parts) => parts.Home.BackgroundButton?.Click();
}

public sealed class EpisodeMapFirstDemo : EpisodeMapDemo { public override string Name => "episode-map-1"; protected override int Level => 5; }
public sealed class EpisodeMapFirstEnglishDemo : EpisodeMapDemo { public override string Name => "episode-map-1-en"; protected override int Level => 5; }
public sealed class EpisodeMapThirdDemo : EpisodeMapDemo { public override string Name => "episode-map-3"; protected override int Level => 45; }
public sealed class EpisodeMapThirdEnglishDemo : EpisodeMapDemo { public override string Name => "episode-map-3-en"; protected override int Level => 45; }
public sealed class EpisodeMapTenthDemo : EpisodeMapDemo { public override string Name => "episode-map-10"; protected override int Level => 190; }
public sealed class EpisodeMapChampionDemo : EpisodeMapDemo { public override string Name => "episode-map-champion"; protected override int Level => 241; }
public sealed class EpisodeMapChampionEnglishDemo : EpisodeMapDemo { public override string Name => "episode-map-champion-en"; protected override int Level => 241; }

/// <summary>A won level that reached episode 3: the episode unlocked screen's show.</summary>
public abstract class EpisodeUnlockedDemoBase : EpisodeDemoScene
{
    /// <summary>
    /// The level must be written before Act, because the unlock check is called there without
    /// arguments and has to find the progress in the profile.
    /// </summary>
    protected override void Progress(PlayerProfile profile) => profile.SetCurrentLevel(41);
    protected override void Act(GameScene.Parts parts) => CServiceLocator.Resolve<IEpisodeHandler>()?.CheckForEpisodeUnlock();
}

public sealed class EpisodeUnlockedDemo : EpisodeUnlockedDemoBase { public override string Name => "episode-unlocked"; }
public sealed class EpisodeUnlockedEnglishDemo : EpisodeUnlockedDemoBase { public override string Name => "episode-unlocked-en"; }

/// <summary>The last normal level behind the player: the league announcement.</summary>
public abstract class LeagueEpisodeDemoBase : EpisodeDemoScene
{
    protected override void Progress(PlayerProfile profile) => profile.SetCurrentLevel(241);
    /// <summary>
    /// The same check as in the episode unlocked scenes; what differs is the stored level, 241 here
    /// against 41 there.
    /// </summary>
    protected override void Act(GameScene.Parts parts) => CServiceLocator.Resolve<IEpisodeHandler>()?.CheckForEpisodeUnlock();
}

public sealed class LeagueEpisodeDemo : LeagueEpisodeDemoBase { public override string Name => "league-episode"; }
public sealed class LeagueEpisodeEnglishDemo : LeagueEpisodeDemoBase { public override string Name => "league-episode-en"; }

/// <summary>League level 12 with a crown-rush streak of one win: the play button opens the league's play screen.</summary>
public abstract class LeaguePlayDemoBase : EpisodeDemoScene
{
    /// <summary>
    /// The streak argument 0 leads to a single AddCrownRushLevel call, which is the one win of the
    /// summary.
    /// </summary>
    protected override void Progress(PlayerProfile profile)
    {
        profile.SetCurrentLevel(241);
        profile.SetLeagueIndex(12);
        CrownRush(profile, 0);
    }

    // the league's own play screen, as the league check opens it when the league runs
    protected override void Act(GameScene.Parts parts) =>
        _ = parts.Screens.Manager.ShowAsync(LeaguePlayScreen.SCREEN_NAME, CanvasParent.ScreenCanvas, true, true, null);
}

public sealed class LeaguePlayDemo : LeaguePlayDemoBase { public override string Name => "league-play"; }
public sealed class LeaguePlayEnglishDemo : LeaguePlayDemoBase { public override string Name => "league-play-en"; }

/// <summary>The crown-rush screen at a streak level: the button's static view, or the play button's filling one.</summary>
public abstract class CrownRushDemo : EpisodeDemoScene
{
    /// <summary>
    /// Passed to CrownRush as it is, so -1 stands for the rush being off and 0 to 2 for a running
    /// streak.
    /// </summary>
    protected abstract int Level { get; }
    protected virtual bool Fill => false;
    protected override void Progress(PlayerProfile profile) => CrownRush(profile, Level);

    protected override void Act(GameScene.Parts parts)
    {
        // The two views open differently: the static one through the home button, the filling one
        // by showing the screen directly after its type-wide flag is set, so the flag is in place
        // before the screen appears.
        if (!Fill)
        {
            parts.Home.CrownRushButton?.Click();
            return;
        }
        CrownRushScreen.IsFillDynamic = true;
        _ = FUIElement.UIManagement?.ShowAsync(CrownRushScreen.NAME_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
    }
}

public sealed class CrownRushOffDemo : CrownRushDemo { public override string Name => "crown-rush-off"; protected override int Level => -1; }
public sealed class CrownRushFirstDemo : CrownRushDemo { public override string Name => "crown-rush-0"; protected override int Level => 0; }
public sealed class CrownRushSecondDemo : CrownRushDemo { public override string Name => "crown-rush-1"; protected override int Level => 1; }
public sealed class CrownRushThirdDemo : CrownRushDemo { public override string Name => "crown-rush-2"; protected override int Level => 2; }
public sealed class CrownRushThirdEnglishDemo : CrownRushDemo { public override string Name => "crown-rush-2-en"; protected override int Level => 2; }
public sealed class CrownRushFillDemo : CrownRushDemo { public override string Name => "crown-rush-fill"; protected override int Level => 1; protected override bool Fill => true; }
public sealed class CrownRushFillLastDemo : CrownRushDemo { public override string Name => "crown-rush-fill-2"; protected override int Level => 2; protected override bool Fill => true; }

/// <summary>The life-storage tab, paged to from home.</summary>
public abstract class LifeStorageDemo : EpisodeDemoScene
{
    protected abstract int Level { get; }
    /// <summary>
    /// The default of 9 serves the empty and list scenes; the invite scenes override it with -1 and
    /// the return scene with 0.
    /// </summary>
    protected virtual long Team => 9;
    protected virtual int Lives => 0;

    protected override void Progress(PlayerProfile profile)
    {
        profile.SetCurrentLevel(Level);
        profile.SetTeamId(Team);
        // With no lives asked for, Stored is skipped altogether, so the hearts stay untouched as
        // well.
        if (Lives > 0) Stored(profile, Lives);
    }

    protected override void Act(GameScene.Parts parts)
    {
        // the tab built its first state on the progress before the demo's
        parts.Screens.MainMenu.Content?.Lives?.InitialExtraLiveState();
        CServiceLocator.Resolve<Game.Menu.IMainMenuScroll>()?.MoveToContent(Game.Menu.MainMenuScroll.LIVES_TAB);
    }
}

public sealed class LifeStorageInviteDemo : LifeStorageDemo { public override string Name => "life-storage-invite"; protected override int Level => 5; protected override long Team => -1; }
public sealed class LifeStorageInviteEnglishDemo : LifeStorageDemo { public override string Name => "life-storage-invite-en"; protected override int Level => 5; protected override long Team => -1; }
public sealed class LifeStorageReturnDemo : LifeStorageDemo { public override string Name => "life-storage-return"; protected override int Level => 30; protected override long Team => 0; }
public sealed class LifeStorageEmptyDemo : LifeStorageDemo { public override string Name => "life-storage-empty"; protected override int Level => 30; }
/// <summary>
/// Seven lives take the first seven names without wrapping.
/// </summary>
public sealed class LifeStorageListDemo : LifeStorageDemo { public override string Name => "life-storage-list"; protected override int Level => 30; protected override int Lives => 7; }
public sealed class LifeStorageListEnglishDemo : LifeStorageDemo { public override string Name => "life-storage-list-en"; protected override int Level => 30; protected override int Lives => 3; }

/// <summary>The home stand-in with the episodes' buttons beside the chests.</summary>
public sealed class EpisodesHomeDemo : EpisodeDemoScene
{
    public override string Name => "episodes-home";
    /// <summary>
    /// Nothing to do here: the Driver has already refreshed home, and with no Progress override the
    /// profile stays as the new data folder gave it.
    /// </summary>
    protected override void Act(GameScene.Parts parts) { }
}
