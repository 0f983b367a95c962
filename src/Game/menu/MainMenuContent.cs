using System.Numerics;
using Engine;
using Game.Framework;
using Game.Profile;

namespace Game.Menu;

/// <summary>
/// The main menu's five-tab pager: 0 shop, 1 lives, 2 home, 3 team, 4 leaderboard, side by side in
/// one horizontal scroll view. A finished drag becomes a one-tab step; a request glides to a tab.
/// </summary>
public class MainMenuContent : Component, IMainMenuScroll, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IScrollHandler
{
    public const int TAB_COUNT = 5;
    public const float SCROLL_NORMAL_MULTI = 0.25f;
    public const float TAB_MIDDLE_NORMAL_VALUE = 0.125f;
    public const float PAGE_WIDTH = 1080f;
    private const float SWIPE_DISTANCE = 18.5f;
    // one notch of a mouse wheel; a touchpad's small steps add up to it
    public const float WHEEL_NOTCH = 1f;

    private RectTransform? _shop, _lives, _home, _team, _leaderboard;
    private ShopMainMenu? _shopTab;
    private MainMenuHome? _homeTab;
    private LivesMainMenuScreen? _livesTab;
    private Game.Social.TeamMainMenuScreen? _teamTab;
    private Game.Social.LeaderBoardMainMenuScreen? _leaderboardTab;
    private IEventManager? _eventManager;
    private float _normalStartPos;
    private float _targetNormalizePosition = -1f;
    private ScrollRect? _scroll;
    private bool _listening;
    private float _wheel;

    public event Action? OnScrollBegin;

    public Action<int>? OnDragEnd { get; set; }

    public Action<int>? OnMoveToContentCalled { get; set; }

    public MainMenuHome? Home => _homeTab;
    public LivesMainMenuScreen? Lives => _livesTab;
    public ShopMainMenu? Shop => _shopTab;
    public Game.Social.TeamMainMenuScreen? Team => _teamTab;
    public Game.Social.LeaderBoardMainMenuScreen? Leaderboard => _leaderboardTab;
    public ScrollRect? Scroll => _scroll;

    /// <summary>The glide's target, −1 while none runs.</summary>
    public float TargetPosition => _targetNormalizePosition;

    /// <summary>The tab the pager shows or is heading for.</summary>
    public int CurrentTab => TabOf(_targetNormalizePosition >= 0 ? _targetNormalizePosition : NormalPosition);

    public float NormalPosition => _scroll?.HorizontalNormalizedPosition ?? 0f;

    public static int TabOf(float p) => (int)((int)((p + TAB_MIDDLE_NORMAL_VALUE) * 8f) / 2f);

    public static float Snap(float p) => Math.Clamp(TabOf(p) * SCROLL_NORMAL_MULTI, 0f, 1f);

    /// <summary>The pager with its five page slots and the tabs made in them.</summary>
    public static MainMenuContent Build(Transform menu)
    {
        var root = UIFactory.Create("MainMenuContent", menu).Stretch();
        // a raycast target across the page, so a drag on empty space still pages
        var back = root.gameObject.AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0f);
        var scroll = root.gameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Inertia = false;
        scroll.MovementType = MovementType.Elastic;
        // the wheel pages a whole tab at a time (below), never a few pixels
        scroll.ScrollSensitivity = 0f;
        var content = UIFactory.Create("Content", root.transform);
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(PAGE_WIDTH * TAB_COUNT, 0f);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Viewport = root;
        var pager = root.gameObject.AddComponent<MainMenuContent>();
        pager._scroll = scroll;
        pager._shop = Slot(content, "Shop", 0);
        pager._lives = Slot(content, "Lives", 1);
        pager._home = Slot(content, "Home", 2);
        pager._team = Slot(content, "Team", 3);
        pager._leaderboard = Slot(content, "Leaderboard", 4);
        pager.MakeTabs();
        return pager;
    }

    private static RectTransform Slot(RectTransform content, string name, int index)
    {
        var slot = UIFactory.Create(name, content.transform);
        slot.AnchorMin = new Vector2(0f, 0f);
        slot.AnchorMax = new Vector2(0f, 1f);
        slot.Pivot = new Vector2(0f, 0.5f);
        slot.SizeDelta = new Vector2(PAGE_WIDTH, 0f);
        slot.AnchoredPosition = new Vector2(index * PAGE_WIDTH, 0f);
        return slot;
    }

    public override void Awake() => CServiceLocator.Register<IMainMenuScroll>(this);

    private void MakeTabs()
    {
        if (_shop == null || _lives == null || _home == null || _team == null || _leaderboard == null)
        {
            Log.Warning("A tab template of the main menu is not set.");
            return;
        }
        _shopTab = ShopMainMenu.Build(_shop.transform);
        _livesTab = LivesMainMenuScreen.Build(_lives.transform);
        _homeTab = MainMenuHome.Build(_home.transform);
        _teamTab = Game.Social.TeamMainMenuScreen.Build(_team.transform);
        _leaderboardTab = Game.Social.LeaderBoardMainMenuScreen.Build(_leaderboard.transform);
    }

    public void Initialization(IUIManagement? uiManagement, float offsetMulti)
    {
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        if (_scroll == null) Log.Warning("MainMenuScroll has not ScrollView.");
        else SetPosition(0.5f);
        float top = uiManagement?.TopSideSafeAreaOffset ?? 0f;
        if (top > 0 && gameObject.GetComponent<RectTransform>() is { } rect)
            rect.OffsetMax = new Vector2(rect.OffsetMax.X, rect.OffsetMax.Y - top * offsetMulti);
        _shopTab?.Initialization(true);
        _homeTab?.Initialization();
        _teamTab?.Initialization();
        _leaderboardTab?.Initialization();
        _targetNormalizePosition = -1f;
        if (!_listening && _eventManager != null)
        {
            _listening = true;
            _eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, OnRefreshProgress);
        }
    }

    private void SetPosition(float p)
    {
        if (_scroll == null) return;
        FitPages();
        _scroll.HorizontalNormalizedPosition = p;
        _viewWidth = ViewWidth;
    }

    // The page the pager rests on stays in the middle when the menu's width changes under it (the
    // menu's scaler match is set once it shows, which narrows it on a tall phone).
    private float _viewWidth = -1f;

    // A page is as wide as the window's canvas, so a canvas wider than the 1080 reference (a wide
    // window's column) shows one tab alone and its edge widgets at the canvas's edges.
    private void FitPages()
    {
        if (_scroll?.Content is not { } content) return;
        float width = MathF.Max(PAGE_WIDTH, ViewWidth);
        if (MathF.Abs(content.SizeDelta.X - width * TAB_COUNT) < 0.01f) return;
        content.SizeDelta = new Vector2(width * TAB_COUNT, content.SizeDelta.Y);
        RectTransform?[] slots = [_shop, _lives, _home, _team, _leaderboard];
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is not { } slot) continue;
            slot.SizeDelta = new Vector2(width, slot.SizeDelta.Y);
            slot.AnchoredPosition = new Vector2(i * width, slot.AnchoredPosition.Y);
        }
    }

    private float ViewWidth => _scroll?.Viewport?.Rect.Width ?? 0f;

    // The scroll view solves its layout whenever its position is read or set.
    private static void ForceLayout() { }

    public override void Update()
    {
        if (_scroll == null) return;
        if (_targetNormalizePosition < 0f)
        {
            if (_viewWidth >= 0f && MathF.Abs(ViewWidth - _viewWidth) > 0.5f && !_dragging) SetPosition(Snap(NormalPosition));
            return;
        }
        float p = NormalPosition;
        float k = MathF.Min(1f, Time.DeltaTime * 10f);
        p += (_targetNormalizePosition - p) * k;
        if (MathF.Abs(p - _targetNormalizePosition) < 0.001f)
        {
            SetPosition(_targetNormalizePosition);
            ForceLayout();
            _targetNormalizePosition = -1f;
            return;
        }
        SetPosition(p);
    }

    public void MoveToContent(int contentIndex)
    {
        _targetNormalizePosition = contentIndex * SCROLL_NORMAL_MULTI;
        OnMoveToContentCalled?.Invoke(contentIndex);
    }

    private void SetHorizontal(PointerEventData e)
    {
        if (_scroll != null) _scroll.Horizontal = MathF.Abs(e.Delta.X) >= MathF.Abs(e.Delta.Y);
    }

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        ForceLayout();
        SetHorizontal(e);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // A drag during a glide to a tab right of the shop lands on that tab first.
        if (_targetNormalizePosition > 0f)
        {
            SetPosition(_targetNormalizePosition);
            ForceLayout();
        }
        _targetNormalizePosition = -1f;
        _normalStartPos = NormalPosition;
        _dragging = true;
        SetHorizontal(e);
        OnScrollBegin?.Invoke();
    }

    private bool _dragging;

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        ForceLayout();
        float dx = e.Delta.X, dy = e.Delta.Y;
        float q = MathF.Abs(dx) > SWIPE_DISTANCE && MathF.Abs(dx) > MathF.Abs(dy)
            ? dx > 0 ? _normalStartPos - SCROLL_NORMAL_MULTI : _normalStartPos + SCROLL_NORMAL_MULTI
            : NormalPosition;
        _targetNormalizePosition = Snap(q);
        OnDragEnd?.Invoke(Math.Clamp(TabOf(q), 0, TAB_COUNT - 1));
    }

    public void InitializePotentialDrag(PointerEventData e)
    {
        SetHorizontal(e);
        _scroll?.OnInitializePotentialDrag(e);
        OnInitializePotentialDrag(e);
    }

    public void BeginDrag(PointerEventData e)
    {
        SetHorizontal(e);
        if (_scroll is { Horizontal: true })
        {
            _scroll.OnBeginDrag(e);
            OnBeginDrag(e);
        }
        OnScrollBegin?.Invoke();
    }

    public void UpdateDrag(PointerEventData e)
    {
        if (_scroll is { Horizontal: true }) _scroll.OnDrag(e);
    }

    public void UpdateOnEndDrag(PointerEventData e)
    {
        if (_scroll is not { Horizontal: true }) return;
        OnEndDrag(e);
        _scroll.OnEndDrag(e);
    }

    /// <summary>
    /// The wheel over a list: a sideways turn pages like the wheel on the pager, an up or down turn is
    /// the list's own.
    /// </summary>
    public void UpdateOnScroll(PointerEventData e)
    {
        SetHorizontal(e);
        if (_scroll is { Horizontal: true }) Wheel(e.Delta.X);
        OnScrollBegin?.Invoke();
    }

    /// <summary>
    /// The wheel over the pager pages one tab per notch: down or right to the next tab, up or left to
    /// the one before; at either end it stays.
    /// </summary>
    public void OnScroll(PointerEventData e)
    {
        var d = e.Delta;
        OnScrollBegin?.Invoke();
        Wheel(MathF.Abs(d.X) > MathF.Abs(d.Y) ? d.X : -d.Y);
    }

    private void Wheel(float notches)
    {
        if (notches == 0f || _scroll == null) return;
        // a turn back the other way starts a fresh count
        if (MathF.Sign(notches) != MathF.Sign(_wheel)) _wheel = 0f;
        _wheel += notches;
        if (MathF.Abs(_wheel) < WHEEL_NOTCH) return;
        int step = _wheel > 0 ? 1 : -1;
        _wheel = 0f;
        // from the tab a running glide is heading for, so quick notches step on from there
        int tab = Math.Clamp(CurrentTab + step, 0, TAB_COUNT - 1);
        if (tab == CurrentTab) return;
        MoveToContent(tab);
    }

    private void OnRefreshProgress()
    {
        SetPosition(0.5f);
        ForceLayout();
        _targetNormalizePosition = -1f;
        _normalStartPos = NormalPosition;
        MoveToContent(MainMenuScroll.HOME_TAB);
    }
}

/// <summary>Sits on a vertical list inside a tab and hands sideways drags to the pager.</summary>
public class MainScrollUpdater : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private ScrollRect? _scroll;
    private IMainMenuScroll? _mainMenuScroll;

    public override void Awake() => _scroll = gameObject.GetComponent<ScrollRect>();

    private IMainMenuScroll? Pager => _mainMenuScroll ??= CServiceLocator.Resolve<IMainMenuScroll>();

    private void SetVertical(PointerEventData e)
    {
        if (_scroll != null) _scroll.Vertical = MathF.Abs(e.Delta.X) < MathF.Abs(e.Delta.Y);
    }

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        SetVertical(e);
        Pager?.InitializePotentialDrag(e);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        SetVertical(e);
        Pager?.BeginDrag(e);
    }

    public void OnDrag(PointerEventData e) => Pager?.UpdateDrag(e);

    public void OnEndDrag(PointerEventData e) => Pager?.UpdateOnEndDrag(e);

    public void OnScroll(PointerEventData e) => Pager?.UpdateOnScroll(e);
}
