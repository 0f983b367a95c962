using System.Net;
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Menu;
using Game.Online;
using Game.Profile;
using Game.Social;
using Game.Tests.LevelEnd;
using Game.Tests.Screens;

namespace Game.Tests.Social.Boards;

/// <summary>The profile values the boards read, and what they grant.</summary>
public sealed class BoardProfile : StubProfile
{
    public long Id { get; set; } = 42;
    public long Team { get; set; }
    public string Nick { get; set; } = "Sara";
    public int Level { get; set; } = 10;
    public int League { get; set; }
    public int StarRate { get; set; } = -1;
    public uint Coins { get; set; }
    public readonly List<string> Grants = new();

    /// <summary>
    /// Constructing a profile replaces the one the screens resolve, so it has to come after the
    /// locator's reset.
    /// </summary>
    public BoardProfile() => CServiceLocator.Register<IPlayerProfile>(this);

    public override long PlayerId => Id;
    public override long TeamId => Team;
    public override string PlayerNikeName => Nick;
    public override int GetCurrentLevel() => Level;
    public override int PlayerLeagueLevel => League;
    public override int StarTournamentRate => StarRate;
    /// <summary>
    /// Kept in the settable property, so a test can read back the place that a board stored; -1 is
    /// the value before one does.
    /// </summary>
    public override void SetStarTournamentRate(int rate) => StarRate = rate;

    /// <summary>
    /// Changes the balance and logs the grant: 50 coins leave "coins 50" in Grants. Power-ups are
    /// only logged, with no count kept.
    /// </summary>
    public override void AddCoin(uint amount)
    {
        Coins += amount;
        Grants.Add($"coins {amount}");
    }

    public override void AddPowerUpCount(int amount, EPowerUpType type) => Grants.Add($"{type} {amount}");
}

/// <summary>The online service as the boards call it: every call is kept with its callbacks, a test answers it.</summary>
public sealed class BoardOnline
{
    public readonly Recorder<IOnlineService> Recorder = Recorder<IOnlineService>.Create();
    public bool Authenticated = true;
    public bool Reachable = true;

    public BoardOnline()
    {
        // The answers read the fields at each call, so a test can change Authenticated or
        // Reachable after construction and the next call sees it.
        Recorder.Answers["IsPlayerAuthenticted"] = _ => Authenticated;
        Recorder.Answers["IsConnectionToBackendAvailable"] = _ => Task.FromResult(Reachable);
        CServiceLocator.Register<IOnlineService>(Recorder.Service);
    }

    /// <summary>
    /// Recorded names carry the interface name in front, while the keys of Answers do not; these
    /// helpers add it so that tests pass the bare method name.
    /// </summary>
    public int Count(string name) => Recorder.Calls.Count(c => c.Name == "IOnlineService." + name);

    /// <summary>
    /// Throws when the method was never called, which fails a test that expected the call.
    /// </summary>
    public Call Last(string name) => Recorder.Calls.Last(c => c.Name == "IOnlineService." + name);

    /// <summary>
    /// Gives access to what the latest call was passed, including its callbacks, which a test can
    /// invoke to play the server's reply. T must fit the argument's real type or the cast throws.
    /// </summary>
    public T Arg<T>(string name, int index) => (T)Last(name).Args[index]!;
}

/// <summary>The tournament manager as the boards tell it things.</summary>
public sealed class BoardTournaments : ITournamentManager
{
    /// <summary>
    /// One line per call in the order made, such as "RemoveStar(42)"; the name argument is left
    /// out.
    /// </summary>
    public readonly List<string> Calls = new();

    public BoardTournaments() => CServiceLocator.Register<ITournamentManager>(this);

    public ETournamentState TeamTourState { get; set; } = ETournamentState.Running;
    public ETournamentState StarTourState { get; set; } = ETournamentState.Running;
    public void RemoveTeamTorunament(long playerId, string name) => Calls.Add($"RemoveTeam({playerId})");
    public void RemoveStarTorunament(long playerId, string name) => Calls.Add($"RemoveStar({playerId})");
    /// <summary>
    /// Only logged: TeamTourState keeps its value until a test sets it.
    /// </summary>
    public void SetTeamDoneState() => Calls.Add("SetTeamDone");
    public void RefreshTournamentState() => Calls.Add("Refresh");
}

/// <summary>Sprites the boards ask for, each a distinct object named by what it shows.</summary>
public sealed class BoardSprites
{
    private readonly Dictionary<string, Sprite> _sprites = new();
    public readonly Recorder<ISpriteDataBase> Recorder = Recorder<ISpriteDataBase>.Create();

    public BoardSprites()
    {
        // The argument becomes part of the name, so asking for leaderboard sprite 1 gives the
        // sprite "lead1".
        Recorder.Answers["GetLeaderBoardSprite"] = a => Named("lead" + a[0]);
        Recorder.Answers["GetBadgeSprite"] = a => Named("badge" + a[0]);
        Recorder.Answers["GetRewardSprite"] = a => Named("reward" + a[0]);
        Recorder.Answers["GetPowerUpSprite"] = a => Named("power" + a[0]);
        CServiceLocator.Register<ISpriteDataBase>(Recorder.Service);
    }

    /// <summary>
    /// Makes a sprite on first use and returns the same object from then on, so a test can compare
    /// it by reference with the one a screen shows.
    /// </summary>
    public Sprite Named(string name)
    {
        if (!_sprites.TryGetValue(name, out var sprite))
            _sprites[name] = sprite = new Sprite(new Texture2D(name, 1, 1), new Engine.Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f, name);
        return sprite;
    }

    public string? NameOf(Sprite? sprite) => sprite?.Name;
}

/// <summary>
/// The screen manager with the tournament screens and a dialog probe, and recorders of every service
/// the boards use. The game speaks English unless a test switches it.
/// </summary>
public sealed class BoardsFixture : IDisposable
{
    public const string Dialog = "DialogScreen";
    public readonly List<Call> MenuCalls = new();
    public readonly List<string> Heard = new();
    public readonly Recorder<IMainMenuHome> Home = Recorder<IMainMenuHome>.Create();
    private readonly HeadlessHost Host;
    private readonly ScreenScene.Parts Scene;
    private readonly FSUIManagementConfig Config = new();
    private readonly EventManager Events;
    private readonly InputManager Inputs;
    public readonly BoardProfile Profile;
    public readonly BoardOnline Online;
    public readonly BoardTournaments Tournaments;
    public readonly BoardSprites Sprites;
    public readonly MainMenuScroll Pager;
    public readonly LocalizeDetect Localize;
    public readonly FTaskManager Tasks;
    public int Stars = 3;

    public BoardsFixture()
    {
        Host = new HeadlessHost(1080, 1920);
        CServiceLocator.ResetForTests();
        ProbeScreen.Journal.Clear();
        // the recorders first: the scene's own main menu then leaves them in place
        var menu = Recorder<IMainMenuManagement>.Create(MenuCalls);
        CServiceLocator.Register<IMainMenuManagement>(menu.Service);
        CServiceLocator.Register<IMainMenuHome>(Home.Service);
        var score = Recorder<IScoreManager>.Create();
        // Stars is read at each call, so a test can change it after the fixture is built. The key
        // here includes "get_".
        score.Answers["get_StarCount"] = _ => Stars;
        CServiceLocator.Register<IScoreManager>(score.Service);
        Profile = new BoardProfile();
        Online = new BoardOnline();
        Tournaments = new BoardTournaments();
        Sprites = new BoardSprites();
        Pager = new MainMenuScroll();
        Localize = new LocalizeDetect();
        Localize.SetCurrentLanguage(LanguageType.English);
        Events = new EventManager();
        Inputs = new InputManager();
        ScreenTemplates.RegisterAll();
        // Templates are looked up by name, so RegisterAll has to run before this and the lookups
        // below.
        Config.Tutorial = Engine.Templates.Find(TutorialUI.NAME_SCREEN);
        // The probe's template is registered as "TestDialogScreen" but configured under
        // "DialogScreen", the key by which it is opened.
        Config.Add(Dialog, Engine.Templates.Register("Test" + Dialog, parent =>
        {
            var root = UIFactory.Create(Dialog, parent).Stretch();
            root.gameObject.AddComponent<ProbeScreen>().Key = Dialog;
            return root.gameObject;
        }));
        foreach (var key in new[] { StarTournamentScreen.SCREEN_NAME, StartStarTournamentScreen.SCREEN_NAME, TeamTournamentScreen.SCREEN_NAME, StartTeamTournamentScreen.SCREEN_NAME,
                     TeamInfoScreen.SCREEN_NAME, SelectBadgeScreen.ScreenName })
            Config.Add(key, Engine.Templates.Find(key));
        Scene = ScreenScene.Build(Config);
        Host.Step();
        Tasks = new GameObject("Tasks").AddComponent<FTaskManager>();
        Tasks.EnableTicks();
        // Events are kept as text in one list, which also preserves their order: the values "x",
        // 5, "y", "z" are heard as "x 5 y z".
        Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, (a, n, b, c) => Heard.Add($"{a} {n} {b} {c}"));
        Events.ListenToEvent(ETypeEvent.UpdateCoinCountInHeader, () => Heard.Add("UpdateCoinCountInHeader"));
        Inputs.ListenToInput<ETournamentType, bool>(EInputEvent.OnClaimTourRewardClick, (t, r) => Heard.Add($"claim {t} {r}"));
        Host.Step();
    }

    public void Dispose()
    {
        // the language is process-wide: the next test starts in the game's own
        Localize.SetCurrentLanguage(LanguageType.Frsi);
        Host.Dispose();
        CServiceLocator.ResetForTests();
    }

    public HeadlessHost Headless => Host;
    public EventManager Bus => Events;
    public FUIManagement Manager => Scene.Manager;

    /// <summary>
    /// Shows the screen through the real manager, then steps two more frames before handing it
    /// over. IsType demands exactly T, so a derived screen or null fails here.
    /// </summary>
    public T Open<T>(string key) where T : FUIElement
    {
        var screen = Host.Wait(Manager.ShowAsync(key, CanvasParent.ScreenCanvas, true, true, null));
        Host.Step(2);
        return Assert.IsType<T>(screen);
    }

    /// <summary>
    /// A snapshot: screens opened or closed later do not change the returned array.
    /// </summary>
    public string[] OpenKeys() => Manager.OpenScreens.Select(e => e.Key).ToArray();

    public bool IsOpen(string key) => OpenKeys().Contains(key);

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(float seconds) => Host.RunFor(seconds);

    public void Settle(Task task) => Host.Wait(task);

    /// <summary>
    /// Evaluated when enumerated, so a sequence taken before an action also shows the toasts that
    /// came after it.
    /// </summary>
    public IEnumerable<string> Toasts() => MenuCalls.Where(c => c.Name == "IMainMenuManagement.PopUpNotification").Select(c => (string)c.Args[0]!);

    public IEnumerable<string> MenuCallNames() => MenuCalls.Select(c => c.Name.Replace("IMainMenuManagement.", ""));

    /// <summary>A canvas of the menu's size, for the tab and the buttons.</summary>
    public Canvas MenuCanvas() => UIFactory.CreateCanvas("Menu", new Vector2(1080, 1920));
}
