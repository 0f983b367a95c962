using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Profile;

namespace Game.Social;

/// <summary>What the invitation screens share: their board, title, one-language captions and clips.</summary>
internal static class InviteKit
{
    public const string OPEN_ANIMATION = "ComePlayScreen";
    public const string CLOSE_ANIMATION = "GoPlayScreen";
    public const float EXIT_WAIT = 0.276f;

    public static T Screen<T>(string name, Transform? parent, out Image box, Vector2 size) where T : FUIElement, new()
    {
        var screen = ScreenKit.Screen<T>(name, parent);
        box = ScreenKit.Panel(screen.transform, "Box", Vector2.Zero, size, withLeagueLook: false);
        return screen;
    }

    /// <summary>A ribbon across the box's top with a term on it, kept in the current language.</summary>
    public static void Title(Transform box, float y, string term) => ScreenKit.TermRibbon(box, new Vector2(0, y), Palette.Orange, term);

    /// <summary>A caption in one language only: its text is fixed, the screen shows the one that fits.</summary>
    public static GameObject Caption(Transform box, string name, Vector2 position, Vector2 size, string text, bool persian)
    {
        var label = ScreenKit.Text(box, name, position, size, TypeSize.Text, Palette.Ink);
        label.Text = persian ? CPersianConverter.ToPersian(text) : text;
        return label.gameObject;
    }

    public static ClipPlayer Clips(GameObject root) => ScreenKit.Clips(root, "Box", OPEN_ANIMATION, CLOSE_ANIMATION, EXIT_WAIT);

    public static void ShowLanguage(ILocalizeDetect? localize, GameObject? english, GameObject? persian)
    {
        bool rtl = localize?.IsRTL ?? true;
        persian?.SetActive(rtl);
        english?.SetActive(!rtl);
    }
}
