using System.Numerics;
using Engine;

namespace Game.Framework;

/// <summary>
/// Shrinks an element laid out for the reference width, with the parts that stand over its edges
/// (a close button on a board's corner), when its parent is narrower (the canvas of a tall phone).
/// A clip that scales the element (a board's open and close) plays on over the fit.
/// </summary>
public sealed class WidthFit : Component
{
    private const float Margin = 10f;
    private readonly List<RectTransform> _overhangs = [];
    private Vector3 _written = new(float.NaN);
    private Vector3 _base;

    /// <summary>Whether the element's own rectangle counts, not only its overhanging parts.</summary>
    public bool MeasureSelf { get; set; } = true;

    /// <summary>Fits to the canvas's width rather than the parent's (a page of a pager wider than the window).</summary>
    public bool ToCanvas { get; set; }

    /// <summary>Moves the element in from its parent's nearer edge instead of shrinking it (a disc at a bar's end).</summary>
    public bool Shift { get; set; }

    /// <summary>The scale the fit applies now (1 where the parent is wide enough).</summary>
    public float Fit { get; private set; } = 1f;

    public WidthFit Include(RectTransform part)
    {
        if (!_overhangs.Contains(part)) _overhangs.Add(part);
        return this;
    }

    public override void LateUpdate()
    {
        if (GetComponent<RectTransform>() is not { } own || own.ParentRect is not { } parent) return;
        float centre = own.WorldPosition.X;
        float unit = MathF.Abs(transform.LossyScale.X), parentUnit = MathF.Abs(transform.Parent!.LossyScale.X);
        if (unit < 1e-4f || parentUnit < 1e-4f) return;
        Span<Vector3> c = stackalloc Vector3[4];
        float extent = 0f;
        if (MeasureSelf) extent = Half(own, centre, c) / unit;
        foreach (var part in _overhangs)
            if (part.gameObject.ActiveInHierarchy) extent = MathF.Max(extent, Half(part, centre, c) / unit);
        if (Shift)
        {
            MoveIn(own, parent, unit, parentUnit, extent, c);
            return;
        }
        float room = Half(ToCanvas && GetComponentInParent<Canvas>() is { } canvas ? canvas.RectTransform : parent, centre, c, inner: true) / parentUnit - Margin;
        if (extent <= 0f || room <= 0f) return;
        Fit = MathF.Min(1f, room / extent);

        // the element's scale without the fit: what a clip set this frame, else what was there before
        var current = transform.LocalScale;
        var unfitted = current == _written ? _base : current;
        var wanted = new Vector3(unfitted.X * Fit, unfitted.Y * Fit, unfitted.Z);
        if (wanted != current) transform.LocalScale = wanted;
        _written = wanted;
        _base = unfitted;
    }

    private float _shiftedX = float.NaN, _homeX;

    private void MoveIn(RectTransform own, RectTransform parent, float unit, float parentUnit, float extent, Span<Vector3> c)
    {
        float x = own.AnchoredPosition.X;
        float home = x == _shiftedX ? _homeX : x;
        // where the element's centre stands with no shift, in the parent's units
        float centre = (own.WorldPosition.X - parent.WorldPosition.X) / parentUnit - (x - home);
        parent.GetWorldCorners(c);
        float left = (MathF.Min(c[0].X, c[2].X) - parent.WorldPosition.X) / parentUnit + Margin;
        float right = (MathF.Max(c[0].X, c[2].X) - parent.WorldPosition.X) / parentUnit - Margin;
        float half = extent * unit / parentUnit;
        float shift = centre - half < left ? left - (centre - half) : centre + half > right ? right - (centre + half) : 0f;
        float wanted = home + shift;
        if (wanted != x) own.AnchoredPosition = new Vector2(wanted, own.AnchoredPosition.Y);
        _shiftedX = wanted;
        _homeX = home;
    }

    // the distance from the centre to the farther side, or with inner to the nearer one
    private static float Half(RectTransform rect, float centre, Span<Vector3> corners, bool inner = false)
    {
        rect.GetWorldCorners(corners);
        // all four corners: a tilted card reaches out with its side corners
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in corners)
        {
            min = MathF.Min(min, p.X);
            max = MathF.Max(max, p.X);
        }
        return inner ? MathF.Min(centre - min, max - centre) : MathF.Max(centre - min, max - centre);
    }
}
