/*
 * Builds the main menu's top bar and runs the coin counter and the settings button on it.
 * MainMenuHeader.Build lays a fixed-width row inside the bar, fills it with the hearts, coins and
 * settings widgets and hands them to the caller, while HeaderRowFit scales that row to the bar. A
 * coin change arrives as an event that sets the start and the target of the count. A separate
 * header event then plays the burst and starts timed steps, each scheduling the next until the
 * target is reached. The settings button plays its press clip, then asks the screen manager for
 * the settings screen.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Menu;

/// <summary>The header bar of the main menu: the hearts, the coins and the settings button.</summary>
public static class MainMenuHeader
{
    public const float HEIGHT = 200f;
    public const float ROW_WIDTH = 1080f;

    /// <summary>
    /// The y passed to the widgets does not last: Foot replaces it with 100, so only the x values
    /// (-300, 140 and 430) place them along the row. The hearts get their Foot call here, the coins
    /// and settings inside their own Build.
    /// </summary>
    public static RectTransform Build(Transform menu, out MainMenuCoinPanel coins, out MainMenuLivesPanel lives, out MainMenuSetting setting)
    {
        var bar = UIFactory.Create("Header", menu);
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = new Vector2(1f, 1f);
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.SizeDelta = new Vector2(0f, HEIGHT);
        bar.AnchoredPosition = Vector2.Zero;
        var back = bar.gameObject.AddComponent<Image>();
        back.Color = new Color(0.22f, 0.12f, 0.36f, 0.92f);
        ScreenArt.Picture(back, ScreenArt.HudHeader).Stretched();
        // the widgets sit in a row of the reference width at the bar's foot, so a taller bar under
        // a notch keeps them clear and a narrower screen shrinks the row instead of cutting it
        var row = UIFactory.Create("Row", bar.transform);
        row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 0f);
        row.Pivot = new Vector2(0.5f, 0f);
        row.SizeDelta = new Vector2(ROW_WIDTH, HEIGHT);
        row.AnchoredPosition = Vector2.Zero;
        // The fit does nothing while Row is null, so it has to be handed over here.
        bar.gameObject.AddComponent<HeaderRowFit>().Row = row;
        lives = MainMenuLivesPanel.Build(row.transform, new Vector2(-300, -HEIGHT / 2f));
        Foot(lives.gameObject.GetComponent<RectTransform>()!);
        coins = MainMenuCoinPanel.Build(row.transform, new Vector2(140, -HEIGHT / 2f));
        setting = MainMenuSetting.Build(row.transform, new Vector2(430, -HEIGHT / 2f));
        return bar;
    }

    /// <summary>
    /// Anchors a widget to the row's bottom centre and centres it on half of HEIGHT. Call it after
    /// the position is set, because it keeps the current x and overwrites y.
    /// </summary>
    internal static void Foot(RectTransform rect)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, 100f);
    }
}

/// <summary>Shrinks the header's row to the bar's width when the screen is narrower than the reference.</summary>
public class HeaderRowFit : Component
{
    private RectTransform? _bar;

    public RectTransform? Row { get; set; }

    public override void Start() => Fit();

    /// <summary>
    /// Repeated on update so that the row follows a bar whose width changes later.
    /// </summary>
    public override void Update() => Fit();

    private void Fit()
    {
        _bar ??= gameObject.GetComponent<RectTransform>();
        if (Row == null || _bar is not { } bar) return;
        float width = bar.Rect.Width;
        // A bar 900 wide gives 900 / 1080 = 0.83, and one of 1080 or more stays at 1. A width of
        // zero also gives 1, so the row is not scaled away to nothing.
        float scale = width > 0f ? MathF.Min(1f, width / MainMenuHeader.ROW_WIDTH) : 1f;
        // Written only on a change, since this runs on update. Comparing x is enough because x and
        // y get the same value here.
        if (Row.transform.LocalScale.X != scale) Row.transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}

/// <summary>The header's coin counter: counts up to a new total after a reward and leads to the shop.</summary>
public class MainMenuCoinPanel : Component
{
    private Label? _coinCountLabel;
    private Button? _button;
    private ClipPlayer? _coinParticle;
    private ClipPlayer? _animation;
    private IPlayerProfile? _playerProfile;
    private IEventManager? _eventManager;
    private IAudioManager? _audioManager;
    private ITaskManager? _taskManager;
    private IMainMenuScroll? _mainMenuScroll;
    private ILocalizeDetect? _localizeDetect;
    /// <summary>
    /// Where the count stands now; _currentPlayerCoin is where it has to end.
    /// </summary>
    private int _currentDisplayedCoin;
    private int _currentPlayerCoin;
    /// <summary>
    /// Coins added by one step, not the number of steps.
    /// </summary>
    private int _coinUpdateSteps;
    /// <summary>
    /// Has two uses: the seconds between two steps, and the share of the gain that one step adds.
    /// Changing it alters both.
    /// </summary>
    private readonly float _updateRate = 0.2f;
    private bool _started;
    /// <summary>
    /// Both delegates are made once, so a count that reschedules itself does not allocate a new one
    /// per step.
    /// </summary>
    private readonly Action _countStep;
    private readonly Action _playAnimation;

    public MainMenuCoinPanel()
    {
        _countStep = UpdateCoinCount;
        _playAnimation = PlayAnimation;
    }

    public int Displayed => _currentDisplayedCoin;
    public int Target => _currentPlayerCoin;
    public string Text => _coinCountLabel?.Text ?? "";
    public Button? Button => _button;

    public override void OnEnable()
    {
        // Enabling the panel again must not add the listeners a second time, or one event would
        // start two counts.
        if (_started) return;
        _started = true;
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _mainMenuScroll = CServiceLocator.Resolve<IMainMenuScroll>();
        _eventManager?.ListenToEvent<uint, uint>(ETypeEvent.OnCoinCountChange, OnCoinCountChange);
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, ResetCoinPanel);
        _eventManager?.ListenToEvent(ETypeEvent.UpdateCoinCountInHeader, UpdateCoinCountInHeader);
        // Comes after the services are resolved, because it reads the profile and the localizer.
        ResetCoinPanel();
        _button?.OnClick.AddListener(OnClick);
        if (_localizeDetect != null) _localizeDetect.OnLocalize += UpdateCoinOnLocalize;
    }

    /// <summary>
    /// Makes shown value and target equal, with a missing profile counting as 0 coins. A count step
    /// still pending after this reaches or passes the target and settles on it.
    /// </summary>
    public void ResetCoinPanel()
    {
        _currentDisplayedCoin = _currentPlayerCoin = (int)(_playerProfile?.CoinCount ?? 0);
        Show(_currentDisplayedCoin);
    }

    private void Show(int value)
    {
        if (_coinCountLabel == null) return;
        // The digits depend on the language; without a localizer they are treated as
        // left-to-right.
        _coinCountLabel.Text = CPersianConverter.GetNumberByLocalize(IntToString.ToCachedString(value), _localizeDetect?.IsRTL ?? false);
    }

    public void OnClick()
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        _mainMenuScroll?.MoveToContent(MainMenuScroll.SHOP_TAB);
    }

    /// <summary>
    /// Sets up a count but does not start it. Going from 100 to 150, the label stays at 100 until
    /// UpdateCoinCountInHeader runs; going from 150 to 100, it shows 100 straight away.
    /// </summary>
    public void OnCoinCountChange(uint coinCounts, uint lastCoin)
    {
        _currentDisplayedCoin = (int)lastCoin;
        Show(_currentDisplayedCoin);
        _currentPlayerCoin = (int)coinCounts;
        // spending shows at once; a rise waits for its count-up
        if (_currentPlayerCoin < _currentDisplayedCoin) Show(_currentPlayerCoin);
    }

    /// <summary>
    /// Returns to the event's sender at the first wait, while the count carries on in the discarded
    /// task.
    /// </summary>
    public void UpdateCoinCountInHeader() => _ = CountUp();

    private async Task CountUp()
    {
        await LevelScreenKit.Wait(0.15f);
        _coinParticle?.Play();
        _audioManager?.PlayOnShotClip(EClipName.CoinReward);
        await LevelScreenKit.Wait(1.8f);
        // Worked out after the waits, so a total that changed meanwhile is included. A gain of 50
        // gives steps of 10, thus five of them. Rounding up keeps the step at 1 or more for any
        // gain; a gain of 1 would otherwise truncate to 0.
        _coinUpdateSteps = (int)MathF.Ceiling(_updateRate * (_currentPlayerCoin - _currentDisplayedCoin));
        _taskManager?.StartDelayTask(_countStep, _updateRate);
        // Has the same delay as the first step, so the button pulses as the number starts to move.
        _taskManager?.StartDelayTask(_playAnimation, _updateRate);
    }

    /// <summary>
    /// _countStep points here, so the coin sound repeats with each step.
    /// </summary>
    public void UpdateCoinCount()
    {
        _audioManager?.PlayOnShotClip(EClipName.AddCoin);
        Step();
    }

    private void Step()
    {
        _currentDisplayedCoin += _coinUpdateSteps;
        Show(_currentDisplayedCoin);
        // a step of nothing (or a refresh that lowered the total) ends the count at once
        if (_coinUpdateSteps > 0 && _currentDisplayedCoin < _currentPlayerCoin)
        {
            _taskManager?.StartDelayTask(_countStep, _updateRate);
            return;
        }
        // Rounded-up steps can pass the target: from 100 to 107 the step is 2, and 102, 104, 106,
        // 108 ends as 107.
        _currentDisplayedCoin = _currentPlayerCoin;
        Show(_currentPlayerCoin);
    }

    /// <summary>
    /// Writes the same number again, because its digits change with the language.
    /// </summary>
    public void UpdateCoinOnLocalize() => Show(_currentDisplayedCoin);

    public void PlayAnimation() => _animation?.Play();

    public static MainMenuCoinPanel Build(Transform parent, Vector2 position)
    {
        var root = UIFactory.Create("CoinPanel", parent);
        root.SizeDelta = new Vector2(420, 140);
        root.AnchoredPosition = position;
        MainMenuHeader.Foot(root);
        var panel = root.gameObject.AddComponent<MainMenuCoinPanel>();
        var button = StandInUI.Button("CoinButton", root.transform, Vector2.Zero, new Vector2(420, 140), new Color(0.2f, 0.3f, 0.55f, 0.85f), out var caption);
        caption.Text = "";
        ScreenArt.Frame((Image)button.TargetGraphic!, ScreenArt.Inset, null, ScreenArt.InsetCorner, 50f);
        var coin = StandInUI.Panel("Coin", button.transform, new Vector2(-150, 4), new Vector2(130, 130), LevelScreenKit.Gold);
        // Keeps the picture out of pointer hits, so that a tap on the coin is left to the button.
        coin.RaycastTarget = false;
        ScreenArt.Picture(coin, ScreenArt.Coin);
        // dark ink on the light inset, as the hearts panel beside it
        panel._coinCountLabel = StandInUI.Text("Count", button.transform, new Vector2(50, 0), new Vector2(280, 120), 72f, LevelScreenKit.Ink);
        panel._button = button;
        panel._animation = Pulse(button.gameObject, "CoinPanelPulse");
        // the burst: a bright ring that grows and fades around the coin
        var burst = StandInUI.Panel("CoinBurst", button.transform, new Vector2(-150, 4), new Vector2(130, 130), new Color(1f, 0.85f, 0.3f, 0f));
        burst.RaycastTarget = false;
        ScreenArt.Picture(burst, ScreenArt.Coin);
        var player = burst.gameObject.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        // Alpha jumps from the panel's own 0 to 0.9, then fades back to 0 by 0.5 while the ring
        // grows from 130 to 286 units. It ends invisible, so nothing has to hide it, and the next
        // play starts from scale 1 again.
        var clip = new AnimationClip("CoinBurst")
            .Add(ClipCurve.Linear("", ClipProperty.Alpha, (0f, 0.9f), (0.5f, 0f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 1f), (0.5f, 2.2f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (0.5f, 2.2f)));
        player.AddClip(clip);
        player.Clip = clip;
        panel._coinParticle = player;
        return panel;
    }

    /// <summary>
    /// Adds a player whose clip swells the target to 1.1 at 0.1 and returns it to 1 at 0.25, so it
    /// can be replayed without drift. The settings button uses it too. A caller that plays by name
    /// must use the name given here.
    /// </summary>
    internal static ClipPlayer Pulse(GameObject target, string name)
    {
        var player = target.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        var clip = new AnimationClip(name)
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 1f), (0.1f, 1.1f), (0.25f, 1f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (0.1f, 1.1f), (0.25f, 1f)));
        player.AddClip(clip);
        player.Clip = clip;
        return player;
    }
}

/// <summary>The header's settings button.</summary>
public class MainMenuSetting : Component
{
    /// <summary>
    /// Shares the constant under which the settings screen registers its template, so the two names
    /// cannot drift apart.
    /// </summary>
    private const string _nameScreenSetting = SettingMainMenuScreen.SCREEN_NAME;
    public const string PRESS_CLIP = "PressSettingButton";

    private Button? _settingButton;
    private IAudioManager? _audioManager;
    private IUIManagement? _uiManagement;
    private ClipPlayer? _animationButton;

    public Button? Button => _settingButton;

    public override void OnEnable()
    {
        _audioManager ??= CServiceLocator.Resolve<IAudioManager>();
        _uiManagement ??= FUIElement.UIManagement;
    }

    public void OnClickSetting() => _ = OpenSettings();

    private async Task OpenSettings()
    {
        _animationButton?.Play(PRESS_CLIP);
        // The pulse peaks at 0.1, so the press is seen before the screen is requested.
        await LevelScreenKit.Wait(0.1f);
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        // Looks the manager up again in case it was null when the button was enabled. With none at
        // all, only the clip and the sound play.
        if ((_uiManagement ?? FUIElement.UIManagement) is { } screens)
            await screens.ShowAsync(_nameScreenSetting, CanvasParent.ScreenCanvas, false, true, null);
    }

    public static MainMenuSetting Build(Transform parent, Vector2 position)
    {
        var button = StandInUI.Button("SettingButton", parent, position, new Vector2(140, 140), new Color(0.3f, 0.45f, 0.75f), out var caption);
        caption.Text = "";
        MainMenuHeader.Foot(button.gameObject.GetComponent<RectTransform>()!);
        ScreenArt.Picture((Image)button.TargetGraphic!, ScreenArt.MenuButton);
        var setting = button.gameObject.AddComponent<MainMenuSetting>();
        setting._settingButton = button;
        // Named PRESS_CLIP because OpenSettings plays the clip by that name.
        setting._animationButton = MainMenuCoinPanel.Pulse(button.gameObject, PRESS_CLIP);
        button.OnClick.AddListener(setting.OnClickSetting);
        return setting;
    }
}
