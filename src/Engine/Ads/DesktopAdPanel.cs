using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>The panel's words in the game's language, and its countdown in the language's digits.</summary>
public sealed record DesktopAdTexts(string Title, string Note, string Wait, string Skip, Func<int, string> Countdown)
{
    public static DesktopAdTexts English { get; } = new("Ad placeholder", "No real ad plays here: this panel stands in for one.",
        "Watch to the end for your reward", "Skip", s => s.ToString(CultureInfo.InvariantCulture));
}

/// <summary>
/// The desktop ad network's video: a modal panel above everything that plays for its time and
/// closes with the reward, or without it when the player presses skip (or the back key).
/// </summary>
public sealed class DesktopAdPanel : Component
{
    public const string ObjectName = "DesktopAdPanel";
    public const int Order = 32100;

    private Action<bool>? _closed;
    private double _length;
    private double _elapsed;
    private RectTransform? _fill;
    private Label? _countdown;
    private float _barWidth;
    private DesktopAdTexts _texts = DesktopAdTexts.English;

    public Button? SkipButton { get; private set; }
    public double Elapsed => _elapsed;
    public double Length => _length;

    /// <summary>Shows the panel; <paramref name="closed"/> gets true once it has played to its end.</summary>
    public static DesktopAdPanel Present(double seconds, Action<bool> closed) => Present(seconds, closed, DesktopAdTexts.English);

    public static DesktopAdPanel Present(double seconds, Action<bool> closed, DesktopAdTexts texts)
    {
        // The top sorting layer, so the panel covers every screen of the game.
        var layer = SortingLayers.NameOf(SortingLayers.Count - 1);
        var canvas = UIFactory.CreateCanvas(ObjectName, new Vector2(1080, 1920), 0.5f, layer, Order);
        var panel = canvas.gameObject.AddComponent<DesktopAdPanel>();
        panel._texts = texts;
        panel.Build(canvas.transform, Math.Max(0, seconds), closed);
        return panel;
    }

    private void Build(Transform root, double seconds, Action<bool> closed)
    {
        _closed = closed;
        _length = seconds;
        // Full-screen and opaque to taps: nothing under the video can be pressed while it plays.
        var shade = UIFactory.Create("Shade", root).Stretch().gameObject.AddComponent<Image>();
        shade.Color = new Color(0.04f, 0.04f, 0.07f, 0.97f);
        var video = UIFactory.Add<Image>("Video", root, new Vector2(0, 80), new Vector2(1000, 1000));
        video.Color = new Color(0.16f, 0.2f, 0.34f);
        video.RaycastTarget = false;
        Text(video.transform, "Title", new Vector2(0, 120), 72, Color.White, _texts.Title);
        Text(video.transform, "Note", new Vector2(0, 30), 40, new Color(0.75f, 0.8f, 0.9f), _texts.Note);
        Text(video.transform, "Wait", new Vector2(0, -40), 40, new Color(0.75f, 0.8f, 0.9f), _texts.Wait);
        _countdown = Text(video.transform, "Countdown", new Vector2(0, -190), 120, new Color(1f, 0.8f, 0.25f), "");
        _barWidth = 900f;
        var track = UIFactory.Add<Image>("Track", root, new Vector2(0, -500), new Vector2(_barWidth, 30));
        track.Color = new Color(1f, 1f, 1f, 0.2f);
        track.RaycastTarget = false;
        _fill = UIFactory.Create("Fill", track.transform);
        _fill.Set(new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(0, 0), new Vector2(0, 0.5f));
        var fill = _fill.gameObject.AddComponent<Image>();
        fill.Color = new Color(1f, 0.8f, 0.25f);
        fill.RaycastTarget = false;

        var skip = UIFactory.Add<Image>("Skip", root, new Vector2(330, 780), new Vector2(320, 120));
        skip.Color = new Color(0.3f, 0.3f, 0.36f, 0.95f);
        SkipButton = skip.gameObject.AddComponent<Button>();
        SkipButton.TargetGraphic = skip;
        Text(skip.transform, "SkipCaption", Vector2.Zero, 54, Color.White, _texts.Skip).RectTransform.SizeDelta = new Vector2(300, 100);
        SkipButton.OnClick.AddListener(() => Close(false));
        Show();
    }

    private static Label Text(Transform parent, string name, Vector2 at, int size, Color color, string text)
    {
        var label = UIFactory.Add<Label>(name, parent, at, new Vector2(960, size * 1.6f));
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RichText = false;
        label.RaycastTarget = false;
        // shaped right-to-left text is in display order: one line, smaller when it must be
        label.Wrap = false;
        label.ShrinkToFit = true;
        label.MaxSize = size;
        label.MinSize = 20;
        label.Text = text;
        return label;
    }

    private void Show()
    {
        double share = _length <= 0 ? 1 : Math.Clamp(_elapsed / _length, 0, 1);
        if (_fill != null) _fill.SizeDelta = new Vector2((float)(_barWidth * share), 0);
        if (_countdown != null) _countdown.Text = _texts.Countdown((int)Math.Ceiling(Math.Max(0, _length - _elapsed)));
    }

    public override void Update()
    {
        if (_closed == null) return;
        if (Input.BackPressed)
        {
            Close(false);
            return;
        }
        _elapsed += Time.UnscaledDeltaTime;
        Show();
        if (_elapsed >= _length) Close(true);
    }

    public void Close(bool rewarded)
    {
        var closed = _closed;
        _closed = null;
        if (closed == null) return;
        Destroy(gameObject);
        closed(rewarded);
    }
}
