/*
 * Provides the scene, services and helpers that the screen tests derive from. The constructor
 * builds a host, resets the shared state, fills Config with probe screens and then builds the
 * scene from it. Tests open and close screens through Show and Close, which run the host until the
 * manager's task ends, and read what happened from OpenKeys and TakeJournal. The journal and the
 * service locator are static, so they are reset here rather than carried from test to test.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Tests.Screens;

/// <summary>A screen that writes every step the manager runs on it into a shared journal.</summary>
public class ProbeScreen : FUIElement
{
    /// <summary>
    /// Shared by the probe instances, so its order is the order of steps across screens.
    /// </summary>
    public static readonly List<string> Journal = new();

    public string Key = "";
    public int Initialised;

    public override void Initialization()
    {
        Initialised++;
        Journal.Add("init " + Key);
    }

    public override Task OnEnter()
    {
        Journal.Add("enter " + Key);
        return base.OnEnter();
    }

    public override Task OnEnter(Action onClose)
    {
        Journal.Add("enter+action " + Key);
        return base.OnEnter(onClose);
    }

    public override Task OnExit()
    {
        Journal.Add("exit " + Key);
        return base.OnExit();
    }

    public override void OnCancelButtonClick() => Journal.Add("cancel " + Key);
}

/// <summary>Its enter step waits half a second of game time, resuming on the frame loop.</summary>
public sealed class SlowScreen : ProbeScreen
{
    public const float Wait = 0.5f;

    /// <summary>
    /// Replaces the probe's enter step without calling it, so a line appears after the wait and no
    /// "enter" line is written.
    /// </summary>
    public override async Task OnEnter()
    {
        await FComponentSingleton<FCoroutineAgent>.Instance.CoroutineToTaskAsync(new WaitForSeconds(Wait));
        Journal.Add("entered slowly " + Key);
    }
}

/// <summary>
/// A headless scene with both canvases, the screen manager, the buses and a configuration of probe
/// screens; the tutorial overlay is configured but not yet made.
/// </summary>
public abstract class ScreenFixture : IDisposable
{
    public const string Dialog = "DialogScreen";
    public const string Shop = "GameShopScreen";
    public const string Slow = "SlowScreen";
    /// <summary>
    /// The key under which the main menu's back key opens its quit screen; here it leads to a
    /// probe.
    /// </summary>
    public const string Quit = "QuitMainMenuScreen";

    protected readonly HeadlessHost Host;
    protected readonly ScreenScene.Parts Scene;
    protected readonly FSUIManagementConfig Config = new();
    protected readonly EventManager Events;
    protected readonly InputManager Inputs;

    protected ScreenFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(width, height);
        // Comes before the managers and the scene are created, because clearing the locator later
        // would remove what they register.
        CServiceLocator.ResetForTests();
        ProbeScreen.Journal.Clear();
        Events = new EventManager();
        Inputs = new InputManager();
        ScreenTemplates.RegisterAll();
        Config.Tutorial = Templates.Find(TutorialUI.NAME_SCREEN);
        // ProbeKeys is virtual and read before a derived constructor's body runs, so an override
        // must not rely on values set there.
        foreach (var key in ProbeKeys) Config.Add(key, ProbeTemplate<ProbeScreen>(key));
        Config.Add(Slow, ProbeTemplate<SlowScreen>(Slow));
        Config.Add(RefreshScreen.NAME_SCREEN, Templates.Find(RefreshScreen.NAME_SCREEN));
        // The scene keeps working with this Config object, which lets derived fixtures add keys
        // after this constructor.
        Scene = ScreenScene.Build(Config);
        Host.Step();
    }

    /// <summary>The keys configured with probe screens; a fixture may leave one out to configure its real screen.</summary>
    protected virtual string[] ProbeKeys => [Dialog, Shop, Quit];

    public virtual void Dispose()
    {
        Host.Dispose();
        CServiceLocator.ResetForTests();
    }

    protected FUIManagement Manager => Scene.Manager;

    protected CanvasScaler MainScaler => Scene.MainCanvas.GetComponent<CanvasScaler>()!;

    protected CanvasScaler ScreenScaler => Scene.ScreenCanvas.GetComponent<CanvasScaler>()!;

    /// <summary>
    /// Registers under "Test" plus the key, so the probe does not take the name of a real screen's
    /// template. Key is set after the component is added and is still empty until then.
    /// </summary>
    protected static Template ProbeTemplate<T>(string key, float scaleFactor = 0.4f) where T : ProbeScreen, new() =>
        Templates.Register("Test" + key, parent =>
        {
            var root = UIFactory.Create(key, parent).Stretch();
            var screen = root.gameObject.AddComponent<T>();
            screen.Key = key;
            screen.ScaleFactor = scaleFactor;
            return root.gameObject;
        });

    /// <summary>
    /// Waits for the enter step as well, so with SlowScreen it runs half a second of game time.
    /// </summary>
    protected FUIElement? Show(string key, CanvasParent parent = CanvasParent.ScreenCanvas, bool closePrevious = false, bool black = true, Action? onClose = null) =>
        Host.Wait(Manager.ShowAsync(key, parent, closePrevious, black, onClose));

    protected FUIElement? Close(string key) => Host.Wait(Manager.CloseAsync(key));

    protected string[] OpenKeys() => Manager.OpenScreens.Select(e => e.Key).ToArray();

    /// <summary>
    /// Copies the lines before clearing, so the next call returns just what was written since.
    /// </summary>
    protected string[] TakeJournal()
    {
        var lines = ProbeScreen.Journal.ToArray();
        ProbeScreen.Journal.Clear();
        return lines;
    }
}
