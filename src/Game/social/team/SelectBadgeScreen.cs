/*
 * Shows the badge pictures in a scrolling grid and reports the chosen index to whoever opened the
 * picker. Build lays out the box, the scroll view and the empty grid; Initialization then creates
 * one cell per badge and sizes the content to fit. The opener passes its callback through Init,
 * separately from the filling. A tap goes from the cell's button to OnClickItem on the screen,
 * which uses up the callback and closes the picker.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Social;

/// <summary>
/// A scrolling grid of every badge picture; a tap on one hands its index to the opener once and
/// closes the picker. Team badges and player flags are the same pictures.
/// </summary>
public class SelectBadgeScreen : FUIElement
{
    public static readonly string ScreenName = "SelectBadgeScreen";
    /// <summary>
    /// Played when the screen leaves; OPEN_ANIMATION is played when it enters.
    /// </summary>
    public const string NAME_ANIMATION = "GoPlayScreen";
    public const string OPEN_ANIMATION = "ComePlayScreen";
    public const string ITEM_TEMPLATE = "SelectBadgeItem";
    public const int COLUMNS = 5;
    public const float ROW_HEIGHT = 180f;
    public const float EXIT_WAIT = 0.2f;

    private ISpriteDataBase? _spriteDataBase;
    private Button? _closeButton;
    private Template? _paternItemSelectBadge;
    private RectTransform? _content;
    private ClipPlayer? _animationScreen;
    /// <summary>
    /// Holds the opener's callback while a choice is pending, and null once a badge was tapped or
    /// the close button was used.
    /// </summary>
    private Action<int>? _callSelectBadge;
    private ScrollRect? _scrollRect;
    private Label? _title;
    private readonly List<ItemSelectBadge> _items = new();

    public Button? CloseButton => _closeButton;
    public RectTransform? Content => _content;
    public ScrollRect? Scroll => _scrollRect;
    public IReadOnlyList<ItemSelectBadge> Items => _items;
    public bool HasResultAction => _callSelectBadge != null;

    /// <summary>Rows of five, the last one counted even when it is partly filled.</summary>
    public static float ContentHeight(int badges) => (badges + COLUMNS - 1) / COLUMNS * ROW_HEIGHT;

    /// <summary>
    /// The sprite database has to be resolved before RefreshScreen, which takes the number of cells
    /// from it. Cells are added without removing earlier ones, so this is to run once per screen.
    /// </summary>
    public override void Initialization()
    {
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        RefreshScreen();
        if (_closeButton != null) _closeButton.OnClick.AddListener(OnClose);
        else Log.Warning("closeButton is null");
        var localize = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_title != null) _title.Text = LevelScreenKit.Term(localize, "ChooseBadge");
    }

    private void RefreshScreen()
    {
        if (_content == null) return;
        // Without a sprite database the count is 0 and the loop is skipped, which is why the loop
        // body may use the database without a null check.
        int n = _spriteDataBase?.GetLenghtBadgeSprites() ?? 0;
        for (int index = 0; index < n; index++)
        {
            // The registered template is preferred; without one the cell is built directly, so the
            // grid fills either way.
            var go = _paternItemSelectBadge?.Instantiate(_content.transform) ?? ItemSelectBadge.Build(_content.transform).gameObject;
            var item = go.GetComponent<ItemSelectBadge>() ?? go.AddComponent<ItemSelectBadge>();
            // Has to come before SetImage: it looks up the cell's picture, and SetImage sets no
            // sprite while that picture is missing.
            item.Initialization();
            item.transform.SetParent(_content.transform, false);
            item.SetImage(index, _spriteDataBase!.GetBadgeSprite(index), this);
            _items.Add(item);
        }
        // The division is on whole numbers and rounds up to full rows: 12 badges give (12 + 4) / 5
        // = 3 rows, 540 high; 10 give 2 rows, 360 high; 0 give no height.
        _content.SetSizeWithCurrentAnchors(Axis.Vertical, ContentHeight(n));
        if (_scrollRect != null) _scrollRect.HorizontalNormalizedPosition = 0f;
    }

    /// <summary>
    /// Replaces a callback still waiting. Initialization does not touch it, so the two may be
    /// called in either order.
    /// </summary>
    public void Init(Action<int> callSelectBadge) => _callSelectBadge = callSelectBadge;

    public void OnClickItem(int index)
    {
        var action = _callSelectBadge;
        // Cleared before the call, so a second tap while the screen closes reports nothing, and a
        // callback that calls Init again keeps the new action it sets.
        _callSelectBadge = null;
        action?.Invoke(index);
        _ = LevelScreenKit.Close(ScreenName);
    }

    public void OnClose()
    {
        // Dropping the callback first means a badge tapped during the closing animation is no
        // longer reported.
        _callSelectBadge = null;
        _ = LevelScreenKit.Close(ScreenName);
    }

    public override void OnCancelButtonClick() => _ = LevelScreenKit.Close(ScreenName);

    /// <summary>
    /// Turns the close button on again, since OnExit turns it off and the same screen may be
    /// entered more than once.
    /// </summary>
    public override Task OnEnter()
    {
        if (_closeButton != null) _closeButton.Interactable = true;
        _animationScreen?.Play(OPEN_ANIMATION);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The close button goes off first so that it cannot be tapped while the exit clip plays; the
    /// returned task ends after EXIT_WAIT.
    /// </summary>
    public override Task OnExit()
    {
        if (_closeButton != null) _closeButton.Interactable = false;
        _animationScreen?.Play(NAME_ANIMATION);
        return LevelScreenKit.Wait(EXIT_WAIT);
    }

    public static Template RegisterTemplate()
    {
        // The cell template is registered before the screen because Build looks it up by name. The
        // check keeps a repeated call from registering the cell a second time.
        if (!Templates.IsRegistered(ITEM_TEMPLATE)) Templates.Register(ITEM_TEMPLATE, p => ItemSelectBadge.Build(p).gameObject);
        return Templates.Register(ScreenName, parent => Build(parent).gameObject);
    }

    public static SelectBadgeScreen Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<SelectBadgeScreen>(ScreenName, parent);
        var box = LevelScreenKit.Box(screen.transform, "Box", new Vector2(0, -20), new Vector2(1000, 1500));
        LevelScreenKit.Ribbon(box.transform, new Vector2(0, 700), new Color(0.86f, 0.3f, 0.25f), out screen._title, 72f, withLeagueLook: false);
        screen._closeButton = LevelScreenKit.CloseButton(box.transform, "CloseButton", new Vector2(430, 690), withLeagueLook: false);

        // five columns of 180 across the view, the grid scrolled under a mask
        var view = LevelScreenKit.Inset(box.transform, "ScrollView", new Vector2(0, -60), new Vector2(COLUMNS * ROW_HEIGHT + 20, 1260), withLeagueLook: false);
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        var content = UIFactory.Create("Content", view.transform);
        // Stretched along the top edge of the view with its pivot at the top, so the content grows
        // downwards when RefreshScreen replaces this one-row height with the real one.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, ROW_HEIGHT), new Vector2(0.5f, 1f));
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(ROW_HEIGHT, ROW_HEIGHT);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = COLUMNS;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        scroll.Content = content;
        scroll.Viewport = view.RectTransform;
        screen._content = content;
        screen._scrollRect = scroll;
        screen._paternItemSelectBadge = Templates.Find(ITEM_TEMPLATE);
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", OPEN_ANIMATION, NAME_ANIMATION, EXIT_WAIT);
        return screen;
    }

}

/// <summary>One badge of the picker: its picture as a button that reports its index.</summary>
public class ItemSelectBadge : Component
{
    private Image? _image;
    private Button? _button;
    private int _index;
    private SelectBadgeScreen? _selectBadgeScreen;

    public int Index => _index;
    public Button? Button => _button;
    public Image? Image => _image;

    /// <summary>
    /// The fields are filled only if Build has not set them, so a cell made from a template works
    /// too; its picture must then be a child named "Badge".
    /// </summary>
    public void Initialization()
    {
        _button ??= gameObject.GetComponent<Button>();
        _image ??= transform.Find("Badge")?.gameObject.GetComponent<Image>();
        // Taking the handler off before adding it keeps a single one when this runs again, so one
        // tap is reported once.
        _button?.OnClick.RemoveListener(OnClick);
        _button?.OnClick.AddListener(OnClick);
        transform.LocalScale = Vector3.One;
    }

    public void SetImage(int index, Sprite? sprite, SelectBadgeScreen selectBadgeScreen)
    {
        // The index and the screen are stored before the picture check, so a cell without a
        // picture still reports its tap.
        _index = index;
        _selectBadgeScreen = selectBadgeScreen;
        if (_image == null) return;
        _image.Sprite = sprite;
        _image.PreserveAspect = true;
        LevelScreenKit.HideWithoutPicture(_image);
    }

    public void OnClick() => _selectBadgeScreen?.OnClickItem(_index);

    public static ItemSelectBadge Build(Transform? parent)
    {
        var root = UIFactory.Create("ItemSelectBadge", parent);
        root.SizeDelta = new Vector2(SelectBadgeScreen.ROW_HEIGHT, SelectBadgeScreen.ROW_HEIGHT);
        // the whole cell takes the tap, the picture sits inside it with a margin
        var hit = root.gameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var button = root.gameObject.AddComponent<Button>();
        button.TargetGraphic = hit;
        var badge = UIFactory.Add<Image>("Badge", root.transform, Vector2.Zero, new Vector2(150, 150));
        // The picture must not catch the tap itself; the clear image on the root, which is the
        // button's target, takes it over the whole cell.
        badge.RaycastTarget = false;
        var item = root.gameObject.AddComponent<ItemSelectBadge>();
        item._button = button;
        item._image = badge;
        return item;
    }
}
