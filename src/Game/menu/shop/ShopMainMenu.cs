/*
 * Builds the shop list, fills it from the catalogue and carries a purchase from press to result.
 * Build creates rows in a fixed order and adds their parts to parallel lists, so one index serves
 * throughout: 0 to 5 are the catalogue's bundles, 6 to 11 its coin packs. Initialization must
 * follow Build; it binds services, writes the labels and registers for store notices.
 * ButtonClickAsync shows the wait screen and passes the purchase to the vendor manager, whose
 * answer returns through OnItemPurchased or CloseWaitScreen. DiscountSection writes a row's badge,
 * and ShopViewFit fits the list to the window.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Online;
using Game.Profile;
using Game.Services;

namespace Game.Menu;

/// <summary>
/// The shop's twelve purchase buttons, six bundles then six coin packs. One copy is the main menu's
/// first tab, another lives in the in-game shop; only an enabled copy reacts to presses and to the
/// store's notices.
/// </summary>
public class ShopMainMenu : Component
{
    public const string WAIT_SCREEN = "WaitScreen";
    public const string DIALOG_SCREEN = "DialogScreen";
    public const string MAIN_SHOP = "MainShop";
    public const string GAME_SHOP = "GameShop";
    /// <summary>
    /// Must equal two times ROW_COUNT, since an index at or above ROW_COUNT is turned into a coin
    /// pack by subtracting it.
    /// </summary>
    public const int BUTTON_COUNT = 12;
    private const int ROW_COUNT = ShopConfigurationData.SHOP_ROW_COUNT;

    private IMainMenuScroll? _mainMenuScroll;
    private IFAnalytics? _analytic;
    private IAudioManager? _audioManager;
    private IUIManagement? _uiManagement;
    private IOnlineService? _onlineService;
    private IMainMenuManagement? _mainMenuManagement;
    private IVendorManager? _iAPManager;
    private IEventManager? _eventManager;
    private IPlayerProfile? _playerProfile;
    private ScrollRect? _shopScroll;
    private Button? _moreOptionButton;
    /// <summary>
    /// One entry per row in the order of creation, in step with the buttons, coin labels and
    /// badges. Moving a row on screen does not change its index here.
    /// </summary>
    private readonly List<GameObject> _shopItems = new();
    private readonly List<Button> _allButtonsConfirm = new();
    /// <summary>
    /// Filled by bundle rows alone, like _Offers, so both have six entries and take a bundle index.
    /// </summary>
    private readonly List<Transform> _rootBoosts = new();
    private readonly List<Label> _textsAmountCoin = new();
    private readonly List<DiscountSection> _discountSection = new();
    private readonly List<GameObject> _Offers = new();
    private ILocalizeDetect? _localizeDetect;
    private string _shopName = "";
    /// <summary>
    /// True while CloseWaitScreenAsync is working. It turns away new presses and a second closing
    /// notice until the first is finished.
    /// </summary>
    private bool buttonLockState;
    private bool _enabled = true;
    private bool _initialised;
    private ShopConfigurationData? _config;
    private AspectRatioFitter? _contentFitter;
    /// <summary>
    /// Null until Initialization has run, and read as the main menu's copy until then.
    /// </summary>
    private bool? _isMainMenuShop;
    /// <summary>
    /// Kind is the position within a bundle's contents: 0 to 2 are boosts, 3 to 7 power-ups.
    /// </summary>
    private readonly List<(Image Icon, int Kind)> _contentIcons = new();

    public bool IsMainMenuShop => _isMainMenuShop ?? true;

    /// <summary>Whether this copy reacts to presses and purchase notices.</summary>
    public bool isActive => _enabled;

    public string ShopName => _shopName;
    public bool ButtonLockState => buttonLockState;
    public ScrollRect? ShopScroll => _shopScroll;
    public Button? MoreOptionButton => _moreOptionButton;
    public IReadOnlyList<GameObject> ShopItems => _shopItems;
    public IReadOnlyList<Button> PurchaseButtons => _allButtonsConfirm;
    public IReadOnlyList<Transform> RootBoosts => _rootBoosts;
    public IReadOnlyList<Label> CoinTexts => _textsAmountCoin;
    public IReadOnlyList<DiscountSection> Discounts => _discountSection;
    public IReadOnlyList<GameObject> Offers => _Offers;

    /// <summary>The price label of a purchase button: its first child.</summary>
    public Label? PriceLabel(int buttonId) => _allButtonsConfirm[buttonId].transform.GetChild(0)?.GetComponent<Label>();

    /// <summary>
    /// Switches the reaction to presses and store notices; the rows stay visible either way.
    /// </summary>
    public void SetEnabled(bool state) => _enabled = state;

    public void Initialization(bool isMainMenuShop)
    {
        // A second run would add another listener to every button, and one press would then buy
        // twice.
        if (_initialised) return;
        _initialised = true;
        _isMainMenuShop = isMainMenuShop;
        _mainMenuScroll = CServiceLocator.Resolve<IMainMenuScroll>();
        _analytic = CServiceLocator.Resolve<IFAnalytics>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        // The static manager serves as a fallback when none is registered with the locator.
        _uiManagement = CServiceLocator.Resolve<IUIManagement>() ?? FUIElement.UIManagement;
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _iAPManager = CServiceLocator.Resolve<IVendorManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_localizeDetect != null) _localizeDetect.OnLocalize += OnLocalize;

        // Null without a vendor manager. The rows are then hidden by SetButtonLabels, and HasEntry
        // refuses the presses.
        _config = _iAPManager?.ShopConfigData;
        for (int i = 0; i < _allButtonsConfirm.Count; i++)
        {
            // The lambda captures the variable and not its value, and a for loop has a single i.
            // Without this copy every button would report 12, the value of i after the loop.
            int id = i;
            _allButtonsConfirm[i].OnClick.AddListener(() => OnButtonClick(id));
        }
        SetButtonLabels();
        SetAmountsAndContents();
        SetOffers();
        ShowIcons();

        // The last callback carries no state of its own, so it passes 0, which matches no case in
        // CloseWaitScreenAsync and just closes the wait screen.
        _iAPManager?.RegisterPurchaseListener(OnItemPurchased, CloseWaitScreen, CloseWaitScreen, OnShopUpdate, null, () => CloseWaitScreen(0, "", ""));
        // SetShopState acts when its first argument is true, so these three listeners switch the
        // main menu's copy and leave the in-game copy as its screen set it.
        _eventManager?.ListenToEvent(ETypeEvent.OnMainMenuShowUp, () => SetShopState(isMainMenuShop, true));
        _eventManager?.ListenToEvent(ETypeEvent.OnStartLoadingGamePlay, () => SetShopState(isMainMenuShop, false));
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, () => SetShopState(isMainMenuShop, true));

        if (isMainMenuShop)
        {
            _enabled = true;
            _shopName = MAIN_SHOP;
            if (_mainMenuScroll != null)
            {
                // The shop tab can be reached by a drag or by a call that moves the pager, so both
                // events lead to OnShopOpen.
                _mainMenuScroll.OnDragEnd += OnShopOpen;
                _mainMenuScroll.OnMoveToContentCalled += OnShopOpen;
            }
            // This copy starts with its full list, so the object holding the button for further
            // rows is hidden.
            _moreOptionButton?.transform.Parent?.gameObject.SetActive(false);
        }
        else
        {
            // Stays off until GameShopScreen.OnEnter enables it, so a copy waiting in the
            // background does not answer the store in place of the menu's.
            _enabled = false;
            _shopName = GAME_SHOP;
            _moreOptionButton?.OnClick.AddListener(EnableMoreOptions);
        }
        // the aspect-ratio fitter is on the list's view, the root's first child
        if (_shopScroll != null) _mainMenuManagement?.AdjustAspect(_shopScroll.gameObject);
        ResetScroll();
    }

    // With an in-game copy enabled over the menu, its screen is on top: only it answers the store.
    private bool Reacts => _enabled && !(IsMainMenuShop && GameObject.FindObjectsOfType<ShopMainMenu>(true).Any(s => s != this && !s.IsMainMenuShop && s.isActive));

    public void ResetScroll()
    {
        // 1 is the top of the list and 0 the bottom.
        if (_shopScroll != null) _shopScroll.VerticalNormalizedPosition = 1f;
    }

    public void ActiveMoreOptionState() { }

    public void SetShopState(bool isMainMenuShop, bool state)
    {
        // The in-game copy ignores this call and is switched through SetEnabled by the screen that
        // owns it.
        if (isMainMenuShop) _enabled = state;
    }

    public void OnShopOpen(int pageIndex)
    {
        // The pager reports every page it lands on; the other tabs are of no interest here.
        if (pageIndex != MainMenuScroll.SHOP_TAB) return;
        _iAPManager?.TryToSolvePooledValidation();
        _eventManager?.BroadcastEvent(ETypeEvent.OnShopOpen, true);
    }

    public void OnButtonClick(int buttonId) => _ = ButtonClickAsync(buttonId);

    private async Task ButtonClickAsync(int buttonId)
    {
        // Checked before the sound and the analytics call, so a refused press leaves no trace.
        if (!_enabled || buttonLockState) return;
        // A catalogue shorter than the shop has no product behind the button.
        if (buttonId < 0 || buttonId >= BUTTON_COUNT || !HasEntry(buttonId)) return;
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        _analytic?.ShopItemClick(_shopName, _iAPManager?.VendorName ?? "", _onlineService?.IsPlayerAuthenticted() ?? false, _playerProfile?.PlayerTestTag ?? "");
        // Awaited before the purchase starts, so a quick answer from the store finds the wait
        // screen open and can close it.
        if (_uiManagement != null) await _uiManagement.ShowAsync(WAIT_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
        // Each kind is numbered from zero: button 4 buys bundle 4, button 7 buys coin pack 1.
        if (buttonId < ROW_COUNT) _iAPManager?.TryBuyPackageItem(buttonId, _shopName);
        else _iAPManager?.TryBuyCurrencyItem(buttonId - ROW_COUNT, _shopName);
    }

    /// <summary>
    /// Splits the index just as the labels do and answers false for a missing catalogue, so a
    /// button without a product cannot start a purchase.
    /// </summary>
    private bool HasEntry(int buttonId) =>
        buttonId < ROW_COUNT ? _config?.PackageAt(buttonId) != null : _config?.CurrencyAt(buttonId - ROW_COUNT) != null;

    public void OnItemPurchased(string itemId, string itemName, int price) => _ = ItemPurchasedAsync(itemName);

    private async Task ItemPurchasedAsync(string itemName)
    {
        CLog.Log("OnItemPurchased");
        // Each registered copy receives the notice; without this test two copies would each open a
        // dialog for one purchase.
        if (!Reacts) return;
        try
        {
            if (_uiManagement == null) return;
            // The wait screen goes first, so the dialog does not appear together with it.
            await _uiManagement.CloseAsync(WAIT_SCREEN);
            var dialog = await _uiManagement.ShowAsync(DIALOG_SCREEN, CanvasParent.ScreenCanvas, true, true, null);
            // The header's coin count is refreshed from the callback handed to the dialog, not at
            // the moment the notice arrives.
            if (dialog is DialogScreen d)
                d.Init(Term("SuccesShopping"), itemName + "\n" + Raw("Addedtoyou"), Term("Ok"),
                    () => _eventManager?.BroadcastEvent(ETypeEvent.UpdateCoinCountInHeader));
        }
        catch (Exception e)
        {
            // OnItemPurchased drops the task, so an exception that is not logged here would pass
            // unnoticed.
            CLog.Error("The purchase dialog failed: " + e.Message);
        }
    }

    public void CloseWaitScreen(int state, string error, string itemName) => _ = CloseWaitScreenAsync(state);

    private async Task CloseWaitScreenAsync(int state)
    {
        // The lock is tested and set with no await in between, so of two notices in a row the
        // second is dropped while the first still closes the screen or opens its dialog.
        if (!Reacts || buttonLockState) return;
        buttonLockState = true;
        try
        {
            if (_uiManagement != null) await _uiManagement.CloseAsync(WAIT_SCREEN);
            // These three states tell the player something. Any other value, including the 0 sent
            // from Initialization, closes the wait screen without a message.
            switch (state)
            {
                case 20:
                    _mainMenuManagement?.ShowNoInternetPopup();
                    break;
                case -20:
                    await ErrorDialog("NoShop");
                    break;
                case -45:
                    await ErrorDialog("NoConsume");
                    break;
            }
        }
        catch (Exception e)
        {
            CLog.Error("Closing the purchase wait failed: " + e.Message);
        }
        finally
        {
            // Released even after an exception; a lock left on would make ButtonClickAsync refuse
            // every later press.
            buttonLockState = false;
        }
    }

    /// <summary>
    /// The title is passed translated through Term, the message through Raw, because the dialog
    /// shapes its message text itself.
    /// </summary>
    private async Task ErrorDialog(string messageTerm)
    {
        if (_uiManagement == null) return;
        var dialog = await _uiManagement.ShowAsync(DIALOG_SCREEN, CanvasParent.ScreenCanvas, true, true, null);
        (dialog as DialogScreen)?.Init(Term("Error"), Raw(messageTerm), Term("Ok"), null);
    }

    public void OnShopUpdate(bool isReorder, bool isRemove)
    {
        if (_config == null) return;
        // Prices may have changed whatever the flags say, so the labels are redone before the
        // beginner-pack test can end the method.
        SetButtonLabels();
        if (_iAPManager is not { IsUseBeginerPack: true }) return;
        if (isRemove)
        {
            // Hides the first bundle's row but keeps it in the list, so the remaining rows keep
            // their button numbers.
            if (_shopItems.Count > 0) _shopItems[0].SetActive(false);
            if (_contentFitter != null) _contentFitter.AspectRatio = 0.283f;
        }
        if (isReorder)
        {
            int n = _shopItems.Count;
            // Turns the bundles around above the coin packs. With 12 rows, i runs from 5 down to 0
            // and the target is 5 - i: bundle 5 moves to place 0, bundle 4 to place 1, bundle 0 to
            // place 5. Places 6 to 11 are untouched, and because the targets are absolute a
            // repeated call gives the same order.
            for (int i = n - 7; i >= 0; i--) _shopItems[i].transform.SetSiblingIndex(12 - n + (n - 7 - i));
        }
    }

    public void EnableMoreOptions()
    {
        _moreOptionButton?.transform.Parent?.gameObject.SetActive(false);
        // Starts at 2 because CollapseToFirstRows hides the rows from that index on.
        for (int i = 2; i < _shopItems.Count; i++) ShowRow(i);
        if (_shopScroll != null) _shopScroll.Vertical = true;
    }

    private void ShowRow(int i)
    {
        // a row without a catalogue entry stays hidden
        bool has = i < ROW_COUNT ? _config?.PackageAt(i) != null : _config?.CurrencyAt(i - ROW_COUNT) != null;
        _shopItems[i].SetActive(has);
    }

    /// <summary>The in-game copy starts with two rows and a button for the rest.</summary>
    internal void CollapseToFirstRows()
    {
        // Has to run after Initialization, which hides the button's parent in the other copy and
        // writes the labels. SetButtonLabels may hide rows but does not show them, so a later
        // store update does not unfold the collapsed list.
        for (int i = 2; i < _shopItems.Count; i++) _shopItems[i].SetActive(false);
        if (_shopScroll != null) _shopScroll.Vertical = false;
        _moreOptionButton?.transform.Parent?.gameObject.SetActive(true);
    }

    private void OnLocalize()
    {
        // Ribbons and prices contain translated words, so a change of language means writing both
        // again.
        SetOffers();
        SetButtonLabels();
    }

    // ---- labels ----

    private const string HOUR_KEY = "HourAgo";

    private bool Rtl => _localizeDetect?.IsRTL ?? false;

    private string Digits(string text) => CPersianConverter.GetNumberByLocalize(text, Rtl);

    /// <summary>
    /// Gives text ready for a label, where Raw gives it unshaped for code that shapes it later.
    /// Both fall back to the key itself without a localizer.
    /// </summary>
    private string Term(string key) => _localizeDetect?.GetTermTranslation(key) ?? key;

    private string Raw(string key) => _localizeDetect?.GetTermTranslationNoneTopersian(key) ?? key;

    /// <summary>
    /// Left unshaped because UnitAndNumber shapes the unit itself when the language runs right to
    /// left.
    /// </summary>
    private string PriceUnit => Raw(_iAPManager?.Unit ?? "T");

    /// <summary>
    /// The unit and a number in the language's digits. The shaper reverses every run it is given,
    /// digits too, so for Persian only the unit goes through it and the number stands on its left.
    /// </summary>
    internal static string UnitAndNumber(string format, string unit, string number, ILocalizeDetect? localize)
    {
        bool rtl = localize?.IsRTL ?? false;
        var digits = CPersianConverter.GetNumberByLocalize(number, rtl);
        // The format stays the same and the arguments change places. With "{0} {1}", unit "T" and
        // number "500", left to right gives "T 500"; right to left, the localized digits fill the
        // first place and the shaped unit the second.
        return rtl ? string.Format(CultureInfo.InvariantCulture, format, digits, CPersianConverter.ToPersian(unit))
            : string.Format(CultureInfo.InvariantCulture, format, unit, digits);
    }

    private string HeartHours(int hours)
    {
        var number = hours.ToString(CultureInfo.InvariantCulture);
        var unit = Raw(HOUR_KEY);
        // Left to right the number and unit are joined without a space, so the translated term has
        // to bring any gap it needs.
        return Rtl ? UnitAndNumber("{0} {1}", unit, number, _localizeDetect) : number + unit;
    }

    private void SetButtonLabels()
    {
        var unit = PriceUnit;
        // Bounded by both the constant and the list, so the loop is harmless on a component whose
        // rows have not been built.
        for (int i = 0; i < BUTTON_COUNT && i < _allButtonsConfirm.Count; i++)
        {
            ShopItem? item = i < ROW_COUNT ? _config?.PackageAt(i) : _config?.CurrencyAt(i - ROW_COUNT);
            if (item == null)
            {
                // a row without an entry is hidden and its button never buys
                _shopItems[i].SetActive(false);
                // Hidden as well, so an old discount does not linger on a row whose entry is gone.
                _discountSection[i].Deactive();
                continue;
            }
            // The button shows the list price in full, decimals included, while the badge shows
            // the reduced price as a whole number.
            if (PriceLabel(i) is { } price) price.Text = UnitAndNumber("{0}  {1}", unit, item.Money.ToString(CultureInfo.InvariantCulture), _localizeDetect);
            int discount = item.Discount;
            // With a list price of 100 and a factor of 0.8 the badge shows 20 percent and 80. A
            // factor of 1 gives 0 and a factor of 0 gives 100; both fall outside the range, so an
            // entry without a real reduction has no badge.
            if (discount is >= 1 and <= 99) _discountSection[i].SetOffer((int)item.Money, item.OffPrice, discount, unit, _localizeDetect);
            else _discountSection[i].Deactive();
        }
    }

    private void SetAmountsAndContents()
    {
        // One pass serves two rows: bundle i at index i and coin pack i at index i + 6. Either may
        // be missing without stopping the other.
        for (int i = 0; i < ROW_COUNT; i++)
        {
            var pack = _config?.PackageAt(i);
            var coins = _config?.CurrencyAt(i);
            if (pack != null) _textsAmountCoin[i].Text = Digits(pack.Coin.ToString(CultureInfo.InvariantCulture));
            if (coins != null) _textsAmountCoin[i + ROW_COUNT].Text = Digits(coins.Coin.ToString(CultureInfo.InvariantCulture));
            if (pack == null) continue;
            // Relies on the order in which BundleRow creates the labels, and asks for inactive
            // ones too, so that hidden parts do not shift the positions.
            var labels = _rootBoosts[i].GetComponentsInChildren<Label>(true);
            int first = i < 3 ? 0 : 1;
            // The hours are fixed by row: 6, 12 and 24 for bundles 3, 4 and 5. Their label comes
            // first, which is why the counts of these rows start at label 1.
            if (i >= 3) labels[0].Text = HeartHours(i == 3 ? 6 : i == 4 ? 12 : 24);
            var counts = pack.ContentCounts();
            // Stops at the shorter of counts and labels. For bundle 4 the cube count goes to label
            // 1 and the sauce count to label 8.
            for (int k = 0; k < counts.Length && first + k < labels.Length; k++)
                labels[first + k].Text = Digits(counts[k].ToString(CultureInfo.InvariantCulture));
        }
    }

    private void SetOffers()
    {
        for (int j = 0; j < ROW_COUNT && j < _Offers.Count; j++)
        {
            var offer = _config?.PackageAt(j)?.Offer ?? "";
            // An empty offer means no ribbon. The others are switched on again below, so a ribbon
            // hidden earlier returns once its entry has a text.
            if (offer.Length == 0)
            {
                _Offers[j].SetActive(false);
                continue;
            }
            _Offers[j].SetActive(true);
            // The digits are converted after translation, because the translated text may itself
            // contain numbers.
            if (_Offers[j].transform.GetChild(0)?.GetComponent<Label>() is { } label) label.Text = Digits(Term(offer));
        }
    }

    /// <summary>
    /// Tries again each time the tab is enabled, for icons that found no sprite earlier. It
    /// resolves the sprite catalogue itself and so does not depend on Initialization.
    /// </summary>
    public override void OnEnable() => ShowIcons();

    // The sprite catalogue may open after the tab is made.
    private void ShowIcons()
    {
        var sprites = CServiceLocator.Resolve<ISpriteDataBase>();
        if (sprites == null) return;
        foreach (var (icon, kind) in _contentIcons)
        {
            // Icons already filled are left alone, which makes repeated calls cheap and lets a
            // partly filled set be completed later.
            if (icon.Sprite != null) continue;
            // Kind 1 is the rocket boost; kind 4 becomes index 1 of the power-ups, the oven.
            icon.Sprite = kind < 3 ? sprites.GetBoostSprite(ContentBoosts[kind]) : sprites.GetPowerUpSprite(ContentPowerUps[kind - 3]);
            // The panel's brown tint would colour the sprite, so it is replaced with white, but
            // not before there is a sprite to show.
            if (icon.Sprite != null) icon.Color = Color.White;
        }
    }

    /// <summary>
    /// Read on into ContentPowerUps, the order must match PackageItem.ContentCounts, or the numbers
    /// would stand under the wrong icons.
    /// </summary>
    private static readonly EBoostType[] ContentBoosts = [EBoostType.Cube, EBoostType.Rocket, EBoostType.Bomb];
    private static readonly EPowerUpType[] ContentPowerUps = [EPowerUpType.PizzaCutter, EPowerUpType.Oven, EPowerUpType.Mixer, EPowerUpType.Hammer, EPowerUpType.Sauce];

    // ---- the template ----

    private const float ViewWidth = 1000f;
    private const float BundleHeight = 330f;
    private const float CoinHeight = 190f;
    private const float Spacing = 18f;
    /// <summary>
    /// 1000 / 1240, about 0.806. The fitter derives the height from the width, so a smaller ratio
    /// means a taller list.
    /// </summary>
    private const float ViewRatio = ViewWidth / 1240f;

    /// <summary>
    /// GameShopScreen reaches into the result by position, reading child 0 and destroying child 1.
    /// A new child of the root therefore belongs after those two.
    /// </summary>
    public static ShopMainMenu Build(Transform slot)
    {
        var root = UIFactory.Create("ShopMainMenu", slot).Stretch();
        var back = root.gameObject.AddComponent<Image>();
        back.Color = new Color(0.55f, 0.3f, 0.6f);
        back.RaycastTarget = false;
        ScreenArt.Picture(back, "Background2Menu").From("backgrounds1").Stretched();
        // keeps the list inside its own page while the pager slides
        root.gameObject.AddComponent<RectMask>();
        var shop = root.gameObject.AddComponent<ShopMainMenu>();

        // first child: the list
        var view = StandInUI.Panel("ShopScroll", root.transform, new Vector2(0, -70), new Vector2(ViewWidth, 1240), Color.Clear);
        view.gameObject.AddComponent<RectMask>();
        // The list is 1240 high and centred at -70, so its top edge is at -70 + 620 = 550.
        view.gameObject.AddComponent<ShopViewFit>().Top = -70f + 1240f / 2;
        var viewFitter = view.gameObject.AddComponent<AspectRatioFitter>();
        viewFitter.Mode = AspectMode.WidthControlsHeight;
        // GameShopScreen later subtracts 0.12 from this fitter's ratio. From the starting value
        // that gives a height of about 1457 instead of 1240, which ShopViewFit lets grow
        // downwards.
        viewFitter.AspectRatio = ViewRatio;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        view.gameObject.AddComponent<MainScrollUpdater>();
        var content = UIFactory.Create("Content", view.transform);
        // Anchored and pivoted at the top, so a change of height moves the bottom edge. The 3600
        // is a starting size; the fitter below sets the height from the width.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 3600), new Vector2(0.5f, 1f));
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.Spacing = Spacing;
        layout.Padding = new Padding(20, 20, 20, 20);
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        // Rows keep the preferred height from their LayoutElement and do not share out spare
        // space.
        layout.ChildForceExpandHeight = false;
        // 1980 for bundles, 1140 for coin packs, 198 for eleven gaps and 40 for padding make 3358,
        // a ratio of about 0.298. A change to the rows, the gaps or the padding has to be carried
        // into this sum.
        float height = 6 * BundleHeight + 6 * CoinHeight + 11 * Spacing + 40;
        var fitter = content.gameObject.AddComponent<AspectRatioFitter>();
        fitter.Mode = AspectMode.WidthControlsHeight;
        fitter.AspectRatio = ViewWidth / height;
        scroll.Content = content;
        scroll.Viewport = view.RectTransform;
        shop._shopScroll = scroll;
        shop._contentFitter = fitter;

        // Bundles must all be created before the first coin pack, because the rows' positions in
        // the lists are their button numbers.
        for (int i = 0; i < ROW_COUNT; i++) shop.BundleRow(content.transform, i);
        for (int i = 0; i < ROW_COUNT; i++) shop.CoinRow(content.transform, i);

        // second child: the tab's title ribbon, which the in-game copy drops
        var header = UIFactory.Create("Header", root.transform).Stretch();
        LevelScreenKit.Ribbon(header.transform, new Vector2(0, 650), new Color(0.86f, 0.3f, 0.25f), out var title, 76f, withLeagueLook: false);
        title.gameObject.AddComponent<TermLabel>().Key = "Shop";

        // the in-game copy's button for the rows it starts without
        var more = UIFactory.Create("MoreOptions", root.transform);
        more.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -140), new Vector2(520, 150), new Vector2(0.5f, 0.5f));
        // The button sits inside a holder of its own, and the code that shows or hides it works on
        // that parent.
        shop._moreOptionButton = LevelScreenKit.Button(more.transform, "MoreOptionButton", Vector2.Zero, new Vector2(520, 150), LevelScreenKit.Gold, "");
        shop._moreOptionButton.GetComponentInChildren<Label>(true)!.gameObject.AddComponent<TermLabel>().Key = "MoreOffers";
        return shop;
    }

    private Image RowPanel(Transform content, string name, float height)
    {
        var row = StandInUI.Panel(name, content, Vector2.Zero, new Vector2(960, height), LevelScreenKit.Paper);
        ScreenArt.Frame(row, ScreenArt.Panel, null, ScreenArt.PanelCorner, 90f);
        // The content's layout group controls the size of its children and takes the row's height
        // from this element.
        var element = row.gameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 960;
        element.PreferredHeight = height;
        // This fixes the row's index, so a row method must add exactly one button, one coin label
        // and one badge to go with it.
        _shopItems.Add(row.gameObject);
        return row;
    }

    private void BundleRow(Transform content, int i)
    {
        var row = RowPanel(content, "Bundle" + (i + 1), BundleHeight);
        CoinAmount(row.transform, new Vector2(-320, 60));
        var area = UIFactory.Create("Contents", row.transform);
        area.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-60, -60), new Vector2(780, 150), new Vector2(0.5f, 0.5f));
        var inset = StandInUI.Panel("Inset", area.transform, Vector2.Zero, new Vector2(800, 150), new Color(0.9f, 0.85f, 0.75f));
        // Decoration is left out of pointer hits, so it does not catch a press or drag meant for
        // what lies around it.
        inset.RaycastTarget = false;
        ScreenArt.Frame(inset, ScreenArt.Inset, null, ScreenArt.InsetCorner, 40f);
        float x0 = -350;
        if (i >= 3)
        {
            // the unlimited hearts of the three large bundles, the area's first label
            LevelScreenKit.Picture(area.transform, "Hearts", new Vector2(x0, 20), new Vector2(70, 64), ScreenArt.Heart, LevelScreenKit.Red);
            var hours = LevelScreenKit.Text(area.transform, "HeartHours", new Vector2(x0, -45), new Vector2(90, 50), 36f, LevelScreenKit.Ink);
            // Moves the eight icons one step of 88 to make room for the hours. They then span -262
            // to 354, against -350 to 266 in the smaller bundles; both fit the 800 wide inset.
            x0 += 88;
        }
        for (int k = 0; k < 8; k++)
        {
            float x = x0 + k * 88;
            var icon = StandInUI.Panel("Icon" + k, area.transform, new Vector2(x, 20), new Vector2(72, 72), new Color(0.7f, 0.6f, 0.5f));
            icon.RaycastTarget = false;
            // The sprite may not be available yet, so the icon is noted with its kind and
            // ShowIcons fills it when it can.
            _contentIcons.Add((icon, k));
            LevelScreenKit.Text(area.transform, "Count" + k, new Vector2(x, -45), new Vector2(84, 50), 40f, LevelScreenKit.Ink).Text = "0";
        }
        _rootBoosts.Add(area.transform);
        PriceButton(row.transform, new Vector2(320, 85), 300);
        Badge(row.transform, new Vector2(70, 85));
        var offer = StandInUI.Panel("Offer", row.transform, new Vector2(-290, 150), new Vector2(340, 70), LevelScreenKit.Red);
        offer.RaycastTarget = false;
        ScreenArt.ButtonFrame(offer, ScreenArt.ButtonRed);
        // SetOffers looks for this label as the ribbon's first child, so nothing may be created
        // under the ribbon ahead of it.
        LevelScreenKit.Text(offer.transform, "Text", new Vector2(0, 4), new Vector2(300, 56), 38f, Color.White);
        _Offers.Add(offer.gameObject);
    }

    /// <summary>
    /// Adds nothing to _rootBoosts or _Offers, which keeps those two lists indexed by bundle.
    /// </summary>
    private void CoinRow(Transform content, int i)
    {
        var row = RowPanel(content, "Coins" + (i + 1), CoinHeight);
        CoinAmount(row.transform, new Vector2(-250, 0));
        PriceButton(row.transform, new Vector2(270, 0), 340);
        Badge(row.transform, new Vector2(-30, 0));
    }

    private void CoinAmount(Transform row, Vector2 at)
    {
        LevelScreenKit.Picture(row, "Coin", at + new Vector2(-110, 0), new Vector2(96, 96), ScreenArt.Coin, LevelScreenKit.Gold);
        _textsAmountCoin.Add(LevelScreenKit.Text(row, "Amount", at + new Vector2(60, 0), new Vector2(230, 90), 64f, LevelScreenKit.Ink));
    }

    private void PriceButton(Transform row, Vector2 at, float width)
    {
        var image = StandInUI.Panel("Buy", row, at, new Vector2(width, 130), LevelScreenKit.Green);
        var button = image.gameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        ScreenArt.ButtonFrame(image, ScreenArt.ButtonGreen);
        // the price label is the button's first child
        LevelScreenKit.Text(image.transform, "Price", new Vector2(0, 5), new Vector2(width - 50, 100), 52f, Color.White);
        // The position in this list is the id that Initialization binds to the click.
        _allButtonsConfirm.Add(button);
    }

    private void Badge(Transform row, Vector2 at)
    {
        var badge = StandInUI.Panel("Discount", row, at, new Vector2(220, 120), new Color(0.95f, 0.35f, 0.3f));
        badge.RaycastTarget = false;
        ScreenArt.ButtonFrame(badge, ScreenArt.ButtonRed);
        var section = badge.gameObject.AddComponent<DiscountSection>();
        // The badge is a pill: both lines stay clear of its round ends and rims.
        var percent = LevelScreenKit.Text(badge.transform, "Percent", new Vector2(0, 22), new Vector2(150, 50), 40f, Color.White);
        var price = LevelScreenKit.Text(badge.transform, "OffPrice", new Vector2(0, -24), new Vector2(160, 38), 30f, new Color(1f, 0.95f, 0.7f));
        // Both labels must be bound before SetButtonLabels fills the badge or hides it.
        section.Bind(badge.gameObject, percent, price);
        _discountSection.Add(section);
    }
}

/// <summary>One discount badge: the percentage off and the price actually charged.</summary>
public sealed class DiscountSection : Component
{
    /// <summary>
    /// The object this component itself sits on, as Badge binds it, so hiding the badge also
    /// deactivates the component. Null until Bind, and the methods then do nothing.
    /// </summary>
    private GameObject? _baseObj;
    private Label? _percent;
    private Label? _price;

    public bool IsShown => _baseObj?.ActiveSelf ?? false;
    public string Percent => _percent?.Text ?? "";
    public string Price => _price?.Text ?? "";

    internal void Bind(GameObject baseObj, Label percent, Label price)
    {
        _baseObj = baseObj;
        _percent = percent;
        _price = price;
    }

    public void SetOffer(int realPrice, int OffPrice, int discount, string priceUnit, ILocalizeDetect? localizeDetect)
    {
        bool rtl = localizeDetect?.IsRTL ?? false;
        _baseObj?.SetActive(true);
        // A discount of 20 gives "%20", with the digits converted for right-to-left languages.
        if (_percent != null) _percent.Text = "%" + CPersianConverter.GetNumberByLocalize(IntToString.ToCachedString(discount), rtl);
        // Uses the same helper as the price on the button, so unit and number stand in the same
        // order in both places.
        if (_price != null) _price.Text = ShopMainMenu.UnitAndNumber("{0} {1}", priceUnit, OffPrice.ToString(CultureInfo.InvariantCulture), localizeDetect);
    }

    public void Deactive() => _baseObj?.SetActive(false);
}

/// <summary>
/// Keeps the shop's list inside a page narrower than the rows were laid out for (tall phones): the
/// list is scaled down to the page's width, and a list made taller keeps its top where it was.
/// </summary>
public sealed class ShopViewFit : Component
{
    /// <summary>
    /// Kept free on either side, in the units of the list's parent.
    /// </summary>
    private const float Margin = 30f;
    private RectTransform? _rect;

    /// <summary>Where the list's top edge stands in its page, under the tab's title.</summary>
    public float Top { get; set; } = float.NaN;

    /// <summary>
    /// Works after the frame's other updates and compares before writing, so a list that already
    /// fits is not marked as changed every frame.
    /// </summary>
    public override void LateUpdate()
    {
        _rect ??= GetComponent<RectTransform>();
        if (_rect == null || GetComponentInParent<Canvas>() is not { } canvas) return;
        var own = _rect.Rect;
        // The width is a divisor below and may still be zero before the first layout.
        if (own.Width <= 0) return;
        // the window's canvas may be narrower than the page the rows were laid out on
        Span<Vector3> view = stackalloc Vector3[4];
        canvas.RectTransform.GetWorldCorners(view);
        float centre = _rect.WorldPosition.X;
        // Corner 0 is the lower left and corner 2 the upper right. The nearer side counts, so a
        // list that is off centre does not stick out on its narrow side.
        float half = MathF.Min(centre - view[0].X, view[2].X - centre);
        // Corners are in world units and the list's width in its parent's, so the parent's scale
        // converts between them.
        float unit = MathF.Abs(transform.Parent?.LossyScale.X ?? 1f);
        if (half <= 0 || unit <= 0) return;
        // With 450 units to the nearer edge and a width of 1000, (450 - 30) * 2 / 1000 = 0.84.
        // With 540 it would be 1.02, and the cap at 1 keeps the list from growing beyond its own
        // size.
        float scale = MathF.Min(1f, (half / unit - Margin) * 2f / own.Width);
        var wanted = new Vector3(scale, scale, 1f);
        if (transform.LocalScale != wanted) transform.LocalScale = wanted;
        // Without a Top the list is scaled but left where it is.
        if (float.IsNaN(Top)) return;
        // a list made taller for a tall window keeps its top and grows downwards
        float y = Top - own.Height * scale / 2;
        // The position is that of the centre, so half the scaled height is taken off Top: 550 -
        // 620 = -70 at full size, as Build placed it, and 550 - 520.8 = 29.2 at a scale of 0.84.
        // The small tolerance stops rounding differences from causing a write every frame.
        if (MathF.Abs(_rect.AnchoredPosition.Y - y) > 0.01f) _rect.AnchoredPosition = new Vector2(_rect.AnchoredPosition.X, y);
    }
}
