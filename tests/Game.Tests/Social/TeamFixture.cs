/*
 * Sets up one test's world for the team screens: real screen manager, scheduler, events and texts,
 * with recorders in place of the services around them. The constructor's order matters: it empties
 * the service locator and redirects the saved settings first, then makes the host and registers
 * services, and builds the screens last. Every recorder made by Register writes to the one Calls
 * list, which Named and Toasts read back as text. Open shows a screen and waits for it, and
 * Dispose undoes the settings and locator changes for the next test.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;
using Game.Social;
using Game.Tests.LevelEnd;

namespace Game.Tests.Social;

/// <summary>The profile the team screens read: level, ids and stored lives set by the test.</summary>
public sealed class TeamProfile : Game.Tests.StubProfile
{
    public int Level { get; set; } = 100;
    public long Id { get; set; } = 7;
    public long Team { get; set; } = 3;
    public int Lives { get; set; }

    public override int GetCurrentLevel() => Level;
    /// <summary>
    /// Follows from Team, so setting Team to 0 is enough to make the player a non-member. The
    /// default of 3 makes them one.
    /// </summary>
    public override bool IsTeamMember => Team > 0;
    public override long PlayerId => Id;
    public override long TeamId => Team;
    public override int LiveCounts => Lives;
    public override int AskLifeTimeLimit => 14400;
}

/// <summary>
/// A headless scene with the screen manager and the team screens configured, the real scheduler,
/// the term table in Persian, and recorders for the menu's toasts, the online service, sounds and
/// pictures. The host's wall clock moves with the frames.
/// </summary>
public class TeamFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<Call> Calls = new();
    public readonly TeamProfile Profile = new();
    public readonly Recorder<IOnlineService> Online;
    public readonly Recorder<IMainMenuManagement> Menu;
    public readonly Recorder<ISocialProfile> Social;
    public readonly LocalizeDetect Localize;
    public readonly FTaskManager Tasks;
    public readonly EventManager Events;
    public readonly ScreenScene.Parts Scene;
    public ManualClock Clock => Host.ClockSource;

    /// <summary>
    /// A new name for each fixture, so settings written by one test are not read by another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "team-" + Guid.NewGuid().ToString("N"));

    public TeamFixture(string[]? screens = null)
    {
        // Comes first so that nothing registered by an earlier test is still found while this one
        // is set up.
        CServiceLocator.ResetForTests();
        Directory.CreateDirectory(_folder);
        // the countdown's time stamp is a saved setting: never the player's own file
        SavedSettings.Use(new SettingsStore(Path.Combine(_folder, SavedSettings.FileName)));
        Host = new HeadlessHost();
        Events = new EventManager();
        // Constructed for its effect alone; the instance is not kept here.
        _ = new InputManager();
        Tasks = new GameObject("Tasks").AddComponent<FTaskManager>();
        Tasks.EnableTicks();
        Online = Register<IOnlineService>();
        Menu = Register<IMainMenuManagement>();
        // Properties are answered under their getter's name. The value is the width over height of
        // a portrait screen, 0.5625.
        Menu.Answers["get_BaseAspect"] = _ => 1080f / 1920f;
        Social = Register<ISocialProfile>();
        // These recorders have no field, but their calls still land in Calls.
        Register<ISpriteDataBase>();
        Register<IAudioManager>();
        CServiceLocator.Register<IPlayerProfile>(Profile);
        Localize = new LocalizeDetect();
        var time = new TimeManager();
        _ = time;
        var config = new FSUIManagementConfig();
        ScreenTemplates.RegisterAll();
        config.Tutorial = Templates.Find(TutorialUI.NAME_SCREEN);
        // Keys given by the caller replace the three defaults rather than add to them.
        foreach (var key in screens ?? [TeamInfoScreen.SCREEN_NAME, MyTeamInfoScreen.NAMESCREEN, EditTeamScreen.NAME_SCREEN])
            config.Add(key, Templates.Find(key));
        Scene = ScreenScene.Build(config);
        Host.Step();
    }

    public Recorder<T> Register<T>() where T : class
    {
        var recorder = Recorder<T>.Create(Calls);
        CServiceLocator.Register<T>(recorder.Service);
        return recorder;
    }

    /// <summary>
    /// Steps the host until the screen has been shown. The cast throws if the key belongs to
    /// another type of screen.
    /// </summary>
    public T Open<T>(string key) where T : FUIElement =>
        (T)Host.Wait(Scene.Manager.ShowAsync(key, CanvasParent.ScreenCanvas, false, true, null))!;

    public bool IsOpen(string key) => Scene.Manager.IsScreenInList(key);

    /// <summary>
    /// Joins the arguments with commas, a null becoming an empty piece. A toast thus reads as its
    /// text, a comma and its place, which is the form the tests compare with.
    /// </summary>
    public string[] Named(string name) => Calls.Where(c => c.Name == name).Select(c => string.Join(",", c.Args.Select(a => a?.ToString()))).ToArray();

    public string[] Toasts() => Named("IMainMenuManagement.PopUpNotification");

    public string Term(string key) => Localize.GetTermTranslation(key);

    public void English() => Localize.SetCurrentLanguage(LanguageType.English);

    public virtual void Dispose()
    {
        Host.Dispose();
        SavedSettings.Use(null);
        // A file still in use leaves the temporary folder behind instead of failing the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        CServiceLocator.ResetForTests();
    }
}
