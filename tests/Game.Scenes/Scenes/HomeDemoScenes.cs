using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;

namespace Game.Scenes;

/// <summary>
/// The home tab with everything it can carry shown at once: both tournaments running with the
/// player's place, the daily bonus due, free coins, and a crown rush two crowns in.
/// </summary>
public abstract class HomeFullDemoBase : EpisodeDemoScene
{
    protected virtual int Level => 40;

    protected override void Progress(PlayerProfile profile)
    {
        profile.SetCurrentLevel(Level);
        profile.SetLeagueIndex(12);
        CrownRush(profile, 2);
        profile.SetStarTournamentRate(3);
    }

    protected override void Act(GameScene.Parts parts)
    {
        var events = CServiceLocator.Resolve<IEventManager>()!;
        events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, (int)ETournamentType.Star, true, 3 * 3600 + 25 * 60 + 9);
        events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, (int)ETournamentType.Team, true, 26 * 3600 + 4 * 60);
        parts.Home.CrownRsuhState(true);
        if (parts.Home.Daily != null) parts.Home.Daily.Activation = true;
        parts.Home.StarChest?.RefreshProgress();
        parts.Home.LevelChest?.UpdateChestStatus();
        parts.Home.Refresh();
    }
}

public sealed class HomeFullDemo : HomeFullDemoBase { public override string Name => "home-full"; }
public sealed class HomeFullEnglishDemo : HomeFullDemoBase { public override string Name => "home-full-en"; }
public sealed class HomeLeagueDemo : HomeFullDemoBase { public override string Name => "home-league"; protected override int Level => 241; }

/// <summary>Back home after a three-star win: the stars fly into the star chest.</summary>
public sealed class HomeFlyInDemo : EpisodeDemoScene
{
    public override string Name => "home-fly-in";

    protected override void Progress(PlayerProfile profile)
    {
        profile.SetCurrentLevel(12);
        profile.AddStars(9 - profile.TotalStars);
    }

    protected override void Act(GameScene.Parts parts)
    {
        parts.Home.StarChest?.RefreshProgress();
        parts.Home.AddStarSimulation();
    }
}

/// <summary>The play button pressed at home: the play screen of the next level.</summary>
public sealed class HomePlayScreenDemo : EpisodeDemoScene
{
    public override string Name => "home-play";

    protected override void Progress(PlayerProfile profile) => profile.SetCurrentLevel(12);

    protected override void Act(GameScene.Parts parts)
    {
        parts.Home.Refresh();
        parts.Home.PlayButton?.Click();
    }
}

/// <summary>
/// The league check's answers past the last level, as the server's reply or failure would bring them:
/// "-ended" an empty reply, "-update" a newer version asked for, "-stopped", "-offline" no internet.
/// </summary>
public abstract class HomeLeagueAnswerDemo : EpisodeDemoScene
{
    protected override void Progress(PlayerProfile profile)
    {
        profile.SetCurrentLevel(241);
        profile.SetLeagueIndex(12);
    }

    protected abstract void Answer(MainMenuPlayButton play, int maxLevel);

    protected override void Act(GameScene.Parts parts)
    {
        parts.Home.Refresh();
        Answer(parts.Home.Play!, CServiceLocator.Resolve<ILevelManager>()?.MaxGameLevel ?? 240);
    }
}

public sealed class HomeLeagueEndedDemo : HomeLeagueAnswerDemo
{
    public override string Name => "home-league-ended";
    protected override void Answer(MainMenuPlayButton play, int max) => play.OnLeagueSuccess(play.RequestId, "");
}

public sealed class HomeLeagueUpdateDemo : HomeLeagueAnswerDemo
{
    public override string Name => "home-league-update";
    protected override void Answer(MainMenuPlayButton play, int max) => play.OnLeagueSuccess(play.RequestId, $"{max}&9.5&2");
}

public sealed class HomeLeagueStoppedDemo : HomeLeagueAnswerDemo
{
    public override string Name => "home-league-stopped";
    protected override void Answer(MainMenuPlayButton play, int max) => play.OnLeagueSuccess(play.RequestId, $"{max}&0&1");
}

public sealed class HomeLeagueRoundEndingDemo : HomeLeagueAnswerDemo
{
    public override string Name => "home-league-ending";
    protected override void Answer(MainMenuPlayButton play, int max) => play.OnLeagueSuccess(play.RequestId, $"{max + 10}&0&2");
}

public sealed class HomeLeagueOfflineDemo : HomeLeagueAnswerDemo
{
    public override string Name => "home-league-offline";
    protected override void Answer(MainMenuPlayButton play, int max) => play.OnLeagueFialed(play.RequestId, System.Net.HttpStatusCode.ServiceUnavailable);
}

public sealed class HomeLeagueRunsDemo : HomeLeagueAnswerDemo
{
    public override string Name => "home-league-runs";
    protected override void Answer(MainMenuPlayButton play, int max) => play.OnLeagueSuccess(play.RequestId, $"{max}&{Application.Version}&2");
}
