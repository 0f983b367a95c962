using System.Numerics;

namespace Engine;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: drags move the content inside the viewport on the enabled axes (switchable at
/// run time), with inertia after a release and an elastic or clamped edge; the wheel scrolls.
/// The normalised position runs 0..1 on each axis (vertical 1 is the top). Its drag calls may be
/// invoked by other components to hand drags on.
/// </summary>
public sealed class ScrollRect : Component, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private UIEvent<Vector2> _onValueChanged = new();
    private bool _dragging;
    private bool _potentialDone;
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }
    /// <summary>Null: this object's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Wheel notches to rows: one notch of the wheel moves the content by this many of <see cref="WheelStep"/>.</summary>
    public float ScrollSensitivity { get; set; } = 1f;
    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging => _dragging;

    /// <summary>Raised when the normalised position changes, and by wheel scrolling.</summary>
    public UIEvent<Vector2> OnValueChanged => _onValueChanged;

    private RectTransform View => Viewport ?? GetComponent<RectTransform>()!;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    // Content bounds in the viewport's space.
    private bool Bounds(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        if (Content is null) return false;
        var v = View;
        v.SolveChain();
        Content.SolveChain();
        view = v.LastRect;
        var r = Content.LastRect;
        var ct = Content.transform;
        var a = v.transform.InverseTransformPoint(ct.TransformPoint(new Vector2(r.X, r.Y)));
        var b = v.transform.InverseTransformPoint(ct.TransformPoint(new Vector2(r.XMax, r.YMax)));
        content = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        return true;
    }

    private float GetNormalized(int axis)
    {
        if (!Bounds(out var view, out var content)) return 0f;
        float slack = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        float offset = axis == 0 ? view.X - content.X : view.Y - content.Y;
        if (slack <= 0.0001f) return offset > 0 ? 1f : 0f;
        return offset / slack;
    }

    private void SetNormalized(int axis, float n)
    {
        if (!Bounds(out var view, out var content)) return;
        float slack = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        float desiredMin = (axis == 0 ? view.X : view.Y) - n * MathF.Max(0f, slack);
        float delta = desiredMin - (axis == 0 ? content.X : content.Y);
        MoveContent(axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta));
        NotifyIfChanged();
    }

    /// <summary>
    /// How far one wheel notch moves the content along an axis, in the view's units: about one row
    /// (the content's length over its shown children), or an eighth of the view without rows.
    /// </summary>
    public float WheelStep(int axis)
    {
        if (!Bounds(out var view, out var content)) return 0f;
        int rows = 0;
        var children = Content!.transform;
        for (int i = 0; i < children.ChildCount; i++)
            if (children.GetChild(i).gameObject.ActiveSelf) rows++;
        float length = axis == 0 ? content.Width : content.Height;
        float viewLength = axis == 0 ? view.Width : view.Height;
        if (rows >= 2 && length > 0f) return MathF.Min(length / rows, viewLength);
        return viewLength / 8f;
    }

    // A move in the viewport's space, applied to the content's anchored position.
    private void MoveContent(Vector2 viewDelta)
    {
        if (Content is null || viewDelta == Vector2.Zero) return;
        var parent = Content.transform.Parent;
        var v = View.transform;
        var from = v.TransformPoint(Vector2.Zero);
        var to = v.TransformPoint(viewDelta);
        var d = parent is null ? to - from : parent.InverseTransformPoint(to) - parent.InverseTransformPoint(from);
        Content.AnchoredPosition += d;
        Content.Solve();
    }

    private Vector2 ScreenToView(Vector2 screen)
    {
        var cam = Camera.Main;
        Vector2 world;
        if (cam != null) { var w = cam.ScreenToWorldPoint(screen); world = new Vector2(w.X, w.Y); }
        else { Matrix3x2.Invert(gameObject.Scene.WorldToScreen, out var inv); world = Vector2.Transform(screen, inv); }
        return View.transform.InverseTransformPoint(world);
    }

    public void OnPointerDown(PointerEventData e)
    {
        _potentialDone = true;
        UIInput.InitializePotentialDrag(gameObject, e);
    }

    public void OnPointerUp(PointerEventData e) => _potentialDone = false;

    public void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!_potentialDone) UIInput.InitializePotentialDrag(gameObject, e);
        _potentialDone = false;
        if (!isActiveAndEnabled) return;
        _dragging = true;
        Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || !isActiveAndEnabled) return;
        var d = ScreenToView(e.Position) - ScreenToView(e.Position - e.Delta);
        if (!Horizontal) d.X = 0;
        if (!Vertical) d.Y = 0;
        if (MovementType == MovementType.Elastic && Bounds(out var view, out var content))
        {
            // Dragging past an edge moves less the further it goes.
            var over = Overflow(view, content, d);
            if (over.X != 0) d.X *= 1f / (1f + MathF.Abs(over.X) / MathF.Max(1f, view.Width));
            if (over.Y != 0) d.Y *= 1f / (1f + MathF.Abs(over.Y) / MathF.Max(1f, view.Height));
        }
        MoveContent(d);
        float dt = MathF.Max(Time.UnscaledDeltaTime, 1e-4f);
        Velocity = Vector2.Lerp(Velocity, d / dt, MathF.Min(1f, dt * 10f));
        if (MovementType == MovementType.Clamped) Clamp();
        NotifyIfChanged();
    }

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        if (!Inertia) Velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!isActiveAndEnabled) return;
        var d = e.Delta * ScrollSensitivity;
        d = new Vector2(d.X * WheelStep(0), d.Y * WheelStep(Vertical ? 1 : 0));
        // A wheel moves the content up for a positive (away from the user) movement; one axis only: vertical wins.
        var move = Vertical ? new Vector2(0, -d.Y) : Horizontal ? new Vector2(d.X != 0 ? d.X : -d.Y, 0) : Vector2.Zero;
        if (Vertical && Horizontal && d.Y == 0) move = new Vector2(d.X, 0);
        MoveContent(move);
        if (MovementType != MovementType.Unrestricted) Clamp();
        _onValueChanged.Invoke(NormalizedPosition);
        _lastNormalized = NormalizedPosition;
    }

    public override void LateUpdate()
    {
        if (_dragging || Content is null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        if (!Bounds(out var view, out var content)) return;
        var over = Overflow(view, content, Vector2.Zero);
        var v = Velocity;
        var move = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            bool enabled = axis == 0 ? Horizontal : Vertical;
            float o = axis == 0 ? over.X : over.Y;
            float vel = axis == 0 ? v.X : v.Y;
            if (!enabled) { vel = 0; }
            else if (MovementType == MovementType.Elastic && o != 0)
            {
                // Spring back: close most of the gap within the elasticity time.
                float k = 1f - MathF.Exp(-dt / MathF.Max(0.01f, Elasticity) * 3f);
                float m = -o * k;
                if (axis == 0) move.X = m; else move.Y = m;
                vel = 0;
            }
            else if (Inertia)
            {
                vel *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(vel) < 1f) vel = 0;
                if (axis == 0) move.X = vel * dt; else move.Y = vel * dt;
            }
            else vel = 0;
            if (axis == 0) v.X = vel; else v.Y = vel;
        }
        Velocity = v;
        MoveContent(move);
        if (MovementType == MovementType.Clamped) Clamp();
        NotifyIfChanged();
    }

    // How far the content, moved by delta, lies past the view's edges (positive: must move up or right).
    private Vector2 Overflow(Rect view, Rect content, Vector2 delta)
    {
        var min = new Vector2(content.X, content.Y) + delta;
        var max = new Vector2(content.XMax, content.YMax) + delta;
        var o = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float vMin = axis == 0 ? view.X : view.Y, vMax = axis == 0 ? view.XMax : view.YMax;
            float cMin = axis == 0 ? min.X : min.Y, cMax = axis == 0 ? max.X : max.Y;
            float size = cMax - cMin, vs = vMax - vMin;
            float off = 0;
            if (size <= vs)
            {
                // Shorter than the view: it rests at the top (vertical) or the left.
                off = axis == 0 ? cMin - vMin : cMax - vMax;
            }
            else if (cMin > vMin) off = cMin - vMin;
            else if (cMax < vMax) off = cMax - vMax;
            if (axis == 0) o.X = off; else o.Y = off;
        }
        return o;
    }

    private void Clamp()
    {
        if (!Bounds(out var view, out var content)) return;
        var o = Overflow(view, content, Vector2.Zero);
        if (!Horizontal) o.X = 0;
        if (!Vertical) o.Y = 0;
        if (o != Vector2.Zero) MoveContent(-o);
    }

    private void NotifyIfChanged()
    {
        var n = NormalizedPosition;
        if (n == _lastNormalized) return;
        _lastNormalized = n;
        _onValueChanged.Invoke(n);
    }

    protected override void OnCloned(Component original) => _onValueChanged = new UIEvent<Vector2>();
}
