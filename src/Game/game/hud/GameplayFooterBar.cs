/*
 * Runs the bottom bar of the HUD and passes most requests on to its power-up panel and option
 * panel. Bind must supply the references before Initialization, which subscribes to the game's
 * events and starts both panels. Show, Hide and DisablePanel share the _isHide flag, so a call
 * that asks for the current state does nothing. The background is a separate object that follows
 * the gameplay events and not that flag.
 */
using Engine;
using System.Numerics;
using Game.Framework;
using Game.Items;

namespace Game.Gameplay;

/// <summary>The HUD's footer: the power-up panel and the option panel.</summary>
public class GameplayFooterBar : Component
{
    public const string DOWN_BAR_IN_ANIMATION = "GameplayDownBarIn";
    public const string DOWN_BAR_OUT_ANIMATION = "GameplayDownBarOut";
    public const string SHAKE_ANIMATION = "ShakeFooterBar";

    private GameObject? _background;
    private PowerUpPanel? _powerUpPanel;
    private GameOptionPanel? _gameOptionPanel;
    /// <summary>
    /// Starts false, so the bar counts as shown from the beginning: a Show before any Hide or
    /// DisablePanel returns at once.
    /// </summary>
    private bool _isHide;
    private BlackPanel? _foregroundPanel;
    private BlackPanel? _backgroundPanel;
    private ClipPlayer? _animation;

    public bool IsHide => _isHide;
    public GameOptionPanel? OptionPanel => _gameOptionPanel;
    public PowerUpPanel? PowerUps => _powerUpPanel;
    public bool IsBackgroundOn => _background is { ActiveSelf: true };
    public ClipPlayer? Animation => _animation;

    internal void Bind(GameObject background, GameOptionPanel optionPanel, PowerUpPanel? powerUpPanel = null)
    {
        _background = background;
        _gameOptionPanel = optionPanel;
        _powerUpPanel = powerUpPanel;
    }

    public void Initialization(IEventManager? eventManager)
    {
        _animation = gameObject.GetComponent<ClipPlayer>();
        // A missing clip player is logged but not fatal: Show then appears without sliding, Hide
        // switches the object off directly and shakes do nothing.
        if (_animation == null) Log.Error("Animation reference in game play footer is null");
        if (eventManager != null)
        {
            // The lambda reads the field when the event fires, so it follows a later Bind.
            eventManager.ListenToEvent(ETypeEvent.OnGamePlayLoaded, () => _background?.SetActive(true));
            eventManager.ListenToEvent(ETypeEvent.OnQuitGamePlay, () => _background?.SetActive(false));
            eventManager.ListenToEvent(ETypeEvent.ShakeTheCamera, ShakeTheFooter);
        }
        if (_powerUpPanel == null) Log.Error("Power panel reference in game play footer is null");
        if (_gameOptionPanel == null) Log.Error("Game Option panel reference in game play footer is null");
        _background?.SetActive(false);
        _powerUpPanel?.Initialization();
        _gameOptionPanel?.Initialization();
    }

    public void SetBlackPanels(BlackPanel? foreground, BlackPanel? background)
    {
        _foregroundPanel = foreground;
        _backgroundPanel = background;
        // A null foreground is not passed on, so the option panel keeps what it was given before,
        // while a null background does reach the power-up panel.
        if (foreground != null) _gameOptionPanel?.SetBlackPanel(foreground);
        _powerUpPanel?.SetBackPanel(background);
    }

    public void Show()
    {
        if (!_isHide) return;
        // Undoes the switch-off left by the out clip or by DisablePanel, before the in clip
        // starts.
        gameObject.SetActive(true);
        _animation?.Play(DOWN_BAR_IN_ANIMATION);
        _isHide = false;
    }

    // The bar's out clip slides it away and switches it off at its end.
    public void Hide()
    {
        if (_isHide) return;
        _powerUpPanel?.DisableActivePowerUp();
        // Without a clip player no out clip would switch the object off at its end, so that is
        // done here.
        if (_animation != null) _animation.CrossFade(DOWN_BAR_OUT_ANIMATION);
        else gameObject.SetActive(false);
        // Set while the out clip may still be running, so a Show during the slide is accepted and
        // starts the in clip.
        _isHide = true;
    }

    /// <summary>
    /// Removes the bar at once, with no clip, and also tells the option panel, which Hide leaves
    /// alone.
    /// </summary>
    public void DisablePanel()
    {
        if (_isHide) return;
        _powerUpPanel?.DisableActivePowerUp();
        gameObject.SetActive(false);
        _isHide = true;
        _gameOptionPanel?.DisablePanel();
    }

    public void SetParent(Transform parent) => transform.SetParent(parent, true);

    public void SetPowerUpOnBlackPanel(EPowerUpType type, Transform parent) => _powerUpPanel?.HilightPowerUp(type, parent);

    /// <summary>
    /// The enum's number is the item index in the panel; with no panel or no such item the bar's
    /// own position is returned.
    /// </summary>
    public Vector3 PowerUpArrowPosition(EPowerUpType type) => _powerUpPanel?.Item((int)type)?.Position ?? transform.Position;

    public void SetPowerUpHilight(bool state) => _powerUpPanel?.SetPowerUpHilightActive(state);

    public void ShakeTheFooter()
    {
        // The check keeps a shake from starting over the out clip that Hide has begun.
        if (!_isHide) _animation?.Play(SHAKE_ANIMATION);
    }
}
