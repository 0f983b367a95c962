using System.Numerics;
using System.Text;
using Engine;

namespace Game.Testing;

/// <summary>One thing on screen that a player would trip over: which check, which element (its path), what is wrong.</summary>
public sealed record ScreenFinding(string Check, string Element, string Detail)
{
    public const string Press = "press", Fit = "fit", Outside = "outside", Caption = "caption", Digits = "digits";

    public override string ToString() => $"{Check} {Element}: {Detail}";
}

/// <summary>
/// Looks at the last drawn frame of a headless game the way a player does: a press at the centre of
/// every visible, interactable element reaches that element; every label's text fits its box with
/// the font's real advances; nothing that should be seen lies partly outside the window; buttons
/// and titles have their caption; Persian text shows Persian digits.
/// </summary>
public static class ScreenCheck
{
    // An element under something that covers this much of the window is behind a modal screen or a dimming.
    private const float CoverShare = 0.6f;
    // Pixels a glyph box or an element may stand over its edge before it counts.
    private const float Slack = 2f;

    /// <summary>
    /// Labels that show what players typed (names, chat messages) keep the digits they were typed
    /// with; an element whose path contains one of these is left out of the digit check.
    /// </summary>
    public static readonly string[] TypedTextMarks = ["Name", "Message", "Chat", "Nick", "Description", "InputField", "Field", "Placeholder",
        // A referral code is copied into another app as it stands.
        "CodeBox"];

    public static List<ScreenFinding> Inspect(HeadlessHost host)
    {
        var findings = new List<ScreenFinding>();
        var window = new Rect(0, 0, host.ScreenWidth, host.ScreenHeight);
        var drawn = new HashSet<Graphic>();
        foreach (var canvas in GameObject.FindObjectsOfType<Canvas>())
            if (canvas.isActiveAndEnabled && (canvas.IsRootCanvas || canvas.OverrideSorting))
                foreach (var g in canvas.DrawnGraphics)
                    if (Visible(g)) drawn.Add(g);

        foreach (var s in GameObject.FindObjectsOfType<Selectable>())
            CheckPress(host, s, drawn, window, findings);
        // What lies wholly off the window (the other tabs of a pager) is not looked at.
        drawn.RemoveWhere(g => !ScreenBox(host, g.RectTransform).Overlaps(window));
        foreach (var g in drawn)
        {
            if (g is Label label)
            {
                CheckFit(label, findings);
                CheckDigits(label, findings);
            }
            CheckOutside(host, g, window, findings);
        }
        CheckCaptions(host, drawn, window, findings);
        return findings;
    }

    private static bool Visible(Graphic g)
    {
        if (!g.isActiveAndEnabled || g.IsDestroyed) return false;
        if (g.Color.a * g.Tint.a * g.InheritedAlpha < 0.05f) return false;
        var r = g.RectTransform.LastRect;
        if (r.Width <= 0.5f || r.Height <= 0.5f) return false;
        if (g is Label l && (string.IsNullOrWhiteSpace(l.Text) || l.QuadCount == 0)) return false;
        if (g is Image { ActiveSprite: null, Texture: null } image && image.Color.a < 0.05f) return false;
        return true;
    }

    private static void CheckPress(HeadlessHost host, Selectable s, HashSet<Graphic> drawn, Rect window, List<ScreenFinding> findings)
    {
        if (!s.IsInteractable()) return;
        var graphic = s.TargetGraphic ?? s.GetComponent<Graphic>();
        if (graphic == null || !drawn.Contains(graphic)) return;
        var box = ScreenBox(host, s.gameObject.GetComponent<RectTransform>() ?? graphic.RectTransform);
        var centre = box.Center;
        if (!window.Contains(centre)) return; // the outside check speaks for it
        var world = WorldOf(host, centre);
        if (graphic.CurrentClip is { } clip && !clip.Contains(world)) return; // scrolled out of its list
        var hit = host.Scene.PointerTarget(centre);
        var taker = Handler(hit);
        if (taker == s.gameObject) return;
        // Under another screen (a dialog, a popup over the menu) or under something that fills the window.
        if (hit != null && (LayerOf(hit) != LayerOf(s.gameObject) || Covers(host, hit, window))) return;
        if (taker != null && Covers(host, taker, window)) return;
        string what = taker != null ? "is taken by " + PathOf(taker) : hit != null ? "lands on " + PathOf(hit) + ", which takes no press" : "hits nothing";
        findings.Add(new ScreenFinding(ScreenFinding.Press, PathOf(s.gameObject), $"a press at its centre ({centre.X:0}, {centre.Y:0}) {what}"));
    }

    // The object a press at the hit would reach: the nearest one at or above it that handles a press or a click.
    private static GameObject? Handler(GameObject? hit)
    {
        for (var t = hit?.transform; t != null; t = t.Parent)
            foreach (var c in t.gameObject.GetComponents<Component>())
                if (c is IPointerClickHandler or IPointerDownHandler && c.isActiveAndEnabled) return t.gameObject;
        return null;
    }

    // The screen an object belongs to: its nearest screen component, else the canvas it is drawn on.
    private static GameObject LayerOf(GameObject go)
    {
        GameObject top = go;
        for (var t = go.transform; t != null; t = t.Parent)
        {
            if (t.gameObject.GetComponent<Game.Framework.FUIElement>() != null) return t.gameObject;
            if (t.gameObject.GetComponent<Canvas>() is { } canvas && (canvas.IsRootCanvas || canvas.OverrideSorting)) return t.gameObject;
            top = t.gameObject;
        }
        return top;
    }

    private static bool Covers(HeadlessHost host, GameObject go, Rect window)
    {
        if (go.GetComponent<RectTransform>() is not { } rt) return false;
        var box = ScreenBox(host, rt).Intersect(window);
        return box.Width * box.Height >= CoverShare * window.Width * window.Height;
    }

    private static void CheckFit(Label label, List<ScreenFinding> findings)
    {
        if (label.GetComponent<RectMask>() != null) return; // made to cut
        // A list scrolls its rows along its own axes only: a name too long for its row still shows.
        var scroll = ScrollingList(label);
        bool runsOnX = scroll is { Horizontal: true }, runsOnY = scroll is { Vertical: true };
        var rect = label.RectTransform.LastRect;
        float size = label.UsedFontSize > 0 ? label.UsedFontSize : label.FontSize;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < label.QuadCount; i++)
        {
            var q = label.GetQuad(i);
            minX = MathF.Min(minX, MathF.Min(q.BottomLeft.X, q.TopLeft.X));
            maxX = MathF.Max(maxX, MathF.Max(q.TopRight.X, q.BottomRight.X));
            minY = MathF.Min(minY, MathF.Min(q.BottomLeft.Y, q.BottomRight.Y));
            maxY = MathF.Max(maxY, MathF.Max(q.TopLeft.Y, q.TopRight.Y));
        }
        float over = MathF.Max(rect.XMin - minX, maxX - rect.XMax);
        // The em box stands a little over a tight line; a whole line more is what shows.
        float overY = MathF.Max(rect.YMin - minY, maxY - rect.YMax);
        float slack = MathF.Max(Slack, 0.04f * size);
        if (runsOnX) over = 0f;
        if (runsOnY) overY = 0f;
        if (over > slack)
            findings.Add(new ScreenFinding(ScreenFinding.Fit, PathOf(label.gameObject), $"\"{Short(label.Text)}\" is {maxX - minX:0} wide in a box {rect.Width:0} wide"));
        else if (overY > MathF.Max(Slack, 0.35f * size))
            findings.Add(new ScreenFinding(ScreenFinding.Fit, PathOf(label.gameObject), $"\"{Short(label.Text)}\" is {maxY - minY:0} high in a box {rect.Height:0} high"));
        else if (scroll == null && label.CurrentClip is { } clip)
        {
            // Fits its box, but a mask above it (a button's, a panel's) cuts it.
            var t = label.transform;
            var a = t.TransformPoint(new Vector2(minX + slack, minY + 0.2f * size));
            var b = t.TransformPoint(new Vector2(maxX - slack, maxY - 0.2f * size));
            var text = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            if (text.XMin < clip.XMin || text.XMax > clip.XMax || text.YMin < clip.YMin || text.YMax > clip.YMax)
                findings.Add(new ScreenFinding(ScreenFinding.Fit, PathOf(label.gameObject), $"\"{Short(label.Text)}\" is cut by a mask above it"));
        }
    }

    // The list the label scrolls in, if any: rows cut by the list's edge are the list's business.
    private static ScrollRect? ScrollingList(Label label) =>
        label.gameObject.GetComponentInParent<ScrollRect>() is { } scroll && scroll.Content is { } content
            && label.transform.IsChildOf(content.transform) ? scroll : null;

    private static void CheckDigits(Label label, List<ScreenFinding> findings)
    {
        string text = label.RichText ? RichText.Strip(label.Text) : label.Text;
        bool persian = false, latin = false;
        foreach (char c in text)
        {
            if (c is >= '\u0600' and <= '\u06FF' && c is not (>= '\u06F0' and <= '\u06F9') && c is not (>= '\u0660' and <= '\u0669')
                || c is >= '\uFB50' and <= '\uFDFF' || c is >= '\uFE70' and <= '\uFEFF') persian = true;
            else if (c is >= '0' and <= '9' || c is >= '\u0660' and <= '\u0669') latin = true;
        }
        // On a Persian screen every number a label shows is one, whatever else the label holds ("6h").
        if (!latin || !persian && Game.Framework.CServiceLocator.Resolve<Game.Framework.ILocalizeDetect>() is not { IsRTL: true }) return;
        string path = PathOf(label.gameObject);
        foreach (var mark in TypedTextMarks)
            if (path.Contains(mark, StringComparison.OrdinalIgnoreCase)) return;
        findings.Add(new ScreenFinding(ScreenFinding.Digits, path, $"\"{Short(text)}\" has digits that are not Persian"));
    }

    private static void CheckOutside(HeadlessHost host, Graphic g, Rect window, List<ScreenFinding> findings)
    {
        var box = g is Label label ? TextBox(host, label) : ScreenBox(host, g.RectTransform);
        if (g.CurrentClip is { } clip) box = box.Intersect(ScreenOf(host, clip));
        if (box.Width <= 0 || box.Height <= 0) return;
        // Wholly off the window (touching its edge at most) is placed there on purpose: the other tabs,
        // a panel waiting to slide in; bigger than the window is a backdrop.
        var seen = box.Intersect(window);
        if (seen.Width <= Slack || seen.Height <= Slack || box.Width > window.Width + Slack || box.Height > window.Height + Slack) return;
        float left = -box.XMin, right = box.XMax - window.Width, top = -box.YMin, bottom = box.YMax - window.Height;
        float worst = MathF.Max(MathF.Max(left, right), MathF.Max(top, bottom));
        if (worst <= Slack) return;
        string side = worst == left ? "left" : worst == right ? "right" : worst == top ? "top" : "bottom";
        string what = g is Label l ? $"\"{Short(l.Text)}\"" : "it";
        findings.Add(new ScreenFinding(ScreenFinding.Outside, PathOf(g.gameObject), $"{what} runs {worst:0} px past the window's {side} edge"));
    }

    private static void CheckCaptions(HeadlessHost host, HashSet<Graphic> drawn, Rect window, List<ScreenFinding> findings)
    {
        var buttons = new HashSet<GameObject>();
        foreach (var g in drawn)
            if (g.GetComponentInParent<Button>() is { } b && b.IsInteractable()) buttons.Add(b.gameObject);
        foreach (var button in buttons)
        {
            var labels = button.GetComponentsInChildren<Label>();
            if (labels.Length == 0 || labels.Any(l => !string.IsNullOrWhiteSpace(l.Text))) continue;
            // A picture button says what it does with its picture (a frame drawn sliced is no picture).
            if (button.GetComponentsInChildren<Image>().Any(i => i.ActiveSprite != null && i.Type != ImageType.Sliced && i.isActiveAndEnabled)) continue;
            findings.Add(new ScreenFinding(ScreenFinding.Caption, PathOf(button), "a button whose caption is empty"));
        }
        foreach (var label in GameObject.FindObjectsOfType<Label>())
        {
            if (!label.isActiveAndEnabled || !label.gameObject.Name.Contains("Title", StringComparison.OrdinalIgnoreCase)) continue;
            if (!string.IsNullOrWhiteSpace(label.Text) || label.Canvas == null || !label.Canvas.isActiveAndEnabled) continue;
            if (!label.Canvas.DrawnGraphics.Contains(label) || label.InheritedAlpha < 0.05f) continue;
            if (!ScreenBox(host, label.RectTransform).Overlaps(window)) continue;
            findings.Add(new ScreenFinding(ScreenFinding.Caption, PathOf(label.gameObject), "a title without its text"));
        }
    }

    private static Rect TextBox(HeadlessHost host, Label label)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        var t = label.transform;
        for (int i = 0; i < label.QuadCount; i++)
        {
            var q = label.GetQuad(i);
            foreach (var corner in (ReadOnlySpan<Vector2>)[q.BottomLeft, q.TopRight])
            {
                var p = host.WorldToScreen(new Vector3(t.TransformPoint(corner), 0));
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
        }
        return Rect.MinMax(minX, minY, maxX, maxY);
    }

    public static Rect ScreenBox(HeadlessHost host, RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var p = host.WorldToScreen(c);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return Rect.MinMax(minX, minY, maxX, maxY);
    }

    private static Rect ScreenOf(HeadlessHost host, Rect world)
    {
        var a = host.WorldToScreen(new Vector3(world.XMin, world.YMin, 0));
        var b = host.WorldToScreen(new Vector3(world.XMax, world.YMax, 0));
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static Vector2 WorldOf(HeadlessHost host, Vector2 screen)
    {
        Matrix3x2.Invert(host.Scene.WorldToScreen, out var toWorld);
        return Vector2.Transform(screen, toWorld);
    }

    /// <summary>An element's place in the hierarchy, from its screen down: the last four names.</summary>
    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t != null && names.Count < 4; t = t.Parent) names.Add(t.gameObject.Name.Replace("(Clone)", ""));
        names.Reverse();
        return string.Join('/', names);
    }

    private static string Short(string text)
    {
        var s = new StringBuilder();
        foreach (char c in text)
        {
            if (s.Length >= 40) { s.Append('…'); break; }
            s.Append(c is '\n' or '\r' ? ' ' : c);
        }
        return s.ToString();
    }
}
