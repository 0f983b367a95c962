using System.Numerics;

namespace Engine;

public enum CanvasRenderMode
{
    /// <summary>Covers the main camera's view, in the camera's world plane, and follows the camera.</summary>
    CameraPlane,
    /// <summary>Placed in the world by its own transform.</summary>
    World,
}

/// <summary>
/// Root of a UI tree. It is a renderer: it lays out its elements and adds them to the frame's
/// draw list in hierarchy order under its own sorting layer and order, so canvases sort with
/// sprites. A nested canvas with <see cref="OverrideSorting"/> draws its subtree with its own.
/// </summary>
public sealed class Canvas : Renderer, IPointerRaycaster
{
    private RectTransform? _rect;
    private List<Graphic> _drawn = new(64);
    private List<Rect?> _drawnClip = new(64);

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.CameraPlane;
    /// <summary>Depth of a camera-plane canvas relative to the camera.</summary>
    public float PlaneDistance { get; set; }
    public bool OverrideSorting { get; set; }

    /// <summary>Canvas units per screen pixel inverse: screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;
    /// <summary>World units per canvas unit.</summary>
    public float WorldScale { get; private set; } = 1f;

    public RectTransform RectTransform => _rect ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public bool IsRootCanvas => transform.Parent?.GetComponentInParent<Canvas>() is null;

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size => RectTransform.Rect.Size;

    /// <summary>Graphics in draw order from the last frame (for hit tests and tests).</summary>
    public IReadOnlyList<Graphic> DrawnGraphics => _drawn;

    public override void Awake()
    {
        _ = RectTransform;
        UISystem.For(gameObject.Scene).Register(this);
    }

    public override void OnDestroy() => UISystem.For(gameObject.Scene).Unregister(this);

    public override void OnEnable() => gameObject.Scene.AddRaycaster(this);

    public override void OnDisable() => gameObject.Scene.RemoveRaycaster(this);

    /// <summary>Every raycast-target element of the last drawn frame under the point; blocking is being on top.</summary>
    public void Raycast(Vector2 screenPosition, List<PointerHit> results)
    {
        if (_drawn.Count == 0) return;
        var cam = Camera.Main;
        Vector2 world;
        if (cam != null) { var w = cam.ScreenToWorldPoint(screenPosition); world = new Vector2(w.X, w.Y); }
        else { Matrix3x2.Invert(gameObject.Scene.WorldToScreen, out var inv); world = Vector2.Transform(screenPosition, inv); }
        for (int i = 0; i < _drawn.Count; i++)
        {
            var g = _drawn[i];
            if (!g.RaycastTarget || !g.isActiveAndEnabled || g.IsDestroyed) continue;
            // A caption often reaches past its button; only a label that is itself pressable takes presses.
            if (g is Label && !IsOwnPressTarget(g.gameObject)) continue;
            if (!g.HitTest(world)) continue;
            CanvasGroup.Resolve(g.gameObject, out _, out bool blocks);
            if (!blocks) continue;
            results.Add(new PointerHit(g.gameObject, g.DrawLayer, g.DrawOrder, g.DrawSequence));
        }
    }

    private static bool IsOwnPressTarget(GameObject go) =>
        go.GetComponent<IPointerDownHandler>() != null || go.GetComponent<IPointerClickHandler>() != null
        || go.GetComponent<IBeginDragHandler>() != null || go.GetComponent<IScrollHandler>() != null;

    protected override void OnCloned(Component original)
    {
        _drawn = new List<Graphic>(64);
        _drawnClip = new List<Rect?>(64);
    }

    /// <summary>Places the canvas and solves every rectangle and layout under it now.</summary>
    public void ForceUpdate()
    {
        if (IsRootCanvas) Place();
        Layout();
    }

    internal void Place()
    {
        var rt = RectTransform;
        if (RenderMode == CanvasRenderMode.World)
        {
            WorldScale = transform.LossyScale.Y;
            return;
        }
        var cam = Camera.Main;
        float ortho = cam?.OrthographicSize ?? 5f;
        var camPos = cam?.transform.Position ?? Vector3.Zero;
        float sw = Math.Max(1, Application.ScreenWidth), sh = Math.Max(1, Application.ScreenHeight);
        var scaler = GetComponent<CanvasScaler>();
        ScaleFactor = scaler?.ScaleFactorFor(sw, sh) ?? 1f;
        var size = new Vector2(sw / ScaleFactor, sh / ScaleFactor);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SetRootSize(size);
        WorldScale = 2f * ortho / size.Y;
        var t = transform;
        var pos = new Vector3(camPos.X, camPos.Y, camPos.Z + PlaneDistance);
        if (t.Position != pos) t.Position = pos;
        float rot = cam?.transform.Rotation ?? 0f;
        if (t.Rotation != rot) t.Rotation = rot;
        var scale = new Vector3(WorldScale, WorldScale, 1f);
        if (t.LocalScale != scale) t.LocalScale = scale;
    }

    internal void Layout()
    {
        var rt = RectTransform;
        rt.Solve();
        LayoutPass.Run(rt);
    }

    protected internal override void Collect(DrawList list)
    {
        if (!IsRootCanvas && !OverrideSorting) return; // drawn by the canvas above
        if (IsRootCanvas) Place();
        Layout();
        _drawn.Clear();
        _drawnClip.Clear();
        var rt = RectTransform;
        var ctx = new UIDrawContext(list, SortingLayer, SortingOrder, this);
        Visit(rt, ref ctx, 1f, null, true);
    }

    private void Visit(RectTransform rt, ref UIDrawContext ctx, float alpha, Rect? clip, bool isSelf)
    {
        var go = rt.gameObject;
        if (!go.ActiveInHierarchy) return;
        if (!isSelf && go.GetComponent<Canvas>() is { OverrideSorting: true, enabled: true }) return; // draws itself
        var group = go.GetComponent<CanvasGroup>();
        if (group is { enabled: true }) alpha *= group.Alpha;
        if (alpha <= 0f) return;
        var graphic = go.GetComponent<Graphic>();
        if (graphic is { enabled: true })
        {
            graphic.InheritedAlpha = alpha;
            graphic.CurrentClip = clip;
            graphic.Canvas = this;
            graphic.DrawLayer = ctx.Layer;
            graphic.DrawOrder = ctx.Order;
            graphic.DrawSequence = ctx.List.Count;
            _drawn.Add(graphic);
            _drawnClip.Add(clip);
            graphic.Emit(ref ctx);
        }
        var mask = go.GetComponent<RectMask>();
        if (mask is { enabled: true })
        {
            var world = mask.WorldRect();
            clip = clip is { } c ? c.Intersect(world) : world;
        }
        var t = rt.transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GetComponent<RectTransform>();
            if (child != null) Visit(child, ref ctx, alpha, clip, false);
        }
    }
}

/// <summary>Where UI elements put their draw commands while a canvas collects.</summary>
public ref struct UIDrawContext
{
    public UIDrawContext(DrawList list, int layer, int order, Canvas canvas)
    {
        List = list;
        Layer = layer;
        Order = order;
        Canvas = canvas;
    }

    public DrawList List;
    public int Layer;
    public int Order;
    public Canvas Canvas;
}

/// <summary>Picks the canvas scale from the screen: a reference resolution and how much width or height counts.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>0 fits the reference width, 1 the reference height, between blends.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ScaleFactorFor(float screenWidth, float screenHeight) =>
        CanvasScalerMath.ScaleFactor(screenWidth, screenHeight, ReferenceResolution, MatchWidthOrHeight);
}

/// <summary>Fades its subtree and switches its input off or on.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups above do not count beyond this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Interactable and raycast state from this group up through its parents.</summary>
    internal static void Resolve(GameObject go, out bool interactable, out bool blocks)
    {
        interactable = true;
        blocks = true;
        for (var t = go.transform; t != null; t = t.Parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
    }
}

/// <summary>Keeps its rectangle on the screen's safe area (inside a camera-plane canvas).</summary>
public sealed class SafeAreaFitter : Component
{
    public override void Awake() => Apply();
    public override void LateUpdate() => Apply();

    public void Apply()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        float sw = Math.Max(1, Application.ScreenWidth), sh = Math.Max(1, Application.ScreenHeight);
        var safe = Application.SafeArea;
        // Safe area is in pixels from the top-left, y down; anchors run from the bottom-left, y up.
        rt.AnchorMin = new Vector2(safe.X / sw, 1f - safe.YMax / sh);
        rt.AnchorMax = new Vector2(safe.XMax / sw, 1f - safe.Y / sh);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>Per-scene UI bookkeeping: the canvases, for hit tests.</summary>
internal sealed class UISystem
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, UISystem> Systems = new();

    public readonly List<Canvas> Canvases = new();

    public static UISystem For(Scene scene) => Systems.GetValue(scene, _ => new UISystem());

    public void Register(Canvas c)
    {
        if (!Canvases.Contains(c)) Canvases.Add(c);
    }

    public void Unregister(Canvas c) => Canvases.Remove(c);
}
