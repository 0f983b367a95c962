/*
 * Builds and drives a panel that shows how far a streak of three steps has come, using a bar,
 * three slots, nine arrows and an end trophy. Build creates the object tree and fills the private
 * fields; Initialization then resolves the services and the arrow sprites, so it has to follow
 * Build and come before OnEnter. OnEnter turns the profile's level into a step from -1 to 2 and
 * either shows that state at once or starts from the step before it. In the second case a delayed
 * StartFill raises a flag, and FixedUpdate moves the bar and swaps the slots once it arrives.
 * OnExit drops a pending or running fill, so the next opening starts without one.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Profile;

/// <summary>The crown rush's winning streak as three steps on a bar; the animated view fills the bar up to the step just reached.</summary>
public class CrownRushScreen : FUIElement
{
    public const string NAME_SCREEN = "CrownRushScreen";
    /// <summary>
    /// Played by OnExit, while OPEN_ANIMATION is played by OnEnter. Build hands both names to
    /// LevelScreenKit.Clips, so the clips and the Play calls share these constants.
    /// </summary>
    public const string NAME_ANIMATION = "GoPlayScreen";
    public const string OPEN_ANIMATION = "ComePlayScreen";
    /// <summary>
    /// Despite the word fade, the clips built under this name and the next change the slot's scale:
    /// in from 0.3 through 1.1 to 1, out from 1 to 0.
    /// </summary>
    public const string FADE_IN_ANIMATION = "CrownRushUIAnimationFadeIn";
    public const string FADE_OUT_ANIMATION = "CrownRushUIAnimationFadeOut";
    public const string CROWN_EFFECT_ANIMATION = "CrownEffect";
    public const float FILL_DELAY = 0.5f;
    /// <summary>
    /// Share of the remaining gap closed per second of fixed time. With a fixed step of 0.02 s that
    /// is 0.15 per tick, so a gap of 0.336 first shrinks by about 0.05 and then by less and less.
    /// </summary>
    public const float FILL_SPEED = 7.5f;
    /// <summary>
    /// The easing approaches its target without landing on it, so the fill counts as finished
    /// within this distance. The bar is left where it stopped, not snapped to the target.
    /// </summary>
    public const float FILL_CLOSE_ENOUGH = 0.005f;
    public const float EXIT_WAIT = 0.2f;
    public const string ARROW_SPRITE = "ScoreStarMarkEmpty";
    public const string LIT_ARROW_SPRITE = "ScoreStarMark";

    /// <summary>Where each step sits on the bar.</summary>
    public static readonly float[] StepPositions = [0.122f, 0.458f, 0.859f];

    /// <summary>Chosen by the opener: true fills the bar up to the step just reached.</summary>
    public static bool IsFillDynamic { get; set; }

    private Slider? _slider;
    private Image? _sliderHandle;
    private Image? _sliderFill;
    private readonly GameObject[] _objectsSlot = new GameObject[3];
    private readonly ClipPlayer[] _objectsSlotAnimation = new ClipPlayer[3];
    private readonly GameObject[] _crownsGlow = new GameObject[3];
    private readonly ClipPlayer[] _crownEffectAnimation = new ClipPlayer[3];
    /// <summary>
    /// Three arrows per step in step order: arrow a of step k sits at 3 * k + a. Build fills it
    /// that way and SetSpriteArrow relies on it.
    /// </summary>
    private readonly Image[] _arrowGroup = new Image[9];
    /// <summary>
    /// Index 0 holds the unlit sprite and index 1 the lit one; both are null until Initialization
    /// has run.
    /// </summary>
    private readonly Sprite?[] _spritesArrow = new Sprite?[2];
    private Image? _endFill;
    private Button? _continueButton;
    private ClipPlayer? _animationScreen;

    /// <summary>
    /// The value the bar is heading for, not its current one, which lives in the slider.
    /// </summary>
    private float _sliderValue;
    /// <summary>
    /// Step whose slot FixedUpdate reveals when the fill ends. OpenAutomaticly writes it after its
    /// early return for a negative step, so it stays a valid array index.
    /// </summary>
    private int _currentObjectsSlotIndex;
    private bool _isFixedUpdate;
    /// <summary>
    /// Id of the delayed StartFill; 0 means that none is pending.
    /// </summary>
    private uint _fillStartTask;

    private IPlayerProfile? _playerProfile;
    private ITaskManager? _taskManager;
    private IMainMenuManagement? _mainMenuManagement;
    private IAudioManager? _audioManager;
    private ILocalizeDetect? _localizeDetect;
    private Label? _title;
    private Label? _description;

    public Slider? Bar => _slider;
    public float BarValue => _slider?.Value ?? 0f;
    public float TargetValue => _sliderValue;
    public bool IsFilling => _isFixedUpdate;
    public float EndFill => _endFill?.FillAmount ?? 0f;
    /// <summary>
    /// Covers the handle and the fill image. The bar's background is not switched by ShowBar, so it
    /// does not count here.
    /// </summary>
    public bool IsBarShown => (_sliderHandle?.enabled ?? false) && (_sliderFill?.enabled ?? false);
    public IReadOnlyList<GameObject> Steps => _objectsSlot;
    public IReadOnlyList<GameObject> Glows => _crownsGlow;
    public IReadOnlyList<ClipPlayer> StepAnimations => _objectsSlotAnimation;
    public IReadOnlyList<ClipPlayer> CrownEffects => _crownEffectAnimation;
    public Button? ContinueButton => _continueButton;

    /// <summary>Which of the nine arrows show the lit sprite.</summary>
    public bool[] LitArrows => Array.ConvertAll(_arrowGroup, a => a != null && a.Sprite != null && a.Sprite == _spritesArrow[1]);

    public override void Initialization()
    {
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _spritesArrow[0] = LevelScreenKit.UiSprite(ARROW_SPRITE);
        _spritesArrow[1] = LevelScreenKit.UiSprite(LIT_ARROW_SPRITE);
        // Sets the texts once by hand, since the subscription below reacts to later changes.
        OnLocalize();
        if (_localizeDetect != null) _localizeDetect.OnLocalize += OnLocalize;
        if (_continueButton == null)
        {
            // Reached after the texts and the subscription are in place, so a screen built without
            // the button still shows its state and can be closed through OnCancelButtonClick.
            Log.Warning("ContinueButton is null");
            return;
        }
        _continueButton.OnClick.AddListener(() => _ = OnClickContinue());
    }

    private void OnLocalize()
    {
        if (_title != null) _title.Text = LevelScreenKit.Term(_localizeDetect, "CrownRush");
        if (_description != null) _description.Text = LevelScreenKit.Term(_localizeDetect, "CrownRushDescription");
        if (_continueButton?.GetComponentInChildren<Label>(true) is { } caption) caption.Text = LevelScreenKit.Term(_localizeDetect, "Continue");
    }

    /// <summary>
    /// A missing profile counts as -1, meaning no step. Levels below -1 are raised to -1 and levels
    /// of 3 or more become 2, so 0 gives step 0 and 5 gives step 2. The button is enabled again
    /// because OnClickContinue leaves it disabled.
    /// </summary>
    public override Task OnEnter()
    {
        if (_continueButton != null) _continueButton.Interactable = true;
        int level = _playerProfile?.CrownRushLevel ?? -1;
        int step = level < 3 ? Math.Max(level, -1) : 2;
        _animationScreen?.Play(OPEN_ANIMATION);
        if (IsFillDynamic) OpenAutomaticly(step);
        else OpenByInteraction(step);
        return Task.CompletedTask;
    }

    public async Task OnClickContinue()
    {
        // Disabled before the await, so a second click can't start another close while this one is
        // running.
        if (_continueButton != null) _continueButton.Interactable = false;
        await LevelScreenKit.Close(NAME_SCREEN);
    }

    public override void OnCancelButtonClick() => _ = LevelScreenKit.Close(NAME_SCREEN);

    public override Task OnExit()
    {
        for (int i = 0; i < 3; i++)
        {
            _crownEffectAnimation[i]?.Play();
            _crownsGlow[i]?.SetActive(false);
        }
        // Without this, a StartFill still waiting out its delay would raise the flag after the
        // screen has closed, and FixedUpdate could go on to play the reveal and its sounds.
        StopFill();
        _animationScreen?.Play(NAME_ANIMATION);
        return LevelScreenKit.Wait(EXIT_WAIT);
    }

    private void StopFill()
    {
        _isFixedUpdate = false;
        if (_fillStartTask != 0) _taskManager?.RemoveTask(_fillStartTask);
        _fillStartTask = 0;
    }

    private void SetSpriteDefualtArrow()
    {
        foreach (var arrow in _arrowGroup)
            if (arrow != null) arrow.Sprite = _spritesArrow[0];
    }

    private void SetSpriteArrow(int step)
    {
        // Clearing all nine first leaves exactly one group lit: step 1 lights arrows 3, 4 and 5,
        // and those of step 0 go back to unlit. A negative step leaves them all unlit.
        SetSpriteDefualtArrow();
        if (step < 0) return;
        for (int i = 3 * step; i < 3 * step + 3; i++) _arrowGroup[i].Sprite = _spritesArrow[1];
    }

    private void ShowBar(bool state)
    {
        if (_sliderHandle != null) _sliderHandle.enabled = state;
        if (_sliderFill != null) _sliderFill.enabled = state;
    }

    // a step faded out at an earlier opening comes back at its full size
    private void ShowOnlyStep(int step)
    {
        // A step of -1 matches no index and hides all three slots. Each clip is stopped before the
        // scale is set, so that a running clip doesn't write its own scale over it.
        for (int i = 0; i < 3; i++)
        {
            _objectsSlotAnimation[i]?.Stop();
            if (_objectsSlot[i] == null) continue;
            _objectsSlot[i].transform.LocalScale = Vector3.One;
            _objectsSlot[i].SetActive(i == step);
        }
    }

    private void SetEndFill(float amount)
    {
        if (_endFill != null) _endFill.FillAmount = amount;
    }

    private void SetBar(float value) => _slider?.SetValueWithoutNotify(value);

    /// <summary>
    /// Shows the final state at once, with no delay, fill or sound. A step of -1 gives the empty
    /// look; step 1 puts the bar at 0.458 with slot 1 showing, and step 2 also fills the trophy.
    /// </summary>
    private void OpenByInteraction(int step)
    {
        if (step < 0)
        {
            SetEndFill(0f);
            ShowBar(false);
            ShowOnlyStep(-1);
            SetSpriteDefualtArrow();
            return;
        }
        _crownsGlow[step].SetActive(true);
        // The first child is the "Shine" picture that Build puts under each glow.
        if (_crownsGlow[step].transform.ChildCount > 0) _crownsGlow[step].transform.GetChild(0).gameObject.SetActive(true);
        SetSpriteArrow(step);
        SetBar(StepPositions[step]);
        SetEndFill(step == 2 ? 1f : 0f);
        ShowOnlyStep(step);
        ShowBar(true);
    }

    /// <summary>
    /// Prepares the state before the reveal: the previous step's slot is shown and the bar is set
    /// for the fill, while the arrows already show the new step. For step 1 the bar starts at 0.122
    /// with slot 0 visible and heads for 0.458.
    /// </summary>
    private void OpenAutomaticly(int step)
    {
        StopFill();
        if (step < 0)
        {
            SetEndFill(0f);
            ShowBar(false);
            ShowOnlyStep(-1);
            SetSpriteDefualtArrow();
            return;
        }
        SetSpriteArrow(step);
        // StartFill does no more than clear the id and raise the flag. The step and target are
        // assigned further down before this method returns, so FixedUpdate finds them set even
        // when StartFill is called directly.
        if (_taskManager != null) _fillStartTask = _taskManager.StartDelayTask(StartFill, FILL_DELAY);
        else StartFill();
        _currentObjectsSlotIndex = step;
        _audioManager?.PlayOnShotClip(EClipName.CrownFillSlider);
        SetEndFill(0f);
        _sliderValue = StepPositions[step];
        // the bar keeps its value between openings; the last step fills on from there
        if (step == 0) SetBar(0f);
        else if (step == 1) SetBar(StepPositions[0]);
        // For step 0 this passes -1, so no slot shows until the fill ends.
        ShowOnlyStep(step - 1);
        ShowBar(true);
        _mainMenuManagement?.SetUnlockInput();
    }

    private void StartFill()
    {
        _fillStartTask = 0;
        _isFixedUpdate = true;
    }

    /// <summary>
    /// Runs in two phases while the flag is up: each tick eases the bar towards its target, and the
    /// first tick that finds it close enough plays the reveal.
    /// </summary>
    public override void FixedUpdate()
    {
        if (!_isFixedUpdate || _slider == null) return;
        if (MathF.Abs(_slider.Value - _sliderValue) > FILL_CLOSE_ENOUGH)
        {
            SetBar(_slider.Value + (_sliderValue - _slider.Value) * (Time.FixedDeltaTime * FILL_SPEED));
            return;
        }
        // Lowered before the reveal so that it plays once per fill.
        _isFixedUpdate = false;
        int step = _currentObjectsSlotIndex;
        // The trophy depends on the profile's level read now, not on the stored step; levels of 2
        // and above fill it.
        if ((_playerProfile?.CrownRushLevel ?? -1) > 1 && EndFill < 1f) SetEndFill(1f);
        _audioManager?.PlayOnShotClip(EClipName.CrownRushBold);
        _objectsSlot[step].SetActive(true);
        _objectsSlotAnimation[step].Play(FADE_IN_ANIMATION);
        var effect = _crownEffectAnimation[step];
        effect.Play();
        // The particle sound is put off by the effect clip's length so that it follows the pop.
        // With no clip the delay is 0, and with no task manager the sound plays at once.
        float length = effect.Clip?.Length ?? 0f;
        if (_taskManager != null) _taskManager.StartDelayTask(() => _audioManager?.PlayOnShotClip(EClipName.CrownParticle), length);
        else _audioManager?.PlayOnShotClip(EClipName.CrownParticle);
        // The old slot shrinks while the new one grows in the same place. Step 0 has no slot
        // before it.
        if (step > 0) _objectsSlotAnimation[step - 1].Play(FADE_OUT_ANIMATION);
    }

    public override void OnDestroy()
    {
        // Pairs with the subscription in Initialization; otherwise the service would keep a
        // reference to the destroyed screen and go on calling it.
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= OnLocalize;
        base.OnDestroy();
    }

    public static Template RegisterTemplate() => Templates.Register(NAME_SCREEN, parent => Build(parent).gameObject);

    /// <summary>
    /// Sets both the bar's size and the x of the crowns, glows and arrows, so they stay lined up
    /// with StepPositions if it changes.
    /// </summary>
    private const float BarWidth = 700f;

    /// <summary>The screen without its template; without the continue button for a test of a broken template.</summary>
    public static CrownRushScreen Build(Transform? parent, bool withContinue = true)
    {
        var screen = LevelScreenKit.Screen<CrownRushScreen>(NAME_SCREEN, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(960, 1240), withLeagueLook: false);
        LevelScreenKit.Ribbon(box.transform, new Vector2(0, 610), new Color(0.98f, 0.74f, 0.3f), out screen._title, withLeagueLook: false);
        screen._description = LevelScreenKit.Text(box.transform, "Description", new Vector2(0, 430), new Vector2(860, 110), 46f, LevelScreenKit.Ink);

        // the step reached: its boosters at the start of a level
        for (int k = 0; k < 3; k++)
        {
            var slot = UIFactory.Create("Step" + k, box.transform);
            // All three slots share this position, so visibility decides which one is seen.
            slot.AnchoredPosition = new Vector2(0, 200);
            slot.SizeDelta = new Vector2(700, 240);
            var inset = LevelScreenKit.Inset(slot.transform, "Board", Vector2.Zero, new Vector2(640, 230), withLeagueLook: false);
            // Slot k gets k + 1 boosters centred on the board: k = 1 puts them at x = -90 and 90,
            // k = 2 at -180, 0 and 180.
            for (int b = 0; b <= k; b++)
                LevelScreenKit.Picture(inset.transform, "Boost" + b, new Vector2((b - k / 2f) * 180f, 0), new Vector2(160, 160), "BoostSprites_" + b, LevelScreenKit.Red);
            var clips = slot.gameObject.AddComponent<ClipPlayer>();
            clips.PlayAutomatically = false;
            clips.AddClip(new AnimationClip(FADE_IN_ANIMATION)
                .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 0.3f), (0.25f, 1.1f), (0.35f, 1f)))
                .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 0.3f), (0.25f, 1.1f), (0.35f, 1f))));
            clips.AddClip(new AnimationClip(FADE_OUT_ANIMATION)
                .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 1f), (0.3f, 0f)))
                .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (0.3f, 0f))));
            screen._objectsSlot[k] = slot.gameObject;
            screen._objectsSlotAnimation[k] = clips;
        }

        var barBack = StandInUI.Panel("Bar", box.transform, new Vector2(0, -120), new Vector2(BarWidth, 56), new Color(0.2f, 0.18f, 0.3f));
        ScreenArt.Picture(barBack, "ProgressBack").Stretched();
        var fillArea = UIFactory.Create("FillArea", barBack.transform).Stretch();
        var fill = StandInUI.Panel("Fill", fillArea.transform, Vector2.Zero, Vector2.Zero, LevelScreenKit.Gold);
        fill.RaycastTarget = false;
        ScreenArt.Picture(fill, "ProgressFill").Stretched();
        var handleArea = UIFactory.Create("HandleArea", barBack.transform).Stretch();
        var handle = StandInUI.Panel("Handle", handleArea.transform, Vector2.Zero, new Vector2(70, 70), LevelScreenKit.Gold);
        handle.RaycastTarget = false;
        ScreenArt.Picture(handle, "MapDot");
        var slider = barBack.gameObject.AddComponent<Slider>();
        // The bar is a display moved by SetBar, so the player must not be able to drag it.
        slider.Interactable = false;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        screen._slider = slider;
        screen._sliderFill = fill;
        screen._sliderHandle = handle;

        for (int k = 0; k < 3; k++)
        {
            // Turns a share of the bar into an offset from its centre: 0.122 gives -350 + 85.4 =
            // -264.6, and 0.859 gives 251.3.
            float x = -BarWidth / 2f + BarWidth * StepPositions[k];
            var glow = LevelScreenKit.Picture(box.transform, "Glow" + k, new Vector2(x, -20), new Vector2(260, 260), "GlowRays", LevelScreenKit.Gold);
            LevelScreenKit.Picture(glow.transform, "Shine", Vector2.Zero, new Vector2(150, 150), ScreenArt.Star, LevelScreenKit.Gold);
            glow.gameObject.SetActive(false);
            screen._crownsGlow[k] = glow.gameObject;
            var crown = LevelScreenKit.Picture(box.transform, "Crown" + k, new Vector2(x, -20), new Vector2(130, 110), ScreenArt.Crown, LevelScreenKit.Gold);
            var effect = crown.gameObject.AddComponent<ClipPlayer>();
            effect.PlayAutomatically = false;
            var pop = new AnimationClip(CROWN_EFFECT_ANIMATION)
                .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 1f), (0.2f, 1.4f), (0.5f, 1f)))
                .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (0.2f, 1.4f), (0.5f, 1f)));
            effect.AddClip(pop);
            // FixedUpdate and OnExit call Play without a clip name, and FixedUpdate reads the
            // sound delay from this property; left unset, that delay would drop to 0.
            effect.Clip = pop;
            screen._crownEffectAnimation[k] = effect;
            for (int a = 0; a < 3; a++)
            {
                // the opening chooses the arrow's sprite, so no picture of its own resolves over it
                var arrow = StandInUI.Panel("Arrow" + (3 * k + a), box.transform, new Vector2(x + (a - 1) * 56f, -230), new Vector2(50, 50), Color.White);
                arrow.RaycastTarget = false;
                arrow.PreserveAspect = true;
                screen._arrowGroup[3 * k + a] = arrow;
            }
        }
        var endFill = LevelScreenKit.Picture(box.transform, "EndFill", new Vector2(BarWidth / 2f + 65f, -120), new Vector2(120, 120), "IconTrophy", LevelScreenKit.Gold);
        // FillAmount shows as a partial picture on a filled image, so the type is needed for
        // SetEndFill to hide the trophy at 0 and show it whole at 1.
        endFill.Type = ImageType.Filled;
        endFill.FillMethod = FillMethod.Vertical;
        endFill.FillAmount = 0f;
        screen._endFill = endFill;

        if (withContinue)
            screen._continueButton = LevelScreenKit.Button(box.transform, "ContinueButton", new Vector2(0, -460), new Vector2(520, 160), LevelScreenKit.Green, "");
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", OPEN_ANIMATION, NAME_ANIMATION, EXIT_WAIT);
        return screen;
    }
}
