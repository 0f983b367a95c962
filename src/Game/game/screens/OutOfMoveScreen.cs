/*
 * Runs the offer shown when the moves are used up: pay coins to go on, or end the game. OnEnter
 * sets up the picture, price and texts from the level manager's retry count and price. Paying
 * closes the screen and broadcasts ContinuGamePlay; too few coins leads to the shop, whose close
 * action opens this offer again. Ending the game may first show a crown warning, and then
 * broadcasts RetireGamePlayClick after a delay. ExtraMovesCaption, a separate component on the
 * detail label, keeps that text in the current language.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Menu;
using Game.Profile;
using Game.Board;

namespace Game.Gameplay;

/// <summary>The extra-moves offer after a loss: five more moves for coins, or give up.</summary>
public class OutOfMoveScreen : FUIElement
{
    public const string NAME_SCREEN = "OutOfMoveScreen";
    public const string NAME_ANIMATION = "GoOutMoveScreen";
    public const string NAME_ANIMATION_CROWNRUSH = "OutOfMoveCrownCrush";
    public const string NAME_ANIMATION_IDLECROWNRUSH = "IdleOutOfMoveCrownCrush";
    public const string GAME_SHOP_SCREEN = "GameShopScreen";
    public const float EXIT_WAIT = 1f;
    public const float RETIRE_DELAY = 1.5f;
    public const float SHOP_DELAY = 0.7f;
    /// <summary>
    /// The same x as the first key of the entry clip, so the slide already stands where that clip
    /// begins.
    /// </summary>
    public static readonly Vector3 EntryPosition = new(-2000f, 0f, 0f);
    public const int EXTRA_MOVES = 5;

    private Label? _lableCoin;
    private Label? _lableTitle;
    private Button? _coinButton;
    private Button? _endGameButton;
    private IInputManager? _inputManager;
    private ITaskManager? _taskManager;
    private IGridManager? _gridManager;
    private ClipPlayer? _animationScreen;
    private ILevelManager? _levelManager;
    private IPlayerProfile? _playerProfile;
    private IEventManager? _eventManager;
    private IAudioManager? _audioManager;
    private readonly List<GameObject> _items = new();
    /// <summary>
    /// Index 0 holds the normal offer text and index 1 the last-chance text; OnEnter shows one of
    /// them at a time.
    /// </summary>
    private readonly GameObject[] _textDetailNumber = new GameObject[2];
    private readonly List<GameObject> _number2 = new();
    private readonly List<Label> _stepCounts = new();
    private GameObject? _crownRushMessage;
    private ClipPlayer? _animationCrownRush;
    /// <summary>
    /// True once the crown warning has been shown during this visit, so that the next press on the
    /// end button really leaves. OnEnter clears it.
    /// </summary>
    private bool _isCrownRushedPlayed;
    private ILocalizeDetect? _localizeDetect;

    public Button? CoinButton => _coinButton;
    public Button? EndGameButton => _endGameButton;
    public string PriceText => _lableCoin?.Text ?? "";
    public IReadOnlyList<GameObject> Items => _items;
    public IReadOnlyList<GameObject> TextDetailNumber => _textDetailNumber;
    public IReadOnlyList<GameObject> Number2 => _number2;
    public GameObject? CrownRushMessage => _crownRushMessage;

    public override void Initialization()
    {
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _gridManager = CServiceLocator.Resolve<IGridManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _levelManager = CServiceLocator.Resolve<ILevelManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_coinButton == null) Log.Warning("Button Coin In Script EndMoveScreen Is Null");
        else _coinButton.OnClick.AddListener(() => _ = ClickedKeepPlayingButton());
        if (_endGameButton == null) Log.Warning("Button Close In Script EndMoveScreen Is Null");
        else _endGameButton.OnClick.AddListener(ClickedEndGameButton);
        if (_animationScreen == null) Log.Warning("_animationScreen In Script EndMoveScreen Is Null");
    }

    /// <summary>
    /// Both values are read from the level manager at each use, so they can change between two
    /// reads. Without a manager the screen behaves as on a first retry at price 0.
    /// </summary>
    private int RetryCount => _levelManager?.RetryCount ?? 1;
    private int Price => _levelManager?.CountCoinForRetry ?? 0;

    public override Task OnEnter()
    {
        _isCrownRushedPlayed = false;
        _audioManager?.StopCurrentLoopSource();
        _taskManager?.StartDelayTask(() => LevelScreenKit.Play(_audioManager, EClipName.OutOfMoveScreen), 0.5);
        if (_animationScreen != null) _animationScreen.transform.LocalPosition = EntryPosition;
        if (_lableTitle != null) _lableTitle.Text = LevelScreenKit.Term(_localizeDetect, "MovesFinished");
        SetStepCounts();
        foreach (var item in _items) item.SetActive(false);
        // Maps the retry count to one of the four pictures: 1 gives index 0, 4 gives index 3, and
        // 7 is cut to 4 and also gives index 3. A count of 0 would give -1 and is raised to 0.
        int step = Math.Clamp(Math.Min(RetryCount, 4) - 1, 0, _items.Count - 1);
        if (_items.Count > 0) _items[step].SetActive(true);
        if (_lableCoin != null)
        {
            string price = Price.ToString(CultureInfo.InvariantCulture);
            _lableCoin.Text = _localizeDetect?.IsRTL ?? false ? CPersianConverter.ToPersianNumber(price) : price;
        }
        // From the fifth retry on, the picture stays at the fourth step while the text changes to
        // the last-chance line and the extra mark appears.
        bool fifth = RetryCount > 4;
        _textDetailNumber[0]?.SetActive(!fifth);
        _textDetailNumber[1]?.SetActive(fifth);
        foreach (var mark in _number2) mark.SetActive(fifth);
        // Every way out of the offer disables both buttons, so they must be enabled again on each
        // entry.
        LevelScreenKit.SetInteractable(true, _coinButton, _endGameButton);
        _crownRushMessage?.SetActive(false);
        _animationCrownRush?.Play(NAME_ANIMATION_IDLECROWNRUSH);
        return Task.CompletedTask;
    }

    // The moves on the step pictures, in the language's digits.
    private void SetStepCounts()
    {
        // Gives "+5" with EXTRA_MOVES at 5, or the same number in Persian digits when the language
        // is right-to-left.
        string moves = "+" + CPersianConverter.GetNumberByLocalize(IntToString.ToCachedString(EXTRA_MOVES), _localizeDetect?.IsRTL ?? false);
        foreach (var count in _stepCounts) count.Text = moves;
    }

    public IReadOnlyList<Label> StepCounts => _stepCounts;

    public async Task ClickedKeepPlayingButton()
    {
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        LevelScreenKit.SetInteractable(false, _coinButton, _endGameButton);
        // Read once, so the check, the currency event and the deduction all use the same amount.
        int price = Price;
        // An exact match is enough: 900 coins pay a price of 900. A missing profile counts as 0
        // coins, so any price above 0 then leads to the shop.
        if ((_playerProfile?.CoinCount ?? 0) >= price)
        {
            RabbitGenerator.KeepPlay();
            _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Coin", -price, "GamePlay", "EndMove");
            // The price is held at 0 or above before the cast, because a negative int cast to uint
            // would wrap to a huge amount.
            _playerProfile?.RemoveCoin((uint)Math.Max(price, 0), true);
            _gridManager?.CheckDeadLock();
            // Taken before the await, so a change of the retry count while the screen closes does
            // not alter what is sent. Unlike the picture index it has no upper limit: a retry
            // count of 6 sends 5.
            int step = RetryCount - 1;
            await LevelScreenKit.Close(NAME_SCREEN);
            _inputManager?.BroadcastInput(EInputEvent.ContinuGamePlay, step);
            LevelScreenKit.Play(_audioManager, EClipName.GiveMoreMove2);
            // OnEnter stopped the looping sound; the game music comes back one second after the
            // reward sound starts.
            _taskManager?.StartDelayTask(() => _audioManager?.PlayLoopClip(EClipName.GameMusic1), 1.0);
            return;
        }
        await LevelScreenKit.Close(NAME_SCREEN);
        // The delay starts only after the close has been awaited, so the offer is gone before the
        // shop appears. Without a task manager the shop opens at once.
        if (_taskManager != null) _taskManager.StartDelayTask(() => _ = OpenShopScreen(), SHOP_DELAY);
        else _ = OpenShopScreen();
    }

    public async Task OpenShopScreen()
    {
        LevelScreenKit.SetInteractable(false, _coinButton, _endGameButton);
        // The shop's close action brings the same offer back.
        await OpenSafely(GAME_SHOP_SCREEN, OpenOutOfMove);
        // Also reached when OpenSafely caught an error and returned null, so listeners get this
        // event even if the shop did not open.
        _eventManager?.BroadcastEvent(ETypeEvent.OnShopOpen, false);
    }

    public void OpenOutOfMove() => _ = OpenSafely(NAME_SCREEN);

    /// <summary>
    /// Callers such as OpenOutOfMove discard the task, so an exception would go unnoticed; the two
    /// caught types are logged and turned into null. Other types still fault the task. With no UI
    /// management the result is null as well.
    /// </summary>
    private static async Task<FUIElement?> OpenSafely(string name, Action? onClose = null)
    {
        try
        {
            return await (FUIElement.UIManagement?.ShowAsync(name, CanvasParent.ScreenCanvas, false, true, onClose) ?? Task.FromResult<FUIElement?>(null));
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    public void ClickedEndGameButton()
    {
        LevelScreenKit.Play(_audioManager, EClipName.CloseClick);
        // Leaves at once when no crown run is active (a level below 0, or no profile) or when the
        // warning was already shown. With a level of 3 the first press only shows the warning and
        // keeps both buttons usable, so the player can still pay; the second press leaves. Level 0
        // counts as an active run.
        if (_isCrownRushedPlayed || (_playerProfile?.CrownRushLevel ?? -1) < 0)
        {
            _isCrownRushedPlayed = true;
            _playerProfile?.ResetCrownRushLevel(false);
            _eventManager?.BroadcastEvent(ETypeEvent.OnCrownRushDisable);
            // Scheduled before the close begins. RETIRE_DELAY of 1.5 seconds is longer than the 1
            // second wait in OnExit, which gives the screen time to slide out before the game
            // retires.
            if (_taskManager != null) _taskManager.StartDelayTask(() => _inputManager?.BroadcastInput(EInputEvent.RetireGamePlayClick), RETIRE_DELAY);
            else _inputManager?.BroadcastInput(EInputEvent.RetireGamePlayClick);
            LevelScreenKit.SetInteractable(false, _coinButton, _endGameButton);
            _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Life", -1, "GamePlay", "EndMove");
            _ = LevelScreenKit.Close(NAME_SCREEN);
            return;
        }
        _crownRushMessage?.SetActive(true);
        _animationCrownRush?.Play(NAME_ANIMATION_CROWNRUSH);
        _isCrownRushedPlayed = true;
    }

    public override void OnCancelButtonClick()
    {
        // Cancel obeys the same lock as the button, so it does nothing once a choice has been
        // made. It also goes through the crown warning, just as a press does.
        if (_endGameButton is { Interactable: true }) ClickedEndGameButton();
    }

    public override Task OnExit()
    {
        _animationScreen?.Play(NAME_ANIMATION);
        // The slide-out clip takes 0.4 seconds; the wait runs longer, so the box is off screen
        // well before the exit completes.
        return LevelScreenKit.Wait(EXIT_WAIT);
    }

    public static Template RegisterTemplate() => Templates.Register(NAME_SCREEN, parent =>
    {
        var screen = LevelScreenKit.Screen<OutOfMoveScreen>(NAME_SCREEN, parent);
        // A transparent layer between the screen and its box. The entry and exit clips move this
        // layer, so everything on the box travels with it while the screen root stays in place.
        var slide = UIFactory.Add<Image>("Slide", screen.transform, Vector2.Zero, new Vector2(1080, 1920));
        slide.Color = new Color(0, 0, 0, 0);
        slide.RaycastTarget = false;
        var box = LevelScreenKit.Panel(slide.transform, "Box", Vector2.Zero, new Vector2(940, 1000), withLeagueLook: false);
        LevelScreenKit.Ribbon(box.transform, new Vector2(0, 490), LevelScreenKit.Red, out screen._lableTitle, withLeagueLook: false);
        for (int i = 0; i < 4; i++)
        {
            var step = LevelScreenKit.Picture(box.transform, "Step" + (i + 1), new Vector2(0, 215), new Vector2(360, 312), ScreenArt.ExtraMoves + (i + 1),
                new Color(0.95f, 0.55f - 0.1f * i, 0.2f));
            screen._stepCounts.Add(LevelScreenKit.Text(step.transform, "Moves", new Vector2(0, -8), new Vector2(220, 160), 130f, Color.White));
            screen._items.Add(step.gameObject);
        }
        var detail = LevelScreenKit.Text(box.transform, "Detail", new Vector2(0, 20), new Vector2(860, 90), 54f, LevelScreenKit.Ink);
        detail.gameObject.AddComponent<ExtraMovesCaption>().Moves = EXTRA_MOVES;
        screen._textDetailNumber[0] = detail.gameObject;
        var last = LevelScreenKit.Text(box.transform, "DetailLast", new Vector2(0, 20), new Vector2(860, 90), 54f, LevelScreenKit.Red);
        last.Termed("LastChance");
        screen._textDetailNumber[1] = last.gameObject;
        screen._number2.Add(LevelScreenKit.Picture(box.transform, "LastMark", new Vector2(150, 310), new Vector2(110, 110), ScreenArt.LastChance, LevelScreenKit.Red).gameObject);
        screen._coinButton = LevelScreenKit.Button(box.transform, "CoinButton", new Vector2(0, -170), new Vector2(540, 170), LevelScreenKit.Green, "");
        // the price tag: a coin and the price beside it
        var caption = screen._coinButton.GetComponentInChildren<Label>(true)!;
        // The button's own caption serves as the price label. It is narrowed and moved to the
        // right to make room for the coin picture on the left.
        caption.RectTransform.AnchoredPosition = new Vector2(40, 8);
        caption.RectTransform.SizeDelta = new Vector2(300, 120);
        LevelScreenKit.Picture(screen._coinButton.transform, "Coin", new Vector2(-150, 8), new Vector2(110, 110), ScreenArt.Coin, LevelScreenKit.Gold);
        screen._lableCoin = caption;
        screen._endGameButton = LevelScreenKit.Button(box.transform, "EndGameButton", new Vector2(0, -360), new Vector2(480, 140), LevelScreenKit.Red,
            "").Termed("EndGame");
        var warning = StandInUI.Panel("CrownRushMessage", box.transform, new Vector2(0, 660), new Vector2(900, 200), LevelScreenKit.Purple);
        ScreenArt.Frame(warning, ScreenArt.PanelWarning, null, ScreenArt.PanelCorner, 80f);
        LevelScreenKit.Picture(warning.transform, "Crown", new Vector2(340, 0), new Vector2(150, 150), ScreenArt.CrownLost, LevelScreenKit.Gold);
        LevelScreenKit.Text(warning.transform, "Text", new Vector2(-70, 0), new Vector2(660, 140), 46f, LevelScreenKit.Ink).Termed("LeaveCostsCrown");
        screen._crownRushMessage = warning.gameObject;
        screen._animationCrownRush = warning.gameObject.AddComponent<ClipPlayer>();
        // This clip has no curves. OnEnter plays it to put the player into an idle state in place
        // of the warning clip from an earlier visit.
        screen._animationCrownRush.AddClip(new AnimationClip(NAME_ANIMATION_IDLECROWNRUSH));
        screen._animationCrownRush.AddClip(new AnimationClip(NAME_ANIMATION_CROWNRUSH)
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 0.6f), (0.25f, 1f))));
        // The slide is the part that enters from the left.
        screen._animationScreen = slide.gameObject.AddComponent<ClipPlayer>();
        var come = new AnimationClip("ComeOutMoveScreen")
            .Add(ClipCurve.Linear("", ClipProperty.LocalPositionX, (0f, -2000f), (0.3f, 0f)));
        screen._animationScreen.AddClip(come);
        // OnEnter sets only the start position and does not play this clip by name; it is given to
        // the player as its default clip instead.
        screen._animationScreen.Clip = come;
        screen._animationScreen.AddClip(new AnimationClip(NAME_ANIMATION)
            .Add(ClipCurve.Linear("", ClipProperty.LocalPositionX, (0f, 0f), (0.4f, 2000f))));
        return screen.gameObject;
    });
}

/// <summary>"N more moves" in the game's language and digits, from the term table.</summary>
public sealed class ExtraMovesCaption : Component
{
    private ILocalizeDetect? _localize;

    /// <summary>
    /// Setting this does not redraw the label; the number is read when Show runs, on enable or on a
    /// change of language.
    /// </summary>
    public int Moves { get; set; }

    public override void OnEnable()
    {
        // The stored service marks that the handler is attached, so enabling the component again
        // redraws the text without subscribing twice. If the service was missing, the next enable
        // tries again.
        if (_localize == null)
        {
            _localize = CServiceLocator.Resolve<ILocalizeDetect>();
            if (_localize != null) _localize.OnLocalize += Show;
        }
        Show();
    }

    public override void OnDestroy()
    {
        // The service's event holds a reference to this component, so without this step it would
        // go on calling Show after the component is destroyed.
        if (_localize != null) _localize.OnLocalize -= Show;
    }

    private void Show()
    {
        if (GetComponent<Label>() is not { } label) return;
        var template = _localize?.GetTermTranslationNoneTopersian("ExtraMovesOffer") ?? "";
        // With no service or an empty term, the caption shrinks to the bare number.
        if (template.Length == 0) template = "{0}";
        bool rtl = _localize?.IsRTL ?? false;
        // the number stays out of the shaper, which would turn its digits round
        var parts = template.Split("{0}");
        string number = Moves.ToCachedString(rtl);
        // For left-to-right text "Get {0} moves" splits into "Get " and " moves" and becomes "Get
        // 5 moves". For right-to-left text each part is shaped by itself and the parts are joined
        // in reverse, since shaped text is already in display order: "A {0} B" becomes shaped B,
        // the number, then shaped A. A template without {0} has a single part, so the number does
        // not appear.
        label.Text = rtl
            ? string.Join(number, parts.Reverse().Select(CPersianConverter.ToPersian))
            : string.Join(number, parts);
    }
}
