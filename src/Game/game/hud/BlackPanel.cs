/*
 * Drives two overlays of the gameplay screen, a dimming layer and the Sauce colour choice, which
 * both fade by clip and finish hiding through a delayed task. Each keeps a flag that flips as soon
 * as hiding starts and a task id, where 0 means nothing is pending, so showing again during the
 * fade can cancel the clean-up. While offered, the colour choice hangs under the dimming layer
 * given to SetBlackPanel and returns to its old parent in Detach. A pick goes out through a
 * callback, a cancel through the input manager.
 */
using Engine;
using Game.Framework;
using Game.Items;

namespace Game.Gameplay;

/// <summary>
/// A dimming layer with a tap action that fades in and out with its two clips. It counts as showing
/// from <see cref="ShowUp"/> to <see cref="Hide()"/>; while it fades out it is drawn but takes no tap.
/// </summary>
public class BlackPanel : Component
{
    public const string PANEL_SHOW_ANIMATION_NAME = "BlackPanelShow";
    public const string PANEL_HIDE_ANIMATION_NAME = "BlackPanelHide";
    public const float HIDE_LENGTH = 0.2f;
    public const float SHOW_LENGTH = 0.2f;

    private Image? _blackImage;
    private Button? _button;
    private Action? _onClick;
    private ITaskManager? _taskManager;
    private ClipPlayer? _animation;
    /// <summary>
    /// The extra hundredth lets the clip reach its end before the image is switched off: 0.2 + 0.01
    /// = 0.21 seconds. Initialization replaces it with the length of the clip actually attached.
    /// </summary>
    private float _hideAnimationLength = HIDE_LENGTH + 0.01f;
    /// <summary>
    /// _tapsHeldBack records that Hide itself turned the raycast target off, so only then is it
    /// turned on again. A panel whose owner made it tap-through, as GameHUD does with its
    /// background dim, therefore stays tap-through over repeated showings.
    /// </summary>
    private bool _shown, _tapsHeldBack;
    private uint _hideTask;

    public Action? OnClick { get => _onClick; set => _onClick = value; }
    /// <summary>
    /// Turns false the moment Hide is called, although the image is still drawn until the fade
    /// ends.
    /// </summary>
    public bool IsActive => _shown && _blackImage is { enabled: true };
    public Transform Transform => transform;
    public ClipPlayer? Animation => _animation;

    public static BlackPanel Create(string name, Transform parent)
    {
        var rect = UIFactory.Create(name, parent).Stretch();
        var image = rect.gameObject.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0.6f);
        var player = rect.gameObject.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        // The fade-in ends on the image's own alpha, 0.6, and the fade-out starts from it, so
        // changing the colour above keeps both clips in step.
        player.AddClip(new AnimationClip(PANEL_SHOW_ANIMATION_NAME).Add(ClipCurve.Linear("", ClipProperty.Alpha, (0f, 0f), (SHOW_LENGTH, image.Color.a))));
        player.AddClip(new AnimationClip(PANEL_HIDE_ANIMATION_NAME).Add(ClipCurve.Linear("", ClipProperty.Alpha, (0f, image.Color.a), (HIDE_LENGTH, 0f))));
        var panel = rect.gameObject.AddComponent<BlackPanel>();
        // Has to come after the image and the clips are in place, because it looks both up and
        // measures the hide clip.
        panel.Initialization();
        return panel;
    }

    public void Initialization()
    {
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _animation = gameObject.GetComponent<ClipPlayer>();
        if (_animation == null) Log.Error("There is no animation component attach to black panel");
        else _hideAnimationLength = _animation.GetLength(PANEL_HIDE_ANIMATION_NAME) + 0.01f;
        _blackImage = gameObject.GetComponent<Image>();
        if (_blackImage == null) Log.Error("There is no Image component attach to black panel");
        else _blackImage.enabled = false;
        _button = gameObject.GetComponent<Button>() ?? gameObject.AddComponent<Button>();
        // The lambda reads _onClick at tap time, so OnClick may be set or replaced after this
        // point; with none set a tap does nothing.
        _button.OnClick.AddListener(() => _onClick?.Invoke());
    }

    public void ShowUp()
    {
        // Without this, a fade-out begun earlier would switch off the panel just shown. The
        // callback given to that Hide is dropped with its task.
        CancelHide();
        _shown = true;
        if (_blackImage == null) return;
        // A panel still drawn, for instance halfway through fading out, blends over 0.1 seconds
        // into the show clip instead of jumping back to alpha 0.
        bool fresh = !_blackImage.enabled;
        _blackImage.enabled = true;
        if (_tapsHeldBack) _blackImage.RaycastTarget = true;
        _tapsHeldBack = false;
        if (fresh) _animation?.Play(PANEL_SHOW_ANIMATION_NAME);
        else _animation?.CrossFade(PANEL_SHOW_ANIMATION_NAME, 0.1f);
    }

    public void Hide() => Hide(null);

    /// <summary>
    /// Runs the callback at once when nothing is drawn, otherwise after the fade, so a caller must
    /// be ready for it to run before Hide returns.
    /// </summary>
    public void Hide(Action? onFullyHide)
    {
        _shown = false;
        if (_blackImage == null || !_blackImage.enabled)
        {
            onFullyHide?.Invoke();
            return;
        }
        // drawn while it fades, but the taps go through to what it uncovers
        if (_blackImage.RaycastTarget)
        {
            _blackImage.RaycastTarget = false;
            _tapsHeldBack = true;
        }
        _animation?.Play(PANEL_HIDE_ANIMATION_NAME);
        // Drops the task of an earlier Hide before its id is overwritten, so one clean-up at most
        // is pending.
        CancelHide();
        void Done()
        {
            // Cleared first because the task has already fired; the callback below may call ShowUp
            // or Hide, and neither should then try to remove a finished task.
            _hideTask = 0;
            if (!_shown && _blackImage != null) Off();
            onFullyHide?.Invoke();
        }
        if (_taskManager != null && _animation != null) _hideTask = _taskManager.StartDelayTask(Done, _hideAnimationLength);
        else Done();
    }

    private void CancelHide()
    {
        if (_hideTask != 0) _taskManager?.RemoveTask(_hideTask);
        _hideTask = 0;
    }

    /// <summary>
    /// Closes at once, with no fade, and discards the callback of a Hide still in progress.
    /// </summary>
    public void DisablePanel()
    {
        CancelHide();
        _shown = false;
        _animation?.Stop();
        Off();
    }

    private void Off()
    {
        if (_blackImage == null) return;
        _blackImage.enabled = false;
        if (_tapsHeldBack) _blackImage.RaycastTarget = true;
        _tapsHeldBack = false;
    }
}

/// <summary>The Sauce power-up's colour choice: one button per offered colour and a cancel button.</summary>
public class ColorSelectionPanel : Component
{
    public const string FADE_IN_ANIMATION = "ColorSelectionFadeIn";
    public const string FADE_OUT_ANIMATION = "ColorSelectionOutIn";
    public const float FADE_LENGTH = 0.25f;

    private Button[]? _colorButton;
    private Image[] _colorImages = [];
    private Button? _cancelButton;
    private Action<int>? _onColorClick;
    private BlackPanel? _blackPanel;
    private Transform? _parent;
    private uint _taskId;
    private IInputManager? _inputManager;
    private ITaskManager? _taskManager;
    private IAudioManager? _audioManager;
    private bool _offered;
    private ClipPlayer? _animation;
    private SpriteCollection? _spriteCollection;
    // Seconds of the out clip, after which the panel leaves the black panel.
    private float _fadeAnimationName = FADE_LENGTH;

    public bool IsOffered => _offered;
    public IReadOnlyList<Button> Buttons => _colorButton ?? [];
    public ClipPlayer? Animation => _animation;

    /// <summary>
    /// Must precede Initialization, which attaches the click listeners to these buttons and logs an
    /// error for missing ones.
    /// </summary>
    internal void Bind(Button[] colors, Button cancel)
    {
        _colorButton = colors;
        _cancelButton = cancel;
    }

    public void Initialization(IInputManager? inputManager)
    {
        _inputManager = inputManager;
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _spriteCollection = CServiceLocator.Resolve<ISpriteDataBase>()?.SauceSpriteCollection;
        _animation = gameObject.GetComponent<ClipPlayer>();
        if (_animation == null) Log.Error("There is no animation component attached to color selection panel");
        else
        {
            _animation.PlayAutomatically = false;
            _fadeAnimationName = _animation.GetLength(FADE_OUT_ANIMATION);
        }
        if (_colorButton == null) Log.Error("The color button array reference in color selection panel in null");
        else
        {
            _colorImages = new Image[_colorButton.Length];
            for (int i = 0; i < _colorButton.Length; i++)
            {
                // A for loop shares one variable among its lambdas, so without this copy every
                // button would report the array's length instead of its own position.
                int index = i;
                if (_colorButton[i] == null)
                {
                    Log.Error("One of the color button reference in color selection panel in null");
                    continue;
                }
                _colorButton[i].OnClick.AddListener(() => OnColorSelected(index));
                // The slot stays null when the button is missing or has no Image; SetColorItem
                // skips such slots.
                _colorImages[i] = _colorButton[i].gameObject.GetComponent<Image>()!;
            }
        }
        if (_cancelButton == null) Log.Error("The cancel button reference in color selection panel in null");
        else _cancelButton.OnClick.AddListener(OnCancelSelection);
        _offered = false;
        gameObject.SetActive(false);
    }

    public void SetCallBacks(Action<int> callback) => _onColorClick = callback;

    public void SetBlackPanel(BlackPanel panel)
    {
        _blackPanel = panel;
        // Remembers the normal parent for Detach, so this must be called before the first Show
        // moves the panel.
        _parent = transform.Parent;
    }

    public void SetColorItem(IReadOnlyList<EColor> options)
    {
        // Stops at the shorter of the two lists, so options beyond the available buttons are not
        // offered.
        for (int j = 0; j < options.Count && j < _colorImages.Length; j++)
        {
            var image = _colorImages[j];
            if (image == null) continue;
            // Pictures start at 0 while colours are counted from 1: colour 3 takes picture 2, and
            // a colour of value 0 gives -1 and falls through to the tint.
            int picture = (int)options[j] - 1;
            // The catalogue's sauce picture of the colour; a tint of the colour where it has none.
            if (_spriteCollection != null && picture >= 0 && picture < _spriteCollection.GetLength())
            {
                image.Sprite = _spriteCollection[picture];
                image.PreserveAspect = true;
                // White leaves the picture's own colours unchanged, clearing a tint set by an
                // earlier offer.
                image.Color = Color.White;
            }
            else image.Color = HudBuild.BeadColor((uint)options[j]);
        }
        Show();
    }

    public void Show()
    {
        gameObject.SetActive(true);
        _offered = true;
        _animation?.Play(FADE_IN_ANIMATION);
        // With no detach pending the panel is at its normal parent and moves onto the dim.
        // Otherwise it is still there from the last offer, and cancelling the detach is enough.
        if (_taskId == 0)
        {
            if (_blackPanel != null) transform.SetParent(_blackPanel.Transform, true);
        }
        else
        {
            _taskManager?.RemoveTask(_taskId);
            _taskId = 0;
        }
    }

    public void Hide()
    {
        _offered = false;
        // The panel stays active under the dim until its fade-out has played, 0.25 seconds with a
        // clip of FADE_LENGTH; without a task manager it detaches immediately.
        if (_taskManager != null) _taskId = _taskManager.StartDelayTask(Detach, _fadeAnimationName);
        else Detach();
        _animation?.Play(FADE_OUT_ANIMATION);
    }

    public void Detach()
    {
        if (_parent != null) transform.SetParent(_parent, true);
        _taskId = 0;
        // Deactivates only when the choice has not been offered again.
        if (!_offered) gameObject.SetActive(false);
    }

    public void DisablePanel()
    {
        _offered = false;
        if (_taskId != 0) _taskManager?.RemoveTask(_taskId);
        Detach();
        if (_animation != null)
        {
            _animation.Stop();
            // Puts the panel in the first pose of the fade-in, so an interrupted fade leaves no
            // half-faded look behind.
            _animation.Pose(FADE_IN_ANIMATION, 0f);
        }
        gameObject.SetActive(false);
    }

    public override void Update()
    {
        // The back key counts as cancel only while the choice is open; during the fade-out
        // _offered is already false, so a second press is not broadcast.
        if (_offered && Input.BackPressed) OnCancelSelection();
    }

    public void OnCancelSelection()
    {
        _audioManager?.PlayOnShotClip(EClipName.CloseClick);
        Hide();
        // GameHUD listens for this input and answers in ResetPowerUp, which brings the footer back
        // and lifts the dim.
        _inputManager?.BroadcastInput(EInputEvent.PowerUpCancelClick, EPowerUpType.Sauce);
    }

    /// <summary>
    /// Passes on the button's position, not an EColor value; it indexes the options list given to
    /// SetColorItem.
    /// </summary>
    public void OnColorSelected(int index)
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        Hide();
        _onColorClick?.Invoke(index);
    }
}
