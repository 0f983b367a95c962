/*
 * Runs the game's screens from two collections: a dictionary caching one screen per key, and a
 * list of what is open now, where a key may repeat. ShowAsync takes a screen from the cache or has
 * MakeScreen build it, puts it on a canvas, sets that canvas's match and appends it to the list;
 * CloseAsync takes it off, restores the match and wakes the screen left on top. Operations that
 * need the canvases call Bind first, so they also work before Start. The back key stays idle until
 * InstantiateMainScreens has made the tutorial overlay, and again between
 * RefreshProgressPreparation and RefreshProgressDone.
 */
using Engine;

namespace Game.Framework;

/// <summary>
/// The screen manager. Screens are made from the configuration on first use and opened, closed and
/// hidden by key; open screens form one stack, bottom first. The main menu, the HUD and the
/// tutorial overlay live outside the stack; the manager knows the menu and the HUD only as the
/// <see cref="IMainMenuScreen"/> and <see cref="IHUDScreen"/> found under the main canvas. Main
/// thread only.
/// </summary>
public class FUIManagement : Component, IUIManagement
{
    public const string LOG_PREFIX = "<b><color=#008080ff>[UIManagement]</color></b>";
    public const string MAIN_CANVAS_TAG = "MainCanvas";
    public const string SCREEN_CANVAS_TAG = "ScreenCanvas";
    /// <summary>
    /// Must be a key of the screen configuration: RefreshProgressPreparation opens it through
    /// ShowAsync, which throws for an unknown key.
    /// </summary>
    public const string REFRESH_SCREEN = "RefreshScreen";

    /// <summary>Screen canvas match with nothing open.</summary>
    public const float EMPTY_SCREEN_MATCH = 0.4f;

    private const double WIDE_ASPECT = 0.56;

    private FSUIManagementConfig? _config;
    /// <summary>
    /// One reusable screen per key. Closing leaves the entry in place, so the next opening gets the
    /// same object with its state; throw-away copies are not entered here.
    /// </summary>
    private readonly Dictionary<string, FUIElement> _screenElements = new(StringComparer.Ordinal);
    /// <summary>
    /// A list of pairs and not a dictionary, because the order is the stack order and a key appears
    /// again for each copy opened over the first.
    /// </summary>
    private readonly List<KeyValuePair<string, FUIElement>> _elements = new();
    private CanvasScaler? _mainCanvasScaler;
    private CanvasScaler? _screenCanvasScaler;
    private GameObject? _screenBlackPanel;
    private FUIElement? _mainMenu;
    private FUIElement? _hud;
    private FUIElement? _tutorialScreen;
    private IMainCanvas? _mainCanvas;
    /// <summary>
    /// Index into the configured keys of the next screen CreateScreens has to make.
    /// </summary>
    private int _screenCounter;
    private IEventManager? _eventManager;

    private Transform? _mainCanvasTransform;
    private Transform? _screenCanvasTransform;
    private bool _bound;
    /// <summary>
    /// Off during a refresh, so that the back key cannot reach the refresh screen through Update.
    /// </summary>
    private bool _perFrameWork = true;

    /// <summary>The screen configuration, set up with the scene.</summary>
    public FSUIManagementConfig? Config
    {
        get => _config;
        set => _config = value;
    }

    public int ScreensCount => _config?._keys.Count ?? 0;

    public RectTransform? ScreenCanvasRect
    {
        get
        {
            Bind();
            return _screenCanvasTransform?.gameObject.GetComponent<RectTransform>();
        }
    }

    public bool IsAnyScreenOpen => _elements.Count > 0;

    public bool InputState
    {
        get
        {
            Bind();
            // Without a main canvas there is no lock to ask, so input counts as open.
            return !(_mainCanvas?.IsLockInputScreen ?? false);
        }
    }

    /// <summary>
    /// Splits the lost height evenly, whichever edge it is lost at: a 2400 pixel screen with a safe
    /// area of 2280 gives 60.
    /// </summary>
    public float TopSideSafeAreaOffset => (Application.ScreenHeight - Application.SafeArea.Height) * 0.5f;

    public override void Awake()
    {
        // Done in Awake and not in Start, so that other components can resolve the manager, and
        // screens reach it through the static property, by the time Start runs.
        CServiceLocator.Register<IUIManagement>(this);
        FUIElement.Initialization(this);
    }

    public override void Start() => Bind();

    // The scene's canvases are looked up at start; an operation called earlier in the same frame
    // looks them up itself.
    private void Bind()
    {
        if (_bound) return;
        var mainCanvas = GameObject.FindWithTag(MAIN_CANVAS_TAG);
        var screenCanvas = GameObject.FindWithTag(SCREEN_CANVAS_TAG);
        // Leaves _bound unset when either canvas is missing, so the next operation looks again
        // instead of working with half of the scene.
        if (mainCanvas == null || screenCanvas == null) return;
        _bound = true;
        _mainCanvasTransform = mainCanvas.transform;
        _screenCanvasTransform = screenCanvas.transform;
        _mainCanvasScaler = mainCanvas.GetComponent<CanvasScaler>();
        _screenCanvasScaler = screenCanvas.GetComponent<CanvasScaler>();
        _mainCanvas = mainCanvas.GetComponent<IMainCanvas>();
        // The black panel must be the first child of the screen canvas in the scene. Opened
        // screens are moved to the end of the children, so they stay after it.
        _screenBlackPanel = screenCanvas.transform.ChildCount > 0 ? screenCanvas.transform.GetChild(0).gameObject : null;
        _eventManager = CServiceLocator.Resolve<IEventManager>();
    }

    public override void Update()
    {
        // The tutorial overlay serves as the sign that the main screens are ready; before that a
        // back press is dropped.
        if (!_perFrameWork || !Input.BackPressed || !Exists(_tutorialScreen)) return;
        // One press goes to one receiver: the top open screen first, then the main menu if it is
        // visible, then the HUD. A screen on the stack therefore keeps the press from the menu
        // behind it.
        if (_elements.Count > 0)
        {
            var top = _elements[^1].Value;
            if (Exists(top)) top.OnCancelButtonClick();
        }
        else if (_mainMenu != null && Exists(_mainMenu) && _mainMenu.gameObject.ActiveInHierarchy)
        {
            _mainMenu.OnCancelButtonClick();
        }
        else if (_hud != null && Exists(_hud) && _hud.gameObject.ActiveInHierarchy)
        {
            _hud.OnCancelButtonClick();
        }
    }

    /// <summary>
    /// A reference can outlive the object it points to, so a null check alone is not enough.
    /// </summary>
    private static bool Exists(FUIElement? screen) => screen != null && !screen.IsDestroyed;

    /// <summary>
    /// The canvas match for a screen: its scale factor on screens wider than 0.56 of their height,
    /// else one minus it. The quotient is taken in single precision, so one that rounds to 0.56
    /// counts as wider.
    /// </summary>
    public static float MatchFor(float scaleFactor, int screenWidth, int screenHeight)
    {
        float aspect = (float)screenWidth / screenHeight;
        // With a factor of 0.4, a 1080 x 1920 screen (0.5625) gets 0.4 and a 1080 x 2400 one
        // (0.45) gets 0.6. Widening to double keeps the single-precision rounding: 1120 / 2000
        // compares as about 0.5600000024 and so counts as wider.
        return (double)aspect > WIDE_ASPECT ? scaleFactor : 1f - scaleFactor;
    }

    private static float MatchFor(FUIElement screen) => MatchFor(screen.ScaleFactor, Application.ScreenWidth, Application.ScreenHeight);

    public void InstantiateMainScreens()
    {
        Bind();
        if (_mainCanvasTransform != null)
        {
            // The argument includes inactive children, so a menu or HUD that starts switched off
            // is found as well.
            _mainMenu = _mainCanvasTransform.gameObject.GetComponentInChildren<IMainMenuScreen>(true)?.Screen;
            _hud = _mainCanvasTransform.gameObject.GetComponentInChildren<IHUDScreen>(true)?.Screen;
        }
        _mainMenu?.Initialization();
        _hud?.Initialization();

        var template = _config?._tutorial;
        if (template == null)
        {
            Log.Error("Can't load Tutorial from asset bundle.");
            return;
        }
        // Falls back to the main canvas itself when it offers no foreground canvas.
        var parent = _mainCanvas?.ForegroundCanvas?.transform ?? _mainCanvasTransform;
        var tutorial = template.Instantiate(parent).GetComponent<FUIElement>();
        if (tutorial == null)
        {
            Log.Error($"Template {template.Name} has no screen component.");
            return;
        }
        tutorial.Initialization();
        tutorial.gameObject.SetActive(true);
        // Set last, after the overlay is initialised, because this assignment is what lets Update
        // pass on the back key.
        _tutorialScreen = tutorial;
        _screenCounter = 0;
    }

    /// <summary>
    /// Makes at most one screen per call, so the caller can spread the cost over frames. With three
    /// keys and none made yet, successive calls give false, false and true; with no configuration
    /// the count is zero and the first call gives true.
    /// </summary>
    public bool CreateScreens()
    {
        Bind();
        if (_screenCounter >= ScreensCount) return true;
        var key = _config!._keys[_screenCounter];
        if (!_screenElements.ContainsKey(key))
        {
            MakeScreen(key);
            _screenCounter++;
        }
        return _screenCounter == ScreensCount;
    }

    // Makes the screen of a configured key under the screen canvas, initialised and inactive.
    private FUIElement MakeScreen(string key)
    {
        // Each failure below throws before the key is stored, so a later call for the same key
        // starts afresh.
        if (_config == null || !_config.TryGetTemplate(key, out var template))
            throw new KeyNotFoundException($"{LOG_PREFIX} screen \"{key}\" is not in the screen configuration.");
        if (template == null)
            throw new InvalidOperationException($"{LOG_PREFIX} screen \"{key}\" has no template in the screen configuration.");
        var go = template.Instantiate(_screenCanvasTransform);
        var screen = go.GetComponent<FUIElement>();
        if (screen == null)
        {
            // The object already exists at this point; without this it would stay on the canvas
            // with nothing referring to it.
            Destroy(go);
            throw new InvalidOperationException($"{LOG_PREFIX} template {template.Name} of screen \"{key}\" has no screen component.");
        }
        screen.Initialization();
        _screenElements[key] = screen;
        go.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Resolves the screen, deals with what is open beneath it, places it on its canvas and then
    /// enters it. The returned task completes after the screen's own OnEnter has, so awaiting it
    /// also waits for whatever that step waits for.
    /// </summary>
    public async Task<FUIElement?> ShowAsync(string? name, CanvasParent parent, bool closePreviouseScreen, bool showBlackScreen, Action? onClose)
    {
        if (string.IsNullOrEmpty(name)) return null;
        Bind();
        if (!_screenElements.TryGetValue(name, out var screen)) screen = MakeScreen(name);

        bool alreadyOpen = false;
        if (_elements.Count > 0)
        {
            // Asked before the new entry is added; afterwards the answer would be true for every
            // screen.
            alreadyOpen = IsScreenInList(name);
            if (closePreviouseScreen)
            {
                // The screen beneath is exited and hidden but keeps its place in the list, which
                // is how CloseAsync finds it and shows it again.
                var below = _elements[^1].Value;
                await below.OnExit();
                below.gameObject.SetActive(false);
            }
        }
        else if (showBlackScreen)
        {
            // Needed for the first screen only: the panel stays on while anything is open and goes
            // off when the stack empties.
            _screenBlackPanel?.SetActive(true);
        }

        if (alreadyOpen)
        {
            // One object cannot stand at two places in the stack, so a second opening works on a
            // clone. IsDestroy makes CloseAsync destroy the clone, while the cached screen lives
            // on.
            screen = Instantiate(screen, _screenCanvasTransform);
            screen.Initialization();
            screen.IsDestroy = true;
        }

        switch (parent)
        {
            case CanvasParent.MainCanvas:
                screen.transform.SetParent(_mainCanvasTransform, false);
                if (_mainCanvasScaler != null) _mainCanvasScaler.MatchWidthOrHeight = MatchFor(screen);
                break;
            case CanvasParent.ScreenCanvas:
                screen.transform.SetParent(_screenCanvasTransform, false);
                if (_screenCanvasScaler != null) _screenCanvasScaler.MatchWidthOrHeight = MatchFor(screen);
                break;
        }

        ReferenceHeightFit.Attach(screen.gameObject);
        screen.transform.SetAsLastSibling();
        screen.gameObject.SetActive(true);
        // Added before OnEnter runs, so a screen that closes itself or asks for the open screens
        // while entering already finds itself on the stack.
        _elements.Add(new KeyValuePair<string, FUIElement>(name, screen));

        if (onClose != null) await screen.OnEnter(onClose);
        else await screen.OnEnter();

        // Sent once entering has finished, so listeners meet a screen that is ready.
        _eventManager?.BroadcastEvent(ETypeEvent.OnScreenOpend, name);
        return screen;
    }

    public async Task<FUIElement?> CloseAsync(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error(LOG_PREFIX + " name arguments is null or empty, it's not acceptable.");
            return null;
        }
        int index = -1;
        // Searches from the top, so with A, B and a copy of A open, closing A takes the copy; B is
        // then entered again and the result is null.
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            if (string.Equals(_elements[i].Key, name, StringComparison.Ordinal))
            {
                index = i;
                break;
            }
        }
        if (index < 0)
        {
            CLog.Log(name + " element can't be find.", null, LOG_PREFIX);
            return null;
        }

        var screen = _elements[index].Value;
        // Removed before OnExit, so the close action already sees the stack without this screen.
        // The count is read again after the wait and so includes a screen which that action
        // opened.
        _elements.RemoveAt(index);
        await screen.OnExit();

        if (_elements.Count == 0)
        {
            // The last screen resets the canvas it stood on: the main canvas goes to 0, the screen
            // canvas to its empty value.
            if (IsUnderMainCanvas(screen))
            {
                if (_mainCanvasScaler != null) _mainCanvasScaler.MatchWidthOrHeight = 0f;
            }
            else if (_screenCanvasScaler != null)
            {
                _screenCanvasScaler.MatchWidthOrHeight = EMPTY_SCREEN_MATCH;
            }
            _screenBlackPanel?.SetActive(false);
        }
        else
        {
            var top = _elements[^1].Value;
            var scaler = IsUnderMainCanvas(top) ? _mainCanvasScaler : _screenCanvasScaler;
            // Closing may uncover a screen with another scale factor or on the other canvas, so
            // the match is worked out again for the new top.
            if (scaler != null) scaler.MatchWidthOrHeight = MatchFor(top);
        }

        if (screen.IsDestroy) Destroy(screen.gameObject);
        else screen.gameObject.SetActive(false);

        if (_elements.Count > 0)
        {
            var top = _elements[^1].Value;
            top.gameObject.SetActive(true);
            // Enters without a close action; the base class keeps the one given when the screen
            // was first opened.
            await top.OnEnter();
        }
        return screen.IsDestroy ? null : screen;
    }

    /// <summary>
    /// Looks at the direct parent, which ShowAsync sets; a screen placed deeper in the main canvas
    /// would count as standing on the screen canvas.
    /// </summary>
    private bool IsUnderMainCanvas(FUIElement screen) =>
        _mainCanvasTransform != null && ReferenceEquals(screen.transform.Parent, _mainCanvasTransform);

    public async Task<FUIElement?> HideAsync(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error(LOG_PREFIX + " name arguments is null or empty, it's not acceptable.");
            return null;
        }
        // Searches from the bottom, the opposite of CloseAsync. The match and the black panel are
        // left alone, and the hidden screen still counts as open.
        for (int i = 0; i < _elements.Count; i++)
        {
            if (!string.Equals(_elements[i].Key, name, StringComparison.Ordinal)) continue;
            var screen = _elements[i].Value;
            await screen.OnExit();
            screen.gameObject.SetActive(false);
            return screen;
        }
        Log.Warning(LOG_PREFIX + " " + name + " element can't be find.");
        return null;
    }

    public bool IsScreenInList(string? screenName)
    {
        if (_elements.Count == 0) return false;
        // The stack cannot change while the calling main thread waits for the loop.
        bool found = false;
        // Blocks until the loop has ended, so found is settled when it is read. Iterations may
        // overlap, but they write nothing except true, so their order does not matter.
        Parallel.For(0, _elements.Count, (i, loop) =>
        {
            if (!string.Equals(_elements[i].Key, screenName, StringComparison.Ordinal)) return;
            found = true;
            loop.Stop();
        });
        return found;
    }

    public void CloseAllElement()
    {
        for (int i = 0; i < _elements.Count; i++)
        {
            var screen = _elements[i].Value;
            screen.ForceExit();
            // Cached screens are merely deactivated and can be opened again; copies have no other
            // owner and go for good.
            if (screen.IsDestroy) Destroy(screen.gameObject);
        }
        _elements.Clear();
        _screenBlackPanel?.SetActive(false);
    }

    public void ShowMainMenu()
    {
        if (_mainMenu == null) return;
        // Takes the scale factor as it stands, without the choice by aspect that MatchFor makes
        // for stacked screens.
        if (_mainCanvasScaler != null) _mainCanvasScaler.MatchWidthOrHeight = _mainMenu.ScaleFactor;
        ReferenceHeightFit.Attach(_mainMenu.gameObject);
        _mainMenu.SetActivation(true);
    }

    public void CloseMainMenu() => _mainMenu?.SetActivation(false);

    public void ShowHUD()
    {
        if (_hud == null) return;
        if (_mainCanvasScaler != null) _mainCanvasScaler.MatchWidthOrHeight = _hud.ScaleFactor;
        _hud.SetActivation(true);
    }

    public void CloseHUD() => _hud?.SetActivation(false);

    public void CheckMainMenuActivation() => _mainMenu?.gameObject.SetActive(true);

    /// <summary>
    /// Must be paired with RefreshProgressDone, which gives back the input and the back key. The
    /// stack is emptied first, so the refresh screen opens as the first one and brings the black
    /// panel with it.
    /// </summary>
    public async Task RefreshProgressPreparation()
    {
        Bind();
        _perFrameWork = false;
        CloseAllElement();
        _mainCanvas?.SetInputLockState(true);
        await ShowAsync(REFRESH_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
    }

    public async Task RefreshProgressDone()
    {
        // Awaited before unlocking, so no input gets through while the refresh screen is still
        // running its exit step.
        await CloseAsync(REFRESH_SCREEN);
        _mainCanvas?.SetInputLockState(false);
        _perFrameWork = true;
    }

    public void LogAllOpenScreens()
    {
        for (int i = 0; i < _elements.Count; i++) Log.Info(_elements[i].Key);
    }

    /// <summary>The open keys, bottom first.</summary>
    public IReadOnlyList<KeyValuePair<string, FUIElement>> OpenScreens => _elements;

    /// <summary>The tutorial overlay, once made.</summary>
    public FUIElement? TutorialScreen => _tutorialScreen;
}
