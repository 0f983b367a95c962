/*
 * Sets up the team tab for tests that play the server themselves. The constructor registers real
 * and recording services in the static locator and builds the screens, and Start then fills the
 * profile and builds the tab, so Tab and Detail can't be used before it. Recorded calls land in
 * one list, from which CallsOf, Last, Arg and Answer pick a call and run the callback it carried.
 * Time moves only through Step, RunFor and Settle, and Dispose must run because the clock and the
 * locator are static.
 */
using System.Net;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;
using Game.Social;
using Game.Tests.LevelEnd;
using Game.Tests.Profile;

namespace Game.Tests.Social.Team;

/// <summary>
/// The team tab on the real profile, scheduler, screen manager and cached team, with recording
/// online and channel services whose answers the test gives by running the callbacks they got.
/// </summary>
public sealed class TeamTabFixture : IDisposable
{
    public readonly ProfileFixture Profiles = new();
    /// <summary>
    /// Shared by the online, channel, game manager and refresh recorders, so it holds their calls
    /// in one sequence.
    /// </summary>
    public readonly List<Call> Calls = new();
    public readonly Recorder<IOnlineService> Online;
    public readonly Recorder<IRealTimeService> RealTime;
    public readonly Recorder<ITavrinGameManager> Game;
    public readonly Recorder<IRefreshProgress> Refresh;
    public readonly SocialProfile Social;
    public readonly MainMenuScroll Pager = new();
    public readonly FUIManagement Manager;
    public readonly FTaskManager Scheduler;
    public readonly List<string> Heard = new();
    /// <summary>
    /// The recorders' answers read this field and the flags below at each call, so a test can
    /// change them at any moment and the tab sees the new value.
    /// </summary>
    public EGameState State = EGameState.Home;
    public bool Authenticated = true;
    public bool Started, Starting;
    public TeamMainMenuScreen Tab = null!;
    public readonly Sprite[] Badges = NicknameScreenTests.Badges(80);

    public TeamTabFixture()
    {
        // Comes first: the host, events and profile used from here on belong to this fixture.
        Profiles.Start();
        _ = new InputManager();
        Scheduler = new GameObject("Tasks").AddComponent<FTaskManager>();
        Scheduler.EnableTicks();
        // True when there is no bundle or it has been unloaded, so a bundle still in use is not
        // loaded twice.
        if (BuiltinResources.Bundle is not { IsUnloaded: false }) BuiltinResources.Use(typeof(LocalizeDetect).Assembly);
        _ = new LocalizeDetect();
        Online = Recorder<IOnlineService>.Create(Calls);
        Online.Answers["IsPlayerAuthenticted"] = _ => Authenticated;
        CServiceLocator.Register<IOnlineService>(Online.Service);
        RealTime = Recorder<IRealTimeService>.Create(Calls);
        RealTime.Answers["get_IsStarted"] = _ => Started;
        RealTime.Answers["get_IsStarting"] = _ => Starting;
        RealTime.Answers["SendMessage"] = _ => Task.FromResult(true);
        CServiceLocator.Register<IRealTimeService>(RealTime.Service);
        Game = Recorder<ITavrinGameManager>.Create(Calls);
        Game.Answers["get_GameState"] = _ => State;
        CServiceLocator.Register<ITavrinGameManager>(Game.Service);
        Refresh = Recorder<IRefreshProgress>.Create(Calls);
        CServiceLocator.Register<IRefreshProgress>(Refresh.Service);
        // Created without the shared list, so sprite lookups don't clutter the calls the tests
        // count.
        var sprites = Recorder<ISpriteDataBase>.Create();
        sprites.Answers["GetLenghtBadgeSprites"] = _ => Badges.Length;
        // An index outside the badges gives null instead of an exception: with 80 badges, 0 to 79
        // return a sprite, and -1 or 80 return null.
        sprites.Answers["GetBadgeSprite"] = a => (int)a[0]! is var i && i >= 0 && i < Badges.Length ? Badges[i] : null;
        CServiceLocator.Register<ISpriteDataBase>(sprites.Service);
        Social = new SocialProfile();
        CServiceLocator.Register<IMainMenuScroll>(Pager);
        ScreenTemplates.RegisterAll();
        var config = new FSUIManagementConfig { Tutorial = Templates.Find(TutorialUI.NAME_SCREEN) };
        foreach (var key in new[] { InputNameScreen.SCREEN_NAME, SelectBadgeScreen.ScreenName, DialogScreen.TEMPLATE_NAME, MessageYesNoScreen.SCREEN_NAME,
                     InternetConnectionScreen.ScreenName, TeamInfoScreen.SCREEN_NAME, MyTeamInfoScreen.NAMESCREEN, EditTeamScreen.NAME_SCREEN })
            config.Add(key, Templates.Find(key));
        var scene = ScreenScene.Build(config);
        Manager = scene.Manager;
        Host.Step();
        Manager.InstantiateMainScreens();
        // Events are kept as plain text, so a test can compare the event and its arguments in one
        // string.
        Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, (a, n, b, c) => Heard.Add($"OnCurrencyChange({a},{n},{b},{c})"));
        Events.ListenToEvent<long, string>(ETypeEvent.OnUserKicked, (id, t) => Heard.Add($"OnUserKicked({id},{t})"));
        // The lambda reads Now at each call, so moving that field moves the tab's clock. The hook
        // is static, which is why Dispose has to put the system clock back.
        TeamMainMenuScreen.UtcNow = () => Now;
    }

    public DateTime Now = new(2026, 12, 28, 2, 0, 0, DateTimeKind.Utc);

    public HeadlessHost Host => Profiles.Host;
    public EventManager Events => Profiles.Events;
    public PlayerProfile Profile => Profiles.Profile;
    public TeamDetailSection Detail => Tab.Detail!;

    /// <summary>
    /// Builds and initialises the tab for a player at that level and team, with a nickname or without;
    /// <paramref name="offPage"/> initialises it hidden, as on a menu page not yet shown, and then shows it.
    /// </summary>
    public TeamMainMenuScreen Start(int level = 25, long teamId = 0, string nickname = "Sara", long playerId = 7, bool offPage = false)
    {
        // The profile is filled before the tab is built and initialised, so the tab finds the
        // player's level and team from the start.
        Profile.SetCurrentLevel(level);
        Profile.SetPlayerAuthentication(playerId, "token-" + playerId);
        Profile.SetTeamId(teamId);
        // An empty nickname is not written at all, which leaves the player as one who has yet to
        // choose a name.
        if (nickname.Length > 0) Profile.SetNikeName(nickname, 5);
        var canvas = UIFactory.CreateCanvas("Menu", new Vector2(1080, 1920));
        Tab = TeamMainMenuScreen.Build(canvas.transform);
        if (offPage) Tab.gameObject.SetActive(false);
        Tab.Initialization();
        if (offPage) Tab.gameObject.SetActive(true);
        Host.Step(2);
        return Tab;
    }

    /// <summary>The pager turns to a page, as a swipe would.</summary>
    public void Page(int index)
    {
        Pager.OnDragEnd?.Invoke(index);
        Host.Step();
    }

    /// <summary>
    /// Recorded names end in a dot and the method name. Including the dot in the match keeps a
    /// longer method name with the same ending out of the result.
    /// </summary>
    public Call[] CallsOf(string name) => Calls.Where(c => c.Name.EndsWith("." + name, StringComparison.Ordinal)).ToArray();

    public Call Last(string name) => CallsOf(name).Last();

    /// <summary>
    /// Throws if the call was never made, if the index is out of range or if the argument has
    /// another type, so a wrong position fails at once.
    /// </summary>
    public T Arg<T>(string call, int index) => (T)Last(call).Args[index]!;

    public void Answer(string call, int failureIndex, HttpStatusCode code) => Arg<Action<HttpStatusCode>>(call, failureIndex)(code);

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(float seconds) => Host.RunFor(seconds);

    /// <summary>Lets opened screens finish their waits.</summary>
    public void Settle() => Host.RunFor(0.5f);

    public string[] OpenKeys() => Manager.OpenScreens.Select(e => e.Key).ToArray();

    public T? Screen<T>() where T : FUIElement => Manager.OpenScreens.Select(e => e.Value).OfType<T>().LastOrDefault();

    /// <summary>The toasts the menu logged, each as its place and text.</summary>
    public (MessagePopUpPlace Place, string Text)[] Toasts() => Profiles.Log.Lines
        .Select(l => System.Text.RegularExpressions.Regex.Match(l.Text, @"^\[Toast (\w+)\] (.*)$", System.Text.RegularExpressions.RegexOptions.Singleline))
        .Where(m => m.Success)
        .Select(m => (Enum.Parse<MessagePopUpPlace>(m.Groups[1].Value), m.Groups[2].Value)).ToArray();

    /// <summary>
    /// Uses the normal lookup, which the tests compare with titles and toasts; Raw below uses the
    /// other lookup, which they compare with dialog messages.
    /// </summary>
    public static string Term(string key) => CServiceLocator.Resolve<ILocalizeDetect>()!.GetTermTranslation(key);

    public static string Raw(string key) => CServiceLocator.Resolve<ILocalizeDetect>()!.GetTermTranslationNoneTopersian(key);

    /// <summary>
    /// The defaults fit those of Start: player 7 leads team 9 and is one of its two members.
    /// Messages stay null unless given, and passing any member replaces both default ones.
    /// </summary>
    public PlayerSocialData TeamData(long teamId = 9, long leader = 7, bool reward = false, string[]? messages = null, params PlayerTeamMemeber[] members)
    {
        if (members.Length == 0) members = [new PlayerTeamMemeber(7, "Sara", 30, 0, 0), new PlayerTeamMemeber(8, "Ali", 20, 0, 1)];
        var info = new PlayerTeamData(teamId, "Lions", "about", leader, 12, 0, 1, 50, "IR", 0);
        return new PlayerSocialData { teamInfo = info, teamMembers = members, teamMessages = messages!, onlinePlayers = 2, hasReward = reward, repLimit = 3 };
    }

    /// <summary>The team data as the online service hands it on: cached first, then broadcast.</summary>
    public void SendTeamData(PlayerSocialData data)
    {
        // The order matters: a listener that reads the profile or the cached team during the
        // broadcast must already find the new data there.
        Profile.SetTeamId(data.TeamId);
        Social.SetTeamData(data.teamInfo, data.teamMembers);
        Events.BroadcastEvent(ETypeEvent.OnSocialDataSynced, data);
        Step();
    }

    public void Dispose()
    {
        TeamMainMenuScreen.UtcNow = () => DateTime.UtcNow;
        Profiles.Dispose();
        // Comes last, so the services are still registered while the profile fixture is being
        // disposed.
        CServiceLocator.ResetForTests();
    }
}
