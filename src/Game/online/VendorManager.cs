/*
 * Runs the in-game shop on top of a store handler: it starts purchases, grants what was bought and
 * keeps the tokens of consumed purchases in a file until they are validated. A purchase goes from
 * Buy to the handler, returns through OnPurchaseFinished, is consumed, and is granted and pooled
 * in OnConsumeSuccess; validation then removes the token and takes the next one a frame later. The
 * held item id and payload tie a callback to the purchase under way. Initialization must run
 * first, because it loads the pool, creates the handler and subscribes to the events.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Menu;
using Game.Profile;
using Game.Services;

namespace Game.Online;

/// <summary>The shop catalogue and the store: buying, consuming, granting and the pool of consumed purchase tokens.</summary>
public interface IVendorManager
{
    /// <summary>The active store handler's name; null without one.</summary>
    string? VendorName { get; }

    ShopConfigurationData? ShopConfigData { get; }

    bool IsUseBeginerPack { get; }

    string Unit { get; }

    /// <summary>The store handler's name.</summary>
    string MarketId { get; }

    string? DownloadLink { get; }

    void TryBuyPackageItem(int itemIndex, string shopName);

    void TryBuyCurrencyItem(int itemIndex, string shopName);

    void RetriveSkuFromVendor();

    /// <summary>Adds each callback that is given to the store's listener lists.</summary>
    void RegisterPurchaseListener(Action<string, string, int>? onSuccess, Action<int, string, string>? onUserCancle, Action<int, string, string>? onFailed,
        Action<bool, bool>? onShopUpdate, Action<string, string, string>? onValidationFailed, Action? initializationFailed);

    /// <summary>Removes the callbacks that <see cref="RegisterPurchaseListener"/> added.</summary>
    void UnRegisterPurchaseListener(Action<string, string, int>? onSuccess, Action<int, string, string>? onUserCancle, Action<int, string, string>? onFailed,
        Action<bool, bool>? onShopUpdate, Action<string, string, string>? onValidationFailed, Action? initializationFailed);

    void TryToSolvePooledValidation();

    bool OpenShopRate(string packageName);

    void OpenGameInVendor(string packageName);

    Task ApplyRemoteDataAsync(string metaData, bool isSyncToVendor);
}

/// <summary>
/// Serves two sides: screens call it as IVendorManager, and the store handler reports to it as
/// IBillingListener.
/// </summary>
public class VendorManager : IVendorManager, IBillingListener
{
    public const string PURCHASE_TOKEN_POOL_NAME = "PoolPuchaseTokens";
    public const string BEGINNER_PACK_KEY = "IUBP";
    /// <summary>
    /// Used as the market id until a handler is created, and as the vendor of entries moved from
    /// the old database.
    /// </summary>
    public const string OLD_VENDOR = "Bazaar";
    public const string UNREADABLE_POOL_SUFFIX = "unreadable";
    /// <summary>
    /// Prices older than this are asked for again when the main menu shows up.
    /// </summary>
    private static readonly TimeSpan PriceRefreshAge = TimeSpan.FromMinutes(20);
    /// <summary>
    /// The order must match the counts array in GrantAndPool, which is read with the same index.
    /// </summary>
    private static readonly string[] PackageKinds = ["Coin", "Cube", "Bomb", "Rocket", "Mixer", "PizzaCutter", "Hammer", "Oven", "Sauce"];

    private readonly List<Action<string, string, int>> _onSuccess = new();
    private readonly List<Action<int, string, string>> _onUserCancle = new();
    private readonly List<Action<int, string, string>> _onFailed = new();
    private readonly List<Action<bool, bool>> _onShopUpdate = new();
    private readonly List<Action<string, string, string>> _onValidationFailed = new();
    private readonly List<Action> _onInitializationFailed = new();

    private ShopConfigurationData? _config;
    private IVendorHandler? _vendorHandler;
    /// <summary>
    /// The item of the latest Buy. Cancel and error callbacks carry no product id, so this one
    /// names the item to the listeners.
    /// </summary>
    private string _itemIdHolder = "";
    /// <summary>
    /// The payload expected back from the store. Empty means that no purchase is awaited, which
    /// lets missed purchases be taken up; "None" switches the comparison in OnPurchaseFinished off.
    /// </summary>
    private string _playloadHolder = "";
    /// <summary>
    /// Keeps validation to one token at a time; both outcomes clear it.
    /// </summary>
    private bool _isValidating;
    private DateTime _lastVendorUpdate = DateTime.MinValue;
    /// <summary>
    /// Consumed purchases by token, waiting for validation; null until the first use of Pool_.
    /// </summary>
    private Dictionary<string, PoolPurchaseItem>? _uncheckPurchaseTokens;
    /// <summary>
    /// Tokens granted in this run. Validation removes a token from the pool, so this set is what
    /// still recognises it when the store reports it again.
    /// </summary>
    private readonly HashSet<string> _grantedTokens = new(StringComparer.Ordinal);
    /// <summary>
    /// Once set, WritePool refuses for the rest of the run, so the unreadable file on disk is not
    /// overwritten.
    /// </summary>
    private bool _poolWritesBlocked;

    private IFileSystem? _fileSystem;
    private IPlayerProfile? _playerProfile;
    private IHeartManager? _heartManager;
    private IEventManager? _eventManager;
    private IFAnalytics? _analytics;
    private IOnlineService? _onlineService;
    private ITaskManager? _taskManager;
    private INativeTools? _nativeTools;
    private ITavrinGameManager? _gameManager;
    private ILocalizeDetect? _localizeDetect;

    public VendorManager() => CServiceLocator.Register<IVendorManager>(this);

    // The only back end is the store's, so its name holds before start-up too: it travels in the "MarketId" header.
    public virtual string MarketId { get; private set; } = OLD_VENDOR;

    /// <summary>
    /// Falls back to MarketId, so a name is there before the handler exists too.
    /// </summary>
    public string? VendorName => _vendorHandler?.VendorName ?? MarketId;

    public ShopConfigurationData? ShopConfigData => _config;

    public bool IsUseBeginerPack => SavedSettings.GetInt(BEGINNER_PACK_KEY, 0) == 1;

    public string Unit => _vendorHandler?.PriceUnit ?? "T";

    public string? DownloadLink => _vendorHandler?.VendorLink;

    internal IVendorHandler? Handler => _vendorHandler;

    internal IReadOnlyDictionary<string, PoolPurchaseItem>? Pool => _uncheckPurchaseTokens;

    internal DateTime LastVendorUpdate => _lastVendorUpdate;

    /// <summary>
    /// The player's test index as text for analytics; "-1" without a profile.
    /// </summary>
    private string GroupId => (_playerProfile?.PlayerTestIndex ?? -1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// One file per player, such as PoolPuchaseTokens_P42, or _P0 without a profile. The name is
    /// built on each use and so follows the current player id.
    /// </summary>
    public string PoolFileName => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_P{1}", PURCHASE_TOKEN_POOL_NAME, _playerProfile?.PlayerId ?? 0);

    /// <summary>
    /// The order matters: services first, then the saved pool, then the handler that can report
    /// purchases, and last the old database, whose tokens are merged into the loaded pool before it
    /// is written.
    /// </summary>
    public virtual void Initialization()
    {
        _fileSystem = CServiceLocator.Resolve<IFileSystem>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _heartManager = CServiceLocator.Resolve<IHeartManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _nativeTools = CServiceLocator.Resolve<INativeTools>();
        _gameManager = CServiceLocator.Resolve<ITavrinGameManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        var configs = CServiceLocator.Resolve<IConfigurationManager>();
        if (configs == null) CLog.Error("there is no ShopConfigurationData");
        // Until the catalogue ships the shop has no items; that is not a fault of this build.
        else if (configs.HasConfigurationObject(ShopConfigurationData.ASSET_NAME)) _config = configs.GetConfigurationObject<ShopConfigurationData>(ShopConfigurationData.ASSET_NAME);

        // Tokens of earlier runs are read back before anything writes the pool again.
        LoadPool();

        var handler = new GameObject(BazzarHandler.OBJECT_NAME).AddComponent<BazzarHandler>();
        // The field and MarketId are set before the handler is initialized, since the handler
        // receives this object as its listener there and its callbacks use both.
        _vendorHandler = handler;
        MarketId = handler.VendorName;
        handler.Initialization(this);

        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, OnRefreshProgress);
        _eventManager?.ListenToEvent(ETypeEvent.OnMainMenuShowUp, OnMainMenuShowUp);

        MoveOldDatabase();
    }

    /// <summary>
    /// Merges the player's saved tokens into the pool. Nothing is granted here: an entry in the
    /// file says that the grant was already made.
    /// </summary>
    private void LoadPool()
    {
        if (_fileSystem == null) return;
        var name = PoolFileName;
        Dictionary<string, PoolPurchaseItem>? kept;
        try
        {
            kept = _fileSystem.DeserializeDicAndLoad<string, PoolPurchaseItem>(name);
        }
        catch (Exception e)
        {
            CLog.Error($"The purchase-token pool could not be read ({e.GetType().Name}); it is kept aside.");
            StartUpResets.Note(StartUpResets.PURCHASES);
            // A null answer means that the file is still in its place under the name WritePool
            // would use.
            if (_fileSystem.KeepAside(name, UNREADABLE_POOL_SUFFIX) == null)
            {
                // Writing now would replace tokens that may still be owed to the player.
                _poolWritesBlocked = true;
                CLog.Error("The unreadable purchase-token pool could not be moved aside; the pool is not written in this run.");
            }
            return;
        }
        if (kept == null) return;
        var pool = Pool_();
        foreach (var (token, item) in kept)
        {
            // Entries without a token or a value are skipped, and missing strings become empty,
            // because later code passes them on as non-null.
            if (string.IsNullOrEmpty(token) || item == null) continue;
            item.Payload ??= "";
            item.ItemId ??= "";
            item.VendorId ??= "";
            pool[token] = item;
        }
    }

    private Dictionary<string, PoolPurchaseItem> Pool_() => _uncheckPurchaseTokens ??= new Dictionary<string, PoolPurchaseItem>();

    /// <summary>
    /// Brings the tokens of the old purchase database into the pool. It holds only token and item
    /// id, so the price stays at its default, and a token that is already pooled is replaced.
    /// </summary>
    private void MoveOldDatabase()
    {
        if (_fileSystem == null || !_fileSystem.IsDatebaseExist) return;
        var pool = Pool_();
        using (var entries = _fileSystem.GetPurchaseDataBaseEnumerator())
        {
            while (entries.MoveNext())
            {
                var (token, itemId) = entries.Current;
                if (string.IsNullOrEmpty(token)) continue;
                pool[token] = new PoolPurchaseItem { Payload = "", ItemId = itemId ?? "", VendorId = OLD_VENDOR };
            }
        }
        // The old file goes only once its tokens are safely in the pool file.
        if (WritePool()) _fileSystem.ClearDatebase();
    }

    /// <summary>Rewrites the whole pool file; false when it could not be written (the tokens stay in memory).</summary>
    private bool WritePool()
    {
        // A blocked pool counts as not written, so MoveOldDatabase keeps the old file and reads it
        // again at the next start.
        if (_fileSystem == null || _uncheckPurchaseTokens == null || _poolWritesBlocked) return false;
        try
        {
            _fileSystem.SerializeDicAndSave(_uncheckPurchaseTokens, PoolFileName);
            return true;
        }
        catch (Exception e)
        {
            CLog.Error($"The purchase-token pool could not be written ({e.GetType().Name}).");
            return false;
        }
    }

    /// <summary>
    /// The index is the position in the catalogue's package list; an index outside it, or a missing
    /// catalogue, is ignored without a callback.
    /// </summary>
    public void TryBuyPackageItem(int itemIndex, string shopName)
    {
        if (_config == null || itemIndex < 0 || itemIndex >= _config.Packages.Count) return;
        Buy(_config.Packages[itemIndex], shopName);
    }

    public void TryBuyCurrencyItem(int itemIndex, string shopName)
    {
        if (_config == null || itemIndex < 0 || itemIndex >= _config.Currencies.Count) return;
        Buy(_config.Currencies[itemIndex], shopName);
    }

    private void Buy(ShopItem item, string shopName)
    {
        if (_vendorHandler == null) return;
        // Stored before the handler is called, so that a callback arriving during the call already
        // finds the right item.
        _itemIdHolder = item.ItemID;
        var name = _localizeDetect == null ? item.Name
            : _localizeDetect.IsRTL ? _localizeDetect.GetTermTranslation(item.Name) : _localizeDetect.GetTermTranslationNoneTopersian(item.Name);
        _analytics?.TryToPurchase(item.ItemID, _vendorHandler.VendorName, shopName, GroupId);
        // The cast drops any fraction of the price. The payload holder goes by reference, so the
        // handler can put in the payload that OnPurchaseFinished will compare.
        _vendorHandler.TryToPurchase((long)item.Money, item.ItemID, name, ref _playloadHolder);
        _eventManager?.BroadcastEvent(ETypeEvent.OnPurchaseRequesting, item.ItemID);
    }

    /// <summary>
    /// Asks for the store's details of the whole catalogue, currencies before packages; does
    /// nothing until the handler reports itself initialized.
    /// </summary>
    public void RetriveSkuFromVendor()
    {
        if (_config == null || _vendorHandler == null || !_vendorHandler.IsInitialized) return;
        var ids = _config.Currencies.Select(c => c.ItemID).Concat(_config.Packages.Select(p => p.ItemID)).ToList();
        _vendorHandler.TryGetSkuDetails(ids, null);
    }

    /// <summary>
    /// A callback registered twice is called twice and must be removed twice.
    /// </summary>
    public void RegisterPurchaseListener(Action<string, string, int>? onSuccess, Action<int, string, string>? onUserCancle, Action<int, string, string>? onFailed,
        Action<bool, bool>? onShopUpdate, Action<string, string, string>? onValidationFailed, Action? initializationFailed)
    {
        if (onSuccess != null) _onSuccess.Add(onSuccess);
        if (onUserCancle != null) _onUserCancle.Add(onUserCancle);
        if (onFailed != null) _onFailed.Add(onFailed);
        if (onShopUpdate != null) _onShopUpdate.Add(onShopUpdate);
        if (onValidationFailed != null) _onValidationFailed.Add(onValidationFailed);
        if (initializationFailed != null) _onInitializationFailed.Add(initializationFailed);
    }

    /// <summary>
    /// Removal goes by delegate equality, so the caller must pass the same method or the same
    /// stored delegate; a newly written lambda with the same body is not found.
    /// </summary>
    public void UnRegisterPurchaseListener(Action<string, string, int>? onSuccess, Action<int, string, string>? onUserCancle, Action<int, string, string>? onFailed,
        Action<bool, bool>? onShopUpdate, Action<string, string, string>? onValidationFailed, Action? initializationFailed)
    {
        if (onSuccess != null) _onSuccess.Remove(onSuccess);
        if (onUserCancle != null) _onUserCancle.Remove(onUserCancle);
        if (onFailed != null) _onFailed.Remove(onFailed);
        if (onShopUpdate != null) _onShopUpdate.Remove(onShopUpdate);
        if (onValidationFailed != null) _onValidationFailed.Remove(onValidationFailed);
        if (initializationFailed != null) _onInitializationFailed.Remove(initializationFailed);
    }

    // The store's outcomes, told to every listener in turn.
    protected void NotifyPurchaseSucceeded(string itemId, string itemName, int price) { foreach (var l in _onSuccess.ToArray()) l(itemId, itemName, price); }
    /// <summary>
    /// The listeners are copied first, so one that registers or removes callbacks while being
    /// called does not break the loop.
    /// </summary>
    protected void NotifyPurchaseCancelled(int code, string reason, string itemId) { foreach (var l in _onUserCancle.ToArray()) l(code, reason, itemId); }
    protected void NotifyPurchaseFailed(int code, string reason, string itemId) => Failed(code, reason, itemId);
    protected void NotifyValidationFailed(string error, string itemId, string vendorName) { foreach (var l in _onValidationFailed.ToArray()) l(error, itemId, vendorName); }

    /// <summary>
    /// The one way to the failure listeners. The class itself sends -60 for a payload mismatch, -45
    /// for a failed consumption and -20 for a failed purchase; OnError passes the handler's own
    /// code.
    /// </summary>
    private void Failed(int code, string message, string itemId)
    {
        foreach (var l in _onFailed.ToArray()) l(code, message, itemId);
    }

    /// <summary>
    /// Takes one token from the pool and starts its validation. OnValidationSuccess calls this
    /// again on the next frame, so the pool is worked off one token per frame until it is empty.
    /// </summary>
    public void TryToSolvePooledValidation()
    {
        if (_isValidating || _uncheckPurchaseTokens == null || _uncheckPurchaseTokens.Count == 0) return;
        var (token, item) = _uncheckPurchaseTokens.First();
        TryToValidationByServer(item.ItemId, token, item.Price, item.Payload, item.VendorId, item.Level, item.League);
    }

    // The stand-in store issues no receipt a server could check: a pooled purchase counts as valid once the player is signed in.
    private void TryToValidationByServer(string itemId, string token, int price, string payload, string vendorName, int level, int league)
    {
        // When the player is not signed in or another validation is running, the token simply
        // stays in the pool for a later TryToSolvePooledValidation.
        if (_onlineService == null || !_onlineService.IsPlayerAuthenticted() || _isValidating) return;
        if (string.IsNullOrEmpty(itemId) || string.IsNullOrEmpty(token)) return;
        _analytics?.TryToValidating(itemId, VendorName ?? "", GroupId);
        _isValidating = true;
        OnValidationSuccess(itemId, token);
    }

    private void OnValidationSuccess(string itemId, string token)
    {
        // Success is reported to analytics only when the token was really in the pool, so a second
        // call for the same token is not counted.
        if (_uncheckPurchaseTokens != null && _uncheckPurchaseTokens.Remove(token))
        {
            WritePool();
            _analytics?.ValidationSuccess(itemId, VendorName ?? "", GroupId);
        }
        _isValidating = false;
        // The next token waits for the next frame instead of being handled by a nested call, so a
        // long pool does not deepen the call stack.
        _taskManager?.DoNextFrame(TryToSolvePooledValidation);
    }

    /// <summary>A server's refusal of a pooled purchase: 208 drops the token, 204 takes the grant back and drops it.</summary>
    internal void OnValidationFailed(HttpStatusCode status, string itemId, string token)
    {
        // Cleared for every status. A status other than 208 and 204 leaves the token in the pool,
        // so it can be tried again later.
        _isValidating = false;
        if (status == HttpStatusCode.AlreadyReported)
        {
            DropToken(token);
            CLog.Warning("Puchase Item Already Reported");
        }
        else if (status == HttpStatusCode.NoContent)
        {
            TakeBack(itemId);
            DropToken(token);
        }
        else
        {
            CLog.Error("Error in validating purchase item in IAP : " + (int)status);
        }
        // Listeners get the bare number as text, such as "204", for all statuses, including those
        // already dealt with here.
        var code = ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture);
        NotifyValidationFailed(code, itemId, VendorName ?? "");
    }

    private void DropToken(string token)
    {
        if (_uncheckPurchaseTokens != null && _uncheckPurchaseTokens.Remove(token)) WritePool();
    }

    /// <summary>
    /// Reverses GrantAndPool's coins, counts and hearts using the catalogue as it is now; an item
    /// no longer listed takes nothing back.
    /// </summary>
    private void TakeBack(string itemId)
    {
        var profile = _playerProfile;
        if (profile == null || _config == null) return;
        var (coin, _) = FindCurrency(itemId);
        if (coin != null)
        {
            // Math.Max keeps a negative catalogue count from turning into a huge number in the
            // cast to uint: -1 would become 4294967295.
            profile.RemoveCoin((uint)Math.Max(0, coin.Coin), true);
            _eventManager?.BroadcastEvent(ETypeEvent.UpdateCoinCountInHeader);
            return;
        }
        var (pack, index) = FindPackage(itemId);
        if (pack == null) return;
        profile.RemoveCoin((uint)Math.Max(0, pack.Coin), true);
        GrantCounts(pack, -1);
        // The same positions start unlimited hearts in GrantAndPool, so the two ranges must change
        // together.
        if (index is >= 3 and <= 5) _heartManager?.StopUnlimitedHeart();
        _eventManager?.BroadcastEvent(ETypeEvent.UpdateCoinCountInHeader);
        _eventManager?.BroadcastEvent(ETypeEvent.OnGameDataChange);
    }

    /// <summary>
    /// True only when the store's app is on the device and its rating page was requested; on false
    /// nothing was opened.
    /// </summary>
    public bool OpenShopRate(string packageName)
    {
        var store = _vendorHandler?.VendorPackageName;
        if (_vendorHandler == null || store == null || _nativeTools == null || !_nativeTools.GetAppExistence(store)) return false;
        _vendorHandler.RateUs(packageName);
        return true;
    }

    public void OpenGameInVendor(string packageName) => _vendorHandler?.OpenPage(packageName);

    public Task ApplyRemoteDataAsync(string metaData, bool isSyncToVendor) => Task.CompletedTask;

    // ---- the back end's listener ----

    public IEnumerable<string> PackageID
    {
        // The ids come one by one as the caller walks through them; without a catalogue the
        // sequence is empty.
        get
        {
            if (_config == null) yield break;
            foreach (var c in _config.Currencies) yield return c.ItemID;
            foreach (var p in _config.Packages) yield return p.ItemID;
        }
    }

    public void OnPurchasesUpdated(Purchase purchase)
    {
        // A purchase without a payload is requested again, but only for the item last asked for;
        // "None" then makes OnPurchaseFinished accept the payload that comes back, unless the
        // handler replaces it during the call.
        if (string.IsNullOrEmpty(purchase.developerPayload))
        {
            if (purchase.productId != _itemIdHolder || _vendorHandler == null) return;
            _playloadHolder = "None";
            _vendorHandler.TryToPurchase(0, purchase.productId ?? "", "", ref _playloadHolder);
            return;
        }
        // The holder takes the purchase's own payload, so the comparison in OnPurchaseFinished
        // matches and the purchase goes on to consumption.
        _playloadHolder = purchase.developerPayload;
        OnPurchaseFinished(purchase, true);
    }

    public void OnPurchasesAndDetailsUpdated(List<Purchase>? missPurchases, List<SkuDetail>? skuDetails, int unitMulti)
    {
        // Without details, or away from the home state, the whole answer is dropped, missed
        // purchases included, and the update time stays old, so the next main menu asks again.
        if (skuDetails == null || _gameManager == null || _gameManager.GameState != EGameState.Home) return;
        _lastVendorUpdate = Clock.UtcNow;
        foreach (var detail in skuDetails)
        {
            ShopItem? item = FindCurrency(detail.productId).Item1;
            item ??= FindPackage(detail.productId).Item1;
            if (item == null) continue;
            var value = ParsVendorPrice(detail.price);
            // A price that could not be read comes back as 0; an item with no money value is
            // skipped because it is the divisor below.
            if (value <= 0 || item.Money == 0) continue;
            // The whole-number division drops a remainder: a store price of 25000 with unitMulti
            // 10 gives 2500, and with Money 2500 the off value is 1.
            var price = unitMulti == 0 ? 0 : value / unitMulti;
            item.SetOffValue(price / item.Money);
        }
        // A held payload means that a purchase is under way, and taking up a missed one would
        // overwrite it.
        if (missPurchases == null || _playloadHolder.Length > 0) return;
        foreach (var purchase in missPurchases)
        {
            // Each purchase is compared with its own payload and so passes; OnPurchaseFinished
            // empties the holder again before the next one.
            _playloadHolder = purchase.developerPayload ?? "";
            OnPurchaseFinished(purchase, true);
        }
    }

    public void OnUserCancelPurchase(string errorMessage)
    {
        // Cleared even when nobody listens, so that missed purchases can be taken up again.
        _playloadHolder = "";
        if (_onUserCancle.Count == 0)
        {
            CLog.Error("what the hell!!");
            return;
        }
        NotifyPurchaseCancelled(0, "userCancel", _itemIdHolder);
    }

    /// <summary>
    /// Checks the payload and asks the store to consume the purchase. Nothing is granted here; that
    /// waits for OnConsumeSuccess.
    /// </summary>
    public void OnPurchaseFinished(Purchase purchase, bool usePayloadCompare)
    {
        var vendor = VendorName ?? "";
        var productId = purchase.productId ?? "";
        _analytics?.PurchaseDoneEvent(productId, vendor, GroupId);
        // On a mismatch the purchase is not consumed and the holder keeps its value; the handler
        // is asked for the purchases again.
        if (usePayloadCompare && _playloadHolder != "None" && (purchase.developerPayload ?? "") != _playloadHolder)
        {
            Failed(-60, "On Payload match failed", productId);
            _vendorHandler?.TryGetPurchases();
            return;
        }
        _playloadHolder = "";
        _analytics?.TryConsumePurchase(productId, vendor, GroupId);
        _vendorHandler?.TryConsumePurchase(productId, purchase.purchaseToken ?? "", purchase.developerPayload ?? "");
    }

    public void OnSubscriptionFinished(Purchase purchase)
    {
    }

    public void OnError(int errorCode, string errorMessage)
    {
        // The item id is kept, because the next line still reports it.
        _playloadHolder = "";
        Failed(errorCode, errorMessage, _itemIdHolder);
    }

    public void OnStoreInitializeFailed()
    {
        foreach (var l in _onInitializationFailed.ToArray()) l();
    }

    public void OnPurhcaseStart(string sku, string orderId, string price, bool isRegister)
    {
    }

    public void OnConsumeSuccess(string productId, string payload, string token)
    {
        productId ??= "";
        // A token reported twice grants once: it is in the pool until the server has it, and in the run's list after.
        if (!string.IsNullOrEmpty(token) && (_grantedTokens.Contains(token) || Pool_().ContainsKey(token)))
        {
            Log.Info($"The purchase token of {productId} was reported again; it was granted already.");
            return;
        }
        // GrantAndPool runs inside a callback below, so its price comes out through this captured
        // local; it stays 0 for a product that is not in the catalogue.
        int price = 0;
        // What the purchase gives and the pool entry that says it was given reach the disk as one.
        if (_playerProfile != null) _playerProfile.GiveAsOne(() => price = GrantAndPool(productId, payload, token));
        else price = GrantAndPool(productId, payload, token);
        // Without a token there is nothing to pool or validate, so the purchase ends with its
        // grant.
        if (string.IsNullOrEmpty(token)) return;
        TryToValidationByServer(productId, token, price, payload ?? "", VendorName ?? "", 0, 0);
    }

    /// <summary>
    /// Grants the product, tells the listeners, and then records the token. A product that is not
    /// in the catalogue grants nothing, yet its token is still pooled, with price 0. Currencies are
    /// searched before packages.
    /// </summary>
    private int GrantAndPool(string productId, string payload, string token)
    {
        int price = 0;
        var (coin, coinIndex) = FindCurrency(productId);
        if (coin != null)
        {
            price = (int)coin.Money;
            _playerProfile?.AddCoin((uint)Math.Max(0, coin.Coin));
            // The source name counts from 1: the first currency in the list is reported as
            // CurrencyItem1.
            _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Coin", coin.Coin, "IAP", $"CurrencyItem{coinIndex + 1}");
            Succeeded(productId, coin);
        }
        else
        {
            var (pack, index) = FindPackage(productId);
            if (pack != null)
            {
                price = (int)pack.Money;
                _playerProfile?.AddCoin((uint)Math.Max(0, pack.Coin));
                GrantCounts(pack, 1);
                // The nine counts follow the order of PackageKinds; a kind added there needs its
                // count at the same place here, or the loop below reads past the end.
                int[] counts = [pack.Coin, pack.CountCubes, pack.CountBombs, pack.CountRockets, pack.CountMixers, pack.CountPizzaCutters, pack.CountHammers, pack.CountOvens, pack.CountSauces];
                var source = $"PackageItem{index + 1}";
                for (int i = 0; i < PackageKinds.Length; i++) _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, PackageKinds[i], counts[i], "IAP", source);
                _eventManager?.BroadcastEvent(ETypeEvent.RefreshPowerUp, -1);
                // The reward hangs on the position in the catalogue: index 3 gives 6, index 4
                // gives 12 and index 5 gives 24. Reordering the packages would move it to other
                // ones.
                if (index is >= 3 and <= 5) _heartManager?.StartUnlimitedHeart(index == 3 ? 6 : index == 4 ? 12 : 24, 0);
                _eventManager?.BroadcastEvent(ETypeEvent.OnGameDataChange);
                _eventManager?.BroadcastEvent(ETypeEvent.BuyPakage);
                // These ids set the flag behind IsUseBeginerPack, saved at once so that it
                // outlasts a crash.
                if (productId is "pack1" or "pack1a" or "pack1b")
                {
                    SavedSettings.SetInt(BEGINNER_PACK_KEY, 1);
                    SavedSettings.Save();
                }
                Succeeded(productId, pack);
            }
        }
        if (string.IsNullOrEmpty(token)) return price;
        // Recorded in memory before the file is written, so a repeated report is recognised even
        // when WritePool fails.
        _grantedTokens.Add(token);
        Pool_()[token] = new PoolPurchaseItem
        {
            Payload = payload ?? "", ItemId = productId, VendorId = VendorName ?? "", Price = price,
            Level = _playerProfile?.GetCurrentLevel() ?? 0, League = _playerProfile?.PlayerLeagueLevel ?? 0,
        };
        WritePool();
        return price;
    }

    /// <summary>
    /// Adds the package's boosts and power-ups with sign 1 and takes them back with -1: three bombs
    /// and -1 add -3. Coins are not part of it; both callers handle them separately.
    /// </summary>
    private void GrantCounts(PackageItem pack, int sign)
    {
        var profile = _playerProfile;
        if (profile == null) return;
        profile.AddBoostCount(sign * pack.CountCubes, EBoostType.Cube);
        profile.AddBoostCount(sign * pack.CountBombs, EBoostType.Bomb);
        profile.AddBoostCount(sign * pack.CountRockets, EBoostType.Rocket);
        profile.AddPowerUpCount(sign * pack.CountMixers, EPowerUpType.Mixer);
        profile.AddPowerUpCount(sign * pack.CountPizzaCutters, EPowerUpType.PizzaCutter);
        profile.AddPowerUpCount(sign * pack.CountHammers, EPowerUpType.Hammer);
        profile.AddPowerUpCount(sign * pack.CountOvens, EPowerUpType.Oven);
        profile.AddPowerUpCount(sign * pack.CountSauces, EPowerUpType.Sauce);
    }

    private void Succeeded(string productId, ShopItem item)
    {
        var name = _localizeDetect?.GetTermTranslationNoneTopersian(item.Name) ?? item.Name;
        NotifyPurchaseSucceeded(productId, name, (int)item.Money);
    }

    /// <summary>
    /// Nothing was granted or pooled at this point, so only the listeners are told.
    /// </summary>
    public void OnConsumeFailed(string productId, string payload, string token) => Failed(-45, "OnConsumeFailed", productId);

    public void SetPackagePrices(float[] newPackPrice)
    {
        if (_config == null) return;
        // Prices are matched by position, and the shorter list ends the loop: extra prices are
        // ignored and packages beyond them keep theirs.
        for (int i = 0; i < _config.Packages.Count && i < newPackPrice.Length; i++) _config.Packages[i].SetPrice(newPackPrice[i]);
    }

    public void SetCoinPrices(float[] newCoinPrice)
    {
        if (_config == null) return;
        for (int i = 0; i < _config.Currencies.Count && i < newCoinPrice.Length; i++) _config.Currencies[i].SetPrice(newCoinPrice[i]);
    }

    public void OnBillingServiceSetupFinished() => RetriveSkuFromVendor();

    public void OnPurhcaseFailed(string error, string purchaseId) => Failed(-20, error, purchaseId);

    /// <summary>
    /// Makes the prices count as out of date, so the next main menu asks the store again.
    /// </summary>
    private void OnRefreshProgress() => _lastVendorUpdate = DateTime.MinValue;

    private void OnMainMenuShowUp()
    {
        if (_onlineService == null || !_onlineService.IsPlayerAuthenticted()) return;
        // The time moves only when details are accepted, so a request without an answer is
        // repeated at the next main menu.
        if (Clock.UtcNow - _lastVendorUpdate > PriceRefreshAge) RetriveSkuFromVendor();
    }

    /// <summary>
    /// Gives the first currency with this id and its position, or null and -1; callers build source
    /// names from the position.
    /// </summary>
    private (CurrencyItem?, int) FindCurrency(string? itemId)
    {
        if (_config == null) return (null, -1);
        var i = _config.Currencies.FindIndex(c => c.ItemID == itemId);
        return i < 0 ? (null, -1) : (_config.Currencies[i], i);
    }

    /// <summary>
    /// Works like FindCurrency, but here the position also decides about unlimited hearts.
    /// </summary>
    private (PackageItem?, int) FindPackage(string? itemId)
    {
        if (_config == null) return (null, -1);
        var i = _config.Packages.FindIndex(c => c.ItemID == itemId);
        return i < 0 ? (null, -1) : (_config.Packages[i], i);
    }

    /// <summary>Reads a store price text from its end: only the Persian digits count; a space ends it once a value was read.</summary>
    public static int ParsVendorPrice(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        // Summed as long, so that a price too big for int is noticed below instead of wrapping
        // round.
        long value = 0;
        long place = 1;
        // For the Persian digits of 12,500 followed by a space and a unit word, the word is
        // skipped, the space is passed because value is still 0, and then 0, 0, 5, 2 and 1 are
        // added at rising places, skipping the separator: 12500.
        for (int i = text.Length - 1; i >= 0; i--)
        {
            var c = text[i];
            if (c is >= '\u06F0' and <= '\u06F9')
            {
                value += (c - '\u06F0') * place;
                place *= 10;
                // Such a price counts as unreadable: 3,000,000,000 gives 0, and the caller then
                // leaves the item's off value alone.
                if (value > int.MaxValue) return 0;
            }
            else if (c == ' ' && value > 0) break;
        }
        return (int)value;
    }
}
