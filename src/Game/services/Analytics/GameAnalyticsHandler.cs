using Engine.Analytics;

namespace Game.Services;

/// <summary>GameAnalytics back end: business, resource, progression and design events; vendor and tag as custom dimensions.</summary>
public sealed class GameAnalyticsHandler : IAnalyticsHandler
{
    private bool _isReady;

    private readonly GameAnalyticsStandIn _ga;
    private readonly string _revenueCurrency;
    private readonly string _gameKey;
    private readonly string _secretKey;

    public GameAnalyticsHandler(GameAnalyticsStandIn gameAnalytics, string revenueCurrency, string gameKey, string secretKey)
    {
        _ga = gameAnalytics;
        _revenueCurrency = revenueCurrency;
        _gameKey = gameKey;
        _secretKey = secretKey;
    }

    public bool IsReady => _isReady;

    public void Init(string marketId)
    {
        _isReady = true;
        _ga.Initialize(_gameKey, _secretKey);
    }

    public void BusinessEvent(int price, string packageName, string packageId, string shopName, string vendor)
    {
        _ga.AddBusinessEvent(_revenueCurrency, price, packageName, packageId, shopName);
        _ga.AddDesignEvent("Purchase:" + packageName);
    }

    public void IapInvalidEvent(string error, string packageName, string vendor)
        => _ga.AddDesignEvent("PurchaseStep:09_ValidateFail:" + vendor + "," + packageName + ":" + error);

    public void CurrencyDecreaseEvent(string currency, int decreasedAmount, string source, string caseName)
        => _ga.AddResourceEvent(GameAnalyticsFlow.Sink, currency, decreasedAmount, source, caseName);

    public void CurrencyIncreaseEvent(string currency, int increasedAmount, string source, string caseName)
        => _ga.AddResourceEvent(GameAnalyticsFlow.Source, currency, increasedAmount, source, caseName);

    public void AdsRequestEvent() => _ga.AddProgressionEvent(GameAnalyticsProgression.Start, "Ads", "Button");

    public void AdsLoadDoneEvent() => _ga.AddProgressionEvent(GameAnalyticsProgression.Complete, "Ads", "Request");

    public void AdsLoadFailEvent() => _ga.AddProgressionEvent(GameAnalyticsProgression.Fail, "Ads", "Request");

    public void AdsShowCompleteEvent() => _ga.AddProgressionEvent(GameAnalyticsProgression.Complete, "Ads", "Show");

    public void AdsShowFailEvent() => _ga.AddProgressionEvent(GameAnalyticsProgression.Fail, "Ads", "Show");

    public void LevelStartEvent(int levelNumber) { }

    public void LevelCompleteEvent(int levelNumber, int stars) { }

    public void LevelFailEvent(int levelNumber) { }

    public void LevelRetryEvent(int levelNumber) { }

    public void EpisodePassEvent(int passedEpisodeNumber) { }

    public void ReachtoLeagueEvent(int firstLevelNumber) { }

    public void BoostUseEvent(string boostName, int levelNumber) { }

    public void PowerupBuyEvent(string powerupName, int levelNumber) { }

    public void PowerupUseEvent(string powerupName, int levelNumber) { }

    public void AcceptInviteEvent() => _ga.AddDesignEvent("Social:AcceptInvite");

    public void InviteEvent(string mediaName) => _ga.AddDesignEvent("Social:Invite:" + mediaName);

    public void RateEvent(string marketName) => _ga.AddDesignEvent("Social:Rate:" + marketName);

    public void ButtonPressEvent(string buttonName) => _ga.AddDesignEvent("ButtonPress:" + buttonName);

    public void OpenPopupEvent(string popupName) => _ga.AddDesignEvent("OpenPopup:" + popupName);

    public void ContanctSupport() => _ga.AddDesignEvent("Support");

    public void ShopPageVisit(string shopName, string vendor) => _ga.AddDesignEvent("PurchaseStep:01_ShopOpen");

    public void PurchaseStartEvent(string packageName, string shopName, string vendor) => _ga.AddDesignEvent("PurchaseStep:04_Purchsing");

    public void PurchaseDoneEvent(string packageName, string shopName, string vendor) => _ga.AddDesignEvent("PurchaseStep:07_Finished");

    public void PurchaseFailEvent(string packageName, string failReason, string shopName, string vendor, float deltaTime)
        => _ga.AddDesignEvent("PurchaseStep:05_PurchsePassFail", deltaTime);

    public void TutorialStartEvent(string tutorialName, string stepName) => _ga.AddProgressionEvent(GameAnalyticsProgression.Start, tutorialName, stepName);

    public void TutorialCompleteEvent(string tutorialName, string stepName) => _ga.AddProgressionEvent(GameAnalyticsProgression.Complete, tutorialName, stepName);

    public void SendNewUser() => _ga.AddDesignEvent("NewUser");

    public void SetGroupTag(string tag) => _ga.SetCustomDimension02(tag);

    public void SetVendor(string vendor) => _ga.SetCustomDimension01(vendor);

    public void AppStartViaNotification(string notificationIdentifier) => _ga.AddDesignEvent("NotificationInteract:" + notificationIdentifier);

    public void SendShopItemClick(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId)
    {
        _ga.AddDesignEvent("PurchaseStep:02_Intract");
        _ga.AddDesignEvent(string.Format("{0}ItemClick:{1}:{2}", shopName, vendorName, isPlayerAuthenticted ? "True" : "False"));
    }

    public void SendShopItemClickFailed(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId)
    {
        _ga.AddDesignEvent("PurchaseStep:02_IntractFail");
        _ga.AddDesignEvent(string.Format("{0}ItemClickFailed:{1}:{2}", shopName, vendorName, isPlayerAuthenticted ? "True" : "False"));
    }

    public void SendTryToPurchase(string itemId, string vendorName, string shopName, string groupId)
    {
        _ga.AddDesignEvent("PurchaseStep:03_TryToPurchase");
        _ga.AddDesignEvent("TryToPurchase:" + itemId + ":" + shopName + ":" + vendorName);
    }

    public void SendTryConsumePurchase(string itemId, string vendorName, string groupId) => _ga.AddDesignEvent("PurchaseStep:06_TryToConsume");

    public void SendValidationSuccess(string itemId, string vendorName, string groupId)
        => _ga.AddDesignEvent("PurchaseStep:09_Validated:" + itemId + ":" + vendorName);

    public void SendTryToValidating(string itemId, string vendorName, string groupId)
        => _ga.AddDesignEvent("PurchaseStep:08_TrytoValidate:" + itemId + ":" + vendorName);

    public void SendPuchasePhaseFinish(string itemId, string vendorName, string groupId)
    {
        _ga.AddDesignEvent("PurchaseStep:05_PurchsePass");
        _ga.AddDesignEvent("PuchasePhaseFinish:" + itemId + ":" + vendorName);
    }

    public void SetUserId(string userId) { }

    public void SendLoginInUserStartedGame() => _ga.AddDesignEvent("UserLogin");

    public void SendUserRegister() => _ga.AddDesignEvent("UserRegister");

    public void SendSessionStarted() => _ga.AddDesignEvent("SessionStarted");
}
