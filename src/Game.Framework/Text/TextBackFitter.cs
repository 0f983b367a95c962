using Engine;

namespace Game.Framework;

/// <summary>Sizes its own rectangle once, at start, to the text on the same object.</summary>
public sealed class TextBackFitter : Component
{
    public override void Start()
    {
        var label = GetComponent<Label>();
        var rect = GetComponent<RectTransform>();
        if (label is null || rect is null) return;
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, label.PreferredWidth);
        rect.SetSizeWithCurrentAnchors(Axis.Vertical, label.PreferredHeight);
    }

    public override void Update()
    {
    }
}

/// <summary>Sizes its parent's rectangle (the background) once, at start, to the rich text on its own object.</summary>
public sealed class RichTextBackFitter : Component
{
    public override void Start()
    {
        var label = GetComponent<Label>();
        var parent = transform.Parent?.GetComponent<RectTransform>();
        if (label is null || parent is null) return;
        parent.SetSizeWithCurrentAnchors(Axis.Horizontal, label.PreferredWidth);
        parent.SetSizeWithCurrentAnchors(Axis.Vertical, label.PreferredHeight);
    }
}
