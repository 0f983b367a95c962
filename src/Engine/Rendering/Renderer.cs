namespace Engine;

/// <summary>
/// Base of everything the scene draws. Each frame every visible renderer (enabled, on an active
/// object, not destroyed) is asked, in creation order, to <see cref="Collect"/> its commands into the
/// draw list. <see cref="Sprite"/>-like renderers emit one command; a UI canvas emits all its
/// elements (see <see cref="DrawList"/>). Unknown layer names fall back to "Default" with a warning.
/// </summary>
public abstract class Renderer : Component
{
    private string _layerName = SortingLayers.DefaultName;
    private int _layerIndex;
    private int _layerVersion = -1;
    internal int _registryIndex = -1;

    public string SortingLayerName
    {
        get => _layerName;
        set
        {
            _layerName = string.IsNullOrEmpty(value) ? SortingLayers.DefaultName : value;
            _layerVersion = -1;
            _ = SortingLayer;
        }
    }

    /// <summary>Index of the sorting layer in draw order.</summary>
    public int SortingLayer
    {
        get
        {
            if (_layerVersion != SortingLayers.Version)
            {
                _layerVersion = SortingLayers.Version;
                int i = SortingLayers.IndexOf(_layerName);
                if (i < 0)
                {
                    Log.Warning($"Unknown sorting layer \"{_layerName}\"");
                    i = SortingLayers.DefaultIndex;
                }
                _layerIndex = i;
            }
            return _layerIndex;
        }
        set => SortingLayerName = SortingLayers.NameOf(value);
    }

    public int SortingOrder { get; set; }

    /// <summary>Sequence of the first command emitted in the last drawn frame, -1 if none (for hit ordering).</summary>
    public int LastDrawSequence { get; internal set; } = -1;

    public int LastDrawFrame { get; internal set; } = -1;

    public bool IsVisible => isActiveAndEnabled;

    /// <summary>Adds this frame's commands. Fill layer and order from <see cref="SortingLayer"/>/<see cref="SortingOrder"/>.</summary>
    protected internal abstract void Collect(DrawList list);

    /// <summary>A command pre-filled with this renderer's sorting, transform, depth and source.</summary>
    protected DrawCommand NewCommand(DrawKind kind)
    {
        var t = transform;
        return new DrawCommand
        {
            Kind = kind,
            SortingLayer = SortingLayer,
            SortingOrder = SortingOrder,
            World = t.LocalToWorld,
            Depth = t.Position.Z,
            Color = Color.White,
            Source = this,
        };
    }

    internal override void OnAttached() => gameObject.Scene.AddRenderer(this);

    internal override void OnDetached() => gameObject.Scene.RemoveRenderer(this);

    internal override void ResetEngineState()
    {
        _registryIndex = -1;
        LastDrawSequence = -1;
        LastDrawFrame = -1;
    }
}
