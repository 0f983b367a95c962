using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using Game.Framework;
using Game.Menu;

namespace Game.Gameplay;

/// <summary>What the screens around a level share: their box, texts, buttons, clips and waits.</summary>
internal static class LevelScreenKit
{
    public static readonly Color Paper = new(0.97f, 0.93f, 0.84f);
    public static readonly Color Ink = new(0.3f, 0.16f, 0.1f);
    public static readonly Color Green = new(0.3f, 0.68f, 0.32f);
    public static readonly Color Red = new(0.86f, 0.3f, 0.25f);
    public static readonly Color Purple = new(0.55f, 0.25f, 0.75f);
    public static readonly Color Gold = new(1f, 0.78f, 0.2f);

    public static T Screen<T>(string name, Transform? parent) where T : FUIElement, new()
    {
        var root = UIFactory.Create(name, parent).Stretch();
        return root.gameObject.AddComponent<T>();
    }

    public static Label Text(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var label = StandInUI.Text(name, parent, position, size, fontSize, color);
        // Shaped text is already in display order; wrapping would put its end first.
        label.Wrap = false;
        label.ShrinkToFit = true;
        label.MaxSize = fontSize;
        label.MinSize = 16;
        return label;
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, Color color, string caption)
    {
        var button = StandInUI.Button(name, parent, position, size, color, out var label);
        label.Wrap = false;
        label.ShrinkToFit = true;
        label.MaxSize = 64f;
        label.MinSize = 16;
        label.Text = caption;
        return button;
    }

    /// <summary>A clip player on the screen with a slide-in and a shrink-out of its box.</summary>
    public static ClipPlayer Clips(GameObject root, string box, string openName, string closeName, float closeLength)
    {
        var player = root.AddComponent<ClipPlayer>();
        var open = new AnimationClip(openName)
            .Add(ClipCurve.Linear(box, ClipProperty.LocalScaleX, (0f, 0.7f), (0.2f, 1f)))
            .Add(ClipCurve.Linear(box, ClipProperty.LocalScaleY, (0f, 0.7f), (0.2f, 1f)));
        player.AddClip(open);
        player.AddClip(new AnimationClip(closeName)
            .Add(ClipCurve.Linear(box, ClipProperty.LocalScaleX, (0f, 1f), (closeLength, 0f)))
            .Add(ClipCurve.Linear(box, ClipProperty.LocalScaleY, (0f, 1f), (closeLength, 0f))));
        return player;
    }

    public static Task Wait(float seconds) =>
        FComponentSingleton<FCoroutineAgent>.Instance.CoroutineToTaskAsync(new WaitForSeconds(seconds));

    public static void SetInteractable(bool state, params Button?[] buttons)
    {
        foreach (var button in buttons)
            if (button != null) button.Interactable = state;
    }

    public static string Term(ILocalizeDetect? localize, string key) => localize?.GetTermTranslation(key) ?? key;

    /// <summary>A term and a number joined by one blank, the number first in Persian, in the language's digits.</summary>
    public static string TermAndNumber(ILocalizeDetect? localize, string term, int number)
    {
        bool rtl = localize?.IsRTL ?? false;
        string digits = CPersianConverter.GetNumberByLocalize(number.ToString(System.Globalization.CultureInfo.InvariantCulture), rtl);
        string text = Term(localize, term);
        return rtl ? digits + " " + text : text + " " + digits;
    }

    public static void Play(IAudioManager? audio, EClipName clip) => audio?.PlayOnShotClip(clip);

    public static Task<FUIElement?> Open(string name, bool closePrevious = false) =>
        FUIElement.UIManagement?.ShowAsync(name, CanvasParent.ScreenCanvas, closePrevious, true, null) ?? Task.FromResult<FUIElement?>(null);

    public static Task Close(string name) => FUIElement.UIManagement?.CloseAsync(name) ?? Task.FromResult<FUIElement?>(null);

    public const string SPRITE_BUNDLE = "spritedatabase";

    /// <summary>A picture of the UI sheet, or none before the sprite bundle is open.</summary>
    public static Sprite? UiSprite(string name) =>
        CServiceLocator.Resolve<IResourceManagement>()?.LoadAsset<Sprite>(SPRITE_BUNDLE, name);

    /// <summary>The screen's box: the panel picture, or a paper-coloured rectangle without it.</summary>
    public static Image Box(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var box = StandInUI.Panel(name, parent, position, size, Paper);
        Skin(box, "Panel");
        return box;
    }

    public static Image Ribbon(Transform parent, Vector2 position, Vector2 size)
    {
        var ribbon = StandInUI.Panel("Ribbon", parent, position, size, new Color(0.98f, 0.74f, 0.3f));
        ribbon.RaycastTarget = false;
        Skin(ribbon, "PanelRibbon");
        return ribbon;
    }

    /// <summary>Puts a picture of the UI sheet on the image, keeping its colour when the picture is missing.</summary>
    public static void Skin(Image image, string sprite)
    {
        var picture = UiSprite(sprite);
        if (picture == null) return;
        image.Sprite = picture;
        image.Color = Color.White;
    }

    /// <summary>A button picture; one that draws its own glyph drops the caption standing in for it.</summary>
    public static void Skin(Button button, string sprite, bool glyph = false)
    {
        if (button.TargetGraphic is not Image image) return;
        Skin(image, sprite);
        if (glyph && image.Sprite != null && button.GetComponentInChildren<Label>() is { } caption) caption.Text = "";
    }
}
