using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The HUD's footer. Until the power-up panel and the option panel are built it shows the five
/// power-up places, not yet usable, and a quit button that takes the level home.
/// </summary>
public class GameplayFooterBar : Component
{
    public const string DOWN_BAR_IN_ANIMATION = "GameplayDownBarIn";
    public const string DOWN_BAR_OUT_ANIMATION = "GameplayDownBarOut";

    private GameObject? _background;
    private Button? _quitButton;
    private bool _isHide;
    private BlackPanel? _foregroundPanel;
    private BlackPanel? _backgroundPanel;
    private IInputManager? _inputManager;

    public bool IsHide => _isHide;
    public Button? QuitButton => _quitButton;
    public bool IsBackgroundOn => _background is { ActiveSelf: true };

    internal void Bind(GameObject background, Button quit)
    {
        _background = background;
        _quitButton = quit;
    }

    public void Initialization(IEventManager? eventManager)
    {
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        if (eventManager != null)
        {
            eventManager.ListenToEvent(ETypeEvent.OnGamePlayLoaded, () => _background?.SetActive(true));
            eventManager.ListenToEvent(ETypeEvent.OnQuitGamePlay, () => _background?.SetActive(false));
            eventManager.ListenToEvent(ETypeEvent.ShakeTheCamera, ShakeTheFooter);
        }
        _background?.SetActive(false);
        _quitButton?.OnClick.AddListener(OnQuitClick);
    }

    private void OnQuitClick()
    {
        CServiceLocator.Resolve<IAudioManager>()?.PlayOnShotClip(EClipName.ButtonClick);
        _inputManager?.BroadcastInput(EInputEvent.QuitGamePlayClick);
    }

    public void SetBlackPanels(BlackPanel? foreground, BlackPanel? background)
    {
        _foregroundPanel = foreground;
        _backgroundPanel = background;
    }

    public void Show()
    {
        if (!_isHide) return;
        gameObject.SetActive(true);
        _isHide = false;
    }

    public void Hide()
    {
        if (_isHide) return;
        gameObject.SetActive(false);
        _isHide = true;
    }

    public void DisablePanel()
    {
        if (_isHide) return;
        gameObject.SetActive(false);
        _isHide = true;
    }

    public void SetParent(Transform parent) => transform.SetParent(parent, true);

    public void ShakeTheFooter() { }
}
