using Engine;

namespace Game.Services;

/// <summary>
/// Flurry back end: like AppMetrica one map per event family for the process's life, but flat and
/// of texts only. Purchases go to the payment log.
/// </summary>
public sealed class FlurryAnalyticsHandler : AnalyticsHandlerBase
{
    // Names of the two start-up events; they carry no game data.
    public const string START_EVENT = "SessionStart";
    public const string TIMED_START_EVENT = "SessionStartTimed";

    private readonly OrderedDictionary<string, string?> _adState = Map("state", "group");
    private readonly OrderedDictionary<string, string?> _level = Map("level", "group");
    private readonly OrderedDictionary<string, string?> _levelComplete = Map("level", "stars", "group");
    private readonly OrderedDictionary<string, string?> _passedEpisode = Map("episode", "group");
    private readonly OrderedDictionary<string, string?> _reachLeague = Map("first_level", "group");
    private readonly OrderedDictionary<string, string?> _boost = Map("level", "boost", "group");
    private readonly OrderedDictionary<string, string?> _powerup = Map("level", "powerup", "group");
    private readonly OrderedDictionary<string, string?> _social = Map("invite", "group");
    private readonly OrderedDictionary<string, string?> _rate = Map("market", "group");
    private readonly OrderedDictionary<string, string?> _popupOpen = Map("popup", "group");
    private readonly OrderedDictionary<string, string?> _buttonPress = Map("button", "group");
    private readonly OrderedDictionary<string, string?> _purchase = Map("package", "vendor", "shopName", "group");
    private readonly OrderedDictionary<string, string?> _purchaing = Map("package", "vendor", "group");
    private readonly OrderedDictionary<string, string?> _purchaseFail = Map("package", "fail", "vendor", "shopName", "group");
    private readonly OrderedDictionary<string, string?> _tutorialState = Map("state", "step", "group");
    private readonly OrderedDictionary<string, string?> _vendor = Map("vendor");
    private readonly OrderedDictionary<string, string?> _tag = Map("group");
    private readonly OrderedDictionary<string, string?> _notification = Map("identifier");
    private readonly OrderedDictionary<string, string?> _iapInvalid = Map("vendor", "package", "error");
    private readonly OrderedDictionary<string, string?> _shopOpen = Map("vendor", "shopName");
    private readonly OrderedDictionary<string, string?> _shopItem = Map("vendor", "shopName", "group", "isAuthenticate");
    private readonly string FLURRY_API_KEY;
    private bool _isReady;

    private readonly FlurryStandIn _flurry;
    private readonly string _revenueCurrency;

    public FlurryAnalyticsHandler(FlurryStandIn flurry, string apiKey, string revenueCurrency)
    {
        _flurry = flurry;
        FLURRY_API_KEY = apiKey;
        _revenueCurrency = revenueCurrency;
    }

    public override bool IsReady => _isReady;

    public override void Init(string marketId)
    {
        try
        {
            _flurry.Start(FLURRY_API_KEY, crashReporting: true, logging: true, logLevel: 6, messaging: true);
            _flurry.SetReportLocation(true);
            _flurry.LogEvent(START_EVENT);
            var status = _flurry.LogEvent(TIMED_START_EVENT, new Dictionary<string, string?> { ["Author"] = "Flurry", ["Status"] = "Registered" }, timed: true);
            Log.Info("Flurry start-up event: " + status);
            _flurry.EndTimedEvent(TIMED_START_EVENT);
            _isReady = true;
        }
        catch (Exception e)
        {
            _isReady = false;
            Log.Error("Flurry could not start: " + e.Message);
        }
    }

    public override void BusinessEvent(int price, string packageName, string packageId, string shopName, string vendor)
        => _flurry.LogPayment(packageName, packageId, 1, price, _revenueCurrency, null, _tag);

    public override void IapInvalidEvent(string error, string packageName, string vendor)
    {
        _iapInvalid["vendor"] = vendor;
        _iapInvalid["package"] = packageName;
        _iapInvalid["error"] = error;
        _flurry.LogEvent("Purchase_09_ValidateFail", _iapInvalid);
    }

    public override void AdsRequestEvent() => Ads("Start");

    public override void AdsLoadDoneEvent() => Ads("RequestComplete");

    public override void AdsLoadFailEvent() => Ads("RequestFail");

    public override void AdsShowCompleteEvent() => Ads("ShowComplete");

    public override void AdsShowFailEvent() => Ads("ShowFail");

    public override void LevelStartEvent(int levelNumber) => Level("LevelStart", levelNumber);

    public override void LevelCompleteEvent(int levelNumber, int stars)
    {
        _levelComplete["level"] = AppMetricaHandler.LevelText(levelNumber);
        _levelComplete["stars"] = stars.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _flurry.LogEvent("LevelComplete", _levelComplete);
    }

    public override void LevelFailEvent(int levelNumber) => Level("LevelFail", levelNumber);

    public override void LevelRetryEvent(int levelNumber) => Level("LevelRetry", levelNumber);

    public override void EpisodePassEvent(int passedEpisodeNumber)
    {
        _passedEpisode["episode"] = string.Format("Episode{0}", passedEpisodeNumber);
        _flurry.LogEvent("EpisodeComplete", _passedEpisode);
    }

    public override void ReachtoLeagueEvent(int firstLevelNumber)
    {
        _reachLeague["first_level"] = AppMetricaHandler.LevelText(firstLevelNumber);
        _flurry.LogEvent("LeagueReach", _reachLeague);
    }

    public override void BoostUseEvent(string boostName, int levelNumber)
    {
        _boost["boost"] = boostName;
        _boost["level"] = AppMetricaHandler.LevelText(levelNumber);
        _flurry.LogEvent("BoostUse", _boost);
    }

    public override void PowerupBuyEvent(string powerupName, int levelNumber) => Powerup("PoewrupBuy", powerupName, levelNumber);

    public override void PowerupUseEvent(string powerupName, int levelNumber) => Powerup("PoewrupUse", powerupName, levelNumber);

    public override void AcceptInviteEvent() => InviteEvent("Accept");

    // The map was made with "invite"; the value goes under "Invite", so both keys travel from then on.
    public override void InviteEvent(string mediaName)
    {
        _social["Invite"] = mediaName;
        _flurry.LogEvent("Social", _social);
    }

    public override void RateEvent(string marketName)
    {
        _rate["market"] = marketName;
        _flurry.LogEvent("Rate", _rate);
    }

    public override void ButtonPressEvent(string buttonName)
    {
        _buttonPress["button"] = buttonName;
        _flurry.LogEvent("ButtonPress", _buttonPress);
    }

    public override void OpenPopupEvent(string popupName)
    {
        _popupOpen["popup"] = popupName;
        _flurry.LogEvent("OpenPopup", _popupOpen);
    }

    public override void ContanctSupport() => _flurry.LogEvent("Support");

    public override void ShopPageVisit(string shopName, string vendor)
    {
        _shopOpen["vendor"] = vendor;
        _shopOpen["shopName"] = shopName;
        _flurry.LogEvent("Purchase_01_ShopOpen", _shopOpen);
    }

    public override void PurchaseStartEvent(string packageName, string shopName, string vendor) => Purchase("Purchase_04_Purchsing", packageName, vendor, shopName);

    public override void PurchaseDoneEvent(string packageName, string shopName, string vendor) => Purchase("Purchase_07_Finished", packageName, vendor, shopName);

    public override void PurchaseFailEvent(string packageName, string failReason, string shopName, string vendor, float deltaTime)
    {
        _purchaseFail["package"] = packageName;
        _purchaseFail["vendor"] = vendor;
        _purchaseFail["shopName"] = shopName;
        _purchaseFail["fail"] = vendor + ":" + failReason;
        _flurry.LogEvent("Purchase_05_PurchsePassFail", _purchaseFail);
    }

    public override void TutorialStartEvent(string tutorialName, string stepName) => Tutorial(tutorialName, stepName, "start");

    public override void TutorialCompleteEvent(string tutorialName, string stepName) => Tutorial(tutorialName, stepName, "complete");

    public override void SendNewUser() => _flurry.LogEvent("NewUser");

    public override void SetGroupTag(string tag)
    {
        _tag["group"] = tag;
        _flurry.LogEvent("ABTestTag", _tag);
        UpdateDictionariesGroup(tag);
    }

    public override void SetVendor(string vendor)
    {
        _vendor["vendor"] = vendor;
        _flurry.LogEvent("Vendor", _vendor);
    }

    public override void AppStartViaNotification(string notificationIdentifier)
    {
        _notification["identifier"] = notificationIdentifier;
        _flurry.LogEvent("NotificationInteract", _notification);
    }

    public override void SendShopItemClick(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId)
        => ShopItem("Purchase_02_Intract", shopName, vendorName, isPlayerAuthenticted, groupId);

    public override void SendShopItemClickFailed(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId)
        => ShopItem("Purchase_02_IntractFail", shopName, vendorName, isPlayerAuthenticted, groupId);

    public override void SendTryToPurchase(string itemId, string vendorName, string shopName, string groupId)
        => Purchase("Purchase_03_TryToPurchase", itemId, vendorName, shopName);

    public override void SendTryConsumePurchase(string itemId, string vendorName, string groupId) => Purchasing("Purchase_06_TryToConsume", itemId, vendorName);

    public override void SendValidationSuccess(string itemId, string vendorName, string groupId) => Purchasing("Purchase_09_Validated", itemId, vendorName);

    public override void SendTryToValidating(string itemId, string vendorName, string groupId) => Purchasing("Purchase_08_TrytoValidate", itemId, vendorName);

    public override void SendPuchasePhaseFinish(string itemId, string vendorName, string groupId) => Purchasing("Purchase_05_PurchsePass", itemId, vendorName);

    public override void SetUserId(string userId) => _flurry.SetUserId(userId);

    public override void SendLoginInUserStartedGame() => _flurry.LogEvent("UserLogin");

    public override void SendUserRegister() => _flurry.LogEvent("UserRegister");

    public override void SendSessionStarted() => _flurry.LogEvent("SessionStarted");

    public void UpdateDictionariesGroup(string groupTag)
    {
        foreach (var map in new[]
                 {
                     _adState, _level, _levelComplete, _passedEpisode, _reachLeague, _boost, _powerup, _social, _rate, _popupOpen,
                     _buttonPress, _purchase, _purchaseFail, _shopItem, _purchaing, _tutorialState,
                 })
            map["group"] = groupTag;
    }

    private static OrderedDictionary<string, string?> Map(params string[] keys)
    {
        var map = new OrderedDictionary<string, string?>();
        foreach (var key in keys) map[key] = "";
        return map;
    }

    private void Ads(string state)
    {
        _adState["state"] = state;
        _flurry.LogEvent("Ads", _adState);
    }

    private void Level(string name, int levelNumber)
    {
        _level["level"] = AppMetricaHandler.LevelText(levelNumber);
        _flurry.LogEvent(name, _level);
    }

    private void Powerup(string name, string powerupName, int levelNumber)
    {
        _powerup["powerup"] = powerupName;
        _powerup["level"] = AppMetricaHandler.LevelText(levelNumber);
        _flurry.LogEvent(name, _powerup);
    }

    private void Purchase(string name, string package, string vendor, string shopName)
    {
        _purchase["package"] = package;
        _purchase["vendor"] = vendor;
        _purchase["shopName"] = shopName;
        _flurry.LogEvent(name, _purchase);
    }

    private void Purchasing(string name, string package, string vendor)
    {
        _purchaing["package"] = package;
        _purchaing["vendor"] = vendor;
        _flurry.LogEvent(name, _purchaing);
    }

    private void ShopItem(string name, string shopName, string vendorName, bool authenticated, string groupId)
    {
        _shopItem["vendor"] = vendorName;
        _shopItem["shopName"] = shopName;
        _shopItem["group"] = groupId;
        _shopItem["isAuthenticate"] = authenticated ? "yes" : "no";
        _flurry.LogEvent(name, _shopItem);
    }

    private void Tutorial(string tutorialName, string stepName, string state)
    {
        _tutorialState["state"] = state;
        _tutorialState["step"] = "step" + stepName;
        _flurry.LogEvent(tutorialName, _tutorialState);
    }
}
