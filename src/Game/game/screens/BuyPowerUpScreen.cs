/*
 * Runs a purchase dialog with two modes that share one layout. Init or InitForBoost stores the
 * mode and the index, and the price, the purchase and the next screen are all worked out from
 * those two fields, so one of them must run before the dialog is shown. A buy click either pays
 * and grants, or closes the dialog and opens a shop, in most cases with OpenThisScreen as the
 * shop's close action. The _buyPackage flag links the two halves: the click clears it, the
 * BuyPakage event sets it, and OpenThisScreen reads it.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Menu;
using Game.Profile;

namespace Game.Gameplay;

/// <summary>
/// Sells three units of one power-up or of one pre-level booster for coins. Coins short, it sends the
/// player to the in-game shop and comes back (or, for a booster at home, to the menu's shop tab).
/// </summary>
public class BuyPowerUpScreen : FUIElement
{
    /// <summary>
    /// Tells which tables _powerUpIndex points into: index 1 is a 300-coin power-up in one mode and
    /// a 150-coin booster in the other.
    /// </summary>
    public enum typeScreen
    {
        powerup = 0,
        boost = 1,
    }

    public const string SCREEN_NAME = "BuyPowerUpScreen";
    public const string NAME_SCREEN = SCREEN_NAME;
    public const string PLAY_SCREEN = "PlayScreen";
    public const string LEAGUE_PLAY_SCREEN = "LeagueScreen";
    public const string GAME_SHOP_SCREEN = "GameShopScreen";
    public const string NAME_ANIMATION = "GoPlayScreen";
    public const string OPEN_ANIMATION = "ComeBuyPowerUpScreen";
    /// <summary>
    /// Seconds that OnExit waits. The same constant goes to LevelScreenKit.Clips when the template
    /// is built, so the clips and the wait change together.
    /// </summary>
    public const float EXIT_WAIT = 0.276f;
    /// <summary>
    /// Used for the booster grant, the amounts in the currency events and the caption. The
    /// AddPowerUp event carries no count, so a change here does not reach its listeners.
    /// </summary>
    public const int UNITS = 3;

    /// <summary>
    /// Localisation keys in index order; names, descriptions and the price switch must stay
    /// aligned. The spelling is part of the key, so a corrected word would look up a different
    /// term.
    /// </summary>
    private static readonly string[] PowerUpNames = ["Hammer", "PizzaCutter", "Oven", "Mixer", "Sauce"];
    private static readonly string[] PowerUpDescriptions = ["HummerDiscription", "PizzaCutterDiscription", "OvenDiscription", "MixerDiscription", "SauceDicription"];
    private static readonly string[] BoostNames = ["Roket", "Bomb", "Rubic"];
    private static readonly string[] BoostDescriptions = ["RocketDiscription", "BombDiscription", "RubicDiscriotion"];

    /// <summary>
    /// Despite their names, these four arrays hold term keys, which LevelScreenKit.Term turns into
    /// the shown text.
    /// </summary>
    private readonly string[] _persianName = PowerUpNames;
    private readonly string[] _persianDescription = PowerUpDescriptions;
    private readonly string[] _persianNameBoost = BoostNames;
    private readonly string[] _persianDescriptionBoost = BoostDescriptions;
    private typeScreen _typeScreen;
    private Button? _buyButton;
    private Button? _closeButton;
    private Image? _powerUpSprite;
    private Label? _powerUpTitle;
    private Label? _powerUpDescription;
    private Label? _powerUpPrice;
    private ClipPlayer? _getDownAnimation;
    private int _powerUpIndex;
    private SpriteCollection? _powerupSprites;
    private IAudioManager? _audioManager;
    private IMainMenuScroll? _mainMenuScroll;
    private ITavrinGameManager? _gameManager;
    private IInputManager? _inputManager;
    private ILevelManager? _levelManager;
    private IPlayerProfile? _playerProfile;
    private IEventManager? _eventManager;
    private bool _buyPackage;
    /// <summary>
    /// Price fixed at the buy click, so that the check, the payment and the reported change all use
    /// one amount.
    /// </summary>
    private int _countCoin;
    private ILocalizeDetect? _localizeDetect;

    public Button? BuyButton => _buyButton;
    public Button? CloseButton => _closeButton;
    public typeScreen Kind => _typeScreen;
    public int Index => _powerUpIndex;
    /// <summary>
    /// Null in power-up mode, where the index must not be read as a booster.
    /// </summary>
    public EBoostType? Boost => _typeScreen == typeScreen.boost ? (EBoostType)_powerUpIndex : null;
    public Sprite? Icon => _powerUpSprite?.Sprite;
    public string Title => _powerUpTitle?.Text ?? "";
    public string Description => _powerUpDescription?.Text ?? "";
    public string PriceText => _powerUpPrice?.Text ?? "";
    public bool BuyPackage => _buyPackage;

    /// <summary>A power-up's price in coins; an index outside the table costs as the Hammer.</summary>
    public static int GetPowerUpsCoinCount(int index) => index switch
    {
        1 => 300,
        2 => 300,
        3 => 400,
        4 => 200,
        _ => 100,
    };

    /// <summary>A booster's price in coins; an index outside the table costs as the rocket.</summary>
    public static int GetBoostCoinCount(int index) => index is >= 0 and <= 2 ? 100 + 50 * index : 100;

    /// <summary>
    /// Follows the last successful Init: index 2 gives 300 for a power-up, but 100 + 50 * 2 = 200
    /// for a booster.
    /// </summary>
    private int Price => _typeScreen == typeScreen.powerup ? GetPowerUpsCoinCount(_powerUpIndex) : GetBoostCoinCount(_powerUpIndex);

    /// <summary>
    /// Needs the buttons that the template creates, because a null button is passed over without a
    /// message. Each call adds the listeners again, so it must run only once per instance.
    /// </summary>
    public override void Initialization()
    {
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _gameManager = CServiceLocator.Resolve<ITavrinGameManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _levelManager = CServiceLocator.Resolve<ILevelManager>();
        _mainMenuScroll = CServiceLocator.Resolve<IMainMenuScroll>();
        _powerupSprites = CServiceLocator.Resolve<ISpriteDataBase>()?.PowerUpSpriteCollection;
        _closeButton?.OnClick.AddListener(() => _ = OnCloseScreen());
        _buyButton?.OnClick.AddListener(() => _ = BuyPowerUpByCoin());
        _eventManager?.ListenToEvent(ETypeEvent.BuyPakage, () => _buyPackage = true);
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
    }

    /// <summary>
    /// Covers the parts that both Init methods use without a null check. The buy button and the
    /// price label are left out because the code that touches them accepts null.
    /// </summary>
    private bool IsComplete => _powerUpTitle != null && _powerUpDescription != null && _powerUpSprite != null && _closeButton != null;

    /// <summary>
    /// The index must be 0 to 4, the range of the name table. On an incomplete layout the method
    /// returns before it changes anything, so the previous offer stays in place.
    /// </summary>
    public void Init(int index)
    {
        if (!IsComplete)
        {
            Log.Warning("error on loading powerup screen ");
            return;
        }
        _typeScreen = typeScreen.powerup;
        _powerUpIndex = index;
        _powerUpTitle!.Text = LevelScreenKit.Term(_localizeDetect, _persianName[index]);
        _powerUpDescription!.Text = LevelScreenKit.Term(_localizeDetect, _persianDescription[index]);
        // Looks the collection up again if the sprite database was not yet registered during
        // Initialization.
        _powerupSprites ??= CServiceLocator.Resolve<ISpriteDataBase>()?.PowerUpSpriteCollection;
        // A collection shorter than the name table gives no picture instead of an out-of-range
        // read; HideWithoutPicture then deals with the empty image.
        _powerUpSprite!.Sprite = _powerupSprites != null && index < _powerupSprites.GetLength() ? _powerupSprites[index] : null;
        LevelScreenKit.HideWithoutPicture(_powerUpSprite);
        SetPrice(GetPowerUpsCoinCount(index));
    }

    /// <summary>
    /// The enum value becomes the array index, so the order of the booster tables must match the
    /// numbering of EBoostType.
    /// </summary>
    public void InitForBoost(EBoostType boostType, Sprite? sprite) => InitForBoost((int)boostType, sprite);

    /// <summary>
    /// Takes an index from 0 to 2. The caller supplies the picture, since the collection held here
    /// is only for power-ups; a null sprite is accepted.
    /// </summary>
    public void InitForBoost(int index, Sprite? sprite)
    {
        if (!IsComplete)
        {
            Log.Warning("error on loading powerup screen ");
            return;
        }
        _typeScreen = typeScreen.boost;
        _powerUpIndex = index;
        _powerUpTitle!.Text = LevelScreenKit.Term(_localizeDetect, _persianNameBoost[index]);
        _powerUpDescription!.Text = LevelScreenKit.Term(_localizeDetect, _persianDescriptionBoost[index]);
        _powerUpSprite!.Sprite = sprite;
        LevelScreenKit.HideWithoutPicture(_powerUpSprite);
        SetPrice(GetBoostCoinCount(index));
    }

    private void SetPrice(int price)
    {
        // The digits are first written culture-free, so the converter gets plain 0 to 9 whatever
        // the device's region, and are then localised. Without a language service the text counts
        // as left-to-right.
        if (_powerUpPrice != null)
            _powerUpPrice.Text = CPersianConverter.GetNumberByLocalize(price.ToString(CultureInfo.InvariantCulture), _localizeDetect?.IsRTL ?? false);
    }

    public override Task OnEnter()
    {
        // Undoes the lock that the buy and close clicks put on both buttons; without it a reopened
        // dialog could not be used.
        LevelScreenKit.SetInteractable(true, _buyButton, _closeButton);
        _getDownAnimation?.Play(OPEN_ANIMATION);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The button listener drops the returned task, so nobody waits for the result. Both buttons
    /// are locked before the first await, which keeps a second tap from starting another purchase.
    /// </summary>
    public async Task BuyPowerUpByCoin()
    {
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        LevelScreenKit.SetInteractable(false, _buyButton, _closeButton);
        _buyPackage = false;
        _countCoin = Price;
        // Having exactly the price is enough: 300 coins pay for a 300-coin item. A missing profile
        // counts as zero coins and therefore takes the shop route.
        if ((_playerProfile?.CoinCount ?? 0) < _countCoin)
        {
            await LevelScreenKit.Close(NAME_SCREEN);
            // A booster can also be offered outside a running level. There the menu is scrolled
            // instead of opening the in-game shop, and no return to this offer is arranged.
            // Without a game manager the state counts as Home.
            if (_typeScreen == typeScreen.boost && (_gameManager?.GameState ?? EGameState.Home) != EGameState.GamePlay)
            {
                _mainMenuScroll?.MoveToContent(0);
                return;
            }
            // Yields null when the shop could not be opened; the casts below then skip Init, so no
            // close action is set.
            var shop = await OpenSafely(GAME_SHOP_SCREEN, closePrevious: false);
            if (_typeScreen == typeScreen.boost)
            {
                (shop as GameShopScreen)?.Init(OpenThisScreen);
                _eventManager?.BroadcastEvent(ETypeEvent.OnShopOpen, false);
            }
            else
            {
                _eventManager?.BroadcastEvent(ETypeEvent.OnShopOpen, false);
                (shop as GameShopScreen)?.Init(OpenThisScreen);
            }
            return;
        }
        if (_typeScreen == typeScreen.boost)
        {
            var boost = (EBoostType)_powerUpIndex;
            // Boosters are credited directly on the profile, unlike power-ups, which are only
            // announced by an event.
            _playerProfile?.AddBoostCount(UNITS, boost);
            // A negative int cast to uint would wrap to a huge amount, hence the clamp at zero.
            // The price tables hold only positive values.
            _playerProfile?.RemoveCoin((uint)Math.Max(0, _countCoin), true);
            // The exchange is reported as two entries, one per side: for booster index 1, +3 of
            // the booster and then -150 of Coin.
            _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, boost.ToString(), UNITS, "Convert", "Coin");
            _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Coin", -_countCoin, "Convert", "Boost");
            await LevelScreenKit.Close(NAME_SCREEN);
            await OpenPlayScreen();
            return;
        }
        var type = (EPowerUpType)_powerUpIndex;
        // The order is grant, payment, then click. Handlers of PowerUpClick therefore run after
        // the new units were announced and the coins removed.
        _eventManager?.BroadcastEvent(ETypeEvent.AddPowerUp, type);
        _playerProfile?.RemoveCoin((uint)Math.Max(0, _countCoin), true);
        _inputManager?.BroadcastInput(EInputEvent.PowerUpClick, type);
        _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, type.ToString(), UNITS, "Convert", "Coin");
        _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Coin", -_countCoin, "Convert", "Powerup");
        await LevelScreenKit.Close(NAME_SCREEN);
    }

    /// <summary>
    /// A booster offer goes back to the play screen of the current level type. A power-up offer
    /// belongs to the board, so only a refresh for this index is broadcast.
    /// </summary>
    public async Task OnCloseScreen()
    {
        LevelScreenKit.Play(_audioManager, EClipName.CloseClick);
        LevelScreenKit.SetInteractable(false, _buyButton, _closeButton);
        _buyPackage = false;
        await LevelScreenKit.Close(NAME_SCREEN);
        if (_typeScreen == typeScreen.boost)
        {
            await OpenSafely(IsLeague ? LEAGUE_PLAY_SCREEN : PLAY_SCREEN, closePrevious: false);
            return;
        }
        _eventManager?.BroadcastEvent(ETypeEvent.RefreshPowerUp, _powerUpIndex);
    }

    public override void OnCancelButtonClick() => _ = LevelScreenKit.Close(NAME_SCREEN);

    /// <summary>
    /// Returns the wait as its task, so a caller that awaits it gives the closing clip time to
    /// play.
    /// </summary>
    public override Task OnExit()
    {
        _getDownAnimation?.Play(NAME_ANIMATION);
        return LevelScreenKit.Wait(EXIT_WAIT);
    }

    /// <summary>The in-game shop's close action: the same offer again, or on after a package was bought.</summary>
    public void OpenThisScreen()
    {
        // No package was bought, so the offer is shown again. Init is not called here; the mode,
        // index and texts set earlier are relied on.
        if (!_buyPackage)
        {
            _ = OpenSafely(NAME_SCREEN, closePrevious: false);
            return;
        }
        if (_typeScreen == typeScreen.boost)
        {
            _ = OpenPlayScreen();
            return;
        }
        // After a package nothing is sold here and no coins are taken: the power-ups are refreshed
        // and the chosen one is clicked on the player's behalf.
        _eventManager?.BroadcastEvent(ETypeEvent.RefreshPowerUp, -1);
        _inputManager?.BroadcastInput(EInputEvent.PowerUpClick, (EPowerUpType)_powerUpIndex);
    }

    private bool IsLeague => LeagueLevels.IsCurrentLeague(_playerProfile, _levelManager);

    public async Task OpenPlayScreen()
    {
        // Reads the index as a booster without checking the mode, so call it only in booster mode,
        // as both callers in this class do.
        var boost = (EBoostType)_powerUpIndex;
        if (IsLeague)
        {
            var league = await OpenSafely(LEAGUE_PLAY_SCREEN, closePrevious: true);
            (league as LeaguePlayScreen)?.SelectBoost(boost);
            return;
        }
        var play = await OpenSafely(PLAY_SCREEN, closePrevious: true);
        (play as PlayScreen)?.SelectBoost(boost);
    }

    // A screen that is not built yet (the shop, the league screen) is logged and the road ends there.
    private static async Task<FUIElement?> OpenSafely(string name, bool closePrevious)
    {
        try
        {
            // A missing UI manager is treated like a failed opening: the result is null, and
            // callers pass over it with a cast and a null-conditional call.
            return await (UIManagement?.ShowAsync(name, CanvasParent.ScreenCanvas, closePrevious, true, null) ?? Task.FromResult<FUIElement?>(null));
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Builds the layout in code and fills the private fields that Initialization and the Init
    /// methods depend on. Title, description, icon and price stay without an offer until one of
    /// those Init methods runs.
    /// </summary>
    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, parent =>
    {
        var screen = LevelScreenKit.Screen<BuyPowerUpScreen>(SCREEN_NAME, parent);
        var box = LevelScreenKit.Box(screen.transform, "Box", Vector2.Zero, new Vector2(900, 1040));
        var ribbon = LevelScreenKit.Ribbon(box.transform, new Vector2(0, 450), new Vector2(960, 170));
        screen._powerUpTitle = LevelScreenKit.Text(ribbon.transform, "Title", new Vector2(0, 6), new Vector2(800, 130), 76f, Color.White);
        var halo = HudBuild.Image("Halo", box.transform, new Vector2(0, 170), new Vector2(380, 380), new Color(1f, 0.95f, 0.7f, 0.9f));
        halo.Sprite = LevelScreenKit.UiSprite("GlowRays");
        screen._powerUpSprite = HudBuild.Image("Icon", box.transform, new Vector2(0, 170), new Vector2(260, 260), Color.Clear);
        screen._powerUpSprite.PreserveAspect = true;
        var units = LevelScreenKit.Text(box.transform, "Units", new Vector2(120, 60), new Vector2(160, 90), 64f, LevelScreenKit.Ink);
        // Written once at build time, because the number of units is the same for each offer.
        units.Text = "x" + CPersianConverter.ToPersianNumber(UNITS.ToString(CultureInfo.InvariantCulture));
        screen._powerUpDescription = LevelScreenKit.Text(box.transform, "Description", new Vector2(0, -90), new Vector2(800, 110), 50f, LevelScreenKit.Ink);
        screen._buyButton = LevelScreenKit.Button(box.transform, "BuyButton", new Vector2(0, -330), new Vector2(520, 160), LevelScreenKit.Green, "");
        LevelScreenKit.Skin(screen._buyButton, "ButtonGreen");
        var coin = HudBuild.Image("Coin", screen._buyButton.transform, new Vector2(-150, 4), new Vector2(96, 96), LevelScreenKit.Gold);
        coin.Sprite = LevelScreenKit.UiSprite("IconCoin");
        // White tint lets the sprite show its own colours; without a sprite the gold fill remains
        // as the coin.
        if (coin.Sprite != null) coin.Color = Color.White;
        // The button was created with an empty caption, and that label is reused for the price.
        // Inactive children are searched too.
        screen._powerUpPrice = screen._buyButton.GetComponentInChildren<Label>(true);
        screen._closeButton = LevelScreenKit.Button(box.transform, "CloseButton", new Vector2(400, 470), new Vector2(120, 120), LevelScreenKit.Red, "X");
        LevelScreenKit.Skin(screen._closeButton, "ButtonClose", glyph: true);
        screen._getDownAnimation = LevelScreenKit.Clips(screen.gameObject, "Box", OPEN_ANIMATION, NAME_ANIMATION, EXIT_WAIT);
        return screen.gameObject;
    });
}
