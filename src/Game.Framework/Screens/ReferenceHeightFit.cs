using System.Numerics;
using Engine;

namespace Game.Framework;

/// <summary>
/// Keeps a screen laid out for the 1080 by 1920 reference whole on a canvas shorter than that (a
/// wide window's 3:4 column): the screen is laid out on the reference height and scaled down to the
/// canvas, with the spare width at its sides. On a canvas at least as tall it stretches as before.
/// </summary>
public sealed class ReferenceHeightFit : Component
{
    public const float ReferenceHeight = 1920f;
    private RectTransform? _rect;

    public override void LateUpdate() => Fit();

    public void Fit()
    {
        _rect ??= GetComponent<RectTransform>();
        if (_rect?.ParentRect is not { } parent) return;
        var size = parent.Rect;
        if (size.Height <= 0 || size.Width <= 0) return;
        float scale = MathF.Min(1f, size.Height / ReferenceHeight);
        var grow = new Vector2(size.Width / scale - size.Width, size.Height / scale - size.Height);
        if (_rect.AnchorMin != Vector2.Zero) _rect.AnchorMin = Vector2.Zero;
        if (_rect.AnchorMax != Vector2.One) _rect.AnchorMax = Vector2.One;
        if (_rect.SizeDelta != grow) _rect.SizeDelta = grow;
        if (_rect.AnchoredPosition != Vector2.Zero) _rect.AnchoredPosition = Vector2.Zero;
        // written only when it changes, so a width fit on the same root (a tall phone) keeps its shrink
        var wanted = new Vector3(scale, scale, 1f);
        if (wanted == _written) return;
        _written = wanted;
        if (transform.LocalScale != wanted) transform.LocalScale = wanted;
    }

    private Vector3 _written = new(float.NaN);

    /// <summary>Fits a screen whose root stretches over its canvas; other roots keep their own layout.</summary>
    public static void Attach(GameObject screen)
    {
        if (screen.GetComponent<RectTransform>() is not { } rect) return;
        if (rect.AnchorMin != Vector2.Zero || rect.AnchorMax != Vector2.One || rect.Pivot != new Vector2(0.5f, 0.5f)) return;
        if (screen.GetComponent<ReferenceHeightFit>() == null && (rect.SizeDelta != Vector2.Zero || rect.AnchoredPosition != Vector2.Zero)) return;
        var fit = screen.GetComponent<ReferenceHeightFit>() ?? screen.AddComponent<ReferenceHeightFit>();
        fit.Fit();
    }
}
