/*
 * Draws the player's star total as a bar and count, and swaps to the ready chest at the limit.
 * Build makes the objects, while Initialization finds the services, draws the first state and
 * subscribes to the events that drive the widget from then on. Before stars fly in, ResetStarChest
 * must record how many are on their way; each arrival lowers that number, and CheckChestState
 * draws the total less the stars still flying. CheckChestState is also where IsChestReadyToOpen
 * changes. Clicks open the info or the claim screen, and the claim event brings the chest back in
 * line with the total.
 */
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
public class MainMenuStarChest : MainMenuChest
{
    public const int STAR_LIMIT = 20;
    public const string LIMIT_TEXT = "/20";
    private Slider? _starCountSlider;
    private Label? _starCountText;
    private ParticleSystem? _particle;
    private Transform? _starBox;

    private IEventManager? _eventManager;
    private IPlayerProfile? _playerProfile;
    private IAudioManager? _audioManager;
    private ITutorialManager? _tutorialManager;
    private IUIManagement? _uiManager;

    private static readonly int[] IdleIndex = [2, 3, 4, 5, 6];
    private readonly EClipName[] _clipNames = [EClipName.StarsMoveToBox0, EClipName.StarsMoveToBox1, EClipName.StarsMoveToBox2];
    private int _starCounter;
    /// <summary>
    /// Stars already in the profile's total but not yet landed, so the bar can lag behind the total
    /// until they arrive.
    /// </summary>
    private int _levelStarsCach;
    private bool _initialised;

    public bool IsChestReadyToOpen { get; private set; }

    protected override bool IsReady => IsChestReadyToOpen;

    protected override int[] IdleAnimations => IdleIndex;

    /// <summary>The point in the chest the flying stars aim at.</summary>
    public Transform StarBox => _starBox ?? transform;

    public float SliderValue => _starCountSlider?.Value ?? 0f;
    public string CountText => _starCountText?.Text ?? "";
    public int StarCounter => _starCounter;
    public int LevelStarsInFlight => _levelStarsCach;

    public void Initialization()
    {
        // A second run would subscribe the handlers again, and one landing star could then be
        // counted twice.
        if (_initialised) return;
        _initialised = true;
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _tutorialManager = CServiceLocator.Resolve<ITutorialManager>();
        _uiManager = CServiceLocator.Resolve<IUIManagement>() ?? FUIElement.UIManagement;
        // the count is drawn below in the digits of the current direction
        ListenToLanguage();
        CheckChestState(TotalStars, false);
        _eventManager?.ListenToEvent(ETypeEvent.OnClaimChest, OnClaimChest);
        _eventManager?.ListenToEvent(ETypeEvent.OnStarCollectedToChest, StartCollecedToChest);
        _eventManager?.ListenToEvent(ETypeEvent.OnQuitGamePlay, SetObjectActiveState);
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, RefreshProgress);
        SetObjectActiveState();
        RememberPlace();
    }

    private int TotalStars => _playerProfile?.TotalStars ?? 0;

    /// <summary>
    /// Call before the fly-in starts. It redraws nothing; the first arrival does that. Zeroing the
    /// counter makes the arrival sounds begin again from the first clip.
    /// </summary>
    public void ResetStarChest(int levelEarnStars)
    {
        _starCounter = 0;
        _levelStarsCach = levelEarnStars;
    }

    public void SetInteraction(bool state)
    {
        if (ChestButton != null) ChestButton.Interactable = state;
    }

    /// <summary>
    /// Takes the number to show, which may be below the real total while stars fly. At twenty or
    /// more the bar, count and burst are skipped, and a chest already ready is left alone, so its
    /// look and idle loop are not restarted. Below twenty a ready chest is closed first, then the
    /// bar and count are redrawn.
    /// </summary>
    public void CheckChestState(int totalStars, bool isEmitParticle)
    {
        if (totalStars >= STAR_LIMIT)
        {
            if (IsChestReadyToOpen) return;
            ShowReadyLook();
            _tutorialManager?.CheckForOpenChestTutorial();
            IsChestReadyToOpen = true;
            StartIdleLoop();
            return;
        }
        if (IsChestReadyToOpen)
        {
            IsChestReadyToOpen = false;
            ShowClosedLook();
        }
        if (isEmitParticle) ChestParts.Play(_particle, ChestParts.STAR_PARTICLE);
        // The cast keeps the division from being done in whole numbers: 7 stars give 0.35 instead
        // of 0.
        if (_starCountSlider != null) _starCountSlider.Value = totalStars / (float)STAR_LIMIT;
        ShowCount(totalStars);
    }

    /// <summary>
    /// The number last drawn, kept apart from the total so that a language change during a fly-in
    /// redraws the same count in new digits.
    /// </summary>
    private int _shownCount;

    private void ShowCount(int totalStars)
    {
        _shownCount = totalStars;
        if (_starCountText != null) _starCountText.Text = CountLine(totalStars, LocalizeDetect?.IsRTL ?? false);
    }

    /// <summary>"7/20", in the digits of the current direction.</summary>
    public static string CountLine(int totalStars, bool rtl) =>
        CPersianConverter.GetNumberByLocalize(totalStars.ToCachedString() + LIMIT_TEXT, rtl);

    public void StartCollecedToChest()
    {
        // Lowered before drawing, so the star that just landed counts. With a total of 9 and 3 in
        // flight, the arrivals show 7, 8 and 9.
        _levelStarsCach--;
        CheckChestState(TotalStars - _levelStarsCach, true);
        PlayStarSound();
    }

    private void PlayStarSound()
    {
        // The clips rise with the arrivals; from the fourth star after a reset there is no clip,
        // and the bounds check keeps it silent.
        if (_starCounter < _clipNames.Length) _audioManager?.PlayOnShotClip(_clipNames[_starCounter]);
        _starCounter++;
    }

    public override void OnChestClicked() => _ = OnChestClickedAsync();

    public async Task OnChestClickedAsync()
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        if (_uiManager == null) return;
        var screen = await _uiManager.ShowAsync(INFO_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
        // Passes the stars still missing: 13 when the player has 7.
        if (screen is ChestBoxScreen info) info.InitStarChest(STAR_LIMIT - TotalStars, null);
    }

    public override void OnReadyToClaimClicked() => _ = OnReadyToClaimClickedAsync();

    // The twenty stars are taken by the claim panel when its rewards are granted, not here:
    // a panel left before the claim keeps the chest.
    public async Task OnReadyToClaimClickedAsync()
    {
        if (_uiManager == null || _uiManager.IsAnyScreenOpen) return;
        var screen = await _uiManager.ShowAsync(CLAIM_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
        if (screen is MainMenuClaimChest claim) claim.SetType(EChestType.STAR);
        _eventManager?.BroadcastEvent(ETypeEvent.OnStarChestClickedToOpen);
    }

    /// <summary>
    /// The stars must be taken from the total before this event is raised. While the total is still
    /// twenty or more, CheckChestState leaves the chest ready.
    /// </summary>
    public void OnClaimChest() => CheckChestState(TotalStars, false);

    public void SetObjectActiveState()
    {
        // Without a profile the level counts as 1, which hides the widget; it appears from level
        // 3.
        int level = _playerProfile?.GetCurrentLevel() ?? 1;
        gameObject.SetActive(level > 2);
    }

    public void RefreshProgress()
    {
        _starCounter = 0;
        _levelStarsCach = 0;
        RestorePlace();
        SetInteraction(true);
        SetObjectActiveState();
        CheckChestState(TotalStars, false);
    }

    public override void OnLocalize() => ShowCount(_shownCount);

    /// <summary>The widget: a chest with its bar and count, and the ready chest over a glow.</summary>
    public static MainMenuStarChest Build(Transform parent, Vector2 position)
    {
        var widget = BuildShell<MainMenuStarChest>(parent, "StarChest", position, ChestSkeleton.STAR_CLOSED_ART, new Color(0.3f, 0.55f, 0.95f), 1, (chest, normal) =>
        {
            chest._starCountSlider = Bar(normal, new Vector2(10, -125), new Vector2(270, 60));
            ChestParts.Picture(normal, "BarStar", new Vector2(-135, -125), new Vector2(90, 90), "IconStar", LevelScreenKit.Gold);
            chest._starCountText = LevelScreenKit.Text(normal, "Count", new Vector2(20, -123), new Vector2(200, 56), 44f, Color.White);
        });
        widget._particle = ChestParts.Burst(widget.transform, "StarBurst", new Vector2(0, 40), ChestParts.STAR_PARTICLE, 10, ChestParts.MENU_PARTICLE_ORDER, new Color(1f, 0.9f, 0.4f));
        var box = UIFactory.Create("StarBox", widget.transform);
        box.AnchoredPosition = new Vector2(0, 40);
        // Same point as the burst above, so stars land where the burst plays.
        widget._starBox = box.transform;
        return widget;
    }

    /// <summary>A bar the player cannot drag: the back, and a fill stretched to the value.</summary>
    internal static Slider Bar(Transform parent, Vector2 position, Vector2 size)
    {
        var back = StandInUI.Panel("Bar", parent, position, size, new Color(0.23f, 0.16f, 0.42f));
        back.RaycastTarget = false;
        ScreenArt.Frame(back, "ProgressBack", null, 0.5f, size.Y * 0.5f);
        var fill = StandInUI.Panel("Fill", back.transform, Vector2.Zero, size, new Color(0.35f, 0.75f, 0.35f));
        fill.RaycastTarget = false;
        ScreenArt.Frame(fill, "ProgressFill", null, 0.5f, size.Y * 0.5f);
        var slider = back.gameObject.AddComponent<Slider>();
        // The value is set from code alone, and neither image catches clicks.
        slider.Interactable = false;
        slider.FillRect = fill.RectTransform;
        slider.Value = 0f;
        return slider;
    }
}
