/*
 * Creates plain images, centred labels and captioned buttons through UIFactory and looks up
 * localized terms; Button is composed from Panel and Text, so a change to either one also changes
 * how buttons come out.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Menu;

/// <summary>Small builders the stand-in screens share.</summary>
internal static class StandInUI
{
    public static Image Panel(string name, Transform parent, Vector2 position, Vector2 size, Color color)
    {
        var image = UIFactory.Add<Image>(name, parent, position, size);
        image.Color = color;
        return image;
    }

    public static Label Text(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var label = UIFactory.Add<Label>(name, parent, position, size);
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        // The caption of a button covers its whole area, so labels let pointer hits through to the
        // image behind them.
        label.RaycastTarget = false;
        return label;
    }

    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size, Color color, out Label caption)
    {
        var image = Panel(name, parent, position, size, color);
        var button = image.gameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        caption = Text("Caption", image.transform, Vector2.Zero, size, 64f, Color.White);
        return button;
    }

    /// <summary>
    /// Falls back to the key itself when there is no localizer or it returns null.
    /// </summary>
    public static string Term(string key) => CServiceLocator.Resolve<ILocalizeDetect>()?.GetTermTranslation(key) ?? key;
}

