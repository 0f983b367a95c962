/*
 * Shows the dialog that confirms leaving the game. Build creates the widgets and stores them in
 * the fields, Initialization attaches the button handlers, and OnEnter fills in the texts and
 * plays the opening clip. Both buttons ask the screen manager to close the screen, and the quit
 * button also schedules the application's exit. OnExit plays the closing clip and raises a flag
 * that makes the buttons ignore further taps until a delayed task clears it.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Menu;

/// <summary>Asks whether to leave the game; the main menu's back key opens it.</summary>
public class QuitMainMenuScreen : FUIElement
{
    public const string NAME_SCREEN = "QuitMainMenuScreen";
    public const string CLOSE_ANIMATION_NAME = "GoPlayScreen";
    public const string OPEN_ANIMATION_NAME = "QuitScreenOpen";
    /// <summary>
    /// Shared by the closing clip, the wait in OnExit, the flag's reset and the delay before
    /// quitting, so these stay in step.
    /// </summary>
    private const float CLOSE_WAIT = 0.2f;

    private Button? _quitButton;
    private Button? _backButton;
    private ClipPlayer? _animationScreen;
    private ITaskManager? _taskManager;
    private IAudioManager? _audioManager;
    /// <summary>
    /// True from OnExit until the delayed CloseScreen or RunOnQuit clears it.
    /// </summary>
    private bool _closeScreen;
    private Label? _title;
    private Label? _quitText;
    private Label? _backText;

    /// <summary>How often the app was asked to quit; the platform's quit is a no-op in tests.</summary>
    public static int QuitRequests { get; set; }

    public Button? QuitButton => _quitButton;
    public Button? BackButton => _backButton;
    public bool IsClosing => _closeScreen;

    public override void Initialization()
    {
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        // If either button is missing, the back button gets no listener, while an existing quit
        // button still gets its own below.
        if (_backButton == null || _quitButton == null)
            Log.Warning("error on loading Back Button or Try Again Button");
        else _backButton.OnClick.AddListener(OnCloseScreen);
        _quitButton?.OnClick.AddListener(OnQuit);
    }

    /// <summary>
    /// The texts are looked up on each entry, so a language changed since the last showing is
    /// picked up.
    /// </summary>
    public override Task OnEnter()
    {
        var localize = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_title != null) _title.Text = LevelScreenKit.Term(localize, "AreYourSure");
        if (_quitText != null) _quitText.Text = LevelScreenKit.Term(localize, "QuitGame");
        if (_backText != null) _backText.Text = LevelScreenKit.Term(localize, "Cancel");
        _animationScreen?.Play(OPEN_ANIMATION_NAME);
        return Task.CompletedTask;
    }

    public void OnCloseScreen()
    {
        if (_closeScreen) return;
        _audioManager?.PlayOnShotClip(EClipName.CloseClick);
        _ = UIManagement?.CloseAsync(NAME_SCREEN);
    }

    public void OnQuit()
    {
        if (_closeScreen) return;
        _audioManager?.PlayOnShotClip(EClipName.CloseClick);
        _ = UIManagement?.CloseAsync(NAME_SCREEN);
        // Quitting waits for CLOSE_WAIT so that the closing clip can be seen first.
        _taskManager?.StartDelayTask(RunOnQuit, CLOSE_WAIT);
    }

    public void RunOnQuit()
    {
        _closeScreen = false;
        // Counted before the platform call, so the request is on record whatever that call does.
        QuitRequests++;
        Application.Quit();
    }

    public void CloseScreen() => _closeScreen = false;

    public override void OnCancelButtonClick() => _ = UIManagement?.CloseAsync(NAME_SCREEN);

    public override async Task OnExit()
    {
        // A repeated exit while one is running does not restart the clip or schedule another
        // reset, but it still waits below.
        if (!_closeScreen)
        {
            _closeScreen = true;
            _animationScreen?.Play(CLOSE_ANIMATION_NAME);
            _taskManager?.StartDelayTask(CloseScreen, CLOSE_WAIT);
        }
        // Holds the exit open for the length of the clip, so the screen is not finished with
        // before the box has closed.
        await LevelScreenKit.Wait(CLOSE_WAIT);
    }

    public static void RegisterTemplate() => Templates.Register(NAME_SCREEN, Build);

    public static GameObject Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<QuitMainMenuScreen>(NAME_SCREEN, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(880, 620), withLeagueLook: false);
        LevelScreenKit.Picture(box.transform, "BrokenHeart", new Vector2(0, 150), new Vector2(200, 180), ScreenArt.BrokenHeart, LevelScreenKit.Red);
        screen._title = LevelScreenKit.Text(box.transform, "Title", new Vector2(0, -10), new Vector2(780, 110), 72f, LevelScreenKit.Ink);
        // The caption starts empty because OnEnter writes it through the label fetched on the next
        // line.
        screen._quitButton = LevelScreenKit.Button(box.transform, "QuitButton", new Vector2(-200, -190), new Vector2(340, 140), LevelScreenKit.Red, "");
        screen._quitText = screen._quitButton.GetComponentInChildren<Label>(true);
        screen._backButton = LevelScreenKit.Button(box.transform, "BackButton", new Vector2(200, -190), new Vector2(340, 140), LevelScreenKit.Green, "");
        screen._backText = screen._backButton.GetComponentInChildren<Label>(true);
        // The clip names must be the ones OnEnter and OnExit play, and "Box" must match the panel
        // created above.
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", OPEN_ANIMATION_NAME, CLOSE_ANIMATION_NAME, CLOSE_WAIT);
        return screen.gameObject;
    }
}
