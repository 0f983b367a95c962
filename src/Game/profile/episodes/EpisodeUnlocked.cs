/*
 * Plays a timed chain of steps that reveals the player's current episode. Build creates the
 * objects and their clips, Initialization resolves the services, and OnEnter hides the parts and
 * schedules ShowTitleDance. From there each step starts its own effects and uses Delay to schedule
 * the next: frame, scroll, name, button. The continue button's Interactable flag is shared state:
 * it blocks a second close and also ends the glow's rotation. Continuing closes the screen, shows
 * the main menu and broadcasts an event.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Profile;

/// <summary>A short staged show of a newly reached episode: the title, its picture, the scroll with its name, and a continue button.</summary>
public class EpisodeUnlocked : FUIElement
{
    public const string SCREEN_NAME = "EpisodeUnlock";
    /// <summary>
    /// The clip names are lookup keys: Build adds the clips under them, and the steps use them to
    /// play a clip and to ask for its length.
    /// </summary>
    public const string TITLE_DANCE_ANIMATION_NAME = "TitleDance";
    public const string SHOW_BORDER_ANIMATION_NAME = "ImageBordeIn";
    public const string SCROLL_ROLL_ANIMATION_NAME = "ScrollIn";
    public const string SHOW_BUTTON_ANIMATION_NAME = "ContinueButtonIn";
    public const string TITLE_KEY = "NewEpisodeUnlocked";
    public const string CONTINUE_KEY = "Continue";
    /// <summary>
    /// The music and title delays count from OnEnter, the effect delays from the start of their own
    /// step, and BUTTON_DELAY from the start of the name's wave. With clips of 0.7, 0.5 and 0.5
    /// seconds, the title starts at 1.0, the frame at 1.7, the scroll at 2.2, the name at 2.7 and
    /// the button at 4.7.
    /// </summary>
    public const float MUSIC_DELAY = 0.7f;
    public const float TITLE_DELAY = 1f;
    public const float TITLE_EFFECT_DELAY = 0.6f;
    public const float PICTURE_EFFECT_DELAY = 0.5f;
    public const float BUTTON_DELAY = 2f;
    public const float EXIT_WAIT = 0.3f;

    // flat on the screen; the clips grow x and y only
    private static readonly Vector3 Collapsed = new(0f, 0f, 1f);

    /// <summary>
    /// Added to the glow's rotation on each call of GlowRotation; it isn't a rate per second.
    /// </summary>
    private float _glowRotationSpeed = 2f;
    private ClipPlayer? _titleAnimation;
    /// <summary>
    /// Holds more than the border clip: it sits on the screen's root and also plays the scroll and
    /// the continue button clips.
    /// </summary>
    private ClipPlayer? _bordeAnimation;
    private ParticleSystem? _tornPaperParitcle;
    private GameObject? _bordeParticle;
    private TM_WaveScale? _textWave;
    private Transform? _middleContent;
    private Button? _countinueButton;
    private Image? _episodeBackground;
    private Image? _letterImage;
    private Transform? _glowLight;
    private Label? _titleText;

    private IEpisodeHandler? _episodeHandler;
    private ITaskManager? _taskManager;
    private IAudioManager? _audioManager;
    private IEventManager? _eventManager;
    private ILocalizeDetect? _localizeDetect;

    public Button? ContinueButton => _countinueButton;
    public TM_WaveScale? TextWave => _textWave;
    public Transform? Glow => _glowLight;
    public Transform? MiddleContent => _middleContent;
    public Image? EpisodeBackground => _episodeBackground;
    public Image? Letter => _letterImage;
    public GameObject? Title => _titleAnimation?.gameObject;
    public Transform? ButtonHolder => _countinueButton?.transform.Parent;
    public ClipPlayer? StageClips => _bordeAnimation;
    public ParticleSystem? TornPaper => _tornPaperParitcle;

    /// <summary>The named stage clip's length, the wait before the next step.</summary>
    public float ClipLength(string name) => name == TITLE_DANCE_ANIMATION_NAME ? _titleAnimation?.GetLength(name) ?? 0f : _bordeAnimation?.GetLength(name) ?? 0f;

    public override void Initialization()
    {
        _episodeHandler = CServiceLocator.Resolve<IEpisodeHandler>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        // Makes the wave find its label and switches its object off, so the name stays hidden
        // until ShowSrcollText.
        _textWave?.Initialization();
        _countinueButton?.OnClick.AddListener(() => _ = OnContinueButtonClick());
        // Build leaves the button's caption empty, so the texts are filled once here; the
        // subscription then covers later changes.
        OnLocalize();
        if (_localizeDetect != null) _localizeDetect.OnLocalize += OnLocalize;
    }

    /// <summary>
    /// Covers the title and the button only. The episode's name is looked up by ShowSrcollText when
    /// its step runs.
    /// </summary>
    private void OnLocalize()
    {
        if (_titleText != null) _titleText.Text = LevelScreenKit.Term(_localizeDetect, TITLE_KEY);
        // The true argument includes inactive children, so the caption is found even while it is
        // hidden.
        if (_countinueButton?.GetComponentInChildren<Label>(true) is { } caption) caption.Text = LevelScreenKit.Term(_localizeDetect, CONTINUE_KEY);
    }

    /// <summary>
    /// Puts the parts back to their starting state, so a repeated showing begins like the first.
    /// The returned task is already complete and doesn't wait for the show.
    /// </summary>
    public override Task OnEnter()
    {
        _audioManager?.StopCurrentLoopSource();
        Delay(() => _audioManager?.PlayOnShotClip(EClipName.EpisodeUnlockMusic), MUSIC_DELAY);
        _glowLight?.gameObject.SetActive(false);
        _textWave?.gameObject.SetActive(false);
        _bordeParticle?.SetActive(false);
        if (_countinueButton != null)
        {
            // Must be on before the steps run: with the flag off, GlowRotation would end at its
            // first call and a click on continue would be ignored.
            _countinueButton.Interactable = true;
            if (_countinueButton.transform.Parent is { } holder) holder.LocalScale = Collapsed;
        }
        if (_middleContent != null) _middleContent.LocalScale = Collapsed;
        _titleAnimation?.gameObject.SetActive(false);
        _tornPaperParitcle?.Stop();
        // At zero fill nothing of the letter is drawn; the scroll clip later brings it to 1.
        if (_letterImage != null) _letterImage.FillAmount = 0f;
        OnLocalize();
        Delay(ShowTitleDance, TITLE_DELAY);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Without a task manager the action runs at once, so the whole chain down to the button runs
    /// inside OnEnter with no waits.
    /// </summary>
    private void Delay(Action action, float seconds)
    {
        if (_taskManager != null) _taskManager.StartDelayTask(action, seconds);
        else action();
    }

    private void ShowTitleDance()
    {
        Delay(() => _audioManager?.PlayOnShotClip(EClipName.EpisodeUnlockEffect), TITLE_EFFECT_DELAY);
        _episodeHandler?.UpdateBackgroundElements();
        // OnEnter switched the title off, and it has to be active before its clip can play.
        _titleAnimation?.gameObject.SetActive(true);
        _titleAnimation?.Play();
        // Waits for the clip's own length, so changing the dance moves the later steps along with
        // it.
        Delay(ShowBordeIn, ClipLength(TITLE_DANCE_ANIMATION_NAME));
    }

    private void ShowBordeIn()
    {
        Delay(() => _audioManager?.PlayOnShotClip(EClipName.EpisodeUnlockEffect), PICTURE_EFFECT_DELAY);
        _glowLight?.gameObject.SetActive(true);
        // Repeats alongside the later steps until GlowRotation returns true, rather than ending
        // with this one.
        _taskManager?.RepeadTaskUntil(GlowRotation);
        if (_episodeBackground != null)
        {
            // Asked for at this step, so the picture is that of the handler's current episode now,
            // not at entry. Without a handler it is null.
            _episodeBackground.Sprite = _episodeHandler?.GetCurrentEpisodeBackground;
            LevelScreenKit.HideWithoutPicture(_episodeBackground);
        }
        _bordeParticle?.SetActive(true);
        _bordeAnimation?.Play(SHOW_BORDER_ANIMATION_NAME);
        Delay(ShowScrollRollIn, ClipLength(SHOW_BORDER_ANIMATION_NAME));
    }

    private void ShowScrollRollIn()
    {
        _tornPaperParitcle?.Play();
        // This clip drives the letter's fill from 0 to 1, which uncovers the scroll sideways while
        // the paper bits fly.
        _bordeAnimation?.Play(SCROLL_ROLL_ANIMATION_NAME);
        Delay(ShowSrcollText, ClipLength(SCROLL_ROLL_ANIMATION_NAME));
    }

    private void ShowSrcollText()
    {
        if (_textWave != null)
        {
            string key = _episodeHandler?.GetCurrentEpisodeTitle ?? "";
            // An empty title key gives an empty text, for which the wave has no characters to
            // animate; a key without a translation is shown as it is.
            _textWave.SetText = key.Length == 0 ? "" : _localizeDetect?.GetTermTranslationToPersianDetectColor(key) ?? key;
            _textWave.gameObject.SetActive(true);
            // the name pops in reading order
            _textWave.RightToLeft = _localizeDetect?.IsRTL ?? false;
            // Has to come last: Animate takes the characters from the text as it stands and turns
            // the reading direction into each one's delay.
            _textWave.Animate();
        }
        // Counts from the start of the wave, not its end. With the wave's default timing, ten
        // characters take 0.03 * 9 + 0.3 = 0.57 seconds, which leaves time to read the name.
        Delay(ShowContinueButtonIn, BUTTON_DELAY);
    }

    private void ShowContinueButtonIn() => _bordeAnimation?.Play(SHOW_BUTTON_ANIMATION_NAME);

    // Turns once per frame until the screen is being closed.
    private bool GlowRotation()
    {
        // True ends the repetition. It happens once OnContinueButtonClick turns the button off, or
        // at the first call if there is no button.
        if (_countinueButton == null || !_countinueButton.Interactable) return true;
        if (_glowLight != null) _glowLight.LocalRotation += _glowRotationSpeed;
        return false;
    }

    public async Task OnContinueButtonClick()
    {
        // The button and the cancel key both lead here, so whichever comes second finds the flag
        // off and leaves.
        if (_countinueButton != null && !_countinueButton.Interactable) return;
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        if (_countinueButton != null) _countinueButton.Interactable = false;
        await LevelScreenKit.Close(SCREEN_NAME);
        UIManagement?.ShowMainMenu();
        // Sent last, so listeners run after this screen has closed and the main menu has been
        // requested.
        _eventManager?.BroadcastEvent(ETypeEvent.OnAllStarCollectingDone);
    }

    /// <summary>
    /// Works from entry on, even before the button has appeared, because only the Interactable flag
    /// is checked and OnEnter turns it on.
    /// </summary>
    public override void OnCancelButtonClick() => _ = OnContinueButtonClick();

    public override Task OnExit() => LevelScreenKit.Wait(EXIT_WAIT);

    public override void OnDestroy()
    {
        // Removes the handler added in Initialization, so the localizer no longer holds or calls
        // this screen.
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= OnLocalize;
        base.OnDestroy();
    }

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, parent => Build(parent).gameObject);

    /// <summary>
    /// The names "MiddleContent", "Letter" and "ButtonHolder" are also clip paths relative to the
    /// screen's root; renaming or moving one of these objects breaks its animation. Parts made
    /// later are drawn over earlier ones, so the glow comes before the rest.
    /// </summary>
    public static EpisodeUnlocked Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<EpisodeUnlocked>(SCREEN_NAME, parent);
        var dim = screen.gameObject.AddComponent<Image>();
        dim.Color = new Color(0.12f, 0.08f, 0.22f, 0.86f);

        var glow = LevelScreenKit.Picture(screen.transform, "GlowLight", new Vector2(0, 120), new Vector2(1400, 1400), "GlowRays", LevelScreenKit.Gold);
        screen._glowLight = glow.transform;

        // the title ribbon dances in first
        var title = LevelScreenKit.Ribbon(screen.transform, new Vector2(0, 720), new Color(0.86f, 0.3f, 0.25f), out screen._titleText, 80f, withLeagueLook: false);
        title.RectTransform.SizeDelta = new Vector2(900, 200);
        var titleClips = title.gameObject.AddComponent<ClipPlayer>();
        // ShowTitleDance starts the clip itself; automatic play would tie it to the object's
        // activation instead.
        titleClips.PlayAutomatically = false;
        // The empty path means the object that carries the player, here the title. Its scale
        // overshoots to 1.2, falls back to 0.9 and settles at 1, with the tilt reaching 0 at the
        // same 0.7 seconds.
        var dance = new AnimationClip(TITLE_DANCE_ANIMATION_NAME)
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 0f), (0.25f, 1.2f), (0.4f, 0.9f), (0.55f, 1.05f), (0.7f, 1f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 0f), (0.25f, 1.2f), (0.4f, 0.9f), (0.55f, 1.05f), (0.7f, 1f)))
            .Add(ClipCurve.Linear("", ClipProperty.RotationZ, (0f, -8f), (0.25f, 6f), (0.45f, -3f), (0.7f, 0f)));
        titleClips.AddClip(dance);
        // The default clip, which lets ShowTitleDance call Play without a name.
        titleClips.Clip = dance;
        screen._titleAnimation = titleClips;

        // the framed picture and, below it, the scroll that carries the name
        var middle = UIFactory.Create("MiddleContent", screen.transform);
        middle.AnchoredPosition = new Vector2(0, 120);
        middle.SizeDelta = new Vector2(820, 820);
        screen._middleContent = middle.transform;
        var frame = LevelScreenKit.Panel(middle.transform, "Frame", Vector2.Zero, new Vector2(800, 800), withLeagueLook: false);
        frame.RaycastTarget = false;
        var picture = StandInUI.Panel("EpisodeBackground", frame.transform, Vector2.Zero, new Vector2(680, 680), Color.Clear);
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        screen._episodeBackground = picture;
        var sparkles = UIFactory.Create("BordeParticle", middle.transform);
        for (int i = 0; i < 4; i++)
        {
            // Quarter turns starting at 45 degrees put one sparkle near each corner of the frame:
            // for i = 0 both cosine and sine are about 0.707, which gives (297, 297), and i = 1
            // gives (-297, 297).
            float angle = i * MathF.PI / 2f + MathF.PI / 4f;
            LevelScreenKit.Picture(sparkles.transform, "Sparkle" + i, new Vector2(MathF.Cos(angle) * 420f, MathF.Sin(angle) * 420f), new Vector2(120, 120), ScreenArt.Star, LevelScreenKit.Gold);
        }
        screen._bordeParticle = sparkles.gameObject;

        var letter = StandInUI.Panel("Letter", screen.transform, new Vector2(0, -440), new Vector2(900, 220), LevelScreenKit.Paper);
        letter.RaycastTarget = false;
        ScreenArt.Frame(letter, ScreenArt.Inset, null, ScreenArt.InsetCorner, 50f);
        // FillAmount only has an effect on an image of the Filled type, so the scroll clip depends
        // on this setting.
        letter.Type = ImageType.Filled;
        letter.FillMethod = FillMethod.Horizontal;
        letter.FillAmount = 0f;
        screen._letterImage = letter;
        // Placed beside the letter in the hierarchy, not inside it, at the same position; being
        // made later, it is drawn on top.
        var name = LevelScreenKit.Text(screen.transform, "EpisodeName", new Vector2(0, -440), new Vector2(820, 160), 84f, LevelScreenKit.Ink);
        screen._textWave = name.gameObject.AddComponent<TM_WaveScale>();

        var paper = new GameObject("TornPaper", screen.transform);
        var particles = paper.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.Sprite = LevelScreenKit.UiSprite("IconStar");
        var sim = particles.Simulation;
        sim.Looping = false;
        sim.Duration = 0.6f;
        sim.StartLifetime = new MinMax(0.5f, 0.9f);
        sim.StartSpeed = new MinMax(250f, 500f);
        sim.StartSize = new MinMax(20f, 40f);
        sim.StartColor = LevelScreenKit.Paper;
        // There is no steady stream: the 24 pieces come from the single burst at time 0, which
        // doesn't repeat because looping is off.
        sim.RateOverTime = 0f;
        sim.Shape = EmitterShape.Circle;
        sim.ShapeRadius = 60f;
        sim.Bursts.Add(new Burst(0f, 24));
        sim.FitToEmission(0);
        paper.transform.LocalPosition = new Vector3(0, -440, 0);
        screen._tornPaperParitcle = particles;

        // The button clip scales this holder, so the pop leaves the button's own scale alone.
        var holder = UIFactory.Create("ButtonHolder", screen.transform);
        holder.AnchoredPosition = new Vector2(0, -720);
        holder.SizeDelta = new Vector2(560, 180);
        screen._countinueButton = LevelScreenKit.Button(holder.transform, "ContinueButton", Vector2.Zero, new Vector2(520, 160), LevelScreenKit.Green, "");

        // Sits on the root so that its clips can reach the frame, the letter and the button holder
        // by path. No default clip is set, so each one is played by name.
        var stage = screen.gameObject.AddComponent<ClipPlayer>();
        stage.PlayAutomatically = false;
        stage.AddClip(new AnimationClip(SHOW_BORDER_ANIMATION_NAME)
            .Add(ClipCurve.Linear("MiddleContent", ClipProperty.LocalScaleX, (0f, 0f), (0.35f, 1.1f), (0.5f, 1f)))
            .Add(ClipCurve.Linear("MiddleContent", ClipProperty.LocalScaleY, (0f, 0f), (0.35f, 1.1f), (0.5f, 1f))));
        // The fill is animated through a component and member name; nameof keeps both correct if
        // the property is renamed.
        stage.AddClip(new AnimationClip(SCROLL_ROLL_ANIMATION_NAME)
            .Add(new ClipCurve("Letter", ClipProperty.Float, new Keyframe(0f, 0f), new Keyframe(0.5f, 1f)) { Component = nameof(Image), Member = nameof(Image.FillAmount) }));
        stage.AddClip(new AnimationClip(SHOW_BUTTON_ANIMATION_NAME)
            .Add(ClipCurve.Linear("ButtonHolder", ClipProperty.LocalScaleX, (0f, 0f), (0.25f, 1.15f), (0.4f, 1f)))
            .Add(ClipCurve.Linear("ButtonHolder", ClipProperty.LocalScaleY, (0f, 0f), (0.25f, 1.15f), (0.4f, 1f))));
        screen._bordeAnimation = stage;
        return screen;
    }
}
