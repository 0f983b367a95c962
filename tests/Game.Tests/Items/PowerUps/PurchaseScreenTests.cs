/*
 * Drives the purchase offer for power-ups and boosters through its buttons, the back key and the
 * detour to the shop, and checks coins, granted units, broadcasts and the screens left open. The
 * constructor builds a profile, a fake level and recording services, puts the screen templates
 * into the configuration and instantiates the main screens. A test then sets the coins, opens an
 * offer through OpenPowerUp or OpenBoost, clicks, and calls Settle before it asserts, because
 * screens change only as time runs. What the listeners hear is written as text into one shared
 * list, so content and order are compared together.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Menu;
using Game.Profile;
using Game.Tests.LevelEnd;
using Game.Tests.Screens;

namespace Game.Tests.Items.PowerUps;

public sealed class PurchaseScreenTests : ScreenFixture
{
    /// <summary>
    /// Shared by the recorders of the game manager, the audio manager and the menu pager, so a
    /// lookup has to filter by the call's name.
    /// </summary>
    private readonly List<Call> _calls = new();
    /// <summary>
    /// Events and the PowerUpClick input land in the same list, which makes the order between the
    /// two channels testable.
    /// </summary>
    private readonly List<string> _bus = new();
    private readonly PowerUpProfile _profile;
    private readonly FakeLevel _level;
    private readonly Recorder<IMainMenuScroll> _pager;
    private EGameState _state = EGameState.GamePlay;

    /// <summary>
    /// Held in a static field, so the template is registered once for the class although xUnit
    /// constructs a new instance for each test case.
    /// </summary>
    private static readonly Template ShopTemplate = Templates.Register("TestGameShop", parent =>
    {
        var root = UIFactory.Create(GameShopScreen.SCREEN_NAME, parent).Stretch();
        root.gameObject.AddComponent<GameShopScreen>();
        return root.gameObject;
    });

    private static readonly Template LeagueTemplate = LeaguePlayScreen.RegisterTemplate();

    public PurchaseScreenTests()
    {
        var tasks = new GameObject("Tasks").AddComponent<FTaskManager>();
        tasks.EnableTicks();
        _profile = new PowerUpProfile();
        _level = new FakeLevel();
        var game = Recorder<ITavrinGameManager>.Create(_calls);
        // The lambda reads the field when the state is asked for, so a test may still change
        // _state after the constructor has run.
        game.Answers["get_GameState"] = _ => _state;
        CServiceLocator.Register<ITavrinGameManager>(game.Service);
        CServiceLocator.Register<IAudioManager>(Recorder<IAudioManager>.Create(_calls).Service);
        _pager = Recorder<IMainMenuScroll>.Create(_calls);
        CServiceLocator.Register<IMainMenuScroll>(_pager.Service);
        foreach (var key in new[] { PlayScreen.SCREEN_NAME, BuyPowerUpScreen.SCREEN_NAME })
            Config.Add(key, Templates.Find(key));
        // Replaces the value of an existing entry by its index, so the Shop key has to be in the
        // configuration already.
        Config._values[Config._keys.IndexOf(Shop)] = ShopTemplate;
        Config.Add(LeaguePlayScreen.SCREEN_NAME, LeagueTemplate);
        Manager.InstantiateMainScreens();
        Events.ListenToEvent<EPowerUpType>(ETypeEvent.AddPowerUp, t => _bus.Add("AddPowerUp " + t));
        Events.ListenToEvent<int>(ETypeEvent.RefreshPowerUp, i => _bus.Add("RefreshPowerUp " + i));
        Events.ListenToEvent<bool>(ETypeEvent.OnShopOpen, b => _bus.Add("OnShopOpen " + b));
        Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, (k, n, a, b) => _bus.Add($"{k} {n} {a} {b}"));
        Inputs.ListenToInput<EPowerUpType>(EInputEvent.PowerUpClick, t => _bus.Add("PowerUpClick " + t));
    }

    private BuyPowerUpScreen OpenPowerUp(EPowerUpType type)
    {
        // The screen has to be shown before Init tells it which power-up to offer; the type is
        // passed as its number.
        var screen = (BuyPowerUpScreen)Show(BuyPowerUpScreen.SCREEN_NAME)!;
        screen.Init((int)type);
        return screen;
    }

    private BuyPowerUpScreen OpenBoost(EBoostType type)
    {
        var screen = (BuyPowerUpScreen)Show(BuyPowerUpScreen.SCREEN_NAME)!;
        screen.InitForBoost(type, null);
        return screen;
    }

    /// <summary>
    /// Long enough for the offer to leave and a pre-level screen to leave after it, with 0.3 s to
    /// spare.
    /// </summary>
    private void Settle() => Host.RunFor(BuyPowerUpScreen.EXIT_WAIT + PlayScreen.EXIT_WAIT + 0.3f);

    /// <summary>
    /// Brings the shown price to plain digits, so that it can be compared with int.ToString.
    /// </summary>
    private static string Ascii(string text) => CPersianConverter.GetNumberByLocalize(text, false);

    [Theory]
    [InlineData(BuyPowerUpScreen.typeScreen.powerup, 0, 100)]
    [InlineData(BuyPowerUpScreen.typeScreen.powerup, 1, 300)]
    [InlineData(BuyPowerUpScreen.typeScreen.powerup, 2, 300)]
    [InlineData(BuyPowerUpScreen.typeScreen.powerup, 3, 400)]
    [InlineData(BuyPowerUpScreen.typeScreen.powerup, 4, 200)]
    [InlineData(BuyPowerUpScreen.typeScreen.boost, 0, 100)]
    [InlineData(BuyPowerUpScreen.typeScreen.boost, 1, 150)]
    [InlineData(BuyPowerUpScreen.typeScreen.boost, 2, 200)]
    public void Each_offer_shows_its_terms_and_price_and_coins_equal_to_the_price_buy_three(BuyPowerUpScreen.typeScreen kind, int index, int price)
    {
        // Coins equal to the price are the lowest amount that still buys, and a single charge must
        // bring them to exactly 0.
        _profile.Coins = price;
        // Runs for the booster rows too, where the index is simply cast to the power-up type of
        // the same number.
        _profile.Give((EPowerUpType)index, 1);
        var screen = kind == BuyPowerUpScreen.typeScreen.powerup ? OpenPowerUp((EPowerUpType)index) : OpenBoost((EBoostType)index);
        string[] names = kind == BuyPowerUpScreen.typeScreen.powerup ? ["Hammer", "PizzaCutter", "Oven", "Mixer", "Sauce"] : ["Roket", "Bomb", "Rubic"];
        var localize = CServiceLocator.Resolve<ILocalizeDetect>();
        // Without a localizer or a translation the title is expected to be the bare term, so the
        // test holds in both set-ups.
        Assert.Equal(localize?.GetTermTranslation(names[index]) ?? names[index], screen.Title);
        Assert.Equal(price.ToString(), Ascii(screen.PriceText));

        screen.BuyButton!.Click();
        // The second click lands while the first purchase is closing the screen. It must add no
        // units, no broadcasts and no trip to the shop, which the exact lists below would reveal.
        screen.BuyButton.Click();
        Settle();

        Assert.Equal(0, _profile.Coins);
        if (kind == BuyPowerUpScreen.typeScreen.powerup)
        {
            var type = (EPowerUpType)index;
            // The order is part of the check. For Oven at 300 the list is AddPowerUp Oven,
            // PowerUpClick Oven, Oven 3 Convert Coin, Coin -300 Convert Powerup.
            Assert.Equal(new[] { "AddPowerUp " + type, "PowerUpClick " + type, $"{type} 3 Convert Coin", $"Coin {-price} Convert Powerup" }, _bus);
            Assert.Empty(OpenKeys());
        }
        else
        {
            var boost = (EBoostType)index;
            Assert.Equal(3, _profile.Boosts[index]);
            Assert.Equal(new[] { $"{boost} 3 Convert Coin", $"Coin {-price} Convert Boost" }, _bus);
            // Back to the pre-level screen with the booster bought already chosen.
            var play = Assert.IsType<PlayScreen>(Assert.Single(Manager.OpenScreens).Value);
            Assert.True(play.Boosts[index].IsSelected);
            Assert.True(_level.Boosts[index]);
        }
    }

    [Theory]
    [InlineData(false, 0, new[] { "RefreshPowerUp -1", "PowerUpClick Oven" })]
    [InlineData(false, 2, new[] { "RefreshPowerUp -1", "PowerUpClick Oven" })]
    [InlineData(true, 0, new string[0])]
    public void A_power_up_short_of_coins_detours_through_the_shop_and_comes_back(bool noPackage, int unitsInPackage, string[] after)
    {
        // One coin below the Oven price of 300, so the buy click has to lead to the shop without
        // charging anything.
        _profile.Coins = 299;
        _profile.Give(EPowerUpType.Oven, 0);
        var screen = OpenPowerUp(EPowerUpType.Oven);
        screen.BuyButton!.Click();
        Settle();
        Assert.Equal(new[] { Shop }, OpenKeys());
        Assert.Equal(new[] { "OnShopOpen False" }, _bus);
        // Drops what was heard on the way into the shop, so that the final comparison covers only
        // the way back.
        _bus.Clear();

        if (!noPackage)
        {
            // Units are put straight into the profile before the package event. The rows with 0
            // and 2 units expect the same broadcasts, so the way back depends on the package event
            // and not on what it contained.
            _profile.Counts[2] += unitsInPackage;
            Events.BroadcastEvent(ETypeEvent.BuyPakage);
        }
        Host.Back();
        Settle();

        Assert.Equal(after, _bus);
        Assert.Equal(299, _profile.Coins);
        // After a package the offer stays closed and the power-up is clicked instead; without one
        // the offer opens again.
        Assert.Equal(noPackage ? new[] { BuyPowerUpScreen.SCREEN_NAME } : [], OpenKeys());
        // The reopened offer must still be for Oven, kind powerup and index 2, although Init was
        // called only once.
        if (noPackage) Assert.Equal((BuyPowerUpScreen.typeScreen.powerup, 2), (screen.Kind, screen.Index));
    }

    [Theory]
    [InlineData(EGameState.GamePlay, false)]
    [InlineData(EGameState.GamePlay, true)]
    [InlineData(EGameState.Home, false)]
    public void A_booster_short_of_coins_goes_to_the_shop_in_a_level_and_to_the_shop_tab_at_home(EGameState state, bool package)
    {
        // Set before the click, since the state decides between the shop screen and the menu's
        // shop tab.
        _state = state;
        _profile.Coins = 10;
        var screen = OpenBoost(EBoostType.Cube);
        screen.BuyButton!.Click();
        Settle();

        if (state == EGameState.Home)
        {
            Assert.Empty(OpenKeys());
            // At home the offer closes and the pager is moved exactly once, to content 0, with no
            // event heard.
            Assert.Equal(new object[] { 0 }, Assert.Single(_calls, c => c.Name == "IMainMenuScroll.MoveToContent").Args);
            Assert.Empty(_bus);
            return;
        }
        Assert.Equal(new[] { Shop }, OpenKeys());
        if (package)
        {
            _profile.Boosts[2] = 3;
            Events.BroadcastEvent(ETypeEvent.BuyPakage);
        }
        Host.Back();
        Settle();
        // Leaving the shop empty-handed brings the offer back, while a package with the booster
        // leads on to the pre-level screen with that booster selected.
        if (!package) Assert.Equal(new[] { BuyPowerUpScreen.SCREEN_NAME }, OpenKeys());
        else Assert.True(Assert.IsType<PlayScreen>(Assert.Single(Manager.OpenScreens).Value).Boosts[2].IsSelected);
        Assert.Equal(10, _profile.Coins);
        Assert.DoesNotContain(_calls, c => c.Name == "IMainMenuScroll.MoveToContent");
    }

    /// <summary>
    /// The current level decides which pre-level screen follows: level 5 gives the ordinary one and
    /// level 250 the league one.
    /// </summary>
    [Theory]
    [InlineData(5, PlayScreen.SCREEN_NAME)]
    [InlineData(250, LeaguePlayScreen.SCREEN_NAME)]
    public void A_booster_offer_returns_to_its_pre_level_screen_when_closed_or_bought(int level, string preLevel)
    {
        _profile.Current = level;
        // Closing costs nothing and Bomb costs 150, so 500 coins must end as 350 after one close
        // and one purchase.
        _profile.Coins = 500;
        var screen = OpenBoost(EBoostType.Bomb);
        screen.CloseButton!.Click();
        Settle();
        Assert.Equal(new[] { preLevel }, OpenKeys());
        // The pre-level screen has to go before the second offer, or the later check for a single
        // open screen would not show what the purchase opened.
        Close(preLevel);
        Settle();

        screen = OpenBoost(EBoostType.Bomb);
        screen.BuyButton!.Click();
        Settle();
        Assert.Equal(new[] { preLevel }, OpenKeys());
        var shown = Manager.OpenScreens.Single().Value;
        if (shown is LeaguePlayScreen league) Assert.True(league.Boosts[1].IsSelected);
        else Assert.True(((PlayScreen)shown).Boosts[1].IsSelected);
        Assert.Equal(350, _profile.Coins);
        Assert.Equal(3, _profile.Boosts[1]);
    }

    [Fact]
    public void Closing_a_power_up_offer_refreshes_its_counter_and_the_back_key_only_closes()
    {
        _profile.Coins = 1000;
        var screen = OpenPowerUp(EPowerUpType.Sauce);
        screen.CloseButton!.Click();
        // The screen is already leaving when this click arrives. With 1000 coins the purchase
        // would be affordable, so unchanged coins show that the click was ignored.
        screen.BuyButton!.Click();
        Settle();
        Assert.Equal(new[] { "RefreshPowerUp 4" }, _bus);
        Assert.Empty(OpenKeys());

        _bus.Clear();
        OpenPowerUp(EPowerUpType.Sauce);
        Host.Back();
        Settle();
        // The back key closes the offer without the RefreshPowerUp broadcast that the close button
        // sends.
        Assert.Empty(_bus);
        Assert.Empty(OpenKeys());
        Assert.Equal(1000, _profile.Coins);
    }
}
