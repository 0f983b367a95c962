using Engine;

namespace Game.Profile;

/// <summary>
/// The home tab's star-chest widget as the tutorial lifts it. Minimal for now: it keeps its
/// interaction flag, drawing layer, parent and the node the tutorial's arrow points at.
/// </summary>
public class MainMenuStarChest : Component
{
    private readonly int _defaultLayer = 0;
    private readonly int _defaultOrder = 0;
    private int _layer;
    private int _order;
    private Transform? _parent;
    private Transform? _marker;

    public bool IsInteractable { get; private set; } = true;

    public int SpineLayer => _layer;

    public int SpineOrder => _order;

    public Transform? Parent => _parent ??= transform.Parent;

    public Transform TutorialMarkerPosition => _marker ??= transform;

    public override void Awake() => _parent = transform.Parent;

    public void SetInteraction(bool state) => IsInteractable = state;

    /// <summary>An order of <see cref="int.MinValue"/> keeps the order.</summary>
    public void ChangeSpineLayer(int layer, int order)
    {
        _layer = layer;
        if (order != int.MinValue) _order = order;
    }

    public void ResetSpineLayer()
    {
        _layer = _defaultLayer;
        _order = _defaultOrder;
    }
}

/// <summary>The home tab's level-chest widget as the tutorial lifts it. Minimal for now, as the star chest.</summary>
public class MainMenuFoodChest : Component
{
    private readonly int _defaultLayer = 0;
    private readonly int _defaultOrder = 0;
    private int _layer;
    private int _order;
    private Transform? _parent;
    private Transform? _marker;

    public int SpineLayer => _layer;

    public int SpineOrder => _order;

    public Transform? Parent => _parent ??= transform.Parent;

    public Transform TutorialMarkerPosition => _marker ??= transform;

    public override void Awake() => _parent = transform.Parent;

    public void ChangeSpineLayer(int layer, int order)
    {
        _layer = layer;
        if (order != int.MinValue) _order = order;
    }

    public void ResetSpineLayer()
    {
        _layer = _defaultLayer;
        _order = _defaultOrder;
    }
}

/// <summary>The main menu's star-collection animation object; the tutorial lifts it and puts it back.</summary>
public class StarAnimationEvents : Component
{
    private Transform? _parent;

    public override void Awake() => _parent = transform.Parent;

    public void ResetParent()
    {
        if (_parent != null) transform.SetParent(_parent, true);
    }
}
