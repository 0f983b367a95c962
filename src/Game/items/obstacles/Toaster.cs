/*
 * Turns hits on a toaster into toasts that fly to the goal. OnCollectItem broadcasts the hit,
 * StartMovement receives the goal's position and index and plays the pop, and after a delay
 * StartObjective adds a pooled copy to the flight list. FixedUpdate moves the listed toasts along
 * their curves and broadcasts the count change on arrival. ColorToaster reuses this path and
 * narrows only which blasts are accepted, besides its own sprites and layers.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// A toaster of the fill layer that never leaves. Every hit while the level's toaster goal is open pops a toast,
/// which half a second later flies to the goal and lowers its count on arrival. The flights run on the fixed step.
/// </summary>
public class Toaster : Item, IDestroyable, IObjectiveMover
{
    public const string TOASTER_CLIP_NAME = "Toaster";
    public const string TOAST_ANIMATION_NAME = "ToastAnimation";
    private const double LAUNCH_DELAY = 0.5;

    protected readonly List<ToasterObjectiveData> _toasterObjectives = new(5);
    protected int _objectiveIndex;
    protected Vector2 _objectivePosition;
    private Action? _startObjective;
    private Callback? _resetToaster;

    public override EItemType Type => EItemType.Toaster;

    public override uint SubType => 0;

    public override bool InstanceCollecting => true;

    public override bool CanHostBubble => false;

    /// <summary>The toast that pops out, whose clip player plays its rise; set by the template.</summary>
    public GameObject? ToastPosition { get; set; }

    public ClipPlayer? ToastAnimation { get; set; }

    /// <summary>The picture of a flying toast; set by the template.</summary>
    public Sprite? ToastSprite { get; set; }

    public IReadOnlyList<ToasterObjectiveData> ToastsInFlight => _toasterObjectives;

    public override void SetUpItem()
    {
        // The delegates are created once per toaster and kept, so later launches and repeated
        // set-ups reuse them.
        _startObjective ??= StartObjective;
        _resetToaster ??= ResetToaster;
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, _resetToaster);
    }

    public override bool CouldFreeze() => false;

    public override EExcuteResult Execute(Cell cell)
    {
        ShakeInvalid();
        return EExcuteResult.Invalid;
    }

    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime) => isFirstTime;

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        // Returns false here as well as after a counted hit, whereas SwapperPig returns true once
        // it has destroyed itself.
        if (_levelManager == null || _levelManager.IsObjectiveAchive(EItemType.Toaster, 0)) return false;
        _audioManager?.PlayOnShotClip(EClipName.ToasterHit);
        var at = Position;
        _eventManager?.BroadcastEvent<Item, Vector2>(ETypeEvent.OnItemCollect, this, new Vector2(at.X, at.Y));
        return false;
    }

    public void StartMovement(Vector2 objectivePosition, int objectiveIndex)
    {
        _objectiveIndex = objectiveIndex;
        _objectivePosition = objectivePosition;
        ToastPosition?.SetActive(true);
        ToastAnimation?.Play(TOAST_ANIMATION_NAME, PlayMode.StopAll);
        Animation?.Play(TOASTER_CLIP_NAME, PlayMode.StopAll);
        // Each call queues its own launch, so several toasts can be in the air together; without a
        // task manager the launch happens at once.
        if (_taskManager != null) _taskManager.StartDelayTask(_startObjective!, LAUNCH_DELAY);
        else StartObjective();
    }

    private void StartObjective()
    {
        // The toaster may have been deactivated by ResetToaster during the delay; without this
        // test a dropped toaster would still send a toast.
        if (!gameObject.ActiveInHierarchy) return;
        var from = ToastPosition != null ? ToastPosition.transform.Position : Position;
        ToastPosition?.SetActive(false);
        var copy = _objectsPool?.GetObject(VisualManager.OBJECTIVE_COPY_POOL_NAME);
        if (copy == null) return;
        var view = copy.GetComponent<SpriteRenderer>();
        if (view != null) view.Sprite = ToastSprite;
        copy.transform.LocalScale = Vector3.One;
        copy.transform.LocalRotation = 0f;
        copy.transform.Position = new Vector3(from.X, from.Y, 0f);
        var s = new Vector2(from.X, from.Y);
        var g = _objectivePosition;
        // MidPoint is the control point of a quadratic curve: at most 0.7 sideways from the start
        // and 7.5 below the goal. From (1, 0) to (4, 6) it is (1.7, -1.5), and halfway the toast
        // is at (2.1, 0.75). EndPoint is a copy, so a later StartMovement does not redirect this
        // toast.
        _toasterObjectives.Add(new ToasterObjectiveData
        {
            MovedObject = copy,
            StartPosition = s,
            MidPoint = new Vector2(s.X + Math.Clamp(g.X - s.X, -0.7f, 0.7f), g.Y - 7.5f),
            EndPoint = g,
            NormalTime = 0f,
            Speed = GameRandom.Range(1f, 1.5f),
        });
    }

    public override void FixedUpdate()
    {
        if (_toasterObjectives.Count == 0) return;
        float dt = Time.DeltaTime;
        int i = 0;
        while (i < _toasterObjectives.Count)
        {
            var toast = _toasterObjectives[i];
            toast.NormalTime += toast.Speed * dt;
            float t = Math.Clamp(toast.NormalTime, 0f, 1f), u = 1f - t;
            var p = u * u * toast.StartPosition + 2f * t * u * toast.MidPoint + t * t * toast.EndPoint;
            if (toast.MovedObject != null) toast.MovedObject.transform.Position = new Vector3(p.X, p.Y, 0f);
            // The toast is a struct, so the progress was added to a local copy and would be lost
            // without this write.
            _toasterObjectives[i] = toast;
            // Progress must pass 1 to arrive; the clamp above has by then put the toast exactly on
            // EndPoint, so 1.02 is drawn as 1.
            if (toast.NormalTime <= 1f)
            {
                i++;
                continue;
            }
            _eventManager?.BroadcastEvent(ETypeEvent.OnObjectiveUpdate, _objectiveIndex, -1);
            // The next toast slides into slot i, so i is not advanced here or that toast would
            // miss a step.
            _toasterObjectives.RemoveAt(i);
            toast.MovedObject?.SetActive(false);
        }
    }

    /// <summary>A progress refresh from the server: the toasts in flight are dropped and the toaster goes.</summary>
    public void ResetToaster()
    {
        ToastAnimation?.Stop();
        // Dropped toasts send no OnObjectiveUpdate, so they do not lower the goal from here.
        foreach (var toast in _toasterObjectives) toast.MovedObject?.SetActive(false);
        _toasterObjectives.Clear();
        Deactivate();
    }

    /// <summary>
    /// Deliberately does nothing, so a destroy call leaves the toaster on the board; ResetToaster
    /// is what deactivates it.
    /// </summary>
    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
    }

    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = yIndex * 10 + 100;
    }
}

/// <summary>One toast on its way to the goal.</summary>
public struct ToasterObjectiveData
{
    public GameObject? MovedObject;
    public Vector2 StartPosition;
    public Vector2 MidPoint;
    public Vector2 EndPoint;
    public float NormalTime;
    /// <summary>
    /// Share of the flight covered per second: 1 takes about one second, 1.5 about two thirds.
    /// </summary>
    public float Speed;
}

/// <summary>A toaster of one colour: only pops of its colour beside it count, direct hits always do.</summary>
public class ColorToaster : Toaster
{
    protected EColor _toasterColor;

    public override uint SubType => (uint)_toasterColor;

    public EColor ToasterColor => _toasterColor;

    /// <summary>The toaster's lower layer; set by the template.</summary>
    public SpriteRenderer? LowerView { get; set; }

    public virtual void SetData(EColor color)
    {
        // Stored before the database check, so colour matching works even when no sprites can be
        // set.
        _toasterColor = color;
        if (_spriteDataBase == null) return;
        if (SpriteView != null) SpriteView.Sprite = _spriteDataBase.GetItemSprite(EItemType.Toaster, (int)color);
        // The lower layer's sprite sits 6 places after the main one: colour value 2 uses 2 and 8.
        if (LowerView != null) LowerView.Sprite = _spriteDataBase.GetItemSprite(EItemType.Toaster, (int)color + 6);
    }

    /// <summary>
    /// Only this blast test looks at the colour; the inherited OnCollectItem does not.
    /// </summary>
    public override bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime) => isFirstTime && blasterColor == _toasterColor;

    public override void SetSortLayer(int yIndex)
    {
        base.SetSortLayer(yIndex);
        // One below the main sprite of the same row, yet above the row before: row 3 gives 129 and
        // 130, row 4 gives 139 and 140.
        if (LowerView != null) LowerView.SortingOrder = yIndex * 10 + 99;
    }
}
