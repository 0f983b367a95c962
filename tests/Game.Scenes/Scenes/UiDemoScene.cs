/*
 * Builds a single canvas by hand that shows the main UI widgets working together, with no game
 * behind it. Build sets up the camera and the text shaper first, then adds the title, the input
 * field, the scroll list and the button from top to bottom, and finally a particle burst in world
 * space. Once it returns, the scene has no update code of its own: the widgets, the endless tween,
 * the click listener and the looping particle system keep it alive.
 */
using System.Numerics;
using Engine;
using Game.Framework;

namespace Game.Scenes;

/// <summary>
/// The UI toolkit at a glance: a right-to-left label shaped by the game's Persian converter, an
/// input field, a scroll view of rows, a button that pulses with a tween and a looping particle
/// burst. Drag the list, type in the field, click the button.
/// </summary>
public sealed class UiDemoScene : IDemoScene
{
    public static readonly Color Background = new(0.12f, 0.14f, 0.2f);
    public static readonly Color ButtonColor = new(0.95f, 0.55f, 0.1f);
    public static readonly Color RowColor = new(0.25f, 0.45f, 0.8f);

    public string Name => "ui-demo";

    public void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        camera.BackgroundColor = Background;
        // The shaper is a static setting shared by right-to-left labels, so it is set before the
        // title gets its text.
        RtlText.Shaper = Game.Framework.CPersianConverter.ToPersian;

        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1080, 1920));
        var root = canvas.transform;

        var title = UIFactory.Add<RtlLabel>("Title", root, new Vector2(0, 820), new Vector2(960, 200));
        title.FontSize = 56;
        title.Color = Color.White;
        title.Text = "سلام! این برچسب راست به چپ است و متن بلند را در چند خط می شکند.";

        // Input field.
        var fieldBack = UIFactory.Add<Image>("Field", root, new Vector2(0, 600), new Vector2(900, 120));
        fieldBack.Color = new Color(0.95f, 0.95f, 0.95f);
        var field = fieldBack.gameObject.AddComponent<InputField>();
        var fieldText = UIFactory.Add<Label>("FieldText", fieldBack.transform, Vector2.Zero, new Vector2(860, 90));
        fieldText.FontSize = 48;
        fieldText.Alignment = TextAnchor.MiddleLeft;
        var hint = UIFactory.Add<Label>("Hint", fieldBack.transform, Vector2.Zero, new Vector2(860, 90));
        hint.FontSize = 48;
        hint.Alignment = TextAnchor.MiddleLeft;
        hint.Text = "Type here...";
        // The field draws through two separate labels of equal size, one for the typed text and
        // one for the hint, and both are linked before the text is set.
        field.TextComponent = fieldText;
        field.Placeholder = hint;
        field.CharacterLimit = 24;
        // Thirteen characters, within the limit of 24. The angle brackets look like a tag, which
        // shows how the field treats markup that was typed.
        field.Text = "Hello <input>";
        field.Select();

        // Scroll view with twelve rows.
        var view = UIFactory.Add<Image>("ScrollView", root, new Vector2(0, 60), new Vector2(900, 760));
        view.Color = new Color(0.08f, 0.08f, 0.1f);
        // Clips the rows to the view; without it the rows beyond its edges would be drawn over the
        // rest of the canvas.
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = UIFactory.Create("Content", view.transform);
        // Anchored along the top edge with the pivot at the top, so the content grows downwards.
        // The height of 100 is only a start, as the fitter takes it from the rows.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 100), new Vector2(0.5f, 1f));
        var list = content.gameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 16;
        list.Padding = new Padding(20, 20, 20, 20);
        content.gameObject.AddComponent<ContentSizeFitter>();
        scroll.Content = content;
        for (int i = 1; i <= 12; i++)
        {
            var row = UIFactory.Add<Image>("Row" + i, content.transform, Vector2.Zero, new Vector2(100, 100));
            row.Color = i % 2 == 0 ? RowColor : new Color(0.3f, 0.6f, 0.45f);
            // The layout group reads this height. Twelve rows of 110, eleven gaps of 16 and 40 of
            // padding make 1536, about twice the view's 760, so there is something to scroll.
            row.gameObject.AddComponent<LayoutElement>().PreferredHeight = 110;
            var text = UIFactory.Add<Label>("RowText" + i, row.transform, Vector2.Zero, new Vector2(800, 90));
            text.FontSize = 44;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Text = $"Row {i} <color=#ffe066>rich</color> <size=70%>text</size>";
        }

        // A button that pulses.
        var buttonImage = UIFactory.Add<Image>("Button", root, new Vector2(0, -480), new Vector2(520, 150));
        buttonImage.Color = ButtonColor;
        var button = buttonImage.gameObject.AddComponent<Button>();
        var caption = UIFactory.Add<Label>("Caption", buttonImage.transform, Vector2.Zero, new Vector2(500, 140));
        caption.FontSize = 64;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.Text = "<b>Play</b>";
        // A loop count of -1 never ends, and Yoyo plays every other loop backwards, so the button
        // swells to 1.08 and shrinks back without a jump.
        Tweens.Scale(buttonImage.transform, 1.08f, 0.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        // Captured by the listener, so the count lives as long as the button. It is raised before
        // it is shown, and the first click reads 1.
        int clicks = 0;
        button.OnClick.AddListener(() =>
        {
            caption.Text = $"<b>Clicked {++clicks}</b>";
            Tweens.PunchScale(buttonImage.transform, new Vector3(0.2f, 0.2f, 0), 0.4f, 6, 0.5f);
        });

        // A particle burst below the button, again every second.
        var fx = new GameObject("Burst");
        fx.transform.Position = new Vector3(0, -6f, 0);
        var ps = fx.AddComponent<ParticleSystem>();
        var sim = ps.Simulation;
        sim.Duration = 1f;
        sim.Looping = true;
        // No steady stream: the particles come only from the burst of 60 at the start of each
        // one-second cycle.
        sim.RateOverTime = 0;
        sim.Bursts.Add(new Burst(0f, 60));
        // Some particles outlive the cycle by up to 0.4 s, so the end of one burst overlaps the
        // start of the next.
        sim.StartLifetime = new MinMax(0.8f, 1.4f);
        sim.StartSpeed = new MinMax(2f, 5f);
        sim.StartSize = new MinMax(0.15f, 0.35f);
        sim.ShapeRadius = 0.2f;
        sim.ShapeArc = 120f;
        sim.GravityModifier = 0.4f;
        // The last colour has zero alpha, so particles fade out instead of vanishing.
        sim.ColorOverLifetime = new ColorGradient((0f, new Color(1f, 0.9f, 0.3f)), (0.5f, new Color(1f, 0.4f, 0.2f)), (1f, new Color(0.8f, 0.1f, 0.4f, 0f)));
        sim.SizeOverLifetime = new LinearCurve((0f, 1f), (1f, 0.3f));
        // Called last so that the system starts over with the settings above.
        ps.Restart();
    }
}
