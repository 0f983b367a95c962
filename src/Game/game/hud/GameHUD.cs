/*
 * Assembles and coordinates what the player sees around the board during a level. Initialization
 * builds the bars, panels, dims and background once, spread over the main, foreground and
 * background canvases, and subscribes to the events that drive them. Selecting a power-up brings
 * the bars under this object beneath a dim; executing or cancelling it ends in ResetPowerUp, which
 * undoes that. Board input is blocked by a counter whose state is mirrored to the main canvas, and
 * collected goals are routed either to a flight toward the header or straight to the counters.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Menu;

namespace Game.Gameplay;

/// <summary>
/// The screen shown while a level runs: header (goals, score bar, moves), footer, the Sauce colour
/// choice, the objective intro and the gameplay background. It owns the counted input lock that
/// stops board taps while pieces move, power-ups act or the intro plays.
/// </summary>
public partial class GameHUD : FUIElement, IGameHUD, IHUDScreen
{
    public const string BACKGROUND_CANVAS_TAG = "BackgroundCanvas";

    /// <summary>
    /// Number of lock requests still open; SetLockInput and SetUnlockInput calls must come in
    /// pairs.
    /// </summary>
    private int _inputLockLayer;
    private bool _isBackButtonLock;
    private Action<int>? _onColorSelect;
    private MainCanvasManagement? _mainCanvasManagement;
    private Image? _background;
    private GameplayHeaderBar? _headerBar;
    private GameplayFooterBar? _footerBar;
    private ColorSelectionPanel? _colorSelectionPanel;
    private PowerUpStatement? _powerUpStatement;
    private ShowObjectivePanel? _showObjectivePanel;
    private BlackPanel? _backgroundBlackPanel;
    private BlackPanel? _foregroundBlackPanel;
    private IEventManager? _eventManager;
    private IInputManager? _inputManager;
    private IVisualManager? _visualManager;
    /// <summary>
    /// Normal parent of the two bars; BackUnderRoot returns them here after a power-up.
    /// </summary>
    private Transform? _mainCanvasRoot;
    private bool _initialised;

    public int InputLockLayer => _inputLockLayer;
    public GameplayHeaderBar? HeaderBar => _headerBar;
    public GameplayFooterBar? FooterBar => _footerBar;
    public ColorSelectionPanel? ColorSelection => _colorSelectionPanel;
    public ShowObjectivePanel? ObjectiveIntro => _showObjectivePanel;
    public PowerUpStatement? Statement => _powerUpStatement;
    public BlackPanel? BackgroundBlackPanel => _backgroundBlackPanel;
    public BlackPanel? ForegroundBlackPanel => _foregroundBlackPanel;
    public Image? BackgroundImage => _background;
    /// <summary>
    /// True from the opening of the Sauce choice until ResetPowerUp for Sauce or a progress
    /// refresh; picking a colour does not clear it by itself.
    /// </summary>
    public bool HasColorCallback => _onColorSelect != null;

    /// <summary>
    /// Registration happens before Initialization has built anything, which is why the members
    /// reached through the interface tolerate panels that are still null.
    /// </summary>
    public override void Awake() => CServiceLocator.Register<IGameHUD>(this);

    FUIElement IHUDScreen.Screen => this;

    /// <summary>
    /// Reads the main canvas's lock state rather than the counter, and gives false until
    /// Initialization has found that canvas.
    /// </summary>
    public bool IsInputLock => _mainCanvasManagement?.IsLockInputScreen ?? false;

    public Vector3 MoveCountTextPosition => _headerBar?.MoveCountPosition ?? transform.Position;

    public Sprite? SetBackground
    {
        set
        {
            // A picture set before Initialization has made the image is dropped, not remembered.
            if (_background == null) return;
            _background.Sprite = value;
            // The stand-in tint is only for a HUD without a picture.
            if (value != null) _background.Color = Color.White;
        }
    }

    public Vector2 GoalPanelArrowPoint
    {
        get
        {
            // Falls back to this object's own position when there is no header bar yet.
            var p = _headerBar?.GoalPanelArrowPosition ?? transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    public override void Initialization()
    {
        // A second run would build duplicate panels and subscribe the handlers twice.
        if (_initialised) return;
        _initialised = true;
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _visualManager = CServiceLocator.Resolve<IVisualManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _mainCanvasManagement = GetComponentInParent<MainCanvasManagement>();
        _mainCanvasRoot = _mainCanvasManagement?.transform ?? transform.Parent;
        var root = _mainCanvasRoot ?? transform;
        // Without a foreground canvas its panels go under the root, the same parent as the bars.
        var foreground = _mainCanvasManagement?.ForegroundCanvas?.transform ?? root;
        var backgroundCanvas = GameObject.FindWithTag(BACKGROUND_CANVAS_TAG)?.transform;

        _headerBar = HudLayout.Header(root);
        float safeTop = UIManagement?.TopSideSafeAreaOffset ?? 0f;
        // Makes the header taller by the unsafe strip at the top of the screen: an inset of 80 on
        // a header 200 high gives 280.
        if (safeTop > 0 && _headerBar.Rect is { } headerRect)
            headerRect.SetSizeWithCurrentAnchors(Axis.Vertical, safeTop + headerRect.Size.Y);

        _footerBar = HudLayout.Footer(root);
        _footerBar.Initialization(_eventManager);
        // The bars lie under the input lock and the foreground canvas, so the foreground's dim covers
        // them and what it lifts out of them (the option panel, the goals) is drawn above them.
        if (_mainCanvasManagement?.InputLockImage is { } inputLock && inputLock.transform.Parent == root)
        {
            // Taking the lock's index pushes the lock up by one, so the index is read afresh for
            // the footer. With the lock at 2 and the bars at 3 and 4, the result is header 2,
            // footer 3, lock 4.
            _headerBar.transform.SetSiblingIndex(inputLock.transform.GetSiblingIndex());
            _footerBar.transform.SetSiblingIndex(inputLock.transform.GetSiblingIndex());
        }

        _colorSelectionPanel = HudLayout.ColorSelection(transform);
        _powerUpStatement = HudLayout.Statement(foreground);
        _powerUpStatement.Initialization(_eventManager, _inputManager);
        _showObjectivePanel = HudLayout.ObjectiveIntro(foreground);

        _background = HudLayout.Background(backgroundCanvas ?? transform);
        // As first sibling it is drawn behind everything else on its canvas, which matters most
        // when it had to fall back to this object. It stays disabled until SetActivation shows the
        // HUD.
        _background.transform.SetAsFirstSibling();
        _background.enabled = false;
        // Until an episode service picks the episode's picture, play on the first episode's.
        if (BackgroundElement.LoadFirstEpisode(CServiceLocator.Resolve<IResourceManagement>())?.GameBackground is { } picture)
            SetBackground = picture;

        _backgroundBlackPanel = BlackPanel.Create("BackgroundBlackPanel", transform);
        // A power-up waiting for its cell is tapped through the dim onto the board.
        if (_backgroundBlackPanel.GetComponent<Image>() is { } dim) dim.RaycastTarget = false;
        _foregroundBlackPanel = BlackPanel.Create("ForegroundBlackPanel", foreground);
        // Keeps this dim behind the statement and the objective intro made earlier on the same
        // canvas.
        _foregroundBlackPanel.transform.SetAsFirstSibling();

        if (_eventManager != null)
        {
            // Executing and cancelling a power-up share ResetPowerUp, so both leave the bars and
            // the dim in the same state.
            _eventManager.ListenToEvent<EPowerUpType>(ETypeEvent.OnPowerUpSelected, OnPowerUpSelected);
            _eventManager.ListenToEvent<EPowerUpType>(ETypeEvent.OnPowerUpExecute, ResetPowerUp);
            _eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, OnRefreshProgress);
        }
        _inputManager?.ListenToInput<EPowerUpType>(EInputEvent.PowerUpCancelClick, ResetPowerUp);
        _colorSelectionPanel.SetCallBacks(OnColorSelected);

        _footerBar.SetBlackPanels(_foregroundBlackPanel, _backgroundBlackPanel);
        _headerBar.Initialization(_eventManager);
        // Done while the choice still sits under this object, because the panel records its
        // current parent as the one to return to.
        _colorSelectionPanel.SetBlackPanel(_backgroundBlackPanel);
        _backgroundBlackPanel.transform.SetAsLastSibling();
        _showObjectivePanel.Initialization(this, _eventManager);
        _colorSelectionPanel.Initialization(_inputManager);
    }

    public override void SetActivation(bool state)
    {
        gameObject.SetActive(state);
        // The background normally hangs on a canvas of its own, so switching this object on or off
        // does not reach it.
        if (_background != null) _background.enabled = state;
        if (state) transform.SetAsFirstSibling();
    }

    public override Task OnExit()
    {
        if (_background != null) _background.enabled = false;
        return Task.CompletedTask;
    }

    public override void OnCancelButtonClick()
    {
        // Back is ignored while either lock holds: the explicit back-button lock or the board
        // input lock.
        if (_isBackButtonLock || IsInputLock) return;
        _inputManager?.BroadcastInput(EInputEvent.OnBackButtonClick);
    }

    public void SetLockInput()
    {
        _inputLockLayer++;
        _mainCanvasManagement?.SetInputLockState(true);
    }

    public void SetUnlockInput()
    {
        // Only the last open request releases the input: after two locks, one unlock leaves 1 and
        // stays locked, the next gives 0 and unlocks. A surplus unlock would give -1, which is set
        // back to 0 so that the next lock counts from 1.
        _inputLockLayer--;
        if (_inputLockLayer > 0) return;
        _mainCanvasManagement?.SetInputLockState(false);
        _inputLockLayer = 0;
    }

    /// <summary>
    /// Releases the input whatever the count, dropping requests whose unlock has not come yet.
    /// </summary>
    public void ResetInputLock()
    {
        _inputLockLayer = 0;
        _mainCanvasManagement?.SetInputLockState(false);
    }

    public void SetLockBackButtonState(bool lockState) => _isBackButtonLock = lockState;

    public void CollectObjctive(Item item, int index, Vector2 itemPosition, int count)
    {
        // An x of -100 or less marks a collection with no place on the board to fly from, so it
        // goes straight to the counter.
        if (itemPosition.X > -100f && _headerBar != null)
        {
            var goal = _headerBar.GetGoalWordPosition(index);
            var target = new Vector2(goal.X, goal.Y);
            // An item that can move itself flies on its own; otherwise the visual manager moves
            // it. The count is not passed along with either flight, only on the direct path.
            if (item is IObjectiveMover mover) mover.StartMovement(target, index);
            else if (_visualManager != null) _visualManager.MoveItemToGoal(itemPosition, item, index, target);
            else CollectObjctive(index, count);
            return;
        }
        CollectObjctive(index, count);
    }

    public void CollectObjctive(int index, int count)
    {
        if (_visualManager != null)
        {
            // The sign picks the direction: 0 or less takes the decreasing update, 1 or more the
            // increasing one. Without a visual manager the event carries the same numbers.
            if (count <= 0) _visualManager.UpdateDecreasingObjectiveHUD(index, count);
            else _visualManager.UpdateIncreaseingObjectiveHUD(index, count);
        }
        else _eventManager?.BroadcastEvent(ETypeEvent.OnObjectiveUpdate, index, count);
    }

    /// <summary>
    /// The callback receives a position in options, not a colour. The footer is hidden for the
    /// duration and returns on a pick or through ResetPowerUp.
    /// </summary>
    public void ShowColorSelectionPanel(IReadOnlyList<EColor> options, Action<int> onColorChange)
    {
        _footerBar?.Hide();
        _colorSelectionPanel?.SetColorItem(options);
        _onColorSelect = onColorChange;
    }

    private void OnColorSelected(int index)
    {
        _onColorSelect?.Invoke(index);
        _footerBar?.Show();
    }

    public void BoldGoalPanel()
    {
        // Hands the header the dim to move its goals onto; showing the dim is left to the caller.
        if (_foregroundBlackPanel != null) _headerBar?.SetGoalPanelOnBlackPanel(_foregroundBlackPanel.Transform);
    }

    public void BackGoalPanelToNormal() => _headerBar?.SetGoalPanelNormal();

    public void BoldPowerUpPanel(EPowerUpType type, Transform parent) => _footerBar?.SetPowerUpOnBlackPanel(type, parent);

    public Vector2 GetPowerUpArrowPosition(EPowerUpType type)
    {
        var p = _footerBar?.PowerUpArrowPosition(type) ?? transform.Position;
        // Half a unit above the button, so the arrow does not cover it.
        return new Vector2(p.X, p.Y + 0.5f);
    }

    public void DisablePowerUpHilight() => _footerBar?.SetPowerUpHilight(false);

    private void OnPowerUpSelected(EPowerUpType type)
    {
        _backgroundBlackPanel?.ShowUp();
        _headerBar?.SetParent(transform);
        // Bars and dim must be siblings for the next step to order them, hence the move from the
        // main canvas; the reordering has to follow the move.
        _footerBar?.SetParent(transform);
        // The dim goes over the bars, so the power-up button lifted onto it is the one that stands out.
        _backgroundBlackPanel?.transform.SetAsLastSibling();
    }

    private void ResetPowerUp(EPowerUpType type)
    {
        if (type == EPowerUpType.Sauce)
        {
            // A stored callback means the colour choice was opened and hid the footer; for other
            // power-ups the footer was not hidden this way and is left alone.
            if (_onColorSelect != null) _footerBar?.Show();
            _onColorSelect = null;
        }
        _backgroundBlackPanel?.Hide();
        BackUnderRoot();
    }

    private void BackUnderRoot()
    {
        if (_mainCanvasRoot == null) return;
        _headerBar?.SetParent(_mainCanvasRoot);
        _footerBar?.SetParent(_mainCanvasRoot);
    }

    private void OnRefreshProgress()
    {
        // The Hammer type takes ResetPowerUp past its Sauce branch, so the colour panel, the
        // footer and the callback are reset explicitly below. Hiding the dim and moving the bars
        // back again is harmless, and covers the case of no input manager.
        _inputManager?.BroadcastInput(EInputEvent.PowerUpCancelClick, EPowerUpType.Hammer);
        _colorSelectionPanel?.DisablePanel();
        _footerBar?.DisablePanel();
        _onColorSelect = null;
        _backgroundBlackPanel?.Hide();
        BackUnderRoot();
        _inputLockLayer = 0;
    }
}
