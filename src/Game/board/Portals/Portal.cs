using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Board;

/// <summary>
/// One portal pair: pieces leave through the input at the bottom of one column region and come out above the
/// output at the top of another. Portals whose output region holds the next one's input form a chain.
/// </summary>
public sealed class Portal
{
    // Every piece on its way through portals, with the portal whose output region will receive it.
    private static readonly Dictionary<Item, Portal> _portalItemsGuidTable = new(81);

    private GridIndex _outputIndex;
    private GridIndex _inputIndex;
    private Portal? _nextLinkedPortal;
    private Portal? _beforeLinkedPortal;
    private readonly GameObject _outPortalTransform;
    private readonly GameObject _inputPortalTransform;
    private readonly Cell[,] _grid;
    private int _startEmptyPlace;
    private int _emptyPlaceCount;
    private int _minOutputY;
    private int _maxInputY;

    // Pieces recorded for this region and not yet placed; they count as taken places.
    private int _inFlightCount;
    // Pieces that arrived while the region was full; they are placed first once room appears.
    private readonly List<Item> _waiting = new(9);
    private readonly Action<Item> _onJumpDone;
    private bool _hasInput;
    private bool _hasOutput;

    public Portal(Template? inputTemplate, Template? outputTemplate, Cell[,] grid, int gridHeight)
    {
        _grid = grid;
        _inputPortalTransform = inputTemplate?.Instantiate() ?? new GameObject("InputPortal");
        _outPortalTransform = outputTemplate?.Instantiate() ?? new GameObject("OutputPortal");
        _onJumpDone = OnJumpDone;
        ResetPortal(gridHeight);
    }

    public static int InFlightCount => _portalItemsGuidTable.Count;

    public Cell InputCell => _grid[_inputIndex.x, _inputIndex.y - 1];

    public Cell OutputCell => _grid[_outputIndex.x, _outputIndex.y + 1];

    public bool HasEmptyPlace => _emptyPlaceCount > 0;

    public bool IsSet => _hasInput || _hasOutput;

    public int MinY => _minOutputY;

    public int MaxY => _maxInputY;

    public int StartEmptyPlace => _startEmptyPlace;

    public int EmptyPlaceCount => _emptyPlaceCount;

    public int WaitingCount => _waiting.Count;

    public Portal? NextPortal => _nextLinkedPortal;

    public Portal? BeforePortal => _beforeLinkedPortal;

    public GridIndex InputIndex => _inputIndex;

    public GridIndex OutputIndex => _outputIndex;

    public GameObject InputMarker => _inputPortalTransform;

    public GameObject OutputMarker => _outPortalTransform;

    public void SetInputPortal(GridIndex inputIndex, Vector3 position)
    {
        _inputIndex = inputIndex;
        _hasInput = true;
        _inputPortalTransform.transform.Position = position - new Vector3(0, 0.26f, 0);
        _inputPortalTransform.SetActive(true);
    }

    public void SetOutputPortal(GridIndex outputIndex, Vector3 position)
    {
        _outputIndex = outputIndex;
        _hasOutput = true;
        _outPortalTransform.transform.Position = position + new Vector3(0, 0.3f, 0);
        _outPortalTransform.SetActive(true);
    }

    public void ResetPortal(int gridHeight)
    {
        _inputIndex = new GridIndex(0, 0);
        _outputIndex = new GridIndex(0, 0);
        _nextLinkedPortal = null;
        _beforeLinkedPortal = null;
        _startEmptyPlace = 10;
        _emptyPlaceCount = 0;
        _minOutputY = 1;
        _maxInputY = gridHeight - 1;
        _inFlightCount = 0;
        _hasInput = _hasOutput = false;
        _inputPortalTransform.SetActive(false);
        _outPortalTransform.SetActive(false);
    }

    public void SetLinkedPortal(Portal? nextPortal)
    {
        if (nextPortal == null) return;
        nextPortal._beforeLinkedPortal = this;
        nextPortal._maxInputY = _outputIndex.y;
        _nextLinkedPortal = nextPortal;
        _minOutputY = nextPortal._inputIndex.y;
    }

    public void SetBackLink(Portal portal) => _beforeLinkedPortal = portal;

    /// <summary>An unlinked region ends above the first portal cell below the output, else at row 1.</summary>
    public void FindPortalMinY()
    {
        for (int r = _outputIndex.y - 1; r >= 2; r--)
        {
            if (_grid[_outputIndex.x, r].HasPortal)
            {
                _minOutputY = r + 1;
                return;
            }
        }
    }

    /// <summary>Free places between the lowest free row above every piece and the output row, less the pieces already on their way.</summary>
    public int FindPortalOutputEmptyCell(Cell[,] grid, int emptyIndex)
    {
        _startEmptyPlace = emptyIndex;
        int count = 0;
        for (int r = emptyIndex; r <= _outputIndex.y; r++)
        {
            var cell = grid[_outputIndex.x, r];
            if (!cell.IsUseable) continue;
            count++;
            if (!cell.IsEmpty)
            {
                _startEmptyPlace = r + 1;
                count = 0;
            }
            else if (cell.IsBlock)
            {
                _startEmptyPlace = r;
                count = 1;
            }
        }
        _emptyPlaceCount = Math.Max(0, count - _inFlightCount);
        return _emptyPlaceCount;
    }

    public int SetStartEmptyPlace(Cell[,] grid, int emptyIndex)
    {
        _startEmptyPlace = emptyIndex;
        int count = 0;
        for (int r = emptyIndex; r <= _outputIndex.y; r++)
            if (grid[_outputIndex.x, r].IsUseable) count++;
        _emptyPlaceCount = Math.Max(0, count - _inFlightCount);
        return _emptyPlaceCount;
    }

    /// <summary>Places pieces that arrived at a full region into the free places just counted; returns how many.</summary>
    public int PlaceWaiting()
    {
        int placed = 0;
        while (_waiting.Count > 0 && _emptyPlaceCount > 0 && _startEmptyPlace <= _outputIndex.y)
        {
            var item = _waiting[0];
            _waiting.RemoveAt(0);
            Place(item);
            _emptyPlaceCount--;
            placed++;
        }
        return placed;
    }

    public int PullItemFromInput(Cell[,] grid, int emptyCount)
    {
        int taken = 0;
        for (int r = _inputIndex.y; r <= _maxInputY && taken < emptyCount; r++)
        {
            var cell = grid[_inputIndex.x, r];
            if (cell.IsBlock)
            {
                _emptyPlaceCount = 0;
                return taken;
            }
            var item = cell.IsEmpty ? null : cell.InsideItem;
            if (item == null) continue;
            cell.ClearItem(item);
            Record(item, this);
            PushItem(item);
            taken++;
        }
        _emptyPlaceCount = emptyCount - taken;
        return taken;
    }

    /// <summary>Sends pieces of this input region on to a portal further down the chain; true when a blocker ended it.</summary>
    public bool SentItemToNextPortal(Cell[,] grid, Portal targetPortal)
    {
        for (int r = _inputIndex.y; r <= _maxInputY && targetPortal.HasEmptyPlace; r++)
        {
            var cell = grid[_inputIndex.x, r];
            if (cell.IsBlock) return true;
            var item = cell.IsEmpty ? null : cell.InsideItem;
            if (item == null) continue;
            cell.ClearItem(item);
            PushItem(item, targetPortal);
        }
        return false;
    }

    public void PushItem(Item item)
    {
        ShowMarkerParts(_inputPortalTransform);
        ShowMarkerParts(_outPortalTransform);
        item.StartJumpToPortal(InputCell, Vector2.Zero, _onJumpDone);
    }

    public void PushItem(Item item, Portal hostPortal)
    {
        hostPortal._emptyPlaceCount--;
        Record(item, hostPortal);
        PushItem(item);
    }

    private static void Record(Item item, Portal host)
    {
        if (_portalItemsGuidTable.TryGetValue(item, out var previous)) previous._inFlightCount--;
        _portalItemsGuidTable[item] = host;
        host._inFlightCount++;
    }

    private static void Forget(Item item, Portal host)
    {
        if (_portalItemsGuidTable.Remove(item)) host._inFlightCount--;
    }

    private static void ShowMarkerParts(GameObject marker)
    {
        var t = marker.transform;
        for (int i = 0; i < 2 && i < t.ChildCount; i++) t.GetChild(i).gameObject.SetActive(true);
    }

    private Vector2 OutputStart()
    {
        var p = _outPortalTransform.transform.Position;
        return new Vector2(p.X, p.Y + 0.25f);
    }

    public void OnJumpDone(Item item)
    {
        if (!_portalItemsGuidTable.TryGetValue(item, out var host)) return;
        if (host == this)
        {
            if (_startEmptyPlace > _outputIndex.y)
            {
                // The region is full: keep the piece (it may be an objective) until a later step finds room.
                Log.Warning("OnJumpDone Error ,emptyplace " + _startEmptyPlace + " level:" + (CServiceLocator.Resolve<ILevelManager>()?.LevelId ?? 0));
                Forget(item, this);
                _waiting.Add(item);
                return;
            }
            Forget(item, this);
            Place(item);
            return;
        }
        if (item == null || item.IsDestroyed)
        {
            Log.Error("OnJumpDone Error: the piece on its way through the portals is gone");
            return;
        }
        var next = _nextLinkedPortal;
        if (next == null)
        {
            Log.Error("OnJumpDone Error: portal at " + _inputIndex + " has no next portal");
            return;
        }
        if (next._inputIndex.y < 1)
        {
            Log.Error("OnJumpDone Error: the next portal has no input cell");
            return;
        }
        item.StartJumpToPortal(next.InputCell, OutputStart(), next._onJumpDone);
    }

    private void Place(Item item)
    {
        var cell = _grid[_outputIndex.x, _startEmptyPlace];
        cell.AttachInsideItem(item, true);
        item.StartMoveing(cell, OutputStart(), null);
        do _startEmptyPlace++;
        while (_startEmptyPlace <= _outputIndex.y && !_grid[_outputIndex.x, _startEmptyPlace].IsUseable);
    }

    public void DecreaseEmptySpace() => _emptyPlaceCount--;

    /// <summary>Forgets every piece in flight and every waiting piece, deactivating them: they lie in no cell.</summary>
    public static void ClearInFlight()
    {
        foreach (var (item, _) in _portalItemsGuidTable)
            if (!item.IsDestroyed) item.Deactivate();
        _portalItemsGuidTable.Clear();
    }

    public void ClearWaiting()
    {
        foreach (var item in _waiting)
            if (!item.IsDestroyed) item.Deactivate();
        _waiting.Clear();
    }
}
