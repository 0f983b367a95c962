/*
 * Runs the power-up part of the HUD: the footer buttons with their stock, the banner for the
 * chosen power-up, a separate tap target and the turning glow. A tap on a PowerUpBound only
 * broadcasts an input event with its type; PowerUpPanel and PowerUpStatement then react,
 * independently of each other, to the selected, execute and cancel messages. The panel lifts the
 * button under the black panel and later puts it back, while the banner slides in and out. For
 * both, Bind comes first and Initialization second, and the panel also needs SetBackPanel before a
 * selection can show. Stock lives in the player profile, and the buttons only display it.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Profile;

namespace Game.Gameplay;

/// <summary>
/// The footer's power-up buttons: a lock, "+" or the stock on each. A selected power-up's button is
/// lifted above the background black panel with a highlight; a used one costs the profile a unit.
/// </summary>
public class PowerUpPanel : Component
{
    public const string QUIT_GAMEPLAY_SCREEN = "QuitGameUIScreen";
    /// <summary>
    /// Units added to the stock by one AddPowerUp event.
    /// </summary>
    public const int BOUGHT_UNITS = 3;

    /// <summary>
    /// Indexed by the number of the power-up type, so entry i must be the button for
    /// (EPowerUpType)i.
    /// </summary>
    private PowerUpBound?[]? _powerUpBound;
    /// <summary>
    /// Index of the lifted button, or -1 when none is lifted. It also decides what the back button
    /// does in OnCancle.
    /// </summary>
    private int _selectedPower = -1;
    private BlackPanel? _blackPanel;
    private Sprite? _powerUpLockSprite;
    private GameObject? _highLightParticle;
    private SpriteCollection? _powerupSprites;
    private IEventManager? _eventManager;
    private IInputManager? _inputManager;
    private IPlayerProfile? _playerProfile;
    private IAudioManager? _audioManager;
    private IUIManagement? _uiManagement;

    public int SelectedPower => _selectedPower;
    public int BoundsCount => _powerUpBound?.Length ?? 0;
    /// <summary>
    /// Needs Bind to have run and an index below BoundsCount; otherwise it throws.
    /// </summary>
    public PowerUpBound? Item(int index) => _powerUpBound![index];
    public GameObject? HighLight => _highLightParticle;
    public Sprite? LockSprite => _powerUpLockSprite;

    internal void Bind(PowerUpBound?[] bounds, Sprite? lockSprite, GameObject? highLight)
    {
        _powerUpBound = bounds;
        _powerUpLockSprite = lockSprite;
        _highLightParticle = highLight;
    }

    /// <summary>
    /// Run it once, after Bind: each run subscribes the handlers and the button listeners again.
    /// Services that cannot be resolved stay null, and the calls to them are then skipped.
    /// </summary>
    public void Initialization()
    {
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _uiManagement = CServiceLocator.Resolve<IUIManagement>() ?? FUIElement.UIManagement;
        _powerupSprites = CServiceLocator.Resolve<ISpriteDataBase>()?.PowerUpSpriteCollection;
        if (_eventManager != null)
        {
            _eventManager.ListenToEvent(ETypeEvent.OnStartLoadingGamePlay, InitialPowerUpPanel);
            // Hides the panel but keeps the subscriptions, so the next OnStartLoadingGamePlay can
            // bring it back through InitialPowerUpPanel.
            _eventManager.ListenToEvent(ETypeEvent.OnQuitGamePlay, () => gameObject.SetActive(false));
            _eventManager.ListenToEvent<EPowerUpType>(ETypeEvent.OnPowerUpSelected, OnPowerUpSelected);
            _eventManager.ListenToEvent<EPowerUpType>(ETypeEvent.OnPowerUpExecute, OnPowerUpExecute);
            _eventManager.ListenToEvent<EPowerUpType>(ETypeEvent.AddPowerUp, IncreasePowerUp);
            _eventManager.ListenToEvent<int>(ETypeEvent.RefreshPowerUp, RefreshPowerUp);
        }
        _inputManager?.ListenToInput<EPowerUpType>(EInputEvent.PowerUpCancelClick, ResetPowerUp);
        // The task is dropped on purpose, since an input handler cannot wait for it; OnCancle
        // catches and logs a failure to show the screen itself.
        _inputManager?.ListenToInput(EInputEvent.OnBackButtonClick, () => _ = OnCancle());
        if (_powerUpBound != null)
            foreach (var bound in _powerUpBound) bound?.Initialization(_inputManager);
        if (_highLightParticle == null) Log.Error("High Light Particle reference in power up panel is null");
        else _highLightParticle.SetActive(false);
        // The panel stays hidden until a level starts loading. The event manager calls the
        // handlers directly, so they do not depend on the object being active.
        gameObject.SetActive(false);
        _selectedPower = -1;
    }

    /// <summary>
    /// Gives the panel the parent for lifted buttons. While it is null, OnPowerUpSelected does
    /// nothing and OnCancle treats no black panel as open.
    /// </summary>
    public void SetBackPanel(BlackPanel? blackPanel)
    {
        _blackPanel = blackPanel;
        if (blackPanel == null) Log.Error("Black panel reference in power up panel is null");
    }

    /// <summary>
    /// Brings every button into line with the profile at the start of a level load, so unlocks and
    /// stock changes made between levels show up.
    /// </summary>
    public void InitialPowerUpPanel()
    {
        gameObject.SetActive(true);
        if (_powerUpBound == null)
        {
            Log.Error("Power Up Bound reference in power up panel is null");
            return;
        }
        // Tries again if the sprite database was not available during Initialization; once found,
        // the collection is kept.
        _powerupSprites ??= CServiceLocator.Resolve<ISpriteDataBase>()?.PowerUpSpriteCollection;
        // A missing button is logged and skipped, so the others are still set up. The stock is
        // read only for unlocked buttons, and a missing profile takes the locked branch, so the
        // profile is not null where the stock is read.
        for (int i = 0; i < _powerUpBound.Length; i++)
        {
            var bound = _powerUpBound[i];
            if (bound == null)
            {
                Log.Error("Power Up Bound element reference in power up panel is null");
                continue;
            }
            // Without a profile the player counts as new: every power-up still locked.
            if (_playerProfile?.PowerUpLockState(i) ?? true) bound.SetLockState(_powerUpLockSprite);
            else bound.SetUnlockState(Picture(i), _playerProfile.GetPowerUpCount((EPowerUpType)i));
        }
    }

    /// <summary>
    /// Gives null both without a collection and for an index at or past its end: with 5 sprites,
    /// index 4 gives the last and index 5 gives null.
    /// </summary>
    private Sprite? Picture(int index) =>
        _powerupSprites != null && index < _powerupSprites.GetLength() ? _powerupSprites[index] : null;

    public void OnPowerUpSelected(EPowerUpType type)
    {
        if (_blackPanel != null) HilightPowerUp(type, _blackPanel.Transform);
    }

    /// <summary>
    /// Requires a button for the type. Only one index is remembered, so an earlier selection must
    /// be put back with DisableActivePowerUp before another is lifted.
    /// </summary>
    public void HilightPowerUp(EPowerUpType type, Transform parent)
    {
        var bound = _powerUpBound![(int)type]!;
        _selectedPower = (int)type;
        bound.Activate(parent);
        // The highlight rides on the lifted button, under its picture.
        if (_highLightParticle != null)
        {
            // Passing false keeps the glow's local position, so it lands on the middle of the new
            // parent. The button itself is moved with true, which keeps its place on screen.
            _highLightParticle.transform.SetParent(bound.transform, false);
            _highLightParticle.transform.SetAsFirstSibling();
            _highLightParticle.SetActive(true);
        }
    }

    public void SetPowerUpHilightActive(bool state) => _highLightParticle?.SetActive(state);

    /// <summary>
    /// The type is ignored: whichever button is lifted goes back. The parameter is there to fit the
    /// cancel event.
    /// </summary>
    public void ResetPowerUp(EPowerUpType type) => DisableActivePowerUp();

    /// <summary>
    /// Does nothing when no button is lifted, so it can be called repeatedly. The glow is moved
    /// back under the panel, so it no longer depends on the button it was riding on.
    /// </summary>
    public void DisableActivePowerUp()
    {
        if (_selectedPower < 0) return;
        _powerUpBound![_selectedPower]?.Normal(transform);
        if (_highLightParticle != null)
        {
            _highLightParticle.SetActive(false);
            _highLightParticle.transform.SetParent(transform, false);
        }
        _selectedPower = -1;
    }

    /// <summary>
    /// Takes the unit first and then reads the stock, so the label shows what is left: 3 becomes 2,
    /// and 1 becomes 0, which is shown as a plus. The label is written before the button is put
    /// back, because Normal checks it to decide about the badge.
    /// </summary>
    public void OnPowerUpExecute(EPowerUpType type)
    {
        _playerProfile?.DeacreasePowerUpCount(type);
        var bound = _powerUpBound![(int)type];
        if (bound != null) bound.Count = _playerProfile?.GetPowerUpCount(type) ?? 0;
        ResetPowerUp(type);
        // Reports the spent unit as a change of -1 in a currency named after the power-up type.
        _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, type.ToString(), -1, "GamePlay", "Powerup");
    }

    /// <summary>
    /// Adds BOUGHT_UNITS and reads the total back from the profile, so a stock of 0 goes from a
    /// plus to 3. Whether a button is lifted does not change.
    /// </summary>
    public void IncreasePowerUp(EPowerUpType type)
    {
        _playerProfile?.AddPowerUpCount(BOUGHT_UNITS, type);
        var bound = _powerUpBound![(int)type];
        if (bound != null) bound.Count = _playerProfile?.GetPowerUpCount(type) ?? 0;
        _eventManager?.BroadcastEvent(ETypeEvent.OnGameDataChange);
    }

    /// <summary>Shows the stock again; a stock of 0 is never written, so a "+" stays as it is.</summary>
    public void RefreshPowerUp(int index)
    {
        if (_powerUpBound == null || _playerProfile == null) return;
        for (int i = 0; i < _powerUpBound.Length; i++)
        {
            // A negative index refreshes all buttons and any other index only its own: -1 covers
            // the whole row, 2 only the third button, and an index past the end none.
            if (index >= 0 && i != index) continue;
            int count = _playerProfile.GetPowerUpCount((EPowerUpType)i);
            if (count > 0 && _powerUpBound[i] is { } bound) bound.Count = count;
        }
    }

    /// <summary>
    /// Handles the back button in steps: a lifted power-up is cancelled first, an open black panel
    /// then swallows the press, and only after that does the quit screen open.
    /// </summary>
    public async Task OnCancle()
    {
        if (_selectedPower >= 0)
        {
            // Does not reset anything directly. The broadcast comes back to this panel as
            // ResetPowerUp and also reaches the banner, so both close on the same message.
            _inputManager?.BroadcastInput(EInputEvent.PowerUpCancelClick, (EPowerUpType)_selectedPower);
            return;
        }
        if (_blackPanel is { IsActive: true } || _uiManagement == null) return;
        try
        {
            await _uiManagement.ShowAsync(QUIT_GAMEPLAY_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return;
        }
        // Reached only when the screen was shown without an exception, so a failed attempt makes
        // no click.
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
    }
}

/// <summary>One power-up button with its picture and stock.</summary>
public class PowerUpBound : Component
{
    public const string PLUS = "+";

    private Button? _powerUpButton;
    private Transform? _transform;
    private Image? _backgroundSprite;
    private Image? _iconSprite;
    private Label? _countLabel;
    private GameObject? _countBadge;
    private EPowerUpType _powerUpType;
    private IInputManager? _inputManager;
    private IAudioManager? _audioManager;
    private ILocalizeDetect? _localizeDetect;

    /// <summary>
    /// Stores the parts and the type; the click is connected later, in Initialization.
    /// </summary>
    internal void Bind(EPowerUpType type, Button button, Image background, Image icon, Label count, GameObject badge)
    {
        _powerUpType = type;
        _powerUpButton = button;
        _backgroundSprite = background;
        _iconSprite = icon;
        _countLabel = count;
        _countBadge = badge;
    }

    public EPowerUpType TypePowerup => _powerUpType;
    public Button? Button => _powerUpButton;
    public string CountText => _countLabel?.Text ?? "";
    public bool IsCountShown => _countBadge is { ActiveSelf: true };
    public bool IsBackgroundShown => _backgroundSprite is { enabled: true };
    /// <summary>
    /// Falls back to the component's own transform for calls made before Initialization has stored
    /// it.
    /// </summary>
    public Vector3 Position => (_transform ?? transform).Position;

    /// <summary>
    /// Receives the input manager from the panel but looks up the sound and language services
    /// itself. Each call adds another click listener, so call it once.
    /// </summary>
    public void Initialization(IInputManager? inputManager)
    {
        _inputManager = inputManager;
        _transform = transform;
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _powerUpButton?.OnClick.AddListener(OnClick);
    }

    /// <summary>
    /// Sends only the type and does not look at the stock, so a button showing a plus sends the
    /// same message as a stocked one. Listeners have to tell the two apart.
    /// </summary>
    public void OnClick()
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        _inputManager?.BroadcastInput(EInputEvent.PowerUpClick, _powerUpType);
    }

    public int Count
    {
        set
        {
            if (_countLabel == null) return;
            // Zero and negative stock both show the plus; 3 shows as the number 3, in the form
            // chosen for the reading direction. Without a language service, left-to-right is
            // assumed.
            _countLabel.Text = value <= 0 ? PLUS : value.ToCachedString(_localizeDetect?.IsRTL ?? false);
        }
    }

    public Sprite? Icon
    {
        get => _iconSprite?.Sprite;
        set { if (_iconSprite != null) _iconSprite.Sprite = value; }
    }

    public bool ButtonEnable
    {
        set { if (_powerUpButton != null) _powerUpButton.Interactable = value; }
    }

    /// <summary>
    /// Switches off only the background's component and not its object, so the icon, a child of the
    /// button, can still show the lock.
    /// </summary>
    public void SetLockState(Sprite? sprite)
    {
        if (_countLabel != null) _countLabel.Text = "";
        _countBadge?.SetActive(false);
        if (_backgroundSprite != null) _backgroundSprite.enabled = false;
        Icon = sprite;
        ButtonEnable = false;
    }

    /// <summary>
    /// Restores each part that SetLockState changes. A new visual added to one of the two methods
    /// needs its counterpart in the other, because the same button may pass through both.
    /// </summary>
    public void SetUnlockState(Sprite? sprite, int count)
    {
        if (_backgroundSprite != null) _backgroundSprite.enabled = true;
        Icon = sprite;
        Count = count;
        _countBadge?.SetActive(true);
        ButtonEnable = true;
    }

    /// <summary>Back under the panel with the stock shown.</summary>
    public void Normal(Transform parent)
    {
        // Keeps the world position, so the button does not move on screen; only its parent
        // changes, and with it what it is drawn above.
        transform.SetParent(parent, true);
        // The badge returns only if the label has text. The plus counts as text, so an empty stock
        // still shows its badge.
        _countBadge?.SetActive(_countLabel != null && _countLabel.Text.Length > 0);
    }

    /// <summary>Lifted under <paramref name="parent"/> with the stock hidden.</summary>
    public void Activate(Transform parent)
    {
        transform.SetParent(parent, true);
        _countBadge?.SetActive(false);
    }
}

/// <summary>The banner naming and describing the selected power-up.</summary>
public class PowerUpStatement : Component
{
    public const string STATEMENT_IN_ANIMATION_KEY = "StatementPowerUpIn";
    public const string STATEMENT_OUT_ANIMATION_KEY = "StatementPowerUpOut";

    /// <summary>
    /// Terms looked up by the number of the power-up type, so both arrays must follow the order of
    /// EPowerUpType and grow with it. The strings are lookup keys: correcting a spelling here alone
    /// would miss the translation.
    /// </summary>
    private static readonly string[] TitleTerms = ["Hammer", "PizzaCutter", "Oven", "Mixer", "Sauce"];
    private static readonly string[] DescriptionTerms = ["HummerDiscription", "PizzaCutterDiscription", "OvenDiscription", "MixerDiscription", "SauceDicription"];

    private Image? _powerUpImage;
    private Label? _powerUpTitleText;
    private Label? _powerUpDescriptionText;
    private ClipPlayer? _animation;
    /// <summary>
    /// Tells whether the banner is meant to be up. It turns false as soon as hiding starts, while
    /// the object stays active for the out clip.
    /// </summary>
    private bool _isShow;
    private SpriteCollection? _powerupSprites;
    private IEventManager? _eventManager;
    private IInputManager? _inputManager;
    private ITaskManager? _taskManager;
    private ILocalizeDetect? _localizeDetect;
    private readonly string[] _persianName = TitleTerms;
    private readonly string[] _persianDescription = DescriptionTerms;
    /// <summary>
    /// Id of the pending switch-off task, with 0 meaning that none is waiting.
    /// </summary>
    private uint _hideTaskId;
    /// <summary>
    /// Set in Initialization together with the task manager. Hide passes it on only when that
    /// manager exists, so it is not null there.
    /// </summary>
    private Action? _switchOff;

    public bool IsShow => _isShow;
    public string Title => _powerUpTitleText?.Text ?? "";
    public string Description => _powerUpDescriptionText?.Text ?? "";
    public Sprite? Picture => _powerUpImage?.Sprite;

    internal void Bind(Image image, Label title, Label description, ClipPlayer? animation)
    {
        _powerUpImage = image;
        _powerUpTitleText = title;
        _powerUpDescriptionText = description;
        _animation = animation;
    }

    /// <summary>
    /// Takes the event and input managers from the caller and looks up the rest. It subscribes to
    /// the same select, execute and cancel messages as PowerUpPanel, and ends with the banner
    /// hidden.
    /// </summary>
    public void Initialization(IEventManager? eventManager, IInputManager? inputManager)
    {
        _eventManager = eventManager;
        _inputManager = inputManager;
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _powerupSprites = CServiceLocator.Resolve<ISpriteDataBase>()?.PowerUpSpriteCollection;
        _switchOff = SwitchOff;
        if (_animation == null) Log.Warning("There is no Animation Component attached to power up statement");
        if (_eventManager != null)
        {
            _eventManager.ListenToEvent<EPowerUpType>(ETypeEvent.OnPowerUpSelected, SetStatement);
            _eventManager.ListenToEvent<EPowerUpType>(ETypeEvent.OnPowerUpExecute, ResetPowerUp);
            // The refresh flushed the scheduler: a kept id could name someone else's task.
            _eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, DisablePanel);
        }
        _inputManager?.ListenToInput<EPowerUpType>(EInputEvent.PowerUpCancelClick, ResetPowerUp);
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Fills in the texts before calling Show, so choosing another power-up while the banner is up
    /// changes its content without replaying the slide. The type must be within the five terms;
    /// only the picture lookup checks its range.
    /// </summary>
    public void SetStatement(EPowerUpType type)
    {
        int i = (int)type;
        _powerupSprites ??= CServiceLocator.Resolve<ISpriteDataBase>()?.PowerUpSpriteCollection;
        if (_powerUpImage != null) _powerUpImage.Sprite = _powerupSprites != null && i < _powerupSprites.GetLength() ? _powerupSprites[i] : null;
        // Shows the raw term when there is no language service or it returns null.
        if (_powerUpTitleText != null) _powerUpTitleText.Text = _localizeDetect?.GetTermTranslation(_persianName[i]) ?? _persianName[i];
        if (_powerUpDescriptionText != null) _powerUpDescriptionText.Text = _localizeDetect?.GetTermTranslation(_persianDescription[i]) ?? _persianDescription[i];
        Show();
    }

    public void Show()
    {
        if (_isShow) return;
        // Removes a switch-off still waiting from an earlier Hide; if the banner is shown again
        // during its out clip, that task must not act on the new display.
        CancelHide();
        gameObject.SetActive(true);
        _animation?.Play(STATEMENT_IN_ANIMATION_KEY);
        _isShow = true;
    }

    /// <summary>
    /// Clears the flag first, because SwitchOff only acts while it is false. The object is switched
    /// off after the out clip's length, or at once when there is no task manager, no player or a
    /// length of zero.
    /// </summary>
    public void Hide()
    {
        if (!_isShow) return;
        _isShow = false;
        _animation?.Play(STATEMENT_OUT_ANIMATION_KEY);
        float length = _animation?.GetLength(STATEMENT_OUT_ANIMATION_KEY) ?? 0f;
        CancelHide();
        if (_taskManager != null && length > 0f) _hideTaskId = _taskManager.StartDelayTask(_switchOff!, length);
        else SwitchOff();
    }

    /// <summary>
    /// Used for both execution and cancelling; the type does not matter because there is only one
    /// banner.
    /// </summary>
    public void ResetPowerUp(EPowerUpType type) => Hide();

    /// <summary>
    /// Closes at once without the out clip. It forgets the task id without calling RemoveTask,
    /// unlike CancelHide.
    /// </summary>
    public void DisablePanel()
    {
        _hideTaskId = 0;
        _isShow = false;
        gameObject.SetActive(false);
    }

    private void CancelHide()
    {
        if (_hideTaskId != 0) _taskManager?.RemoveTask(_hideTaskId);
        _hideTaskId = 0;
    }

    private void SwitchOff()
    {
        _hideTaskId = 0;
        // Checks the flag again in case the banner was shown after this call was scheduled.
        if (!_isShow) gameObject.SetActive(false);
    }
}

/// <summary>A stand-alone tap target showing a power-up picture; nothing in the level flow shows it yet.</summary>
public class PowerUpShadow : Component
{
    /// <summary>
    /// Short wait between the tap and the action, used only when there is a task manager.
    /// </summary>
    public const float ACTION_DELAY = 0.06f;

    private Button? _powerUpButton;
    private Transform? _transform;
    private Action? _onClick;
    private Image? _powerUpImage;
    private ITaskManager? _taskManager;
    private IAudioManager? _audioManager;

    internal void Bind(Button button, Image image)
    {
        _powerUpButton = button;
        _powerUpImage = image;
    }

    /// <summary>
    /// Looks up the services and connects the tap. Until it has run the task manager is null, so
    /// ShowPowerUpShadow would switch the object on without the delay.
    /// </summary>
    public override void Start()
    {
        _transform = transform;
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        if (_powerUpButton == null) Log.Warning("There is no button attach to power up shadow");
        else _powerUpButton.OnClick.AddListener(OnButtonClick);
    }

    /// <summary>
    /// Sets the picture, action and place before the object appears, and makes the button usable
    /// again after the last tap disabled it. The depth is fixed at 0.
    /// </summary>
    public void ShowPowerUpShadow(Action onClick, Sprite? icon, Vector2 position, float activationDelay)
    {
        if (_powerUpImage != null) _powerUpImage.Sprite = icon;
        _onClick = onClick;
        (_transform ?? transform).Position = new Vector3(position.X, position.Y, 0f);
        if (_powerUpButton != null) _powerUpButton.Interactable = true;
        if (_taskManager != null) _taskManager.StartDelayTask(EnableShadow, activationDelay);
        else EnableShadow();
    }

    public void EnableShadow() => gameObject.SetActive(true);

    public void DisableShadow() => gameObject.SetActive(false);

    public override void Update()
    {
        // Lets the back button count as a tap. The check on Interactable keeps a second press from
        // starting the action again while the first is still waiting.
        if (Input.BackPressed && _powerUpButton is { Interactable: true }) OnButtonClick();
    }

    public void OnButtonClick()
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        if (_powerUpButton != null) _powerUpButton.Interactable = false;
        // Keeps the action that belongs to this tap, so a new ShowPowerUpShadow call during the
        // delay cannot swap it.
        var action = _onClick;
        void Done()
        {
            // Hides before running the action, so an action that shows the shadow again is not
            // undone by this call.
            DisableShadow();
            action?.Invoke();
        }
        if (_taskManager != null) _taskManager.StartDelayTask(Done, ACTION_DELAY);
        else Done();
    }
}

/// <summary>The glow behind a lifted power-up button; it turns slowly while shown.</summary>
public class PowerUpHighlight : Component
{
    public const float TURN_SPEED = 40f;

    /// <summary>
    /// Scales the step by the frame time, so the speed does not depend on the frame rate: a frame
    /// of 0.02 s adds 0.8, and one second adds 40.
    /// </summary>
    public override void Update() => transform.LocalRotation += TURN_SPEED * Time.DeltaTime;
}
