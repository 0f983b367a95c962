using Engine;
using Engine.UI;
using Game.Framework;

namespace Game.Menu;

/// <summary>
/// The component on the main canvas (tagged "MainCanvas"): the full-screen input-lock image and
/// the foreground canvas the tutorial overlay is made under. A stand-in until the canvas root with
/// its header widgets is built; what it lacks when it wakes it makes itself.
/// </summary>
public class MainCanvasManagement : Component, IMainCanvas
{
    private Image? _inputLockImage;
    private RectTransform? _foregroundCanvas;

    /// <summary>Whether the full-screen input-lock image is enabled.</summary>
    public bool IsLockInputScreen => _inputLockImage is { enabled: true };

    /// <summary>The rectangle the tutorial overlay is made under.</summary>
    public RectTransform? ForegroundCanvas => _foregroundCanvas;

    public Image? InputLockImage => _inputLockImage;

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
        if (_inputLockImage == null)
        {
            var rect = UIFactory.Create("InputLock", transform);
            rect.Stretch();
            _inputLockImage = rect.gameObject.AddComponent<Image>();
            // Transparent: it only has to swallow taps.
            _inputLockImage.Color = new Color(0f, 0f, 0f, 0f);
            _inputLockImage.enabled = false;
            // Under the foreground canvas, so the tutorial stays reachable while input is locked.
            rect.transform.SetSiblingIndex(_foregroundCanvas.transform.GetSiblingIndex());
        }
    }

    public void SetInputLockState(bool state)
    {
        if (_inputLockImage != null) _inputLockImage.enabled = state;
    }
}
