using Engine;

namespace Game.Services;

/// <summary>
/// AppMetrica back end: maps of any values, three families nested under the level or step, the
/// purchase also as revenue, and the shop rows' group id left out (their "group" is the tag).
/// </summary>
public sealed class AppMetricaHandler : EventFamilyHandler<object?>
{
    private readonly AppMetricaStandIn _appMetrica;
    private bool _isReady;

    public AppMetricaHandler(AppMetricaStandIn appMetrica, string revenueCurrency)
    {
        _appMetrica = appMetrica;

        // A family name is looked up when a row runs, not when it is registered, so a map left out
        // here would fail only at the first event that uses it. Declaring a name twice throws at
        // once.
        TaggedMap("_business", "packageName", "packageId", "shopName", "vendor", "group");
        TaggedMap("_adState", "state", "group");
        TaggedMap("_level", "level", "group");
        TaggedMap("_levelComplete", "level", "group").With("level", null);
        // Untagged because it is sent inside _levelComplete, which carries the group itself.
        Map("_levelStars", "stars").With("stars", 0);
        TaggedMap("_passedEpisode", "episode", "group");
        TaggedMap("_reachLeague", "first_level", "group");
        Map("_itemInLevel", "level").With("level", null);
        TaggedMap("_boost", "boost", "group");
        TaggedMap("_powerup", "powerup", "group");
        TaggedMap("_social", "invite", "group");
        TaggedMap("_rate", "market", "group");
        TaggedMap("_popupOpen", "popup", "group");
        TaggedMap("_buttonPress", "button", "group");
        TaggedMap("_purchase", "package", "vendor", "shopName", "group");
        TaggedMap("_purchaing", "package", "vendor", "group");
        TaggedMap("_purchaseFail", "package", "fail", "vendor", "shopName", "group", "time").With("time", 0);
        TaggedMap("_tutorialState", "state", "group");
        Map("_notification", "identifier");
        TaggedMap("_shopItem", "vendor", "shopName", "group", "isAuthenticate");

        // Revenue is reported before the event. The base class has no row for this operation.
        Event(nameof(BusinessEvent), "Purchase", "_business",
                ("packageName", a => a.Package), ("packageId", a => a.PackageId), ("shopName", a => a.ShopName), ("vendor", a => a.Vendor))
            .Before(a => _appMetrica.ReportRevenue(a.Price, revenueCurrency));
        // Level 7 with 3 stars sends level = { Level7 = { stars = 3 } } beside the group.
        Event(nameof(LevelCompleteEvent), "LevelComplete", "_levelStars", ("stars", a => a.Stars)).Inside("_levelComplete", "level", a => LevelText(a.Level));
        // Replaces the flat base row: the level becomes the outer key, and the booster's map with
        // its group sits inside.
        Event(nameof(BoostUseEvent), "BoostUse", "_boost", ("boost", a => a.Item)).Inside("_itemInLevel", "level", a => LevelText(a.Level));
        Event(nameof(PowerupBuyEvent), "PowerupBuy", "_powerup", ("powerup", a => a.Item)).Inside("_itemInLevel", "level", a => LevelText(a.Level));
        Event(nameof(PowerupUseEvent), "PowerupUse", "_powerup", ("powerup", a => a.Item)).Inside("_itemInLevel", "level", a => LevelText(a.Level));
        // Accepting and sending an invite share one event and key; "Accept" stands where a sent
        // invite has its medium.
        Event(nameof(AcceptInviteEvent), "Social", "_social", ("invite", _ => "Accept"));
        Event(nameof(InviteEvent), "Social", "_social", ("invite", a => a.Media));
        // The tutorial's name is the event name; step "2" sends step2 = { state = start, group =
        // the tag }.
        Event(nameof(TutorialStartEvent), a => a.Tutorial, "_tutorialState", ("state", _ => "start")).Inside(a => "step" + a.Step);
        Event(nameof(TutorialCompleteEvent), a => a.Tutorial, "_tutorialState", ("state", _ => "complete")).Inside(a => "step" + a.Step);
        // Leaves "group" unwritten, since writing the call's group id would overwrite the tag in
        // the persistent map.
        Event(nameof(SendShopItemClick), "Purchase_02_Intract", "_shopItem",
            ("vendor", a => a.Vendor), ("shopName", a => a.ShopName), ("isAuthenticate", a => YesNo(a.Authenticated)));
        Event(nameof(SendShopItemClickFailed), "Purchase_02_IntractFail", "_shopItem",
            ("vendor", a => a.Vendor), ("shopName", a => a.ShopName), ("isAuthenticate", a => YesNo(a.Authenticated)));
    }

    public override bool IsReady => _isReady;

    public override void Init(string marketId) => _isReady = true;

    protected override object? Value(object? value) => value;

    protected override void Report(string name, IDictionary<string, object?>? map, OrderedDictionary<string, object?>? arguments)
    {
        // The map is null for rows without a family, such as "Support". No row here uses Standard,
        // so arguments is null.
        if (map == null) _appMetrica.ReportEvent(name);
        else _appMetrica.ReportEvent(name, map);
    }
}
