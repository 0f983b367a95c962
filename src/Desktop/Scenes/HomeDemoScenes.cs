using Engine;
using Game;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;

namespace Desktop;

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
