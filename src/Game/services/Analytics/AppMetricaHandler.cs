using Engine;

namespace Game.Services;

/// <summary>
/// AppMetrica back end. One map per event family lives as long as the handler: a call overwrites
/// its own keys and reports the whole map, so the other keys keep their last values.
/// </summary>
public sealed class AppMetricaHandler : AnalyticsHandlerBase
{
    private readonly OrderedDictionary<string, object?> _business = Map("packageName", "packageId", "shopName", "vendor", "group");
    private readonly OrderedDictionary<string, object?> _adState = Map("state", "group");
    private readonly OrderedDictionary<string, object?> _level = Map("level", "group");
    private readonly OrderedDictionary<string, object?> _levelComplete = new() { ["level"] = null, ["group"] = "" };
    private readonly OrderedDictionary<string, object?> _levelStars = new() { ["stars"] = 0 };
    private readonly OrderedDictionary<string, object?> _passedEpisode = Map("episode", "group");
    private readonly OrderedDictionary<string, object?> _reachLeague = Map("first_level", "group");
    private readonly OrderedDictionary<string, object?> _itemInLevel = new() { ["level"] = null };
    private readonly OrderedDictionary<string, object?> _boost = Map("boost", "group");
    private readonly OrderedDictionary<string, object?> _powerup = Map("powerup", "group");
    private readonly OrderedDictionary<string, object?> _social = Map("invite", "group");
    private readonly OrderedDictionary<string, object?> _rate = Map("market", "group");
    private readonly OrderedDictionary<string, object?> _popupOpen = Map("popup", "group");
    private readonly OrderedDictionary<string, object?> _buttonPress = Map("button", "group");
    private readonly OrderedDictionary<string, object?> _purchase = Map("package", "vendor", "shopName", "group");
    private readonly OrderedDictionary<string, object?> _purchaing = Map("package", "vendor", "group");
    private readonly OrderedDictionary<string, object?> _purchaseFail = new() { ["package"] = "", ["fail"] = "", ["vendor"] = "", ["shopName"] = "", ["group"] = "", ["time"] = 0 };
    private readonly OrderedDictionary<string, object?> _tutorialState = Map("state", "group");
    private readonly OrderedDictionary<string, object?> _vendor = Map("vendor");
    private readonly OrderedDictionary<string, object?> _tag = Map("group");
    private readonly OrderedDictionary<string, object?> _notification = Map("identifier");
    private readonly OrderedDictionary<string, object?> _iapInvalid = Map("vendor", "package", "error");
    private readonly OrderedDictionary<string, object?> _shopOpen = Map("vendor", "shopName");
    private readonly OrderedDictionary<string, object?> _shopItem = Map("vendor", "shopName", "group", "isAuthenticate");
    private bool _isReady;

    private readonly AppMetricaStandIn _appMetrica;
    private readonly string _revenueCurrency;

    public AppMetricaHandler(AppMetricaStandIn appMetrica, string revenueCurrency)
    {
        _appMetrica = appMetrica;
        _revenueCurrency = revenueCurrency;
    }

    public override bool IsReady => _isReady;

    public override void Init(string marketId) => _isReady = true;

    public override void BusinessEvent(int price, string packageName, string packageId, string shopName, string vendor)
    {
        _appMetrica.ReportRevenue(price, _revenueCurrency);
        _business["packageName"] = packageName;
        _business["packageId"] = packageId;
        _business["shopName"] = shopName;
        _business["vendor"] = vendor;
        _appMetrica.ReportEvent("Purchase", _business);
    }

    public override void IapInvalidEvent(string error, string packageName, string vendor)
    {
        _iapInvalid["vendor"] = vendor;
        _iapInvalid["package"] = packageName;
        _iapInvalid["error"] = error;
        _appMetrica.ReportEvent("Purchase_09_ValidateFail", _iapInvalid);
    }

    public override void AdsRequestEvent() => Ads("Start");

    public override void AdsLoadDoneEvent() => Ads("RequestComplete");

    public override void AdsLoadFailEvent() => Ads("RequestFail");

    public override void AdsShowCompleteEvent() => Ads("ShowComplete");

    public override void AdsShowFailEvent() => Ads("ShowFail");

    public override void LevelStartEvent(int levelNumber) => Level("LevelStart", levelNumber);

    public override void LevelCompleteEvent(int levelNumber, int stars)
    {
        _levelStars["stars"] = stars;
        _levelComplete["level"] = new OrderedDictionary<string, object?> { [LevelText(levelNumber)] = _levelStars };
        _appMetrica.ReportEvent("LevelComplete", _levelComplete);
    }

    public override void LevelFailEvent(int levelNumber) => Level("LevelFail", levelNumber);

    public override void LevelRetryEvent(int levelNumber) => Level("LevelRetry", levelNumber);

    public override void EpisodePassEvent(int passedEpisodeNumber)
    {
        _passedEpisode["episode"] = string.Format("Episode{0}", passedEpisodeNumber);
        _appMetrica.ReportEvent("EpisodeComplete", _passedEpisode);
    }

    public override void ReachtoLeagueEvent(int firstLevelNumber)
    {
        _reachLeague["first_level"] = LevelText(firstLevelNumber);
        _appMetrica.ReportEvent("LeagueReach", _reachLeague);
    }

    public override void BoostUseEvent(string boostName, int levelNumber)
    {
        _boost["boost"] = boostName;
        _itemInLevel["level"] = new OrderedDictionary<string, object?> { [LevelText(levelNumber)] = _boost };
        _appMetrica.ReportEvent("BoostUse", _itemInLevel);
    }

    public override void PowerupBuyEvent(string powerupName, int levelNumber) => Powerup("PowerupBuy", powerupName, levelNumber);

    public override void PowerupUseEvent(string powerupName, int levelNumber) => Powerup("PowerupUse", powerupName, levelNumber);

    public override void AcceptInviteEvent() => InviteEvent("Accept");

    public override void InviteEvent(string mediaName)
    {
        _social["invite"] = mediaName;
        _appMetrica.ReportEvent("Social", _social);
    }

    public override void RateEvent(string marketName)
    {
        _rate["market"] = marketName;
        _appMetrica.ReportEvent("Rate", _rate);
    }

    public override void ButtonPressEvent(string buttonName)
    {
        _buttonPress["button"] = buttonName;
        _appMetrica.ReportEvent("ButtonPress", _buttonPress);
    }

    public override void OpenPopupEvent(string popupName)
    {
        _popupOpen["popup"] = popupName;
        _appMetrica.ReportEvent("OpenPopup", _popupOpen);
    }

    public override void ContanctSupport() => _appMetrica.ReportEvent("Support");

    public override void ShopPageVisit(string shopName, string vendor)
    {
        _shopOpen["vendor"] = vendor;
        _shopOpen["shopName"] = shopName;
        _appMetrica.ReportEvent("Purchase_01_ShopOpen", _shopOpen);
    }

    public override void PurchaseStartEvent(string packageName, string shopName, string vendor) => Purchase("Purchase_04_Purchsing", packageName, vendor, shopName);

    public override void PurchaseDoneEvent(string packageName, string shopName, string vendor) => Purchase("Purchase_07_Finished", packageName, vendor, shopName);

    public override void PurchaseFailEvent(string packageName, string failReason, string shopName, string vendor, float deltaTime)
    {
        _purchaseFail["package"] = packageName;
        _purchaseFail["vendor"] = vendor;
        _purchaseFail["shopName"] = shopName;
        _purchaseFail["fail"] = failReason;
        _purchaseFail["time"] = deltaTime;
        _appMetrica.ReportEvent("Purchase_05_PurchsePassFail", _purchaseFail);
    }

    public override void TutorialStartEvent(string tutorialName, string stepName) => Tutorial(tutorialName, stepName, "start");

    public override void TutorialCompleteEvent(string tutorialName, string stepName) => Tutorial(tutorialName, stepName, "complete");

    public override void SendNewUser() => _appMetrica.ReportEvent("NewUser");

    public override void SetGroupTag(string tag)
    {
        _tag["group"] = tag;
        _appMetrica.ReportEvent("ABTestTag", _tag);
        UpdateDictionariesGroup(tag);
    }

    public override void SetVendor(string vendor)
    {
        _vendor["vendor"] = vendor;
        _appMetrica.ReportEvent("Vendor", _vendor);
    }

    public override void AppStartViaNotification(string notificationIdentifier)
    {
        _notification["identifier"] = notificationIdentifier;
        _appMetrica.ReportEvent("NotificationInteract", _notification);
    }

    public override void SendShopItemClick(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId)
        => ShopItem("Purchase_02_Intract", shopName, vendorName, isPlayerAuthenticted);

    public override void SendShopItemClickFailed(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId)
        => ShopItem("Purchase_02_IntractFail", shopName, vendorName, isPlayerAuthenticted);

    public override void SendTryToPurchase(string itemId, string vendorName, string shopName, string groupId)
        => Purchase("Purchase_03_TryToPurchase", itemId, vendorName, shopName);

    public override void SendTryConsumePurchase(string itemId, string vendorName, string groupId) => Purchasing("Purchase_06_TryToConsume", itemId, vendorName);

    public override void SendValidationSuccess(string itemId, string vendorName, string groupId) => Purchasing("Purchase_09_Validated", itemId, vendorName);

    public override void SendTryToValidating(string itemId, string vendorName, string groupId) => Purchasing("Purchase_08_TrytoValidate", itemId, vendorName);

    public override void SendPuchasePhaseFinish(string itemId, string vendorName, string groupId) => Purchasing("Purchase_05_PurchsePass", itemId, vendorName);

    public override void SendLoginInUserStartedGame() => _appMetrica.ReportEvent("UserLogin");

    public override void SendUserRegister() => _appMetrica.ReportEvent("UserRegister");

    public override void SendSessionStarted() => _appMetrica.ReportEvent("SessionStarted");

    /// <summary>Spreads the tag into every family map that carries a group.</summary>
    public void UpdateDictionariesGroup(string groupTag)
    {
        foreach (var map in new[]
                 {
                     _business, _adState, _level, _levelComplete, _passedEpisode, _reachLeague, _boost, _powerup, _social, _rate,
                     _popupOpen, _buttonPress, _purchase, _purchaseFail, _shopItem, _purchaing, _tutorialState,
                 })
            map["group"] = groupTag;
    }

    internal static string LevelText(int level) => string.Format("Level{0}", level);

    private static OrderedDictionary<string, object?> Map(params string[] keys)
    {
        var map = new OrderedDictionary<string, object?>();
        foreach (var key in keys) map[key] = "";
        return map;
    }

    private void Ads(string state)
    {
        _adState["state"] = state;
        _appMetrica.ReportEvent("Ads", _adState);
    }

    private void Level(string name, int levelNumber)
    {
        _level["level"] = LevelText(levelNumber);
        _appMetrica.ReportEvent(name, _level);
    }

    private void Powerup(string name, string powerupName, int levelNumber)
    {
        _powerup["powerup"] = powerupName;
        _itemInLevel["level"] = new OrderedDictionary<string, object?> { [LevelText(levelNumber)] = _powerup };
        _appMetrica.ReportEvent(name, _itemInLevel);
    }

    private void Purchase(string name, string package, string vendor, string shopName)
    {
        _purchase["package"] = package;
        _purchase["vendor"] = vendor;
        _purchase["shopName"] = shopName;
        _appMetrica.ReportEvent(name, _purchase);
    }

    private void Purchasing(string name, string package, string vendor)
    {
        _purchaing["package"] = package;
        _purchaing["vendor"] = vendor;
        _appMetrica.ReportEvent(name, _purchaing);
    }

    private void ShopItem(string name, string shopName, string vendorName, bool authenticated)
    {
        _shopItem["vendor"] = vendorName;
        _shopItem["shopName"] = shopName;
        _shopItem["isAuthenticate"] = authenticated ? "yes" : "no";
        _appMetrica.ReportEvent(name, _shopItem);
    }

    private void Tutorial(string tutorialName, string stepName, string state)
    {
        _tutorialState["state"] = state;
        _appMetrica.ReportEvent(tutorialName, new OrderedDictionary<string, object?> { ["step" + stepName] = _tutorialState });
    }
}
