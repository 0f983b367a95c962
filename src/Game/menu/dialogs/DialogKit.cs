using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Menu;

/// <summary>What the shared dialogs have in common: the box, the message label and the closing wait.</summary>
internal static class DialogKit
{
    public const string CLOSE_ANIMATION = "GoPlayScreen";
    public const string OPEN_ANIMATION = "DialogOpen";
    public const float CLOSE_WAIT = 0.2f;

    /// <summary>
    /// The message: a right-to-left label that shapes and orders Persian itself, so callers hand it
    /// the raw translation. English passes through it unchanged.
    /// </summary>
    public static RtlLabel Message(Transform parent, Vector2 position, Vector2 size, float fontSize = 54f)
    {
        var label = UIFactory.Add<RtlLabel>("Message", parent, position, size);
        label.FontSize = fontSize;
        label.Color = LevelScreenKit.Ink;
        label.Wrap = true;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    public static Label Caption(Button button) => button.GetComponentInChildren<Label>(true)!;

    public static void Play(IAudioManager? audio, EClipName clip) => audio?.PlayOnShotClip(clip);

    /// <summary>Plays the closing clip and waits for it.</summary>
    public static Task Close(Engine.ClipPlayer? clips)
    {
        clips?.Play(CLOSE_ANIMATION);
        return LevelScreenKit.Wait(CLOSE_WAIT);
    }
}
