/*
 * Draws the heart count, the countdown and the unlimited picture in the menu header. Build creates
 * the widgets and fills the private fields; Start then resolves the services, draws the first
 * state and subscribes to the heart events. After that the panel keeps no count of its own: the
 * heart manager's broadcasts call UpdateRemainignTime, UpdateUnlimitHeartTime and
 * OnHeartCountChange, which read the profile again to choose between the full, counting and
 * unlimited looks. A tap either explains that hearts are full or opens the out-of-lives screen.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Profile;

/// <summary>The hearts in the menu's header: how many, the time to the next one, or the unlimited period's time left.</summary>
public class MainMenuLivesPanel : Component
{
    /// <summary>
    /// Serves as the translation key and also as the text shown when there is no localizer.
    /// </summary>
    public const string FULL_LIFVES = "Full";
    public const string HEART_IS_FULL = "HeartIsFull";
    public const string OUTOFLIVESCREEN = OutOfLivesScreen.SCREEN_OUT_OF_LIVE_MAINMENU;
    /// <summary>
    /// The sizes shrink as the text grows: a word, then "00 : 00", then "00 : 00 : 00" in the same
    /// label.
    /// </summary>
    public const float FULL_FONT_SIZE = 61f;
    public const float TIME_FONT_SIZE = 50f;
    public const float UNLIMITED_FONT_SIZE = 33f;
    private const string NUMBERS = "0123456789";
    /// <summary>
    /// ShowFull writes this literal rather than the manager's maximum, so a different maximum needs
    /// a change here too.
    /// </summary>
    private const string FIVE = "5";

    private Label? _remainingTimeText;
    private Label? _livesCountText;
    private Button? _button;
    private GameObject? _unlimitSprite;

    private IPlayerProfile? _playerProfile;
    private IHeartManager? _heartManager;
    private IEventManager? _eventManager;
    private IAudioManager? _audioManager;
    private IMainMenuManagement? _mainMenuManagement;
    private IUIManagement? _uiManager;
    private ILocalizeDetect? _localizeDetect;

    // Overwritten in place on every tick rather than formatted anew.
    private readonly char[] _remainingTimeValue = "00 : 00".ToCharArray();
    /// <summary>
    /// Digits sit at 0, 1, 5, 6, 10 and 11; the shorter buffer uses the first four of these. The
    /// spaces and colons between them are never rewritten.
    /// </summary>
    private readonly char[] _remainingTimeValue2 = "00 : 00 : 00".ToCharArray();

    public Label? RemainingTimeText => _remainingTimeText;
    public Label? LivesCountText => _livesCountText;
    public GameObject? UnlimitSprite => _unlimitSprite;
    /// <summary>
    /// The digits before localization, so this can differ from the label's text in a right-to-left
    /// language.
    /// </summary>
    public string RemainingTimeBuffer => new(_remainingTimeValue);
    public string UnlimitedTimeBuffer => new(_remainingTimeValue2);

    private bool IsRtl => _localizeDetect?.IsRTL ?? false;
    private bool IsUnlimited => (_playerProfile?.UnlimitedHeartCycle ?? 0) > 0;
    /// <summary>
    /// At or above the maximum counts as full; without a profile or a heart manager the answer is
    /// false.
    /// </summary>
    private bool IsFull => _playerProfile != null && _heartManager != null && _playerProfile.HeartCount >= _heartManager.MaxHeartCount;

    public override void Start()
    {
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _heartManager = CServiceLocator.Resolve<IHeartManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _uiManager = CServiceLocator.Resolve<IUIManagement>() ?? FUIElement.UIManagement;
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        // Names the first thing that is missing. Start then stops before any listener is added, so
        // the panel neither updates nor reacts to taps; both labels must therefore be set before
        // Start.
        string? missing = _playerProfile == null ? "Player profile is null."
            : _heartManager == null ? "Heart Manager is null."
            : _eventManager == null ? "Event manager has not initialized."
            : _livesCountText == null ? "UILable for count is not assigned"
            : _remainingTimeText == null ? "UILable for remaining time is not assigned."
            : null;
        if (missing != null)
        {
            Log.Warning(missing);
            return;
        }
        // A missing picture is only logged, since the later uses check for null.
        if (_unlimitSprite != null) _unlimitSprite.SetActive(false);
        else Log.Warning("UnlimitSprite for unlimited time is not assigned.");
        _eventManager!.ListenToEvent<int, int>(ETypeEvent.UpdateHeartTimer, UpdateRemainignTime);
        _eventManager.ListenToEvent<int, int, int>(ETypeEvent.UpdateUnlimitHeartTimer, UpdateUnlimitHeartTime);
        _eventManager.ListenToEvent<int, int>(ETypeEvent.OnHeartCountChange, OnHeartCountChange);
        // When not full, only the count is written here; the time label gets its text from the
        // next heart timer tick.
        if (IsFull) ShowFull();
        else _livesCountText!.Text = Number((int)_playerProfile!.HeartCount);
        // Has to follow ShowFull, which hides the picture and shows the count, the opposite of
        // what an unlimited period needs.
        if (IsUnlimited)
        {
            _unlimitSprite?.SetActive(true);
            _livesCountText!.gameObject.SetActive(false);
        }
        // Falls back to the first child when Build was told not to assign the button.
        var button = _button ?? (transform.ChildCount > 0 ? transform.GetChild(0).GetComponent<Button>() : null);
        button?.OnClick.AddListener(OnClick);
        if (_localizeDetect != null) _localizeDetect.OnLocalize += Onlocalize;
    }

    public override void OnDestroy()
    {
        // The localizer would otherwise keep calling a destroyed panel.
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= Onlocalize;
    }

    private string Number(int value) => CPersianConverter.GetNumberByLocalize(value.ToCachedString(), IsRtl);

    private void SetTime(string text, float size)
    {
        if (_remainingTimeText == null) return;
        _remainingTimeText.Text = text;
        // Both sizes are set together so that the label's upper limit follows the chosen size.
        _remainingTimeText.FontSize = size;
        _remainingTimeText.MaxSize = size;
    }

    private void ShowFull()
    {
        _unlimitSprite?.SetActive(false);
        _livesCountText!.gameObject.SetActive(true);
        SetTime(_localizeDetect?.GetTermTranslation(FULL_LIFVES) ?? FULL_LIFVES, FULL_FONT_SIZE);
        _livesCountText.Text = CPersianConverter.GetNumberByLocalize(FIVE, IsRtl);
    }

    private static char Digit(int index, string what)
    {
        // Out-of-range values are logged and drawn as 9 instead of throwing: 120 hours gives index
        // 12 for the tens, so the hours read "90".
        if (index is >= 0 and <= 9) return NUMBERS[index];
        Log.Error(what + " out of bound : " + index);
        return '9';
    }

    public void UpdateRemainignTime(int minutes, int seconds)
    {
        // During an unlimited period the label belongs to the other countdown, so heart ticks are
        // dropped.
        if (IsUnlimited || _remainingTimeText == null || _livesCountText == null) return;
        if (IsFull)
        {
            ShowFull();
            return;
        }
        // 13 minutes and 20 seconds fill the buffer as "13 : 20"; the digits are converted for the
        // language only in the finished string.
        _remainingTimeValue[0] = Digit(minutes / 10, "minFirstIndex");
        _remainingTimeValue[1] = Digit(minutes % 10, "minSecondIndex");
        _remainingTimeValue[5] = Digit(seconds / 10, "secondsFirstIndex");
        _remainingTimeValue[6] = Digit(seconds % 10, "secondsSecondIndex");
        SetTime(CPersianConverter.GetNumberByLocalize(new string(_remainingTimeValue), IsRtl), TIME_FONT_SIZE);
    }

    public void UpdateUnlimitHeartTime(int hours, int minutes, int seconds)
    {
        if (_playerProfile == null || _remainingTimeText == null || _livesCountText == null) return;
        // Any non-zero part means that the period is running; 0, 0, 0 is the manager's signal that
        // it ended.
        if (hours != 0 || minutes != 0 || seconds != 0)
        {
            // Objects are switched only when their state differs, because this runs on each tick.
            if (_unlimitSprite != null && !_unlimitSprite.ActiveSelf) _unlimitSprite.SetActive(true);
            if (_livesCountText.gameObject.ActiveSelf) _livesCountText.gameObject.SetActive(false);
            _remainingTimeValue2[0] = Digit(hours / 10, "hourFirstIndex");
            _remainingTimeValue2[1] = Digit(hours % 10, "hourSecondIndex");
            _remainingTimeValue2[5] = Digit(minutes / 10, "minFirstIndex");
            _remainingTimeValue2[6] = Digit(minutes % 10, "minSecondIndex");
            _remainingTimeValue2[10] = Digit(seconds / 10, "secondsFirstIndex");
            _remainingTimeValue2[11] = Digit(seconds % 10, "secondsSecondIndex");
            SetTime(CPersianConverter.GetNumberByLocalize(new string(_remainingTimeValue2), IsRtl), UNLIMITED_FONT_SIZE);
            _livesCountText.Text = "";
            return;
        }
        _unlimitSprite?.SetActive(false);
        if (IsFull) ShowFull();
    }

    public void OnHeartCountChange(int count, int maximum)
    {
        if (_livesCountText == null) return;
        // Picture and count are set from one reading, so exactly one of them is on. The maximum
        // passed in is not used.
        bool unlimited = IsUnlimited;
        _unlimitSprite?.SetActive(unlimited);
        _livesCountText.gameObject.SetActive(!unlimited);
        _livesCountText.Text = Number(count);
    }

    private void Onlocalize()
    {
        if (_livesCountText == null || _playerProfile == null) return;
        // A running countdown is not redrawn here; its next tick already uses the new language.
        if (IsFull) ShowFull();
        else _livesCountText.Text = Number((int)_playerProfile.HeartCount);
    }

    /// <summary>
    /// The click event cannot await, so the task is started and dropped.
    /// </summary>
    private void OnClick() => _ = OnClickAsync();

    public async Task OnClickAsync()
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        // Nothing to refill: full hearts, an unlimited period or a missing service all lead to the
        // same notice, and the screen stays closed.
        if (_playerProfile == null || _heartManager == null || IsFull || IsUnlimited)
        {
            _mainMenuManagement?.PopUpNotification(_localizeDetect?.GetTermTranslation(HEART_IS_FULL) ?? HEART_IS_FULL, MessagePopUpPlace.Up);
            return;
        }
        if (_uiManager != null) await _uiManager.ShowAsync(OUTOFLIVESCREEN, CanvasParent.ScreenCanvas, false, true, null);
    }

    /// <summary>The widget with its heart, count, time and unlimited picture; the tap target is its first child.</summary>
    public static MainMenuLivesPanel Build(Transform parent, Vector2 position, bool assignButton = true)
    {
        var root = UIFactory.Create("LivesPanel", parent);
        root.SizeDelta = new Vector2(420, 140);
        root.AnchoredPosition = position;
        var panel = root.gameObject.AddComponent<MainMenuLivesPanel>();
        var button = StandInUI.Button("LivesButton", root.transform, Vector2.Zero, new Vector2(420, 140), new Color(0.2f, 0.3f, 0.55f, 0.85f), out var caption);
        // The panel's own labels sit over the button, so its built-in caption is emptied.
        caption.Text = "";
        ScreenArt.Frame((Image)button.TargetGraphic!, ScreenArt.Inset, null, ScreenArt.InsetCorner, 50f);
        var heart = StandInUI.Panel("Heart", button.transform, new Vector2(-150, 4), new Vector2(150, 136), LevelScreenKit.Red);
        // Taps on the picture have to reach the button beneath it.
        heart.RaycastTarget = false;
        ScreenArt.Picture(heart, ScreenArt.Heart);
        // Has the place and size of the red heart, so turning it on needs no change of layout.
        var unlimited = StandInUI.Panel("Unlimited", button.transform, new Vector2(-150, 4), new Vector2(150, 136), LevelScreenKit.Gold);
        unlimited.RaycastTarget = false;
        ScreenArt.Picture(unlimited, ScreenArt.Heart);
        // Start checks the two labels, so they are assigned here, before the panel is returned.
        panel._unlimitSprite = unlimited.gameObject;
        panel._livesCountText = LevelScreenKit.Text(button.transform, "Count", new Vector2(-150, 6), new Vector2(110, 90), 64f, Color.White);
        panel._remainingTimeText = LevelScreenKit.Text(button.transform, "RemainingTime", new Vector2(60, 2), new Vector2(250, 100), FULL_FONT_SIZE, LevelScreenKit.Ink);
        if (assignButton) panel._button = button;
        return panel;
    }
}
