/*
 * Holds the pieces of one board square and decides which of them a tap, a blast or a collection
 * reaches. A tap goes out through OnInteract as an ItemClick input, and ExecuteByInteraction
 * carries it out on the piece. The attach methods put a piece in a layer; the collect and blast
 * methods ask the piece and empty the layer when it answers that it has left. A layer field may
 * still point to a piece whose scene object is destroyed, so the tests check for that as well as
 * for null. InitializeCell leaves the cell inactive until SetCellType gives it a type other than
 * Ignore.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;

namespace Game.Board;

/// <summary>
/// One square of the board with its three piece layers: inside (pieces that fall), fill (a blocker
/// holding the cell) and the overlay on top. The derived tests here are the one definition every
/// board user relies on.
/// </summary>
[InputPayload(EInputEvent.ItemClick, typeof(Cell))]
public class Cell : Component, IInteractable, IPointerClickHandler
{
    private Transform? _transform;
    private EPortalState _portalState;
    private ECellType _cellType;
    private Item? _insideItem;
    private Item? _fillItem;
    private Item? _transparentItem;
    private bool _isReserve;
    private IInputManager? _inputManager;
    private SpriteRenderer? _spriteView;

    public GridIndex Index;

    private Transform CellTransform => _transform ??= transform;

    // A layer's piece counts only while its scene object still exists.
    private static bool IsPresent(Item? item) => item is not null && !item.gameObject.IsDestroyed;

    public Vector3 Position
    {
        get => CellTransform.Position;
        set => CellTransform.Position = value;
    }

    public ECellType CellType => _cellType;

    public EPortalState PortalState => _portalState;

    /// <summary>
    /// The stored reference as it is, possibly to a destroyed piece; HaveInsideItem tells whether
    /// it counts.
    /// </summary>
    public Item? InsideItem => _insideItem;

    public Item? FillItem => _fillItem;

    public Item? TransparentItem => _transparentItem;

    /// <summary>The overlay when it is destroyable, else the fill piece, else the inside piece.</summary>
    public Item? LastItem
    {
        get
        {
            var overlay = _transparentItem;
            if (overlay is not null && overlay is IDestroyable && !overlay.gameObject.IsDestroyed) return overlay;
            var fill = _fillItem;
            if (fill is not null && !fill.gameObject.IsDestroyed) return fill;
            var inside = _insideItem;
            if (inside is not null && !inside.gameObject.IsDestroyed) return inside;
            return null;
        }
    }

    public IColorChangeable? ColorChangeable => LastItem as IColorChangeable;

    public Bead? BeadInside => IsPresent(_insideItem) ? _insideItem as Bead : null;

    public Boost? BoostInside => IsPresent(_insideItem) ? _insideItem as Boost : null;

    public bool HaveBeadInside => BeadInside != null;

    public bool HaveBoostInside => BoostInside != null;

    public bool HaveInsideItem => IsPresent(_insideItem);

    public bool HaveCakePocket => IsPresent(_insideItem) && _insideItem!.Type == EItemType.CakePocket && _insideItem.SubType == 1;

    public bool HaveCake => IsPresent(_insideItem) && _insideItem!.Type == EItemType.CakePocket && _insideItem.SubType == 2;

    /// <summary>Neither an inside nor a fill piece; the overlay does not count.</summary>
    public bool IsEmpty => !IsPresent(_insideItem) && !IsPresent(_fillItem);

    public bool IsLock => IsPresent(_fillItem);

    public bool IsUseable => _cellType != ECellType.Ignore;

    /// <summary>
    /// A bead under a destroyable overlay has IsBlock true but IsLock false, since IsLock looks at
    /// the fill layer alone.
    /// </summary>
    public bool IsBlock => IsPresent(_fillItem) || (IsPresent(_transparentItem) && _transparentItem is IDestroyable);

    /// <summary>
    /// IsEmpty leaves out the overlay, so an overlay above an otherwise empty cell does not make it
    /// freezable.
    /// </summary>
    public bool IsAbilityToFreeze => !IsEmpty && LastItem is { } top && top.CouldFreeze();

    public bool IsReserve => _isReserve;

    public bool HasPortal => _portalState != EPortalState.None;

    /// <summary>
    /// Any overlay, destroyable or not, rules a bubble out, while a cell with no pieces accepts
    /// one.
    /// </summary>
    public bool CanPutBubble => !IsPresent(_transparentItem) && (LastItem is not { } top || top.CanHostBubble);

    /// <summary>
    /// Cells are centred by integer halves: on an 11 wide grid column 5 lands at 0. Rows are 0.003
    /// closer than cellSizeY and shifted down by 0.005, so on 11 rows row 5 lies at -0.005 and row
    /// 6 at cellSizeY - 0.008.
    /// </summary>
    public void InitializeCell(int x, int y, Transform? parent, int gridWidth, int gridheight, float cellSizeX, float cellSizeY)
    {
        Index = new GridIndex(x, y);
        _spriteView ??= GetComponent<SpriteRenderer>();
        CellTransform.SetParent(parent, false);
        CellTransform.LocalPosition = new Vector3(
            (x - gridWidth / 2) * cellSizeX,
            (cellSizeY - 0.003f) * (y - gridheight / 2) - 0.005f,
            0f);
        _cellType = ECellType.Ignore;
        gameObject.SetActive(false);
    }

    public void SetRefrence(IInputManager? inputManager) => _inputManager = inputManager;

    public void SetCellType(ECellType type, EPortalState portalState)
    {
        _cellType = type;
        _portalState = portalState;
        gameObject.SetActive(type != ECellType.Ignore);
    }

    /// <summary>
    /// A flag and not a count: one FreeReservation ends it however often it was set.
    /// </summary>
    public void ReserveCell() => _isReserve = true;

    public void FreeReservation() => _isReserve = false;

    /// <summary>
    /// A piece already in the layer is dropped without being destroyed, so clear it first if it
    /// must go. With isSetPosition false the new piece stays where it is on screen, and null
    /// empties the layer.
    /// </summary>
    public void AttachInsideItem(Item? item, bool isSetPosition)
    {
        if (item != null)
        {
            item.SetSortLayer(Index.y);
            // OnActive runs before the field is set, so within it InsideItem still returns the
            // previous content.
            item.OnActive(this);
            if (isSetPosition) item.Position = Position;
        }
        _insideItem = item;
    }

    public void AttachFillItem(Item? item)
    {
        if (item != null)
        {
            item.OnActive(this);
            item.Position = Position;
            item.SetSortLayer(Index.y);
        }
        _fillItem = item;
    }

    public void AttachTransparentItem(Item? transparentItem)
    {
        if (transparentItem != null)
        {
            transparentItem.OnActive(this);
            transparentItem.SetSortLayer(Index.y);
            transparentItem.Position = Position;
        }
        _transparentItem = transparentItem;
    }

    /// <summary>Forgets the piece without touching it; the overlay is never cleared this way.</summary>
    public void ClearItem(Item? item)
    {
        // Compared by reference, without IsPresent, so a piece already destroyed is forgotten too.
        if (item is null) return;
        if (ReferenceEquals(_insideItem, item)) _insideItem = null;
        if (ReferenceEquals(_fillItem, item)) _fillItem = null;
    }

    public void ClearInsideItem(bool isEmit, bool isCountAsObjective)
    {
        if (IsPresent(_insideItem)) _insideItem!.DestroyItem(isEmit, isCountAsObjective);
        _insideItem = null;
    }

    /// <summary>
    /// Pieces are deactivated rather than destroyed, and the overlay goes too; the cell keeps its
    /// type and reservation.
    /// </summary>
    public void DisableAllItem()
    {
        if (IsPresent(_fillItem)) _fillItem!.Deactivate();
        _fillItem = null;
        if (IsPresent(_insideItem)) _insideItem!.Deactivate();
        _insideItem = null;
        if (IsPresent(_transparentItem)) _transparentItem!.Deactivate();
        _transparentItem = null;
    }

    /// <summary>A direct hit; true when a piece left and counts for score.</summary>
    public bool CollectLastItem(bool isEmit, Item? item)
    {
        // An overlay that refuses the blast lets the hit pass to the fill or inside piece, unlike
        // in BlastLastItem. One that accepts takes the whole hit, even if it survives, and no
        // score is reported.
        if (IsPresent(_transparentItem) && _transparentItem is IDestroyable overlay && overlay.IsBlastItem(this, EColor.None, true))
        {
            CollectTransparentItem(true, item);
            return false;
        }
        if (IsPresent(_fillItem))
        {
            var fill = _fillItem!;
            // False means the piece stays, so the layer keeps it and the hit ends here.
            if (!fill.OnCollectItem(this, isEmit, item)) return false;
            _fillItem = null;
            return fill.HaveScore;
        }
        if (IsPresent(_insideItem))
        {
            var inside = _insideItem!;
            if (!inside.OnCollectItem(this, isEmit, item)) return false;
            _insideItem = null;
            return inside.HaveScore;
        }
        return false;
    }

    public void CollectTransparentItem(bool isEmit, Item? item)
    {
        if (IsPresent(_transparentItem) && _transparentItem!.OnCollectItem(this, isEmit, item))
            _transparentItem = null;
    }

    public void CollectInsideItem(bool isEmit, Item? item)
    {
        if (IsPresent(_insideItem) && _insideItem!.OnCollectItem(this, isEmit, item))
            _insideItem = null;
    }

    public void CollectFillItem(bool isEmit, Item? item)
    {
        if (IsPresent(_fillItem) && _fillItem!.OnCollectItem(this, isEmit, item))
            _fillItem = null;
    }

    /// <summary>A neighbouring pop: the first destroyable layer from the top takes it and shields the rest.</summary>
    public void BlastLastItem(EColor blasterColor, bool isFirstTime, Item? item)
    {
        // The return stands outside the inner test: a destroyable overlay that this colour does
        // not blast still protects the layers below. An overlay that is not IDestroyable is passed
        // over.
        if (IsPresent(_transparentItem) && _transparentItem is IDestroyable overlay)
        {
            if (overlay.IsBlastItem(this, blasterColor, isFirstTime)) CollectTransparentItem(true, item);
            return;
        }
        // A fill piece that is not IDestroyable does not shield; the inside piece is tried next.
        if (IsPresent(_fillItem) && _fillItem is IDestroyable fill)
        {
            if (fill.IsBlastItem(this, blasterColor, isFirstTime)) CollectFillItem(true, item);
            return;
        }
        if (IsPresent(_insideItem) && _insideItem is IDestroyable inside)
        {
            if (inside.IsBlastItem(this, blasterColor, isFirstTime)) CollectInsideItem(true, item);
        }
    }

    /// <summary>A piece that leaves at the bottom row; true when it left and counts for score.</summary>
    public bool CollectInvulnerable(bool isEmit)
    {
        // A destroyable overlay holds the piece in the cell until the overlay is gone.
        if (IsPresent(_transparentItem) && _transparentItem is IDestroyable) return false;
        // A fill piece without IInvulnerable is skipped and not treated as a stop, so an inside
        // piece beneath it can still leave.
        if (IsPresent(_fillItem) && _fillItem is IInvulnerable fill)
        {
            var piece = _fillItem!;
            if (!fill.ForceCollect(this, isEmit)) return false;
            _fillItem = null;
            return piece.HaveScore;
        }
        if (IsPresent(_insideItem) && _insideItem is IInvulnerable inside)
        {
            var piece = _insideItem!;
            if (!inside.ForceCollect(this, isEmit)) return false;
            _insideItem = null;
            return piece.HaveScore;
        }
        return false;
    }

    /// <summary>
    /// Reading this changes the cell: the fill piece is handed over first, and a second read gives
    /// the inside piece. The cell then no longer refers to the piece, so the caller must keep it.
    /// The overlay is ignored.
    /// </summary>
    public Item? PopLastItem
    {
        get
        {
            Item? piece;
            if (IsPresent(_fillItem))
            {
                piece = _fillItem;
                _fillItem = null;
                return piece;
            }
            if (IsPresent(_insideItem))
            {
                piece = _insideItem;
                _insideItem = null;
                return piece;
            }
            return null;
        }
    }

    /// <summary>The player's tap; true when it was a move. A tap on a blocker is never a move.</summary>
    public bool ExecuteByInteraction()
    {
        if (IsPresent(_fillItem))
        {
            // The blocker still gets the tap, but its result is dropped.
            _fillItem!.Execute(this);
            return false;
        }
        // A destroyable overlay swallows the tap; any other overlay lets it through.
        bool shielded = IsPresent(_transparentItem) && _transparentItem is IDestroyable;
        if (!shielded && IsPresent(_insideItem))
            return _insideItem!.Execute(this) != EExcuteResult.Invalid;
        return false;
    }

    /// <summary>
    /// Without an input manager from SetRefrence the tap is dropped.
    /// </summary>
    public void OnInteract() => _inputManager?.BroadcastInput(EInputEvent.ItemClick, this);

    public void OnPointerClick(PointerEventData e) => OnInteract();

    /// <summary>Moves the pieces to a highlight layer; true when a piece asks for a cell mask instead.</summary>
    public bool ChangeLayer(int layer)
    {
        // Pieces that want a mask keep their own layer while the others move, so one cell can do
        // both. The overlay is moved without being asked.
        bool putMask = false;
        if (IsPresent(_insideItem))
        {
            if (_insideItem!.IsPutCellMask) putMask = true;
            else _insideItem.ChangeLayer(layer);
        }
        if (IsPresent(_fillItem))
        {
            if (_fillItem!.IsPutCellMask) putMask = true;
            else _fillItem.ChangeLayer(layer);
        }
        if (IsPresent(_transparentItem)) _transparentItem!.ChangeLayer(layer);
        return putMask;
    }

    public void AddLayerValue(int value)
    {
        _spriteView ??= GetComponent<SpriteRenderer>();
        if (_spriteView != null) _spriteView.SortingOrder = value;
        if (IsPresent(_insideItem)) _insideItem!.AddLayerValue(value);
        if (IsPresent(_fillItem)) _fillItem!.AddLayerValue(value);
        if (IsPresent(_transparentItem)) _transparentItem!.AddLayerValue(value);
    }

    /// <summary>The squared index distance used to order cells.</summary>
    public static float Distance(Cell source, Cell destination)
    {
        // No root is taken: (1, 1) to (4, 5) gives 9 + 16 = 25, not 5, so compare it with other
        // results of this method or with a squared limit.
        int dx = source.Index.x - destination.Index.x;
        int dy = source.Index.y - destination.Index.y;
        return dx * dx + dy * dy;
    }
}
