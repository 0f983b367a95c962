using Game.Framework;
using Game.Menu;

namespace Game.Social;

/// <summary>The shared yes/no dialog as the chat and the member list open it.</summary>
internal static class ChatDialogs
{
    public const string MESSAGE_YES_NO = MessageYesNoScreen.SCREEN_NAME;

    /// <summary>Fills the opened dialog; a screen of another class is left alone.</summary>
    public static void InitYesNo(FUIElement? screen, string title, string message, string yes, string no, Action onYes)
    {
        if (screen is MessageYesNoScreen dialog) dialog.Init(title, message, yes, no, onYes, null!);
    }
}
