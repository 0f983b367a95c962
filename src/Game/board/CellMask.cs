/*
 * A tap here hands the cell given to SetData to the callback given with it; a tap with either one
 * unset does nothing.
 */
using Engine;

namespace Game.Board;

/// <summary>The tappable mask the tutorial lays over one highlighted cell.</summary>
public class CellMask : Component, IPointerClickHandler
{
    private Cell? _maskCell;
    private Action<Cell>? _onCellMaskClick;
    private SpriteMask? _mask;

    public void SetData(Cell cell, Action<Cell>? onCellMaskClick)
    {
        _maskCell = cell;
        _onCellMaskClick = onCellMaskClick;
    }

    public bool MaskEnable
    {
        set
        {
            // Kept once found; while the lookup gives null, each set looks again and changes
            // nothing.
            _mask ??= GetComponent<SpriteMask>();
            if (_mask != null) _mask.enabled = value;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (_onCellMaskClick != null && _maskCell != null) _onCellMaskClick(_maskCell);
    }
}
