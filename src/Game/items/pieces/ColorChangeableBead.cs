using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// A bead that takes the next colour of the level's colour list whenever the board starts to refill after a
/// move that did something. All such beads share the list, the listeners and the switch that allows a change.
/// </summary>
public class ColorChangeableBead : Bead
{
    public const string CHANGE_COLOR_ANIMATION_NAME = "AppearAnimation";

    private static readonly Color _colorDefualt = new(1f, 1f, 1f, 0f);

    private static EColor[] _colorList = [];
    private static bool _isOrder;
    private static readonly List<ColorChangeableBead> _beadsInGrid = new(81);
    private static bool _isListenShifter;
    private static bool _canRefreshColors = true;

    private static IEventManager? _listenedEvents;
    private static IInputManager? _listenedInputs;
    private static readonly Callback _onLeaveLevel = RemoveEventListener;
    private static readonly Callback<int> _onExecuteItem = ResetColors;
    private static readonly Callback _onStartFill = ChangeBeadColorRandomly;

    protected int _currentColorIndex = -1;

    public override EItemType Type => EItemType.ColorChangeableBead;

    /// <summary>The white layer and the previous colour's picture drawn under the bead; set by the template.</summary>
    public SpriteRenderer? WhiteLayer { get; set; }

    public SpriteRenderer? PreviousColorLayer { get; set; }

    public GameObject? ChangeColorParticle { get; set; }

    public static IReadOnlyList<ColorChangeableBead> BeadsInGrid => _beadsInGrid;

    public static bool CanRefreshColors => _canRefreshColors;

    public static IReadOnlyList<EColor> ColorList => _colorList;

    /// <summary>The level's colour list; the last random group that carries one sets it.</summary>
    public static void SetColorList(EColor[] colors, bool isOrder)
    {
        _colorList = colors;
        _isOrder = isOrder;
    }

    /// <summary>
    /// A level starts: colours may change again, and beads or listeners that the last level left behind
    /// (a win moves straight on without a quit) are dropped.
    /// </summary>
    public static void ResetForLevel()
    {
        RemoveEventListener();
        _canRefreshColors = true;
    }

    public virtual void SetData()
    {
        // Listeners left on the buses of an earlier start-up are of no use to this one.
        if (_isListenShifter && !ReferenceEquals(_listenedEvents, _eventManager)) RemoveEventListener();
        if (!_isListenShifter && _eventManager != null)
        {
            _listenedEvents = _eventManager;
            _listenedInputs = _inputManager;
            _eventManager.ListenToEvent(ETypeEvent.OnQuitGamePlay, _onLeaveLevel);
            _inputManager?.ListenToInput(EInputEvent.RetireGamePlayClick, _onLeaveLevel);
            _eventManager.ListenToEvent(ETypeEvent.OnExecuteItem, _onExecuteItem);
            _eventManager.ListenToEvent(ETypeEvent.OnStartShifterFillDown, _onStartFill);
            _isListenShifter = true;
        }
        if (SpriteView != null) SpriteView.Color = Color.White;
        _currentColorIndex = -1;
        if (!_beadsInGrid.Contains(this)) _beadsInGrid.Add(this);
    }

    public static void RemoveEventListener()
    {
        if (_isListenShifter)
        {
            _listenedEvents?.RemoveEventListener(ETypeEvent.OnQuitGamePlay, _onLeaveLevel);
            _listenedInputs?.RemoveInputListener(EInputEvent.RetireGamePlayClick, _onLeaveLevel);
            _listenedEvents?.RemoveEventListener(ETypeEvent.OnExecuteItem, _onExecuteItem);
            _listenedEvents?.RemoveEventListener(ETypeEvent.OnStartShifterFillDown, _onStartFill);
        }
        _listenedEvents = null;
        _listenedInputs = null;
        _isListenShifter = false;
        _beadsInGrid.Clear();
    }

    /// <summary>A tap that popped a group or set a booster off lets the next refill change colours.</summary>
    public static void ResetColors(int itemCount)
    {
        if (itemCount > 1) _canRefreshColors = true;
    }

    public static void ChangeBeadColorRandomly()
    {
        if (!_canRefreshColors) return;
        for (int i = 0; i < _beadsInGrid.Count; i++) _beadsInGrid[i].SetRandomeColor();
        _canRefreshColors = false;
    }

    public override void SetToy(EColor toyColor, EStateBead stateBead)
    {
        var view = SpriteView;
        if (view != null)
        {
            view.transform.LocalRotation = 0f;
            view.transform.LocalScale = Vector3.One;
        }
        SetColor(toyColor);
    }

    public void SetColor(EColor color)
    {
        if (SpriteView != null && _spriteDataBase != null) SpriteView.Sprite = _spriteDataBase.GetColorChangeableBead(color);
        _toyColor = color;
    }

    public void SetRandomeColor()
    {
        if (PreviousColorLayer != null) PreviousColorLayer.Sprite = SpriteView?.Sprite;
        if (SpriteView != null) SpriteView.Color = _colorDefualt;
        if (WhiteLayer != null) WhiteLayer.Color = _colorDefualt;
        if (_colorList.Length == 0) return;
        if (_currentColorIndex == -1) _currentColorIndex = Array.LastIndexOf(_colorList, _toyColor);
        SetColor(GetRandomColor());
        if (ChangeColorParticle != null)
        {
            ChangeColorParticle.SetActive(false);
            ChangeColorParticle.SetActive(true);
        }
        _audioManager?.PlayOnShotClip(EClipName.ChangeBeadColor);
        PlayAnimation(CHANGE_COLOR_ANIMATION_NAME, 1);
    }

    private EColor GetRandomColor()
    {
        int n = _colorList.Length;
        if (_isOrder) _currentColorIndex = (_currentColorIndex + 1) % n;
        else
        {
            _currentColorIndex = GameRandom.Range(0, n);
            if (_colorList[_currentColorIndex] == _toyColor) _currentColorIndex = (_currentColorIndex + 1) % n;
        }
        return _colorList[_currentColorIndex];
    }

    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = yIndex * 10 + 2;
        if (WhiteLayer != null) WhiteLayer.SortingOrder = yIndex * 10 + 1;
        if (PreviousColorLayer != null) PreviousColorLayer.SortingOrder = yIndex * 10;
    }

    public override void ChangeLayer(int layerId)
    {
        base.ChangeLayer(layerId);
        if (WhiteLayer != null) WhiteLayer.SortingLayer = layerId;
        if (PreviousColorLayer != null) PreviousColorLayer.SortingLayer = layerId;
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        _beadsInGrid.Remove(this);
        _eventManager?.BroadcastEvent(ETypeEvent.OnColorBeadCollect, _toyColor, isCountAsObjective);
        base.DestroyItem(isEmit, isCountAsObjective);
    }
}
