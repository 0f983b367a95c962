using System.Collections;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Profile;

/// <summary>
/// The home tab's star chest: a bar and the stars collected towards it, then, at twenty, a chest
/// ready to open. The stars of a won level arrive one by one through <see cref="StarAnimationEvents"/>.
/// </summary>
public class MainMenuStarChest : Component
{
    public const int STAR_LIMIT = 20;
    public const string LIMIT_TEXT = "/20";
    public const string CLAIM_SCREEN = MainMenuClaimChest.SCREEN_NAME;
    public const string INFO_SCREEN = ChestBoxScreen.NAMESCREEN;

    private GameObject? _normal;
    private GameObject? _readyToOpen;
    private Slider? _starCountSlider;
    private Label? _starCountText;
    private SkeletonAnimation? _skeletonAnimation;
    private ParticleSystem? _particle;
    private Transform? _tutorialMarkerPosition;
    private Transform? _starBox;
    private Button? _chestButton;

    private IEventManager? _eventManager;
    private IPlayerProfile? _playerProfile;
    private IAudioManager? _audioManager;
    private ITutorialManager? _tutorialManager;
    private IUIManagement? _uiManager;
    private ILocalizeDetect? _localizeDetect;

    private readonly int[] _animationIndex = [2, 3, 4, 5, 6];
    private readonly float[] _animationDelay = [0.1f, 0.2f, 0.3f];
    private readonly EClipName[] _clipNames = [EClipName.StarsMoveToBox0, EClipName.StarsMoveToBox1, EClipName.StarsMoveToBox2];
    private int _starCounter;
    private int _levelStarsCach;
    private string _defaultSkeletonLayerID = SortingLayers.DefaultName;
    private int _defaultSkeletonOrderInLayer = int.MinValue;
    private int _idleLoop;
    private bool _initialised;

    public Transform? Parent { get; private set; }

    public bool IsChestReadyToOpen { get; private set; }

    public Transform TutorialMarkerPosition => _tutorialMarkerPosition ?? transform;

    /// <summary>The point in the chest the flying stars aim at.</summary>
    public Transform StarBox => _starBox ?? transform;

    public Button? ChestButton => _chestButton;
    public GameObject? Normal => _normal;
    public GameObject? ReadyToOpen => _readyToOpen;
    public SkeletonAnimation? Skeleton => _skeletonAnimation;
    public float SliderValue => _starCountSlider?.Value ?? 0f;
    public string CountText => _starCountText?.Text ?? "";
    public int StarCounter => _starCounter;
    public int LevelStarsInFlight => _levelStarsCach;

    public void Initialization()
    {
        if (_initialised) return;
        _initialised = true;
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _tutorialManager = CServiceLocator.Resolve<ITutorialManager>();
        _uiManager = CServiceLocator.Resolve<IUIManagement>() ?? FUIElement.UIManagement;
        // the count is drawn below in the digits of the current direction
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        CheckChestState(TotalStars, false);
        _eventManager?.ListenToEvent(ETypeEvent.OnClaimChest, OnClaimChest);
        _eventManager?.ListenToEvent(ETypeEvent.OnStarCollectedToChest, StartCollecedToChest);
        _eventManager?.ListenToEvent(ETypeEvent.OnQuitGamePlay, SetObjectActiveState);
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, RefreshProgress);
        SetObjectActiveState();
        Parent = transform.Parent;
        if (_skeletonAnimation != null)
        {
            _defaultSkeletonLayerID = _skeletonAnimation.SortingLayerName;
            _defaultSkeletonOrderInLayer = _skeletonAnimation.SortingOrder;
        }
        if (_localizeDetect != null) _localizeDetect.OnLocalize += OnLocalize;
    }

    public override void OnDestroy()
    {
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= OnLocalize;
    }

    private int TotalStars => _playerProfile?.TotalStars ?? 0;

    public void ResetStarChest(int levelEarnStars)
    {
        _starCounter = 0;
        _levelStarsCach = levelEarnStars;
    }

    public void SetInteraction(bool state)
    {
        if (_chestButton != null) _chestButton.Interactable = state;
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

    public void CheckChestState(int totalStars, bool isEmitParticle)
    {
        if (totalStars >= STAR_LIMIT)
        {
            if (IsChestReadyToOpen) return;
            _normal?.SetActive(false);
            _readyToOpen?.SetActive(true);
            _tutorialManager?.CheckForOpenChestTutorial();
            IsChestReadyToOpen = true;
            int loop = ++_idleLoop;
            ChestParts.Shared(IdleLoop(loop));
            return;
        }
        if (IsChestReadyToOpen)
        {
            _normal?.SetActive(true);
            _readyToOpen?.SetActive(false);
            IsChestReadyToOpen = false;
            _idleLoop++;
            StopAllRoutines();
        }
        if (isEmitParticle) ChestParts.Play(_particle, ChestParts.STAR_PARTICLE);
        if (_starCountSlider != null) _starCountSlider.Value = totalStars / (float)STAR_LIMIT;
        ShowCount(totalStars);
    }

    private int _shownCount;

    private void ShowCount(int totalStars)
    {
        _shownCount = totalStars;
        if (_starCountText != null) _starCountText.Text = CountLine(totalStars, _localizeDetect?.IsRTL ?? false);
    }

    /// <summary>"7/20", in the digits of the current direction.</summary>
    public static string CountLine(int totalStars, bool rtl) =>
        CPersianConverter.GetNumberByLocalize(totalStars.ToCachedString() + LIMIT_TEXT, rtl);

    // The loop lives on the shared runner: it outlasts the main menu's hiding, and a newer loop or the
    // chest's leaving the ready state ends it. A pass only animates while the ready chest is on screen.
    private IEnumerator IdleLoop(int loop)
    {
        while (loop == _idleLoop && IsChestReadyToOpen)
        {
            if (_skeletonAnimation == null || _skeletonAnimation.gameObject.IsDestroyed) yield break;
            float wait = 0.5f;
            if (_readyToOpen is { ActiveInHierarchy: true })
            {
                int index = _animationIndex[GameRandom.Range(0, _animationIndex.Length)];
                wait = _skeletonAnimation.SetAnimation(index) + _animationDelay[GameRandom.Range(0, _animationDelay.Length)];
            }
            yield return new WaitForSeconds(wait);
        }
    }

    public void StartCollecedToChest()
    {
        _levelStarsCach--;
        CheckChestState(TotalStars - _levelStarsCach, true);
        PlayStarSound();
    }

    private void PlayStarSound()
    {
        if (_starCounter < _clipNames.Length) _audioManager?.PlayOnShotClip(_clipNames[_starCounter]);
        _starCounter++;
    }

    public void OnChestClicked() => _ = OnChestClickedAsync();

    public async Task OnChestClickedAsync()
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        if (_uiManager == null) return;
        var screen = await _uiManager.ShowAsync(INFO_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
        if (screen is ChestBoxScreen info) info.InitStarChest(STAR_LIMIT - TotalStars, null);
    }

    public void OnReadyToClaimClicked() => _ = OnReadyToClaimClickedAsync();

    // The twenty stars are taken by the claim panel when its rewards are granted, not here:
    // a panel left before the claim keeps the chest.
    public async Task OnReadyToClaimClickedAsync()
    {
        if (_uiManager == null || _uiManager.IsAnyScreenOpen) return;
        var screen = await _uiManager.ShowAsync(CLAIM_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
        if (screen is MainMenuClaimChest claim) claim.SetType(EChestType.STAR);
        _eventManager?.BroadcastEvent(ETypeEvent.OnStarChestClickedToOpen);
    }

    private void OnTap()
    {
        if (IsChestReadyToOpen) OnReadyToClaimClicked();
        else OnChestClicked();
    }

    public void OnClaimChest() => CheckChestState(TotalStars, false);

    public void SetObjectActiveState()
    {
        int level = _playerProfile?.GetCurrentLevel() ?? 1;
        gameObject.SetActive(level > 2);
    }

    public void RefreshProgress()
    {
        _starCounter = 0;
        _levelStarsCach = 0;
        ResetSkeletonLayer();
        SetInteraction(true);
        if (Parent != null && transform.Parent != Parent) transform.SetParent(Parent, false);
        SetObjectActiveState();
        CheckChestState(TotalStars, false);
    }

    public void OnLocalize() => ShowCount(_shownCount);

    /// <summary>The widget: a chest with its bar and count, and the ready chest over a glow.</summary>
    public static MainMenuStarChest Build(Transform parent, Vector2 position)
    {
        var root = UIFactory.Create("StarChest", parent);
        root.SizeDelta = new Vector2(320, 360);
        root.AnchoredPosition = position;
        var hit = root.gameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var widget = root.gameObject.AddComponent<MainMenuStarChest>();
        widget._chestButton = root.gameObject.AddComponent<Button>();
        widget._chestButton.TargetGraphic = hit;
        widget._chestButton.OnClick.AddListener(widget.OnTap);

        var normal = UIFactory.Create("Normal", root.transform).Stretch();
        widget._normal = normal.gameObject;
        ScreenKit.Picture(normal.transform, "Chest", new Vector2(0, 40), new Vector2(260, 260), ChestSkeleton.STAR_CLOSED_ART, Palette.Azure);
        widget._starCountSlider = Bar(normal.transform, new Vector2(10, -125), new Vector2(270, 60));
        ScreenKit.Picture(normal.transform, "BarStar", new Vector2(-135, -125), new Vector2(90, 90), "IconStar", Palette.Gold);
        widget._starCountText = ScreenKit.Text(normal.transform, "Count", new Vector2(20, -123), new Vector2(200, 56), TypeSize.Body, Color.White);

        var ready = UIFactory.Create("Ready", root.transform).Stretch();
        widget._readyToOpen = ready.gameObject;
        var glow = ScreenKit.Picture(ready.transform, "Glow", new Vector2(0, 20), new Vector2(380, 380), "GlowRays", Palette.GlowRays);
        glow.Color = Palette.GlowWhite;
        widget._skeletonAnimation = ChestSkeleton.Build(ready.transform, "ChestSkeleton", new Vector2(0, 20), new Vector2(290, 290));
        widget._skeletonAnimation.SetAnimation(1);
        ScreenKit.Badge(ready.transform, "OpenBadge", new Vector2(0, -125), new Vector2(180, 90), "Opening");
        ready.gameObject.SetActive(false);

        widget._particle = ChestParts.Burst(root.transform, "StarBurst", new Vector2(0, 40), ChestParts.STAR_PARTICLE, 10, ChestParts.MENU_PARTICLE_ORDER, Palette.Sparkle);
        var box = UIFactory.Create("StarBox", root.transform);
        box.AnchoredPosition = new Vector2(0, 40);
        widget._starBox = box.transform;
        var marker = UIFactory.Create("TutorialMarker", root.transform);
        marker.AnchoredPosition = new Vector2(0, 60);
        widget._tutorialMarkerPosition = marker.transform;
        return widget;
    }

    /// <summary>A bar the player cannot drag: the back, and a fill stretched to the value.</summary>
    internal static Slider Bar(Transform parent, Vector2 position, Vector2 size)
    {
        var back = ScreenKit.Block(parent, "Bar", position, size, Palette.StarBar);
        back.RaycastTarget = false;
        ScreenArt.Frame(back, "ProgressBack", null, 0.5f, size.Y * 0.5f);
        var fill = ScreenKit.Block(back.transform, "Fill", Vector2.Zero, size, Palette.BarGreen);
        fill.RaycastTarget = false;
        ScreenArt.Frame(fill, "ProgressFill", null, 0.5f, size.Y * 0.5f);
        var slider = back.gameObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = fill.RectTransform;
        slider.Value = 0f;
        return slider;
    }
}
