using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Social;

/// <summary>What the team screens, the chat and the member list share to build their parts and texts.</summary>
internal static class TeamUI
{
    public static readonly Color Paper = LevelScreenKit.Paper;
    public static readonly Color Ink = LevelScreenKit.Ink;
    public static readonly Color Row = new(1f, 0.98f, 0.93f);
    public static readonly Color OwnRow = new(0.78f, 0.92f, 0.72f);
    public static readonly Color Muted = new(0.45f, 0.36f, 0.3f);

    /// <summary>A one-line label for shaped text, which must not wrap (its end would come first).</summary>
    public static Label Text(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = LevelScreenKit.Text(parent, name, position, size, fontSize, color);
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A label that shapes and wraps raw right-to-left text itself.</summary>
    public static RtlLabel RtlText(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color, TextAnchor alignment = TextAnchor.UpperRight)
    {
        var label = UIFactory.Add<RtlLabel>(name, parent, position, size);
        label.FontSize = fontSize;
        label.Color = color;
        label.Wrap = true;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    public static Image Panel(Transform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var image = UIFactory.Add<Image>(name, parent, position, size);
        image.Color = color;
        return image;
    }

    /// <summary>A plain picture whose sprite is given at run time.</summary>
    public static Image Picture(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var image = Panel(parent, name, position, size, Color.White);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        return image;
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, Color color, out Label caption)
    {
        var button = LevelScreenKit.Button(parent, name, position, size, color, "");
        caption = button.GetComponentInChildren<Label>(true)!;
        return button;
    }

    /// <summary>A small spinner stand-in: a turning ring that shows while something loads.</summary>
    public static GameObject Circle(Transform parent, Vector2 position, float size = 120f)
    {
        var image = Panel(parent, "RefreshCircle", position, new Vector2(size, size), new Color(1f, 1f, 1f, 0.85f));
        image.RaycastTarget = false;
        ScreenArt.Picture(image, ScreenArt.Star);
        image.gameObject.AddComponent<Spin>();
        image.gameObject.SetActive(false);
        return image.gameObject;
    }

    /// <summary>A vertical scroll view; its content grows downwards from the top.</summary>
    public static ScrollRect Scroll(Transform parent, string name, Vector2 position, Vector2 size, out RectTransform content)
    {
        var view = Panel(parent, name, position, size, Color.Clear);
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        content = UIFactory.Create("Content", view.transform);
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0), new Vector2(0.5f, 1f));
        scroll.Content = content;
        return scroll;
    }

    public static ILocalizeDetect? Localize => CServiceLocator.Resolve<ILocalizeDetect>();

    public static bool IsRtl(ILocalizeDetect? localize) => localize?.IsRTL ?? LocalizeDetect.IsRight2Left;

    public static string Term(ILocalizeDetect? localize, string key) => localize?.GetTermTranslation(key) ?? key;

    public static string RawTerm(ILocalizeDetect? localize, string key) => localize?.GetTermTranslationNoneTopersian(key) ?? key;

    /// <summary>A number as the current language writes it.</summary>
    public static string Number(int value, ILocalizeDetect? localize) =>
        CPersianConverter.GetNumberByLocalize(IntToString.ToCachedString(value), IsRtl(localize));

    /// <summary>
    /// Another player's name or team name for a plain label: shaped, then escaped, so tags in it show
    /// as typed instead of restyling the label.
    /// </summary>
    public static string Name(string? name) => TextUtillity.EscapeRichText(CPersianConverter.ToPersianWithoutNumber(name ?? ""));

    /// <summary>Another player's text for a label that shapes it itself: escaped before shaping, which keeps the break.</summary>
    public static string Raw(string? text) => TextUtillity.EscapeRichText(text ?? "");

    public static void SetBadge(Image? image, Sprite? badge)
    {
        if (image == null) return;
        image.Sprite = badge;
        image.enabled = true;
        // without the picture nothing rather than a white square
        image.Color = badge != null ? Color.White : Color.Clear;
    }

    private sealed class Spin : Component
    {
        public override void Update() => transform.LocalRotation -= 240f * Time.DeltaTime;
    }
}
