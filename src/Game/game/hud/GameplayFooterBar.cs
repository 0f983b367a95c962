using Engine;
using Engine.Animation;
using Engine.UI;
using Game.Framework;

namespace Game.Gameplay;

/// <summary>
/// The HUD's footer: the option panel and, until the power-up panel is built, the five power-up
/// places, not yet usable.
/// </summary>
public class GameplayFooterBar : Component
{
    public const string DOWN_BAR_IN_ANIMATION = "GameplayDownBarIn";
    public const string DOWN_BAR_OUT_ANIMATION = "GameplayDownBarOut";
    public const string SHAKE_ANIMATION = "ShakeFooterBar";

    private GameObject? _background;
    private GameOptionPanel? _gameOptionPanel;
    private bool _isHide;
    private BlackPanel? _foregroundPanel;
    private BlackPanel? _backgroundPanel;
    private ClipPlayer? _animation;

    public bool IsHide => _isHide;
    public GameOptionPanel? OptionPanel => _gameOptionPanel;
    public bool IsBackgroundOn => _background is { ActiveSelf: true };
    public ClipPlayer? Animation => _animation;

    internal void Bind(GameObject background, GameOptionPanel optionPanel)
    {
        _background = background;
        _gameOptionPanel = optionPanel;
    }

    public void Initialization(IEventManager? eventManager)
    {
        _animation = gameObject.GetComponent<ClipPlayer>();
        if (_animation == null) Log.Error("Animation reference in game play footer is null");
        if (eventManager != null)
        {
            eventManager.ListenToEvent(ETypeEvent.OnGamePlayLoaded, () => _background?.SetActive(true));
            eventManager.ListenToEvent(ETypeEvent.OnQuitGamePlay, () => _background?.SetActive(false));
            eventManager.ListenToEvent(ETypeEvent.ShakeTheCamera, ShakeTheFooter);
        }
        if (_gameOptionPanel == null) Log.Error("Game Option panel reference in game play footer is null");
        _background?.SetActive(false);
        _gameOptionPanel?.Initialization();
    }

    public void SetBlackPanels(BlackPanel? foreground, BlackPanel? background)
    {
        _foregroundPanel = foreground;
        _backgroundPanel = background;
        if (foreground != null) _gameOptionPanel?.SetBlackPanel(foreground);
    }

    public void Show()
    {
        if (!_isHide) return;
        gameObject.SetActive(true);
        _animation?.Play(DOWN_BAR_IN_ANIMATION);
        _isHide = false;
    }

    // The bar's out clip slides it away and switches it off at its end.
    public void Hide()
    {
        if (_isHide) return;
        if (_animation != null) _animation.CrossFade(DOWN_BAR_OUT_ANIMATION);
        else gameObject.SetActive(false);
        _isHide = true;
    }

    public void DisablePanel()
    {
        if (_isHide) return;
        gameObject.SetActive(false);
        _isHide = true;
        _gameOptionPanel?.DisablePanel();
    }

    public void SetParent(Transform parent) => transform.SetParent(parent, true);

    public void ShakeTheFooter()
    {
        if (!_isHide) _animation?.Play(SHAKE_ANIMATION);
    }
}
