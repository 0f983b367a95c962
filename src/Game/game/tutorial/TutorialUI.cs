/*
 * Draws the tutorial over the board and the menus and passes taps to the cells a stage points at.
 * RegisterTemplate builds the overlay, and Initialization must run before a stage uses it, because
 * it finds the HUD, menu, pool and task manager. Stage calls then dim the scene, show text through
 * Show and MessagePanel.SetContent, and place arrows. PutCellMask takes a CellMask from the pool,
 * binds it to a cell and shifts the message and the power-up banner off the lit cells;
 * DisableAllMask undoes that. A tap on a mask comes back through OnMaskTapped to the cell, while
 * TapSink absorbs taps on the dimming.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Items;
using Game.Menu;
using Game.Profile;
using Game.Social;

namespace Game.Gameplay;

/// <summary>
/// The tutorial overlay, made once by the screen manager under the main canvas's foreground
/// canvas: a message box, two arrows, a dimming panel that stops taps on the board, and cell masks
/// that let taps through to single cells.
/// </summary>
public class TutorialUI : FUIElement, ITutorialUI
{
    public const string NAME_SCREEN = "TutorialUI";
    public const string CELL_MASK_NAME = "CellMask";
    public const string SPRITE_BUNDLE = "spritedatabase";
    public const string ENTER_CODE_SCREEN = "EnterCodeInviteScreen";

    // The project's first sorting layers: the board, the tutorial's highlight, above the highlight.
    public const string HIGHLIGHT_LAYER = "TutorialHighlight";
    public const string ABOVE_HIGHLIGHT_LAYER = "AboveHighlight";
    public const string FOREGROUND_LAYER = "Foreground";

    private MessagePanel? _tutorialMessage;
    private SpriteRenderer? _blackPanel;
    private RectTransform? _downSideRect;
    private RectTransform? _upSideRect;
    private Transform? _horizontalArrow;
    private Transform? _verticalArrow;
    /// <summary>
    /// Masks now on the board. TargetsRect, BoardRect and KeepMessageOffTargets measure from this
    /// list, so a mask left in it after its cell is done would keep pushing the message away.
    /// </summary>
    private readonly List<CellMask> _maskList = new(40);
    private MainCanvasManagement? _mainCanvas;
    private IGameHUD? _gameHUD;
    private IMainMenuManagement? _mainMenuUI;
    private ITaskManager? _taskManager;
    private IObjectsPool? _objectPool;
    private ITavrinGameManager? _gameManager;
    private Transform? _starChestParent;
    private Transform? _levelChestParent;
    private Transform? _starsParent;
    /// <summary>
    /// One entry for each input lock still held: "hud", "menu", or an empty string for a take that
    /// locked nothing. The last take is released first.
    /// </summary>
    private readonly Stack<string> _lockRoutes = new();

    public MessagePanel? Message => _tutorialMessage;
    public bool IsDimmed => _blackPanel is { gameObject.ActiveSelf: true };
    public SpriteRenderer? Dimming => _blackPanel;
    public IReadOnlyList<CellMask> Masks => _maskList;
    public Transform? HorizontalArrow => _horizontalArrow;
    public Transform? VerticalArrow => _verticalArrow;

    /// <summary>Puts the layers the tutorial draws on after the default one; harmless when they exist.</summary>
    public static void DefineSortingLayers()
    {
        // The last of the three names stands for all of them: once it is defined, a second call
        // changes nothing, so each template can call this freely.
        if (SortingLayers.IndexOf(FOREGROUND_LAYER) >= 0) return;
        // Drops any of the three names already present, so the insert below cannot list a layer
        // twice.
        var names = SortingLayers.Names.Where(n => n is not (HIGHLIGHT_LAYER or ABOVE_HIGHLIGHT_LAYER or FOREGROUND_LAYER)).ToList();
        // The new layers go straight after the default one: Default, X becomes Default,
        // TutorialHighlight, AboveHighlight, Foreground, X. With no default layer IndexOf gives
        // -1, so they go in at 0, the front.
        int at = names.IndexOf(SortingLayers.DefaultName) + 1;
        names.InsertRange(at, [HIGHLIGHT_LAYER, ABOVE_HIGHLIGHT_LAYER, FOREGROUND_LAYER]);
        SortingLayers.Define(names.ToArray());
        // The main canvas's foreground shares the overlay's own layer, which keeps it in front of
        // the dimming panel while that panel is on the highlight layer.
        MainCanvasManagement.ForegroundLayerName = ABOVE_HIGHLIGHT_LAYER;
    }

    public override void Awake() => CServiceLocator.Register<ITutorialUI>(this);

    public override void Initialization()
    {
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _gameManager = CServiceLocator.Resolve<ITavrinGameManager>();
        _objectPool = CServiceLocator.Resolve<IObjectsPool>();
        var screenCanvas = UIManagement?.ScreenCanvasRect?.transform ?? transform;

        // The template has already set a message box, so a new one is built only when the field is
        // still null.
        _tutorialMessage ??= MessagePanel.Build(transform);
        _tutorialMessage.Initialization();
        _horizontalArrow?.gameObject.SetActive(false);
        _verticalArrow?.gameObject.SetActive(false);
        // As a child of the message, this arrow disappears whenever the box is hidden, with no
        // call of its own.
        _horizontalArrow?.SetParent(_tutorialMessage.transform, false);
        _mainCanvas = GameObject.FindObjectOfType<MainCanvasManagement>(includeInactive: true);
        _gameHUD = CServiceLocator.Resolve<IGameHUD>();
        _mainMenuUI = CServiceLocator.Resolve<IMainMenuManagement>();
        if (_blackPanel != null)
        {
            _blackPanel.gameObject.SetActive(false);
            // The panel leaves the canvas and becomes a root object, so the overlay's scale and
            // layout no longer affect it and the scale of 100 is its full world scale. From here
            // on hiding the overlay does not hide the panel; only SetDimming does.
            _blackPanel.transform.SetParent(null, false);
            _blackPanel.transform.LocalScale = new Vector3(100f, 100f, 0f);
        }
        _ = screenCanvas;
    }

    public override Task OnEnter() => Task.CompletedTask;

    public void ShowItemPopup(string textKey, int location, Action? onDone)
    {
        // An empty key ends the call before anything is dimmed or shown, and onDone is not called.
        if (string.IsNullOrEmpty(textKey)) return;
        SetDimming(true);
        // 0 uses the upper anchor, 1 the lower one, and 2 a fixed spot near the middle. Another
        // value leaves the scene dimmed with no new text.
        switch (location)
        {
            case 0: Show(textKey, _upSideRect!.WorldPosition, onDone); break;
            case 1: Show(textKey, _downSideRect!.WorldPosition, onDone); break;
            case 2:
                Show(textKey, _downSideRect!.WorldPosition, onDone);
                // Must come after Show, which places the box itself and would overwrite this
                // position.
                _tutorialMessage!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -130f);
                break;
        }
    }

    /// <summary>
    /// The dimming and the vertical arrow stay as they are; the horizontal arrow goes with the box
    /// once it is the box's child.
    /// </summary>
    public void HidePopUp() => _tutorialMessage?.gameObject.SetActive(false);

    public void ShowPowerUpPopup(EPowerUpType type, string textKey, Action? onStageDone)
    {
        if (string.IsNullOrEmpty(textKey)) return;
        SetDimming(true);
        Show(textKey, Vector3.Zero, onStageDone);
    }

    public void ReactivePowerUpPanel(EPowerUpType type)
    {
        // Everything is cleared for each type, but only the hammer goes on to have its highlight
        // dropped and the scene dimmed again.
        DisableAllAssets();
        if (type != EPowerUpType.Hammer) return;
        _gameHUD?.DisablePowerUpHilight();
        void Next()
        {
            (_gameHUD as GameHUD)?.BackgroundBlackPanel?.DisablePanel();
            SetDimming(true);
        }
        // The switch from the HUD's own black panel to the tutorial's dimming waits one frame, or
        // happens at once when there is no task manager.
        if (_taskManager != null) _taskManager.DoNextFrame(Next);
        else Next();
    }

    public void ResetPowerUpPanel()
    {
        SetDimming(false);
        _verticalArrow?.gameObject.SetActive(false);
    }

    public void HighlightPowerUp(EPowerUpType type) => _gameHUD?.BoldPowerUpPanel(type, transform);

    public void ShowGoalPanelPopup(string textKey, Action? onStageDone)
    {
        if (string.IsNullOrEmpty(textKey)) return;
        // ResetGoalPanel turns the dimming off again, and also puts the panel lifted by
        // HighlightGoalPanel back.
        if (!IsDimmed) SetDimming(true);
        Show(textKey, Vector3.Zero, onStageDone);
    }

    public void HighlightGoalPanel() => _gameHUD?.BoldGoalPanel();

    public void ResetGoalPanel()
    {
        SetDimming(false);
        _verticalArrow?.gameObject.SetActive(false);
        _gameHUD?.BackGoalPanelToNormal();
    }

    /// <summary>
    /// Takes or gives back one input lock. A take goes to the HUD during a level and to the main
    /// menu at home; each release goes back to where its take went, whatever the state is by then.
    /// </summary>
    public void SetInputLockState(bool state)
    {
        if (state)
        {
            // The route is stored with the take because the state may change before the release. A
            // lock taken in GamePlay pushes "hud"; if the game is at Home when it is released,
            // "hud" is popped and the HUD is unlocked, not the menu.
            switch (_gameManager?.GameState)
            {
                case EGameState.GamePlay:
                    _gameHUD?.SetLockInput();
                    _lockRoutes.Push("hud");
                    break;
                case EGameState.Home:
                    _mainMenuUI?.SetLockInput();
                    _lockRoutes.Push("menu");
                    break;
                default:
                    Log.Warning("whaaat !! wrong input state");
                    // A take that reached nobody still pushes an entry. Without it, its release
                    // would pop the route of an older lock and free that one too early.
                    _lockRoutes.Push("");
                    break;
            }
            return;
        }
        // A release with no take before it is only logged, since popping an empty stack would
        // throw.
        if (_lockRoutes.Count == 0)
        {
            Log.Warning("whaaat !! wrong input state");
            return;
        }
        switch (_lockRoutes.Pop())
        {
            case "hud": _gameHUD?.SetUnlockInput(); break;
            case "menu": _mainMenuUI?.SetUnlockInput(); break;
        }
    }

    public void MarkPopup()
    {
        if (_horizontalArrow == null || _tutorialMessage == null) return;
        // The parent is set before placing, because Place writes a position in the parent's space.
        _horizontalArrow.SetParent(_tutorialMessage.transform, false);
        Place(_horizontalArrow, _tutorialMessage.ButtonArrowPosition);
        Orient(_horizontalArrow, 0f, false);
        _horizontalArrow.gameObject.SetActive(true);
    }

    public void MarkGoalPanel()
    {
        if (_verticalArrow == null) return;
        var p = _gameHUD?.GoalPanelArrowPoint ?? Vector2.Zero;
        // The flip turns the arrow over vertically, while MarkPowerUp shows the same arrow
        // unflipped. Both set it outright, so neither depends on which ran last.
        Orient(_verticalArrow, 0f, true);
        // Its tip at the panel's edge, so the goal's count stays readable.
        Place(_verticalArrow, new Vector3(p.X, p.Y - ArrowHalfHeight, 0f));
        _verticalArrow.gameObject.SetActive(true);
    }

    public void MarkPowerUp(EPowerUpType type)
    {
        if (_verticalArrow == null) return;
        var p = _gameHUD?.GetPowerUpArrowPosition(type) ?? Vector2.Zero;
        Orient(_verticalArrow, 0f, false);
        Place(_verticalArrow, new Vector3(p, 0f));
        _verticalArrow.gameObject.SetActive(true);
    }

    public void PutCellMask(Cell cell, bool isPutMask)
    {
        var mask = _objectPool?.GetObject<CellMask>(CELL_MASK_NAME);
        // With no pool, or nothing from it, the cell simply gets no mask and the message stays
        // put.
        if (mask == null) return;
        mask.transform.Position = cell.Position;
        // isPutMask only decides whether a hole is cut in the dimming; taps reach the cell either
        // way.
        mask.Bind(cell, OnMaskTapped, isPutMask);
        _maskList.Add(mask);
        // Repeated for each new mask, since each one can widen the area the message has to avoid.
        KeepMessageOffTargets();
    }

    // The message and the hand point at cells; covering them, or the rows around them, hides what they
    // point at. Tried in turn: where the stage asked, the other side, just above, just below the cells.
    private void KeepMessageOffTargets()
    {
        // Needs both a visible message and at least one mask. Since PutCellMask is the only
        // caller, the message must be up before the last mask is put, or it keeps the place its
        // stage gave it.
        if (_tutorialMessage is not { gameObject.ActiveSelf: true } message || _maskList.Count == 0) return;
        if (message.GetComponent<RectTransform>() is not { } rect || message.transform.Parent is not { } parent) return;
        // An empty rectangle here means the overlay's size is unknown, and the off-screen test in
        // the score is then skipped.
        var screen = GetComponent<RectTransform>()?.Rect ?? default;
        // The rectangles compared below are all in the message parent's space, because the chosen
        // height is written to the message's anchored position.
        var targets = TargetsRect(parent);
        var board = BoardRect(parent) ?? targets;
        // The banner moves first, so the message is scored against the place where the banner ends
        // up.
        var banner = KeepBannerOff(targets, board, parent);
        var (below, above) = message.Extent;
        float halfWidth = message.HalfWidth;
        float margin = 24f;
        // Order is preference: the current height comes first, and on equal scores the earlier
        // entry wins, so a message that is already clear does not move.
        var candidates = new List<float> { rect.AnchoredPosition.Y };
        if (_upSideRect != null) candidates.Add(parent.InverseTransformPoint(Flat(_upSideRect.WorldPosition)).Y);
        if (_downSideRect != null) candidates.Add(parent.InverseTransformPoint(Flat(_downSideRect.WorldPosition)).Y);
        // Puts the box's lower edge 24 above the board. With the board's top at 300 and a continue
        // button, y is 300 + 24 + 205 = 529 and the box ends at 324.
        candidates.Add(board.YMax + margin + below);
        // The mirror case uses the reach above the centre: with the board's bottom at -300, y is
        // -300 - 24 - 115 = -439 and the box's top is at -324.
        candidates.Add(board.YMin - margin - above);
        // Right beside the lit cells, for when no place clear of the whole board fits on the
        // screen. These may cover other cells, which costs only 1.
        candidates.Add(targets.YMax + margin + below);
        candidates.Add(targets.YMin - margin - above);
        float best = candidates[0];
        int bestScore = int.MaxValue;
        foreach (float y in candidates)
        {
            var box = Rect.MinMax(rect.AnchoredPosition.X - halfWidth, y - below, rect.AnchoredPosition.X + halfWidth, y + above);
            // Lower is better. Covering a target or the banner's band costs 4, leaving the screen
            // vertically 2, covering the board 1. As 2 + 1 is below 4, a box partly off the screen
            // and over the board still beats one that hides a target. The banner is tested by
            // height alone, as if it spanned the full width.
            int score = (box.Overlaps(targets) || banner is { } b && box.YMin < b.YMax && box.YMax > b.YMin ? 4 : 0) + (screen.Width > 0 && (box.YMin < screen.YMin || box.YMax > screen.YMax) ? 2 : 0) + (box.Overlaps(board) ? 1 : 0);
            if (score < bestScore)
            {
                bestScore = score;
                best = y;
            }
        }
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, best);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Set only while the banner is away from its own place; null means there is nothing to
    /// restore.
    /// </summary>
    private RectTransform? _movedBanner;
    private Vector2 _bannerHome;

    // The selected power-up's banner lies over the board's upper rows; a cell the tutorial points at
    // there would sit under it, so the banner moves just clear of the board while the cells are lit.
    // Returns the banner's band in the message's space, or nothing when it is not shown.
    private Rect? KeepBannerOff(Rect targets, Rect board, Transform space)
    {
        // No statement, a hidden one, or one without a rectangle or parent gives null, and the
        // message is then scored without a banner.
        if ((_gameHUD as GameHUD)?.Statement is not { gameObject.ActiveInHierarchy: true } statement
            || statement.GetComponent<RectTransform>() is not { } rect || statement.transform.Parent is not { } bannerParent) return null;
        var band = BandOf(rect, space);
        // Only heights are compared. The targets include the room for the hand, so the banner also
        // moves when it would cover just the hand.
        if (band.YMin < targets.YMax && band.YMax > targets.YMin)
        {
            // Home is saved on the first move only. A later mask can bring the code here again,
            // and saving then would record the moved place as home.
            if (_movedBanner == null)
            {
                _movedBanner = rect;
                _bannerHome = rect.AnchoredPosition;
            }
            float half = band.Height * 0.5f, margin = 16f;
            // Both are centre heights that leave a gap of 16. With the board's top at 400 and a
            // band 100 high, above is 400 + 16 + 50 = 466, so the band starts at 416.
            float above = board.YMax + margin + half, below = board.YMin - margin - half;
            var screen = GetComponent<RectTransform>()?.Rect ?? default;
            // Above the board is preferred; below is used when the band's top would pass the
            // screen's top. An overlay with no height yet cannot be tested, so above is taken.
            float y = screen.Height <= 0 || above + half <= screen.YMax ? above : below;
            // The old and new heights are both turned into the banner parent's space and only
            // their difference is applied, so it does not matter where the banner's anchors are.
            float from = bannerParent.InverseTransformPoint(Flat(parentToWorld(space, new Vector2(0f, band.Center.Y)))).Y;
            float to = bannerParent.InverseTransformPoint(Flat(parentToWorld(space, new Vector2(0f, y)))).Y;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, rect.AnchoredPosition.Y + to - from);
            // The result is worked out from the new centre, so the caller scores against the moved
            // band without measuring the banner again.
            band = Rect.MinMax(band.XMin, y - half, band.XMax, y + half);
        }
        return band;

        static Vector3 parentToWorld(Transform t, Vector2 local) => new(t.TransformPoint(local), 0f);
    }

    private static Rect BandOf(RectTransform rect, Transform space)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        // Corners 0 and 2 are used as opposite ones; the Min and Max below put them in order, so a
        // flipped space still gives a proper rectangle.
        var a = space.InverseTransformPoint(Flat(c[0]));
        var b = space.InverseTransformPoint(Flat(c[2]));
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    // The cells' highlights, with room under them for the hand that points there.
    private Rect TargetsRect(Transform space)
    {
        // Starts inside out so that the first corner sets all four edges. With no masks it would
        // stay that way, which is why the caller checks the list first.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var mask in _maskList)
        {
            var size = mask.gameObject.GetComponent<BoxCollider2D>()?.Size ?? new Vector2(2f, 2f);
            var scale = mask.transform.LossyScale;
            var c = Flat(mask.transform.Position);
            // The collider's size is local, so it is scaled to world units; Abs keeps a flipped
            // mask from giving a negative size.
            var half = new Vector2(size.X * MathF.Abs(scale.X), size.Y * MathF.Abs(scale.Y)) * 0.5f;
            // The lower corner goes down one more full cell height for the hand. A 2 by 2 collider
            // at a world scale of 0.42 has a half height of 0.42, so the area runs from 1.26 below
            // the centre to 0.42 above it.
            foreach (var corner in new[] { c - half - new Vector2(0f, half.Y * 2f), c + half })
            {
                var local = space.InverseTransformPoint(corner);
                minX = MathF.Min(minX, local.X); minY = MathF.Min(minY, local.Y);
                maxX = MathF.Max(maxX, local.X); maxY = MathF.Max(maxY, local.Y);
            }
        }
        return Rect.MinMax(minX, minY, maxX, maxY);
    }

    private Rect? BoardRect(Transform space)
    {
        // Null tells the caller to use the targets' rectangle as the board. A mask is required
        // because its collider gives the cell size.
        if (CServiceLocator.Resolve<IGridManager>() is not { GridWidth: > 0, GridHeight: > 0 } grid || _maskList.Count == 0) return null;
        var size = _maskList[0].gameObject.GetComponent<BoxCollider2D>()?.Size ?? new Vector2(2f, 2f);
        var scale = _maskList[0].transform.LossyScale;
        var half = new Vector2(size.X * MathF.Abs(scale.X), size.Y * MathF.Abs(scale.Y)) * 0.5f;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int x = 0; x < grid.GridWidth; x++)
            for (int y = 0; y < grid.GridHeight; y++)
            {
                // A grid position may hold no cell, so the rectangle covers only the cells that
                // exist.
                if (grid.GetCell(x, y) is not { } cell) continue;
                var c = Flat(cell.Position);
                foreach (var corner in new[] { c - half, c + half })
                {
                    var local = space.InverseTransformPoint(corner);
                    minX = MathF.Min(minX, local.X); minY = MathF.Min(minY, local.Y);
                    maxX = MathF.Max(maxX, local.X); maxY = MathF.Max(maxY, local.Y);
                }
            }
        // Edges still inside out mean that no cell was found.
        return minX > maxX ? null : Rect.MinMax(minX, minY, maxX, maxY);
    }

    public void DisableAllMask()
    {
        SetDimming(false);
        foreach (var mask in _maskList) mask.gameObject.SetActive(false);
        // Emptying the list keeps hidden masks out of the measurements for the next stage.
        _maskList.Clear();
        // Only the height is put back, as KeepBannerOff changes nothing else.
        if (_movedBanner != null) _movedBanner.AnchoredPosition = new Vector2(_movedBanner.AnchoredPosition.X, _bannerHome.Y);
        _movedBanner = null;
    }

    public void UnLockBackButton()
    {
        // Goes to both the HUD and the menu whatever the game state is, unlike SetInputLockState,
        // which picks one and remembers it.
        _gameHUD?.SetLockBackButtonState(false);
        _mainMenuUI?.SetBackButtonLock(false);
    }

    public void LockBackButton()
    {
        _gameHUD?.SetLockBackButtonState(true);
        _mainMenuUI?.SetBackButtonLock(true);
    }

    public void MarkChest(uint chestType)
    {
        if (_horizontalArrow == null) return;
        Transform? marker = chestType switch
        {
            1 => StarChest?.TutorialMarkerPosition,
            0 => LevelChest?.TutorialMarkerPosition,
            _ => null,
        };
        // Only 0, the level chest, and 1, the star chest, are marked; other values leave the arrow
        // untouched.
        if (chestType > 1) return;
        // A chest that is not found gives no marker, and the arrow then shows where it last was.
        if (marker != null) Place(_horizontalArrow, marker.Position);
        Orient(_horizontalArrow, chestType == 1 ? 45f : 135f, false);
        _horizontalArrow.gameObject.SetActive(true);
        // Keeps the world position just set while making the arrow a child of the message, so that
        // it hides with the box.
        if (_tutorialMessage != null) _horizontalArrow.SetParent(_tutorialMessage.transform, true);
    }

    public void BoldChest(uint chestType)
    {
        if (chestType == 1 && StarChest is { } star)
        {
            star.SetInteraction(false);
            star.ChangeSkeletonLayer(FOREGROUND_LAYER, int.MinValue);
            // Read before the chest is moved under the overlay, so that UnboldChest can give it
            // back to its old parent.
            _starChestParent = star.Parent;
            star.transform.SetParent(transform, true);
        }
        else if (chestType == 0 && LevelChest is { } level)
        {
            level.ChangeSkeletonLayer(FOREGROUND_LAYER, int.MinValue);
            _levelChestParent = level.Parent;
            level.transform.SetParent(transform, true);
        }
        // Dims even when the chest is not in the scene, and UnboldChest turns the dimming off
        // under the same condition.
        SetDimming(true);
    }

    public void UnboldChest(uint chestType)
    {
        if (chestType == 1 && StarChest is { } star)
        {
            star.SetInteraction(true);
            // Without a remembered parent the chest's own Parent is used. The world position is
            // kept, so the chest does not jump.
            star.transform.SetParent(_starChestParent ?? star.Parent, true);
            star.ResetSkeletonLayer();
        }
        else if (chestType == 0 && LevelChest is { } level)
        {
            level.transform.SetParent(_levelChestParent ?? level.Parent, true);
            level.ResetSkeletonLayer();
        }
        SetDimming(false);
    }

    public void ShowChestPopup(uint chestType, string textKey, Action? onStageDone) => Show(textKey, new Vector3(0f, -1f, 0f), onStageDone);

    public void BoldStars()
    {
        var stars = GameObject.FindObjectOfType<StarAnimationEvents>(includeInactive: true);
        if (stars == null) return;
        _starsParent = stars.transform.Parent;
        stars.transform.SetParent(transform, true);
    }

    /// <summary>
    /// The way back is left to the stars' own ResetParent.
    /// </summary>
    public void UnboldStar() => GameObject.FindObjectOfType<StarAnimationEvents>(includeInactive: true)?.ResetParent();

    public void ShowBoostInPlayScreen(string textKey, Action? onDone)
    {
        SetDimming(true);
        // A toggle, not a set: the panel goes from under the highlighted pieces to above them. The
        // callback below toggles it back once onDone has run, so the two calls have to stay
        // paired.
        ChangeBlackPanelSordingOrder();
        Show(textKey, _downSideRect!.WorldPosition, onDone == null ? null : () =>
        {
            onDone();
            ChangeBlackPanelSordingOrder();
        });
        // Brings the box in front of its siblings in the overlay, since Initialization had put it
        // first.
        _tutorialMessage?.transform.SetAsLastSibling();
    }

    public void DisableAllAssets()
    {
        // Masks are not touched here; they stay until DisableAllMask.
        SetDimming(false);
        _tutorialMessage?.gameObject.SetActive(false);
        _horizontalArrow?.gameObject.SetActive(false);
        _verticalArrow?.gameObject.SetActive(false);
    }

    /// <summary>
    /// The empty action stands in for null because Show gives a continue button only when it has an
    /// action, and this popup needs one to be closed.
    /// </summary>
    public void ShowDailyPopup(string textKey, Action? onStageDone) => Show(textKey, Vector3.Zero, onStageDone ?? (() => { }));

    public void UnboldDaily()
    {
        CServiceLocator.Resolve<IMainMenuHome>()?.SetDailyParnet(null);
        SetDimming(false);
        _verticalArrow?.gameObject.SetActive(false);
    }

    public void BoldDaily(uint data)
    {
        var home = CServiceLocator.Resolve<IMainMenuHome>();
        // Puts the daily item under the overlay, which draws above the dimming; UnboldDaily passes
        // null to undo it.
        home?.SetDailyParnet(transform);
        SetDimming(true);
        if (_verticalArrow == null) return;
        Orient(_verticalArrow, 45f, true);
        var daily = home?.DailyPosition ?? Vector3.Zero;
        // The arrow's centre sits half a unit left of and below the daily item.
        Place(_verticalArrow, daily - new Vector3(0.5f, 0.5f, 0f));
        _verticalArrow.gameObject.SetActive(true);
    }

    /// <summary>
    /// Not awaited: the caller learns of the end only through callOnClose.
    /// </summary>
    public void ShowEnterCodeInviteScreen(Action callOnClose) => _ = OpenEnterCode(callOnClose);

    /// <summary>Moves the dimming panel between just under the highlighted pieces and above them.</summary>
    public void ChangeBlackPanelSordingOrder()
    {
        if (_blackPanel == null) return;
        int highlight = SortingLayers.IndexOf(HIGHLIGHT_LAYER);
        // The current layer is the only record of the state. On the highlight layer at -1 the
        // panel is inside the range that cell masks cut; on the upper layer at 100 it is outside
        // it, so no holes show, and the hand at 200 still draws over it.
        if (_blackPanel.SortingLayer == highlight)
        {
            _blackPanel.SortingLayer = SortingLayers.IndexOf(ABOVE_HIGHLIGHT_LAYER);
            _blackPanel.SortingOrder = 100;
        }
        else
        {
            _blackPanel.SortingLayer = highlight;
            _blackPanel.SortingOrder = -1;
        }
    }

    private MainMenuStarChest? StarChest => GameObject.FindObjectOfType<MainMenuStarChest>(includeInactive: true);

    private MainMenuFoodChest? LevelChest => GameObject.FindObjectOfType<MainMenuFoodChest>(includeInactive: true);

    private async Task OpenEnterCode(Action callOnClose)
    {
        var manager = UIManagement;
        if (manager == null) return;
        // The screen's own callback, the watcher and the failure paths can each call End; this
        // flag lets callOnClose run once.
        bool ended = false;
        void End()
        {
            if (ended) return;
            // Set before the call, so that an End reached from inside callOnClose does nothing.
            ended = true;
            callOnClose();
        }
        try
        {
            var screen = await manager.ShowAsync(ENTER_CODE_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
            if (screen is not EnterCodeInviteScreen enterCode)
            {
                // Nothing usable opened, so the stage ends at once instead of waiting for a screen
                // that cannot report back.
                End();
                return;
            }
            enterCode.init(End);
            // Left by its close button, the back key or a code taken, the screen runs no skip action;
            // the stage must end all the same, or the menu would stay dimmed and locked.
            if (_taskManager != null)
                _taskManager.RepeadTaskUntil(() =>
                {
                    // The screen leaving the manager's list counts as closed, however it went. The
                    // returned flag also stops the watch when the screen's callback ended the
                    // stage first.
                    if (!ended && !manager.IsScreenInList(ENTER_CODE_SCREEN)) End();
                    return ended;
                });
        }
        catch (Exception e)
        {
            Log.Error($"{ENTER_CODE_SCREEN} could not open: {e.Message}");
            // A failed opening still ends the stage, so the tutorial does not wait for ever.
            End();
        }
    }

    /// <summary>
    /// In world units, so MarkGoalPanel can subtract it from a world position: a height of 160 at
    /// scale 0.005 gives 160 * 0.5 * 0.005 = 0.4. The same numbers are used when there is no arrow,
    /// and 0.005 also replaces a scale of zero.
    /// </summary>
    private float ArrowHalfHeight => (_verticalArrow?.gameObject.GetComponent<RectTransform>()?.Size.Y ?? 160f) * 0.5f * (_verticalArrow?.LossyScale.Y is float y && y != 0 ? MathF.Abs(y) : 0.005f);

    // Through the anchored position: an arrow shown for the first time has no solved layout to move yet.
    private static void Place(Transform item, Vector3 world)
    {
        // Without a rectangle or a parent there is no anchored position to write, so the world
        // position is set directly.
        if (item.gameObject.GetComponent<RectTransform>() is { } rect && item.Parent != null)
            rect.AnchoredPosition = item.Parent.InverseTransformPoint(new Vector2(world.X, world.Y));
        else item.Position = world;
    }

    // A turn half way round the x axis is a vertical flip in the plane.
    private static void Orient(Transform arrow, float degrees, bool flip)
    {
        arrow.LocalRotation = degrees;
        var scale = arrow.LocalScale;
        // Abs removes an earlier flip first, so asking for the same flip twice gives the same
        // picture.
        arrow.LocalScale = new Vector3(scale.X, flip ? -MathF.Abs(scale.Y) : MathF.Abs(scale.Y), scale.Z);
    }

    private void OnMaskTapped(Cell cell) => cell.OnInteract();

    private void SetDimming(bool on) => _blackPanel?.gameObject.SetActive(on);

    /// <summary>
    /// A null onContinue means no button, and the box stays until other code hides it. Otherwise
    /// onContinue runs first and DisableAllAssets after it, so a message, arrow or dimming that
    /// onContinue turns on at once is turned off again.
    /// </summary>
    private void Show(string textKey, Vector3 position, Action? onContinue)
        => _tutorialMessage?.SetContent(textKey, position, onContinue != null, onContinue == null ? null : () =>
        {
            onContinue();
            DisableAllAssets();
        });

    private static Sprite? Picture(string name) => AssetBundleRegistry.Get(SPRITE_BUNDLE)?.LoadAsset<Sprite>(name);

    /// <summary>The overlay's template: message box, anchors, arrows and the dimming panel.</summary>
    public static Template RegisterTemplate() => Templates.Register(NAME_SCREEN, parent =>
    {
        // The layers must exist before the canvas and the panel below refer to them by name.
        DefineSortingLayers();
        var root = UIFactory.Create(NAME_SCREEN, parent).Stretch();
        // Its own layer, so the overlay and what it lifts draw above the dimming panel.
        var canvas = root.gameObject.AddComponent<Canvas>();
        // Without the override the canvas would sort with its parent and its layer name would have
        // no effect.
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = ABOVE_HIGHLIGHT_LAYER;
        var ui = root.gameObject.AddComponent<TutorialUI>();

        var up = UIFactory.Create("UpSide", root.transform);
        up.AnchoredPosition = new Vector2(0, 440);
        ui._upSideRect = up;
        var down = UIFactory.Create("DownSide", root.transform);
        down.AnchoredPosition = new Vector2(0, -700);
        ui._downSideRect = down;
        ui._tutorialMessage = MessagePanel.Build(root.transform);
        ui._horizontalArrow = Arrow("HorizontalArrow", root.transform);
        ui._verticalArrow = Arrow("VerticalArrow", root.transform);

        var dim = new GameObject("TutorialBlackPanel");
        dim.transform.SetParent(root.transform, false);
        var sprite = dim.AddComponent<SpriteRenderer>();
        sprite.Sprite = Picture("TutorialOverlay");
        // With no picture, plain black at 70 percent does the dimming; with one, white leaves the
        // picture's own colours unchanged.
        sprite.Color = sprite.Sprite == null ? new Color(0f, 0f, 0f, 0.7f) : Color.White;
        // Cell masks cut holes in it over the pieces that ask for one.
        sprite.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        sprite.SortingLayerName = HIGHLIGHT_LAYER;
        // Under the highlight pictures at 50 on the same layer, and within the range set in
        // CellMask.RegisterTemplate. Changing this number alone would stop the masks from cutting
        // holes.
        sprite.SortingOrder = -1;
        // A sprite stops no tap by itself: the board under the dimming must not take any.
        dim.AddComponent<BoxCollider2D>().Size = new Vector2(sprite.Sprite?.Size.X ?? 1f, sprite.Sprite?.Size.Y ?? 1f);
        dim.AddComponent<TapSink>();
        ui._blackPanel = sprite;
        return root.gameObject;
    });

    private static Transform Arrow(string name, Transform parent)
    {
        var image = UIFactory.Add<Image>(name, parent, Vector2.Zero, new Vector2(120, 160));
        image.Sprite = Picture("TutorialArrow");
        // A tap on the arrow must go through to the thing it points at.
        image.RaycastTarget = false;
        image.gameObject.SetActive(false);
        return image.transform;
    }
}

/// <summary>Swallows the taps that land on it.</summary>
public sealed class TapSink : Component, IPointerClickHandler
{
    /// <summary>
    /// Empty on purpose: being the handler for the click is what keeps it from the board.
    /// </summary>
    public void OnPointerClick(PointerEventData e) { }
}

/// <summary>The tutorial's message box with an optional continue button.</summary>
public class MessagePanel : Component
{
    private RectTransform? _transform;
    private Action? _onClick;
    /// <summary>
    /// SetContent writes the same text to each label, and Text reads the first.
    /// </summary>
    private Label[] _context = [];
    private Label? _textButton;
    /// <summary>
    /// Index 0 is shown with a continue button and index 1 without one; HasButton and SetContent
    /// rely on this order.
    /// </summary>
    private GameObject[] _buttonSection = [];
    private Button? _continueButton;
    private RectTransform? _arrowRect;
    private ILocalizeDetect? _localizeDetect;
    private IAudioManager? _audioManager;
    private bool _initialised;

    public string Text => _context.Length > 0 ? _context[0].Text : "";
    public Button? ContinueButton => _continueButton;
    public bool HasButton => _buttonSection.Length > 0 && _buttonSection[0].ActiveSelf;
    public string ButtonText => _textButton?.Text ?? "";
    public Vector3 ButtonArrowPosition => _arrowRect?.transform.Position ?? transform.Position;
    /// <summary>
    /// Half of the 900 width given in Build; the two must change together.
    /// </summary>
    public float HalfWidth => 450f;
    /// <summary>How far the box reaches below and above its centre, its continue button included.</summary>
    public (float Below, float Above) Extent => (HasButton ? 205f : 115f, 115f);

    public static MessagePanel Build(Transform parent)
    {
        var box = UIFactory.Add<Image>("TutorialMessage", parent, Vector2.Zero, new Vector2(900, 230));
        box.Sprite = AssetBundleRegistry.Get(TutorialUI.SPRITE_BUNDLE)?.LoadAsset<Sprite>("TutorialBubble");
        if (box.Sprite == null) box.Color = new Color(1f, 1f, 1f, 0.95f);
        var panel = box.gameObject.AddComponent<MessagePanel>();
        var ink = new Color(0.3f, 0.16f, 0.1f);
        var first = UIFactory.Add<RtlLabel>("Text", box.transform, new Vector2(0, 8), new Vector2(820, 180));
        first.FontSize = 44;
        first.Color = ink;
        first.Wrap = true;
        first.Alignment = TextAnchor.MiddleCenter;
        first.RaycastTarget = false;
        var second = UIFactory.Add<RtlLabel>("TextShadow", box.transform, new Vector2(0, 8), new Vector2(820, 180));
        second.FontSize = 48;
        second.Color = new Color(0, 0, 0, 0);
        second.RaycastTarget = false;
        panel._context = [first, second];

        var withButton = UIFactory.Create("WithButton", box.transform);
        // The button is 110 high, so its lower edge is at -150 - 55 = -205. Extent and ButtonReach
        // repeat that 205, and the box's own 115 is half of 230.
        withButton.AnchoredPosition = new Vector2(0, -150);
        var button = UIFactory.Add<Image>("Continue", withButton.transform, Vector2.Zero, new Vector2(320, 110));
        button.Sprite = AssetBundleRegistry.Get(TutorialUI.SPRITE_BUNDLE)?.LoadAsset<Sprite>("ButtonGreen");
        if (button.Sprite == null) button.Color = new Color(0.3f, 0.68f, 0.32f);
        panel._continueButton = button.gameObject.AddComponent<Button>();
        var caption = UIFactory.Add<Label>("Caption", button.transform, Vector2.Zero, new Vector2(300, 100));
        caption.FontSize = 46;
        caption.Color = Color.White;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.RaycastTarget = false;
        panel._textButton = caption;
        var plain = UIFactory.Create("WithoutButton", box.transform);
        panel._buttonSection = [withButton.gameObject, plain.gameObject];
        panel._arrowRect = UIFactory.Create("ArrowAnchor", withButton.transform);
        // The arrow is 120 wide and the button 320, so an upright arrow here ends at -200, 40
        // short of the button's left edge at -160.
        panel._arrowRect.AnchoredPosition = new Vector2(-260, 0);
        return panel;
    }

    public void Initialization()
    {
        // A second run would add the click listener and the language handler again, and one click
        // would then run the action twice.
        if (_initialised) return;
        _initialised = true;
        _transform = GetComponent<RectTransform>();
        _continueButton?.OnClick.AddListener(OnClick);
        transform.SetAsFirstSibling();
        gameObject.SetActive(false);
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        // The event reports only later language changes, so the caption is filled once by hand.
        Onlocalize();
        if (_localizeDetect != null) _localizeDetect.OnLocalize += Onlocalize;
    }

    public void Onlocalize()
    {
        if (_textButton == null) return;
        string text = _localizeDetect?.GetTermTranslation("Continue") ?? "";
        // The smaller size applies only when a localizer says the language is not right to left.
        // With no localizer the caption is empty.
        _textButton.Text = _localizeDetect is { IsRTL: false } ? "<size=80%> " + text : text;
    }

    public void SetContent(string textKey, Vector3 position, bool haveButton, Action? onContinue)
    {
        gameObject.SetActive(true);
        // The label shapes right-to-left text itself, so it can break long messages into lines.
        string text = _localizeDetect?.GetTermTranslationNoneTopersian(textKey) ?? textKey;
        foreach (var label in _context) label.Text = text;
        PlaceAt(position);
        // Skipped on a panel that was not made by Build, whose array is still empty.
        if (_buttonSection.Length == 2)
        {
            _buttonSection[0].SetActive(haveButton);
            _buttonSection[1].SetActive(!haveButton);
        }
        if (haveButton) _onClick = onContinue;
        // Last, because it corrects the position that PlaceAt has just written.
        KeepInside(haveButton);
    }

    // Box 230 high, its continue button reaching 205 below its centre.
    private const float BoxHalf = 115f, ButtonReach = 205f, EdgeMargin = 10f;

    // A canvas shorter than the reference (a wide window's column) would put a box placed for the
    // 1920 reference past its edge: it moves up or down just enough to be whole.
    private void KeepInside(bool haveButton)
    {
        var rect = _transform ?? GetComponent<RectTransform>();
        if (rect?.ParentRect is not { } parent) return;
        var room = parent.Rect;
        // A parent with no height has not been laid out yet, and clamping to it would misplace the
        // box.
        if (room.Height <= 0) return;
        // For a room from -600 to 600 with a button, the lowest centre is -600 + 205 + 10 = -385
        // and the highest is 600 - 115 - 10 = 475, so a box asked for at -700 moves to -385.
        float bottom = room.YMin + (haveButton ? ButtonReach : BoxHalf) + EdgeMargin;
        float top = room.YMax - BoxHalf - EdgeMargin;
        // A room lower than 340 with a button, or 250 without, cannot hold the box. It stays where
        // it was, and Math.Clamp, which throws when the minimum is above the maximum, is not
        // reached.
        if (bottom > top) return;
        var p = rect.AnchoredPosition;
        float y = Math.Clamp(p.Y, bottom, top);
        if (y != p.Y) rect.AnchoredPosition = new Vector2(p.X, y);
    }

    // Through the anchored position: a box shown for the first time has no solved layout to move yet.
    private void PlaceAt(Vector3 world)
    {
        // The cached rectangle is null until Initialization has run, so it is looked up here for
        // an earlier call.
        var rect = _transform ?? GetComponent<RectTransform>();
        var parent = transform.Parent;
        if (rect == null || parent == null)
        {
            transform.Position = world;
            return;
        }
        rect.AnchoredPosition = parent.InverseTransformPoint(new Vector2(world.X, world.Y));
    }

    public void OnClick()
    {
        // The box closes before the action runs; the action itself stays stored until SetContent
        // is next given a button.
        gameObject.SetActive(false);
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        _onClick?.Invoke();
    }
}

/// <summary>A pooled stencil over one board cell that passes its taps to that cell.</summary>
public class CellMask : Component, IPointerClickHandler
{
    private Cell? _cell;
    private Action<Cell>? _onTap;
    private SpriteMask? _mask;

    public Cell? Cell => _cell;

    public void Bind(Cell cell, Action<Cell> onTap, bool isPutMask)
    {
        // The cell, the handler and the hole are each set again on every use, so nothing stays
        // from the cell a pooled mask covered before.
        _cell = cell;
        _onTap = onTap;
        _mask ??= GetComponent<SpriteMask>();
        if (_mask != null) _mask.enabled = isPutMask;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (_cell != null) _onTap?.Invoke(_cell);
    }

    public static Template RegisterTemplate() => Templates.Register(TutorialUI.CELL_MASK_NAME, parent =>
    {
        TutorialUI.DefineSortingLayers();
        var root = new GameObject(TutorialUI.CELL_MASK_NAME);
        if (parent != null) root.transform.SetParent(parent, false);
        var view = root.AddComponent<SpriteRenderer>();
        view.Sprite = AssetBundleRegistry.Get(TutorialUI.SPRITE_BUNDLE)?.LoadAsset<Sprite>("TutorialHighlight");
        view.Color = new Color(1f, 1f, 1f, 0.35f);
        view.SortingLayerName = TutorialUI.HIGHLIGHT_LAYER;
        view.SortingOrder = 50;
        root.transform.LocalScale = new Vector3(0.42f, 0.42f, 1f);
        var mask = root.AddComponent<SpriteMask>();
        // The hole takes the highlight's own picture, so the lit area and the gap in the dimming
        // have the same shape.
        mask.Sprite = view.Sprite;
        // Only the dimming panel, just under the highlight's own pieces.
        mask.IsCustomRangeActive = true;
        mask.BackSortingLayerName = TutorialUI.HIGHLIGHT_LAYER;
        // The range from -2 to -1 takes in the dimming panel at -1 and leaves out the highlight
        // picture at 50, which would otherwise be cut as well.
        mask.BackSortingOrder = -2;
        mask.FrontSortingLayerName = TutorialUI.HIGHLIGHT_LAYER;
        mask.FrontSortingOrder = -1;
        // No hole is cut until Bind asks for one.
        mask.enabled = false;
        // The collider is what receives the taps, and TargetsRect and BoardRect read it as the
        // size of a cell. With no picture it is 2 by 2, the same size they assume when it is
        // missing.
        root.AddComponent<BoxCollider2D>().Size = new Vector2(view.Sprite?.Size.X ?? 2f, view.Sprite?.Size.Y ?? 2f);
        root.AddComponent<CellMask>();
        root.SetActive(false);
        return root;
    });
}
