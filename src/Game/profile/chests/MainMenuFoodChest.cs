using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Profile;

/// <summary>
/// The home tab's level chest: closed, with the level at which it opens next, or ready to open
/// once the chest manager says so.
/// </summary>
public class MainMenuFoodChest : MainMenuChest
{
    private Label? _levelText;

    private IEventManager? _eventManager;
    private IChestManager? _chestManager;
    private IAudioManager? _audioManager;
    private IUIManagement? _uiMananger;
    private ILevelManager? _levelManager;

    private static readonly int[] IdleIndex = [14, 15, 16, 17, 18];
    private bool _started;

    public string LevelText => _levelText?.Text ?? "";
    public bool IsReadyShown => ReadyToOpen is { ActiveSelf: true };

    protected override bool IsReady => IsReadyShown;

    protected override int[] IdleAnimations => IdleIndex;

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
        RememberPlace();
        ListenToLanguage();
    }

    public void UpdateChestStatus()
    {
        bool ready = _chestManager?.IsChestReadyToOpen ?? false;
        bool closed = Normal is { ActiveSelf: true };
        if (!ready)
        {
            if (!closed) ShowClosed();
            ShowLevel();
            return;
        }
        if (!closed) return;
        ShowReadyLook();
        StartIdleLoop();
    }

    private void ShowClosed() => ShowClosedLook();

    private void ShowLevel()
    {
        if (_levelText != null && _chestManager != null) _levelText.Text = ChestParts.Number(_chestManager.NextFoodChestLevel, LocalizeDetect);
    }

    public void RefreshProgress()
    {
        RestorePlace();
        ShowClosed();
        ShowLevel();
    }

    public override void OnLocalize() => ShowLevel();

    public override void OnChestClicked() => _ = OnChestClickedAsync();

    public async Task OnChestClickedAsync()
    {
        if (_uiMananger == null) return;
        var screen = await _uiMananger.ShowAsync(INFO_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
        if (screen == null) return;
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        if (screen is ChestBoxScreen info && _chestManager != null) info.InitFoodChest(_chestManager.NextFoodChestLevel, null);
    }

    public override void OnReadyToClaimClicked() => _ = OnReadyToClaimClickedAsync();

    // The ready flag is used up by the claim panel when its rewards are granted, not here.
    public async Task OnReadyToClaimClickedAsync()
    {
        if (_uiMananger == null || _uiMananger.IsAnyScreenOpen) return;
        _eventManager?.BroadcastEvent(ETypeEvent.OnLevelChestClickedToOpen);
        var screen = await _uiMananger.ShowAsync(CLAIM_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
        if (screen is MainMenuClaimChest claim) claim.SetType(EChestType.FOOD);
    }

    public static MainMenuFoodChest Build(Transform parent, Vector2 position) =>
        BuildShell<MainMenuFoodChest>(parent, "LevelChest", position, ChestSkeleton.LEVEL_CLOSED_ART, LevelScreenKit.Red, 13, (chest, normal) =>
            chest._levelText = ChestParts.Badge(normal, "LevelBadge", new Vector2(0, -125), new Vector2(180, 90), ""));
}
