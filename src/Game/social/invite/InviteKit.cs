using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Profile;

namespace Game.Social;

/// <summary>What the invitation screens share: their board, captions, buttons, clips and the screen calls.</summary>
internal static class InviteKit
{
    public const string OPEN_ANIMATION = "ComePlayScreen";
    public const string CLOSE_ANIMATION = "GoPlayScreen";
    public const float EXIT_WAIT = 0.276f;

    public static T Screen<T>(string name, Transform? parent, out Image box, Vector2 size) where T : FUIElement, new()
    {
        var screen = LevelScreenKit.Screen<T>(name, parent);
        box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, size, withLeagueLook: false);
        return screen;
    }

    /// <summary>A ribbon across the box's top with a term on it, kept in the current language.</summary>
    public static void Title(Transform box, float y, string term)
    {
        LevelScreenKit.Ribbon(box, new Vector2(0, y), new Color(0.98f, 0.74f, 0.3f), out var title, withLeagueLook: false);
        title.gameObject.AddComponent<TermLabel>().Key = term;
    }

    /// <summary>A caption in one language only: its text is fixed, the screen shows the one that fits.</summary>
    public static GameObject Caption(Transform box, string name, Vector2 position, Vector2 size, string text, bool persian)
    {
        var label = LevelScreenKit.Text(box, name, position, size, 52f, LevelScreenKit.Ink);
        label.Text = persian ? CPersianConverter.ToPersian(text) : text;
        return label.gameObject;
    }

    /// <summary>A framed button whose caption is a term, kept in the current language.</summary>
    public static Button Button(Transform box, string name, Vector2 position, Vector2 size, Color color, string term)
    {
        var button = LevelScreenKit.Button(box, name, position, size, color, "");
        if (button.GetComponentInChildren<Label>(true) is { } caption) caption.gameObject.AddComponent<TermLabel>().Key = term;
        return button;
    }

    public static ClipPlayer Clips(GameObject root) => LevelScreenKit.Clips(root, "Box", OPEN_ANIMATION, CLOSE_ANIMATION, EXIT_WAIT);

    public static void ShowLanguage(ILocalizeDetect? localize, GameObject? english, GameObject? persian)
    {
        bool rtl = localize?.IsRTL ?? true;
        persian?.SetActive(rtl);
        english?.SetActive(!rtl);
    }

    public static string Term(ILocalizeDetect? localize, string key) => localize?.GetTermTranslation(key) ?? key;

    public static string RawTerm(ILocalizeDetect? localize, string key) => localize?.GetTermTranslationNoneTopersian(key) ?? key;

    /// <summary>Opens a screen over the others; a screen the configuration lacks is logged and gives none.</summary>
    public static async Task<FUIElement?> Open(string key, bool closePrevious)
    {
        var manager = FUIElement.UIManagement;
        if (manager == null) return null;
        try
        {
            return await manager.ShowAsync(key, CanvasParent.ScreenCanvas, closePrevious, true, null);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            Log.Error(key + " could not open: " + e.Message);
            return null;
        }
    }

    public static Task Close(string key) => FUIElement.UIManagement?.CloseAsync(key) ?? Task.CompletedTask;

    public static void SetInteractable(bool state, params Button?[] buttons) => LevelScreenKit.SetInteractable(state, buttons);

    public static Task Wait(float seconds) => LevelScreenKit.Wait(seconds);
}
