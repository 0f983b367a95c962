/*
 * Builds the main menu's footer bar and keeps its buttons and highlight in step with the pager. A
 * tap is broadcast through the input manager and reaches the tabs' handlers: the tapped one
 * selects itself and sends the pager to its page, while the selected one steps down. Swipes and
 * other page moves come back through the pager's two callbacks and change the same selection flag.
 * Each tab then glides its own width from a hook on the task manager. The row reads those widths
 * in LateUpdate to place the buttons and the highlight's end stops, between which the highlighter
 * moves the highlight by the pager's position.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Menu;

/// <summary>The footer bar: one button per tab and a highlight that follows the pager.</summary>
public static class MainMenuFooter
{
    public const float HEIGHT = 210f;

    /// <summary>
    /// Both arrays are indexed by tab number, so they keep the pager's order and need an entry for
    /// each of its TAB_COUNT tabs.
    /// </summary>
    private static readonly string[] Icons = ["IconCoin", "IconHeart", "IconHome", "IconTeam", "IconCrown"];
    private static readonly string[] Terms = ["Shop", "LifeStorage", "Home", "Teams", "Leaderboard"];

    public static RectTransform Build(Transform menu, out MainMenuFooterTab[] tabs, out MainMenuFooterHighlighter highlighter)
    {
        var bar = UIFactory.Create("Footer", menu);
        bar.AnchorMin = new Vector2(0f, 0f);
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.SizeDelta = new Vector2(0f, HEIGHT);
        bar.AnchoredPosition = Vector2.Zero;
        var back = bar.gameObject.AddComponent<Image>();
        back.Color = new Color(0.22f, 0.12f, 0.36f, 0.95f);
        ScreenArt.Picture(back, ScreenArt.HudFooter).Stretched();

        // Made before the row of tabs, so the buttons are drawn over it. It is as wide as an
        // active button.
        var highlight = StandInUI.Panel("Highlight", bar.transform, Vector2.Zero, new Vector2(360, 190), new Color(0.98f, 0.78f, 0.3f, 0.9f));
        highlight.RaycastTarget = false;
        ScreenArt.Frame(highlight, ScreenArt.Inset, null, ScreenArt.InsetCorner, 50f);

        var row = UIFactory.Create("Tabs", bar.transform).Stretch();
        var rowLayout = row.gameObject.AddComponent<FooterRow>();
        tabs = new MainMenuFooterTab[MainMenuContent.TAB_COUNT];
        for (int i = 0; i < tabs.Length; i++) tabs[i] = MainMenuFooterTab.Build(row.transform, i, Icons[i], Terms[i]);
        rowLayout.Tabs = tabs;

        // Left and Right are empty markers for the highlight's centre on the first and last tab.
        // FooterRow moves them when the bar is narrow.
        var left = UIFactory.Create("Left", bar.transform);
        left.AnchoredPosition = new Vector2(-360, 0);
        var right = UIFactory.Create("Right", bar.transform);
        right.AnchoredPosition = new Vector2(360, 0);
        rowLayout.Highlight = (highlight.transform, left.transform, right.transform);
        highlighter = bar.gameObject.AddComponent<MainMenuFooterHighlighter>();
        // The tabs must exist by now, because PlayHeart plays the lives tab's own clip player.
        highlighter.Set(highlight.transform, left.transform, right.transform, tabs[MainMenuScroll.LIVES_TAB].gameObject.GetComponent<ClipPlayer>());
        return bar;
    }
}

/// <summary>One footer button: its icon, its width glide and, for the lives tab, a badge.</summary>
public class MainMenuFooterTab : Component
{
    public const int ACTIVE_WIDTH = 360;

    private int _tabIndex;
    /// <summary>
    /// Must equal ACTIVE_WIDTH: UpdateWidth glides towards this field but stops on the constant, so
    /// with another value the glide would not end.
    /// </summary>
    private int _activeWidth = ACTIVE_WIDTH;
    private int _deactiveWidth = 177;
    private float _lerpSpeed = 10f;
    private GameObject? _activeIcon;
    private GameObject? _deactiveIcon;
    private GameObject? _knob;
    private Label? _textKnob;
    private RectTransform? _rectTransform;
    private Button? _tapButton;
    private ClipPlayer? _animation;
    private bool _isEnable;
    /// <summary>
    /// Raised by either change of look and lowered by UpdateWidth once the width has landed.
    /// </summary>
    private bool _shouldResize;
    private IMainMenuScroll? _mainMenuScroll;
    private IAudioManager? _audioManager;
    private IEventManager? _eventManager;
    private ITaskManager? _taskManager;
    private IInputManager? _inputManager;
    private ILocalizeDetect? _localizeDetect;
    private bool _started;
    private readonly Action _glide;

    public MainMenuFooterTab() => _glide = UpdateWidth;

    public int TabIndex => _tabIndex;
    public bool IsSelected => _isEnable;
    public bool IsResizing => _shouldResize;
    /// <summary>
    /// Finds the rectangle itself if need be, so the row can ask before OnEnable has run; without
    /// one the width counts as 0.
    /// </summary>
    public float Width => (_rectTransform ??= gameObject.GetComponent<RectTransform>())?.SizeDelta.X ?? 0f;
    public bool IsBadgeShown => _knob != null && _knob.ActiveSelf;
    public string BadgeText => _textKnob?.Text ?? "";
    public Button? Button => _tapButton;

    /// <summary>
    /// The setup runs once, so switching the tab off and on does not add its listeners twice.
    /// Services are looked up only here: the pager and the managers have to be registered earlier,
    /// since one that is missing is skipped and not looked up again. The tab index must be set too,
    /// as it decides which tab starts selected and which one listens for the badge count.
    /// </summary>
    public override void OnEnable()
    {
        if (_started) return;
        _started = true;
        _rectTransform = gameObject.GetComponent<RectTransform>();
        _tapButton = gameObject.GetComponent<Button>();
        _animation = gameObject.GetComponent<ClipPlayer>();
        _mainMenuScroll = CServiceLocator.Resolve<IMainMenuScroll>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _taskManager?.UpdateRegister(_glide);
        ApplyIconState();
        if (_mainMenuScroll != null)
        {
            // The first callback brings the tab a swipe settles on, the second the tab a tap, the
            // wheel or other code asks for. They are added with += because the tabs share one
            // delegate.
            _mainMenuScroll.OnDragEnd += OnStartMoveToTap;
            _mainMenuScroll.OnMoveToContentCalled += OnStartMoveToTap;
        }
        _knob?.SetActive(false);
        if (_tabIndex == MainMenuScroll.LIVES_TAB) _eventManager?.ListenToEvent<int>(ETypeEvent.OnUpdateExtraLive, UpdateExtraLive);
        // The tap is broadcast instead of handled here, so the tab selected until now hears it too
        // and steps down.
        _tapButton?.OnClick.AddListener(() => _inputManager?.BroadcastInput(EInputEvent.OnMainMenuTapClick, _tabIndex));
        _inputManager?.ListenToInput<int>(EInputEvent.OnMainMenuTapClick, OnMainMenuTapClick);
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, ApplyIconState);
        // a refresh clears the scheduler's hooks
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, () => _taskManager?.UpdateRegister(_glide));
    }

    /// <summary>
    /// Home is forced on, so it is the tab selected at the start. No flag is cleared here: after a
    /// refresh the pager moves to home, and its callback switches off whichever other tab was
    /// selected.
    /// </summary>
    private void ApplyIconState()
    {
        if (_tapButton == null) return;
        if (_tabIndex == MainMenuScroll.HOME_TAB) _isEnable = true;
        if (_isEnable) ActiveLook();
        else InactiveLook();
    }

    private void ActiveLook()
    {
        _activeIcon?.SetActive(true);
        _deactiveIcon?.SetActive(false);
        _animation?.Play();
        _shouldResize = true;
    }

    private void InactiveLook()
    {
        _activeIcon?.SetActive(false);
        _deactiveIcon?.SetActive(true);
        _shouldResize = true;
    }

    /// <summary>
    /// A tap on the selected tab does nothing, not even a click sound. The flag is set before
    /// MoveToContent because the pager calls OnStartMoveToTap back at once; with the flag already
    /// up that call returns early and the clip is not started twice.
    /// </summary>
    public void OnMainMenuTapClick(int index)
    {
        if (_tapButton == null) return;
        if (index == _tabIndex)
        {
            if (_isEnable) return;
            _isEnable = true;
            _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
            ActiveLook();
            _mainMenuScroll?.MoveToContent(_tabIndex);
        }
        else if (_isEnable)
        {
            _isEnable = false;
            InactiveLook();
        }
    }

    /// <summary>
    /// Changes only the look: the pager is already on its way, so there is no sound and no new move
    /// request.
    /// </summary>
    public void OnStartMoveToTap(int index)
    {
        if (index == _tabIndex)
        {
            if (_isEnable) return;
            _isEnable = true;
            ActiveLook();
        }
        else if (_isEnable)
        {
            _isEnable = false;
            InactiveLook();
        }
    }

    /// <summary>
    /// Eases the width by a share of the remaining distance. From 177 to 360 with a frame of 0.02 s
    /// the share is 0.2, giving 177 + 183 * 0.2 = 213.6. The cap at 1 keeps a frame longer than 0.1
    /// s from overshooting. The exact comparison can succeed because the last step writes the
    /// target itself; the call after it ends the glide.
    /// </summary>
    private void UpdateWidth()
    {
        if (!_shouldResize || _rectTransform == null || _tapButton == null) return;
        float width = _rectTransform.SizeDelta.X;
        // the selected stop tests 360 itself, as the art was drawn for it
        if ((_isEnable && width == ACTIVE_WIDTH) || (!_isEnable && width == _deactiveWidth))
        {
            _shouldResize = false;
            return;
        }
        float target = _isEnable ? _activeWidth : _deactiveWidth;
        float next = width + (target - width) * MathF.Min(1f, _lerpSpeed * Time.DeltaTime);
        // close enough to land, so the glide ends
        if (MathF.Abs(next - target) < 0.5f) next = target;
        _rectTransform.SizeDelta = new Vector2(next, _rectTransform.SizeDelta.Y);
    }

    /// <summary>
    /// Zero or a negative count hides the badge. Right-to-left languages get Persian digits.
    /// </summary>
    public void UpdateExtraLive(int count)
    {
        if (_knob == null) return;
        if (count <= 0)
        {
            _knob.SetActive(false);
            return;
        }
        _knob.SetActive(true);
        string text = IntToString.ToCachedString(count);
        if (_textKnob != null) _textKnob.Text = _localizeDetect?.IsRTL == true ? CPersianConverter.ToPersianNumber(text) : text;
    }

    public static MainMenuFooterTab Build(Transform row, int index, string icon, string term)
    {
        var root = UIFactory.Create("FooterTab" + index, row);
        // The same 177 as the unselected width, so tabs that start unselected have nothing to
        // glide.
        root.SizeDelta = new Vector2(177, MainMenuFooter.HEIGHT);
        // Transparent, it takes taps across the whole button; the icons and badge above it have
        // raycasts turned off.
        var hit = root.gameObject.AddComponent<Image>();
        hit.Color = new Color(0f, 0f, 0f, 0f);
        var button = root.gameObject.AddComponent<Button>();
        button.TargetGraphic = hit;
        var tab = root.gameObject.AddComponent<MainMenuFooterTab>();
        tab._tabIndex = index;
        var active = UIFactory.Create("Active", root.transform).Stretch();
        var big = LevelScreenKit.Picture(active.transform, "Icon", new Vector2(0, 25), new Vector2(130, 120), icon, Color.White);
        big.RaycastTarget = false;
        var caption = StandInUI.Text("Caption", active.transform, new Vector2(0, -65), new Vector2(340, 60), 40f, LevelScreenKit.Ink);
        caption.gameObject.AddComponent<Game.Profile.TermLabel>().Key = term;
        tab._activeIcon = active.gameObject;
        var inactive = UIFactory.Create("Inactive", root.transform).Stretch();
        var small = LevelScreenKit.Picture(inactive.transform, "Icon", Vector2.Zero, new Vector2(100, 92), icon, new Color(0.75f, 0.7f, 0.85f));
        small.RaycastTarget = false;
        tab._deactiveIcon = inactive.gameObject;
        // Made after both looks, so the badge is drawn over whichever icon is showing.
        var knob = StandInUI.Panel("Knob", root.transform, new Vector2(50, 60), new Vector2(64, 64), LevelScreenKit.Red);
        knob.RaycastTarget = false;
        ScreenArt.Picture(knob, ScreenArt.CountBadge);
        tab._textKnob = StandInUI.Text("Count", knob.transform, Vector2.Zero, new Vector2(64, 64), 38f, Color.White);
        tab._knob = knob.gameObject;
        MainMenuCoinPanel.Pulse(root.gameObject, "FooterTabPop");
        return tab;
    }
}

/// <summary>The highlight under the footer, following the pager as it moves.</summary>
public class MainMenuFooterHighlighter : Component
{
    private Transform? _highlightTransform;
    private Transform? _left;
    private Transform? _right;
    private ClipPlayer? _heartAnimation;
    private IMainMenuScroll? _mainMenuScroll;

    internal void Set(Transform highlight, Transform left, Transform right, ClipPlayer? heart = null)
    {
        _heartAnimation = heart;
        _highlightTransform = highlight;
        _left = left;
        _right = right;
    }

    /// <summary>
    /// The pager is looked up once; if it is not registered by then, an error is logged and the
    /// highlight stays where it is.
    /// </summary>
    public override void Start()
    {
        _mainMenuScroll = CServiceLocator.Resolve<IMainMenuScroll>();
        if (_mainMenuScroll == null) Log.Error("MainMenuScroll in footer highlighter is null");
    }

    public override void Update()
    {
        if (_mainMenuScroll == null || _highlightTransform == null || _left == null || _right == null) return;
        // The pager's elastic scroll can run past its ends, hence the clamp. Tabs lie 0.25 apart,
        // so with stops at -360 and 360 the lives tab puts the highlight at -180.
        float t = Math.Clamp(_mainMenuScroll.NormalPosition, 0f, 1f);
        _highlightTransform.LocalPosition = Vector3.Lerp(_left.LocalPosition, _right.LocalPosition, t);
    }

    public void PlayHeart() => _heartAnimation?.Play();
}

/// <summary>Lays the footer buttons side by side, centred, as their widths glide.</summary>
public sealed class FooterRow : Component
{
    public MainMenuFooterTab[] Tabs { get; set; } = [];

    /// <summary>The highlight and its two end stops, which shrink with the row.</summary>
    public (Transform Highlight, Transform Left, Transform Right)? Highlight { get; set; }

    /// <summary>
    /// On a bar 1080 wide, 540 - 180 = 360 brings a highlight 360 wide flush with the edge.
    /// </summary>
    private const float StopX = 360f;

    /// <summary>
    /// At rest the widths add up to 4 * 177 + 360 = 1068. A bar 900 wide scales the row to 900 /
    /// 1068, about 0.843; a wider bar, or one with no width yet, leaves it at 1.
    /// </summary>
    public override void LateUpdate()
    {
        float total = 0f;
        foreach (var tab in Tabs) total += tab.Width;
        // a window narrower than the buttons (a tall phone) shrinks the row, so its end buttons stay on screen
        float room = gameObject.GetComponent<RectTransform>()?.Rect.Width ?? 0f;
        float scale = room > 0f && total > room ? room / total : 1f;
        var wanted = new Vector3(scale, scale, 1f);
        if (transform.LocalScale != wanted) transform.LocalScale = wanted;
        if (Highlight is { } h)
        {
            // The highlight is a child of the bar, not of the row, so the row's scale does not
            // reach it and it is scaled separately.
            if (h.Highlight.LocalScale != wanted) h.Highlight.LocalScale = wanted;
            // the highlight is as wide as an active button: at the ends it stops inside the window
            float stop = room > 0f ? Math.Min(StopX * scale, room / 2f - MainMenuFooterTab.ACTIVE_WIDTH / 2f * scale) : StopX;
            h.Left.LocalPosition = new Vector3(-stop, h.Left.LocalPosition.Y, h.Left.LocalPosition.Z);
            h.Right.LocalPosition = new Vector3(stop, h.Right.LocalPosition.Y, h.Right.LocalPosition.Z);
        }
        // Positions are in the row's unscaled units, from the left end. With home selected x
        // starts at -534, the first button's centre is at -445.5 and home's is at 0.
        float x = -total / 2f;
        foreach (var tab in Tabs)
        {
            if (tab.gameObject.GetComponent<RectTransform>() is not { } rect) continue;
            float w = rect.SizeDelta.X;
            rect.AnchoredPosition = new Vector2(x + w / 2f, 0f);
            x += w;
        }
    }
}
