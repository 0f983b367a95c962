using System.Numerics;
using Engine;
using Game.Framework;

namespace Game.Menu;

/// <summary>What the shared dialogs have in common: the message label and the closing clip and wait.</summary>
internal static class DialogKit
{
    public const string CLOSE_ANIMATION = "GoPlayScreen";
    public const string OPEN_ANIMATION = "DialogOpen";
    public const float CLOSE_WAIT = 0.2f;

    /// <summary>
    /// The message: a right-to-left label that shapes and orders Persian itself, so callers hand it
    /// the raw translation. English passes through it unchanged.
    /// </summary>
    public static RtlLabel Message(Transform parent, Vector2 position, Vector2 size, float fontSize = TypeSize.Text) =>
        ScreenKit.RtlText(parent, "Message", position, size, fontSize, Palette.Ink, TextAnchor.MiddleCenter);

    /// <summary>Plays the closing clip and waits for it.</summary>
    public static Task Close(Engine.ClipPlayer? clips)
    {
        clips?.Play(CLOSE_ANIMATION);
        return ScreenKit.Wait(CLOSE_WAIT);
    }
}
