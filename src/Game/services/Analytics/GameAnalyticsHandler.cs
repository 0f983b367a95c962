/*
 * Registers a callback for each supported analytics operation in the constructor, keyed by the
 * operation's name, and each callback turns its arguments into calls on _ga. Design and
 * Progression are shorthands over On for callbacks that only build event names; revenue,
 * resources, custom dimensions and the purchase failure with its time call On directly. Init hands
 * over the two keys and makes IsReady true, which callers check before they raise an operation.
 */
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

        // The nameof keys follow a method when it is renamed, so registration and operation stay
        // matched. This operation sends two records: the revenue, in the currency fixed at
        // construction, and a design event, for example Purchase:pack1 for the package pack1.
        On(nameof(BusinessEvent), a =>
        {
            _ga.AddBusinessEvent(_revenueCurrency, a.Price, a.Package, a.PackageId, a.ShopName);
            _ga.AddDesignEvent("Purchase:" + a.Package);
        });
        // Colons divide a design event id into levels, so the comma keeps vendor and package
        // together in one level, with the error in the next.
        Design(nameof(IapInvalidEvent), a => "PurchaseStep:09_ValidateFail:" + a.Vendor + "," + a.Package + ":" + a.Error);
        On(nameof(CurrencyDecreaseEvent), a => _ga.AddResourceEvent(GameAnalyticsFlow.Sink, a.Currency, a.Amount, a.Source, a.CaseName));
        On(nameof(CurrencyIncreaseEvent), a => _ga.AddResourceEvent(GameAnalyticsFlow.Source, a.Currency, a.Amount, a.Source, a.CaseName));
        // A request is a Start under Ads/Button; load results go under Ads/Request and show
        // results under Ads/Show, so the second part tells which stage succeeded or failed.
        Progression(nameof(AdsRequestEvent), GameAnalyticsProgression.Start, _ => "Ads", _ => "Button");
        Progression(nameof(AdsLoadDoneEvent), GameAnalyticsProgression.Complete, _ => "Ads", _ => "Request");
        Progression(nameof(AdsLoadFailEvent), GameAnalyticsProgression.Fail, _ => "Ads", _ => "Request");
        Progression(nameof(AdsShowCompleteEvent), GameAnalyticsProgression.Complete, _ => "Ads", _ => "Show");
        Progression(nameof(AdsShowFailEvent), GameAnalyticsProgression.Fail, _ => "Ads", _ => "Show");
        Design(nameof(AcceptInviteEvent), _ => "Social:AcceptInvite");
        Design(nameof(InviteEvent), a => "Social:Invite:" + a.Media);
        Design(nameof(RateEvent), a => "Social:Rate:" + a.Market);
        Design(nameof(ButtonPressEvent), a => "ButtonPress:" + a.Button);
        Design(nameof(OpenPopupEvent), a => "OpenPopup:" + a.Popup);
        Design(nameof(ContanctSupport), _ => "Support");
        // The two digits after PurchaseStep give the place in the funnel, from 01 to 09, not the
        // order of registration. Steps 02, 05 and 09 each have a success and a failure name. These
        // strings are the event ids sent, so a changed spelling starts a separate event.
        Design(nameof(ShopPageVisit), _ => "PurchaseStep:01_ShopOpen");
        Design(nameof(PurchaseStartEvent), _ => "PurchaseStep:04_Purchsing");
        Design(nameof(PurchaseDoneEvent), _ => "PurchaseStep:07_Finished");
        // Goes through On because Design passes a name alone, while this event also carries
        // DeltaTime as its value.
        On(nameof(PurchaseFailEvent), a => _ga.AddDesignEvent("PurchaseStep:05_PurchsePassFail", a.DeltaTime));
        Progression(nameof(TutorialStartEvent), GameAnalyticsProgression.Start, a => a.Tutorial, a => a.Step);
        Progression(nameof(TutorialCompleteEvent), GameAnalyticsProgression.Complete, a => a.Tutorial, a => a.Step);
        Design(nameof(SendNewUser), _ => "NewUser");
        On(nameof(SetGroupTag), a => _ga.SetCustomDimension02(a.Tag));
        On(nameof(SetVendor), a => _ga.SetCustomDimension01(a.Vendor));
        Design(nameof(AppStartViaNotification), a => "NotificationInteract:" + a.Notification);
        // Two events for one click: the fixed funnel step, then the detail. With shop ShopInMenu,
        // vendor V and an authenticated player the second is ShopInMenuItemClick:V:True.
        Design(nameof(SendShopItemClick), _ => "PurchaseStep:02_Intract",
            a => string.Format("{0}ItemClick:{1}:{2}", a.ShopName, a.Vendor, a.Authenticated ? "True" : "False"));
        Design(nameof(SendShopItemClickFailed), _ => "PurchaseStep:02_IntractFail",
            a => string.Format("{0}ItemClickFailed:{1}:{2}", a.ShopName, a.Vendor, a.Authenticated ? "True" : "False"));
        Design(nameof(SendTryToPurchase), _ => "PurchaseStep:03_TryToPurchase", a => "TryToPurchase:" + a.Package + ":" + a.ShopName + ":" + a.Vendor);
        Design(nameof(SendTryConsumePurchase), _ => "PurchaseStep:06_TryToConsume");
        Design(nameof(SendValidationSuccess), a => "PurchaseStep:09_Validated:" + a.Package + ":" + a.Vendor);
        Design(nameof(SendTryToValidating), a => "PurchaseStep:08_TrytoValidate:" + a.Package + ":" + a.Vendor);
        Design(nameof(SendPuchasePhaseFinish), _ => "PurchaseStep:05_PurchsePass", a => "PuchasePhaseFinish:" + a.Package + ":" + a.Vendor);
        Design(nameof(SendLoginInUserStartedGame), _ => "UserLogin");
        Design(nameof(SendUserRegister), _ => "UserRegister");
        Design(nameof(SendSessionStarted), _ => "SessionStarted");
    }

    public override bool IsReady => _isReady;

    public override void Init(string marketId)
    {
        _isReady = true;
        _ga.Initialize(_gameKey, _secretKey);
    }

    /// <summary>One design event a name, in order.</summary>
    private void Design(string operation, params Func<AnalyticsArgs, string>[] names) => On(operation, a =>
    {
        // The names are built here, when the operation is raised, because they depend on that
        // call's arguments.
        foreach (var name in names) _ga.AddDesignEvent(name(a));
    });

    /// <summary>
    /// Both parts are functions so that tutorial and step names can be read from each call's
    /// arguments; the ads registrations ignore the argument and return constants.
    /// </summary>
    private void Progression(string operation, GameAnalyticsProgression status, Func<AnalyticsArgs, string> first, Func<AnalyticsArgs, string> second)
        => On(operation, a => _ga.AddProgressionEvent(status, first(a), second(a)));
}
