using Engine;

namespace Game.Framework;

public static class NameLabel
{
    /// <summary>
    /// Shows a name that another player typed: one line, cut to the label's box with an ellipsis,
    /// so that a long one never runs over what stands beside it.
    /// </summary>
    public static void ShowName(this Label label, string shaped)
    {
        label.Ellipsis = true;
        label.Text = shaped;
    }
}
