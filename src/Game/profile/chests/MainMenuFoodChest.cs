using System.Collections;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Profile;

/// <summary>
/// The home tab's level chest: closed, with the level at which it opens next, or ready to open
/// once the chest manager says so.
/// </summary>
public class MainMenuFoodChest : Component
{
    public const string CLAIM_SCREEN = MainMenuClaimChest.SCREEN_NAME;
    public const string INFO_SCREEN = ChestBoxScreen.NAMESCREEN;

    private GameObject? _normal;
    private GameObject? _readyToOpen;
    private Label? _levelText;
    private SkeletonAnimation? _skeletonAnimation;
    private Transform? _tutorialMarkPosition;
    private Button? _chestButton;

    private IEventManager? _eventManager;
    private IChestManager? _chestManager;
    private IAudioManager? _audioManager;
    private IUIManagement? _uiMananger;
    private ILevelManager? _levelManager;
    private ILocalizeDetect? _localizeDetect;

    private readonly int[] _animationIndex = [14, 15, 16, 17, 18];
    private readonly float[] _animationDelay = [0.1f, 0.2f, 0.3f];
    private string _defaultSkeletonLayerID = SortingLayers.DefaultName;
    private int _defaultSkeletonOrderInLayer = int.MinValue;
    private int _idleLoop;
    private bool _started;

    public Transform? Parent { get; private set; }

    public Transform TutorialMarkerPosition => _tutorialMarkPosition ?? transform;

    public GameObject? Normal => _normal;
    public GameObject? ReadyToOpen => _readyToOpen;
    public SkeletonAnimation? Skeleton => _skeletonAnimation;
    public string LevelText => _levelText?.Text ?? "";
    public bool IsReadyShown => _readyToOpen is { ActiveSelf: true };

    /// <summary>Sets itself up when it starts; kept for the home tab's calls.</summary>
    public void Initialization() { }

    public override void Start() => StartUp();

    /// <summary>What starting does; safe to call early, before the first frame.</summary>
    public void StartUp()
    {
        if (_started) return;
        _started = true;
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _chestManager = CServiceLocator.Resolve<IChestManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _uiMananger = CServiceLocator.Resolve<IUIManagement>() ?? FUIElement.UIManagement;
        _levelManager = CServiceLocator.Resolve<ILevelManager>();
        _eventManager?.ListenToEvent(ETypeEvent.OnPlayButtonUpdateInMainMenu, UpdateChestStatus);
        _eventManager?.ListenToEvent(ETypeEvent.OnClaimChest, UpdateChestStatus);
        _eventManager?.ListenToEvent(ETypeEvent.OnGameStart, UpdateChestStatus);
        // A chest readied by the win shows ready at once, for the tutorial that points at it.
        _eventManager?.ListenToEvent(ETypeEvent.OnMainMenuShowUp, UpdateChestStatus);
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, RefreshProgress);
        Parent = transform.Parent;
        if (_skeletonAnimation != null)
        {
            _defaultSkeletonLayerID = _skeletonAnimation.SortingLayerName;
            _defaultSkeletonOrderInLayer = _skeletonAnimation.SortingOrder;
        }
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_localizeDetect != null) _localizeDetect.OnLocalize += Onlocalize;
    }

    public override void OnDestroy()
    {
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= Onlocalize;
    }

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

    public void UpdateChestStatus()
    {
        bool ready = _chestManager?.IsChestReadyToOpen ?? false;
        bool closed = _normal is { ActiveSelf: true };
        if (!ready)
        {
            if (!closed) ShowClosed();
            ShowLevel();
            return;
        }
        if (!closed) return;
        _normal?.SetActive(false);
        _readyToOpen?.SetActive(true);
        int loop = ++_idleLoop;
        ChestParts.Shared(IdleLoop(loop));
    }

    private void ShowClosed()
    {
        _normal?.SetActive(true);
        _readyToOpen?.SetActive(false);
        _idleLoop++;
        StopAllRoutines();
    }

    private void ShowLevel()
    {
        if (_levelText != null && _chestManager != null) _levelText.Text = ChestParts.Number(_chestManager.NextFoodChestLevel, _localizeDetect);
    }

    // As for the star chest: a loop on the shared runner that a newer loop or the closed chest ends.
    private IEnumerator IdleLoop(int loop)
    {
        while (loop == _idleLoop && _readyToOpen is { ActiveSelf: true })
        {
            if (_skeletonAnimation == null || _skeletonAnimation.gameObject.IsDestroyed) yield break;
            float wait = 0.5f;
            if (_readyToOpen.ActiveInHierarchy)
            {
                int index = _animationIndex[GameRandom.Range(0, _animationIndex.Length)];
                wait = _skeletonAnimation.SetAnimation(index) + _animationDelay[GameRandom.Range(0, _animationDelay.Length)];
            }
            yield return new WaitForSeconds(wait);
        }
    }

    public void RefreshProgress()
    {
        ResetSkeletonLayer();
        if (Parent != null && transform.Parent != Parent) transform.SetParent(Parent, false);
        ShowClosed();
        ShowLevel();
    }

    public void Onlocalize() => ShowLevel();

    public void OnChestClicked() => _ = OnChestClickedAsync();

    public async Task OnChestClickedAsync()
    {
        if (_uiMananger == null) return;
        var screen = await _uiMananger.ShowAsync(INFO_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
        if (screen == null) return;
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        if (screen is ChestBoxScreen info && _chestManager != null) info.InitFoodChest(_chestManager.NextFoodChestLevel, null);
    }

    public void OnReadyToClaimClicked() => _ = OnReadyToClaimClickedAsync();

    // The ready flag is used up by the claim panel when its rewards are granted, not here.
    public async Task OnReadyToClaimClickedAsync()
    {
        if (_uiMananger == null || _uiMananger.IsAnyScreenOpen) return;
        _eventManager?.BroadcastEvent(ETypeEvent.OnLevelChestClickedToOpen);
        var screen = await _uiMananger.ShowAsync(CLAIM_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
        if (screen is MainMenuClaimChest claim) claim.SetType(EChestType.FOOD);
    }

    private void OnTap()
    {
        if (IsReadyShown) OnReadyToClaimClicked();
        else OnChestClicked();
    }

    public static MainMenuFoodChest Build(Transform parent, Vector2 position)
    {
        var root = UIFactory.Create("LevelChest", parent);
        root.SizeDelta = new Vector2(320, 360);
        root.AnchoredPosition = position;
        var hit = root.gameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var widget = root.gameObject.AddComponent<MainMenuFoodChest>();
        widget._chestButton = root.gameObject.AddComponent<Button>();
        widget._chestButton.TargetGraphic = hit;
        widget._chestButton.OnClick.AddListener(widget.OnTap);

        var normal = UIFactory.Create("Normal", root.transform).Stretch();
        widget._normal = normal.gameObject;
        ScreenKit.Picture(normal.transform, "Chest", new Vector2(0, 40), new Vector2(260, 260), ChestSkeleton.LEVEL_CLOSED_ART, Palette.Red);
        widget._levelText = ScreenKit.Badge(normal.transform, "LevelBadge", new Vector2(0, -125), new Vector2(180, 90), "");

        var ready = UIFactory.Create("Ready", root.transform).Stretch();
        widget._readyToOpen = ready.gameObject;
        var glow = ScreenKit.Picture(ready.transform, "Glow", new Vector2(0, 20), new Vector2(380, 380), "GlowRays", Palette.GlowRays);
        glow.Color = Palette.GlowWhite;
        widget._skeletonAnimation = ChestSkeleton.Build(ready.transform, "ChestSkeleton", new Vector2(0, 20), new Vector2(290, 290));
        widget._skeletonAnimation.SetAnimation(13);
        ScreenKit.Badge(ready.transform, "OpenBadge", new Vector2(0, -125), new Vector2(180, 90), "Opening");
        ready.gameObject.SetActive(false);

        var marker = UIFactory.Create("TutorialMarker", root.transform);
        marker.AnchoredPosition = new Vector2(0, 60);
        widget._tutorialMarkPosition = marker.transform;
        return widget;
    }
}
