using System.Numerics;

namespace Engine;

public enum Axis { Horizontal, Vertical }

/// <summary>
/// The rectangle of a UI element: anchors in its parent's rectangle, a pivot, and the offsets
/// from the anchors. It drives the object's transform: the pivot's place in the parent becomes
/// the local position. Moving the transform directly (a tween, world-space motion) moves the
/// anchored position with it.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Rect _rect = new(-50f, -50f, 100f, 100f);
    private Vector2 _written;
    private bool _hasWritten;
    private Vector2? _rootSize;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    public Vector2 AnchoredPosition
    {
        get { SyncFromTransform(); return _anchoredPosition; }
        set { SyncFromTransform(); _anchoredPosition = value; }
    }

    public Vector2 OffsetMin
    {
        get => RectMath.Offsets(AnchoredPosition, _sizeDelta, _pivot).OffsetMin;
        set
        {
            var (pos, size) = RectMath.FromOffsets(value, OffsetMax, _pivot);
            AnchoredPosition = pos;
            _sizeDelta = size;
        }
    }

    public Vector2 OffsetMax
    {
        get => RectMath.Offsets(AnchoredPosition, _sizeDelta, _pivot).OffsetMax;
        set
        {
            var (pos, size) = RectMath.FromOffsets(OffsetMin, value, _pivot);
            AnchoredPosition = pos;
            _sizeDelta = size;
        }
    }

    /// <summary>The rectangle in local space (origin at the pivot), solved against the parent now.</summary>
    public Rect Rect
    {
        get
        {
            Solve();
            return _rect;
        }
    }

    /// <summary>The rectangle as of the last layout pass, without solving again.</summary>
    internal Rect LastRect => _rect;

    public Vector2 Size => Rect.Size;

    public RectTransform? ParentRect => transform.Parent?.GetComponent<RectTransform>();

    /// <summary>World position of the pivot, with the layout solved first; usable as a motion target.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            SolveChain();
            return transform.Position;
        }
    }

    /// <summary>Sets the anchors, pivot and offsets in one go (a common set-up).</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        if (pivot is { } p) _pivot = p;
        _sizeDelta = sizeDelta;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Stretches over the whole parent with no margin.</summary>
    public RectTransform Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect?.Rect.Size ?? _rootSize ?? Vector2.Zero;
        int i = (int)axis;
        var sd = _sizeDelta;
        if (i == 0) sd.X = RectMath.SizeDeltaFor(size, parent.X, _anchorMin.X, _anchorMax.X);
        else sd.Y = RectMath.SizeDeltaFor(size, parent.Y, _anchorMin.Y, _anchorMax.Y);
        _sizeDelta = sd;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = Rect;
        var t = transform;
        float z = t.Position.Z;
        corners[0] = new Vector3(t.TransformPoint(new Vector2(r.X, r.Y)), z);
        corners[1] = new Vector3(t.TransformPoint(new Vector2(r.X, r.YMax)), z);
        corners[2] = new Vector3(t.TransformPoint(new Vector2(r.XMax, r.YMax)), z);
        corners[3] = new Vector3(t.TransformPoint(new Vector2(r.XMax, r.Y)), z);
    }

    /// <summary>True when a world point lies inside the rectangle; never for a rectangle scaled to nothing.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        return transform.TryInverseTransformPoint(world, out var local) && _rect.Contains(local);
    }

    /// <summary>A canvas root: its size comes from the canvas, not from a parent.</summary>
    internal void SetRootSize(Vector2 size)
    {
        _rootSize = size;
        _anchorMin = _anchorMax = Vector2.Zero;
        _sizeDelta = size;
    }

    internal void ClearRootSize() => _rootSize = null;

    internal bool IsRoot => _rootSize is not null;

    /// <summary>Solves against the parent's last rectangle and writes the transform's local position.</summary>
    internal void Solve()
    {
        SyncFromTransform();
        var parent = ParentRect;
        if (_rootSize is { } size || parent is null)
        {
            var s = _rootSize ?? _sizeDelta;
            _rect = new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
            return;
        }
        var solved = RectMath.Solve(parent._rect, _anchorMin, _anchorMax, _anchoredPosition, _sizeDelta, _pivot);
        _rect = solved.LocalRect;
        Write(solved.PivotPosition);
    }

    /// <summary>Solves every rectangle from the root down to this one.</summary>
    internal void SolveChain()
    {
        var parent = ParentRect;
        parent?.SolveChain();
        Solve();
    }

    private void Write(Vector2 pivotPosition)
    {
        var lp = transform.LocalPosition;
        if (lp.X != pivotPosition.X || lp.Y != pivotPosition.Y) transform.LocalPosition = new Vector3(pivotPosition, lp.Z);
        _written = pivotPosition;
        _hasWritten = true;
    }

    // Someone moved the transform since the last solve: take the move into the anchored position.
    private void SyncFromTransform()
    {
        if (!_hasWritten) return;
        var lp = transform.LocalPosition;
        if (lp.X == _written.X && lp.Y == _written.Y) return;
        _anchoredPosition += new Vector2(lp.X, lp.Y) - _written;
        _written = new Vector2(lp.X, lp.Y);
    }
}
