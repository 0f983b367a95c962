/*
 * Presents a level's goals before play begins. While the level is set up, ResetObjectivePanel
 * clears the count and each OnObjectivesSet fills the next slot; Show then lays out the grid from
 * that count and schedules StartFishAnimation. ShowObjectiveAnimatorController turns the clips'
 * callbacks into ObjectiveFishOut and OnShowObjectiveEnded, and the latter runs DisablePanel,
 * which fades the black panel and broadcasts OnObjectiveShowOff. The delayed steps keep their task
 * ids so that a new intro or a refresh can cancel them.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;

namespace Game.Gameplay;

/// <summary>One objective of the intro: its picture and count.</summary>
public class ObjectiveElement : Component
{
    private Image? _objectiveImage;
    private Label? _countText;

    public string CountText => _countText?.Text ?? "";

    internal void Bind(Image image, Label count)
    {
        _objectiveImage = image;
        _countText = count;
    }

    public void SetElementEnable(bool state) => gameObject.SetActive(state);

    /// <summary>
    /// A null sprite is written as well, so the picture of an earlier goal does not stay in the
    /// slot.
    /// </summary>
    public void SetData(Sprite? sprite, uint count, ILocalizeDetect? localize)
    {
        if (_objectiveImage != null) _objectiveImage.Sprite = sprite;
        if (_countText != null) _countText.Text = HudBuild.Digits((int)count, localize);
    }
}

/// <summary>
/// The objective intro shown when a level has loaded: it dims the board, presents the goals, holds
/// one input lock (the board gives it back after the pre-level boosters) and a tap speeds it up.
/// Its state machine swims the goals in on "Start" and out on "HidePanel"; the clips' events tell
/// the panel when to send the goals out and when the intro is over.
/// </summary>
public class ShowObjectivePanel : Component
{
    public const string BLACK_SCREEN_SHOW_ANIMATION_NAME = "ActiveShowObjectiveBlackPanel";
    public const string BLACK_SCREEN_HIDE_ANIMATION_NAME = "HideShowObjectiveBlackPanel";
    public const string START_TRIGGER = "Start";
    public const string HIDE_TRIGGER = "HidePanel";
    public const string FAST_SPEED_FLAG = "FastSpeed";
    public const float _ShowAnimatorFastSpeed = 2f;
    public const float FISH_IN_DELAY = 0.5f;
    // The lengths of the stand-in clips: the goals stay in for this long, then leave.
    public const float SWIM_LENGTH = 1.4f;
    public const float LEAVE_LENGTH = 0.5f;
    public const float BLACK_PANEL_LENGTH = 0.1f;

    private ObjectiveElement[]? _objectives;
    /// <summary>
    /// Counts each objective announced, even past the last slot, so loops over the slots must also
    /// check the array's length.
    /// </summary>
    private int _objectiveCounter;
    private ClipPlayer? _animation;
    private Animator? _showAnimator;
    private GridLayoutGroup? _gridLayout;
    private const float ONE_ROW_CELL_HEIGHT = 300f, TWO_ROW_CELL_HEIGHT = 260f, TWO_ROW_SCALE = 0.85f;
    /// <summary>
    /// True from the start of the swim until the first tap or the end of the intro, so one intro is
    /// sped up at most once.
    /// </summary>
    private bool _canFastEcape;
    private ISpriteDataBase? _spriteDataBase;
    private ITaskManager? _taskManager;
    private IEventManager? _eventManager;
    private IAudioManager? _audioManager;
    private IGameHUD? _hud;
    private ILocalizeDetect? _localizeDetect;
    private readonly EClipName[] _clips = [EClipName.GameMusic1];
    /// <summary>
    /// Both delegates are made once and reused, so a new level does not allocate them again.
    /// </summary>
    private Action? _startFish;
    private Action? _switchOff;
    /// <summary>
    /// Ids of the pending delayed calls; 0 means none is pending.
    /// </summary>
    private uint _fishTask;
    private uint _offTask;

    internal Label? TitleLabel { get; set; }

    public int ObjectiveCounter => _objectiveCounter;
    /// <summary>
    /// Reads as normal speed without an animator, so ObjectiveFishOut still plays its sound.
    /// </summary>
    public float Speed => _showAnimator?.Speed ?? 1f;
    public int Columns => _gridLayout?.ConstraintCount ?? 0;
    public IReadOnlyList<ObjectiveElement> Elements => _objectives ?? [];
    public Animator? ShowAnimator => _showAnimator;

    internal void Bind(ObjectiveElement[] elements, GridLayoutGroup grid, ClipPlayer? animation, Animator? showAnimator)
    {
        _objectives = elements;
        _gridLayout = grid;
        _animation = animation;
        _showAnimator = showAnimator;
    }

    /// <summary>
    /// Call after Bind. A missing part is logged but does not stop the set-up, which is why the
    /// other methods check their parts for null.
    /// </summary>
    public void Initialization(IGameHUD hud, IEventManager? eventManager)
    {
        _hud = hud;
        _eventManager = eventManager;
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_animation == null) Log.Error("Animation Component on Show Objective Panel is null");
        if (_showAnimator == null) Log.Error("show animator component reference in Show Objective Panel is null");
        if (_gridLayout == null) Log.Error("Grid layout group in Show Objective Panel is null");
        if (_objectives == null) Log.Error("Objective elements array in show objective panel is null");
        else if (_objectives.Any(element => element == null)) Log.Error("Objective element is objective panel is null");
        if (eventManager != null)
        {
            eventManager.ListenToEvent(ETypeEvent.OnStartLoadingGamePlay, ResetObjectivePanel);
            eventManager.ListenToEvent<EItemType, uint, uint>(ETypeEvent.OnObjectivesSet, SetObjective);
            eventManager.ListenToEvent(ETypeEvent.OnGamePlayLoaded, Show);
            eventManager.ListenToEvent(ETypeEvent.ObjectiveFishOut, ObjectiveFishOut);
            eventManager.ListenToEvent(ETypeEvent.OnShowObjectiveEnded, DisablePanel);
            eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, RefreshProgress);
        }
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Must run before the new level's goals are announced, or they would be added after the old
    /// ones. LevelManager.ResetGame keeps that order by broadcasting OnStartLoadingGamePlay before
    /// InitializeLevel.
    /// </summary>
    public void ResetObjectivePanel()
    {
        _objectiveCounter = 0;
        if (_objectives != null)
            foreach (var element in _objectives) element?.SetElementEnable(false);
    }

    /// <summary>
    /// Fills the slot but leaves it hidden; StartFishAnimation switches it on.
    /// </summary>
    public void SetObjective(EItemType itemType, uint itemSubType, uint count)
    {
        if (_objectives != null && _objectiveCounter < _objectives.Length)
            _objectives[_objectiveCounter]?.SetData(HudBuild.ItemSprite(_spriteDataBase, itemType, itemSubType), count, _localizeDetect);
        _objectiveCounter++;
    }

    public void Show()
    {
        // InitializeLevel resets the input lock before ResetGame broadcasts OnGamePlayLoaded, so
        // the lock taken here is not wiped by that reset.
        _hud?.SetLockInput();
        // A Deactivate still pending from the last intro would otherwise hide this one shortly
        // after it opens.
        CancelTasks();
        gameObject.SetActive(true);
        _canFastEcape = false;
        // Each level's intro starts from the machine's entry, whatever the last one left.
        _showAnimator?.Rebind();
        // A tap in an earlier intro leaves this flag true. The speed itself goes back to 1 in
        // StartFishAnimation.
        _showAnimator?.SetBool(FAST_SPEED_FLAG, false);
        _animation?.Play(BLACK_SCREEN_SHOW_ANIMATION_NAME);
        if (_gridLayout != null)
        {
            // Four goals sit in two rows: each row is shorter and the goals a little smaller, so the lower row stays on the board.
            bool twoRows = _objectiveCounter > 3;
            // Four goals give a constraint of 2, cells 260 high and a scale of 0.85; three give 3,
            // 300 and 1.
            _gridLayout.ConstraintCount = twoRows ? 2 : 3;
            _gridLayout.CellSize = new Vector2(_gridLayout.CellSize.X, twoRows ? TWO_ROW_CELL_HEIGHT : ONE_ROW_CELL_HEIGHT);
            // The scale is written in both cases, so goals shrunk for a four-goal level grow back
            // in the next.
            if (_objectives != null)
                foreach (var element in _objectives)
                    if (element != null) element.transform.LocalScale = Vector3.One * (twoRows ? TWO_ROW_SCALE : 1f);
        }
        if (TitleLabel != null && CServiceLocator.Resolve<ILevelManager>() is { } level)
        {
            // A league level plays on a reused level description; the player knows it by its league number.
            bool league = level.IsLeague;
            // The league number is the one InitializeLevel stored, so the level must be
            // initialised before the panel is shown.
            string number = HudBuild.Digits(league ? level.LastPlayedLeagueLevel : level.LevelId, _localizeDetect);
            string key = league ? "League" : "Level";
            // Without a localizer or a translation the key itself is shown.
            string word = _localizeDetect?.GetTermTranslation(key) ?? key;
            // Level 12 reads "Level 12", and with a right-to-left language the number is put
            // first.
            TitleLabel.Text = _localizeDetect?.IsRTL == true ? number + " " + word : word + " " + number;
        }
        // The wait lets the black panel appear before the goals swim in; without a task manager
        // they start at once.
        if (_taskManager != null) _fishTask = _taskManager.StartDelayTask(_startFish ??= StartFishAnimation, FISH_IN_DELAY);
        else StartFishAnimation();
        // The loop stays silent during the intro until DisablePanel starts the game music.
        _audioManager?.StopCurrentLoopSource();
    }

    public void StartFishAnimation()
    {
        // The task has run, so its id is forgotten and CancelTasks will not try to remove it.
        _fishTask = 0;
        _canFastEcape = true;
        if (_showAnimator != null) _showAnimator.Speed = 1f;
        _audioManager?.PlayOnShotClip(EClipName.ObjectiveFishIn);
        // Sets every slot, not just the used ones: with two goals, slots 0 and 1 go on and the
        // rest go off.
        if (_objectives != null)
            for (int i = 0; i < _objectives.Length; i++) _objectives[i]?.SetElementEnable(i < _objectiveCounter);
        _showAnimator?.SetTrigger(START_TRIGGER);
    }

    public override void Update()
    {
        if (!_canFastEcape || !Input.GetPointerDown()) return;
        if (_showAnimator != null) _showAnimator.Speed = _ShowAnimatorFastSpeed;
        _showAnimator?.SetBool(FAST_SPEED_FLAG, true);
        _canFastEcape = false;
    }

    public void ObjectiveFishOut()
    {
        _showAnimator?.SetTrigger(HIDE_TRIGGER);
        // The panel sets the speed to 1 or 2, so the exact comparison holds; a sped-up intro
        // leaves without the sound.
        if (Speed == 1f) _audioManager?.PlayOnShotClip(EClipName.ObjectiveFishOut);
        if (_objectives != null)
            for (int i = 0; i < _objectiveCounter && i < _objectives.Length; i++) _objectives[i]?.SetElementEnable(true);
    }

    /// <summary>
    /// Ends the intro. OnObjectiveShowOff goes out while the black panel may still be fading, and
    /// LevelManager answers it by setting up the boosters.
    /// </summary>
    public void DisablePanel()
    {
        _animation?.Play(BLACK_SCREEN_HIDE_ANIMATION_NAME);
        float length = _animation?.GetLength(BLACK_SCREEN_HIDE_ANIMATION_NAME) ?? 0f;
        // Switches off a little before the clip ends: a length of 0.1 gives a delay of 0.09. With
        // no clip or a zero length the panel goes at once.
        if (_taskManager != null && length > 0f) _offTask = _taskManager.StartDelayTask(_switchOff ??= Deactivate, length * 0.9f);
        else Deactivate();
        _eventManager?.BroadcastEvent(ETypeEvent.OnObjectiveShowOff);
        _audioManager?.PlayLoopClip(_clips[0]);
        _canFastEcape = false;
    }

    public void Deactivate()
    {
        _offTask = 0;
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Breaks the intro off without broadcasting OnObjectiveShowOff, so the steps that wait for its
    /// normal end do not run from here.
    /// </summary>
    public void RefreshProgress()
    {
        CancelTasks();
        _canFastEcape = false;
        _showAnimator?.SetTrigger(START_TRIGGER);
        _showAnimator?.Rebind();
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Clearing both ids makes a second call harmless, as 0 is skipped.
    /// </summary>
    private void CancelTasks()
    {
        if (_fishTask != 0) _taskManager?.RemoveTask(_fishTask);
        if (_offTask != 0) _taskManager?.RemoveTask(_offTask);
        _fishTask = _offTask = 0;
    }
}

/// <summary>The intro's animated object: its clips' events reach the panel through the event bus.</summary>
public class ShowObjectiveAnimatorController : Component
{
    private IEventManager? _eventManager;

    public override void Start() => _eventManager = CServiceLocator.Resolve<IEventManager>();

    /// <summary>
    /// Falls back to the locator in case a clip's event arrives before Start has stored the event
    /// manager.
    /// </summary>
    public void EndOfAnimation() => (_eventManager ?? CServiceLocator.Resolve<IEventManager>())?.BroadcastEvent(ETypeEvent.OnShowObjectiveEnded);

    public void ObjectiveFishOut() => (_eventManager ?? CServiceLocator.Resolve<IEventManager>())?.BroadcastEvent(ETypeEvent.ObjectiveFishOut);
}
