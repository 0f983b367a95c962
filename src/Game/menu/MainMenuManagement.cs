/*
 * Runs the main menu screen: it builds the header, the footer and a small pool of toasts, and
 * offers other code input locks and messages through the service locator. Awake registers the
 * instance; Initialization then resolves the services and builds the parts, which later calls
 * reuse. Input locks are counted, and that count, the separate back-key lock and the game state
 * together decide whether the back key may open the quit screen. The message methods lead to
 * PopUpNotification, which takes the toast panels in turn.
 */
using System.Net;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Menu;

/// <summary>
/// The main-menu screen as the screen manager and the menu flows see it: its counted input lock,
/// its back-key lock and its toasts, which stack over every open screen.
/// </summary>
public class MainMenuManagement : FUIElement, IMainMenuManagement, IMainMenuScreen
{
    /// <summary>
    /// These three are translation terms, not texts; Translate turns them into what the player
    /// reads.
    /// </summary>
    public const string NO_SERVER = "Serverisdisconnected";
    public const string NO_INTERNET = "IThinkYouHaveNoInternet";
    public const string TRY_AGAIN = "ThereWasProblemRepeat";
    /// <summary>
    /// Has to equal QuitMainMenuScreen.NAME_SCREEN, the name that screen's template is registered
    /// under.
    /// </summary>
    public const string QUIT_SCREEN = "QuitMainMenuScreen";

    /// <summary>
    /// Number of locks still held; input is released when it comes down to zero.
    /// </summary>
    private int _inputLockLayer;
    private MainCanvasManagement? _mainCanvasManagement;
    private IEventManager? _eventManager;
    private ILocalizeDetect? _localizeDetect;
    private ITavrinGameManager? _gameManager;
    private bool _isBackButtonLocked;
    private RectTransform[] _popupPool = [];
    private GameObject? _header;
    private GameObject? _footer;
    private MainMenuContent? _mainMenuContent;

    public MainMenuContent? Content => _mainMenuContent;
    public MainMenuCoinPanel? CoinPanel { get; private set; }
    public Game.Profile.MainMenuLivesPanel? LivesPanel { get; private set; }
    public IReadOnlyList<MainMenuFooterTab> FooterTabs { get; private set; } = [];
    /// <summary>
    /// Index of the next toast panel. It also sets how far up that toast is stacked.
    /// </summary>
    private int _positionIndex;

    public const int TOAST_COUNT = 3;
    public const float TOAST_SHOW_TIME = 2.6f;
    public const string TOAST_CLIP = "ToastShow";

    /// <summary>The toast panels; each panel's first child is its body with the text label.</summary>
    public IReadOnlyList<RectTransform> PopupPool => _popupPool;

    public float BaseAspect => 0.5629406f;

    public int InputLockLayer => _inputLockLayer;

    public string? LastToast { get; private set; }

    public override void Awake() => CServiceLocator.Register<IMainMenuManagement>(this);

    FUIElement IMainMenuScreen.Screen => this;

    public override void Initialization()
    {
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _gameManager = CServiceLocator.Resolve<ITavrinGameManager>();
        _mainCanvasManagement = transform.Parent?.gameObject.GetComponent<MainCanvasManagement>();
        _mainMenuContent ??= gameObject.GetComponentInChildren<MainMenuContent>(includeInactive: true);
        _mainMenuContent?.Initialization(UIManagement, 0.5f);
        // Without menu content there is no header or footer, and the check on _header keeps a
        // second call from building them twice.
        if (_mainMenuContent != null && _header == null)
        {
            _header = MainMenuHeader.Build(transform, out var coins, out var lives, out _).gameObject;
            CoinPanel = coins;
            LivesPanel = lives;
            float top = UIManagement?.TopSideSafeAreaOffset ?? 0f;
            // Half of the safe-area offset is added to the height: an offset of 80 turns 200 into
            // 240. The header's row is anchored to the bar's foot, so the extra height opens above
            // the widgets.
            if (top > 0 && _header.GetComponent<RectTransform>() is { } headerRect)
                headerRect.SetSizeWithCurrentAnchors(Axis.Vertical, headerRect.SizeDelta.Y + top * 0.5f);
            _footer = MainMenuFooter.Build(transform, out var tabs, out _).gameObject;
            FooterTabs = tabs;
        }
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, OnRefreshProgress);
        if (_popupPool.Length == 0) _popupPool = BuildToasts(transform);
        // Over open screens, so a screen's own failure toast is seen.
        var screenCanvas = UIManagement?.ScreenCanvasRect;
        foreach (var panel in _popupPool)
        {
            // The pool was built under the menu and moves only if there is a screen canvas. The
            // scale is then set to one, so the new parent leaves no odd local scale behind.
            if (screenCanvas != null) panel.transform.SetParent(screenCanvas.transform, false);
            panel.transform.LocalScale = Vector3.One;
        }
    }

    public override void SetActivation(bool state)
    {
        // As first sibling the menu lies behind the others under the same parent.
        if (state) transform.SetAsFirstSibling();
        gameObject.SetActive(state);
    }

    public override void OnCancelButtonClick()
    {
        // A missing game manager does not match this pattern, so the back key still works without
        // one.
        if (_gameManager is { GameState: EGameState.Loading or EGameState.GamePlay }) return;
        if (_isBackButtonLocked || _inputLockLayer > 0) return;
        _ = OpenQuitScreen();
    }

    private static async Task OpenQuitScreen()
    {
        if (UIManagement is not { } screens) return;
        // The caller discards the task, so an exception not caught here would go unnoticed.
        try
        {
            await screens.ShowAsync(QUIT_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
        }
        catch (Exception e)
        {
            Log.Warning($"{QUIT_SCREEN} could not be opened: {e.Message}");
        }
    }

    public void PopUpNotification(string message, MessagePopUpPlace typeMessage)
    {
        // Recorded before the pool check, so the last message is known even when there is no panel
        // to show it.
        LastToast = message;
        Log.Info($"[Toast {typeMessage}] {message}");
        if (_popupPool.Length == 0) return;
        var panel = _popupPool[_positionIndex];
        // Brings the newest toast in front of the older ones and of the screens on the same
        // canvas.
        panel.transform.SetAsLastSibling();
        panel.gameObject.GetComponent<ClipPlayer>()?.Play();
        if (panel.transform.ChildCount > 0)
        {
            var body = panel.transform.GetChild(0);
            // Inactive objects are included because the body stays inactive until its clip turns
            // it on.
            var label = body.gameObject.GetComponentInChildren<Label>(includeInactive: true);
            if (label != null) label.Text = message;
        }
        // The stack grows upwards by 70 from the base of the chosen place: the third panel at Mid
        // lands on 140, the second at Up on 620.
        float y = _positionIndex * 70f + typeMessage switch
        {
            MessagePopUpPlace.Up => 550f,
            MessagePopUpPlace.Mid => 0f,
            _ => -550f,
        };
        panel.transform.LocalPosition = new Vector3(0f, y, 0f);
        // After the last of the three panels the index returns to 0, so a fourth toast takes over
        // the first one's panel even if that is still showing.
        _positionIndex = (_positionIndex + 1) % _popupPool.Length;
    }

    /// <summary>A <see cref="MessagePopUpPlace.Mid"/> toast of a term, for buttons and clips.</summary>
    public void ShowPopUp(string key) => PopUpNotification(Translate(key), MessagePopUpPlace.Mid);

    /// <summary>
    /// At the pop-in's peak scale of 1.05 this makes 69.3, just under the stacking distance of 70.
    /// Raise it only together with that distance.
    /// </summary>
    private const float ToastHeight = 66f;
    private static readonly Color ToastInk = new(1f, 0.96f, 0.86f);

    private static RectTransform[] BuildToasts(Transform parent)
    {
        var pool = new RectTransform[TOAST_COUNT];
        for (int i = 0; i < pool.Length; i++)
        {
            var panel = UIFactory.Create("Toast" + i, parent);
            // lower than the 70 units between stacked toasts, even at the top of the pop-in
            panel.SizeDelta = new Vector2(900, ToastHeight);
            var body = UIFactory.Add<Image>("Body", panel.transform, Vector2.Zero, new Vector2(900, ToastHeight));
            body.Color = new Color(0.18f, 0.1f, 0.3f, 0.92f);
            body.RaycastTarget = false;
            // Dark with light text: toasts show over the menu's beige panels, where a beige one disappears.
            ScreenArt.Frame(body, ScreenArt.HudInset, null, ScreenArt.InsetCorner, 30f);
            // one line that shrinks: shaped text is in display order, so wrapping would put its end first
            LevelScreenKit.Text(body.transform, "Text", Vector2.Zero, new Vector2(860, ToastHeight - 8), 44f, ToastInk);
            // Only the body is switched off; the panel carries the clip player and stays active so
            // that it can play.
            body.gameObject.SetActive(false);
            var player = panel.gameObject.AddComponent<ClipPlayer>();
            player.PlayAutomatically = false;
            // The Active curve shows the body at 0 and hides it just after TOAST_SHOW_TIME, so no
            // timer is needed. The "Body" path must match the child's name above.
            var clip = new AnimationClip(TOAST_CLIP)
                .Add(ClipCurve.Linear("Body", ClipProperty.Active, (0f, 1f), (TOAST_SHOW_TIME, 1f), (TOAST_SHOW_TIME + 0.01f, 0f)))
                .Add(ClipCurve.Linear("Body", ClipProperty.LocalScaleX, (0f, 0.6f), (0.15f, 1.05f), (0.25f, 1f)))
                .Add(ClipCurve.Linear("Body", ClipProperty.LocalScaleY, (0f, 0.6f), (0.15f, 1.05f), (0.25f, 1f)));
            player.AddClip(clip);
            player.Clip = clip;
            pool[i] = panel;
        }
        return pool;
    }

    /// <summary>
    /// Pair each call with one SetUnlockInput: after two locks, a single unlock leaves the input
    /// locked.
    /// </summary>
    public void SetLockInput()
    {
        _inputLockLayer++;
        _mainCanvasManagement?.SetInputLockState(true);
    }

    public void SetUnlockInput()
    {
        _inputLockLayer--;
        if (_inputLockLayer > 0) return;
        _mainCanvasManagement?.SetInputLockState(false);
        // An unlock without a lock takes the count to -1; setting it to 0 keeps the next lock from
        // being cancelled out.
        _inputLockLayer = 0;
    }

    public void SetBackButtonLock(bool isLocked) => _isBackButtonLocked = isLocked;

    /// <summary>
    /// Releases the input however many locks are held. An unlock that arrives later from one of
    /// those holders is harmless to the count, unless a new lock was taken in between.
    /// </summary>
    public void ResetInputLock()
    {
        _inputLockLayer = 0;
        _mainCanvasManagement?.SetInputLockState(false);
    }

    public void ShowNoServerPopup() => PopUpNotification(Translate(NO_SERVER), MessagePopUpPlace.Mid);

    public void ShowNoInternetPopup() => PopUpNotification(Translate(NO_INTERNET), MessagePopUpPlace.Mid);

    public void ShowTryAgianPopup() => PopUpNotification(Translate(TRY_AGAIN), MessagePopUpPlace.Mid);

    /// <summary>
    /// Narrows the fitter on screens slimmer than BaseAspect and leaves wider ones alone. At 1080
    /// by 2400 the ratio is 0.45, so a fitter at 1 becomes 0.45 / 0.5629 - 0.015, about 0.784. It
    /// scales the current value, so a second call narrows it again.
    /// </summary>
    public void AdjustAspect(GameObject target)
    {
        float ratio = (float)Application.ScreenWidth / Application.ScreenHeight;
        if (ratio >= BaseAspect || target.GetComponent<AspectRatioFitter>() is not { } fitter) return;
        fitter.AspectRatio = ratio * fitter.AspectRatio / BaseAspect - 0.015f;
    }

    /// <summary>
    /// The caller decides what counts as a failure: any status other than 503 and 404, even a 200,
    /// gives the try-again toast.
    /// </summary>
    public void ShowHttpErrorPopup(HttpStatusCode statusCode)
    {
        switch (statusCode)
        {
            case HttpStatusCode.ServiceUnavailable: ShowNoInternetPopup(); break;
            case HttpStatusCode.NotFound: ShowNoServerPopup(); break;
            default: ShowTryAgianPopup(); break;
        }
    }

    /// <summary>
    /// Falls back to the term itself when there is no localizer or no translation, so a toast is
    /// not left without text.
    /// </summary>
    private string Translate(string term) => _localizeDetect?.GetTermTranslation(term) ?? term;

    private void OnRefreshProgress()
    {
        // Hides toasts still on show by switching off their bodies, the same objects the clip
        // switches.
        foreach (var panel in _popupPool)
            if (panel.transform.ChildCount > 0) panel.transform.GetChild(0).gameObject.SetActive(false);
        _inputLockLayer = 0;
    }
}
