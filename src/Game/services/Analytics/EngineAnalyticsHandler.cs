using Engine;

namespace Game.Services;

/// <summary>
/// Back end of the engine's own analytics service: its standard events where one fits, custom
/// events for the rest. Family maps persist as elsewhere, but the group tag is not spread into them;
/// only the purchase steps and shop rows carry a group, their own group id.
/// </summary>
public sealed class EngineAnalyticsHandler : EventFamilyHandler<object?>
{
    // The engine service's standard events.
    public const string LEVEL_START = "level_start";
    public const string LEVEL_COMPLETE = "level_complete";
    public const string LEVEL_FAIL = "level_fail";
    /// <summary>
    /// The ad names follow the ad's progress: a request is sent as an offer, a finished load as a
    /// start, a completed show as complete and a failed show as a skip.
    /// </summary>
    public const string AD_OFFER = "ad_offer";
    public const string AD_START = "ad_start";
    public const string AD_COMPLETE = "ad_complete";
    public const string AD_SKIP = "ad_skip";
    public const string TUTORIAL_START = "tutorial_start";
    public const string TUTORIAL_COMPLETE = "tutorial_complete";
    public const string SOCIAL_SHARE = "social_share";
    public const string SOCIAL_SHARE_ACCEPT = "social_share_accept";
    /// <summary>
    /// Used for opened popups, with the popup's name as the screen name.
    /// </summary>
    public const string SCREEN_VISIT = "screen_visit";
    public const string PUSH_NOTIFICATION_CLICK = "push_notification_click";

    private readonly EngineAnalyticsStandIn _service;
    private bool _isReady;

    public EngineAnalyticsHandler(EngineAnalyticsStandIn service, string revenueCurrency)
    {
        _service = service;

        // Maps here are untagged, so spreading a group tag changes none of them; the tag event
        // itself is still sent by the inherited row.
        Map("_levelComplete", "stars").With("stars", 0);
        // Serves the inherited LevelRetryEvent row, which writes text such as "Level7"; the start
        // and fail rows below use no family.
        Map("_level", "level");
        Map("_passedEpisode", "episode").With("episode", 0);
        Map("_reachLeague", "first_level").With("first_level", 0);
        // The inherited row writes boost before level, but an ordered dictionary keeps the
        // declared order when existing keys are overwritten, so level stays first.
        Map("_boost", "level", "boost");
        Map("_powerup", "level", "powerup");
        Map("_buttonPress", "button").With("button", null);
        Map("_purchase", "package", "vendor", "shopName");
        Map("_purchaing", "package", "vendor", "group");
        Map("_purchaseFail", "package", "fail", "vendor", "shopName", "group", "time").With("time", 0);
        Map("_tutorial", "step").With("step", null);
        Map("_rate", "market");
        Map("_shopItem", "vendor", "shopName", "group", "isAuthenticate");

        // Registered with On because it calls the service directly and has no event name or map.
        // The product is identified by PackageId, not Package.
        On(nameof(BusinessEvent), a => _service.Transaction(a.PackageId, a.Price, revenueCurrency));
        // The inherited ad rows write into "_adState", which is not declared here, so each of the
        // five must be replaced or ignored; one left in place would throw when run.
        Event(nameof(AdsRequestEvent), AD_OFFER).Standard(_ => RewardedAd());
        Event(nameof(AdsLoadDoneEvent), AD_START).Standard(_ => RewardedAd());
        Ignore(nameof(AdsLoadFailEvent));
        Event(nameof(AdsShowCompleteEvent), AD_COMPLETE).Standard(_ => RewardedAd());
        Event(nameof(AdsShowFailEvent), AD_SKIP).Standard(_ => RewardedAd());
        // The level goes out as a number, so level 7 gives levelIndex = 7 and not "Level7".
        Event(nameof(LevelStartEvent), LEVEL_START).Standard(a => Args("levelIndex", a.Level));
        // Sends both parts: level 7 with 3 stars gives the argument levelIndex = 7 and the map {
        // stars = 3 }.
        Event(nameof(LevelCompleteEvent), LEVEL_COMPLETE, "_levelComplete", ("stars", a => a.Stars)).Standard(a => Args("levelIndex", a.Level));
        Event(nameof(LevelFailEvent), LEVEL_FAIL).Standard(a => Args("levelIndex", a.Level));
        // Episode 4 is sent as the number 4, where the inherited row would send "Episode4" under
        // another event name.
        Event(nameof(EpisodePassEvent), "EpisodePass", "_passedEpisode", ("episode", a => a.Episode));
        Event(nameof(ReachtoLeagueEvent), "StartLeague", "_reachLeague", ("first_level", a => a.Level));
        Event(nameof(AcceptInviteEvent), SOCIAL_SHARE_ACCEPT).Standard(_ => new() { ["shareType"] = "invite", ["socialNetwork"] = "none" });
        Event(nameof(InviteEvent), SOCIAL_SHARE).Standard(a => new() { ["shareType"] = "invite", ["socialNetwork"] = a.Media });
        // Also keeps the inherited row from looking up "_popupOpen", which has no map here; the
        // notification row below does the same for "_notification".
        Event(nameof(OpenPopupEvent), SCREEN_VISIT).Standard(a => Args("screenName", a.Popup));
        // The tutorial's name goes into the arguments and the step into the map, which start and
        // complete share.
        Event(nameof(TutorialStartEvent), TUTORIAL_START, "_tutorial", ("step", a => a.Step)).Standard(a => Args("tutorialId", a.Tutorial));
        Event(nameof(TutorialCompleteEvent), TUTORIAL_COMPLETE, "_tutorial", ("step", a => a.Step)).Standard(a => Args("tutorialId", a.Tutorial));
        Event(nameof(AppStartViaNotification), PUSH_NOTIFICATION_CLICK).Standard(a => Args("messageId", a.Notification));
        // The inherited rows for these four steps write only package and vendor. Writing the group
        // id on each call keeps an earlier purchase's id from staying in the shared map.
        Event(nameof(SendTryConsumePurchase), "Purchase_06_TryToConsume", "_purchaing", ("package", a => a.Package), ("vendor", a => a.Vendor), ("group", a => a.GroupId));
        Event(nameof(SendValidationSuccess), "Purchase_09_Validated", "_purchaing", ("package", a => a.Package), ("vendor", a => a.Vendor), ("group", a => a.GroupId));
        Event(nameof(SendTryToValidating), "Purchase_08_TrytoValidate", "_purchaing", ("package", a => a.Package), ("vendor", a => a.Vendor), ("group", a => a.GroupId));
        Event(nameof(SendPuchasePhaseFinish), "Purchase_05_PurchsePass", "_purchaing", ("package", a => a.Package), ("vendor", a => a.Vendor), ("group", a => a.GroupId));
        // Sets the id on the service and sends no event of its own.
        On(nameof(SetUserId), a => _service.SetUserId(a.UserId));
    }

    public override bool IsReady => _isReady;

    public override void Init(string marketId) => _isReady = true;

    protected override object? Value(object? value) => value;

    protected override void Report(string name, IDictionary<string, object?>? map, OrderedDictionary<string, object?>? arguments)
    {
        // Arguments decide the kind of event, not the map: a standard event may come without a
        // map, and so may a custom one such as "NewUser".
        if (arguments != null) _service.StandardEvent(name, arguments, map);
        else _service.CustomEvent(name, map);
    }

    /// <summary>
    /// Makes a new one-entry dictionary per call, so arguments do not persist between events as
    /// family maps do.
    /// </summary>
    private static OrderedDictionary<string, object?> Args(string key, object? value) => new() { [key] = value };

    /// <summary>
    /// Network and placement are present as keys with null values, not left out.
    /// </summary>
    private static OrderedDictionary<string, object?> RewardedAd() => new() { ["rewarded"] = true, ["network"] = null, ["placement"] = null };
}

/// <summary>An idle back end that no table holds: ready on Init, every event empty.</summary>
public sealed class GoogleAnalyticsHandler : AnalyticsHandlerBase
{
    /// <summary>
    /// Init sets only this flag. The class derives straight from the base and registers no rows, so
    /// Run finds nothing to do.
    /// </summary>
    private bool _isReady;

    public override bool IsReady => _isReady;

    public override void Init(string marketId) => _isReady = true;
}
