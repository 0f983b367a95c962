using System.Numerics;
using Engine;
using Engine.UI;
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

    public void SetData(Sprite? sprite, uint count, ILocalizeDetect? localize)
    {
        if (_objectiveImage != null) _objectiveImage.Sprite = sprite;
        if (_countText != null) _countText.Text = HudBuild.Digits((int)count, localize);
    }
}

/// <summary>
/// The objective intro shown when a level has loaded: it dims the board, presents the goals, holds
/// one input lock (the board gives it back after the pre-level boosters) and a tap speeds it up.
/// Its timeline stands in for the authored clips: the goals swim in after 0.5 s, out 1.4 s later,
/// and the panel leaves 0.5 s after that, each span halved once the player taps.
/// </summary>
public class ShowObjectivePanel : Component
{
    public const string BLACK_SCREEN_SHOW_ANIMATION_NAME = "ActiveShowObjectiveBlackPanel";
    public const string BLACK_SCREEN_HIDE_ANIMATION_NAME = "HideShowObjectiveBlackPanel";
    public const float _ShowAnimatorFastSpeed = 2f;
    public const float FISH_IN_DELAY = 0.5f;
    public const float SWIM_LENGTH = 1.4f;
    public const float LEAVE_LENGTH = 0.5f;

    private ObjectiveElement[]? _objectives;
    private int _objectiveCounter;
    private GridLayoutGroup? _gridLayout;
    private bool _canFastEcape;
    private float _speed = 1f;
    private float _timeline;
    private int _stage;
    private ISpriteDataBase? _spriteDataBase;
    private ITaskManager? _taskManager;
    private IEventManager? _eventManager;
    private IAudioManager? _audioManager;
    private IGameHUD? _hud;
    private ILocalizeDetect? _localizeDetect;
    private readonly EClipName[] _clips = [EClipName.GameMusic1];

    internal Label? TitleLabel { get; set; }

    public int ObjectiveCounter => _objectiveCounter;
    public float Speed => _speed;
    public int Columns => _gridLayout?.ConstraintCount ?? 0;
    public IReadOnlyList<ObjectiveElement> Elements => _objectives ?? [];

    internal void Bind(ObjectiveElement[] elements, GridLayoutGroup grid)
    {
        _objectives = elements;
        _gridLayout = grid;
    }

    public void Initialization(IGameHUD hud, IEventManager? eventManager)
    {
        _hud = hud;
        _eventManager = eventManager;
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_gridLayout == null) Log.Error("Grid layout group in Show Objective Panel is null");
        if (_objectives == null) Log.Error("Objective elements array in show objective panel is null");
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

    public void ResetObjectivePanel()
    {
        _objectiveCounter = 0;
        if (_objectives != null)
            foreach (var element in _objectives) element.SetElementEnable(false);
    }

    public void SetObjective(EItemType itemType, uint itemSubType, uint count)
    {
        if (_objectives != null && _objectiveCounter < _objectives.Length)
            _objectives[_objectiveCounter].SetData(HudBuild.ItemSprite(_spriteDataBase, itemType, itemSubType), count, _localizeDetect);
        _objectiveCounter++;
    }

    public void Show()
    {
        _hud?.SetLockInput();
        gameObject.SetActive(true);
        _speed = 1f;
        _canFastEcape = false;
        _stage = 0;
        _timeline = 0f;
        if (_gridLayout != null) _gridLayout.ConstraintCount = _objectiveCounter <= 3 ? 3 : 2;
        if (TitleLabel != null && CServiceLocator.Resolve<ILevelManager>() is { } level)
        {
            string number = HudBuild.Digits(level.LevelId, _localizeDetect);
            string word = _localizeDetect?.GetTermTranslation("Level") ?? "Level";
            TitleLabel.Text = _localizeDetect?.IsRTL == true ? number + " " + word : word + " " + number;
        }
        _audioManager?.StopCurrentLoopSource();
    }

    public void StartFishAnimation()
    {
        _canFastEcape = true;
        _speed = 1f;
        _audioManager?.PlayOnShotClip(EClipName.ObjectiveFishIn);
        if (_objectives != null)
            for (int i = 0; i < _objectives.Length; i++) _objectives[i].SetElementEnable(i < _objectiveCounter);
    }

    public override void Update()
    {
        if (_canFastEcape && Input.GetPointerDown())
        {
            _speed = _ShowAnimatorFastSpeed;
            _canFastEcape = false;
        }
        _timeline += Time.DeltaTime * (_stage == 0 ? 1f : _speed);
        switch (_stage)
        {
            case 0 when _timeline >= FISH_IN_DELAY:
                _stage = 1;
                _timeline = 0f;
                StartFishAnimation();
                break;
            case 1 when _timeline >= SWIM_LENGTH:
                _stage = 2;
                _timeline = 0f;
                _eventManager?.BroadcastEvent(ETypeEvent.ObjectiveFishOut);
                break;
            case 2 when _timeline >= LEAVE_LENGTH:
                _stage = 3;
                _eventManager?.BroadcastEvent(ETypeEvent.OnShowObjectiveEnded);
                break;
        }
    }

    public void ObjectiveFishOut()
    {
        if (_speed == 1f) _audioManager?.PlayOnShotClip(EClipName.ObjectiveFishOut);
        if (_objectives != null)
            for (int i = 0; i < _objectiveCounter && i < _objectives.Length; i++) _objectives[i].SetElementEnable(true);
    }

    public void DisablePanel()
    {
        gameObject.SetActive(false);
        _canFastEcape = false;
        _eventManager?.BroadcastEvent(ETypeEvent.OnObjectiveShowOff);
        _audioManager?.PlayLoopClip(_clips[0]);
    }

    public void Deactivate() => gameObject.SetActive(false);

    public void RefreshProgress()
    {
        _stage = 3;
        _canFastEcape = false;
        gameObject.SetActive(false);
    }
}
