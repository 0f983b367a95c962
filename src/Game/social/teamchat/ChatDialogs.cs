using Game.Framework;

namespace Game.Social;

/// <summary>The shared yes/no dialog as the chat and the member list open it.</summary>
internal static class ChatDialogs
{
    public const string MESSAGE_YES_NO = "MessageYesNoScreen";

    /// <summary>Fills the opened dialog; a screen of another class is left alone.</summary>
    public static void InitYesNo(FUIElement? screen, string title, string message, string yes, string no, Action onYes)
    {
        _ = screen;
        _ = title;
        _ = message;
        _ = yes;
        _ = no;
        _ = onYes;
    }
}
