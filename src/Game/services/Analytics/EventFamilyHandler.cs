namespace Game.Services;

/// <summary>
/// A back end that keeps one map per event family for the process's life: a row overwrites its own
/// keys and sends the whole map, so the other keys keep their last values. The rows here are what
/// AppMetrica, Flurry and the engine service send unless a back end's own table says otherwise.
/// </summary>
public abstract class EventFamilyHandler<TValue> : AnalyticsHandlerBase
{
    private readonly Dictionary<string, OrderedDictionary<string, TValue>> _families = new();
    private readonly List<OrderedDictionary<string, TValue>> _tagged = new();

    protected EventFamilyHandler()
    {
        // The maps of the rows that every such back end sends alike; the other maps are each back end's own.
        Map("_vendor", "vendor");
        Map("_tag", "group");
        Map("_iapInvalid", "vendor", "package", "error");
        Map("_shopOpen", "vendor", "shopName");

        Event(nameof(IapInvalidEvent), "Purchase_09_ValidateFail", "_iapInvalid", ("vendor", a => a.Vendor), ("package", a => a.Package), ("error", a => a.Error));
        Event(nameof(AdsRequestEvent), "Ads", "_adState", ("state", _ => "Start"));
        Event(nameof(AdsLoadDoneEvent), "Ads", "_adState", ("state", _ => "RequestComplete"));
        Event(nameof(AdsLoadFailEvent), "Ads", "_adState", ("state", _ => "RequestFail"));
        Event(nameof(AdsShowCompleteEvent), "Ads", "_adState", ("state", _ => "ShowComplete"));
        Event(nameof(AdsShowFailEvent), "Ads", "_adState", ("state", _ => "ShowFail"));
        Event(nameof(LevelStartEvent), "LevelStart", "_level", ("level", a => LevelText(a.Level)));
        Event(nameof(LevelFailEvent), "LevelFail", "_level", ("level", a => LevelText(a.Level)));
        Event(nameof(LevelRetryEvent), "LevelRetry", "_level", ("level", a => LevelText(a.Level)));
        Event(nameof(EpisodePassEvent), "EpisodeComplete", "_passedEpisode", ("episode", a => string.Format("Episode{0}", a.Episode)));
        Event(nameof(ReachtoLeagueEvent), "LeagueReach", "_reachLeague", ("first_level", a => LevelText(a.Level)));
        Event(nameof(BoostUseEvent), "BoostUse", "_boost", ("boost", a => a.Item), ("level", a => LevelText(a.Level)));
        Event(nameof(PowerupBuyEvent), "PoewrupBuy", "_powerup", ("powerup", a => a.Item), ("level", a => LevelText(a.Level)));
        Event(nameof(PowerupUseEvent), "PoewrupUse", "_powerup", ("powerup", a => a.Item), ("level", a => LevelText(a.Level)));
        Event(nameof(RateEvent), "Rate", "_rate", ("market", a => a.Market));
        Event(nameof(ButtonPressEvent), "ButtonPress", "_buttonPress", ("button", a => a.Button));
        Event(nameof(OpenPopupEvent), "OpenPopup", "_popupOpen", ("popup", a => a.Popup));
        Event(nameof(ContanctSupport), "Support");
        Event(nameof(ShopPageVisit), "Purchase_01_ShopOpen", "_shopOpen", ("vendor", a => a.Vendor), ("shopName", a => a.ShopName));
        Event(nameof(PurchaseStartEvent), "Purchase_04_Purchsing", "_purchase", ("package", a => a.Package), ("vendor", a => a.Vendor), ("shopName", a => a.ShopName));
        Event(nameof(PurchaseDoneEvent), "Purchase_07_Finished", "_purchase", ("package", a => a.Package), ("vendor", a => a.Vendor), ("shopName", a => a.ShopName));
        Event(nameof(PurchaseFailEvent), "Purchase_05_PurchsePassFail", "_purchaseFail",
            ("package", a => a.Package), ("vendor", a => a.Vendor), ("shopName", a => a.ShopName), ("fail", a => a.FailReason), ("time", a => a.DeltaTime));
        Event(nameof(SendNewUser), "NewUser");
        Event(nameof(SetGroupTag), "ABTestTag", "_tag", ("group", a => a.Tag)).After(a => UpdateDictionariesGroup(a.Tag));
        Event(nameof(SetVendor), "Vendor", "_vendor", ("vendor", a => a.Vendor));
        Event(nameof(AppStartViaNotification), "NotificationInteract", "_notification", ("identifier", a => a.Notification));
        Event(nameof(SendShopItemClick), "Purchase_02_Intract", "_shopItem",
            ("vendor", a => a.Vendor), ("shopName", a => a.ShopName), ("group", a => a.GroupId), ("isAuthenticate", a => YesNo(a.Authenticated)));
        Event(nameof(SendShopItemClickFailed), "Purchase_02_IntractFail", "_shopItem",
            ("vendor", a => a.Vendor), ("shopName", a => a.ShopName), ("group", a => a.GroupId), ("isAuthenticate", a => YesNo(a.Authenticated)));
        Event(nameof(SendTryToPurchase), "Purchase_03_TryToPurchase", "_purchase", ("package", a => a.Package), ("vendor", a => a.Vendor), ("shopName", a => a.ShopName));
        Event(nameof(SendTryConsumePurchase), "Purchase_06_TryToConsume", "_purchaing", ("package", a => a.Package), ("vendor", a => a.Vendor));
        Event(nameof(SendValidationSuccess), "Purchase_09_Validated", "_purchaing", ("package", a => a.Package), ("vendor", a => a.Vendor));
        Event(nameof(SendTryToValidating), "Purchase_08_TrytoValidate", "_purchaing", ("package", a => a.Package), ("vendor", a => a.Vendor));
        Event(nameof(SendPuchasePhaseFinish), "Purchase_05_PurchsePass", "_purchaing", ("package", a => a.Package), ("vendor", a => a.Vendor));
        Event(nameof(SendLoginInUserStartedGame), "UserLogin");
        Event(nameof(SendUserRegister), "UserRegister");
        Event(nameof(SendSessionStarted), "SessionStarted");
    }

    /// <summary>Hands one event to the service: a name, the family map or none, and a standard event's own arguments.</summary>
    protected abstract void Report(string name, IDictionary<string, TValue>? map, OrderedDictionary<string, object?>? arguments);

    /// <summary>A row's value as the service's maps hold it.</summary>
    protected abstract TValue Value(object? value);

    /// <summary>Declares a family map, every key the empty text.</summary>
    protected Family Map(string field, params string[] keys) => Declare(field, tagged: false, keys);

    /// <summary>Declares a family map that the group tag is spread into.</summary>
    protected Family TaggedMap(string field, params string[] keys) => Declare(field, tagged: true, keys);

    private Family Declare(string field, bool tagged, string[] keys)
    {
        var map = new OrderedDictionary<string, TValue>();
        foreach (var key in keys) map[key] = Value("");
        _families.Add(field, map);
        if (tagged) _tagged.Add(map);
        return new Family(this, map);
    }

    protected OrderedDictionary<string, TValue> FamilyMap(string field) => _families[field];

    /// <summary>Spreads the tag into every family that carries the group.</summary>
    public void UpdateDictionariesGroup(string groupTag)
    {
        foreach (var map in _tagged) map["group"] = Value(groupTag);
    }

    protected static string YesNo(bool yes) => yes ? "yes" : "no";

    /// <summary>
    /// The operation's row: it writes <paramref name="writes"/> into <paramref name="family"/>'s map and
    /// sends that map under <paramref name="name"/>; with no family the event goes by name alone.
    /// </summary>
    protected Row Event(string operation, string name, string? family = null, params (string Key, Func<AnalyticsArgs, object?> Value)[] writes)
        => Event(operation, _ => name, family, writes);

    /// <summary>A row whose event is named by the call, as the tutorial steps are.</summary>
    protected Row Event(string operation, Func<AnalyticsArgs, string> name, string? family = null, params (string Key, Func<AnalyticsArgs, object?> Value)[] writes)
    {
        var row = new Row(this, name, family, writes);
        On(operation, row.Run);
        return row;
    }

    protected readonly struct Family(EventFamilyHandler<TValue> owner, OrderedDictionary<string, TValue> map)
    {
        /// <summary>A key that starts with another value than the empty text.</summary>
        public Family With(string key, object? value)
        {
            map[key] = owner.Value(value);
            return this;
        }
    }

    /// <summary>One operation's event: what it writes into which family, and the quirks of its back end.</summary>
    protected sealed class Row(EventFamilyHandler<TValue> owner, Func<AnalyticsArgs, string> name, string? family,
        (string Key, Func<AnalyticsArgs, object?> Value)[] writes)
    {
        private string? _outer;
        private string? _outerKey;
        private Func<AnalyticsArgs, string>? _innerKey;
        private Func<AnalyticsArgs, OrderedDictionary<string, object?>>? _arguments;
        private Action<AnalyticsArgs>? _before;
        private Action<AnalyticsArgs>? _after;

        /// <summary>Sends the family map inside a fresh one-key map, itself written into <paramref name="outer"/>'s <paramref name="key"/>.</summary>
        public Row Inside(string outer, string key, Func<AnalyticsArgs, string> innerKey)
        {
            (_outer, _outerKey) = (outer, key);
            return Inside(innerKey);
        }

        /// <summary>Sends the family map inside a fresh one-key map.</summary>
        public Row Inside(Func<AnalyticsArgs, string> innerKey)
        {
            _innerKey = innerKey;
            return this;
        }

        /// <summary>A standard event of the service, with arguments of its own made fresh for each call.</summary>
        public Row Standard(Func<AnalyticsArgs, OrderedDictionary<string, object?>> arguments)
        {
            _arguments = arguments;
            return this;
        }

        public Row Before(Action<AnalyticsArgs> action)
        {
            _before = action;
            return this;
        }

        public Row After(Action<AnalyticsArgs> action)
        {
            _after = action;
            return this;
        }

        internal void Run(AnalyticsArgs a)
        {
            _before?.Invoke(a);
            OrderedDictionary<string, TValue>? map = family == null ? null : owner.FamilyMap(family);
            foreach (var (key, value) in writes) map![key] = owner.Value(value(a));
            IDictionary<string, TValue>? sent = map;
            if (_innerKey != null)
            {
                var wrapped = new OrderedDictionary<string, TValue> { [_innerKey(a)] = owner.Value(map) };
                if (_outer == null) sent = wrapped;
                else
                {
                    var outer = owner.FamilyMap(_outer);
                    outer[_outerKey!] = owner.Value(wrapped);
                    sent = outer;
                }
            }
            owner.Report(name(a), sent, _arguments?.Invoke(a));
            _after?.Invoke(a);
        }
    }
}
