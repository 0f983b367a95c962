using Engine;

namespace Game.Tests.Social;

/// <summary>Checks that a label shows other players' tags as typed rather than obeying them.</summary>
public static class ChatTags
{
    public static string Shown(Label label) => label is RtlLabel rtl ? rtl.DisplayedText : label.Text;

    /// <summary>Nothing the label shows would be taken as a tag, even were the label to read tags.</summary>
    public static void AssertDrawnAsTyped(Label label)
    {
        var shown = Shown(label);
        Assert.Equal(shown, RichText.Strip(shown));
        Assert.Contains('<', shown);
    }
}
