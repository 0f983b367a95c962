/*
 * Runs the top of the HUD: it shows the move count, drops an alarm when few moves remain and
 * starts the score and goal panels. Bind must come before Initialization, which subscribes to
 * events that then drive Activate, Deactivate, MoveCountUpdate and the alarm. The goal panel can
 * be lifted onto another parent and put back, with its anchors kept in fields between the two
 * calls.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;

namespace Game.Gameplay;

/// <summary>The header of the HUD: goals, score bar, the move counter and its low-moves alarm.</summary>
public class GameplayHeaderBar : Component
{
    public const string SHAKE_ANIMATION = "ShakeHeaderBar";
    public const string ALARM_IN_ANIMATION = "RemainMoveBoardIn";
    public const string ALARM_OUT_ANIMATION = "RemainMoveBoardOut";

    private RectTransform? _rectTransform;
    private Label? _moveCountText;
    private ScorePanel? _scorePanel;
    private GoalPanel? _goalPanel;
    private GameObject? _character;
    private GameObject? _background;
    private GameObject? _moveCountPanel;
    private GameObject? _remainMoveAlarm;
    private Label? _remainMoveText;
    private ILocalizeDetect? _localizeDetect;
    private Transform? _goalParent;
    private ClipPlayer? _animation;
    private ClipPlayer? _remainMoveAlarmClips;

    public string MoveCountText => _moveCountText?.Text ?? "";
    public GoalPanel? GoalPanel => _goalPanel;
    public ScorePanel? ScorePanel => _scorePanel;
    /// <summary>
    /// Being active is not enough, because Activate switches the alarm on while it is still parked
    /// at y = 300. At 300 this is false; once the clip has moved it to, say, 299 it is true.
    /// </summary>
    public bool IsAlarmShown => _remainMoveAlarm is { ActiveSelf: true } && _remainMoveAlarm.transform.LocalPosition.Y < 300f;
    public string AlarmText => _remainMoveText?.Text ?? "";
    public bool IsActive => _moveCountPanel is { ActiveSelf: true };
    public RectTransform? Rect => _rectTransform;
    public ClipPlayer? Animation => _animation;

    internal void Bind(Label moveCount, ScorePanel score, GoalPanel goals, GameObject character, GameObject background, GameObject movePanel, GameObject alarm, Label alarmText)
    {
        _moveCountText = moveCount;
        _scorePanel = score;
        _goalPanel = goals;
        _character = character;
        _background = background;
        _moveCountPanel = movePanel;
        _remainMoveAlarm = alarm;
        _remainMoveText = alarmText;
        // Remembered as the panel's home for SetGoalPanelNormal, so Bind has to run while the
        // panel still sits in the header.
        _goalParent = goals.transform.Parent;
        _animation = gameObject.GetComponent<ClipPlayer>();
        _remainMoveAlarmClips = alarm.GetComponent<ClipPlayer>();
    }

    public void Initialization(IEventManager? eventManager)
    {
        _rectTransform = gameObject.GetComponent<RectTransform>();
        if (_goalPanel == null) Log.Error("Goal panel reference in game play header is null");
        if (_scorePanel == null) Log.Error("Score panel reference in game play header is null");
        if (_moveCountText == null) Log.Error("Move Count text reference in game play header is null");
        // Resolved before OnLocalize is called below, which reads it for the alarm text.
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (eventManager != null)
        {
            eventManager.ListenToEvent<int>(ETypeEvent.OnMoveCountUpdate, MoveCountUpdate);
            eventManager.ListenToEvent(ETypeEvent.OnRemainMoveIsCritical, RemainMoveIsCritical);
            eventManager.ListenToEvent(ETypeEvent.OnStartLoadingGamePlay, Activate);
            eventManager.ListenToEvent(ETypeEvent.OnQuitGamePlay, Deactivate);
            eventManager.ListenToEvent(ETypeEvent.ShakeTheCamera, ShakeTheHeader);
        }
        // The language change event is taken from the concrete LocalizeDetect class; with another
        // implementation the text is set only by the direct call that follows.
        if (_localizeDetect is LocalizeDetect localize) localize.OnLocalize += OnLocalize;
        OnLocalize();
        // The goal panel listens for the loading and quit events itself, which is why Activate and
        // Deactivate do not touch it.
        _scorePanel?.Initialization(eventManager);
        _goalPanel?.Initialization(eventManager);
        // Leaves the header hidden until loading starts, and parks the alarm at its resting
        // height.
        Deactivate();
    }

    public Vector3 MoveCountPosition => _moveCountText?.transform.Position ?? transform.Position;

    public Vector3 GoalPanelArrowPosition => _goalPanel?.ArrowPosition ?? transform.Position;

    /// <summary>
    /// Needs a bound goal panel and a valid index; neither is checked here.
    /// </summary>
    public Vector3 GetGoalWordPosition(int index) => _goalPanel!.Item(index);

    public void SetParent(Transform parent) => transform.SetParent(parent, true);

    /// <summary>
    /// Written when the goal panel is lifted and read when it is put back; they hold nothing useful
    /// before the first lift.
    /// </summary>
    private Vector2 _goalAnchorMin, _goalAnchorMax, _goalAnchored;

    /// <summary>Lifts the goal panel onto another layer's node, keeping the place it shows at.</summary>
    public void SetGoalPanelOnBlackPanel(Transform parent)
    {
        if (_goalPanel == null) return;
        var rect = _goalPanel.GetComponent<RectTransform>();
        if (rect == null)
        {
            // Without a rectangle there are no anchors to save, so the reparenting itself is asked
            // to keep the world place.
            _goalPanel.transform.SetParent(parent, true);
            return;
        }
        // Read before the parent changes, since reparenting with false keeps the local values and
        // so moves the panel on screen.
        var world = rect.WorldPosition;
        (_goalAnchorMin, _goalAnchorMax, _goalAnchored) = (rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition);
        _goalPanel.transform.SetParent(parent, false);
        // Anchored to the new parent's centre: its own anchors name a corner of the header.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        // With both anchors on the centre, the old world point expressed in the parent's local
        // space serves as the anchored position.
        rect.AnchoredPosition = parent.InverseTransformPoint(new Vector2(world.X, world.Y));
    }

    public void SetGoalPanelNormal()
    {
        // The parent comparison makes a call without a previous lift harmless: otherwise the
        // unset, all-zero anchors would be written to the panel.
        if (_goalPanel == null || _goalParent == null || _goalPanel.transform.Parent == _goalParent) return;
        _goalPanel.transform.SetParent(_goalParent, false);
        if (_goalPanel.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchorMin = _goalAnchorMin;
            rect.AnchorMax = _goalAnchorMax;
            rect.AnchoredPosition = _goalAnchored;
        }
    }

    public void Activate()
    {
        _moveCountPanel?.SetActive(true);
        _character?.SetActive(true);
        _background?.SetActive(true);
        // Only switched on here; it stays parked out of view until RemainMoveIsCritical plays its
        // clip.
        _remainMoveAlarm?.SetActive(true);
    }

    public void Deactivate()
    {
        _moveCountPanel?.SetActive(false);
        _character?.SetActive(false);
        _background?.SetActive(false);
        if (_remainMoveAlarm != null)
        {
            _remainMoveAlarm.SetActive(false);
            // Puts the alarm back even if quitting cut its clip short, so the next Activate does
            // not show it halfway down.
            _remainMoveAlarm.transform.LocalPosition = new Vector3(0, 300, 0);
        }
    }

    public void MoveCountUpdate(int count)
    {
        if (_moveCountText != null) _moveCountText.Text = HudBuild.Digits(count, _localizeDetect);
    }

    // The alarm drops in below the header (its default clip), stays a moment and goes back up.
    public void RemainMoveIsCritical()
    {
        if (_remainMoveAlarm == null) return;
        if (_remainMoveAlarmClips == null)
        {
            Log.Warning("Remain move alarm has no animation");
            return;
        }
        _remainMoveAlarmClips.Play();
        // Queued so that the way up starts after the default clip has finished and does not
        // replace it.
        _remainMoveAlarmClips.PlayQueued(ALARM_OUT_ANIMATION);
    }

    public void ShakeTheHeader() => _animation?.Play(SHAKE_ANIMATION);

    public void OnLocalize()
    {
        // A missing service or translation gives an empty text.
        if (_remainMoveText != null) _remainMoveText.Text = _localizeDetect?.GetTermTranslation("RemainMoveAlarm") ?? "";
    }
}
