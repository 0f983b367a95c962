/*
 * Offers a refill of 5 hearts for 100 coins, a way to the donated lives, or closing. Build makes
 * the widgets, Initialization wires the buttons and the heart timer once, and OnEnter makes the
 * screen usable again each time it is shown. The handlers first disable the buttons, then close
 * the screen without waiting and carry on with their own work. Whether a level is running decides
 * which key is closed, where a player short of coins is sent, and whether closing also quits the
 * level.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Profile;

/// <summary>
/// No heart is left to start a level: refill them for coins, go to the lives donated by team mates, or close.
/// One screen for two keys; the game's state says which of the two is meant.
/// </summary>
public class OutOfLivesScreen : FUIElement
{
    public const string SCREEN_OUT_OF_LIVE_GAMEPLAY = "OutOfLivesGamePlayScreen";
    public const string SCREEN_OUT_OF_LIVE_MAINMENU = "OutOfLivesMainMenuScreen";
    public const string NAME_ANIMATION = "GoPlayScreen";
    public const string OPEN_ANIMATION = "ComeOutOfLivesScreen";
    public const string PLAY_SCREEN = "PlayScreen";
    /// <summary>
    /// Compared with the coins, taken from them and printed on the button, so a change here covers
    /// all three.
    /// </summary>
    public const uint REFILL_PRICE = 100;
    public const int REFILL_HEARTS = 5;
    /// <summary>
    /// Used both for building the clips and for the wait in OnExit, which keeps the two in step.
    /// </summary>
    public const float EXIT_WAIT = 0.2f;
    /// <summary>
    /// Longer than EXIT_WAIT, so the screen's exit wait of 0.2 s is over before the quit input goes
    /// out.
    /// </summary>
    public const float QUIT_DELAY = 0.3f;

    private Button? _freeLivesButton;
    private Button? _refillButton;
    private Button? _backButton;
    private Label? _heartTimer;
    private Label? _countCoin;
    private Label? _countHeart;
    private ClipPlayer? _animationScreen;

    private IInputManager? _inputManager;
    private IEventManager? _eventManager;
    private ITaskManager? _taskManager;
    private IPlayerProfile? _playerProfile;
    private IMainMenuScroll? _mainMenuScroll;
    private ITavrinGameManager? _gameManager;
    private IAudioManager? _audioManager;
    private ILocalizeDetect? _localizeDetect;

    public Button? RefillButton => _refillButton;
    public Button? BackButton => _backButton;
    public Button? FreeLivesButtonTarget => _freeLivesButton;
    public string TimerText => _heartTimer?.Text ?? "";
    public string HeartText => _countHeart?.Text ?? "";

    /// <summary>
    /// Without a game manager the screen behaves as the menu's.
    /// </summary>
    private bool InGame => _gameManager?.GameState == EGameState.GamePlay;

    /// <summary>
    /// Worked out at each read, so it follows the game state of that moment, not the key the screen
    /// was opened under.
    /// </summary>
    private string Key => InGame ? SCREEN_OUT_OF_LIVE_GAMEPLAY : SCREEN_OUT_OF_LIVE_MAINMENU;

    private bool IsRtl => _localizeDetect?.IsRTL ?? false;

    public override void Initialization()
    {
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _mainMenuScroll = CServiceLocator.Resolve<IMainMenuScroll>();
        _gameManager = CServiceLocator.Resolve<ITavrinGameManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        // Back and refill are required together: if either is missing, no button gets a listener.
        // The free-lives button is optional.
        if (_backButton != null && _refillButton != null)
        {
            _backButton.OnClick.AddListener(OnCloseScreen);
            _refillButton.OnClick.AddListener(OnRefillLives);
            _freeLivesButton?.OnClick.AddListener(FreeLivesButton);
        }
        else
        {
            Log.Warning("error on loading Back Button or Try Again Button");
        }
        // The heart manager answers this by turning its countdown broadcasts back on, which
        // loading a level had switched off; without it the timer here would stand still.
        _eventManager?.BroadcastEvent(ETypeEvent.StartTimerInGame);
        _eventManager?.ListenToEvent<int, int>(ETypeEvent.UpdateHeartTimer, SetHeartTime);
        // Shows "00  :  00" until the first tick arrives.
        ShowTime(0, 0);
    }

    public override Task OnEnter()
    {
        // The handlers disabled these buttons when the screen was last closed.
        LevelScreenKit.SetInteractable(true, _backButton, _refillButton);
        // Repeated on each entry, as a StopTimerInGame sent since then would have silenced the
        // countdown.
        _eventManager?.BroadcastEvent(ETypeEvent.StartTimerInGame);
        ShowHearts();
        _animationScreen?.Play(OPEN_ANIMATION);
        return Task.CompletedTask;
    }

    public override async Task OnExit()
    {
        _animationScreen?.Play(NAME_ANIMATION);
        // Gives the closing clip its time before the exit counts as finished.
        await LevelScreenKit.Wait(EXIT_WAIT);
    }

    public override void OnCancelButtonClick() => _ = LevelScreenKit.Close(Key);

    public void OnLanguageChange()
    {
    }

    /// <summary>Left for the template to bind.</summary>
    public void CloseScreen() => _eventManager?.BroadcastEvent(ETypeEvent.StopTimerInGame);

    public void SetHeartTime(int minutes, int seconds)
    {
        // The listener is added once in Initialization, so ticks also arrive while the screen is
        // hidden.
        if (!isActiveAndEnabled) return;
        ShowTime(minutes, seconds);
        // The tick that follows a returned heart also refreshes the count.
        ShowHearts();
    }

    /// <summary>"05  :  07": two digits each, with the spaces around the colon.</summary>
    public static string TimeText(int minutes, int seconds)
    {
        // Formats twice: the first pass builds a pattern, the second fills in the numbers. For 5
        // and 7 the pattern is "0{0}  :  0{1}", which gives "05  :  07".
        string format = string.Format("{0} : {1}", minutes < 10 ? "0{0} " : "{0} ", seconds < 10 ? " 0{1}" : " {1}");
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, minutes, seconds);
    }

    private void ShowTime(int minutes, int seconds)
    {
        if (_heartTimer != null) _heartTimer.Text = CPersianConverter.GetNumberByLocalize(TimeText(minutes, seconds), IsRtl);
    }

    private void ShowHearts()
    {
        if (_countHeart != null)
            _countHeart.Text = CPersianConverter.GetNumberByLocalize((_playerProfile?.HeartCount ?? 0).ToCachedString(), IsRtl);
    }

    public void OnRefillLives()
    {
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        // Closing takes time, and a second tap meanwhile would buy twice.
        LevelScreenKit.SetInteractable(false, _backButton, _refillButton);
        // Read before closing starts, so the purchase keeps to the situation in which the button
        // was tapped.
        bool inGame = InGame;
        _ = LevelScreenKit.Close(Key);
        _ = BuyHeartByCoin(inGame);
    }

    private async Task BuyHeartByCoin(bool inGame)
    {
        // Exactly 100 coins are enough; a missing profile counts as 0 coins and takes the branch
        // for too few.
        if ((_playerProfile?.CoinCount ?? 0) < REFILL_PRICE)
        {
            if (!inGame)
            {
                // In the menu the player is moved to content 0 instead of having a shop opened
                // over the level.
                _mainMenuScroll?.MoveToContent(0);
                return;
            }
            var ui = UIManagement;
            if (ui == null) return;
            var shop = await ui.ShowAsync(GameShopScreen.SCREEN_NAME, CanvasParent.ScreenCanvas, false, true, null);
            // The callback handed to the shop shows this screen again under its in-level key, so
            // the player can go on to refill.
            if (shop is GameShopScreen gameShop)
                gameShop.Init(() => _ = ui.ShowAsync(SCREEN_OUT_OF_LIVE_GAMEPLAY, CanvasParent.ScreenCanvas, false, true, null));
            _eventManager?.BroadcastEvent(ETypeEvent.OnShopOpen, false);
            return;
        }
        _playerProfile?.AddHeart(REFILL_HEARTS);
        _playerProfile?.RemoveCoin(REFILL_PRICE, true);
        // The cast keeps the amount an int; negating a uint would make it a long, unlike the
        // amounts the heart code sends with this event.
        _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Coin", -(int)REFILL_PRICE, "Convert", "Life");
        // In a level the player goes on to the play screen; in the menu, closing this screen was
        // enough.
        if (inGame) await LevelScreenKit.Open(PLAY_SCREEN);
    }

    public void FreeLivesButton()
    {
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        LevelScreenKit.SetInteractable(false, _backButton, _refillButton);
        _ = LevelScreenKit.Close(Key);
        // Content 1 is the life-storage tab, the value LivesMainMenuScreen calls TAB_INDEX.
        _mainMenuScroll?.MoveToContent(1);
    }

    public void OnCloseScreen()
    {
        LevelScreenKit.Play(_audioManager, EClipName.CloseClick);
        LevelScreenKit.SetInteractable(false, _backButton, _refillButton);
        // From the menu there is no level to leave, so the screen only closes.
        if (!InGame)
        {
            _ = LevelScreenKit.Close(SCREEN_OUT_OF_LIVE_MAINMENU);
            return;
        }
        _ = LevelScreenKit.Close(SCREEN_OUT_OF_LIVE_GAMEPLAY);
        // The quit waits until the closing clip has run; without a scheduler it is sent at once.
        if (_taskManager != null) _taskManager.StartDelayTask(() => _inputManager?.BroadcastInput(EInputEvent.QuitGamePlayClick), QUIT_DELAY);
        else _inputManager?.BroadcastInput(EInputEvent.QuitGamePlayClick);
    }

    public static void RegisterTemplates()
    {
        // Both keys get the same screen and differ only in the name it is built with.
        Templates.Register(SCREEN_OUT_OF_LIVE_GAMEPLAY, parent => Build(SCREEN_OUT_OF_LIVE_GAMEPLAY, parent).gameObject);
        Templates.Register(SCREEN_OUT_OF_LIVE_MAINMENU, parent => Build(SCREEN_OUT_OF_LIVE_MAINMENU, parent).gameObject);
    }

    /// <summary>The screen without its template, for a test that leaves a button out.</summary>
    public static OutOfLivesScreen Build(string name, Transform? parent, bool withFreeLives = true)
    {
        var screen = LevelScreenKit.Screen<OutOfLivesScreen>(name, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(940, 1060));
        LevelScreenKit.Ribbon(box.transform, new Vector2(0, 520), new Color(0.86f, 0.3f, 0.25f), out var title);
        title.Text = CPersianConverter.ToPersian("جان نداری!");
        screen._backButton = LevelScreenKit.CloseButton(box.transform, "BackButton", new Vector2(400, 500));
        LevelScreenKit.Picture(box.transform, "Heart", new Vector2(0, 270), new Vector2(260, 240), ScreenArt.BrokenHeart, LevelScreenKit.Red);
        screen._countHeart = LevelScreenKit.Text(box.transform, "CountHeart", new Vector2(0, 270), new Vector2(160, 110), 80f, Color.White);
        var inset = LevelScreenKit.Inset(box.transform, "TimerBox", new Vector2(0, 60), new Vector2(560, 130));
        screen._heartTimer = LevelScreenKit.Text(inset.transform, "HeartTimer", Vector2.Zero, new Vector2(500, 110), 70f, LevelScreenKit.Ink);
        screen._refillButton = LevelScreenKit.Button(box.transform, "RefillButton", new Vector2(0, -150), new Vector2(560, 150), LevelScreenKit.Green, "");
        LevelScreenKit.Picture(screen._refillButton.transform, "Coin", new Vector2(-170, 8), new Vector2(90, 90), ScreenArt.Coin, LevelScreenKit.Gold);
        screen._countCoin = LevelScreenKit.Text(screen._refillButton.transform, "CountCoin", new Vector2(40, 8), new Vector2(260, 110), 64f, Color.White);
        // Written once, since the price is a constant.
        screen._countCoin.Text = REFILL_PRICE.ToCachedString();
        // Left out, the field stays null, which Initialization accepts.
        if (withFreeLives)
        {
            screen._freeLivesButton = LevelScreenKit.Button(box.transform, "FreeLivesButton", new Vector2(0, -340), new Vector2(560, 150), LevelScreenKit.Purple, "");
            var caption = screen._freeLivesButton.GetComponentInChildren<Label>(true);
            if (caption != null) caption.Text = StandInUI.Term("LifeReceived");
        }
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", OPEN_ANIMATION, NAME_ANIMATION, EXIT_WAIT);
        return screen;
    }
}
