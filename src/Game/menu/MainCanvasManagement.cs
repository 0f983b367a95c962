using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Menu;

/// <summary>
/// The root of the main canvas (tagged "MainCanvas"): the foreground layer the tutorial and the
/// HUD's goals are placed on, the full-screen input-lock image both counted locks switch, and the
/// skip button of the win celebration. What the template lacks it makes itself when it wakes.
/// </summary>
public class MainCanvasManagement : Component, IMainCanvas
{
    public const string SKIP_TERM = "SkipCelebration";

    private RectTransform? _backgroundCanvas;
    private BlackPanel? _backgroundBlackPanel;
    private RectTransform? _foregroundCanvas;
    private BlackPanel? _foregroundBlackPanel;
    private Image? _lockInputScreen;
    private Button? _skipHappyButton;
    private Label? _skipCaption;
    private bool _started;

    /// <summary>Whether the full-screen input-lock image is enabled.</summary>
    public bool IsLockInputScreen => _lockInputScreen is { enabled: true };

    /// <summary>The scene's background canvas, found by its tag the first time it is asked for.</summary>
    public RectTransform? BackgroundCanvas =>
        _backgroundCanvas ??= GameObject.FindWithTag(GameHUD.BACKGROUND_CANVAS_TAG)?.GetComponent<RectTransform>();

    /// <summary>The dimming panels; the HUD hands its own in while a level is set up.</summary>
    public BlackPanel? BackgroundBlackPanel { get => _backgroundBlackPanel; set => _backgroundBlackPanel = value; }

    /// <summary>The rectangle the tutorial overlay is made under.</summary>
    public RectTransform? ForegroundCanvas => _foregroundCanvas;

    public BlackPanel? ForegroundBlackPanel { get => _foregroundBlackPanel; set => _foregroundBlackPanel = value; }

    public Transform Transform => transform;

    public Image? InputLockImage => _lockInputScreen;

    public Button? SkipButton => _skipHappyButton;

    public bool IsSkipButtonShown => _skipHappyButton != null && _skipHappyButton.gameObject.ActiveSelf;

    /// <summary>The sorting layer of the foreground canvas; the tutorial defines it.</summary>
    public static string ForegroundLayerName { get; set; } = SortingLayers.DefaultName;

    public override void Awake()
    {
        if (_foregroundCanvas == null)
        {
            _foregroundCanvas = UIFactory.Create("ForegroundCanvas", transform);
            _foregroundCanvas.Stretch();
            // Above the tutorial's dimming, which lies over the board and the rest of the canvas.
            var canvas = _foregroundCanvas.gameObject.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingLayerName = ForegroundLayerName;
        }
        if (_lockInputScreen == null)
        {
            var rect = UIFactory.Create("InputLock", transform);
            rect.Stretch();
            _lockInputScreen = rect.gameObject.AddComponent<Image>();
            // Transparent: it only has to swallow taps.
            _lockInputScreen.Color = new Color(0f, 0f, 0f, 0f);
            _lockInputScreen.enabled = false;
            // Under the foreground canvas, so the tutorial stays reachable while input is locked.
            rect.transform.SetSiblingIndex(_foregroundCanvas.transform.GetSiblingIndex());
        }
        if (_skipHappyButton == null) _skipHappyButton = BuildSkipButton(transform, out _skipCaption);
        Begin();
    }

    public override void Start() => Begin();

    private void Begin()
    {
        if (_started) return;
        _started = true;
        _backgroundBlackPanel?.Initialization();
        _foregroundBlackPanel?.Initialization();
        if (_skipHappyButton != null)
        {
            _skipHappyButton.OnClick.AddListener(SkipHappy);
            _skipHappyButton.gameObject.SetActive(false);
        }
    }

    public void SetInputLockState(bool state)
    {
        if (_lockInputScreen != null) _lockInputScreen.enabled = state;
    }

    public void EnableSkipButton(bool enable)
    {
        if (_skipHappyButton == null) return;
        // Drawn over the lock image the celebration holds.
        if (enable)
        {
            _skipHappyButton.transform.SetAsLastSibling();
            if (_skipCaption != null)
                _skipCaption.Text = CServiceLocator.Resolve<ILocalizeDetect>()?.GetTermTranslation(SKIP_TERM) ?? SKIP_TERM;
        }
        _skipHappyButton.gameObject.SetActive(enable);
    }

    public void SkipHappy()
    {
        CServiceLocator.Resolve<ILevelManager>()?.SkipWinAnimation();
        EnableSkipButton(false);
    }

    private static Button BuildSkipButton(Transform parent, out Label caption)
    {
        // The whole canvas is the button, with a small caption near the foot, so a tap anywhere skips.
        var rect = UIFactory.Create("SkipHappyButton", parent).Stretch();
        var image = rect.gameObject.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0f);
        var button = rect.gameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        caption = UIFactory.Add<Label>("Caption", rect.transform, new Vector2(0, -760), new Vector2(700, 100));
        caption.FontSize = 56f;
        caption.Color = new Color(1f, 1f, 1f, 0.85f);
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.RaycastTarget = false;
        return button;
    }
}
