/*
 * Shows the level's goals and how much of each is left. GoalPanel receives the objective events,
 * works out which slot each belongs to and keeps the remaining counts, while each GoalElement
 * draws one slot with its picture, number or tick. A level starts with ResetGoalPanel, then
 * SetObjective fills the slots, then UpdateGoal applies changes by index. The elements and the
 * counts share that index.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;

namespace Game.Gameplay;

/// <summary>One goal of the header: the piece's picture, the count still to collect and a tick when done.</summary>
public class GoalElement : Component
{
    private Image? _goalIcon;
    private Label? _countText;
    private GameObject? _checkObject;
    private IAudioManager? _audioManager;
    private ILocalizeDetect? _localizeDetect;
    /// <summary>
    /// Taken once at Initialization; effects grow from this and not from the current scale, so hits
    /// in quick succession do not add up.
    /// </summary>
    private Vector3 _baseScale = Vector3.One;
    private ValueTween<Vector3>? _effect;

    public string CountText => _countText?.Text ?? "";
    public bool IsChecked => _checkObject is { ActiveSelf: true };
    public Sprite? Icon => _goalIcon?.Sprite;
    public int EffectsPlayed { get; private set; }

    internal void Bind(Image icon, Label count, GameObject check)
    {
        _goalIcon = icon;
        _countText = count;
        _checkObject = check;
    }

    public void Initialization()
    {
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _baseScale = transform.LocalScale;
    }

    /// <summary>
    /// Readies the element for a new goal: it clears the tick and brings back the number, which a
    /// finished goal had swapped. Set it before GoalCount, whose zero case shows the tick again.
    /// </summary>
    public Sprite? GoalSprite
    {
        set
        {
            gameObject.SetActive(true);
            if (_goalIcon != null) _goalIcon.Sprite = value;
            _checkObject?.SetActive(false);
            _countText?.gameObject.SetActive(true);
        }
    }

    /// <summary>
    /// A positive value is written as the number, and zero swaps the number for the tick and plays
    /// the sound. A negative value changes nothing, so going 1, 0, -1 ticks once and the last step
    /// is ignored.
    /// </summary>
    public int GoalCount
    {
        set
        {
            if (_countText == null) return;
            if (value > 0)
            {
                _countText.Text = HudBuild.Digits(value, _localizeDetect);
            }
            else if (value == 0)
            {
                _checkObject?.SetActive(true);
                _countText.gameObject.SetActive(false);
                _audioManager?.PlayOnShotClip(EClipName.GoalCompleteCheck);
            }
        }
    }

    public Vector3 Position => transform.Position;

    public void PlayEffect()
    {
        EffectsPlayed++;
        // Jumps to 1.2 times the base size, then the tween brings it back in 0.2 seconds.
        transform.LocalScale = _baseScale * 1.2f;
        // One tween per goal, played again on every hit: a cascade collects dozens.
        if (_effect == null || _effect.EndValue != _baseScale) _effect = transform.TweenScale(_baseScale, 0.2f);
        else _effect.Replay();
    }

    public void DisableGoal() => gameObject.SetActive(false);
}

/// <summary>
/// The goals of the running level in the HUD's header. Each goal sits at its objective's own index,
/// so a count change for objective i always reaches the element of objective i.
/// </summary>
public class GoalPanel : Component
{
    public const int GOAL_ELEMENTS = 4;
    public const float GOAL_SPACING = 160f;

    private GoalElement[]? _goalElement;
    /// <summary>
    /// Amount still to collect per objective index. A reset leaves old values in place;
    /// SetObjective overwrites the slot before it is used again.
    /// </summary>
    private int[] _objectivesCount = [];
    /// <summary>
    /// Counts announcements since the last reset, including repeated kinds and those with no
    /// element, so it can exceed the number of goals shown.
    /// </summary>
    private int _goalCount;
    private RectTransform? _arrowRect;
    private RectTransform? _rectTransform;
    private ISpriteDataBase? _spriteDataBase;
    private ILevelManager? _levelManager;

    public int GoalCount => _goalCount;
    public IReadOnlyList<GoalElement> Elements => _goalElement ?? [];
    public int CountOf(int index) => _objectivesCount[index];
    public RectTransform? GoalPanelRect => _rectTransform;

    internal void Bind(GoalElement[] elements, RectTransform arrow)
    {
        _goalElement = elements;
        _arrowRect = arrow;
        _rectTransform = gameObject.GetComponent<RectTransform>();
    }

    public void Initialization(IEventManager? eventManager)
    {
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _levelManager = CServiceLocator.Resolve<ILevelManager>();
        if (_goalElement == null)
        {
            Log.Error("Goal Element in goal panel is null");
            _objectivesCount = [];
        }
        else
        {
            // Same length as the elements, so one range check on the index covers both arrays.
            _objectivesCount = new int[_goalElement.Length];
            foreach (var element in _goalElement)
            {
                if (element == null) Log.Error("GoalElement in goal panel is null");
                else element.Initialization();
            }
        }
        if (eventManager != null)
        {
            eventManager.ListenToEvent(ETypeEvent.OnStartLoadingGamePlay, ResetGoalPanel);
            eventManager.ListenToEvent<EItemType, uint, uint>(ETypeEvent.OnObjectivesSet, SetObjective);
            eventManager.ListenToEvent<int, int>(ETypeEvent.OnObjectiveUpdate, UpdateGoal);
            eventManager.ListenToEvent(ETypeEvent.OnQuitGamePlay, () => gameObject.SetActive(false));
        }
        // Stays off until ResetGoalPanel runs at the start of loading.
        gameObject.SetActive(false);
    }

    public void ResetGoalPanel()
    {
        // Must happen before the level's first objective arrives, because this count is also the
        // fallback index.
        _goalCount = 0;
        if (_goalElement != null)
            foreach (var element in _goalElement) element?.DisableGoal();
        gameObject.SetActive(true);
    }

    public void SetObjective(EItemType itemType, uint itemSubType, uint count)
    {
        // Looked up before the count goes up, so that the fallback gives the first objective slot
        // 0.
        int index = ObjectiveIndexOf(itemType, itemSubType);
        _goalCount++;
        if (_goalElement == null || index < 0 || index >= _goalElement.Length || _goalElement[index] == null)
        {
            Log.Error($"The goal panel has no element for objective {index} ({itemType}, {itemSubType}); it is not shown.");
            return;
        }
        _objectivesCount[index] = (int)count;
        var element = _goalElement[index];
        element.GoalSprite = HudBuild.ItemSprite(_spriteDataBase, itemType, itemSubType);
        element.GoalCount = (int)count;
        // Repeated after each objective, because one more visible goal shifts the places of the
        // others.
        CentreGoals();
    }

    // The shown goals sit side by side in the middle of the panel, in objective order.
    private void CentreGoals()
    {
        if (_goalElement == null) return;
        int shown = 0;
        // Elements switched off by DisableGoal are left out here and below, so unused slots leave
        // no gaps.
        foreach (var e in _goalElement) if (e != null && e.gameObject.ActiveSelf) shown++;
        int place = 0;
        foreach (var e in _goalElement)
        {
            if (e == null || !e.gameObject.ActiveSelf || e.gameObject.GetComponent<RectTransform>() is not { } rect) continue;
            // Offsets are symmetric around zero: three goals land at -160, 0 and 160, two at -80
            // and 80. The height is kept.
            rect.AnchoredPosition = new Vector2((place - (shown - 1) / 2f) * GOAL_SPACING, rect.AnchoredPosition.Y);
            place++;
        }
    }

    // The objective service announces an objective before it files it under its index, so the
    // index is the position among the level's objective list: the description's order, with a
    // repeated kind keeping its slot.
    private int ObjectiveIndexOf(EItemType itemType, uint itemSubType)
    {
        // The list is read from the concrete LevelManager; without it, or without a match, the
        // order of announcement decides.
        if (_levelManager is LevelManager level && level.PendingObjectives is { } objectives)
        {
            // The first match wins, so for a list of A, B, A both A entries give index 0.
            for (int i = 0; i < objectives.Length; i++)
                if (objectives[i].ItemType == itemType && objectives[i].ItemSubType == itemSubType) return i;
        }
        return _goalCount;
    }

    /// <summary>
    /// The amount is a signed change added to the stored count: 5 with -1 becomes 4.
    /// </summary>
    public void UpdateGoal(int index, int amount)
    {
        if (_goalElement == null || index < 0 || index >= _goalElement.Length || _goalElement[index] == null)
        {
            Log.Error($"The goal panel has no element for objective {index}; its count change is dropped.");
            return;
        }
        _objectivesCount[index] += amount;
        _goalElement[index].GoalCount = _objectivesCount[index];
        // Only a change of exactly -1 plays the bounce; a larger drop or an increase just updates
        // the number.
        if (amount == -1) _goalElement[index].PlayEffect();
    }

    /// <summary>
    /// Expects bound elements and an index in range, unlike UpdateGoal, which checks both.
    /// </summary>
    public Vector3 Item(int index) => _goalElement![index].Position;

    /// <summary>
    /// Falls back to the panel's own position when no arrow is bound.
    /// </summary>
    public Vector3 ArrowPosition => _arrowRect?.WorldPosition ?? transform.Position;
}
