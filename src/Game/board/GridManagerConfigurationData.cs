/*
 * Carries the values for laying out the board as one asset: a pivot, a cell width and height, and
 * four templates. Each property passes straight through to its serialized field with no range or
 * null check, so a write changes this instance at once and whoever writes must supply usable
 * values.
 */
using System.Numerics;
using Engine;

namespace Game.Board;

/// <summary>The board asset "GridManagerData": cell templates, cell size, board pivot and portal markers.</summary>
public class GridManagerConfigurationData : RecordAsset
{
    [SerializeField] private Vector2 _gridPivot = new(0f, -0.42f);
    [SerializeField] private float _scaleSizeX = 0.59f;
    [SerializeField] private float _scaleSizeY = 0.17f;
    /// <summary>
    /// The four templates have no default and stay null until assigned, so readers must handle
    /// null.
    /// </summary>
    [SerializeField] private Template? _cellTemplate;
    [SerializeField] private Template? _backCellTemplate;
    [SerializeField] private Template? _outputPortalTemplate;
    [SerializeField] private Template? _inputPortalTemplate;

    public Vector2 GridPivot
    {
        get => _gridPivot;
        set => _gridPivot = value;
    }

    public float CellSizeX
    {
        get => _scaleSizeX;
        set => _scaleSizeX = value;
    }

    public float CellSizeY
    {
        get => _scaleSizeY;
        set => _scaleSizeY = value;
    }

    public Template? CellTemplate
    {
        get => _cellTemplate;
        set => _cellTemplate = value;
    }

    public Template? BackCellTemplate
    {
        get => _backCellTemplate;
        set => _backCellTemplate = value;
    }

    public Template? OutputPortalTemplate
    {
        get => _outputPortalTemplate;
        set => _outputPortalTemplate = value;
    }

    public Template? InputPortalTemplate
    {
        get => _inputPortalTemplate;
        set => _inputPortalTemplate = value;
    }
}
