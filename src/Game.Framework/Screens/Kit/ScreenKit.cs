using System.Numerics;
using Engine;

namespace Game.Framework;

/// <summary>
/// The layout parts every screen is built from: plain blocks and texts, framed panels, ribbons,
/// buttons, pictures, lists, spinners and toasts, with the colours of <see cref="Palette"/> and the
/// sizes of <see cref="TypeSize"/>.
/// </summary>
public static class ScreenKit
{
    public const string SPRITE_BUNDLE = ScreenArt.BUNDLE_NAME;

    public static T Screen<T>(string name, Transform? parent) where T : FUIElement, new()
    {
        var root = UIFactory.Create(name, parent).Stretch();
        return root.gameObject.AddComponent<T>();
    }

    /// <summary>A plain rectangle of one colour.</summary>
    public static Image Block(Transform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var image = UIFactory.Add<Image>(name, parent, position, size);
        image.Color = color;
        return image;
    }

    /// <summary>A centred label that wraps and keeps its size.</summary>
    public static Label PlainText(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var label = UIFactory.Add<Label>(name, parent, position, size);
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A coloured rectangle that is a button, with a plain caption over it.</summary>
    public static Button PlainButton(Transform parent, string name, Vector2 position, Vector2 size, Color color, out Label caption)
    {
        var image = Block(parent, name, position, size, color);
        var button = image.gameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        caption = PlainText(image.transform, "Caption", Vector2.Zero, size, TypeSize.Button, Color.White);
        return button;
    }

    /// <summary>A one-line label that shrinks to its box.</summary>
    public static Label Text(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = PlainText(parent, name, position, size, fontSize, color);
        // Shaped text is already in display order; wrapping would put its end first.
        label.Wrap = false;
        label.ShrinkToFit = true;
        label.MaxSize = fontSize;
        label.MinSize = TypeSize.Least;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A label that shapes and wraps raw right-to-left text itself; English passes through it unchanged.</summary>
    public static RtlLabel RtlText(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.UpperRight)
    {
        var label = UIFactory.Add<RtlLabel>(name, parent, position, size);
        label.FontSize = fontSize;
        label.Color = color;
        label.Wrap = true;
        label.Alignment = alignment;
        label.RaycastTarget = false;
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
        CaptionOf(button)?.Termed(key);
        return button;
    }

    public static Label? CaptionOf(Button button) => button.GetComponentInChildren<Label>(true);

    /// <summary>A framed pill button; its picture follows its colour.</summary>
    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, Color color, string caption, string? leagueArt = null)
    {
        var button = PlainButton(parent, name, position, size, color, out var label);
        label.Wrap = false;
        label.ShrinkToFit = true;
        label.MaxSize = TypeSize.Button;
        label.MinSize = TypeSize.Least;
        label.Text = caption;
        // the caption stays clear of the pill's round ends and of its lower lip
        label.RectTransform.SizeDelta = new Vector2(size.X - size.Y * 0.6f, size.Y * 0.8f);
        label.RectTransform.AnchoredPosition = new Vector2(0, size.Y * 0.04f);
        ScreenArt.ButtonFrame((Image)button.TargetGraphic!, ButtonArt(color), leagueArt);
        return button;
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, Color color, out Label caption)
    {
        var button = Button(parent, name, position, size, color, "");
        caption = CaptionOf(button)!;
        return button;
    }

    /// <summary>A framed button whose caption is a term, kept in the current language.</summary>
    public static Button TermButton(Transform parent, string name, Vector2 position, Vector2 size, Color color, string term) =>
        Button(parent, name, position, size, color, "").Termed(term);

    private static string ButtonArt(Color color) =>
        color == Palette.Green ? ScreenArt.ButtonGreen : color == Palette.Red ? ScreenArt.ButtonRed : color == Palette.Gold ? ScreenArt.ButtonOrange : ScreenArt.ButtonBlue;

    /// <summary>The round close button in a panel's top corner.</summary>
    public static Button CloseButton(Transform parent, string name, Vector2 position, bool withLeagueLook = true)
    {
        var button = PlainButton(parent, name, position, new Vector2(130, 130), Palette.Red, out var label);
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
        var image = Block(parent, name, position, size, Palette.Paper);
        ScreenArt.Frame(image, ScreenArt.Panel, withLeagueLook ? ScreenArt.PanelLeague : null, ScreenArt.PanelCorner, 120f);
        return image;
    }

    /// <summary>A recessed area on a board, for goals and messages.</summary>
    public static Image Inset(Transform parent, string name, Vector2 position, Vector2 size, bool withLeagueLook = true)
    {
        var image = Block(parent, name, position, size, Palette.Sand);
        ScreenArt.Frame(image, ScreenArt.Inset, withLeagueLook ? ScreenArt.InsetLeague : null, ScreenArt.InsetCorner, 50f);
        return image;
    }

    /// <summary>The title ribbon across a board's top; its label carries the screen's words.</summary>
    public static Image Ribbon(Transform parent, Vector2 position, Color standIn, out Label title, float fontSize = TypeSize.Title, bool withLeagueLook = true)
    {
        var image = Block(parent, "Ribbon", position, new Vector2(820, 180), standIn);
        image.RaycastTarget = false;
        ScreenArt.Picture(image, ScreenArt.Ribbon, withLeagueLook ? ScreenArt.RibbonLeague : null);
        // the face of the ribbon, above its tails
        title = Text(image.transform, "Title", new Vector2(0, 14), new Vector2(600, 100), fontSize, Color.White);
        return image;
    }

    /// <summary>A ribbon of the normal look whose title is a term, kept in the current language.</summary>
    public static Label TermRibbon(Transform parent, Vector2 position, Color standIn, string term, float fontSize = TypeSize.Title)
    {
        Ribbon(parent, position, standIn, out var title, fontSize, withLeagueLook: false);
        return title.Termed(term);
    }

    /// <summary>The title ribbon at its own shape inside the given size; the caller puts the words on it.</summary>
    public static Image Ribbon(Transform parent, Vector2 position, Vector2 size)
    {
        var ribbon = Block(parent, "Ribbon", position, size, Color.Clear);
        ribbon.RaycastTarget = false;
        // the picture hangs its tails below the face, so it sits lower for the face to be in the middle
        float height = MathF.Min(size.Y, size.X * RibbonAspect);
        var picture = Block(ribbon.transform, "Picture", new Vector2(0, -height * RibbonFaceOffset), new Vector2(height / RibbonAspect, height), Palette.Orange);
        picture.RaycastTarget = false;
        ScreenArt.Picture(picture, ScreenArt.Ribbon);
        return ribbon;
    }

    // the ribbon picture's height over its width, and how far its face's middle lies above the picture's
    private const float RibbonAspect = 220f / 1000f;
    private const float RibbonFaceOffset = 28f / 220f;

    /// <summary>A picture at its own shape, with a stand-in colour until the bundle is open.</summary>
    public static Image Picture(Transform parent, string name, Vector2 position, Vector2 size, string art, Color standIn, string? leagueArt = null)
    {
        var image = Block(parent, name, position, size, standIn);
        image.RaycastTarget = false;
        ScreenArt.Picture(image, art, leagueArt);
        return image;
    }

    /// <summary>A place for a picture given at run time, at its own shape; until then it shows the colour.</summary>
    public static Image PictureSlot(Transform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var image = Block(parent, name, position, size, color);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>An image whose picture is set at run time: nothing rather than a white square without one.</summary>
    public static void HideWithoutPicture(Image image) => image.Color = image.Sprite != null ? Color.White : Color.Clear;

    /// <summary>Switches every picture under a screen to its normal or league look.</summary>
    public static void ApplyLook(Component screen, bool league)
    {
        foreach (var art in screen.GetComponentsInChildren<ArtImage>(true)) art.SetLook(league);
    }

    /// <summary>A term on an orange badge, readable over any background.</summary>
    public static Label Badge(Transform parent, string name, Vector2 position, Vector2 size, string term)
    {
        var plate = Block(parent, name, position, size, Palette.Gold);
        plate.RaycastTarget = false;
        // drawn sliced, so the round ends keep their shape at any width
        ScreenArt.Frame(plate, "LevelBadge", null, 0.5f, size.Y * 0.5f);
        var label = Text(plate.transform, "Caption", new Vector2(0, 3), new Vector2(size.X - 40f, size.Y - 24f), size.Y * 0.55f, Color.White);
        return term.Length > 0 ? label.Termed(term) : label;
    }

    /// <summary>A vertical list under a mask; rows stack from the top of its content, which grows to hold them.</summary>
    public static ScrollRect List(Transform parent, string name, Vector2 position, Vector2 size, Color back, out RectTransform content)
    {
        var view = Block(parent, name, position, size, back);
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        content = UIFactory.Create("Contents", view.transform);
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 10), new Vector2(0.5f, 1f));
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.Padding = new Padding(0, 0, 5, 5);
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = view.RectTransform;
        return scroll;
    }

    /// <summary>A vertical scroll view whose rows the caller places; its content grows downwards from the top.</summary>
    public static ScrollRect Scroll(Transform parent, string name, Vector2 position, Vector2 size, out RectTransform content)
    {
        var view = Block(parent, name, position, size, Color.Clear);
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        content = UIFactory.Create("Content", view.transform);
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0), new Vector2(0.5f, 1f));
        scroll.Content = content;
        return scroll;
    }

    /// <summary>The waiting spinner: a turning star, hidden until something waits.</summary>
    public static GameObject Spinner(Transform parent, Vector2 position, float size, Color standIn, float degreesPerSecond = 180f, bool unscaledTime = true)
    {
        var star = Picture(parent, "RefreshCircle", position, new Vector2(size, size), ScreenArt.Star, standIn);
        var turn = star.gameObject.AddComponent<Turn>();
        turn.DegreesPerSecond = degreesPerSecond;
        turn.UnscaledTime = unscaledTime;
        star.gameObject.SetActive(false);
        return star.gameObject;
    }

    /// <summary>A toast's body: a dark frame with one light line that shrinks to it, hidden until shown.</summary>
    public static Image Toast(Transform parent, Vector2 size, float fontSize)
    {
        var body = UIFactory.Add<Image>("Body", parent, Vector2.Zero, size);
        body.Color = Palette.Toast;
        body.RaycastTarget = false;
        // Dark with light text: toasts show over the menu's beige panels, where a beige one disappears.
        ScreenArt.Frame(body, ScreenArt.HudInset, null, ScreenArt.InsetCorner, 30f);
        Text(body.transform, "Text", Vector2.Zero, new Vector2(size.X - 40f, size.Y - 8f), fontSize, Palette.Cream);
        body.gameObject.SetActive(false);
        return body;
    }

    /// <summary>A picture of the UI sheet, or none before the sprite bundle is open.</summary>
    public static Sprite? UiSprite(string name) =>
        CServiceLocator.Resolve<IResourceManagement>()?.LoadAsset<Sprite>(SPRITE_BUNDLE, name);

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
        if (glyph && CaptionOf(button) is { } caption) caption.Text = "";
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

    /// <summary>Opens a screen on the screen canvas.</summary>
    public static Task<FUIElement?> Open(string name, bool closePrevious = false) =>
        FUIElement.UIManagement?.ShowAsync(name, CanvasParent.ScreenCanvas, closePrevious, true, null) ?? Task.FromResult<FUIElement?>(null);

    /// <summary>Opens a screen over the others; a screen the configuration lacks is logged and gives none.</summary>
    public static async Task<FUIElement?> TryOpen(string name, bool closePrevious)
    {
        var manager = FUIElement.UIManagement;
        if (manager == null) return null;
        try
        {
            return await manager.ShowAsync(name, CanvasParent.ScreenCanvas, closePrevious, true, null);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            Log.Error(name + " could not open: " + e.Message);
            return null;
        }
    }

    public static Task<FUIElement?> Close(string name) => FUIElement.UIManagement?.CloseAsync(name) ?? Task.FromResult<FUIElement?>(null);

    public static string Term(ILocalizeDetect? localize, string key) => localize?.GetTermTranslation(key) ?? key;

    public static string Term(string key) => Term(CServiceLocator.Resolve<ILocalizeDetect>(), key);

    /// <summary>A term as the table holds it, not shaped, for labels that shape their text themselves.</summary>
    public static string RawTerm(ILocalizeDetect? localize, string key) => localize?.GetTermTranslationNoneTopersian(key) ?? key;

    /// <summary>A term and a number joined by one blank, the number first in Persian, in the language's digits.</summary>
    public static string TermAndNumber(ILocalizeDetect? localize, string term, int number)
    {
        bool rtl = localize?.IsRTL ?? false;
        string digits = CPersianConverter.GetNumberByLocalize(number.ToString(System.Globalization.CultureInfo.InvariantCulture), rtl);
        string text = Term(localize, term);
        return rtl ? digits + " " + text : text + " " + digits;
    }

    /// <summary>A term holding one number: the shaped sentence keeps its place-holder, which takes the number in the language's digits.</summary>
    public static string TermWithNumber(ILocalizeDetect? localize, string key, int number)
    {
        string digits = CPersianConverter.GetNumberByLocalize(number.ToString(System.Globalization.CultureInfo.InvariantCulture), localize?.IsRTL ?? false);
        return Term(localize, key).Replace("{0}", digits);
    }

    /// <summary>Turns its picture steadily so the player sees the game is at work.</summary>
    public sealed class Turn : Component
    {
        public float DegreesPerSecond = 180f;
        public bool UnscaledTime = true;

        public override void Update()
        {
            float dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            transform.LocalRotation = (transform.LocalRotation - DegreesPerSecond * dt) % 360f;
        }
    }
}

/// <summary>A label whose text follows the game's language: written when shown and again on every change of language.</summary>
public abstract class LanguageLabel : Component
{
    private ILocalizeDetect? _localize;

    public override void OnEnable()
    {
        if (_localize == null)
        {
            _localize = CServiceLocator.Resolve<ILocalizeDetect>();
            if (_localize != null) _localize.OnLocalize += Show;
        }
        Show();
    }

    public override void OnDestroy()
    {
        if (_localize != null) _localize.OnLocalize -= Show;
    }

    private void Show()
    {
        if (GetComponent<Label>() is { } label) Write(label, _localize ?? CServiceLocator.Resolve<ILocalizeDetect>());
    }

    protected abstract void Write(Label label, ILocalizeDetect? localize);
}

/// <summary>A label that shows one term and follows the language.</summary>
public sealed class TermLabel : LanguageLabel
{
    public string Key { get; set; } = "";

    protected override void Write(Label label, ILocalizeDetect? localize) => label.Text = ScreenKit.Term(localize, Key);
}
