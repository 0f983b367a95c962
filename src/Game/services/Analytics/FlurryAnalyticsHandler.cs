/*
 * Declares named maps with their keys in the constructor, then binds operations to an event name,
 * one of those maps and the values to fill in. Value turns each value into text, and Report passes
 * the finished event to Flurry. Init starts Flurry synchronously and decides IsReady, so the
 * handler takes events only after Init has succeeded.
 */
using System.Globalization;
using Engine;

namespace Game.Services;

/// <summary>
/// Flurry back end: flat maps of texts only (numbers go as decimal texts). Purchases go to the
/// payment log.
/// </summary>
public sealed class FlurryAnalyticsHandler : EventFamilyHandler<string?>
{
    // Names of the two start-up events; they carry no game data.
    public const string START_EVENT = "SessionStart";
    /// <summary>
    /// Used both to start and to end the timed event, so the two calls in Init must keep the same
    /// name.
    /// </summary>
    public const string TIMED_START_EVENT = "SessionStartTimed";

    private readonly string FLURRY_API_KEY;
    private readonly FlurryStandIn _flurry;
    private bool _isReady;

    public FlurryAnalyticsHandler(FlurryStandIn flurry, string apiKey, string revenueCurrency)
    {
        _flurry = flurry;
        FLURRY_API_KEY = apiKey;

        // Each TaggedMap here lists "group" among its keys; "_notification" uses Map and has only
        // its identifier.
        TaggedMap("_adState", "state", "group");
        TaggedMap("_level", "level", "group");
        TaggedMap("_levelComplete", "level", "stars", "group");
        TaggedMap("_passedEpisode", "episode", "group");
        TaggedMap("_reachLeague", "first_level", "group");
        TaggedMap("_boost", "level", "boost", "group");
        TaggedMap("_powerup", "level", "powerup", "group");
        TaggedMap("_social", "invite", "group");
        TaggedMap("_rate", "market", "group");
        TaggedMap("_popupOpen", "popup", "group");
        TaggedMap("_buttonPress", "button", "group");
        TaggedMap("_purchase", "package", "vendor", "shopName", "group");
        TaggedMap("_purchaing", "package", "vendor", "group");
        TaggedMap("_purchaseFail", "package", "fail", "vendor", "shopName", "group");
        TaggedMap("_tutorialState", "state", "step", "group");
        Map("_notification", "identifier");
        TaggedMap("_shopItem", "vendor", "shopName", "group", "isAuthenticate");

        On(nameof(BusinessEvent), a => _flurry.LogPayment(a.Package, a.PackageId, 1, a.Price, revenueCurrency, null, FamilyMap("_tag")));
        Event(nameof(LevelCompleteEvent), "LevelComplete", "_levelComplete", ("level", a => LevelText(a.Level)), ("stars", a => a.Stars));
        // The map was made with "invite"; the value goes under "Invite", so both keys travel from then on.
        Event(nameof(AcceptInviteEvent), "Social", "_social", ("Invite", _ => "Accept"));
        Event(nameof(InviteEvent), "Social", "_social", ("Invite", a => a.Media));
        Event(nameof(PurchaseFailEvent), "Purchase_05_PurchsePassFail", "_purchaseFail",
            ("package", a => a.Package), ("vendor", a => a.Vendor), ("shopName", a => a.ShopName), ("fail", a => a.Vendor + ":" + a.FailReason));
        // The tutorial's name is itself the event name, and start and completion differ only in
        // "state". Step "3" is sent as "step3", and a null step as "step".
        Event(nameof(TutorialStartEvent), a => a.Tutorial, "_tutorialState", ("state", _ => "start"), ("step", a => "step" + a.Step));
        Event(nameof(TutorialCompleteEvent), a => a.Tutorial, "_tutorialState", ("state", _ => "complete"), ("step", a => "step" + a.Step));
        On(nameof(SetUserId), a => _flurry.SetUserId(a.UserId));
    }

    public override bool IsReady => _isReady;

    /// <summary>
    /// Catches its own failures, so the facade sees a normal return either way and IsReady alone
    /// tells the outcome. The marketId is not used.
    /// </summary>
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
            // Set last, so an exception in any call above leaves the handler not ready.
            _isReady = true;
        }
        catch (Exception e)
        {
            // Matters when Init is called again: a failed restart withdraws a readiness gained
            // earlier.
            _isReady = false;
            Log.Error("Flurry could not start: " + e.Message);
        }
    }

    /// <summary>
    /// The invariant culture keeps 1.5 as "1.5" on a device that writes decimal commas. A bool is
    /// not IFormattable and falls to the last case, giving "True" or "False".
    /// </summary>
    protected override string? Value(object? value) => value switch
    {
        null => null,
        string text => text,
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>
    /// A null map sends the bare name, while an empty map still takes the second call. The
    /// arguments parameter is not read.
    /// </summary>
    protected override void Report(string name, IDictionary<string, string?>? map, OrderedDictionary<string, object?>? arguments)
    {
        if (map == null) _flurry.LogEvent(name);
        else _flurry.LogEvent(name, map);
    }
}
