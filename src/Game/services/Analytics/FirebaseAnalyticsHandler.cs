/*
 * Binds operation names to Firebase calls in its constructor, so that a call with an AnalyticsArgs
 * runs the action stored under that name. Event covers the plain case by pairing an operation with
 * the delegate that Send builds; On is used directly where extra logging, a user property or an
 * unusual parameter is needed. The constructor also starts the dependency check, whose
 * continuation on another thread switches collection on and then sets the flag behind IsReady.
 * Until that has happened, the facade passes this handler over.
 */
using Engine;
using static Engine.FirebaseStandIn;

namespace Game.Services;

/// <summary>
/// Firebase back end: predefined events where Firebase has one, custom events otherwise, a fresh
/// parameter list per call. Ready only once the dependency check has come back available.
/// </summary>
public sealed class FirebaseAnalyticsHandler : AnalyticsHandlerBase
{
    // Written once by the check's completion on a worker thread, read by the facade on the main thread.
    private volatile bool _isReady;

    /// <summary>
    /// Assigned before the check starts, because the continuation uses it and may run while the
    /// constructor is still registering events.
    /// </summary>
    private readonly FirebaseStandIn _firebase;

    public FirebaseAnalyticsHandler(FirebaseStandIn firebase, string revenueCurrency, Action<IDictionary<string, string>>? onPushMessageRecieved = null)
    {
        _firebase = firebase;
        // Stores the continuation, not the check itself, so awaiting DependencyCheck means that
        // the ready flag has been decided and not merely that Firebase has answered.
        DependencyCheck = firebase.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            // Reading Result on a faulted or cancelled task would throw inside the continuation.
            // Both cases become UnavailableOther and end in the error log below.
            var status = task.IsCompletedSuccessfully ? task.Result : FirebaseDependencyStatus.UnavailableOther;
            if (status == FirebaseDependencyStatus.Available)
            {
                _firebase.SetAnalyticsCollectionEnabled(true);
                // Set after collection is enabled, so a failure there leaves the handler not
                // ready. Nothing resets the flag or repeats the check, so an unavailable result
                // lasts for the life of this object.
                _isReady = true;
                _firebase.SetLogLevel(1);
            }
            else
            {
                Log.Error(string.Format("Could not resolve all Firebase dependencies: {0}", status));
            }
        }, TaskScheduler.Default);

        // The currency is captured from the constructor argument, so each purchase reports the
        // same one; the call itself brings only the price.
        Event(nameof(BusinessEvent), EventPurchase,
            (ParameterItemName, a => a.Package), (ParameterItemId, a => a.PackageId), (ParameterValue, a => a.Price), (ParameterCurrency, _ => revenueCurrency));
        // Shares the Purchase_09 prefix with the event for SendValidationSuccess; the ending tells
        // the two outcomes apart.
        Event(nameof(IapInvalidEvent), "Purchase_09_ValidateFail", ("error", a => a.Error), ("vendor", a => a.Vendor), ("package", a => a.Package));
        Event(nameof(CurrencyDecreaseEvent), EventSpendVirtualCurrency,
            (ParameterVirtualCurrencyName, a => a.Currency), (ParameterValue, a => a.Amount), (ParameterSource, a => a.Source), ("Case", a => a.CaseName));
        Event(nameof(CurrencyIncreaseEvent), EventEarnVirtualCurrency,
            (ParameterVirtualCurrencyName, a => a.Currency), (ParameterValue, a => a.Amount), (ParameterSource, a => a.Source), ("Case", a => a.CaseName));
        // The five ad operations share the event name "Ads" and differ only in State, so a new ad
        // event needs a State text of its own.
        Event(nameof(AdsRequestEvent), "Ads", ("State", _ => "Button_Hit"));
        Event(nameof(AdsLoadDoneEvent), "Ads", ("State", _ => "Load_Complete"));
        Event(nameof(AdsLoadFailEvent), "Ads", ("State", _ => "LoadFail"));
        Event(nameof(AdsShowCompleteEvent), "Ads", ("State", _ => "ShowComplete"));
        Event(nameof(AdsShowFailEvent), "Ads", ("State", _ => "ShowFail"));
        Event(nameof(LevelStartEvent), EventLevelStart, LevelName);
        // Completion and failure are both sent as the level-end event: success is 1 here and 0 for
        // LevelFailEvent, and only completion carries a score.
        Event(nameof(LevelCompleteEvent), EventLevelEnd, LevelName, (ParameterSuccess, _ => 1), (ParameterScore, a => a.Stars));
        Event(nameof(LevelFailEvent), EventLevelEnd, LevelName, (ParameterSuccess, _ => 0));
        Event(nameof(LevelRetryEvent), "LevelRetry", LevelName);
        Event(nameof(EpisodePassEvent), "EpisodeComplete", ("Episode", a => a.Episode));
        Event(nameof(ReachtoLeagueEvent), "LeagueReach", ("First_Level", a => a.Level));
        Event(nameof(BoostUseEvent), "BoostUse", LevelName, ("BoostName", a => a.Item));
        Event(nameof(PowerupBuyEvent), "PowerupBuy", LevelName, ("Powerup", a => a.Item));
        Event(nameof(PowerupUseEvent), "PowerupUse", LevelName, ("Powerup", a => a.Item));
        // Accepting and sending an invite share one event. The method parameter separates them, so
        // a media name of "Accept" would look like an acceptance.
        Event(nameof(AcceptInviteEvent), EventShare, (ParameterMethod, _ => "Accept"));
        Event(nameof(InviteEvent), EventShare, (ParameterMethod, a => a.Media));
        Event(nameof(RateEvent), "Rate", (ParameterMethod, a => a.Market));
        Event(nameof(ButtonPressEvent), "ButtonPress", ("Button_Name", a => a.Button));
        Event(nameof(OpenPopupEvent), "PopupOpen", ("Popup_Name", a => a.Popup));
        // Without parameters, Send logs the bare name.
        Event(nameof(ContanctSupport), "ContanctSupport");
        Event(nameof(ShopPageVisit), "Purchase_01_ShopOpen", ("shopName", a => a.ShopName), ("vendor", a => a.Vendor));
        // Built with Send rather than Event because the action registered below adds a log line.
        // That line appears only when the send did not throw.
        var purchaseStart = Send("Purchase_04_Purchsing", ("shopName", a => a.ShopName), ("vendor", a => a.Vendor), ("package", a => a.Package));
        On(nameof(PurchaseStartEvent), a =>
        {
            purchaseStart(a);
            Log.Info("Firebase PurchaseStartEvent 1");
        });
        Event(nameof(PurchaseDoneEvent), "Purchase_07_Finished", ("shopName", a => a.ShopName), ("vendor", a => a.Vendor), ("package", a => a.Package));
        // The reason is prefixed with the vendor: vendor "A" and reason "timeout" give
        // "A:timeout".
        Event(nameof(PurchaseFailEvent), "Purchase_05_PurchsePassFail",
            ("shopName", a => a.ShopName), ("vendor", a => a.Vendor), ("package", a => a.Package), ("fail", a => a.Vendor + ":" + a.FailReason));
        // The tutorial's name is the parameter name and the step its value, so tutorial "Intro" at
        // step "2" sends Intro = "2". Send takes fixed parameter names and cannot express this.
        On(nameof(TutorialStartEvent), a => _firebase.LogEvent(EventTutorialBegin, new FirebaseParameter(a.Tutorial, a.Step)));
        On(nameof(TutorialCompleteEvent), a => _firebase.LogEvent(EventTutorialComplete, new FirebaseParameter(a.Tutorial, a.Step)));
        Event(nameof(SendNewUser), "NewUser");
        // The tag and the vendor are set as user properties and log no event of their own.
        On(nameof(SetGroupTag), a => _firebase.SetUserProperty("ABTestTag", a.Tag));
        On(nameof(SetVendor), a => _firebase.SetUserProperty("vendor", a.Vendor));
        Event(nameof(AppStartViaNotification), "NotificationInteract", ("identifier", a => a.Notification));
        // The delegate is built once, and the action below puts a log line on each side of it. A
        // first line without the second means that the send threw.
        var shopItemClick = Send("Purchase_02_Intract", ShopItem);
        On(nameof(SendShopItemClick), a =>
        {
            Log.Info("Firebase SendShopItemClick 1");
            shopItemClick(a);
            Log.Info("Firebase SendShopItemClick 2");
        });
        Event(nameof(SendShopItemClickFailed), "Purchase_02_IntractFail", ShopItem);
        Event(nameof(SendTryToPurchase), "Purchase_03_TryToPurchase",
            ("shopName", a => a.ShopName), ("vendor", a => a.Vendor), ("package", a => a.Package), ("groupId", a => a.GroupId));
        Event(nameof(SendTryConsumePurchase), "Purchase_06_TryToConsume", PurchaseStep);
        Event(nameof(SendValidationSuccess), "Purchase_09_Validated", PurchaseStep);
        Event(nameof(SendTryToValidating), "Purchase_08_TrytoValidate", PurchaseStep);
        Event(nameof(SendPuchasePhaseFinish), "Purchase_05_PurchsePass", PurchaseStep);
        On(nameof(SetUserId), a => _firebase.SetUserId(a.UserId));
        Event(nameof(SendLoginInUserStartedGame), "UserLogin");
        Event(nameof(SendUserRegister), "UserRegister");
        Event(nameof(SendSessionStarted), "SessionStarted");
    }

    /// <summary>Completes when the start-up check has been handled; tests wait on it.</summary>
    public Task DependencyCheck { get; }

    public override bool IsReady => _isReady;

    /// <summary>
    /// The level passes through LevelText here, whereas LeagueReach sends a.Level as it is.
    /// </summary>
    private static readonly (string, Func<AnalyticsArgs, object?>) LevelName = (ParameterLevelName, a => LevelText(a.Level));

    /// <summary>
    /// The flag is turned into "yes" or "no" because Send accepts only int, string or null values;
    /// a raw bool would fail its cast.
    /// </summary>
    private static readonly (string, Func<AnalyticsArgs, object?>)[] ShopItem =
        [("shopName", a => a.ShopName), ("vendor", a => a.Vendor), ("isAuthenticate", a => a.Authenticated ? "yes" : "no"), ("groupId", a => a.GroupId)];

    /// <summary>
    /// Shared by the four steps after TryToPurchase, which has its own list because it also sends
    /// shopName. A change here alters all four events.
    /// </summary>
    private static readonly (string, Func<AnalyticsArgs, object?>)[] PurchaseStep = [("groupId", a => a.GroupId), ("vendor", a => a.Vendor), ("package", a => a.Package)];

    private void Event(string operation, string name, params (string Name, Func<AnalyticsArgs, object?> Value)[] parameters) => On(operation, Send(name, parameters));

    /// <summary>An event by name and a parameter list made fresh for each call: numbers as numbers, the rest as texts.</summary>
    private Action<AnalyticsArgs> Send(string name, params (string Name, Func<AnalyticsArgs, object?> Value)[] parameters) => a =>
    {
        // The parameter array is fixed at registration, while the code from here on runs for each
        // call with that call's arguments.
        if (parameters.Length == 0)
        {
            _firebase.LogEvent(name);
            return;
        }
        var list = new FirebaseParameter[parameters.Length];
        for (int i = 0; i < list.Length; i++)
        {
            // The getters run in the order in which they were registered, and an exception in one
            // of them stops the event before anything is logged.
            var value = parameters[i].Value(a);
            // Stars of 3 go out as the number 3. Null passes the cast and is sent as a null text,
            // but a float or bool would throw InvalidCastException, so a getter has to convert
            // those itself.
            list[i] = value is int number ? new FirebaseParameter(parameters[i].Name, number) : new FirebaseParameter(parameters[i].Name, (string?)value);
        }
        _firebase.LogEvent(name, list);
    };
}
