/*
 * Covers the shop from its price arithmetic to a finished purchase. The catalogue tests check
 * discounts, validation and the shipped data without a screen, while the tab and in-game shop
 * tests press buttons on a MenuFixture and play the store's part by calling the listeners
 * collected in OnSuccess and OnFailed. The last class runs a purchase in the whole game with the
 * desktop store's dialog. Throughout, buttons 0 to 5 stand for bundles and 6 to 11 for coin packs.
 * Catalogue changes have to come before the shop is built, since that is when its labels are
 * filled.
 */
using System.Text.Json;
using Engine;
using Game.Framework;
using Game.Menu;
using Game.Tests.Screens;

namespace Game.Tests.Menu.Shop;

public sealed class ShopCatalogueTests
{
    /// <summary>
    /// The factor is the share of the price still to be paid: 0.85 gives a discount of 15 and turns
    /// 2900 into 2465. Results must be rounded and not cut off, since 1 - 0.99f is slightly below
    /// 0.01 and would otherwise give 0 percent. A factor above 1 raises the price and yields a
    /// negative discount.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 20, 800, 2320, 23200)]
    [InlineData(0.85f, 15, 850, 2465, 24650)]
    [InlineData(0.6f, 40, 600, 1740, 17400)]
    [InlineData(0.99f, 1, 990, 2871, 28710)]
    [InlineData(0.7f, 30, 700, 2030, 20300)]
    [InlineData(1f, 0, 1000, 2900, 29000)]
    [InlineData(0f, 100, 0, 0, 0)]
    [InlineData(1.2f, -20, 1200, 3480, 34800)]
    public void Discount_and_price_charged_come_from_the_stored_factor(float factor, int discount, int off1000, int off2900, int off29000)
    {
        int[] prices = [1000, 2900, 29000];
        int[] expected = [off1000, off2900, off29000];
        for (int i = 0; i < prices.Length; i++)
        {
            // Both kinds are held as ShopItem, so bundles and coin packs are shown to follow the
            // same arithmetic.
            ShopItem pack = new PackageItem { Money = prices[i] };
            ShopItem coins = new CurrencyItem { Money = prices[i] };
            pack.SetOffValue(factor);
            coins.SetOffValue(factor);
            Assert.Equal((discount, expected[i]), (pack.Discount, pack.OffPrice));
            Assert.Equal((discount, expected[i]), (coins.Discount, coins.OffPrice));
        }
    }

    [Fact]
    public void An_asset_without_lists_counts_none_and_its_entries_start_at_factor_0()
    {
        var empty = RecordSerializer.FromJson<ShopConfigurationData>("{\"_version\":3}");
        Assert.Equal((3, 0, 0), (empty.Version, empty.CurrenciesCount, empty.PakcsCount));
        // An index without an entry gives null and does not throw, even when the list itself is
        // missing.
        Assert.Null(empty.PackageAt(0));
        var one = RecordSerializer.FromJson<ShopConfigurationData>("{\"_currencies\":[{\"_itemId\":\"c\",\"_money\":10}]}");
        Assert.Equal((1, 0), (one.CurrenciesCount, one.PakcsCount));
        // A factor missing from the data stays 0, which reads as a discount of 100 and a price of
        // 0.
        Assert.Equal((100, 0), (one.Currencies[0].Discount, one.Currencies[0].OffPrice));
        Assert.Equal("", new PackageItem().ItemID);
    }

    [Fact]
    public void The_shipped_catalogue_sells_what_the_desktop_store_lists_at_its_prices()
    {
        var content = Game.Tests.GameFlow.ShippedBundles.ContentRoot();
        var catalogue = RecordSerializer.FromJson<ShopConfigurationData>(File.ReadAllText(Path.Combine(content, "bundles", "tavrinconfigurationdata", "ShopConfigurationData.json")));
        Assert.Null(catalogue.Problem());
        using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "store", "LocalStoreCatalogue.json")));
        var prices = store.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("productId").GetString()!, e => e.GetProperty("price").GetInt64());
        var items = catalogue.Packages.Cast<ShopItem>().Concat(catalogue.Currencies).ToList();
        // Comparing the sorted ids as sequences finds an item missing on either side and also one
        // listed twice in the catalogue.
        Assert.Equal(prices.Keys.Order(), items.Select(i => i.ItemID).Order());
        // the store's price unit is a tenth of the list prices' unit
        Assert.All(items, i => Assert.Equal(prices[i.ItemID], i.OffPrice * 10L));
    }

    /// <summary>
    /// The first string selects the fault that the test below puts in, the second is a piece of the
    /// message expected for it. A new row needs a matching branch there, or the catalogue stays
    /// valid.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "five bundles", "has 5 bundles" },
        { "five coin packs", "has 5 coin packs" },
        { "repeated id", "repeats the product id \"pack2\"" },
        { "price 0", "a price must be above 0" },
        { "negative price", "a price must be above 0" },
        { "no id", "without a product id" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_catalogue_the_shop_cannot_sell_from_is_refused(string fault, string problem)
    {
        // The shop has six places for each kind, so five of either is already a reason to refuse.
        var c = MenuFixture.FullCatalogue(fault == "five bundles" ? 5 : 6, fault == "five coin packs" ? 5 : 6);
        // A coin pack takes the id of a bundle, which shows that ids must be unique across both
        // lists together.
        if (fault == "repeated id") c.Currencies[3] = new CurrencyItem { ItemID = "pack2", Money = 5 };
        if (fault == "price 0") c.Packages[4].SetPrice(0);
        if (fault == "negative price") c.Currencies[0].SetPrice(-1);
        // An id made of a single space counts as no id.
        if (fault == "no id") c.Packages[0].SetRemoteData(" ", 10);
        Assert.Contains(problem, c.Problem());
        // The untouched catalogue reports no problem, so each refusal above is owed to its one
        // fault.
        Assert.Null(MenuFixture.FullCatalogue().Problem());
    }
}

public sealed class ShopTabTests : IDisposable
{
    private readonly MenuFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Builds a shop on a bare page and starts it, as the menu's shop unless told otherwise.
    /// Answers and catalogue entries that its labels depend on must be set before this call.
    /// </summary>
    private ShopMainMenu Tab(bool main = true)
    {
        var page = UIFactory.Create("Page", _fx.Screens.transform).Stretch();
        var shop = ShopMainMenu.Build(page.transform);
        shop.Initialization(main);
        _fx.Host.Step();
        return shop;
    }

    [Fact]
    public void The_twelve_buttons_show_price_unit_and_digits_badges_contents_and_ribbons()
    {
        // The values surround the rule for badges: one appears only for a discount above 0 and
        // below 100. Factors 0, 1 and 1.2 give 100, 0 and -20 and so show none, while 0.99 and
        // 0.01 give 1 and 99 and do.
        float[] factors = [0.8f, 0f, 0.99f, 1f, 1.2f, 0.01f];
        for (int i = 0; i < 6; i++) _fx.Catalogue.Packages[i].SetOffValue(factors[i]);
        _fx.Catalogue.Currencies[5].SetOffValue(0.85f);
        var shop = Tab();

        // The buttons keep showing the list price even where a discount applies: the first reads
        // 1000 although its badge says 800.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => $"P:T  {1000 * (i + 1)}").Concat(Enumerable.Range(0, 6).Select(i => $"P:T  {2900 * (i + 1)}")),
            Enumerable.Range(0, 12).Select(i => shop.PriceLabel(i)!.Text));
        Assert.Equal([true, false, true, false, false, true, false, false, false, false, false, true], shop.Discounts.Select(d => d.IsShown));
        Assert.Equal(("%20", "P:T 800"), (shop.Discounts[0].Percent, shop.Discounts[0].Price));
        // Traced through: 3000 × 0.99 is 2970, and in the lines below 6000 × 0.01 is 60 and 17400
        // × 0.85 is 14790.
        Assert.Equal(("%1", "P:T 2970"), (shop.Discounts[2].Percent, shop.Discounts[2].Price));
        Assert.Equal(("%99", "P:T 60"), (shop.Discounts[5].Percent, shop.Discounts[5].Price));
        Assert.Equal(("%15", "P:T 14790"), (shop.Discounts[11].Percent, shop.Discounts[11].Price));
        Assert.Equal(["100", "200", "300", "400", "500", "600", "500", "1000", "1500", "2000", "2500", "3000"], shop.CoinTexts.Select(t => t.Text));
        for (int i = 0; i < 6; i++)
        {
            // Inactive labels are included, so the positions used below do not shift when a part
            // of the row is hidden.
            var labels = shop.RootBoosts[i].GetComponentsInChildren<Label>(true).Select(l => l.Text).ToArray();
            // the three large bundles keep their first label for the unlimited hearts
            var counts = i < 3 ? labels : labels.Skip(1).ToArray();
            Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8"], counts.Take(8));
            if (i >= 3) Assert.Equal((i == 3 ? "6" : i == 4 ? "12" : "24") + "P:HourAgo", labels[0]);
        }
        // Only the third bundle carries a ribbon, whatever the discounts are.
        Assert.Equal([false, false, true, false, false, false], shop.Offers.Select(o => o.ActiveSelf));
        Assert.Equal("T:OfferPopular", shop.Offers[2].transform.GetChild(0)!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void In_Persian_the_hours_of_unlimited_hearts_have_Persian_digits_and_word()
    {
        // the Persian words of the term table; the recorder stays the registered service
        var table = new LocalizeDetect();
        // The answers have to be in place before Tab, because the labels are written while the
        // shop starts.
        _fx.Localize.Answers["get_IsRTL"] = _ => true;
        _fx.Localize.Answers["GetTermTranslationNoneTopersian"] = a => table.GetTermTranslationNoneTopersian((string)a[0]!);
        var shop = Tab();
        var hours = Enumerable.Range(3, 3).Select(i => shop.RootBoosts[i].GetComponentsInChildren<Label>(true)[0].Text).ToArray();
        // No Latin digit or letter may remain, which would be the case if the number or the word
        // for hours had skipped the conversion.
        Assert.All(hours, h => Assert.DoesNotContain(h, c => c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z'));
        // The word next to the number is filtered out, leaving the digits in the order they have
        // in the label.
        Assert.Equal(["۶", "۱۲", "۲۴"], hours.Select(h => new string(h.Where(c => c is >= '۰' and <= '۹').ToArray())));
    }

    /// <summary>
    /// The cases are the first and last button of each kind. Coin packs count from their own start,
    /// so button 6 buys row 0 and button 11 row 5.
    /// </summary>
    [Theory]
    [InlineData(0, "IVendorManager.TryBuyPackageItem", "0,MainShop")]
    [InlineData(5, "IVendorManager.TryBuyPackageItem", "5,MainShop")]
    [InlineData(6, "IVendorManager.TryBuyCurrencyItem", "0,MainShop")]
    [InlineData(11, "IVendorManager.TryBuyCurrencyItem", "5,MainShop")]
    public void A_press_reports_the_click_opens_the_wait_screen_and_buys_that_row(int button, string buy, string args)
    {
        var shop = Tab();
        shop.PurchaseButtons[button].Click();
        Assert.True(_fx.Until(() => _fx.Count(buy) == 1));
        Assert.Equal([args], _fx.Named(buy));
        Assert.Equal(["MainShop,Bazaar,True,"], _fx.Named("IFAnalytics.ShopItemClick"));
        Assert.Contains("WaitScreen", _fx.Open);
    }

    [Fact]
    public void A_short_catalogue_hides_the_rows_without_an_entry_and_their_buttons_never_buy()
    {
        _fx.Catalogue = MenuFixture.FullCatalogue(4, 2);
        var shop = Tab();
        // Four bundles fill rows 0 to 3 and two coin packs rows 6 and 7; the remaining places are
        // hidden and not closed up.
        Assert.Equal([true, true, true, true, false, false, true, true, false, false, false, false], shop.ShopItems.Select(r => r.ActiveSelf));
        // The handler is called directly, as hidden rows cannot be pressed. 4, 5, 8 and 11 have no
        // entry, and 12 and -1 lie outside the twelve buttons.
        foreach (var id in new[] { 4, 5, 8, 11, 12, -1 }) shop.OnButtonClick(id);
        _fx.Host.Step(5);
        Assert.Equal(0, _fx.Count("IVendorManager.TryBuyPackageItem") + _fx.Count("IVendorManager.TryBuyCurrencyItem"));
        Assert.DoesNotContain("WaitScreen", _fx.Open);
    }

    [Fact]
    public void A_purchase_closes_the_wait_screen_and_its_dialog_button_counts_the_header_up()
    {
        var shop = Tab();
        shop.PurchaseButtons[7].Click();
        Assert.True(_fx.Until(() => _fx.Open.Contains("WaitScreen")));
        // Calling the collected listeners plays the store's notice of a successful purchase.
        _fx.OnSuccess.ForEach(l => l("coin2", "Pouch", 2900));
        DialogScreen? dialog = null;
        Assert.True(_fx.Until(() => (dialog = _fx.Screen<DialogScreen>("DialogScreen")) != null));
        Assert.DoesNotContain("WaitScreen", _fx.Open);
        Assert.Equal(("T:SuccesShopping", "Pouch\nP:Addedtoyou"), (dialog!.Title, dialog.Message));
        // The header must not change while the dialog is open; the update is sent when its button
        // is pressed.
        Assert.Empty(_fx.Heard);
        dialog.OnCancelButtonClick();
        Assert.True(_fx.Until(() => !_fx.Open.Contains("DialogScreen")));
        Assert.Equal(["UpdateCoinCountInHeader"], _fx.Heard);
    }

    /// <summary>
    /// Code 20 leads to the connection popup, and -20 and -45 each have a dialog text. The others
    /// only close the wait screen and say nothing.
    /// </summary>
    [Theory]
    [InlineData(20, "IMainMenuManagement.ShowNoInternetPopup", null)]
    [InlineData(-20, null, "P:NoShop")]
    [InlineData(-45, null, "P:NoConsume")]
    [InlineData(0, null, null)]
    [InlineData(-60, null, null)]
    [InlineData(7, null, null)]
    public void A_failure_closes_the_wait_screen_and_says_what_its_code_means(int code, string? toast, string? dialogMessage)
    {
        var shop = Tab();
        shop.PurchaseButtons[0].Click();
        Assert.True(_fx.Until(() => _fx.Open.Contains("WaitScreen")));
        _fx.OnFailed.ForEach(l => l(code, "why", "pack1"));
        // The lock is awaited too, because it is released when the failure has been dealt with.
        // Checking earlier could miss a dialog that is still on its way.
        Assert.True(_fx.Until(() => !_fx.Open.Contains("WaitScreen") && !shop.ButtonLockState));
        _fx.Host.Step(5);
        Assert.Equal(toast == null ? 0 : 1, _fx.Count("IMainMenuManagement.ShowNoInternetPopup"));
        var dialog = _fx.Screen<DialogScreen>("DialogScreen");
        // When no dialog opened, the left side is null and matches the null of the silent cases.
        Assert.Equal(dialogMessage, dialog?.Message);
        if (dialog != null) Assert.Equal("T:Error", dialog.Title);
    }

    [Fact]
    public void A_second_failure_notice_during_the_first_does_nothing_and_presses_wait_for_it()
    {
        var shop = Tab();
        // The wait screen is opened by hand in place of a press, so the shop is not yet locked
        // when the first notice arrives.
        _fx.Host.Wait(_fx.Screens.ShowAsync("WaitScreen", CanvasParent.ScreenCanvas, false, true, null));
        // the first opens its dialog over a few frames; the others arrive meanwhile
        _fx.OnFailed.ForEach(l => l(-20, "", ""));
        _fx.OnFailed.ForEach(l => l(20, "", ""));
        _fx.OnInitFailed.ForEach(l => l());
        // The lock is held from the first notice until its dialog is up, and the press on the next
        // line falls into that time.
        Assert.True(shop.ButtonLockState);
        shop.PurchaseButtons[0].Click();
        Assert.True(_fx.Until(() => !shop.ButtonLockState));
        _fx.Host.Step(5);
        // The text belongs to -20, the first notice. Had the second one been handled, its code 20
        // would have raised the popup counted below.
        Assert.Equal("P:NoShop", _fx.Screen<DialogScreen>("DialogScreen")?.Message);
        Assert.Equal(0, _fx.Count("IMainMenuManagement.ShowNoInternetPopup"));
        Assert.Equal(0, _fx.Count("IVendorManager.TryBuyPackageItem"));
    }

    [Fact]
    public void Arriving_at_the_tab_by_drag_or_by_footer_announces_the_shop_and_leaving_does_not()
    {
        Tab();
        // Page 0 is the shop. Arriving there by drag and by footer gives one event each, while
        // pages 2 and 3 give none.
        _fx.Pager.OnDragEnd!(0);
        _fx.Pager.MoveToContent(0);
        _fx.Pager.MoveToContent(2);
        _fx.Pager.OnDragEnd!(3);
        Assert.Equal(["OnShopOpen(True)", "OnShopOpen(True)"], _fx.Heard);
        // Each arrival also asks the store to settle validations still in its pool, and the two
        // departures do not.
        Assert.Equal(2, _fx.Count("IVendorManager.TryToSolvePooledValidation"));
    }

    [Fact]
    public void The_menu_shop_stops_while_a_level_loads_and_comes_back_with_the_menu()
    {
        var shop = Tab();
        _fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        Assert.False(shop.isActive);
        shop.PurchaseButtons[0].Click();
        // A notice that comes in while the shop is inactive must not open a dialog either.
        _fx.OnSuccess.ForEach(l => l("pack1", "P", 1));
        _fx.Host.Step(5);
        Assert.Equal(0, _fx.Count("IVendorManager.TryBuyPackageItem"));
        Assert.Empty(_fx.Open);
        _fx.Events.BroadcastEvent(ETypeEvent.OnMainMenuShowUp);
        Assert.True(shop.isActive);
    }

    [Fact]
    public void With_the_in_game_shop_over_the_menu_only_the_shop_on_top_answers_a_purchase()
    {
        var menuShop = Tab();
        var screen = _fx.Show<GameShopScreen>(GameShopScreen.SCREEN_NAME);
        Assert.True(menuShop.isActive && screen.Shop!.isActive);
        // Both shops listen at the same time, so each notice below is delivered twice and only one
        // of them may act on it.
        Assert.Equal(2, _fx.OnSuccess.Count);
        _fx.OnSuccess.ForEach(l => l("pack1", "Pack", 1000));
        Assert.True(_fx.Until(() => _fx.Open.Contains("DialogScreen")));
        _fx.Host.Step(10);
        _fx.Screen<DialogScreen>("DialogScreen")!.OnCancelButtonClick();
        Assert.True(_fx.Until(() => !_fx.Open.Contains("DialogScreen")));
        _fx.Host.Step(10);
        // A single header update means that a single dialog was opened and answered.
        Assert.Equal(["UpdateCoinCountInHeader"], _fx.Heard);

        // a failure too is answered once
        _fx.OnFailed.ForEach(l => l(20, "", ""));
        _fx.Host.Step(10);
        Assert.Equal(1, _fx.Count("IMainMenuManagement.ShowNoInternetPopup"));

        // once the in-game shop has closed, the menu's shop answers again
        _fx.Open.ToList().ForEach(_fx.Close);
        // The screen's own closing step is what makes its shop inactive, and the wait below holds
        // until that has happened.
        screen.OnCloseScreen();
        Assert.True(_fx.Until(() => !screen.Shop.isActive));
        _fx.OnFailed.ForEach(l => l(20, "", ""));
        Assert.True(_fx.Until(() => _fx.Count("IMainMenuManagement.ShowNoInternetPopup") == 2));
    }
}

public sealed class GameShopScreenTests : IDisposable
{
    private readonly MenuFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_closes_run_the_openers_action_once_and_a_second_close_without_init_runs_nothing(bool backKey)
    {
        int runs = 0;
        var screen = _fx.Show<GameShopScreen>(GameShopScreen.SCREEN_NAME);
        // The action is handed over after the screen is open and belongs to this one opening.
        screen.Init(() => runs++);
        Assert.True(screen.Shop!.isActive);
        Assert.Equal("GameShop", screen.Shop.ShopName);
        Assert.Equal("T:Shop", screen.Title);
        if (backKey) screen.OnCancelButtonClick(); else screen.BackButton!.Click();
        Assert.True(_fx.Until(() => runs == 1 && !_fx.Open.Contains(GameShopScreen.SCREEN_NAME)));
        Assert.False(screen.Shop.isActive);
        // The button on the screen makes a click sound and the back key none, though both close in
        // the same way.
        Assert.Equal(backKey ? 0 : 1, _fx.Count("IAudioManager.PlayOnShotClip"));

        // This opening gets no action, so the count stays at 1 only if the earlier one was
        // forgotten after it ran.
        _fx.Show<GameShopScreen>(GameShopScreen.SCREEN_NAME);
        if (backKey) screen.OnCancelButtonClick(); else screen.BackButton!.Click();
        Assert.True(_fx.Until(() => !_fx.Open.Contains(GameShopScreen.SCREEN_NAME)));
        // The extra frames leave time for a second run to show itself.
        _fx.Host.Step(20);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void An_action_handed_to_the_screen_manager_runs_once_after_the_shop_closes()
    {
        int runs = 0;
        // The action travels with ShowAsync here and not through Init, and must still run once,
        // after closing.
        var screen = (GameShopScreen)_fx.Host.Wait(_fx.Screens.ShowAsync(GameShopScreen.SCREEN_NAME, CanvasParent.ScreenCanvas, false, true, () => runs++))!;
        Assert.True(screen.Shop!.isActive);
        screen.BackButton!.Click();
        Assert.True(_fx.Until(() => runs == 1 && !_fx.Open.Contains(GameShopScreen.SCREEN_NAME)));
        _fx.Host.Step(20);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void The_copy_starts_with_two_rows_opens_the_rest_on_demand_and_reopens_at_the_top()
    {
        var screen = _fx.Show<GameShopScreen>(GameShopScreen.SCREEN_NAME);
        var shop = screen.Shop!;
        // The in-game copy starts shortened, with the first two bundles shown and the ones after
        // them hidden.
        Assert.Equal([true, true, false, false], shop.ShopItems.Take(4).Select(r => r.ActiveSelf));
        shop.MoreOptionButton!.Click();
        Assert.All(shop.ShopItems, r => Assert.True(r.ActiveSelf));
        // The row holding the button goes away once everything is open, since there is nothing
        // more to reveal.
        Assert.False(shop.MoreOptionButton.transform.Parent!.gameObject.ActiveSelf);
        // A position of 1 is the top and 0 the bottom, so the list is left near its end before
        // closing.
        shop.ShopScroll!.VerticalNormalizedPosition = 0.2f;
        screen.OnCancelButtonClick();
        Assert.True(_fx.Until(() => !_fx.Open.Contains(GameShopScreen.SCREEN_NAME)));
        _fx.Show<GameShopScreen>(GameShopScreen.SCREEN_NAME);
        Assert.Equal(1f, shop.ShopScroll.VerticalNormalizedPosition, 3);

        // presses in the copy buy under the in-game shop's name
        shop.PurchaseButtons[9].Click();
        Assert.True(_fx.Until(() => _fx.Count("IVendorManager.TryBuyCurrencyItem") == 1));
        // Button 9 is the fourth coin pack, 9 - 6 = 3.
        Assert.Equal(["3,GameShop"], _fx.Named("IVendorManager.TryBuyCurrencyItem"));
    }
}

/// <summary>One purchase in the whole game: the shipped catalogue, the store service and the desktop store.</summary>
public sealed class ShopPurchaseTests : IDisposable
{
    private readonly Game.Tests.GameFlow.GameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Pairs of screen name and screen, read anew from the manager at each use, so waits see the
    /// current state.
    /// </summary>
    private IReadOnlyList<KeyValuePair<string, FUIElement>> Screens => _fx.Parts.Screens.Manager.OpenScreens;

    [Fact]
    public void A_press_on_a_coin_pack_ends_in_the_success_dialog_and_the_header_counts_up()
    {
        var profile = CServiceLocator.Resolve<Game.Profile.IPlayerProfile>()!;
        var menu = _fx.Parts.Screens.MainMenu;
        var shop = menu.Content!.Shop!;
        // The balance is noted before the purchase because the later checks compare with it.
        uint before = profile.CoinCount;
        // The first footer tab leads to the shop, and the frames after the press let the page
        // arrive.
        menu.FooterTabs[0].Button!.Click();
        _fx.Host.Step(30);
        Assert.True(shop.isActive);
        shop.PurchaseButtons[6].Click();
        Engine.LocalStoreDialog? store = null;
        // The desktop store shows its own dialog in the scene, outside the screen manager's list,
        // so it is searched for by type.
        Assert.True(_fx.WaitFor(() => (store = GameObject.FindObjectOfType<Engine.LocalStoreDialog>()) != null));
        Assert.Contains(Screens, s => s.Key == "WaitScreen");
        // Passing true accepts the purchase as the player would in the store.
        store!.Close(true);

        DialogScreen? dialog = null;
        // A title is awaited as well as the dialog, because the screen can be open before its
        // texts have been filled in.
        Assert.True(_fx.WaitFor(() => (dialog = Screens.FirstOrDefault(s => s.Key == "DialogScreen").Value as DialogScreen) is { Title.Length: > 0 }));
        Assert.DoesNotContain(Screens, s => s.Key == "WaitScreen");
        var localize = CServiceLocator.Resolve<ILocalizeDetect>()!;
        Assert.StartsWith(localize.GetTermTranslationNoneTopersian("ShopCoin1"), dialog!.Message);
        // The 500 coins are already in the profile while the dialog is open; only the header waits
        // for it to close.
        Assert.Equal(before + 500, profile.CoinCount);

        dialog.OnCancelButtonClick();
        // The number is first written in the invariant culture and then given the digits of the
        // game's language, so the machine's own settings cannot change the expected text.
        var shown = CPersianConverter.GetNumberByLocalize((before + 500).ToString(System.Globalization.CultureInfo.InvariantCulture), localize.IsRTL);
        Assert.True(_fx.WaitFor(() => menu.CoinPanel!.Text == shown));
    }
}
