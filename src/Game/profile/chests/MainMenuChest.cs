using System.Collections;
using System.Numerics;
using Engine;
using Game.Framework;

namespace Game.Profile;

/// <summary>
/// What the home tab's level and star chests share: a closed look and a ready look over a glow, one
/// button that opens the chest's info or its claim, and the idle loop of the ready chest.
/// </summary>
public abstract class MainMenuChest : Component
{
    public const string CLAIM_SCREEN = MainMenuClaimChest.SCREEN_NAME;
    public const string INFO_SCREEN = ChestBoxScreen.NAMESCREEN;

    private GameObject? _normal;
    private GameObject? _readyToOpen;
    private SkeletonAnimation? _skeletonAnimation;
    private Transform? _tutorialMarkerPosition;
    private Button? _chestButton;
    private ILocalizeDetect? _localizeDetect;

    private readonly float[] _animationDelay = [0.1f, 0.2f, 0.3f];
    private string _defaultSkeletonLayerID = SortingLayers.DefaultName;
    private int _defaultSkeletonOrderInLayer = int.MinValue;
    private int _idleLoop;

    public Transform? Parent { get; private set; }

    public Transform TutorialMarkerPosition => _tutorialMarkerPosition ?? transform;

    public Button? ChestButton => _chestButton;
    public GameObject? Normal => _normal;
    public GameObject? ReadyToOpen => _readyToOpen;
    public SkeletonAnimation? Skeleton => _skeletonAnimation;

    protected ILocalizeDetect? LocalizeDetect => _localizeDetect;

    /// <summary>Whether a tap claims the chest rather than telling what it holds.</summary>
    protected abstract bool IsReady { get; }

    /// <summary>The skeleton's idle animations, one picked at random each pass.</summary>
    protected abstract int[] IdleAnimations { get; }

    public abstract void OnLocalize();

    public abstract void OnChestClicked();

    public abstract void OnReadyToClaimClicked();

    /// <summary>Where the chest stands and how its skeleton is sorted, for a tutorial that lifts it out and back.</summary>
    protected void RememberPlace()
    {
        Parent = transform.Parent;
        if (_skeletonAnimation != null)
        {
            _defaultSkeletonLayerID = _skeletonAnimation.SortingLayerName;
            _defaultSkeletonOrderInLayer = _skeletonAnimation.SortingOrder;
        }
    }

    protected void RestorePlace()
    {
        ResetSkeletonLayer();
        if (Parent != null && transform.Parent != Parent) transform.SetParent(Parent, false);
    }

    protected void ListenToLanguage()
    {
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_localizeDetect != null) _localizeDetect.OnLocalize += OnLocalize;
    }

    public override void OnDestroy()
    {
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= OnLocalize;
    }

    /// <summary>An order of <see cref="int.MinValue"/> keeps the renderer's order.</summary>
    public void ChangeSkeletonLayer(string layer, int orderInLayer)
    {
        if (_skeletonAnimation == null) return;
        _skeletonAnimation.SortingLayerName = layer;
        if (orderInLayer != int.MinValue) _skeletonAnimation.SortingOrder = orderInLayer;
    }

    public void ResetSkeletonLayer()
    {
        if (_skeletonAnimation == null) return;
        _skeletonAnimation.SortingLayerName = _defaultSkeletonLayerID;
        if (_defaultSkeletonOrderInLayer != int.MinValue) _skeletonAnimation.SortingOrder = _defaultSkeletonOrderInLayer;
    }

    protected void ShowReadyLook()
    {
        _normal?.SetActive(false);
        _readyToOpen?.SetActive(true);
    }

    protected void ShowClosedLook()
    {
        _normal?.SetActive(true);
        _readyToOpen?.SetActive(false);
        _idleLoop++;
        StopAllRoutines();
    }

    protected void StartIdleLoop()
    {
        int loop = ++_idleLoop;
        ChestParts.Shared(IdleLoop(loop));
    }

    // The loop lives on the shared runner: it outlasts the main menu's hiding, and a newer loop or the
    // chest's leaving the ready state ends it. A pass only animates while the ready chest is on screen.
    private IEnumerator IdleLoop(int loop)
    {
        while (loop == _idleLoop && IsReady)
        {
            if (_skeletonAnimation == null || _skeletonAnimation.gameObject.IsDestroyed) yield break;
            float wait = 0.5f;
            if (_readyToOpen is { ActiveInHierarchy: true })
            {
                var animations = IdleAnimations;
                int index = animations[GameRandom.Range(0, animations.Length)];
                wait = _skeletonAnimation.SetAnimation(index) + _animationDelay[GameRandom.Range(0, _animationDelay.Length)];
            }
            yield return new WaitForSeconds(wait);
        }
    }

    private void OnTap()
    {
        if (IsReady) OnReadyToClaimClicked();
        else OnChestClicked();
    }

    /// <summary>
    /// The widget's frame: a tap area, the closed chest (which <paramref name="fillNormal"/> adds to) and
    /// the ready chest over a glow, hidden.
    /// </summary>
    protected static T BuildShell<T>(Transform parent, string name, Vector2 position, string closedArt, Color closedColor,
        int readyAnimation, Action<T, Transform> fillNormal) where T : MainMenuChest, new()
    {
        var root = UIFactory.Create(name, parent);
        root.SizeDelta = new Vector2(320, 360);
        root.AnchoredPosition = position;
        var hit = root.gameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var widget = root.gameObject.AddComponent<T>();
        MainMenuChest shell = widget;
        shell._chestButton = root.gameObject.AddComponent<Button>();
        shell._chestButton.TargetGraphic = hit;
        shell._chestButton.OnClick.AddListener(shell.OnTap);

        var normal = UIFactory.Create("Normal", root.transform).Stretch();
        shell._normal = normal.gameObject;
        ChestParts.Picture(normal.transform, "Chest", new Vector2(0, 40), new Vector2(260, 260), closedArt, closedColor);
        fillNormal(widget, normal.transform);

        var ready = UIFactory.Create("Ready", root.transform).Stretch();
        shell._readyToOpen = ready.gameObject;
        var glow = ChestParts.Picture(ready.transform, "Glow", new Vector2(0, 20), new Vector2(380, 380), "GlowRays", new Color(1f, 0.85f, 0.3f, 0.5f));
        glow.Color = new Color(1f, 1f, 1f, 0.85f);
        shell._skeletonAnimation = ChestSkeleton.Build(ready.transform, "ChestSkeleton", new Vector2(0, 20), new Vector2(290, 290));
        shell._skeletonAnimation.SetAnimation(readyAnimation);
        ChestParts.Badge(ready.transform, "OpenBadge", new Vector2(0, -125), new Vector2(180, 90), "Opening");
        ready.gameObject.SetActive(false);

        var marker = UIFactory.Create("TutorialMarker", root.transform);
        marker.AnchoredPosition = new Vector2(0, 60);
        shell._tutorialMarkerPosition = marker.transform;
        return widget;
    }
}
