using System.Numerics;
using Engine;
using Game.Framework;
using Game.Menu;
using Game.Profile;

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

    /// <summary>A label that shows a term of the table in the game's language, and follows a change of language.</summary>
    public static Label Termed(this Label label, string key)
    {
        label.gameObject.AddComponent<TermLabel>().Key = key;
        return label;
    }

    /// <summary>A button whose caption is a term of the table.</summary>
    public static Button Termed(this Button button, string key)
    {
        button.GetComponentInChildren<Label>(true)?.Termed(key);
        return button;
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, Color color, string caption, string? leagueArt = null)
    {
        var button = StandInUI.Button(name, parent, position, size, color, out var label);
        label.Wrap = false;
        label.ShrinkToFit = true;
        label.MaxSize = 64f;
        label.MinSize = 16;
        label.Text = caption;
        // the caption stays clear of the pill's round ends and of its lower lip
        label.RectTransform.SizeDelta = new Vector2(size.X - size.Y * 0.6f, size.Y * 0.8f);
        label.RectTransform.AnchoredPosition = new Vector2(0, size.Y * 0.04f);
        ScreenArt.ButtonFrame((Image)button.TargetGraphic!, ButtonArt(color), leagueArt);
        return button;
    }

    private static string ButtonArt(Color color) =>
        color == Green ? ScreenArt.ButtonGreen : color == Red ? ScreenArt.ButtonRed : color == Gold ? ScreenArt.ButtonOrange : ScreenArt.ButtonBlue;

    /// <summary>The round close button in a panel's top corner.</summary>
    public static Button CloseButton(Transform parent, string name, Vector2 position, bool withLeagueLook = true)
    {
        var button = StandInUI.Button(name, parent, position, new Vector2(130, 130), Red, out var label);
        label.Text = "";
        ScreenArt.Picture((Image)button.TargetGraphic!, ScreenArt.Close, withLeagueLook ? ScreenArt.CloseLeague : null);
        // the corner stands over the board's edge: on a narrower canvas the board shrinks to keep it in sight
        if (parent.gameObject.GetComponent<RectTransform>() is { } board)
        {
            var fit = parent.gameObject.GetComponent<WidthFit>() ?? parent.gameObject.AddComponent<WidthFit>();
            // a stretched parent is the screen itself, as wide as the canvas
            fit.MeasureSelf = board.AnchorMin == board.AnchorMax;
            fit.Include(button.GetComponent<RectTransform>()!);
        }
        return button;
    }

    /// <summary>A screen's board: a framed paper panel.</summary>
    public static Image Panel(Transform parent, string name, Vector2 position, Vector2 size, bool withLeagueLook = true)
    {
        var image = StandInUI.Panel(name, parent, position, size, Paper);
        ScreenArt.Frame(image, ScreenArt.Panel, withLeagueLook ? ScreenArt.PanelLeague : null, ScreenArt.PanelCorner, 120f);
        return image;
    }

    /// <summary>A recessed area on a board, for goals and messages.</summary>
    public static Image Inset(Transform parent, string name, Vector2 position, Vector2 size, bool withLeagueLook = true)
    {
        var image = StandInUI.Panel(name, parent, position, size, new Color(0.9f, 0.85f, 0.75f));
        ScreenArt.Frame(image, ScreenArt.Inset, withLeagueLook ? ScreenArt.InsetLeague : null, ScreenArt.InsetCorner, 50f);
        return image;
    }

    /// <summary>The title ribbon across a board's top; its label carries the screen's words.</summary>
    public static Image Ribbon(Transform parent, Vector2 position, Color standIn, out Label title, float fontSize = 72f, bool withLeagueLook = true)
    {
        var image = StandInUI.Panel("Ribbon", parent, position, new Vector2(820, 180), standIn);
        image.RaycastTarget = false;
        ScreenArt.Picture(image, ScreenArt.Ribbon, withLeagueLook ? ScreenArt.RibbonLeague : null);
        // the face of the ribbon, above its tails
        title = Text(image.transform, "Title", new Vector2(0, 14), new Vector2(600, 100), fontSize, Color.White);
        return image;
    }

    /// <summary>A picture at its own shape, with a stand-in colour until the bundle is open.</summary>
    public static Image Picture(Transform parent, string name, Vector2 position, Vector2 size, string art, Color standIn, string? leagueArt = null)
    {
        var image = StandInUI.Panel(name, parent, position, size, standIn);
        image.RaycastTarget = false;
        ScreenArt.Picture(image, art, leagueArt);
        return image;
    }

    /// <summary>An image whose picture is set at run time: nothing rather than a white square without one.</summary>
    public static void HideWithoutPicture(Image image) => image.Color = image.Sprite != null ? Color.White : Color.Clear;

    /// <summary>Switches every picture under a screen to its normal or league look.</summary>
    public static void ApplyLook(Component screen, bool league)
    {
        foreach (var art in screen.GetComponentsInChildren<ArtImage>(true)) art.SetLook(league);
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

    /// <summary>
    /// The player's current level: the profile's when there is one, else the one the level flow plays
    /// from, so every screen names the same level whatever road led to it.
    /// </summary>
    public static int CurrentLevel(IPlayerProfile? profile, ILevelManager? levelManager) =>
        profile?.GetCurrentLevel() ?? levelManager?.CurrentLevel ?? 1;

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

    /// <summary>A pre-level screen's play: from home the level loads, in play the level starts again.</summary>
    public static void StartOrRestart(EGameState state, IInputManager? input)
    {
        if (state == EGameState.Home) input?.BroadcastInput(EInputEvent.StartLoadGameClick);
        else if (state == EGameState.GamePlay) input?.BroadcastInput(EInputEvent.OnGameResetClick);
    }

    public static Task<FUIElement?> Open(string name, bool closePrevious = false) =>
        FUIElement.UIManagement?.ShowAsync(name, CanvasParent.ScreenCanvas, closePrevious, true, null) ?? Task.FromResult<FUIElement?>(null);

    public static Task Close(string name) => FUIElement.UIManagement?.CloseAsync(name) ?? Task.FromResult<FUIElement?>(null);

    public const string SPRITE_BUNDLE = "spritedatabase";

    /// <summary>A picture of the UI sheet, or none before the sprite bundle is open.</summary>
    public static Sprite? UiSprite(string name) =>
        CServiceLocator.Resolve<IResourceManagement>()?.LoadAsset<Sprite>(SPRITE_BUNDLE, name);

    /// <summary>The screen's box: the panel picture, or a paper-coloured rectangle without it.</summary>
    public static Image Box(Transform parent, string name, Vector2 position, Vector2 size) =>
        Panel(parent, name, position, size, withLeagueLook: false);

    /// <summary>The title ribbon at its own shape inside the given size; the caller puts the words on it.</summary>
    public static Image Ribbon(Transform parent, Vector2 position, Vector2 size)
    {
        var ribbon = StandInUI.Panel("Ribbon", parent, position, size, Color.Clear);
        ribbon.RaycastTarget = false;
        // the picture hangs its tails below the face, so it sits lower for the face to be in the middle
        float height = MathF.Min(size.Y, size.X * RibbonAspect);
        var picture = StandInUI.Panel("Picture", ribbon.transform, new Vector2(0, -height * RibbonFaceOffset), new Vector2(height / RibbonAspect, height), new Color(0.98f, 0.74f, 0.3f));
        picture.RaycastTarget = false;
        ScreenArt.Picture(picture, ScreenArt.Ribbon);
        return ribbon;
    }

    // the ribbon picture's height over its width, and how far its face's middle lies above the picture's
    private const float RibbonAspect = 220f / 1000f;
    private const float RibbonFaceOffset = 28f / 220f;

    /// <summary>Puts a picture of the UI sheet on the image, keeping its colour until the picture is there.</summary>
    public static void Skin(Image image, string sprite)
    {
        if (sprite == "Panel") ScreenArt.Frame(image, ScreenArt.Panel, null, ScreenArt.PanelCorner, 120f);
        else ScreenArt.Picture(image, sprite).Stretched();
    }

    /// <summary>A button picture; one that draws its own glyph drops the caption standing in for it.</summary>
    public static void Skin(Button button, string sprite, bool glyph = false)
    {
        if (button.TargetGraphic is not Image image) return;
        // the pills are drawn sliced, so they keep their round ends at any width
        if (sprite is ScreenArt.PillGreen or ScreenArt.PillRed or ScreenArt.PillOrange or ScreenArt.PillBlue)
            ScreenArt.ButtonFrame(image, "Screen" + sprite);
        else ScreenArt.Picture(image, sprite);
        if (glyph && button.GetComponentInChildren<Label>(true) is { } caption) caption.Text = "";
    }
}
