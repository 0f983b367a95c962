/*
 * Checks the exact calls that each analytics back end makes to its service, along with the
 * settings those back ends read. A typical test builds AnalyticsBackends from a piece of settings
 * JSON, takes an initialised handler through Handler, calls some operations and compares the
 * recorder's calls, turned into text by Lines, with a literal list. Order matters in those lists,
 * and an operation that sends nothing is proved by the absence of its line. Some tests go through
 * the FAnalytics facade instead, where its own rules also apply. The last tests cover the currency
 * setting and the record file.
 */
using Engine;
using Game.Framework;
using Game.Services;

namespace Game.Tests.Services;

public sealed class AnalyticsBackendTests
{
    /// <summary>
    /// The ids go into the settings as a bare list with no names beside them, so their order is
    /// part of the input.
    /// </summary>
    private static readonly string[] MetrixIds = ["purch", "adreq", "adsho", "lvlst", "lvlco", "pstar", "pfail", "newus", "login", "regis", "plays"];

    /// <summary>
    /// The default "{}" leaves all settings unset, which is why the revenue lines of several tests
    /// carry the default currency IRR. The locator is reset first to keep out services from an
    /// earlier test.
    /// </summary>
    private static AnalyticsBackends Backends(string settings = "{}")
    {
        CServiceLocator.ResetForTests();
        return new AnalyticsBackends(new AnalyticsSettings(GameSettingsFile.Parse(settings)));
    }

    /// <summary>
    /// Picks one handler from the table and makes it ready for use. The recorder is cleared after
    /// Init, so the expected lists start with the test's own calls and not with start-up calls.
    /// </summary>
    private static IAnalyticsHandler Handler(AnalyticsBackends backends, AnalyticsType type)
    {
        var handler = backends.CreateTable().Single(e => e.Key == type).Value;
        handler.Init("Bazaar");
        backends.Recorder.Clear();
        return handler;
    }

    /// <summary>
    /// Formats a call as kind, name and payload. An empty name leaves two spaces in a row, as in
    /// "revenue  {...}", and a call without payload ends in "null".
    /// </summary>
    private static string[] Lines(AnalyticsBackends backends, string service)
        => backends.Recorder.For(service).Select(c => $"{c.Kind} {c.Name} {c.PayloadText}").ToArray();

    [Fact]
    public void AppMetrica_keeps_family_maps_nests_three_families_and_spreads_the_tag()
    {
        var b = Backends();
        var h = Handler(b, AnalyticsType.AppMetrica);
        h.LevelStartEvent(6);
        h.LevelFailEvent(6);
        // The level events before this call carry an empty group and those after it carry "B". The
        // tag is also sent as an event of its own.
        h.SetGroupTag("B");
        h.LevelStartEvent(7);
        h.LevelCompleteEvent(12, 3);
        // For boosts the level is a key and not a value: {"Level3":{"boost":"Rocket",...}}. The
        // second call with level 4 must show Level4 alone, so nothing of Level3 may remain in the
        // nested map.
        h.BoostUseEvent("Rocket", 3);
        h.BoostUseEvent("Rocket", 4);
        h.PowerupBuyEvent("Hammer", 4);
        h.TutorialStartEvent("Level1Tutorial", "stage1");
        // The shop visit is sent without a group even though a tag is set by now.
        h.ShopPageVisit("ShopInMenu", "Bazaar");
        // The group argument "G" does not reach the service; the expected line has the handler's
        // tag "B". Flurry does the opposite with the same operation.
        h.SendShopItemClick("ShopInMenu", "Bazaar", true, "G");
        h.SendTryToPurchase("coins", "Bazaar", "ShopInMenu", "G");
        h.PurchaseDoneEvent("coins", "ShopInGame", "Bazaar");
        h.PurchaseFailEvent("coins", "why", "ShopInGame", "Bazaar", 1.5f);
        // One purchase gives two lines, first the revenue and then an event with the package
        // details.
        h.BusinessEvent(1, "coins", "packtestvantor", "ShopInGame", "Bazaar");
        // Neither this call nor SetUserId has a line in the expected list, so AppMetrica has to
        // stay silent on both.
        h.CurrencyDecreaseEvent("Coin", 5, "GamePlay", "Start");
        h.SetUserId("42");
        h.ContanctSupport();
        Assert.Equal(
        [
            """event LevelStart {"level":"Level6","group":""}""",
            """event LevelFail {"level":"Level6","group":""}""",
            """event ABTestTag {"group":"B"}""",
            """event LevelStart {"level":"Level7","group":"B"}""",
            """event LevelComplete {"level":{"Level12":{"stars":3}},"group":"B"}""",
            """event BoostUse {"level":{"Level3":{"boost":"Rocket","group":"B"}}}""",
            """event BoostUse {"level":{"Level4":{"boost":"Rocket","group":"B"}}}""",
            """event PowerupBuy {"level":{"Level4":{"powerup":"Hammer","group":"B"}}}""",
            """event Level1Tutorial {"stepstage1":{"state":"start","group":"B"}}""",
            """event Purchase_01_ShopOpen {"vendor":"Bazaar","shopName":"ShopInMenu"}""",
            """event Purchase_02_Intract {"vendor":"Bazaar","shopName":"ShopInMenu","group":"B","isAuthenticate":"yes"}""",
            """event Purchase_03_TryToPurchase {"package":"coins","vendor":"Bazaar","shopName":"ShopInMenu","group":"B"}""",
            """event Purchase_07_Finished {"package":"coins","vendor":"Bazaar","shopName":"ShopInGame","group":"B"}""",
            """event Purchase_05_PurchsePassFail {"package":"coins","fail":"why","vendor":"Bazaar","shopName":"ShopInGame","group":"B","time":1.5}""",
            """revenue  {"amount":1,"currency":"IRR"}""",
            """event Purchase {"packageName":"coins","packageId":"packtestvantor","shopName":"ShopInGame","vendor":"Bazaar","group":"B"}""",
            "event Support null",
        ], Lines(b, AppMetricaStandIn.Service));
    }

    [Fact]
    public async Task Firebase_is_ready_only_after_an_available_check_and_uses_fresh_parameter_lists()
    {
        // The setting dictates the outcome of the dependency check, which makes the failing case
        // repeatable.
        var failed = Backends("""{"FirebaseDependencyStatus":"UnavailableMissing"}""");
        using (var log = Log.Capture())
        {
            var broken = (FirebaseAnalyticsHandler)failed.CreateFirebase();
            // IsReady is settled by the check, so it must not be read before the task has ended.
            await broken.DependencyCheck.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.False(broken.IsReady);
            Assert.Contains("Could not resolve all Firebase dependencies: UnavailableMissing", log.Errors);
        }

        var b = Backends();
        var h = (FirebaseAnalyticsHandler)b.CreateFirebase();
        await h.DependencyCheck.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(h.IsReady);
        Assert.True(b.Firebase.CollectionEnabled);
        // Zero stars still count as a success: the line has success 1 and score 0. The failure
        // that follows uses the same level_end event with success 0 and no score, so the two must
        // not share a parameter list.
        h.LevelCompleteEvent(3, 0);
        h.LevelFailEvent(3);
        // The vendor is joined to the reason, giving "Bazaar:R", and the time of 2 seconds is not
        // sent.
        h.PurchaseFailEvent("coins", "R", "ShopInGame", "Bazaar", 2f);
        h.OpenPopupEvent("Shop");
        h.EpisodePassEvent(3);
        h.TutorialStartEvent("Level1Tutorial", "stage1");
        h.CurrencyIncreaseEvent("Coin", 5, "Reward", "Ads");
        // Firebase takes the tag as a user property and not as an event, and the purchase sent
        // after it carries no group.
        h.SetGroupTag("B");
        h.BusinessEvent(1, "Coins", "packtestvantor", "ShopInGame", "Bazaar");
        Assert.Equal(
        [
            """event level_end {"level_name":"Level3","success":1,"score":0}""",
            """event level_end {"level_name":"Level3","success":0}""",
            """event Purchase_05_PurchsePassFail {"shopName":"ShopInGame","vendor":"Bazaar","package":"coins","fail":"Bazaar:R"}""",
            """event PopupOpen {"Popup_Name":"Shop"}""",
            """event EpisodeComplete {"Episode":3}""",
            """event tutorial_begin {"Level1Tutorial":"stage1"}""",
            """event earn_virtual_currency {"virtual_currency_name":"Coin","value":5,"source":"Reward","Case":"Ads"}""",
            "userProperty ABTestTag \"B\"",
            """event purchase {"item_name":"Coins","item_id":"packtestvantor","value":1,"currency":"IRR"}""",
        ], Lines(b, FirebaseStandIn.Service));
    }

    [Fact]
    public void Flurry_maps_are_flat_texts_and_its_start_can_fail()
    {
        var b = Backends();
        var h = Handler(b, AnalyticsType.Flurry);
        Assert.True(h.IsReady);
        h.SetGroupTag("B");
        // Flurry's event parameters are texts, so two stars arrive as "2" in quotes, and the level
        // is a flat "Level9" with no nested map.
        h.LevelCompleteEvent(9, 2);
        h.BoostUseEvent("Rocket", 4);
        h.PowerupUseEvent("Oven", 4);
        // The line holds two keys that differ only in case: "invite" is empty and "Invite" has the
        // medium. Key comparison must therefore stay case-sensitive.
        h.InviteEvent("telegram");
        // Here the group argument wins over the tag: the line says "G" although the tag is "B".
        h.SendShopItemClick("ShopInMenu", "Bazaar", false, "G");
        h.SendShopItemClickFailed("ShopInMenu", "Bazaar", false, "H");
        // Changing the tag between two identical failed clicks shows that their group "H" comes
        // from the argument alone. The new tag "C" appears only in the parameters of the payment.
        h.SetGroupTag("C");
        h.SendShopItemClickFailed("ShopInMenu", "Bazaar", false, "H");
        h.BusinessEvent(1, "Coins", "packtestvantor", "ShopInGame", "Bazaar");
        Assert.Equal(
        [
            """event ABTestTag {"group":"B"}""",
            """event LevelComplete {"level":"Level9","stars":"2","group":"B"}""",
            """event BoostUse {"level":"Level4","boost":"Rocket","group":"B"}""",
            """event PoewrupUse {"level":"Level4","powerup":"Oven","group":"B"}""",
            """event Social {"invite":"","group":"B","Invite":"telegram"}""",
            """event Purchase_02_Intract {"vendor":"Bazaar","shopName":"ShopInMenu","group":"G","isAuthenticate":"no"}""",
            """event Purchase_02_IntractFail {"vendor":"Bazaar","shopName":"ShopInMenu","group":"H","isAuthenticate":"no"}""",
            """event ABTestTag {"group":"C"}""",
            """event Purchase_02_IntractFail {"vendor":"Bazaar","shopName":"ShopInMenu","group":"H","isAuthenticate":"no"}""",
            """payment Coins {"productId":"packtestvantor","quantity":1,"price":1,"currency":"IRR","transactionId":null,"parameters":{"group":"C"}}""",
        ], Lines(b, FlurryStandIn.Service));

        // With this setting the start fails inside Init. Init must not throw; the handler logs a
        // single error and stays not ready, which is what makes the facade pass over it.
        var failing = Backends("""{"FlurryStartFails":true}""");
        using var log = Log.Capture();
        var broken = failing.CreateTable().Single(e => e.Key == AnalyticsType.Flurry).Value;
        broken.Init("Bazaar");
        Assert.False(broken.IsReady);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void GameAnalytics_sends_designs_resources_progressions_and_dimensions()
    {
        var b = Backends();
        var h = Handler(b, AnalyticsType.GameAnalytics);
        // One click gives two design events, a purchase step and an item click that ends in the
        // shop's flag written as "True".
        h.SendShopItemClick("ShopInMenu", "Bazaar", true, "G");
        // The three texts are put together in a different order from the arguments: vendor,
        // package and then error, as "V,P:E".
        h.IapInvalidEvent("E", "P", "V");
        h.BusinessEvent(100, "Coins", "coins100", "ShopInMenu", "Bazaar");
        h.CurrencyIncreaseEvent("Coin", 5, "Reward", "Ads");
        h.TutorialCompleteEvent("Level2Tutorial", "ShowRocketDone_4");
        // The level start and the boost use leave no line, while the tutorial before them is sent
        // as a progression.
        h.LevelStartEvent(3);
        h.BoostUseEvent("Rocket", 3);
        h.SetVendor("Bazaar");
        h.PurchaseFailEvent("coins", "why", "ShopInGame", "Bazaar", 2.5f);
        Assert.Equal(
        [
            "design PurchaseStep:02_Intract null",
            "design ShopInMenuItemClick:Bazaar:True null",
            "design PurchaseStep:09_ValidateFail:V,P:E null",
            """business coins100 {"currency":"IRR","amount":100,"itemType":"Coins","itemId":"coins100","cartType":"ShopInMenu"}""",
            "design Purchase:Coins null",
            """resource Coin {"flow":"Source","amount":5,"itemType":"Reward","itemId":"Ads"}""",
            """progression Complete {"p1":"Level2Tutorial","p2":"ShowRocketDone_4"}""",
            "dimension01  \"Bazaar\"",
            """design PurchaseStep:05_PurchsePassFail {"value":2.5}""",
        ], Lines(b, GameAnalyticsStandIn.Service));
        // In the text an amount of 5 looks the same whether it is an int or a float, so the type
        // is checked on the value itself. Index 5 is the resource call: it follows two design
        // lines for the click, one for the invalid purchase and two lines for the business event.
        Assert.IsType<float>(((System.Text.Json.Nodes.JsonValue)b.Recorder.Calls[5].Payload!["amount"]!).GetValue<object>());
    }

    [Fact]
    public void Metrix_sends_its_eleven_ids_and_nothing_else_while_AdTrace_is_never_reached()
    {
        // Joining with "," in quotes, inside the outer pair of quotes in the text, turns the ids
        // into a JSON array of strings.
        var b = Backends($$"""{"MetrixAppId":"abcdefghijklmno","MetrixEventIds":["{{string.Join("\",\"", MetrixIds)}}"]}""");
        // The table is fixed in an array so that the AdTrace handler inspected below is the one
        // the facade was given.
        var table = b.CreateTable().ToArray();
        var facade = new FAnalytics(table, b.CreateFirebase);
        facade.Initialization("Bazaar", null);
        Assert.Equal("Bazaar", b.Metrix.StoreName);
        Assert.False(b.Metrix.Logging);
        // AdTrace is still not ready after initialisation, and the facade forwards only to ready
        // handlers. That is why its service has no calls at the end.
        Assert.False(table.Single(e => e.Key == AnalyticsType.AdTrace).Value.IsReady);
        // Drops what the start-up sent, so that only the operations below are compared.
        b.Recorder.Clear();
        // Calls the whole facade by reflection with "x" for texts and default values for the rest.
        // The purchase therefore has amount 0, which explains the 0 in the first revenue line.
        foreach (var op in AnalyticsFacadeTests.Operations())
            op.Invoke(facade, op.GetParameters().Select(p => p.ParameterType == typeof(string) ? "x" : Activator.CreateInstance(p.ParameterType)).ToArray());
        // The id "packtestvantor" makes the facade report a price of 1, so the 5 given here never
        // reaches Metrix.
        facade.BusinessEvent(5, "Coins", "packtestvantor", "ShopInGame", "Bazaar");
        Assert.Equal(
        [
            """revenue purch {"amount":0,"currency":1}""", "event adreq null", "event adsho null", "event lvlst null", "event lvlco null",
            "event pstar null", "event pfail null", "event newus null", "event login null", "event regis null", "event plays null",
            """revenue purch {"amount":1,"currency":1}""",
        ], Lines(b, MetrixStandIn.Service));
        Assert.Empty(b.Recorder.For(AdTraceStandIn.Service));
    }

    [Fact]
    public void The_engine_service_uses_standard_events_and_keeps_groups_to_their_own_calls()
    {
        // The currency is set to EUR so that the transaction line proves the setting is used, and
        // not the default.
        var b = Backends("""{"AnalyticsRevenueCurrency":"EUR"}""");
        var h = Handler(b, AnalyticsType.EngineAnalytics);
        // Start and complete are standard events with a numeric levelIndex, and the stars travel
        // separately as data. The retry is a custom event and names the level as text.
        h.LevelStartEvent(4);
        h.LevelCompleteEvent(4, 2);
        h.LevelRetryEvent(4);
        h.ReachtoLeagueEvent(241);
        h.SetGroupTag("B");
        // The given group "G" is missing from this line, whereas the consume step after it does
        // send its "G2".
        h.SendTryToPurchase("coins", "Bazaar", "ShopInMenu", "G");
        h.SendTryConsumePurchase("coins", "Bazaar", "G2");
        // The group key is sent but empty although the tag "B" is set: a group from the tag or
        // from an earlier call must not leak into this event.
        h.PurchaseFailEvent("coins", "why", "ShopInMenu", "Bazaar", 2f);
        // The two ad failures together give a single line, an ad_skip.
        h.AdsLoadFailEvent();
        h.AdsShowFailEvent();
        h.BusinessEvent(100, "Coins", "coins100", "ShopInMenu", "Bazaar");
        Assert.Equal(
        [
            """standard level_start {"arguments":{"levelIndex":4},"data":null}""",
            """standard level_complete {"arguments":{"levelIndex":4},"data":{"stars":2}}""",
            """custom LevelRetry {"level":"Level4"}""",
            """custom StartLeague {"first_level":241}""",
            """custom ABTestTag {"group":"B"}""",
            """custom Purchase_03_TryToPurchase {"package":"coins","vendor":"Bazaar","shopName":"ShopInMenu"}""",
            """custom Purchase_06_TryToConsume {"package":"coins","vendor":"Bazaar","group":"G2"}""",
            """custom Purchase_05_PurchsePassFail {"package":"coins","fail":"why","vendor":"Bazaar","shopName":"ShopInMenu","group":"","time":2}""",
            """standard ad_skip {"arguments":{"rewarded":true,"network":null,"placement":null},"data":null}""",
            """transaction coins100 {"amount":100,"currency":"EUR"}""",
        ], Lines(b, EngineAnalyticsStandIn.Service));
    }

    [Fact]
    public void An_empty_currency_setting_falls_back_to_dollars_with_one_warning()
    {
        using var log = Log.Capture();
        var settings = new AnalyticsSettings(GameSettingsFile.Parse("""{"AnalyticsRevenueCurrency":""}"""));
        Assert.Equal("USD", settings.RevenueCurrency);
        // The second read is deliberate: the fallback has to give the same answer again without
        // adding a second warning.
        Assert.Equal("USD", settings.RevenueCurrency);
        Assert.Single(log.Warnings);
        // An absent setting and an empty one differ: absent gives IRR, empty gives USD with a
        // warning.
        Assert.Equal("IRR", new AnalyticsSettings(GameSettingsFile.Empty).RevenueCurrency);
    }

    [Fact]
    public void The_record_file_holds_one_line_per_call_that_reads_back_and_no_key()
    {
        // The random name keeps runs apart, so the line count can't include records left by
        // another run.
        var folder = Path.Combine(Path.GetTempPath(), "analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // This must come before the back ends are built, because the record file's path is based
        // on the data folder.
        AppPaths.DataFolder = folder;
        try
        {
            // The same marker is used for five key settings, so one search of the file and the log
            // covers them all.
            const string secret = "SECRETKEY1234567890A";
            using var log = Log.Capture();
            var b = Backends($$"""{"AnalyticsRecordFile":"analytics.jsonl","FlurryApiKey":"{{secret}}","AppMetricaApiKey":"{{secret}}","GameAnalyticsGameKey":"{{secret}}","GameAnalyticsSecretKey":"{{secret}}","MetrixAppId":"{{secret}}"}""");
            var facade = new FAnalytics(b.CreateTable().ToArray(), b.CreateFirebase);
            facade.Initialization("Bazaar", null);
            facade.SetGroupTag("B");
            facade.LevelCompleteEvent(12, 3);
            facade.PurchaseFailEvent("coins", "why", "ShopInGame", "Bazaar", 1.25f);

            string path = Path.Combine(folder, "analytics.jsonl");
            var lines = File.ReadAllLines(path);
            var calls = b.Recorder.Calls;
            // One file line for each recorded call, including those made during initialisation.
            Assert.Equal(calls.Count, lines.Length);
            for (int i = 0; i < lines.Length; i++)
            {
                // Calls are compared by their JSON text after a round trip, which shows that
                // reading a line back loses nothing that is written.
                var back = AnalyticsCall.FromJsonLine(lines[i]);
                Assert.Equal(calls[i].ToJsonLine(), back.ToJsonLine());
            }
            Assert.DoesNotContain(secret, File.ReadAllText(path));
            Assert.All(log.Lines, l => Assert.DoesNotContain(secret, l.Text));

            // A path in place of a file name is refused.
            Assert.Null(new AnalyticsSettings(GameSettingsFile.Parse("""{"AnalyticsRecordFile":"../elsewhere.jsonl"}""")).RecordFilePath);
            // and so are the game log's own names
            Assert.Null(new AnalyticsSettings(GameSettingsFile.Parse("""{"AnalyticsRecordFile":"game.log"}""")).RecordFilePath);
            // The refusal also holds for upper case and for a numbered copy of the log.
            Assert.Null(new AnalyticsSettings(GameSettingsFile.Parse("""{"AnalyticsRecordFile":"GAME.LOG.1"}""")).RecordFilePath);
        }
        finally
        {
            // Runs even when an assertion fails. The data folder is a static setting, and without
            // the reset later tests would be pointed at a deleted folder.
            AppPaths.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("analytics.jsonl", true)]
    [InlineData("Events.JSONL", true)]
    // The game's own files: records written over them would sign the player out or orphan the account.
    [InlineData("PlayerLoginKey.key", false)]
    [InlineData("device-id", false)]
    [InlineData("PGD.bin", false)]
    [InlineData("settings.json", false)]
    [InlineData("game.log", false)]
    [InlineData(".jsonl", false)]
    [InlineData("../elsewhere.jsonl", false)]
    public void The_record_file_is_only_a_name_of_its_own_kind(string name, bool taken)
    {
        // Capturing starts before the settings are read, so that a warning given on refusal is
        // caught.
        using var log = Log.Capture();
        var path = new AnalyticsSettings(GameSettingsFile.Parse($$"""{"AnalyticsRecordFile":"{{name}}"}""")).RecordFilePath;
        // An accepted name is joined to the data folder with its letter case unchanged, so
        // "Events.JSONL" passes as it stands. A refused name gives null; ".jsonl" is among those
        // because nothing stands before the ending.
        Assert.Equal(taken ? Path.Combine(AppPaths.DataFolder, name) : null, path);
        // A refusal must be reported with the setting's name, and an accepted name must cause no
        // such warning.
        Assert.Equal(!taken, log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("AnalyticsRecordFile")));
    }
}
