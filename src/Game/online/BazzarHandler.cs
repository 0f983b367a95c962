/*
 * Adapts a store's billing to the game's vendor interface: requests go down to the billing plugin,
 * and its events come back up to one billing listener. Initialization has to run first, because
 * until then there is no plugin and the billing requests do nothing. Buying and consuming are
 * separate calls, each with its own success and failure event. The shop configuration supplies the
 * product ids to query and the names for the local store's dialog. The sku last sent to consume
 * and the set of products already asked about steer the recovery after a failed consume.
 */
using Engine;
using Game.Framework;
using Game.Menu;

namespace Game.Online;

/// <summary>
/// The store back end over the store's billing. On the desktop the billing is the engine's local
/// store, which charges nothing.
/// </summary>
public class BazzarHandler : Component, IVendorHandler
{
    public const string OBJECT_NAME = "BazzarHandler";
    public const string STORE_PACKAGE = "com.farsitel.bazaar";
    public const int UNIT_MULTI = 10;

    private IBillingListener? _billingListener;
    /// <summary>
    /// Stays null when the shop configuration is not found; the details query then sends an empty
    /// list and dialog titles fall back to the store's own.
    /// </summary>
    private ShopConfigurationData? _config;
    private IStoreBilling? _plugin;
    private StoreSettings _settings = new();
    /// <summary>
    /// The failure event brings only a text, so the sku of the latest consume request is kept here
    /// to tell which product failed.
    /// </summary>
    private string _consumingSku = "";
    /// <summary>
    /// Products whose failed consume has already led to a purchase query. A successful consume
    /// takes the product out again, so a later failure may ask once more.
    /// </summary>
    private readonly HashSet<string> _recoveryAsked = new();

    /// <summary>Makes the billing; the local store on its own object unless a build sets another.</summary>
    public static Func<IStoreBilling>? PluginFactory { get; set; }

    public IStoreBilling? Plugin => _plugin;

    public string VendorName => "Bazaar";

    public string? VendorPackageName => STORE_PACKAGE;

    public string PriceUnit => "T";

    public bool IsInitialized => true;

    public string VendorLink => _settings.VendorLink;

    /// <summary>
    /// Call this once per handler: each call makes another billing and subscribes to it.
    /// </summary>
    public void Initialization(IBillingListener billingListener)
    {
        _billingListener = billingListener;
        _settings = StoreSettings.Current;
        // No factory, or a factory that returns null, gives the local store on a new game object,
        // so PluginFactory must be set before this runs.
        _plugin = PluginFactory?.Invoke() ?? new GameObject(nameof(LocalStore)).AddComponent<LocalStore>();
        _plugin.Initialize(_settings.PublicKey);
        // DialogTexts is handed over as a callback and reads _config when it is called, so it can
        // be set before the configuration is loaded.
        if (_plugin is LocalStore local) local.Texts = DialogTexts;
        var configs = CServiceLocator.Resolve<IConfigurationManager>();
        if (configs != null && configs.HasConfigurationObject(ShopConfigurationData.ASSET_NAME)) _config = configs.GetConfigurationObject<ShopConfigurationData>(ShopConfigurationData.ASSET_NAME);
        _plugin.PurchaseSucceeded += IABEventManagerOnPurchaseSucceededEvent;
        _plugin.ConsumeSucceeded += IABEventManagerOnconsumePurchaseSucceededEvent;
        _plugin.SkuDetailsSucceeded += IABEventManagerOnquerySkuDetailsSucceededEvent;
        _plugin.PurchasesSucceeded += IABEventManagerOnqueryPurchasesSucceededEvent;
        _plugin.PurchaseFailed += OnPurchaseFailed;
        _plugin.ConsumeFailed += OnConsumeFailed;
    }

    // The local store's dialog speaks the game's language: the product's name from the shop's catalogue.
    private LocalStoreDialogTexts DialogTexts(LocalStoreProduct product)
    {
        var localize = CServiceLocator.Resolve<ILocalizeDetect>();
        if (localize == null) return LocalStoreDialogTexts.English(product);
        // Packages are searched before currencies, so a package wins if both have the id. The cast
        // gives the two sides of ?? a common type.
        ShopItem? item = _config?.Packages.FirstOrDefault(p => p.ItemID == product.ProductId)
            ?? (ShopItem?)_config?.Currencies.FirstOrDefault(c => c.ItemID == product.ProductId);
        string title = item != null ? localize.GetTermTranslation(item.Name) : "";
        // An item missing from the catalogue, or an empty translation, leaves the title the store
        // gave.
        if (title.Length == 0) title = product.Title;
        // Invariant grouping turns 1500000 into 1,500,000 whatever the system language; for
        // right-to-left text the commas then become Arabic thousands separators.
        var price = product.Price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        if (localize.IsRTL) price = price.Replace(',', '\u066C');
        return new LocalStoreDialogTexts(localize.GetTermTranslation("LocalStoreNote"), title,
            ShopMainMenu.UnitAndNumber("{0} {1}", localize.GetTermTranslationNoneTopersian("Rial"), price, localize),
            localize.GetTermTranslation("LocalStoreBuy"), localize.GetTermTranslation("LocalStoreCancel"));
    }

    public void TryGetPurchases() => _plugin?.QueryPurchases();

    public void TryToPurchase(long price, string sku, string name, ref string payload)
    {
        CLog.Log("TryToPurchase called");
        // The billing gets only the sku and the payload, with null sent as empty text.
        _plugin?.Purchase(sku, payload ?? "");
    }

    public void TryConsumePurchase(string sku, string purchaseToken, string payload)
    {
        CLog.Log("TryConsumePurchase called");
        // Set before the call, so that a failure raised inside Consume already finds the right
        // sku.
        _consumingSku = sku;
        _plugin?.Consume(sku);
    }

    public void TryGetSkuDetails(List<string> consumeProducts, List<string>? subscriptionProduct)
    {
        if (_plugin == null) return;
        // The ids come from the catalogue's packages, not from the caller's lists.
        var ids = _config?.Packages.Select(p => p.ItemID).ToList() ?? new List<string>();
        _plugin.QuerySkuDetails(ids);
    }

    // The desktop has no store app to open; the web page stands in.
    public void RateUs(string packageName) => OpenPage(packageName);

    public void OpenPage(string packageName)
    {
        // Escaping keeps the name a single piece of the address: "a/b" becomes "a%2Fb". With an
        // empty prefix nothing is opened.
        var address = _settings.StorePagePrefix + Uri.EscapeDataString(packageName ?? "");
        if (_settings.StorePagePrefix.Length > 0 && StoreSettings.IsSafeAddress(address)) Application.OpenUrl(address);
    }

    private void IABEventManagerOnPurchaseSucceededEvent(StorePurchase p)
    {
        CLog.Log(nameof(IABEventManagerOnPurchaseSucceededEvent));
        _billingListener?.OnPurchaseFinished(new Purchase
        {
            productId = p.ProductId, purchaseTime = p.PurchaseTime, orderId = p.OrderId, developerPayload = p.DeveloperPayload, purchaseToken = p.PurchaseToken,
        }, false);
    }

    private void IABEventManagerOnconsumePurchaseSucceededEvent(StorePurchase p)
    {
        CLog.Log(nameof(IABEventManagerOnconsumePurchaseSucceededEvent));
        _recoveryAsked.Remove(p.ProductId);
        _billingListener?.OnConsumeSuccess(p.ProductId, p.DeveloperPayload, p.PurchaseToken);
    }

    private void IABEventManagerOnquerySkuDetailsSucceededEvent(IReadOnlyList<StoreProductInfo> list)
    {
        CLog.Log(nameof(IABEventManagerOnquerySkuDetailsSucceededEvent));
        // The listener is not told of an empty answer.
        if (list.Count == 0) return;
        var details = list.Select(i => new SkuDetail { productId = i.ProductId, price = i.Price, title = i.Title, description = i.Description, type = i.Type }).ToList();
        _billingListener?.OnPurchasesAndDetailsUpdated(null, details, UNIT_MULTI);
    }

    private void IABEventManagerOnqueryPurchasesSucceededEvent(IReadOnlyList<StorePurchase> list)
    {
        CLog.Log(nameof(IABEventManagerOnqueryPurchasesSucceededEvent));
        foreach (var p in list)
        {
            CLog.Log(p.ProductId);
            // Each owned product goes to the listener in its own call, with payload and token left
            // blank instead of copied from the store's record.
            _billingListener?.OnPurchasesUpdated(new Purchase { productId = p.ProductId, developerPayload = "", purchaseToken = "" });
        }
    }

    private void OnPurchaseFailed(string text) => _billingListener?.OnUserCancelPurchase(text);

    private void OnConsumeFailed(string text)
    {
        // The listener hears of the failure before any recovery starts. For sku "gems" the first
        // failure adds it to the set and queries the purchases; if the renewed consume fails too,
        // Add returns false and the cycle ends.
        _billingListener?.OnUserCancelPurchase(text);
        // A paid product that failed to consume stays owned: ask the store once, so the purchase
        // service buys the owned product again, consumes and grants it.
        if (_consumingSku.Length > 0 && _recoveryAsked.Add(_consumingSku)) TryGetPurchases();
    }
}
