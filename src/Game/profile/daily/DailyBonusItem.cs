/*
 * Runs one reward card through being dealt, swaying and turning over. Three nested objects share
 * the motion: the root stays still and takes the click, "Turn" carries the sway and the pop of a
 * picked card, and "Faces" narrows and widens for the turn. After Build, Initialization and
 * SetData connect the card to its services and screen. ResetThis then deals a reward face down,
 * and PlayTurnAnimation reveals it and reports back.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Profile;

/// <summary>One card of the daily screen: face down until it is picked or shown, then its reward.</summary>
public class DailyBonusItem : Component
{
    public const string IDLE_STATE = "DailyItem";
    public const string IDLE_STATE_OTHER = "DailyItem1";
    public const float SELECTED_SCALE = 1.7f;
    public const float SELECTED_REST_SCALE = 1.2f;

    /// <summary>
    /// The "Turn" object's transform, not an Animator; the Animator on the same object is in
    /// _animatorCard.
    /// </summary>
    private Transform? _cardAnimator;
    private Transform? _faces;
    private GameObject? _front;
    private GameObject? _back;
    private Button? _buttonItem;
    private GameObject? _glowCard;
    private Image? _glowTexture;
    private Image? _faceImage;
    private EDailyRewardType _rewardType;
    private DailyBonusScreen? _dailyBonusScreen;
    private ITaskManager? _taskManager;
    private Animator? _animatorCard;

    public Button? ButtonItem => _buttonItem;
    public EDailyRewardType RewardType => _rewardType;
    public bool IsFaceUp => _front is { ActiveSelf: true };
    public Sprite? Face => _faceImage?.Sprite;
    public Transform? CardAnimator => _cardAnimator;
    public string? IdleState => _animatorCard?.CurrentState;

    public void Initialization()
    {
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        // Build has already set this; otherwise the animator is taken from the first child, so
        // "Turn" must stay first under the root.
        _animatorCard ??= transform.ChildCount > 0 ? transform.GetChild(0).GetComponent<Animator>() : null;
    }

    public void SetData(DailyBonusScreen screen) => _dailyBonusScreen = screen;

    public void ResetThis(EDailyRewardType rewardType, Sprite? sprite, Sprite? spriteGlow)
    {
        _rewardType = rewardType;
        _front?.SetActive(false);
        _back?.SetActive(true);
        if (_cardAnimator != null)
        {
            // Running tweens are stopped before the scale is reset, or they would write their own
            // value over it on the next frame.
            Tweens.Kill(_cardAnimator);
            _cardAnimator.LocalScale = Vector3.One;
        }
        if (_faces != null)
        {
            Tweens.Kill(_faces);
            _faces.LocalScale = Vector3.One;
        }
        if (_faceImage != null)
        {
            _faceImage.Sprite = sprite;
            LevelScreenKit.HideWithoutPicture(_faceImage);
        }
        _glowCard?.SetActive(false);
        if (_glowTexture != null)
        {
            _glowTexture.gameObject.SetActive(false);
            _glowTexture.Sprite = spriteGlow;
        }
        string state = GameRandom.Range(0, 2) == 0 ? IDLE_STATE_OTHER : IDLE_STATE;
        // A random wait of up to half a second keeps cards dealt together from starting their sway
        // together.
        float delay = GameRandom.Range(0f, 0.5f);
        if (_taskManager != null) _taskManager.StartDelayTask(() => PlayIdle(state), delay);
        else PlayIdle(state);
    }

    private void PlayIdle(string state)
    {
        // The call may come after the delay, when the screen is already hidden, so the card is
        // checked again here.
        if (_animatorCard != null && _animatorCard.gameObject.ActiveInHierarchy) _animatorCard.Play(state);
    }

    /// <summary>The turn is drawn flat: the faces narrow to an edge, swap, and widen again.</summary>
    public void PlayTurnAnimation(float delayTime, float rotateTime, bool cardSelected, Action<DailyBonusItem>? callFinish)
    {
        // With a delay of 0.5 and a rotate time of 0.2, the faces narrow from 0.5 to 0.7, swap at
        // 0.7 and widen until 0.9.
        var sequence = Tweens.Sequence().SetTarget(this);
        if (_faces != null) sequence.Insert(delayTime, _faces.TweenScale(new Vector3(0f, 1f, 1f), rotateTime).SetEase(Ease.Linear));
        if (cardSelected && _cardAnimator != null)
        {
            // The pop of a picked card ignores the delay: up to 1.7 by 0.2 seconds, back to 1.2 by
            // 0.4, then the particles at 0.45 once it has settled.
            sequence.Insert(0f, _cardAnimator.TweenScale(SELECTED_SCALE, 0.2f).SetEase(Ease.OutExpo));
            sequence.Insert(0.2f, _cardAnimator.TweenScale(SELECTED_REST_SCALE, 0.2f).SetEase(Ease.InExpo));
            sequence.InsertCallback(0.45f, PlayParticle);
        }
        // The swap falls where the width is zero, so it is not seen. The callback also runs here,
        // halfway through the turn, so the card is still widening when the caller hears of it.
        sequence.InsertCallback(delayTime + rotateTime, () =>
        {
            _front?.SetActive(true);
            _back?.SetActive(false);
            _glowCard?.SetActive(true);
            // Stays hidden for a reward that was dealt without a glow picture.
            _glowTexture?.gameObject.SetActive(_glowTexture.Sprite != null);
            callFinish?.Invoke(this);
        });
        if (_faces != null) sequence.Insert(delayTime + rotateTime, _faces.TweenScale(Vector3.One, rotateTime).SetEase(Ease.Linear));
    }

    public void PlayParticle()
    {
        // The particles belong to the screen, so it gets the card's world position; before SetData
        // nothing plays.
        var at = GetComponent<RectTransform>() is { } rt ? rt.WorldPosition : transform.Position;
        _dailyBonusScreen?.PlayParticleItem(new Vector2(at.X, at.Y));
    }

    public static DailyBonusItem Build(Transform parent, string name, Vector2 size)
    {
        var root = UIFactory.Create(name, parent);
        root.SizeDelta = size;
        // An invisible image gives the button its click area. It sits on the root, so the area
        // does not sway or grow with the card.
        var hit = root.gameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var item = root.gameObject.AddComponent<DailyBonusItem>();
        item._buttonItem = root.gameObject.AddComponent<Button>();
        item._buttonItem.TargetGraphic = hit;

        var turn = UIFactory.Create("Turn", root.transform);
        turn.SizeDelta = size;
        item._cardAnimator = turn.transform;
        var faces = UIFactory.Create("Faces", turn.transform);
        faces.SizeDelta = size;
        item._faces = faces.transform;
        // Created before the back and front, so it is drawn behind them; the texture is a quarter
        // larger than the card and shows around its edges.
        var glow = UIFactory.Create("Glow", faces.transform);
        glow.SizeDelta = size;
        item._glowCard = glow.gameObject;
        item._glowTexture = StandInUI.Panel("GlowTexture", glow.transform, new Vector2(0, 10), size * 1.25f, Color.White);
        item._glowTexture.RaycastTarget = false;
        var back = ChestParts.Picture(faces.transform, "Back", Vector2.Zero, size, "CardBack", LevelScreenKit.Purple);
        back.PreserveAspect = false;
        item._back = back.gameObject;
        var front = ChestParts.Picture(faces.transform, "Front", Vector2.Zero, size, "CardFront", LevelScreenKit.Paper);
        front.PreserveAspect = false;
        item._front = front.gameObject;
        item._faceImage = StandInUI.Panel("Face", front.transform, Vector2.Zero, size * 0.78f, Color.White);
        item._faceImage.RaycastTarget = false;
        item._faceImage.PreserveAspect = true;
        front.gameObject.SetActive(false);
        glow.gameObject.SetActive(false);

        // Must sit on "Turn", because the sway clips use an empty path, meaning the animator's own
        // object.
        var animator = turn.gameObject.AddComponent<Animator>();
        animator.Controller = IdleController();
        item._animatorCard = animator;
        return item;
    }

    // Two idle sways, so the nine cards do not move in step.
    private static AnimatorController IdleController()
    {
        var controller = new AnimatorController("Still");
        // The starting state has no clip, so a card rests until PlayIdle names a sway; no
        // transitions lead there.
        controller.AddState("Still");
        // Both sways begin and end at zero degrees, so the loop has no jump. Their lengths differ,
        // 2.4 and 2.8 seconds, so cards drift apart even when started together.
        var one = new AnimationClip(IDLE_STATE) { Wrap = ClipWrap.Loop }
            .Add(ClipCurve.Linear("", ClipProperty.RotationZ, (0f, 0f), (0.6f, 2.5f), (1.8f, -2.5f), (2.4f, 0f)));
        var other = new AnimationClip(IDLE_STATE_OTHER) { Wrap = ClipWrap.Loop }
            .Add(ClipCurve.Linear("", ClipProperty.RotationZ, (0f, 0f), (0.7f, -2f), (2.1f, 2f), (2.8f, 0f)));
        controller.AddState(IDLE_STATE, one);
        controller.AddState(IDLE_STATE_OTHER, other);
        return controller;
    }
}
