/*
 * Works out UI rectangles from the top down. LayoutPass walks a tree of RectTransforms: below the
 * root it runs an element's enabled fitters, solves its rectangle, lets an enabled LayoutGroup
 * place the children and then visits those children. Wanted sizes travel the other way:
 * PreferredOf asks a nested group, which asks its own children, down to labels and LayoutElement
 * overrides. Groups and fitters read LastRect, so an element must be solved before they run on it.
 * They write anchors, positions and sizes, and the walk solves a placed child when it reaches it.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Sizes are in the same units as the rectangles; a default value means no padding on any side.
/// </summary>
public struct Padding(float left, float right, float top, float bottom)
{
    public float Left = left, Right = right, Top = top, Bottom = bottom;
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides what layout groups read from an element.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Read through Participates, which heeds it while this component is enabled: the child is then
    /// neither counted nor placed by its group, yet LayoutPass still visits it.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>Below 0: not set.</summary>
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    /// <summary>
    /// A weight, not a size: Flexible reads it, turns negative values into 0, and LinearLayoutGroup
    /// divides spare length along its stacking axis in proportion to it.
    /// </summary>
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
}

/// <summary>Places its children; runs every layout pass, or at once through <see cref="LayoutRebuilder"/>.</summary>
public abstract class LayoutGroup : Component
{
    /// <summary>
    /// A struct behind a property, so changing one side means assigning a whole new Padding.
    /// </summary>
    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Expects self to be solved already, since implementations take the room from its LastRect. It
    /// sets the children's transforms but does not solve them; LayoutPass does that when it visits
    /// them next.
    /// </summary>
    internal abstract void Arrange(RectTransform self);

    /// <summary>The size this group wants for its current children.</summary>
    public abstract Vector2 PreferredSize(RectTransform self);

    /// <summary>
    /// Overwrites the child's anchors, size and position, so values set by hand on a placed child
    /// last until the next pass.
    /// </summary>
    protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        // Anchored at the parent's top-left corner; x, y run right and down from it.
        child.AnchorMin = child.AnchorMax = new Vector2(0f, 1f);
        // With both anchors on one point the parent's size adds nothing, so SizeDelta is the full
        // size.
        child.SizeDelta = new Vector2(w, h);
        var p = child.Pivot;
        // The position is that of the pivot, and y is negated because it grows upward from the
        // anchor. A 100 by 40 child at x 10, y 20 with a centred pivot gets (60, -40).
        child.AnchoredPosition = new Vector2(x + p.X * w, -(y + (1f - p.Y) * h));
    }

    /// <summary>
    /// The common filter for measuring and placing; using it in both keeps counts and positions in
    /// step. It tests the child's own active flag, not its ancestors', and rt is null when the
    /// result is false.
    /// </summary>
    internal static bool Participates(Transform t, out RectTransform rt)
    {
        rt = null!;
        if (!t.gameObject.ActiveSelf) return false;
        var r = t.gameObject.GetComponent<RectTransform>();
        if (r is null) return false;
        if (t.gameObject.GetComponent<LayoutElement>() is { IgnoreLayout: true, enabled: true }) return false;
        rt = r;
        return true;
    }

    /// <summary>The size a child asks for: its layout element, its own group, its label, else its current size.</summary>
    public static Vector2 PreferredOf(RectTransform child)
    {
        var go = child.gameObject;
        Vector2 size = child.LastRect.Size;
        // A group wins over a label on the same object, and its PreferredSize calls back into this
        // method for its children, so nested groups are measured recursively.
        if (go.GetComponent<LayoutGroup>() is { enabled: true } g) size = g.PreferredSize(child);
        else if (go.GetComponent<Label>() is { enabled: true } l) size = new Vector2(l.PreferredWidth, l.PreferredHeight);
        if (go.GetComponent<LayoutElement>() is { enabled: true } e)
        {
            // Axes are overridden separately, and 0 counts as set: a label of 120 by 30 with
            // PreferredWidth 200 and no height gives 200 by 30.
            if (e.PreferredWidth >= 0) size.X = e.PreferredWidth;
            if (e.PreferredHeight >= 0) size.Y = e.PreferredHeight;
        }
        return size;
    }

    protected static float Flexible(RectTransform child, bool vertical)
    {
        var e = child.gameObject.GetComponent<LayoutElement>();
        if (e is null || !e.enabled) return 0f;
        return MathF.Max(0f, vertical ? e.FlexibleHeight : e.FlexibleWidth);
    }
}

/// <summary>Stacks children top to bottom (or left to right when horizontal).</summary>
public class LinearLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The stacking axis, chosen in the subclass constructors. "Along" below means this axis and
    /// "across" the other one.
    /// </summary>
    protected bool Vertical = true;

    public float Spacing { get; set; }
    /// <summary>
    /// When on, the child gets its preferred width; when off, it keeps the width it has now.
    /// Stretching in this direction also depends on it.
    /// </summary>
    public bool ControlChildWidth { get; set; } = true;
    public bool ControlChildHeight { get; set; } = true;
    /// <summary>
    /// Across the stack this fills the whole inner width. Along the stack it splits spare room
    /// equally, provided no child has a flexible weight.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>
    /// Adds up lengths along the stack and takes the largest across it. Heights 20, 30 and 40 with
    /// spacing 5 and padding 10 above and below give 90 + 10 + 20 = 120. An empty group wants just
    /// its padding.
    /// </summary>
    public override Vector2 PreferredSize(RectTransform self)
    {
        float along = 0, across = 0;
        int n = 0;
        var t = self.transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!Participates(t.GetChild(i), out var c)) continue;
            var p = Size(c, control: true);
            along += Vertical ? p.Y : p.X;
            across = MathF.Max(across, Vertical ? p.X : p.Y);
            n++;
        }
        if (n > 1) along += Spacing * (n - 1);
        var pad = Padding;
        return Vertical ? new Vector2(across + pad.Horizontal, along + pad.Vertical) : new Vector2(along + pad.Horizontal, across + pad.Vertical);
    }

    private Vector2 Size(RectTransform c, bool control)
    {
        var pref = PreferredOf(c);
        var current = c.LastRect.Size;
        return new Vector2(ControlChildWidth ? pref.X : current.X, ControlChildHeight ? pref.Y : current.Y);
    }

    /// <summary>
    /// Goes over the children twice: first to total their lengths and weights, then to place them,
    /// because one child's share of spare room depends on all the others.
    /// </summary>
    internal override void Arrange(RectTransform self)
    {
        var rect = self.LastRect;
        var pad = Padding;
        float innerW = rect.Width - pad.Horizontal, innerH = rect.Height - pad.Vertical;
        var t = self.transform;
        float total = 0, flexTotal = 0;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!Participates(t.GetChild(i), out var c)) continue;
            var s = Size(c, true);
            total += Vertical ? s.Y : s.X;
            flexTotal += Flexible(c, Vertical);
            n++;
        }
        if (n == 0) return;
        total += Spacing * (n - 1);
        float inner = Vertical ? innerH : innerW;
        // Clamped at 0, so children are not shrunk when they need more than there is; they run
        // past the edge instead.
        float extra = MathF.Max(0f, inner - total);
        bool controlAlong = Vertical ? ControlChildHeight : ControlChildWidth;
        bool expandAlong = Vertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        float share = 0, flexUnit = 0;
        if (controlAlong && extra > 0)
        {
            // Weights take precedence over equal shares. With 100 spare, weights 1 and 3 give a
            // unit of 25, so the children grow by 25 and 75; with no weights and force expand on,
            // two children grow by 50 each.
            if (flexTotal > 0) flexUnit = extra / flexTotal;
            else if (expandAlong) share = extra / n;
        }
        // Once the spare room is handed out, nothing is left for alignment to shift. Otherwise
        // leftover holds it, or is negative when the children overflow, which moves centred
        // content out at both ends.
        float used = total + (controlAlong && (flexTotal > 0 || expandAlong) ? extra : 0);
        // Relies on TextAnchor's values running in rows of three: value 5 gives h 2 and v 1, which
        // is right and middle.
        int h = (int)ChildAlignment % 3, v = (int)ChildAlignment / 3;
        float leftover = inner - used;
        float cursor = Vertical
            ? pad.Top + (v == 1 ? leftover * 0.5f : v == 2 ? leftover : 0)
            : pad.Left + (h == 1 ? leftover * 0.5f : h == 2 ? leftover : 0);
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!Participates(t.GetChild(i), out var c)) continue;
            var s = Size(c, true);
            float along = (Vertical ? s.Y : s.X) + share + Flexible(c, Vertical) * flexUnit;
            float acrossSpace = Vertical ? innerW : innerH;
            bool controlAcross = Vertical ? ControlChildWidth : ControlChildHeight;
            bool expandAcross = Vertical ? ChildForceExpandWidth : ChildForceExpandHeight;
            // Filling the cross axis needs control as well as expand; otherwise the child keeps
            // the size from Size and is aligned within the slack.
            float across = controlAcross && expandAcross ? acrossSpace : Vertical ? s.X : s.Y;
            float slack = acrossSpace - across;
            if (Vertical)
            {
                float x = pad.Left + (h == 1 ? slack * 0.5f : h == 2 ? slack : 0);
                Place(c, x, cursor, across, along);
            }
            else
            {
                float y = pad.Top + (v == 1 ? slack * 0.5f : v == 2 ? slack : 0);
                Place(c, cursor, y, along, across);
            }
            cursor += along + Spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup() => Vertical = true;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    /// <summary>
    /// Swaps the expand defaults along with the axis, so that, as in the vertical group, children
    /// fill the cross axis and stay packed along the stack.
    /// </summary>
    public HorizontalLayoutGroup()
    {
        Vertical = false;
        ChildForceExpandWidth = false;
        ChildForceExpandHeight = true;
    }
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Cells of one size in rows, left to right and top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>Columns (or rows) for a fixed constraint; may change at run time.</summary>
    public int ConstraintCount { get; set; } = 2;

    private int Count(Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++) if (Participates(t.GetChild(i), out _)) n++;
        return n;
    }

    /// <summary>
    /// Turns n children into a column and row count, at least 1 each, so later divisions by cols
    /// are valid. The last row or column may be partly empty.
    /// </summary>
    private (int Columns, int Rows) Shape(RectTransform self, int n)
    {
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: cols = Math.Max(1, ConstraintCount); break;
            case GridConstraint.FixedRowCount:
                int rowsFixed = Math.Max(1, ConstraintCount);
                // Division rounded up: 7 children in 3 rows need (7 + 2) / 3 = 3 columns.
                cols = Math.Max(1, (n + rowsFixed - 1) / rowsFixed);
                break;
            default:
                float inner = self.LastRect.Width - Padding.Horizontal;
                // n columns have n - 1 gaps, so one spacing is added to the width before dividing.
                // Width 320 with cells of 100 and spacing 10 gives 330 / 110 = 3; the small
                // addition keeps rounding error from dropping the third column.
                cols = Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                break;
        }
        int rows = Math.Max(1, (n + cols - 1) / cols);
        return (cols, rows);
    }

    public override Vector2 PreferredSize(RectTransform self)
    {
        int n = Count(self.transform);
        var (cols, rows) = Shape(self, n);
        // Columns that would stay empty are not asked for, except with a fixed column count, where
        // the full width is kept however few children there are.
        if (n < cols && Constraint != GridConstraint.FixedColumnCount) cols = Math.Max(1, n);
        return new Vector2(
            Padding.Horizontal + cols * CellSize.X + (cols - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + (rows - 1) * Spacing.Y);
    }

    internal override void Arrange(RectTransform self)
    {
        var t = self.transform;
        int n = Count(t);
        if (n == 0) return;
        var (cols, rows) = Shape(self, n);
        // Alignment moves the block of columns in use, so a few cells in a wide grid still centre.
        // A short last row starts at the block's left edge.
        int usedCols = Math.Min(cols, n);
        float blockW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        var rect = self.LastRect;
        float slackX = rect.Width - Padding.Horizontal - blockW, slackY = rect.Height - Padding.Vertical - blockH;
        int h = (int)ChildAlignment % 3, v = (int)ChildAlignment / 3;
        float x0 = Padding.Left + (h == 1 ? slackX * 0.5f : h == 2 ? slackX : 0);
        float y0 = Padding.Top + (v == 1 ? slackY * 0.5f : v == 2 ? slackY : 0);
        int k = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!Participates(t.GetChild(i), out var c)) continue;
            // k counts participating children, not child indices, so skipped ones leave no hole.
            // With 3 columns, k = 4 lands in column 1, row 1.
            int col = k % cols, row = k / cols;
            Place(c, x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
            k++;
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own rectangle to what its layout group or label wants (a scroll view's content).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    /// <summary>
    /// Measures through PreferredOf on its own object, so a LayoutElement beside the fitter
    /// overrides the group or label here too.
    /// </summary>
    internal void Fit(RectTransform rt)
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return;
        var pref = LayoutGroup.PreferredOf(rt);
        if (HorizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(Axis.Horizontal, pref.X);
        if (VerticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(Axis.Vertical, pref.Y);
    }
}

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps its rectangle at a width-to-height ratio.</summary>
public sealed class AspectRatioFitter : Component
{
    public AspectMode Mode { get; set; } = AspectMode.FitInParent;
    public float AspectRatio { get; set; } = 1f;

    internal void Fit(RectTransform rt)
    {
        // A ratio of 0 or less is ignored, as it would give an infinite or negative size below.
        if (Mode == AspectMode.None || AspectRatio <= 0f) return;
        var size = rt.LastRect.Size;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(Axis.Vertical, size.X / AspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(Axis.Horizontal, size.Y * AspectRatio);
                break;
            default:
                // Without a parent rectangle, the element's own size serves as the box to fit or
                // cover.
                var parent = rt.ParentRect?.LastRect.Size ?? size;
                float w = parent.X, h = parent.X / AspectRatio;
                bool fit = Mode == AspectMode.FitInParent;
                // Starts at the parent's full width and switches to its full height if that breaks
                // the mode's rule. In a 200 by 100 parent at ratio 1, 200 by 200 is too tall to
                // fit, so it becomes 100 by 100; enveloping keeps 200 by 200.
                if (fit ? h > parent.Y : h < parent.Y)
                {
                    h = parent.Y;
                    w = parent.Y * AspectRatio;
                }
                rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
                rt.AnchoredPosition = Vector2.Zero;
                rt.SizeDelta = new Vector2(w, h);
                break;
        }
    }
}

/// <summary>Runs the layout of a subtree now instead of waiting for the next draw.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform rt)
    {
        // Run does not solve its root, so the chain must be solved first or the root's group would
        // work from an old rectangle.
        rt.SolveChain();
        LayoutPass.Run(rt);
    }
}

/// <summary>Top-down layout: fitters size an element, it is solved, its group places the children.</summary>
internal static class LayoutPass
{
    public static void Run(RectTransform root) => Visit(root, true);

    private static void Visit(RectTransform rt, bool isRoot)
    {
        var go = rt.gameObject;
        // An inactive element ends the walk for its whole subtree. The root is exempt from this
        // check and from the fitters; its rectangle is taken as given.
        if (!isRoot && !go.ActiveSelf) return;
        if (!isRoot)
        {
            // Solved first because Fit reads LastRect; a wrapped label's height, for one, depends
            // on its width. A parent's group has already placed this element, so the fitter's size
            // replaces the group's.
            if (go.GetComponent<ContentSizeFitter>() is { enabled: true } csf) { rt.Solve(); csf.Fit(rt); }
            // Runs after the content fitter, with another solve between, so the ratio applies to
            // the fitted size.
            if (go.GetComponent<AspectRatioFitter>() is { enabled: true } arf) { rt.Solve(); arf.Fit(rt); }
            rt.Solve();
        }
        if (go.GetComponent<LayoutGroup>() is { enabled: true } group)
        {
            group.Arrange(rt);
        }
        var t = rt.transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GetComponent<RectTransform>();
            // A child without a RectTransform is passed over together with everything beneath it.
            if (child != null) Visit(child, false);
        }
    }
}
