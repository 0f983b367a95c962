/*
 * Tests how the FAnalytics facade passes calls on to analytics handlers, using recording fakes in
 * place of real back ends. A test fills a Table with handlers, asks it for a facade and then reads
 * the recorders or the shared Order list. The rules covered are readiness, order, blank values,
 * exceptions and a notification that arrives early. Firebase differs from the other handlers: the
 * facade gets a factory for it and calls that only during Initialization. Operations lists the
 * facade's methods by reflection, so the broad tests take in new ones on their own.
 */
using System.Reflection;
using Engine;
using Game.Framework;
using Game.Services;

namespace Game.Tests.Services;

public sealed class AnalyticsFacadeTests
{
    /// <summary>The facade's operations, the events it shares with the back ends first.</summary>
    internal static MethodInfo[] Operations() => typeof(IFAnalytics).GetInterfaces().Append(typeof(IFAnalytics)).SelectMany(t => t.GetMethods()).ToArray();

    /// <summary>
    /// Collects fake handlers in the order they are added, which becomes the facade's table order.
    /// </summary>
    private sealed class Table
    {
        public readonly List<(AnalyticsType Type, CallRecorder Recorder, IAnalyticsHandler Handler)> Entries = new();
        /// <summary>
        /// Shared by the handlers, so it shows the sequence between them, which the separate
        /// recorders can't. Entries read like "AppMetrica.SetUserId".
        /// </summary>
        public readonly List<string> Order = new();
        /// <summary>
        /// Stays null until the facade runs its Firebase factory, which lets a test tell whether
        /// that has happened.
        /// </summary>
        public CallRecorder? Firebase;

        public IAnalyticsHandler Add(AnalyticsType type, bool ready = true)
        {
            var handler = CallRecorder.Create<IAnalyticsHandler>(out var recorder);
            recorder.Answers["IsReady"] = _ => ready;
            // Init is left out of Order so that the lists contain forwarded operations only; tests
            // look for Init in the recorders.
            recorder.OnCall = name => { if (name != "Init") Order.Add(type + "." + name); };
            Entries.Add((type, recorder, handler));
            return handler;
        }

        /// <summary>
        /// Copies the entries into an array, so handlers have to be added before this call. The
        /// Firebase part is a lambda and runs when the facade asks for it, not here.
        /// </summary>
        public FAnalytics Facade(bool firebaseReady = true)
        {
            CServiceLocator.ResetForTests();
            return new FAnalytics(Entries.Select(e => new KeyValuePair<AnalyticsType, IAnalyticsHandler>(e.Type, e.Handler)).ToArray(), () =>
            {
                var handler = CallRecorder.Create<IAnalyticsHandler>(out Firebase);
                Firebase.Answers["IsReady"] = _ => firebaseReady;
                Firebase.OnCall = name => { if (name != "Init") Order.Add("Firebase." + name); };
                return handler;
            });
        }
    }

    [Theory]
    [InlineData("packtestvantor", 1)]
    [InlineData("PackTestVantor", 25000)]
    [InlineData("coins100", 25000)]
    public void The_test_pack_is_reported_at_price_one_by_its_exact_id(string packageId, int expected)
    {
        // The comparison is case-sensitive: "packtestvantor" turns 25000 into 1, while
        // "PackTestVantor" keeps 25000. The id itself is passed on unchanged in both cases.
        var table = new Table();
        table.Add(AnalyticsType.GameAnalytics);
        var facade = table.Facade();
        facade.BusinessEvent(25000, "name", packageId, "ShopInMenu", "Bazaar");
        var call = Assert.Single(table.Entries[0].Recorder.Calls);
        Assert.Equal(expected, call.Args[0]);
        Assert.Equal(packageId, call.Args[2]);
    }

    [Theory]
    [InlineData(nameof(IFAnalytics.SetUserId), "   ", false)]
    [InlineData(nameof(IFAnalytics.SetUserId), "", false)]
    [InlineData(nameof(IFAnalytics.SetUserId), null, false)]
    [InlineData(nameof(IFAnalytics.SetUserId), "0", true)]
    [InlineData(nameof(IFAnalytics.SetGroupTag), " \t", false)]
    [InlineData(nameof(IFAnalytics.SetGroupTag), "B", true)]
    [InlineData(nameof(IFAnalytics.AppStartViaNotification), "", false)]
    [InlineData(nameof(IFAnalytics.AppStartViaNotification), null, false)]
    [InlineData(nameof(IFAnalytics.AppStartViaNotification), " ", true)]
    public void Blank_values_are_dropped_by_their_rules(string operation, string? value, bool forwarded)
    {
        var table = new Table();
        table.Add(AnalyticsType.AppMetrica);
        var facade = table.Facade();
        // Initialised first because an early notification is held back, which would hide whether a
        // value was dropped.
        facade.Initialization("Bazaar", null);
        // The rules differ: a user id or group tag of white space is dropped, while a notification
        // name is dropped only when null or empty, so " " goes through.
        Operations().Single(m => m.Name == operation).Invoke(facade, [value]);
        Assert.Equal(forwarded, table.Order.Contains("AppMetrica." + operation));
    }

    [Fact]
    public void Calls_reach_ready_handlers_in_table_order_with_firebase_last_once_initialised()
    {
        var table = new Table();
        table.Add(AnalyticsType.GameAnalytics);
        table.Add(AnalyticsType.AppMetrica, ready: false);
        table.Add(AnalyticsType.EngineAnalytics);
        var facade = table.Facade();

        // Called before Initialization on purpose: handlers in the table that are ready already
        // receive calls, and Firebase has not been created yet.
        facade.SendNewUser();
        Assert.Equal(["GameAnalytics.SendNewUser", "EngineAnalytics.SendNewUser"], table.Order);
        Assert.Null(table.Firebase);

        table.Order.Clear();
        facade.Initialization("Bazaar", _ => { });
        // HandlerOrder also lists AppMetrica, which is not ready; readiness decides who gets a
        // call, not who is in the list.
        Assert.Equal([AnalyticsType.GameAnalytics, AnalyticsType.AppMetrica, AnalyticsType.EngineAnalytics, AnalyticsType.Firebase], facade.HandlerOrder);
        // Init reaches every handler, ready or not.
        Assert.All(table.Entries, e => Assert.Contains("Init", e.Recorder.Names));
        Assert.Contains("Init", table.Firebase!.Names);
        Assert.Equal("Bazaar", table.Firebase.Calls.Single(c => c.Name == "Init").Args[0]);

        facade.LevelStartEvent(3);
        Assert.Equal(["GameAnalytics.LevelStartEvent", "EngineAnalytics.LevelStartEvent", "Firebase.LevelStartEvent"], table.Order);
    }

    [Fact]
    public void Readiness_is_asked_before_every_call_and_nothing_waits_for_a_late_handler()
    {
        bool ready = false;
        var table = new Table();
        table.Add(AnalyticsType.Metrix);
        // The answer reads the local variable each time it is asked, so the test can switch the
        // handler on and off between calls.
        table.Entries[0].Recorder.Answers["IsReady"] = _ => ready;
        var facade = table.Facade();
        facade.LevelStartEvent(1);
        ready = true;
        facade.LevelStartEvent(2);
        ready = false;
        facade.LevelStartEvent(3);
        // Only level 2 arrives. Level 1 is not delivered later and level 3 is not sent on the
        // strength of an earlier answer.
        var call = Assert.Single(table.Entries[0].Recorder.Calls);
        Assert.Equal(2, call.Args[0]);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_handlers_after_it_still_get_the_call()
    {
        var table = new Table();
        table.Add(AnalyticsType.GameAnalytics);
        table.Add(AnalyticsType.AppMetrica);
        table.Add(AnalyticsType.Flurry);
        // The failing handler stands in the middle, so the check on Flurry shows that the loop
        // carries on after the exception.
        table.Entries[1].Recorder.OnCall = name =>
        {
            if (name == nameof(IAnalyticsHandler.PurchaseDoneEvent)) throw new InvalidOperationException("library down");
        };
        var facade = table.Facade();
        using var log = Log.Capture();

        facade.PurchaseDoneEvent("coins", "ShopInMenu", "Bazaar");

        Assert.Contains(nameof(IAnalyticsHandler.PurchaseDoneEvent), table.Entries[2].Recorder.Names);
        // One error is expected, and it has to name both the handler and the operation for the
        // failure to be traceable.
        var error = Assert.Single(log.Errors);
        Assert.Contains("AppMetrica", error);
        Assert.Contains(nameof(IAnalyticsHandler.PurchaseDoneEvent), error);
    }

    [Fact]
    public void A_launch_from_a_notification_before_initialisation_reaches_the_handlers_right_after_it()
    {
        var table = new Table();
        bool initialised = false;
        table.Add(AnalyticsType.AppMetrica);
        table.Entries[0].Recorder.Answers["IsReady"] = _ => initialised;
        var facade = table.Facade(firebaseReady: false);
        // Init itself makes the handler ready, so a notification delivered before Init would be
        // lost. This also replaces the callback from Add, hence the bare names in Order.
        table.Entries[0].Recorder.OnCall = name =>
        {
            if (name == "Init") initialised = true;
            else table.Order.Add(name);
        };

        facade.AppStartViaNotification("Reminder24");
        facade.LevelStartEvent(1); // not queued: the no-queue rule holds for everything else
        Assert.Empty(table.Order);

        facade.Initialization("Bazaar", null);
        Assert.Equal([nameof(IAnalyticsHandler.AppStartViaNotification)], table.Order);
        Assert.Equal("Reminder24", table.Entries[0].Recorder.Calls.Last().Args[0]);

        // A second initialisation must not deliver the held notification again.
        facade.Initialization("Bazaar", null);
        Assert.Single(table.Order);
    }

    // Every operation forwards to its handler operation, also those that nothing calls yet.
    [Fact]
    public void Every_operation_reaches_its_handler_operation()
    {
        // Maps facade names to handler names where the two differ; names not listed here must be
        // the same on both sides.
        var renamed = new Dictionary<string, string>
        {
            ["ShopItemClick"] = "SendShopItemClick", ["ShopItemClickFailed"] = "SendShopItemClickFailed", ["TryToPurchase"] = "SendTryToPurchase",
            ["PuchasePhaseFinish"] = "SendPuchasePhaseFinish", ["TryConsumePurchase"] = "SendTryConsumePurchase",
            ["TryToValidating"] = "SendTryToValidating", ["ValidationSuccess"] = "SendValidationSuccess",
        };
        var table = new Table();
        table.Add(AnalyticsType.EngineAnalytics);
        var facade = table.Facade(firebaseReady: false);
        facade.Initialization("Bazaar", null);
        var operations = Operations();
        // Guards the reflection itself: if it found too few methods, the loop would pass without
        // testing them. Adding an operation means raising this number.
        Assert.Equal(45, operations.Length);
        foreach (var op in operations)
        {
            table.Entries[0].Recorder.Calls.Clear();
            // Texts become "x" and value types their default, such as 0 or false. "x" is neither
            // blank nor the test pack's id, so the facade has no reason to drop or change an
            // argument and they can be compared as they are.
            object?[] args = op.GetParameters().Select(p => p.ParameterType == typeof(string) ? "x" : Activator.CreateInstance(p.ParameterType)).ToArray();
            op.Invoke(facade, args);
            var call = Assert.Single(table.Entries[0].Recorder.Calls);
            Assert.Equal(renamed.GetValueOrDefault(op.Name, op.Name), call.Name);
            Assert.Equal(args, call.Args);
        }
    }

    [Fact]
    public void With_no_handler_ready_every_operation_returns_normally()
    {
        var table = new Table();
        table.Add(AnalyticsType.GameAnalytics, ready: false);
        var facade = table.Facade(firebaseReady: false);
        facade.Initialization("Bazaar", null);
        // Texts are null here, so this also covers missing arguments. An exception in an operation
        // would come out of Invoke and fail the test.
        foreach (var op in Operations())
            op.Invoke(facade, op.GetParameters().Select(p => p.ParameterType == typeof(string) ? null : Activator.CreateInstance(p.ParameterType)).ToArray());
        Assert.Empty(table.Order);
    }
}
