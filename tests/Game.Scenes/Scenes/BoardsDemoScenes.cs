using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;
using Game.Social;

namespace Game.Scenes;

/// <summary>
/// The real game on a fresh device against the game server its settings name (the local server with
/// its sample seed): once signed in it takes a nickname, learns its team, and then does what the
/// scene shows on the leaderboard tab or the tournament screens.
/// </summary>
public abstract class BoardsDemoScene : IDemoScene
{
    public abstract string Name { get; }

    /// <summary>Whether the player takes a nickname before the scene acts.</summary>
    protected virtual bool WithNickname => true;

    /// <summary>Whether the tournament states are asked for, which opens their screens by themselves.</summary>
    protected virtual bool WithTournaments => false;

    /// <summary>The steps, each run once its wait has passed; a step may return false to be run again next frame.</summary>
    protected abstract IEnumerable<(float Wait, Func<GameScene.Parts, bool> Step)> Steps();

    public void Build()
    {
        // never the player's own progress
        AppPaths.DataFolder = Path.Combine(Path.GetTempPath(), "tilepuzzle-boards-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(AppPaths.DataFolder);
        SavedSettings.Use(null);
        DemoProgress.SkipTutorials();
        var parts = GameScene.Build();
        var driver = new GameObject("BoardsDemo").AddComponent<Driver>();
        driver.Parts = parts;
        driver.Scene = this;
    }

    protected static LeaderBoardMainMenuScreen? Tab(GameScene.Parts parts) => parts.Screens.MainMenu.Content?.Leaderboard;

    protected static bool ToLeaderboard(GameScene.Parts parts)
    {
        parts.Screens.MainMenu.FooterTabs[LeaderBoardMainMenuScreen.TAB_INDEX].Button?.Click();
        return true;
    }

    protected static bool Tournament(ETournamentType type)
    {
        CServiceLocator.Resolve<IInputManager>()?.BroadcastInput(EInputEvent.OnTournamentClick, type);
        return true;
    }

    private sealed class Driver : Component
    {
        public GameScene.Parts? Parts;
        public BoardsDemoScene? Scene;
        private IEnumerator<(float Wait, Func<GameScene.Parts, bool> Step)>? _steps;
        private float _waited;
        private int _stage;
        private int _logged = -1;

        private async Task Sync()
        {
            var refresh = CServiceLocator.Resolve<IRefreshProgress>();
            // the upload goes on the refresh service's next tick
            if (refresh != null) await refresh.WaitForSyncingGameData();
            if (_stage == 9)
            {
                _stage = 10;
                _waited = 0f;
            }
        }

        public override void Update()
        {
            if (Parts == null || Scene == null || !Parts.Game.IsStarted) return;
            var online = CServiceLocator.Resolve<IOnlineService>();
            var profile = CServiceLocator.Resolve<IPlayerProfile>() as PlayerProfile;
            if (online == null || profile == null) return;
            if (_stage != _logged)
            {
                _logged = _stage;
                Log.Info($"Boards demo: stage {_stage}");
            }
            switch (_stage)
            {
                case 0:
                    if (!online.IsPlayerAuthenticted()) return;
                    _stage = 1;
                    var events = CServiceLocator.Resolve<IEventManager>();
                    // a progress refresh takes the menu home and clears the states: the scene starts its steps again
                    events?.ListenToEvent(ETypeEvent.OnRefreshProgress, () =>
                    {
                        Log.Info("Boards demo: progress refreshed");
                        if (_stage >= 4) _stage = 7;
                        _waited = 0f;
                    });
                    events?.ListenToEvent<int, bool, int>(ETypeEvent.OnTournamentStateUpdate, (t, r, s) => Log.Info($"Boards demo: tournament {t} {r} {s}"));
                    // the tournaments ask for a team: the seed puts a new player in one; a high level
                    // puts the player's own row near the top of the players board
                    profile.SetCurrentLevel(395);
                    online.CheckTeamState(id => { if (id > 0) profile.SetTeamId(id); _stage = 2; }, _ => _stage = 2, default);
                    return;
                case 1:
                    return;
                case 2:
                    _stage = 3;
                    if (!Scene.WithNickname) { _stage = 4; return; }
                    online.ApplyNikeName("Sara", 12, _ => _stage = 8, _ => _stage = 8);
                    return;
                case 8:
                    if (profile.GetCurrentLevel() < 395) profile.SetCurrentLevel(395);
                    CServiceLocator.Resolve<IEventManager>()?.BroadcastEvent(ETypeEvent.OnGameDataChange);
                    _stage = 9;
                    _ = Sync();
                    return;
                case 9:
                    return;
                case 10:
                    _waited += Time.DeltaTime;
                    if (_waited >= 3f) _stage = 4;
                    return;
                case 3:
                    return;
                case 4:
                    if (Scene.WithTournaments) CServiceLocator.Resolve<ITournamentManager>()?.RefreshTournamentState();
                    _steps = Scene.Steps().GetEnumerator();
                    _stage = _steps.MoveNext() ? 5 : 6;
                    _waited = 0f;
                    return;
                case 7:
                    // the refresh screen and the reset take a moment
                    _waited += Time.DeltaTime;
                    if (_waited >= 2.5f) _stage = 4;
                    return;
                case 5:
                    _waited += Time.DeltaTime;
                    if (_waited < _steps!.Current.Wait || !_steps.Current.Step(Parts)) return;
                    _waited = 0f;
                    if (!_steps.MoveNext()) _stage = 6;
                    return;
            }
        }
    }
}

public sealed class BoardsPlayersDemo : BoardsDemoScene
{
    public override string Name => "boards-players";
    protected override IEnumerable<(float, Func<GameScene.Parts, bool>)> Steps() => [(1f, ToLeaderboard)];
}

public sealed class BoardsPlayersLocalDemo : BoardsDemoScene
{
    public override string Name => "boards-players-local";
    protected override IEnumerable<(float, Func<GameScene.Parts, bool>)> Steps() =>
        [(1f, ToLeaderboard), (1.5f, p => Tab(p)?.PlayerWorldBoard != null), (0f, p => { Tab(p)?.LocalButton?.Click(); return true; })];
}

public sealed class BoardsNicknameDemo : BoardsDemoScene
{
    public override string Name => "boards-nickname";
    protected override bool WithNickname => false;
    protected override IEnumerable<(float, Func<GameScene.Parts, bool>)> Steps() => [(1f, ToLeaderboard)];
}

public sealed class BoardsFriendsDemo : BoardsDemoScene
{
    public override string Name => "boards-friends";
    protected override IEnumerable<(float, Func<GameScene.Parts, bool>)> Steps() =>
        [(1f, ToLeaderboard), (1f, p => { Tab(p)?.SubTabButtons[2]?.Click(); return true; })];
}

/// <summary>The teams board with the popup of a row in the upper half (it opens below) or the lower half (above).</summary>
public abstract class BoardsTeamsPopupDemo : BoardsDemoScene
{
    protected abstract int Row { get; }

    protected override IEnumerable<(float, Func<GameScene.Parts, bool>)> Steps() =>
    [
        (1f, ToLeaderboard),
        (1f, p => { Tab(p)?.SubTabButtons[1]?.Click(); return true; }),
        (0.5f, p => Tab(p)?.TeamWorldBoard != null),
        (0.5f, p => { Tab(p)?.TeamRows[Row]?.Button?.Click(); return true; }),
    ];
}

public sealed class BoardsTeamsPopupBelowDemo : BoardsTeamsPopupDemo
{
    public override string Name => "boards-teams-popup-below";
    protected override int Row => 0;
}

public sealed class BoardsTeamsPopupAboveDemo : BoardsTeamsPopupDemo
{
    public override string Name => "boards-teams-popup-above";
    protected override int Row => 4;
}

/// <summary>The star board, opened through its home button's input once the states are known.</summary>
public sealed class BoardsStarDemo : BoardsDemoScene
{
    protected override bool WithTournaments => true;
    public override string Name => "boards-star";
    protected override IEnumerable<(float, Func<GameScene.Parts, bool>)> Steps() => [(2.5f, _ => Tournament(ETournamentType.Star))];
}

public sealed class BoardsStarClaimDemo : BoardsDemoScene
{
    protected override bool WithTournaments => true;
    public override string Name => "boards-star-claim";
    protected override IEnumerable<(float, Func<GameScene.Parts, bool>)> Steps() =>
    [
        // the state reply opened both boards; only the star board stays for its claim
        (2.5f, _ => { FUIElement.UIManagement?.CloseAllElement(); return true; }),
        (0.5f, _ => Tournament(ETournamentType.Star)),
        (1.5f, _ =>
        {
            var board = (FUIElement.UIManagement as FUIManagement)?.OpenScreens.Select(s => s.Value).OfType<StarTournamentScreen>().LastOrDefault();
            // the board's answer comes first
            if (board == null || board.IsGettingData || !board.IsClaimShown) return false;
            board.ClaimButton?.Click();
            Log.Info($"Boards demo: claimed at frame {Time.FrameCount}");
            return true;
        }),
    ];
}

public sealed class BoardsTeamDemo : BoardsDemoScene
{
    protected override bool WithTournaments => true;
    public override string Name => "boards-team";
    protected override IEnumerable<(float, Func<GameScene.Parts, bool>)> Steps() => [(2.5f, _ => Tournament(ETournamentType.Team))];
}

public sealed class BoardsTeamMatesDemo : BoardsDemoScene
{
    protected override bool WithTournaments => true;
    public override string Name => "boards-team-mates";
    protected override IEnumerable<(float, Func<GameScene.Parts, bool>)> Steps() =>
    [
        (2.5f, _ => Tournament(ETournamentType.Team)),
        (1.5f, _ =>
        {
            var screens = (FUIElement.UIManagement as FUIManagement)?.OpenScreens.Select(s => s.Value).OfType<TeamTournamentScreen>().ToArray() ?? [];
            Log.Info($"Boards demo: {screens.Length} team boards open");
            screens.LastOrDefault()?.OnTabButtonClick(1);
            return true;
        }),
    ];
}

/// <summary>With a pending seed: the state reply opens the start notices by itself, the team one last.</summary>
public sealed class BoardsStartTeamDemo : BoardsDemoScene
{
    protected override bool WithTournaments => true;
    public override string Name => "boards-start-team";
    protected override IEnumerable<(float, Func<GameScene.Parts, bool>)> Steps() => [(2f, _ => true)];
}

public sealed class BoardsStartStarDemo : BoardsDemoScene
{
    protected override bool WithTournaments => true;
    public override string Name => "boards-start-star";
    protected override IEnumerable<(float, Func<GameScene.Parts, bool>)> Steps() =>
        [(2.5f, _ => { FUIElement.UIManagement?.CloseAllElement(); return true; }), (0.5f, _ => Tournament(ETournamentType.Star))];
}

/// <summary>The home tab with both tournament buttons counting down, once the boards the state reply opened are closed.</summary>
public sealed class BoardsHomeDemo : BoardsDemoScene
{
    protected override bool WithTournaments => true;
    public override string Name => "boards-home";
    protected override IEnumerable<(float, Func<GameScene.Parts, bool>)> Steps() =>
        [(2.5f, _ => { FUIElement.UIManagement?.CloseAllElement(); return true; })];
}
