using Engine;

namespace Game.Services;

/// <summary>
/// Back end of the engine's own analytics service: its standard events where one fits, custom
/// events for the rest. Family maps persist as elsewhere, but the group tag is not spread into them.
/// </summary>
public sealed class EngineAnalyticsHandler : AnalyticsHandlerBase
{
    // The engine service's standard events.
    public const string LEVEL_START = "level_start";
    public const string LEVEL_COMPLETE = "level_complete";
    public const string LEVEL_FAIL = "level_fail";
    public const string AD_OFFER = "ad_offer";
    public const string AD_START = "ad_start";
    public const string AD_COMPLETE = "ad_complete";
    public const string AD_SKIP = "ad_skip";
    public const string TUTORIAL_START = "tutorial_start";
    public const string TUTORIAL_COMPLETE = "tutorial_complete";
    public const string SOCIAL_SHARE = "social_share";
    public const string SOCIAL_SHARE_ACCEPT = "social_share_accept";
    public const string SCREEN_VISIT = "screen_visit";
    public const string PUSH_NOTIFICATION_CLICK = "push_notification_click";

    private readonly OrderedDictionary<string, object?> _levelComplete = new() { ["stars"] = 0 };
    private readonly OrderedDictionary<string, object?> _level = new() { ["level"] = "" };
    private readonly OrderedDictionary<string, object?> _passedEpisode = new() { ["episode"] = 0 };
    private readonly OrderedDictionary<string, object?> _reachLeague = new() { ["first_level"] = 0 };
    private readonly OrderedDictionary<string, object?> _boost = new() { ["level"] = "", ["boost"] = "" };
    private readonly OrderedDictionary<string, object?> _powerup = new() { ["level"] = "", ["powerup"] = "" };
    private readonly OrderedDictionary<string, object?> _buttonPress = new() { ["button"] = null };
    private readonly OrderedDictionary<string, object?> _purchase = new() { ["package"] = "", ["vendor"] = "", ["shopName"] = "" };
    private readonly OrderedDictionary<string, object?> _purchaing = new() { ["package"] = "", ["vendor"] = "", ["group"] = "" };
    private readonly OrderedDictionary<string, object?> _purchaseFail = new() { ["package"] = "", ["fail"] = "", ["vendor"] = "", ["shopName"] = "", ["group"] = "", ["time"] = 0 };
    private readonly OrderedDictionary<string, object?> _tutorial = new() { ["step"] = null };
    private readonly OrderedDictionary<string, object?> _rate = new() { ["market"] = "" };
    private readonly OrderedDictionary<string, object?> _vendor = new() { ["vendor"] = "" };
    private readonly OrderedDictionary<string, object?> _tag = new() { ["group"] = "" };
    private readonly OrderedDictionary<string, object?> _iapInvalid = new() { ["vendor"] = "", ["package"] = "", ["error"] = "" };
    private readonly OrderedDictionary<string, object?> _shopOpen = new() { ["vendor"] = "", ["shopName"] = "" };
    private readonly OrderedDictionary<string, object?> _shopItem = new() { ["vendor"] = "", ["shopName"] = "", ["group"] = "", ["isAuthenticate"] = "" };
    private bool _isReady;

    private readonly EngineAnalyticsStandIn _service;
    private readonly string _revenueCurrency;

    public EngineAnalyticsHandler(EngineAnalyticsStandIn service, string revenueCurrency)
    {
        _service = service;
        _revenueCurrency = revenueCurrency;
    }

    public override bool IsReady => _isReady;

    public override void Init(string marketId) => _isReady = true;

    public override void BusinessEvent(int price, string packageName, string packageId, string shopName, string vendor)
        => _service.Transaction(packageId, price, _revenueCurrency);

    public override void IapInvalidEvent(string error, string packageName, string vendor)
    {
        _iapInvalid["vendor"] = vendor;
        _iapInvalid["package"] = packageName;
        _iapInvalid["error"] = error;
        _service.CustomEvent("Purchase_09_ValidateFail", _iapInvalid);
    }

    public override void AdsRequestEvent() => Ad(AD_OFFER);

    public override void AdsLoadDoneEvent() => Ad(AD_START);

    public override void AdsShowCompleteEvent() => Ad(AD_COMPLETE);

    public override void AdsShowFailEvent() => Ad(AD_SKIP);

    public override void LevelStartEvent(int levelNumber) => _service.StandardEvent(LEVEL_START, Args("levelIndex", levelNumber));

    public override void LevelCompleteEvent(int levelNumber, int stars)
    {
        _levelComplete["stars"] = stars;
        _service.StandardEvent(LEVEL_COMPLETE, Args("levelIndex", levelNumber), _levelComplete);
    }

    public override void LevelFailEvent(int levelNumber) => _service.StandardEvent(LEVEL_FAIL, Args("levelIndex", levelNumber));

    public override void LevelRetryEvent(int levelNumber)
    {
        _level["level"] = AppMetricaHandler.LevelText(levelNumber);
        _service.CustomEvent("LevelRetry", _level);
    }

    public override void EpisodePassEvent(int passedEpisodeNumber)
    {
        _passedEpisode["episode"] = passedEpisodeNumber;
        _service.CustomEvent("EpisodePass", _passedEpisode);
    }

    public override void ReachtoLeagueEvent(int firstLevelNumber)
    {
        _reachLeague["first_level"] = firstLevelNumber;
        _service.CustomEvent("StartLeague", _reachLeague);
    }

    public override void BoostUseEvent(string boostName, int levelNumber)
    {
        _boost["boost"] = boostName;
        _boost["level"] = AppMetricaHandler.LevelText(levelNumber);
        _service.CustomEvent("BoostUse", _boost);
    }

    public override void PowerupBuyEvent(string powerupName, int levelNumber) => Powerup("PoewrupBuy", powerupName, levelNumber);

    public override void PowerupUseEvent(string powerupName, int levelNumber) => Powerup("PoewrupUse", powerupName, levelNumber);

    public override void AcceptInviteEvent()
        => _service.StandardEvent(SOCIAL_SHARE_ACCEPT, new OrderedDictionary<string, object?> { ["shareType"] = "invite", ["socialNetwork"] = "none" });

    public override void InviteEvent(string mediaName)
        => _service.StandardEvent(SOCIAL_SHARE, new OrderedDictionary<string, object?> { ["shareType"] = "invite", ["socialNetwork"] = mediaName });

    public override void RateEvent(string marketName)
    {
        _rate["market"] = marketName;
        _service.CustomEvent("Rate", _rate);
    }

    public override void ButtonPressEvent(string buttonName)
    {
        _buttonPress["button"] = buttonName;
        _service.CustomEvent("ButtonPress", _buttonPress);
    }

    public override void OpenPopupEvent(string popupName) => _service.StandardEvent(SCREEN_VISIT, Args("screenName", popupName));

    public override void ContanctSupport() => _service.CustomEvent("Support");

    public override void ShopPageVisit(string shopName, string vendor)
    {
        _shopOpen["vendor"] = vendor;
        _shopOpen["shopName"] = shopName;
        _service.CustomEvent("Purchase_01_ShopOpen", _shopOpen);
    }

    public override void PurchaseStartEvent(string packageName, string shopName, string vendor) => Purchase("Purchase_04_Purchsing", packageName, vendor, shopName);

    public override void PurchaseDoneEvent(string packageName, string shopName, string vendor) => Purchase("Purchase_07_Finished", packageName, vendor, shopName);

    public override void PurchaseFailEvent(string packageName, string failReason, string shopName, string vendor, float deltaTime)
    {
        _purchaseFail["package"] = packageName;
        _purchaseFail["fail"] = failReason;
        _purchaseFail["vendor"] = vendor;
        _purchaseFail["shopName"] = shopName;
        _purchaseFail["time"] = deltaTime;
        _service.CustomEvent("Purchase_05_PurchsePassFail", _purchaseFail);
    }

    public override void TutorialStartEvent(string tutorialName, string stepName) => Tutorial(TUTORIAL_START, tutorialName, stepName);

    public override void TutorialCompleteEvent(string tutorialName, string stepName) => Tutorial(TUTORIAL_COMPLETE, tutorialName, stepName);

    public override void SendNewUser() => _service.CustomEvent("NewUser");

    public override void SetGroupTag(string tag)
    {
        _tag["group"] = tag;
        _service.CustomEvent("ABTestTag", _tag);
    }

    public override void SetVendor(string vendor)
    {
        _vendor["vendor"] = vendor;
        _service.CustomEvent("Vendor", _vendor);
    }

    public override void AppStartViaNotification(string notificationIdentifier)
        => _service.StandardEvent(PUSH_NOTIFICATION_CLICK, Args("messageId", notificationIdentifier));

    public override void SendShopItemClick(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId)
        => ShopItem("Purchase_02_Intract", shopName, vendorName, isPlayerAuthenticted, groupId);

    public override void SendShopItemClickFailed(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId)
        => ShopItem("Purchase_02_IntractFail", shopName, vendorName, isPlayerAuthenticted, groupId);

    public override void SendTryToPurchase(string itemId, string vendorName, string shopName, string groupId)
        => Purchase("Purchase_03_TryToPurchase", itemId, vendorName, shopName);

    public override void SendTryConsumePurchase(string itemId, string vendorName, string groupId) => Purchasing("Purchase_06_TryToConsume", itemId, vendorName, groupId);

    public override void SendValidationSuccess(string itemId, string vendorName, string groupId) => Purchasing("Purchase_09_Validated", itemId, vendorName, groupId);

    public override void SendTryToValidating(string itemId, string vendorName, string groupId) => Purchasing("Purchase_08_TrytoValidate", itemId, vendorName, groupId);

    public override void SendPuchasePhaseFinish(string itemId, string vendorName, string groupId) => Purchasing("Purchase_05_PurchsePass", itemId, vendorName, groupId);

    public override void SetUserId(string userId) => _service.SetUserId(userId);

    public override void SendLoginInUserStartedGame() => _service.CustomEvent("UserLogin");

    public override void SendUserRegister() => _service.CustomEvent("UserRegister");

    public override void SendSessionStarted() => _service.CustomEvent("SessionStarted");

    private static OrderedDictionary<string, object?> Args(string key, object? value) => new() { [key] = value };

    private void Ad(string name)
        => _service.StandardEvent(name, new OrderedDictionary<string, object?> { ["rewarded"] = true, ["network"] = null, ["placement"] = null });

    private void Powerup(string name, string powerupName, int levelNumber)
    {
        _powerup["powerup"] = powerupName;
        _powerup["level"] = AppMetricaHandler.LevelText(levelNumber);
        _service.CustomEvent(name, _powerup);
    }

    private void Purchase(string name, string package, string vendor, string shopName)
    {
        _purchase["package"] = package;
        _purchase["vendor"] = vendor;
        _purchase["shopName"] = shopName;
        _service.CustomEvent(name, _purchase);
    }

    private void Purchasing(string name, string package, string vendor, string groupId)
    {
        _purchaing["package"] = package;
        _purchaing["vendor"] = vendor;
        _purchaing["group"] = groupId;
        _service.CustomEvent(name, _purchaing);
    }

    private void ShopItem(string name, string shopName, string vendorName, bool authenticated, string groupId)
    {
        _shopItem["vendor"] = vendorName;
        _shopItem["shopName"] = shopName;
        _shopItem["group"] = groupId;
        _shopItem["isAuthenticate"] = authenticated ? "yes" : "no";
        _service.CustomEvent(name, _shopItem);
    }

    private void Tutorial(string name, string tutorialName, string stepName)
    {
        _tutorial["step"] = stepName;
        _service.StandardEvent(name, Args("tutorialId", tutorialName), _tutorial);
    }
}

/// <summary>An idle back end that no table holds: ready on Init, every event empty.</summary>
public sealed class GoogleAnalyticsHandler : AnalyticsHandlerBase
{
    private bool _isReady;

    public override bool IsReady => _isReady;

    public override void Init(string marketId) => _isReady = true;
}
