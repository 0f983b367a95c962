/*
 * Runs the team tab against a live in-process server, so answers arrive over a real network while
 * the game clock moves only with the frames a test runs. The constructor registers the services,
 * builds the screens, puts a player into the server's model and marks the client as logged in. A
 * test then adds a team, joins it and uses WaitFor until the effect shows in the client or the
 * server. Tests end with Drain, and Dispose cuts the socket before resetting the server, which the
 * tests of this class share.
 */
using System.Net;
using System.Numerics;
using System.Reflection;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Social;
using Game.Tests.LevelEnd;
using Game.Tests.Online;
using LocalServer;

namespace Game.Tests.Social.Team;

/// <summary>
/// The team tab on the real online service and team channel against the in-process game server:
/// real HTTP requests, a real websocket and the server's own team status.
/// </summary>
public sealed class TeamTabEndToEndTests : IClassFixture<GameServerFixture>, IDisposable
{
    private readonly GameServerHost _server;
    private readonly OnlineFixture _fx;
    private readonly SocialProfile _social = new();
    private readonly MainMenuScroll _pager = new();
    private readonly FUIManagement _manager;
    private readonly TeamMainMenuScreen _tab;
    private readonly PlayerState _me;

    public TeamTabEndToEndTests(GameServerFixture fixture)
    {
        _server = fixture.Server;
        // The server outlives a single test, so sessions and queries left by an earlier one must
        // go before this one counts its own.
        _server.RealTime.Reset();
        // The channel answers from the model, as the real server does: the status comes on accept.
        _server.RealTime.Scripted = false;
        // Initialization is put off until the services and screens below are registered; it is
        // called by hand further down.
        _fx = new OnlineFixture(_server, initialize: false);
        CServiceLocator.Register<ISocialProfile>(_social);
        _ = new InputManager();
        // The pattern matches both a missing bundle and an unloaded one, so the resources are
        // loaded again only when no usable bundle is left from another test.
        if (BuiltinResources.Bundle is not { IsUnloaded: false }) BuiltinResources.Use(typeof(LocalizeDetect).Assembly);
        _ = new LocalizeDetect();
        var game = Recorder<ITavrinGameManager>.Create();
        game.Answers["get_GameState"] = _ => EGameState.Home;
        CServiceLocator.Register<ITavrinGameManager>(game.Service);
        CServiceLocator.Register<IRefreshProgress>(Recorder<IRefreshProgress>.Create().Service);
        var sprites = Recorder<ISpriteDataBase>.Create();
        CServiceLocator.Register<ISpriteDataBase>(sprites.Service);
        CServiceLocator.Register<IMainMenuScroll>(_pager);
        ScreenTemplates.RegisterAll();
        var config = new FSUIManagementConfig { Tutorial = Templates.Find(TutorialUI.NAME_SCREEN) };
        foreach (var key in new[] { InputNameScreen.SCREEN_NAME, DialogScreen.TEMPLATE_NAME, InternetConnectionScreen.ScreenName, TeamInfoScreen.SCREEN_NAME })
            config.Add(key, Templates.Find(key));
        _manager = ScreenScene.Build(config).Manager;
        _fx.Online.Initialization();
        _fx.Host.Step();
        _manager.InstantiateMainScreens();

        // The player is written straight into the server's model. The profile below gets the same
        // id and token, which is how the server can match its requests to this player.
        _me = _server.Model.Change(s =>
        {
            var p = new PlayerState { Id = s.NextPlayerId++, Token = Guid.NewGuid().ToString("D"), Nickname = "Sara", LevelScore = 40 };
            s.Players.Add(p);
            return p;
        });
        _fx.Profile.Id = _me.Id;
        _fx.Profile.Token = _me.Token;
        _fx.Profile.Nick = "Sara";
        _fx.Profile.Level = 40;
        // Skips the login by setting the private flag through reflection. Renaming that field
        // makes GetField return null and every test here fail in the constructor.
        typeof(FOnlineService).GetField("_isAuthenticated", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(_fx.Online, true);
        var canvas = UIFactory.CreateCanvas("Menu", new Vector2(1080, 1920));
        _tab = TeamMainMenuScreen.Build(canvas.transform);
        _tab.Initialization();
        _fx.Host.Step(2);
    }

    public void Dispose()
    {
        // The socket is cut before the server state is reset, so the old session can't linger into
        // the next test. Scripted then returns to true for other users of the server.
        _fx.RealTime.Transport.ForceAbort();
        _server.RealTime.Reset();
        _server.RealTime.Scripted = true;
        _fx.Dispose();
    }

    private TeamDetailSection Detail => _tab.Detail!;

    /// <summary>
    /// Adds a team with its own leader. Type 1 makes a join answer 202 and wait as a request, type
    /// 0 lets the player in with 200. The leader is linked from both sides, through the team's
    /// members and through his TeamId, to keep the model consistent.
    /// </summary>
    private long Team(int type, params string[] messages) => _server.Model.Change(s =>
    {
        var leader = new PlayerState { Id = s.NextPlayerId++, Token = "leader", Nickname = "Ali", LevelScore = 90 };
        s.Players.Add(leader);
        var team = new TeamState { Id = s.NextTeamId++, Name = "Lions", Type = type, LeaderId = leader.Id, Flag = 3, Zone = "IR" };
        team.Members.Add(leader.Id);
        team.Messages.AddRange(messages);
        s.Teams.Add(team);
        leader.TeamId = team.Id;
        return team.Id;
    });

    /// <summary>
    /// The meta field is itself JSON packed into a string, so the inner object is serialized once
    /// more to escape its quotes. The text goes into the inner object as it is and therefore must
    /// not contain quotes or backslashes. Messages share one createTime, so their order comes from
    /// the list.
    /// </summary>
    private static string Chat(long sender, string text) =>
        $"{{\"type\":0,\"senderId\":{sender},\"createTime\":638712000000000000,\"meta\":{System.Text.Json.JsonSerializer.Serialize($"{{\"text\":\"{text}\",\"abuse\":[]}}")}}}";

    private void OnPage3()
    {
        _pager.OnDragEnd?.Invoke(TeamMainMenuScreen.TAB_INDEX);
        _fx.Host.Step();
    }

    // An answer still on its way finishes on a frame; the test's end must not leave it waiting.
    private void Drain()
    {
        _fx.Online.ResetAuthentication();
        _fx.Settle(0.4);
    }

    /// <summary>
    /// Gives null while no such screen is open, which lets WaitFor poll it until the screen
    /// appears.
    /// </summary>
    private T? Open<T>() where T : FUIElement => _manager.OpenScreens.Select(e => e.Value).OfType<T>().LastOrDefault();

    [Fact]
    public void A_join_of_a_closed_team_is_answered_202_and_says_the_request_is_registered()
    {
        long team = Team(type: 1);
        OnPage3();
        _tab.JoinTeamClick(team);
        // The answer comes over HTTP, so the number of frames isn't known in advance; WaitFor
        // keeps going until the dialog is there.
        Assert.True(_fx.WaitFor(() => Open<DialogScreen>() != null));
        Assert.Equal(TeamTabFixture.Term("MembershipRequest"), Open<DialogScreen>()!.Title);
        Assert.Equal(TeamTabFixture.Raw("YourRequestHasBeenRegistered"), Open<DialogScreen>()!.Message);
        Assert.True(Detail.IsCreateSectionShown);
        Assert.False(_tab.CircleEnableState);
        Assert.Equal(0, _fx.Profile.Team);
        // The server side is checked as well: the player is listed among the team's requests,
        // while the client's team stays 0.
        Assert.Contains(_me.Id, _server.Model.Read(s => s.Teams.First(t => t.Id == team).Requests.ToArray()));
        Drain();
    }

    // The texts of the other members' messages the chat shows, oldest first.
    private string[] ChatTexts() => Detail.Chat!.Entries.OfType<ItemChatMessage>()
        .Where(e => e.GetTypeChat == TypeChatTeam.Message).Select(e => e.MessageLabel(1)?.Text ?? "").ToArray();

    [Fact]
    public void A_join_answered_200_opens_the_channel_whose_team_status_shows_the_team_and_fills_the_chat()
    {
        long team = Team(type: 0, Chat(1, "hello"), Chat(1, "welcome"));
        OnPage3();
        _tab.JoinTeamClick(team);
        // The waits follow the chain of effects: the join answer sets the team, that opens the
        // channel, and the channel's team status fills the chat.
        Assert.True(_fx.WaitFor(() => _fx.Profile.Team == team));
        Assert.True(_fx.WaitFor(() => _fx.RealTime.IsStarted && _server.RealTime.Sessions.Count == 1));
        Assert.True(_fx.WaitFor(() => Detail.IsChatSectionShown && ChatTexts().Length == 2));
        Assert.True(_fx.RealTime.IsStarted);
        Assert.Equal(["hello", "welcome"], ChatTexts());
        Assert.True(Detail.IsMyTeamSectionShown);
        Assert.False(Detail.IsCreateSectionShown);
        Assert.False(_tab.CircleEnableState);
        // The name was never given to the client by the test; it can only have come from the
        // server into the cached team.
        Assert.Equal("Lions", _social.TeamName());
        // the first team pays its reward once, with the dialog
        Assert.True(_fx.WaitFor(() => Open<DialogScreen>() != null));
        Assert.Contains("AddCoin(100)", _fx.Profile.Changes);
        Drain();
    }

    [Fact]
    public void A_channel_closed_with_401_is_opened_again_after_five_seconds_of_game_time()
    {
        long team = Team(type: 0);
        OnPage3();
        _tab.JoinTeamClick(team);
        Assert.True(_fx.WaitFor(() => _fx.RealTime.IsStarted && _server.RealTime.Sessions.Count == 1));
        var stops = new List<HttpStatusCode>();
        // Listens before the close is asked for, so that the stop can't slip by unnoticed.
        _fx.Events.ListenToEvent<HttpStatusCode>(ETypeEvent.OnRealTimeServiceStop, stops.Add);
        // The queries so far are the baseline; the reopened channel must add exactly one.
        int tries = _server.RealTime.Queries.Count;
        // The close isn't awaited, because the client needs frames to notice it and the WaitFor
        // below supplies them.
        _ = _server.RealTime.Sessions.Last().CloseAsync("401");
        Assert.True(_fx.WaitFor(() => stops.Count == 1 && !_fx.RealTime.IsStarted));
        Assert.Equal(HttpStatusCode.Unauthorized, stops[0]);
        Assert.NotEqual(0u, _tab.RetryTaskId);

        // the closed socket finishes its closing on the pool, without frames: a start before that is
        // refused, and five seconds of game time pass here in a moment of real time
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!_fx.RealTime.Transport.IsClose && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(_fx.RealTime.Transport.IsClose);

        // game time only: waiting on the network here would move the clock too
        _fx.Host.RunFor(4.8f);
        Assert.False(_fx.RealTime.IsStarting || _fx.RealTime.IsStarted);
        _fx.Host.RunFor(0.4f);
        Assert.True(_fx.RealTime.IsStarting || _fx.RealTime.IsStarted);
        Assert.True(_fx.WaitFor(() => _server.RealTime.Queries.Count == tries + 1));
        Drain();
    }
}
