/*
 * Flies a level's earned stars from a star row to the chest and reports their landing. Play sets a
 * trigger, and the clip it starts shows the row, stores the last star's index and calls
 * MoveStarToBox once per star. That method puts a copy over the row star and has CheckPositionStar
 * run until it returns true. An arrival raises OnStarCollectedToChest, and the star matching the
 * stored index also raises OnAllStarCollectingDone. SetChest must be called before the first
 * launch, since stars without a target do not leave.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Profile;

/// <summary>
/// The flying stars of the home tab. The fly-in animation (started with "OneStar", "TwoStar" or
/// "ThreeStar") calls these as its events: each star's copy flies from the level's star row to the
/// chest, the widget hears each arrival, and the last arrival ends the fly-in.
/// </summary>
public class StarAnimationEvents : Component
{
    public const string ONE_STAR = "OneStar";
    public const string TWO_STAR = "TwoStar";
    public const string THREE_STAR = "ThreeStar";
    public const float SPEED = 10f;
    public const float SCALE_SPEED = 7f;
    /// <summary>
    /// Compared with a squared distance, so a star counts as landed within 0.01 units of the
    /// target.
    /// </summary>
    public const float ARRIVED = 0.0001f;
    public const float HIDE_DELAY = 1f;

    private static readonly Vector3 MinScale = new(0.4f, 0.4f, 0.4f);

    private Transform? _prarent;
    private IEventManager? _eventManager;
    private IAudioManager? _audioManager;
    private ITaskManager? _taskManager;
    private Transform? _chestStarBox;
    private Transform[] _starsTransfoms = [];
    private Transform[] _starsTransfomsCopy = [];
    private Transform? _starChastRoot;
    private Animator? _animator;
    /// <summary>
    /// Zero-based index of the star whose landing ends the fly-in.
    /// </summary>
    private int _indexEnd;
    /// <summary>
    /// Flight distance of each copy at launch, which sets how fast it shrinks. Its length must
    /// cover the three copies made in Build.
    /// </summary>
    private readonly float[] _speedScale = new float[3];
    private bool _resolved;

    public Animator? Animator => _animator;
    public int IndexEnd => _indexEnd;
    public IReadOnlyList<Transform> Copies => _starsTransfomsCopy;
    public IReadOnlyList<Transform> RowStars => _starsTransfoms;

    public override void Awake() => _prarent = transform.Parent;

    private void Resolve()
    {
        // Services are looked up once, on first use, and a missing one is not looked up again, so
        // they must be registered before the first call.
        if (_resolved) return;
        _resolved = true;
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
    }

    /// <summary>Where the stars go: the chest's target point.</summary>
    public void SetChest(Transform starBox) => _chestStarBox = starBox;

    /// <summary>The trigger of the fly-in for a level's stars: one, two, or three and more.</summary>
    public static string TriggerFor(int stars) => stars <= 1 ? ONE_STAR : stars == 2 ? TWO_STAR : THREE_STAR;

    /// <summary>
    /// Zero stars also map to the one-star trigger, so a caller with nothing to show should not
    /// call this.
    /// </summary>
    public void Play(int stars) => _animator?.SetTrigger(TriggerFor(stars));

    /// <summary>
    /// Raises the same event as a landing, so the chest counts one more star per call.
    /// </summary>
    public void InvokeStarChestEvent()
    {
        Resolve();
        _eventManager?.BroadcastEvent(ETypeEvent.OnStarCollectedToChest);
    }

    public void StarChestPlaySound()
    {
        Resolve();
        _audioManager?.PlayOnShotClip(EClipName.StarsStartMainMenu);
    }

    public void OnStarAnimationDone()
    {
        Resolve();
        _eventManager?.BroadcastEvent(ETypeEvent.OnAllStarCollectingDone);
    }

    /// <summary>
    /// The index is zero-based here, unlike the one in MoveStarToBox; out of range does nothing.
    /// </summary>
    public void SetActiveCopyStar(int index, bool active)
    {
        if (index >= 0 && index < _starsTransfomsCopy.Length) _starsTransfomsCopy[index].gameObject.SetActive(active);
    }

    public void StarAnimationDoneByIndex(int index) => _indexEnd = index;

    public void MoveStarToBox(int index)
    {
        Resolve();
        // The clip counts stars from 1, the arrays from 0. A bad index or a missing chest ends
        // here with no arrival event.
        int k = index - 1;
        if (k < 0 || k >= _starsTransfomsCopy.Length || k >= _starsTransfoms.Length || _chestStarBox == null) return;
        var copy = _starsTransfomsCopy[k];
        var star = _starsTransfoms[k];
        copy.gameObject.SetActive(true);
        SetFlying(copy, true);
        // The copy joins the row star's parent first, so that the local scale copied below means
        // the same size. It then moves under the root, because the clip switches the row off soon
        // after the last launch and would hide a copy still inside it.
        copy.SetParent(star.Parent, true);
        copy.Position = WorldOf(star);
        copy.Rotation = star.Rotation;
        copy.LocalScale = star.LocalScale;
        copy.SetParent(_starChastRoot ?? transform, true);
        _speedScale[k] = Vector2.Distance(Flat(WorldOf(star)), Flat(WorldOf(_chestStarBox)));
        if (_taskManager != null) _taskManager.RepeadTaskUntil(() => CheckPositionStar(k));
        else
        {
            // without a frame scheduler the star lands at once
            copy.Position = WorldOf(_chestStarBox);
            CheckPositionStar(k);
        }
    }

    /// <summary>One frame of star k's flight; true once it has arrived.</summary>
    public bool CheckPositionStar(int k)
    {
        var copy = _starsTransfomsCopy[k];
        var target = WorldOf(_chestStarBox!);
        var at = copy.Position;
        var offset = Flat(target) - Flat(at);
        // Distance is measured in x and y, and the copy keeps its own z. The frame that reaches
        // the target still returns false; the arrival is reported on the next call.
        if (offset.LengthSquared() > ARRIVED)
        {
            float dt = Time.DeltaTime;
            float step = SPEED * dt;
            float length = offset.Length();
            // The last step is cut to the distance left, or the star would overshoot and swing
            // around the target. At 60 frames a second a step is about 0.167, so a star 0.1 away
            // lands exactly.
            var next = length <= step ? Flat(target) : Flat(at) + offset / length * step;
            copy.Position = new Vector3(next, at.Z);
            // Dividing by the distance ties the shrinking to the flight: a trip of length d takes
            // d / 10 seconds and allows a change of 0.7 in scale. A star starting at 1 therefore
            // reaches 0.4 after about 86% of the way, near or far. A zero distance uses a full
            // step instead of dividing by zero.
            float scaleStep = _speedScale[k] > 0f ? dt / _speedScale[k] * SCALE_SPEED : 1f;
            var scale = copy.LocalScale;
            copy.LocalScale = new Vector3(Towards(scale.X, MinScale.X, scaleStep), Towards(scale.Y, MinScale.Y, scaleStep), scale.Z);
            return false;
        }
        // Sent before the all-done event, so the chest has counted the last star by the time the
        // fly-in is declared over.
        _eventManager?.BroadcastEvent(ETypeEvent.OnStarCollectedToChest);
        // The images go off at once below, while the object stays active for a second so that
        // trail particles already out can fade.
        if (_taskManager != null) _taskManager.StartDelayTask(() => copy.gameObject.SetActive(false), HIDE_DELAY);
        SetFlying(copy, false);
        if (k == _indexEnd) _eventManager?.BroadcastEvent(ETypeEvent.OnAllStarCollectingDone);
        return true;
    }

    public void ResetParent()
    {
        if (_prarent != null) transform.SetParent(_prarent, true);
    }

    /// <summary>
    /// Relies on the child order set in Build: the picture first, the trail second.
    /// </summary>
    private static void SetFlying(Transform copy, bool flying)
    {
        if (copy.GetComponent<Image>() is { } own) own.enabled = flying;
        if (copy.ChildCount > 0 && copy.GetChild(0).GetComponent<Image>() is { } image) image.enabled = flying;
        if (copy.ChildCount > 1 && copy.GetChild(1).GetComponent<ParticleSystem>() is { } trail)
        {
            if (flying)
            {
                trail.Sprite ??= ChestParts.Sprite(ChestParts.SPARK_PARTICLE);
                trail.Play();
            }
            else trail.Stop();
        }
    }

    private static Vector3 WorldOf(Transform t) => t.GetComponent<RectTransform>() is { } rt ? rt.WorldPosition : t.Position;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Moves by at most one step and stops on the goal: from 1 to 0.4 with step 0.1 gives 0.9,
    /// while from 0.45 gives 0.4.
    /// </summary>
    private static float Towards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    /// <summary>
    /// The flying-stars object: the level's star row (hidden until a fly-in), three copies and the
    /// fly-in animator whose clips call this relay.
    /// </summary>
    public static StarAnimationEvents Build(Transform parent, Vector2 rowPosition)
    {
        var root = UIFactory.Create("FlyingStars", parent).Stretch();
        var relay = root.gameObject.AddComponent<StarAnimationEvents>();
        // The names "Row" and "Star0" to "Star2" are the paths used by the curves in FlyInClip;
        // change them together.
        var row = UIFactory.Create("Row", root.transform);
        row.SizeDelta = new Vector2(520, 180);
        row.AnchoredPosition = rowPosition;
        var stars = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            var star = ChestParts.Picture(row.transform, "Star" + i, new Vector2((i - 1) * 170, i == 1 ? 20 : 0), new Vector2(170, 170), ScreenArt.Star, LevelScreenKit.Gold);
            stars[i] = star.transform;
        }
        row.gameObject.SetActive(false);
        var copies = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            var copy = UIFactory.Create("Copy" + i, root.transform);
            copy.SizeDelta = new Vector2(170, 170);
            ChestParts.Picture(copy.transform, "Image", Vector2.Zero, new Vector2(170, 170), ScreenArt.Star, LevelScreenKit.Gold);
            ChestParts.Trail(copy.transform, "Trail", ChestParts.MENU_PARTICLE_ORDER);
            copy.gameObject.SetActive(false);
            copies[i] = copy.transform;
        }
        relay._starsTransfoms = stars;
        relay._starsTransfomsCopy = copies;
        relay._starChastRoot = root.transform;
        relay._animator = root.gameObject.AddComponent<Animator>();
        relay._animator.Controller = FlyInController();
        return relay;
    }

    public const float FIRST_LAUNCH = 0.45f;
    public const float LAUNCH_GAP = 0.22f;

    private static AnimatorController FlyInController()
    {
        var controller = new AnimatorController("Idle");
        controller.AddParameter(ONE_STAR, AnimatorParameterType.Trigger);
        controller.AddParameter(TWO_STAR, AnimatorParameterType.Trigger);
        controller.AddParameter(THREE_STAR, AnimatorParameterType.Trigger);
        var idle = controller.AddState("Idle");
        for (int n = 1; n <= 3; n++)
        {
            string trigger = TriggerFor(n);
            // Each fly-in state returns to idle when its clip has run to the end, ready for the
            // next trigger.
            controller.AddState(trigger, FlyInClip(trigger, n)).To(new AnimatorTransition("Idle") { HasExitTime = true, ExitTime = 1f });
            idle.To(new AnimatorTransition(trigger, new AnimatorCondition(trigger, ConditionMode.If)));
        }
        return controller;
    }

    /// <summary>The row pops in, the last star is marked, then star 1 to n leaves for the chest.</summary>
    private static AnimationClip FlyInClip(string name, int n)
    {
        // Launch time of the last star: 0.45 for one star, 0.67 for two, 0.89 for three. The row
        // goes off 0.05 seconds later.
        float last = FIRST_LAUNCH + LAUNCH_GAP * (n - 1);
        var clip = new AnimationClip(name);
        clip.Add(new ClipCurve("Row", ClipProperty.Active, Keyframe.Step(0f, 1f), Keyframe.Step(last + 0.05f, 0f)));
        // The pop has settled at 0.3, before the first launch at 0.45, so copies leave at full
        // size.
        clip.Add(ClipCurve.Linear("Row", ClipProperty.LocalScaleX, (0f, 0f), (0.2f, 1.15f), (0.3f, 1f), (last + 0.05f, 1f)));
        clip.Add(ClipCurve.Linear("Row", ClipProperty.LocalScaleY, (0f, 0f), (0.2f, 1.15f), (0.3f, 1f), (last + 0.05f, 1f)));
        clip.AddEvent(new ClipEvent(0.02f, nameof(StarChestPlaySound)));
        // marked before any star leaves: a short flight may land before the last one takes off
        clip.AddEvent(new ClipEvent(0.01f, nameof(StarAnimationDoneByIndex), n - 1));
        for (int k = 1; k <= 3; k++)
        {
            float launch = FIRST_LAUNCH + LAUNCH_GAP * (k - 1);
            // A row star vanishes at the moment its copy takes off; stars that were not earned
            // stay hidden from the start.
            clip.Add(k <= n
                ? new ClipCurve("Row/Star" + (k - 1), ClipProperty.Active, Keyframe.Step(0f, 1f), Keyframe.Step(launch, 0f))
                : new ClipCurve("Row/Star" + (k - 1), ClipProperty.Active, Keyframe.Step(0f, 0f)));
            if (k > n) continue;
            clip.AddEvent(new ClipEvent(launch, nameof(MoveStarToBox), k));
        }
        return clip;
    }
}
