using Engine;

namespace Game.Services;

/// <summary>GameAnalytics back end: business, resource, progression and design events; vendor and tag as custom dimensions.</summary>
public sealed class GameAnalyticsHandler : AnalyticsHandlerBase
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

    public override bool IsReady => _isReady;

    public override void Init(string marketId)
    {
        _isReady = true;
        _ga.Initialize(_gameKey, _secretKey);
    }

    public override void BusinessEvent(int price, string packageName, string packageId, string shopName, string vendor)
    {
        _ga.AddBusinessEvent(_revenueCurrency, price, packageName, packageId, shopName);
        _ga.AddDesignEvent("Purchase:" + packageName);
    }

    public override void IapInvalidEvent(string error, string packageName, string vendor)
        => _ga.AddDesignEvent("PurchaseStep:09_ValidateFail:" + vendor + "," + packageName + ":" + error);

    public override void CurrencyDecreaseEvent(string currency, int decreasedAmount, string source, string caseName)
        => _ga.AddResourceEvent(GameAnalyticsFlow.Sink, currency, decreasedAmount, source, caseName);

    public override void CurrencyIncreaseEvent(string currency, int increasedAmount, string source, string caseName)
        => _ga.AddResourceEvent(GameAnalyticsFlow.Source, currency, increasedAmount, source, caseName);

    public override void AdsRequestEvent() => _ga.AddProgressionEvent(GameAnalyticsProgression.Start, "Ads", "Button");

    public override void AdsLoadDoneEvent() => _ga.AddProgressionEvent(GameAnalyticsProgression.Complete, "Ads", "Request");

    public override void AdsLoadFailEvent() => _ga.AddProgressionEvent(GameAnalyticsProgression.Fail, "Ads", "Request");

    public override void AdsShowCompleteEvent() => _ga.AddProgressionEvent(GameAnalyticsProgression.Complete, "Ads", "Show");

    public override void AdsShowFailEvent() => _ga.AddProgressionEvent(GameAnalyticsProgression.Fail, "Ads", "Show");

    public override void AcceptInviteEvent() => _ga.AddDesignEvent("Social:AcceptInvite");

    public override void InviteEvent(string mediaName) => _ga.AddDesignEvent("Social:Invite:" + mediaName);

    public override void RateEvent(string marketName) => _ga.AddDesignEvent("Social:Rate:" + marketName);

    public override void ButtonPressEvent(string buttonName) => _ga.AddDesignEvent("ButtonPress:" + buttonName);

    public override void OpenPopupEvent(string popupName) => _ga.AddDesignEvent("OpenPopup:" + popupName);

    public override void ContanctSupport() => _ga.AddDesignEvent("Support");

    public override void ShopPageVisit(string shopName, string vendor) => _ga.AddDesignEvent("PurchaseStep:01_ShopOpen");

    public override void PurchaseStartEvent(string packageName, string shopName, string vendor) => _ga.AddDesignEvent("PurchaseStep:04_Purchsing");

    public override void PurchaseDoneEvent(string packageName, string shopName, string vendor) => _ga.AddDesignEvent("PurchaseStep:07_Finished");

    public override void PurchaseFailEvent(string packageName, string failReason, string shopName, string vendor, float deltaTime)
        => _ga.AddDesignEvent("PurchaseStep:05_PurchsePassFail", deltaTime);

    public override void TutorialStartEvent(string tutorialName, string stepName) => _ga.AddProgressionEvent(GameAnalyticsProgression.Start, tutorialName, stepName);

    public override void TutorialCompleteEvent(string tutorialName, string stepName) => _ga.AddProgressionEvent(GameAnalyticsProgression.Complete, tutorialName, stepName);

    public override void SendNewUser() => _ga.AddDesignEvent("NewUser");

    public override void SetGroupTag(string tag) => _ga.SetCustomDimension02(tag);

    public override void SetVendor(string vendor) => _ga.SetCustomDimension01(vendor);

    public override void AppStartViaNotification(string notificationIdentifier) => _ga.AddDesignEvent("NotificationInteract:" + notificationIdentifier);

    public override void SendShopItemClick(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId)
    {
        _ga.AddDesignEvent("PurchaseStep:02_Intract");
        _ga.AddDesignEvent(string.Format("{0}ItemClick:{1}:{2}", shopName, vendorName, isPlayerAuthenticted ? "True" : "False"));
    }

    public override void SendShopItemClickFailed(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId)
    {
        _ga.AddDesignEvent("PurchaseStep:02_IntractFail");
        _ga.AddDesignEvent(string.Format("{0}ItemClickFailed:{1}:{2}", shopName, vendorName, isPlayerAuthenticted ? "True" : "False"));
    }

    public override void SendTryToPurchase(string itemId, string vendorName, string shopName, string groupId)
    {
        _ga.AddDesignEvent("PurchaseStep:03_TryToPurchase");
        _ga.AddDesignEvent("TryToPurchase:" + itemId + ":" + shopName + ":" + vendorName);
    }

    public override void SendTryConsumePurchase(string itemId, string vendorName, string groupId) => _ga.AddDesignEvent("PurchaseStep:06_TryToConsume");

    public override void SendValidationSuccess(string itemId, string vendorName, string groupId)
        => _ga.AddDesignEvent("PurchaseStep:09_Validated:" + itemId + ":" + vendorName);

    public override void SendTryToValidating(string itemId, string vendorName, string groupId)
        => _ga.AddDesignEvent("PurchaseStep:08_TrytoValidate:" + itemId + ":" + vendorName);

    public override void SendPuchasePhaseFinish(string itemId, string vendorName, string groupId)
    {
        _ga.AddDesignEvent("PurchaseStep:05_PurchsePass");
        _ga.AddDesignEvent("PuchasePhaseFinish:" + itemId + ":" + vendorName);
    }

    public override void SendLoginInUserStartedGame() => _ga.AddDesignEvent("UserLogin");

    public override void SendUserRegister() => _ga.AddDesignEvent("UserRegister");

    public override void SendSessionStarted() => _ga.AddDesignEvent("SessionStarted");
}
