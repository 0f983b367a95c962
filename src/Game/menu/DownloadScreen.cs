/*
 * Shows a download's description and progress on widgets that the registered template builds and
 * wires into the private fields. The state lives in the widgets themselves: the setters write to
 * them and the properties read back from them. Until the fields are wired, setters do nothing and
 * properties return empty defaults.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Game.Framework;

namespace Game.Menu;

/// <summary>
/// The bundle download screen: a description, and a progress bar with its detail text. A stand-in
/// for the shared dialog.
/// </summary>
public class DownloadScreen : FUIElement, IDownloadScreen
{
    public const string NAME_SCREEN = "DownloadScreen";

    /// <summary>
    /// The coloured fill inside the bar, not the frame around it.
    /// </summary>
    private Image? _bar;
    private Label? _detail;
    private Label? _description;
    private GameObject? _progressBar;

    public float Progress => _bar?.FillAmount ?? 0f;

    public string Detail => _detail?.Text ?? "";

    /// <summary>
    /// Reads the label's own active flag, which hiding the surrounding bar does not change.
    /// </summary>
    public bool DetailShown => _detail != null && _detail.gameObject.ActiveSelf;

    public string Description => _description?.Text ?? "";

    /// <summary>The bar with its detail, which the download controller shows and hides.</summary>
    public GameObject? ProgressBar => _progressBar;

    /// <summary>
    /// Progress is a fraction clamped to 0..1, so 1.3 shows, and reads back, as 1. The detail text
    /// is stored even when showDetail is false, and a null text becomes empty.
    /// </summary>
    public void SetProgress(float progress, bool showDetail, string detail)
    {
        if (_bar != null) _bar.FillAmount = Math.Clamp(progress, 0f, 1f);
        if (_detail == null) return;
        _detail.Text = detail ?? "";
        _detail.gameObject.SetActive(showDetail);
    }

    public void SetDescription(string text)
    {
        if (_description != null) _description.Text = text ?? "";
    }

    public static Template RegisterTemplate() => Templates.Register(NAME_SCREEN, parent =>
    {
        var root = UIFactory.Create(NAME_SCREEN, parent).Stretch();
        var description = UIFactory.Add<Label>("Description", root.transform, new Vector2(0, 120), new Vector2(900, 120));
        description.FontSize = 56;
        description.Alignment = TextAnchor.MiddleCenter;
        var bar = UIFactory.Add<Image>("ProgressBar", root.transform, new Vector2(0, -60), new Vector2(820, 70));
        bar.Color = new Color(0.15f, 0.15f, 0.2f);
        var fill = UIFactory.Create("Fill", bar.transform).Stretch().gameObject.AddComponent<Image>();
        fill.Color = new Color(0.35f, 0.8f, 0.4f);
        // FillAmount only affects an image of the Filled type; starting at 0 shows an empty bar
        // before the first SetProgress.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        // Created after the fill under the same parent, so the text is drawn over the colour.
        var detail = UIFactory.Add<Label>("Detail", bar.transform, Vector2.Zero, new Vector2(800, 60));
        detail.FontSize = 40;
        detail.Alignment = TextAnchor.MiddleCenter;
        var screen = root.gameObject.AddComponent<DownloadScreen>();
        screen._bar = fill;
        screen._detail = detail;
        screen._description = description;
        // Exposes the frame, whose children are the fill and the detail, so switching this one
        // object hides all three.
        screen._progressBar = bar.gameObject;
        return root.gameObject;
    });
}
