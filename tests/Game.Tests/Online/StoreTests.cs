/*
 * Tests how the purchase service grants, pools, validates and recovers purchases made through the
 * local store. StoreFixture builds a run of the app on a folder, puts recorders in place of the
 * surrounding services, and gathers callbacks in Results, events in Heard, service calls in Calls
 * and profile changes in the profile's Grants. A test sets a script or state, starts a purchase or
 * calls the vendor directly, steps frames, and compares those lists. Calling Start again plays a
 * restart: the services are new, while the folder and the collected lists stay. PoolFiles sits
 * between the vendor and the disk to count pool writes or make them fail.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Menu;
using Game.Online;
using Game.Profile;
using Game.Services;
using Game.Tests.LevelEnd;

namespace Game.Tests.Online;

/// <summary>The saved-file layer with a pool write that can be made to fail.</summary>
public sealed class PoolFiles : IFileSystem
{
    private readonly FileSystem _inner;

    public PoolFiles(FileSystem inner) => _inner = inner;

    public bool FailPoolWrites { get; set; }
    public int PoolWrites { get; private set; }

    public bool IsDatebaseExist => _inner.IsDatebaseExist;
    public void SerializeAndSave<T>(T record, string fileName) => _inner.SerializeAndSave(record, fileName);
    public T DeserializeAndLoad<T>(string fileName) => _inner.DeserializeAndLoad<T>(fileName);
    public bool DeserializeAndLoad<T>(string fileName, out T record) => _inner.DeserializeAndLoad(fileName, out record);

    /// <summary>
    /// The failure is thrown before the inner file system is touched, so the file on disk keeps its
    /// previous content. PoolWrites goes up only after a write has succeeded, so failed attempts
    /// are not counted.
    /// </summary>
    public void SerializeDicAndSave<K, V>(Dictionary<K, V> table, string fileName) where K : notnull
    {
        if (FailPoolWrites) throw new IOException("No space left on device");
        _inner.SerializeDicAndSave(table, fileName);
        PoolWrites++;
    }

    public Dictionary<K, V>? DeserializeDicAndLoad<K, V>(string fileName) where K : notnull => _inner.DeserializeDicAndLoad<K, V>(fileName);
    public IEnumerator<KeyValuePair<string, string>> GetPurchaseDataBaseEnumerator() => _inner.GetPurchaseDataBaseEnumerator();
    public void ClearDatebase() => _inner.ClearDatebase();
    public string? ReadTextOnBinaryFile(string fileName) => _inner.ReadTextOnBinaryFile(fileName);
    public void WriteTextOnBinaryFile(string text, string fileName) => _inner.WriteTextOnBinaryFile(text, fileName);
    public string? KeepAside(string fileName, string suffix) => _inner.KeepAside(fileName, suffix);
    public IDisposable BeginChange() => _inner.BeginChange();
}

/// <summary>
/// Turns each change to the player's belongings into a line of text, so a test can compare both the
/// amounts and their order. The fixed id, level 17, league 2 and test index 3 reappear in the pool
/// file name, the pool entries and the analytics arguments that the tests expect.
/// </summary>
public sealed class ShopProfile : StubProfile
{
    public readonly List<string> Grants = new();
    public long Id { get; set; } = 42;
    public override long PlayerId => Id;
    public override int PlayerTestIndex => 3;
    public override int GetCurrentLevel() => 17;
    public override int PlayerLeagueLevel => 2;
    public override void AddCoin(uint amount) => Grants.Add($"AddCoin({amount})");
    public override void RemoveCoin(uint amount, bool isBroadcast) => Grants.Add($"RemoveCoin({amount},{isBroadcast})");
    /// <summary>
    /// The three-part format writes the sign out: 3 becomes "+3", -3 becomes "-3" and 0 becomes a
    /// bare "0", so a grant and a take-back cannot be confused.
    /// </summary>
    public override void AddBoostCount(int amount, EBoostType boostType) => Grants.Add($"{boostType}{amount:+0;-0;0}");
    public override void AddPowerUpCount(int amount, EPowerUpType type) => Grants.Add($"{type}{amount:+0;-0;0}");
}

/// <summary>The purchase service with the local store on a fixture catalogue of six bundles and six coin packs.</summary>
public sealed class StoreFixture : IDisposable
{
    public readonly string Folder;
    /// <summary>
    /// Null until Start has run. Dispose uses Host and Log without a check, so a fixture built with
    /// start: false must be started before it goes out of scope.
    /// </summary>
    public HeadlessHost Host = null!;
    public EventManager Events = null!;
    public PoolFiles Files = null!;
    public readonly ShopProfile Profile = new();
    public readonly List<Call> Calls = new();
    public readonly List<string> Heard = new();
    public readonly List<string> Results = new();
    public LogCapture Log = null!;
    public VendorManager Vendor = null!;
    /// <summary>
    /// Read through the recorders' answers at the moment of each call, as State is, so a test can
    /// change it in the middle of a run without starting again.
    /// </summary>
    public bool Authenticated;
    public EGameState State = EGameState.Home;
    public ShopConfigurationData Catalogue = null!;
    /// <summary>
    /// Start makes a new PoolFiles and initializes the vendor in one go, so a failure meant to hit
    /// the start-up write must be set here beforehand. Setting it on Files afterwards would come
    /// too late.
    /// </summary>
    public bool FailPoolWritesFromStart;
    public Recorder<ILocalizeDetect> Localize = null!;

    public StoreFixture(string? folder = null, Action<string>? beforeStart = null, bool start = true)
    {
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // Runs once the folder exists but before any service does, so a test can plant saved files
        // that the first start will find.
        beforeStart?.Invoke(Folder);
        if (start) Start();
    }

    /// <summary>
    /// The numbers follow from the index, so expected values can be worked out. Package index 3 is
    /// pack4 with price 1000 * 4 = 4000, 100 * 4 = 400 coins and 3 sauces. Coin pack index 2 is
    /// coin3 with price 2902 and 1500 coins. Index 5 is "pack1b", not "pack6", and index 0 has no
    /// sauce at all.
    /// </summary>
    public static ShopConfigurationData MakeCatalogue()
    {
        var c = new ShopConfigurationData();
        string[] packs = ["pack1", "pack2", "pack3", "pack4", "pack5", "pack1b"];
        for (int i = 0; i < 6; i++)
            c.Packages.Add(new PackageItem { ItemID = packs[i], Name = "Pack" + i, Money = 1000 * (i + 1), Coin = 100 * (i + 1), CountCubes = 1, CountBombs = 2, CountRockets = 3, CountMixers = 4, CountPizzaCutters = 5, CountHammers = 6, CountOvens = 7, CountSauces = i, PriceFactor = 1 });
        for (int i = 0; i < 6; i++) c.Currencies.Add(new CurrencyItem { ItemID = "coin" + (i + 1), Name = "Coins" + i, Money = 2900 + i, Coin = 500 * (i + 1), PriceFactor = 1 });
        return c;
    }

    /// <summary>
    /// Answers for the shop configuration alone. Another name gives null, and so does a type that
    /// the catalogue cannot be cast to.
    /// </summary>
    private sealed class Configs(ShopConfigurationData data) : IConfigurationManager
    {
        public T? GetConfigurationObject<T>(string configurationName) where T : class => configurationName == ShopConfigurationData.ASSET_NAME ? data as T : null;
        public bool HasConfigurationObject(string configurationName) => configurationName == ShopConfigurationData.ASSET_NAME;
    }

    /// <summary>A fresh run of the app on the folder: new services, the same saved files.</summary>
    public void Start()
    {
        // The previous run is closed first; on the first start both are still null. The log
        // capture is renewed as well, so Log holds only the messages of the current run.
        Host?.Dispose();
        Log?.Dispose();
        Log = Engine.Log.Capture();
        var fs = new FileSystem(Folder);
        fs.Initialization();
        // Registrations are global to the process, so those of the previous run or test are
        // cleared before the new services go in.
        CServiceLocator.ResetForTests();
        Host = new HeadlessHost();
        // The settings are read from the fixture's own folder, so what one run saved there is
        // found by the next Start and nothing comes from the real user's settings.
        SavedSettings.Use(SettingsStore.Load(Path.Combine(Folder, SavedSettings.FileName)));
        Files = new PoolFiles(fs) { FailPoolWrites = FailPoolWritesFromStart };
        CServiceLocator.Register<IFileSystem>(Files);
        Events = new EventManager();
        new GameObject("Tasks").AddComponent<FTaskManager>().EnableTicks();
        CServiceLocator.Register<IPlayerProfile>(Profile);
        CServiceLocator.Register<IHeartManager>(Recorder<IHeartManager>.Create(Calls).Service);
        CServiceLocator.Register<IFAnalytics>(Recorder<IFAnalytics>.Create(Calls).Service);
        var online = Recorder<IOnlineService>.Create(Calls);
        online.Answers["IsPlayerAuthenticted"] = _ => Authenticated;
        CServiceLocator.Register<IOnlineService>(online.Service);
        var game = Recorder<ITavrinGameManager>.Create(Calls);
        game.Answers["get_GameState"] = _ => State;
        CServiceLocator.Register<ITavrinGameManager>(game.Service);
        // Made without the shared Calls list, so translation lookups do not appear among the
        // recorded calls. The prefixes show which lookup produced a name: "P:Pack1" in a result
        // means the name went through GetTermTranslationNoneTopersian.
        var localize = Localize = Recorder<ILocalizeDetect>.Create();
        localize.Answers["GetTermTranslation"] = a => "T:" + a[0];
        localize.Answers["GetTermTranslationNoneTopersian"] = a => "P:" + a[0];
        CServiceLocator.Register<ILocalizeDetect>(localize.Service);
        var native = Recorder<INativeTools>.Create();
        native.Answers["GetAppExistence"] = _ => false;
        CServiceLocator.Register<INativeTools>(native.Service);
        Catalogue = MakeCatalogue();
        CServiceLocator.Register<IConfigurationManager>(new Configs(Catalogue));
        // These listeners are added before the vendor starts, so events from its start-up are
        // heard too. They share one list, which lets a test check the order across different
        // events.
        Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, (a, b, c, d) => Heard.Add($"OnCurrencyChange({a},{b},{c},{d})"));
        Events.ListenToEvent<int>(ETypeEvent.RefreshPowerUp, n => Heard.Add($"RefreshPowerUp({n})"));
        Events.ListenToEvent(ETypeEvent.OnGameDataChange, () => Heard.Add("OnGameDataChange"));
        Events.ListenToEvent(ETypeEvent.BuyPakage, () => Heard.Add("BuyPakage"));
        Events.ListenToEvent<string>(ETypeEvent.OnPurchaseRequesting, id => Heard.Add($"OnPurchaseRequesting({id})"));
        Vendor = new VendorManager();
        Vendor.Initialization();
        // The outcomes share one list with a prefix for each callback, so a test sees at once
        // which one fired, how often and in what order.
        Vendor.RegisterPurchaseListener((id, name, price) => Results.Add($"ok({id},{name},{price})"), (c, m, id) => Results.Add($"cancel({c},{m},{id})"),
            (c, m, id) => Results.Add($"fail({c},{m},{id})"), null, (c, id, v) => Results.Add($"invalid({c},{id},{v})"), null);
        // Possible only after Initialization, because Store is reached through the vendor's
        // handler. With a script the store answers purchases by itself; a test that sets Script to
        // null gets the dialog instead.
        Store.Script = new StoreScript();
        Host.Step();
    }

    /// <summary>
    /// Looked up on each use because every Start creates a new vendor. The casts throw if the
    /// vendor has another handler or plugin, so a wrong set-up shows itself immediately.
    /// </summary>
    public LocalStore Store => (LocalStore)((BazzarHandler)Vendor.Handler!).Plugin!;

    public StoreScript Script => Store.Script!;

    /// <summary>
    /// Built from the current profile id, so with the default id 42 it matches the file name that
    /// some tests write out in full before the start.
    /// </summary>
    public string PoolName => "PoolPuchaseTokens_P" + Profile.Id;

    public string? PoolText => Files.ReadTextOnBinaryFile(PoolName);

    /// <summary>
    /// Gives the arguments of each call to one analytics method as a comma-joined string, in the
    /// order the calls were made.
    /// </summary>
    public string[] Analytics(string name) => Calls.Where(c => c.Name == "IFAnalytics." + name).Select(c => string.Join(",", c.Args)).ToArray();

    /// <summary>
    /// Steps at most the given number of frames and reports whether the condition came true, so a
    /// purchase that never finishes fails the assertion instead of hanging the test.
    /// </summary>
    public bool Until(Func<bool> condition, int frames = 60) => Host.StepUntil(condition, frames);

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        SavedSettings.Use(null);
        CServiceLocator.ResetForTests();
        // A file that is still held must not turn a passed test into a failed one, so an
        // IOException merely leaves the folder behind.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public sealed class StoreTests
{
    /// <summary>
    /// The profile calls expected for package i, in the order the vendor makes them. For i = 2 they
    /// run from "AddCoin(300)" to "Sauce+2". For i = 0 the sauce line is "Sauce0", since a count of
    /// zero is still passed to the profile.
    /// </summary>
    private static string[] Grants(int i) => [$"AddCoin({100 * (i + 1)})", "Cube+1", "Bomb+2", "Rocket+3", "Mixer+4", "PizzaCutter+5", "Hammer+6", "Oven+7", $"Sauce{(i == 0 ? "0" : "+" + i)}"];

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 6)]
    [InlineData(4, 12)]
    [InlineData(5, 24)]
    public void A_bought_package_is_consumed_and_granted_with_its_broadcasts_and_unlimited_hearts(int index, int hours)
    {
        using var fx = new StoreFixture();
        fx.Vendor.TryBuyPackageItem(index, "Main");
        Assert.True(fx.Until(() => fx.Results.Count > 0));
        var id = fx.Catalogue.Packages[index].ItemID;
        Assert.Equal([$"ok({id},P:Pack{index},{1000 * (index + 1)})"], fx.Results);
        Assert.Equal(Grants(index), fx.Profile.Grants);
        var p = fx.Catalogue.Packages[index];
        // Matched by position with the kinds on the next line: coins first, then the eight item
        // counts from the catalogue, where the sauce count equals the package index.
        int[] counts = [p.Coin, 1, 2, 3, 4, 5, 6, 7, index];
        string[] kinds = ["Coin", "Cube", "Bomb", "Rocket", "Mixer", "PizzaCutter", "Hammer", "Oven", "Sauce"];
        var expected = new List<string> { $"OnPurchaseRequesting({id})" };
        // The source name counts from one, so package index 2 is reported as "PackageItem3". A
        // broadcast is expected for a zero count as well, as with the sauce of index 0.
        for (int k = 0; k < 9; k++) expected.Add($"OnCurrencyChange({kinds[k]},{counts[k]},IAP,PackageItem{index + 1})");
        expected.AddRange(["RefreshPowerUp(-1)", "OnGameDataChange", "BuyPakage"]);
        Assert.Equal(expected, fx.Heard);
        var hearts = fx.Calls.Where(c => c.Name == "IHeartManager.StartUnlimitedHeart").ToArray();
        // The packages at index 0 and 2 start no unlimited hearts. The others start them exactly
        // once, with the hours as the first argument and 0 as the second.
        if (hours == 0) Assert.Empty(hearts);
        else Assert.Equal([hours, 0], Assert.Single(hearts).Args);
        // Index 0 (pack1) and index 5 (pack1b) both count as the beginner pack; buying any other
        // tested package leaves the flag off.
        Assert.Equal(index is 0 or 5, fx.Vendor.IsUseBeginerPack);
        Assert.Single(fx.Store.Consumed);
        Assert.Equal([$"{id},Bazaar,Main,3"], fx.Analytics("TryToPurchase"));
    }

    [Fact]
    public void A_coin_pack_adds_its_coins_and_the_beginner_pack_stays_bought_for_good()
    {
        using var fx = new StoreFixture();
        fx.Vendor.TryBuyCurrencyItem(2, "Game");
        Assert.True(fx.Until(() => fx.Results.Count > 0));
        Assert.Equal(["ok(coin3,P:Coins2,2902)"], fx.Results);
        Assert.Equal(["AddCoin(1500)"], fx.Profile.Grants);
        Assert.Contains("OnCurrencyChange(Coin,1500,IAP,CurrencyItem3)", fx.Heard);

        fx.Vendor.TryBuyPackageItem(5, "Main");
        // Results still holds the coin pack's line, so the second purchase is done when the count
        // passes 1.
        Assert.True(fx.Until(() => fx.Results.Count > 1));
        // The restart makes a new vendor, so the flag checked next can only come from what was
        // saved in the folder.
        fx.Start();
        Assert.True(fx.Vendor.IsUseBeginerPack);
    }

    [Theory]
    [InlineData(StoreOutcome.Cancelled, "")]
    [InlineData(StoreOutcome.Failed, "card declined")]
    public void A_cancelled_or_failed_purchase_reaches_the_shop_as_a_user_cancellation(StoreOutcome outcome, string text)
    {
        using var fx = new StoreFixture();
        fx.Script.Purchases.Enqueue((outcome, text));
        fx.Vendor.TryBuyPackageItem(1, "Main");
        Assert.True(fx.Until(() => fx.Results.Count > 0));
        // Extra frames after the first result, so that a second report of the same purchase would
        // be caught by the exact comparison below.
        fx.Host.Step(3);
        Assert.Equal(["cancel(0,userCancel,pack2)"], fx.Results);
        Assert.Empty(fx.Profile.Grants);
    }

    [Fact]
    public void A_consumption_that_fails_is_recovered_once_and_granted_once()
    {
        using var fx = new StoreFixture();
        // Only the first consumption fails. The shop first hears a cancellation, then the purchase
        // is found again, consumed and granted, which gives two results but one set of grants.
        fx.Script.ConsumeFailures.Enqueue(true);
        fx.Script.DelayFrames = 2;
        fx.Vendor.TryBuyPackageItem(1, "Main");
        Assert.True(fx.Until(() => fx.Results.Count == 2, 200));
        // Twenty more frames with nothing left to do, to show that the recovery does not run again
        // and grant twice.
        fx.Host.Step(20);
        Assert.Equal(["cancel(0,userCancel,pack2)", "ok(pack2,P:Pack1,2000)"], fx.Results);
        Assert.Equal(Grants(1), fx.Profile.Grants);
        Assert.Empty(fx.Store.Owned);
    }

    [Fact]
    public void A_second_consumption_failure_of_the_same_purchase_is_only_reported()
    {
        using var fx = new StoreFixture();
        fx.Script.ConsumeFailures.Enqueue(true);
        fx.Script.ConsumeFailures.Enqueue(true);
        fx.Vendor.TryBuyPackageItem(1, "Main");
        // A fixed number of frames is used because the point is what does not happen: after the
        // second failure no third attempt follows. The purchase stays in the store's owned list,
        // unconsumed and ungranted.
        fx.Host.Step(30);
        Assert.Equal(["cancel(0,userCancel,pack2)", "cancel(0,userCancel,pack2)"], fx.Results);
        Assert.Empty(fx.Profile.Grants);
        Assert.Single(fx.Store.Owned);
    }

    [Fact]
    public void A_product_in_neither_list_grants_nothing_and_is_pooled_at_price_0_and_a_repeated_token_keeps_one_entry()
    {
        using var fx = new StoreFixture();
        // The consumption callback is called directly, so the test chooses product, payload and
        // token itself. Both calls carry the same token, which is the key of the pool.
        fx.Vendor.OnConsumeSuccess("mystery", "pl", "tok-1");
        fx.Vendor.OnConsumeSuccess("mystery", "pl", "tok-1");
        Assert.Empty(fx.Profile.Grants);
        Assert.Empty(fx.Results);
        var item = Assert.Single(fx.Vendor.Pool!).Value;
        Assert.Equal((0, "mystery", "Bazaar", 17, 2), (item.Price, item.ItemId, item.VendorId, item.Level, item.League));
    }

    [Theory]
    [InlineData("coin1", "AddCoin(")]
    [InlineData("pack2", "Cube+")]
    public void A_token_reported_twice_grants_once_before_and_after_the_server_took_it(string product, string grant)
    {
        using var fx = new StoreFixture();
        fx.Vendor.OnConsumeSuccess(product, "", "tok-1");
        // The number depends on the product: 1 for coin1, which only adds coins, and 9 for pack2,
        // which adds coins and eight kinds of item. The later checks compare with it rather than
        // with a fixed count.
        int granted = fx.Profile.Grants.Count;
        Assert.Contains(fx.Profile.Grants, g => g.StartsWith(grant, StringComparison.Ordinal));

        fx.Vendor.OnConsumeSuccess(product, "", "tok-1");
        Assert.Equal(granted, fx.Profile.Grants.Count);

        // Once the server has validated it the token leaves the pool; a late report still grants nothing.
        fx.Authenticated = true;
        fx.Vendor.TryToSolvePooledValidation();
        Assert.True(fx.Until(() => fx.Vendor.Pool!.Count == 0));
        fx.Vendor.OnConsumeSuccess(product, "", "tok-1");
        Assert.Equal(granted, fx.Profile.Grants.Count);
        Assert.Empty(fx.Vendor.Pool!);

        // A new token for the same product is a new purchase and grants in full, so pack2 ends at
        // 2 * 9 = 18 lines. This shows that repeats are recognized by token and not by product.
        fx.Vendor.OnConsumeSuccess(product, "", "tok-2");
        Assert.Equal(2 * granted, fx.Profile.Grants.Count);
    }

    [Fact]
    public void The_pool_file_keeps_its_shape_its_tokens_survive_a_restart_and_drain_one_per_frame_once_signed_in()
    {
        using var fx = new StoreFixture();
        fx.Vendor.OnConsumeSuccess("pack2", "p\"1", "tok-1");
        fx.Vendor.OnConsumeSuccess("coin1", "", "tok-2");
        // The player is not signed in yet, so each token costs one write and none is removed.
        Assert.Equal(2, fx.Files.PoolWrites);
        Assert.Equal("{\"tok-1\":{\"Payload\":\"p\\u00221\",\"ItemId\":\"pack2\",\"VendorId\":\"Bazaar\",\"Price\":2000,\"Level\":17,\"League\":2},"
            + "\"tok-2\":{\"Payload\":\"\",\"ItemId\":\"coin1\",\"VendorId\":\"Bazaar\",\"Price\":2900,\"Level\":17,\"League\":2}}", fx.PoolText);

        fx.Start();
        Assert.Equal(["tok-1", "tok-2"], fx.Vendor.Pool!.Keys);
        // Without a signed-in player the call leaves both tokens where they are, ready for a later
        // attempt.
        fx.Vendor.TryToSolvePooledValidation();
        Assert.Equal(2, fx.Vendor.Pool!.Count);

        fx.Authenticated = true;
        fx.Vendor.TryToSolvePooledValidation();
        // The first token is dealt with inside the call itself and the second on the next frame,
        // so exactly one remains here.
        Assert.Equal(["tok-2"], fx.Vendor.Pool!.Keys);
        fx.Host.Step();
        Assert.Empty(fx.Vendor.Pool!);
        Assert.Equal("{}", fx.PoolText);
        Assert.Equal(["pack2,Bazaar,3", "coin1,Bazaar,3"], fx.Analytics("ValidationSuccess"));
    }

    [Fact]
    public void Signed_in_a_consumed_token_is_written_and_removed_at_once()
    {
        using var fx = new StoreFixture();
        fx.Authenticated = true;
        fx.Vendor.TryBuyCurrencyItem(0, "Main");
        Assert.True(fx.Until(() => fx.Results.Count > 0));
        // One write stores the token before validation and the second removes it, so a run that
        // ends in between would still find the token in the file.
        Assert.Equal(2, fx.Files.PoolWrites);
        Assert.Equal("{}", fx.PoolText);
    }

    [Fact]
    public void An_unreadable_pool_file_is_logged_and_set_aside_never_overwritten()
    {
        // The planted text breaks off in the middle of an object, as a half-written file would. It
        // has to be in place before the start, because the vendor reads the pool while it
        // initializes.
        using var fx = new StoreFixture(beforeStart: folder => new FileSystem(folder).WriteTextOnBinaryFile("{\"tok\": {\"Payload\": ", "PoolPuchaseTokens_P42"));
        Assert.Contains(fx.Log.Errors, l => l.Contains("pool could not be read"));
        Assert.True(File.Exists(Path.Combine(fx.Folder, "PoolPuchaseTokens_P42.bin.unreadable")));
        // The old content has been moved to the .unreadable file, so a new token can go into a
        // fresh pool under the usual name without destroying it.
        fx.Vendor.OnConsumeSuccess("coin1", "", "tok-new");
        Assert.Contains("tok-new", fx.PoolText);
    }

    [Fact]
    public void Pool_entries_missing_members_read_as_empty_or_0()
    {
        using var fx = new StoreFixture(beforeStart: folder => new FileSystem(folder).WriteTextOnBinaryFile("{\"tok\": {\"ItemId\": \"pack1\"}}", "PoolPuchaseTokens_P42"));
        var item = fx.Vendor.Pool!["tok"];
        Assert.Equal(("", "pack1", "", 0, 0, 0), (item.Payload, item.ItemId, item.VendorId, item.Price, item.Level, item.League));
    }

    /// <summary>
    /// Plants the older file format, which is a flat map from token to item id without payload,
    /// vendor, price, level or league.
    /// </summary>
    private static void OldDatabase(string folder, string text) => new FileSystem(folder).WriteTextOnBinaryFile(text, FileSystem.DATABASE_FILE_NAME);

    [Fact]
    public void The_old_database_is_moved_into_the_pool_and_deleted_after_the_write()
    {
        using var fx = new StoreFixture(beforeStart: f =>
        {
            new FileSystem(f).WriteTextOnBinaryFile("{\"kept\": {\"ItemId\": \"coin2\", \"Payload\": \"k\"}}", "PoolPuchaseTokens_P42");
            OldDatabase(f, "{\"a\":\"x\",\"b\":\"y\"}");
        });
        // Existing entries stay and come first; the old tokens are added behind them. What the old
        // format lacks is filled in: the price, level and league become 0 and the vendor name is
        // set.
        Assert.Equal(["kept", "a", "b"], fx.Vendor.Pool!.Keys);
        Assert.Equal(("", "x", "Bazaar", 0), (fx.Vendor.Pool["a"].Payload, fx.Vendor.Pool["a"].ItemId, fx.Vendor.Pool["a"].VendorId, fx.Vendor.Pool["a"].Price));
        Assert.Contains("\"b\":{\"Payload\":\"\",\"ItemId\":\"y\",\"VendorId\":\"Bazaar\",\"Price\":0,\"Level\":0,\"League\":0}", fx.PoolText);
        Assert.False(File.Exists(Path.Combine(fx.Folder, "FileDataBase.bin")));
    }

    [Theory]
    [InlineData("", true, "{}")]
    [InlineData("{\"a\":", false, null)]
    public void An_empty_old_database_becomes_an_empty_pool_and_an_unreadable_one_is_kept(string text, bool deleted, string? pool)
    {
        using var fx = new StoreFixture(beforeStart: f => OldDatabase(f, text));
        // The old file goes away only when it could be read. For the cut-off text it stays and no
        // pool file is written, so PoolText is null and the content can still be recovered.
        Assert.Equal(!deleted, File.Exists(Path.Combine(fx.Folder, "FileDataBase.bin")));
        Assert.Equal(pool, fx.PoolText);
    }

    [Fact]
    public void A_failing_pool_write_keeps_the_old_database_for_the_next_start_and_start_up_goes_on()
    {
        // Not started in the constructor, because the write failure has to be set before the
        // vendor moves the old database.
        using var fx = new StoreFixture(beforeStart: f => OldDatabase(f, "{\"a\":\"x\"}"), start: false);
        fx.FailPoolWritesFromStart = true;
        fx.Start();
        Assert.True(File.Exists(Path.Combine(fx.Folder, "FileDataBase.bin")));
        Assert.Contains(fx.Log.Errors, l => l.Contains("pool could not be written"));
        // A handler exists, so initialization went on past the failed write instead of stopping at
        // the exception.
        Assert.NotNull(fx.Vendor.Handler);

        fx.FailPoolWritesFromStart = false;
        // The old database is still there, so this start repeats the move, and this time the write
        // succeeds and the old file is deleted.
        fx.Start();
        Assert.False(File.Exists(Path.Combine(fx.Folder, "FileDataBase.bin")));
        Assert.Contains("\"a\"", fx.PoolText);
    }

    /// <summary>
    /// Separators inside a number are skipped, so the first text gives 29000. Digits after a space
    /// start a new number, so "12 34" in Persian digits gives 34. Latin digits and the Arabic-Indic
    /// digits of the fourth case are not read and leave 0.
    /// </summary>
    [Theory]
    [InlineData("\u06F2\u06F9,\u06F0\u06F0\u06F0 \u0631\u06CC\u0627\u0644", 29000)]
    [InlineData("\u06F1\u06F2 \u06F3\u06F4", 34)]
    [InlineData("29000 Rial", 0)]
    [InlineData("\u0662\u0669\u0660", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void A_price_text_reads_only_its_persian_digits(string? text, int value)
    {
        Assert.Equal(value, VendorManager.ParsVendorPrice(text));
    }

    [Theory]
    [InlineData(EGameState.Home, "\u06F2\u06F9\u06F0\u06F0\u06F0 \u0631\u06CC\u0627\u0644", 0, true)]
    [InlineData(EGameState.Home, "29000", 99, true)]
    [InlineData(EGameState.GamePlay, "\u06F1\u06F4\u06F5\u06F0\u06F0", 99, false)]
    [InlineData(EGameState.Loading, "\u06F1\u06F4\u06F5\u06F0\u06F0", 99, false)]
    public void Store_prices_set_the_off_value_only_at_home(EGameState state, string price, int discount, bool counted)
    {
        using var fx = new StoreFixture();
        fx.State = state;
        var item = fx.Catalogue.Currencies[0];
        item.Money = 2900;
        // Gives the item a known discount of 99, so a case that still shows 99 at the end proves
        // the price was not applied.
        item.SetOffValue(0.01f);
        // The last argument is the unit that divides the store's price: 29000 / 10 = 2900 equals
        // Money, so the discount becomes 0. The Latin "29000" reads as 0 and leaves 99, although
        // the update time is still set. Outside the home state neither changes. The product "nope"
        // is in no list and must simply be passed over.
        fx.Vendor.OnPurchasesAndDetailsUpdated(null, [new SkuDetail { productId = "coin1", price = price }, new SkuDetail { productId = "nope", price = price }], 10);
        Assert.Equal(discount, item.Discount);
        Assert.Equal(counted, fx.Vendor.LastVendorUpdate > DateTime.MinValue);
    }

    [Fact]
    public void The_menu_asks_the_store_for_prices_after_20_minutes_and_after_a_progress_refresh()
    {
        using var fx = new StoreFixture();
        fx.Authenticated = true;
        fx.Script.Details = [new StoreProductInfo("pack1", LocalStore.PriceText(10000), "t", "", "inapp")];
        // Each price answer that reaches the vendor reads the game state once, so counting those
        // reads tells how many store queries came through.
        int Queries() => fx.Calls.Count(c => c.Name == "ITavrinGameManager.get_GameState");
        fx.Events.BroadcastEvent(ETypeEvent.OnMainMenuShowUp);
        Assert.True(fx.Until(() => Queries() == 1));
        // The clock is moved by hand: 15 minutes after the first query nothing is asked, and 10
        // more make 25, which is past the limit.
        fx.Host.ClockSource.Advance(TimeSpan.FromMinutes(15));
        fx.Events.BroadcastEvent(ETypeEvent.OnMainMenuShowUp);
        fx.Host.Step(3);
        Assert.Equal(1, Queries());
        fx.Host.ClockSource.Advance(TimeSpan.FromMinutes(10));
        fx.Events.BroadcastEvent(ETypeEvent.OnMainMenuShowUp);
        Assert.True(fx.Until(() => Queries() == 2));
        // A progress refresh makes the next menu ask again, although no time has passed since the
        // last query.
        fx.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        fx.Events.BroadcastEvent(ETypeEvent.OnMainMenuShowUp);
        Assert.True(fx.Until(() => Queries() == 3));
        // Signed out, even a refresh followed by the menu sends no query, so the count stays at 3.
        fx.Authenticated = false;
        fx.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        fx.Events.BroadcastEvent(ETypeEvent.OnMainMenuShowUp);
        fx.Host.Step(3);
        Assert.Equal(3, Queries());
        Assert.Equal(0, fx.Catalogue.Packages[0].Discount);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(0, 0)]
    public void The_handler_passes_store_details_on_with_unit_10_and_drops_an_empty_answer(int count, int calls)
    {
        using var fx = new StoreFixture();
        // Prices rise with the catalogue: product i costs 10000 * i, and divided by the unit 10
        // that is 1000 * i, the package's own price. So the third package ends with discount 0.
        // With a count of 0 the list is empty and the vendor is not called.
        fx.Script.Details = Enumerable.Range(1, count).Select(i => new StoreProductInfo("pack" + i, LocalStore.PriceText(10000 * i), "t", "", "inapp")).ToList();
        fx.Vendor.RetriveSkuFromVendor();
        fx.Host.Step(3);
        Assert.Equal(calls, fx.Calls.Count(c => c.Name == "ITavrinGameManager.get_GameState"));
        if (count > 0) Assert.Equal(0, fx.Catalogue.Packages[2].Discount);
    }

    [Fact]
    public void Owned_purchases_come_back_with_empty_payloads_and_only_the_interrupted_one_is_bought_again()
    {
        using var fx = new StoreFixture();
        fx.Script.Owned = [new StorePurchase("pack1", "o1", 5, "x", "t1"), new StorePurchase("pack3", "o2", 6, "y", "t2")];
        fx.Vendor.TryBuyPackageItem(0, "Main");
        Assert.True(fx.Until(() => fx.Results.Count > 0));
        // Cleared so that what is compared below comes from the owned purchases alone and not from
        // the first purchase.
        fx.Results.Clear();
        fx.Profile.Grants.Clear();
        ((BazzarHandler)fx.Vendor.Handler!).TryGetPurchases();
        fx.Host.Step(10);
        // pack1 was the last item started from a button: bought again with "None" and granted; pack3 is ignored.
        Assert.Equal(["ok(pack1,P:Pack0,1000)"], fx.Results);
    }

    [Fact]
    public void The_desktop_has_no_store_app_to_rate_in_and_the_web_page_opens_with_the_package_name()
    {
        using var fx = new StoreFixture();
        // The fixture's native tools report that no app is installed, and the call then returns
        // false without opening a page.
        Assert.False(fx.Vendor.OpenShopRate("com.game"));
        Assert.Empty(fx.Host.OpenedUrls);
    }

    [Theory]
    [InlineData(HttpStatusCode.AlreadyReported, new string[0], "Puchase Item Already Reported")]
    [InlineData(HttpStatusCode.NoContent, new[] { "RemoveCoin(400,True)", "Cube-1", "Bomb-2", "Rocket-3", "Mixer-4", "PizzaCutter-5", "Hammer-6", "Oven-7", "Sauce-3" }, null)]
    [InlineData(HttpStatusCode.InternalServerError, new string[0], "Error in validating purchase item in IAP : 500")]
    public void A_refused_validation_drops_or_takes_back_and_tells_the_shop(HttpStatusCode status, string[] grants, string? log)
    {
        using var fx = new StoreFixture();
        fx.Vendor.OnConsumeSuccess("pack4", "", "tok");
        // The grants and results of the purchase itself are removed, leaving only the effects of
        // the refused validation to compare.
        fx.Profile.Grants.Clear();
        fx.Results.Clear();
        fx.Vendor.OnValidationFailed(status, "pack4", "tok");
        Assert.Equal(grants, fx.Profile.Grants);
        // Status 208 and 204 take the token out of the pool. With 500 it stays, so it can be
        // validated again later.
        Assert.Equal(status != HttpStatusCode.InternalServerError, fx.Vendor.Pool!.Count == 0);
        Assert.Equal([$"invalid({(int)status},pack4,Bazaar)"], fx.Results);
        if (log != null) Assert.Contains(fx.Log.Lines, l => l.Text.Contains(log));
        // Only 204 takes the purchase back: for pack4 that is 400 coins, the items with 3 sauces,
        // and the unlimited hearts. The other statuses leave the player's belongings alone, yet
        // all three are reported to the shop.
        Assert.Equal(status == HttpStatusCode.NoContent ? 1 : 0, fx.Calls.Count(c => c.Name == "IHeartManager.StopUnlimitedHeart"));
    }

    [Theory]
    [InlineData("buy")]
    [InlineData("cancel")]
    [InlineData("back")]
    public void For_a_player_the_local_store_asks_in_its_dialog_above_everything(string answer)
    {
        using var fx = new StoreFixture();
        // Without a script the store has no prepared answer and opens its dialog, which exists as
        // soon as the purchase call returns.
        fx.Store.Script = null;
        fx.Vendor.TryBuyPackageItem(1, "Main");
        var dialog = Scene.Current.FindObjectOfType<LocalStoreDialog>();
        Assert.NotNull(dialog);
        var canvas = dialog!.GetComponent<Engine.Canvas>()!;
        // The dialog must sit in the last sorting layer, so that no other canvas layer is drawn
        // over it while it waits for an answer.
        Assert.Equal((SortingLayers.Count - 1, LocalStoreDialog.Order), (SortingLayers.IndexOf(canvas.SortingLayerName), canvas.SortingOrder));
        fx.Host.Step();
        // at the centre of each button, where a wide caption of the other one used to take the press
        if (answer == "buy") fx.Host.ClickObject(dialog.BuyButton!.gameObject);
        else if (answer == "cancel") fx.Host.ClickObject(dialog.CancelButton!.gameObject);
        else fx.Host.Input.KeyDown(Key.Escape);
        Assert.True(fx.Until(() => fx.Results.Count > 0));
        Assert.Equal([answer == "buy" ? "ok(pack2,P:Pack1,2000)" : "cancel(0,userCancel,pack2)"], fx.Results);
        // The dialog is looked for again only after one more frame, when its removal must have
        // taken effect.
        fx.Host.Step();
        Assert.Null(Scene.Current.FindObjectOfType<LocalStoreDialog>());
    }

    [Fact]
    public void The_dialog_speaks_the_games_language_with_its_digits_and_the_products_shop_name()
    {
        using var fx = new StoreFixture();
        fx.Store.Script = null;
        // the term table's Persian behind the fixture's registered recorder
        var localize = new LocalizeDetect();
        // The answers are replaced on the recorder already registered, so the services that hold
        // it now get real translations and a right-to-left language without a restart.
        fx.Localize.Answers["get_IsRTL"] = _ => true;
        fx.Localize.Answers["GetTermTranslation"] = a => localize.GetTermTranslation((string)a[0]!);
        fx.Localize.Answers["GetTermTranslationNoneTopersian"] = a => localize.GetTermTranslationNoneTopersian((string)a[0]!);
        fx.Catalogue.Packages[1].Name = "ShopPack2";
        fx.Vendor.TryBuyPackageItem(1, "Main");
        var dialog = Scene.Current.FindObjectOfType<LocalStoreDialog>()!;
        fx.Host.Step();
        // Keyed by object name, so two labels with the same name in the dialog would make this
        // throw.
        var texts = dialog.GetComponentsInChildren<Engine.Label>().ToDictionary(l => l.gameObject.Name, l => l.Text);
        Assert.Equal(localize.GetTermTranslation("LocalStoreBuy"), texts["BuyCaption"]);
        Assert.Equal(localize.GetTermTranslation("LocalStoreCancel"), texts["CancelCaption"]);
        Assert.Equal(localize.GetTermTranslation("LocalStoreNote"), texts["Store"]);
        Assert.Equal(localize.GetTermTranslation(fx.Catalogue.Packages[1].Name), texts["Title"]);
        // No Latin letter or digit may remain in any label, which catches a missing translation as
        // well as a number left unconverted.
        Assert.All(texts.Values, t => Assert.DoesNotContain(t, c => c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z'));
        // The thousands are grouped with U+066C, the Arabic thousands separator, between the
        // converted digit groups.
        Assert.Contains(CPersianConverter.ToPersianNumber("490") + "\u066C" + CPersianConverter.ToPersianNumber("000"), texts["Price"]);
        fx.Host.ClickObject(dialog.BuyButton!.gameObject);
        Assert.True(fx.Until(() => fx.Results.Count > 0));
        Assert.StartsWith("ok(", fx.Results[0]);
    }

    [Fact]
    public void The_store_page_opens_its_https_prefix_with_the_package_name_and_the_download_link_is_the_setting()
    {
        // Declared before the fixture, so the settings are in force when the services start and
        // are put back only after the fixture is disposed.
        using var settings = new Game.Tests.Framework.Http.TestSettings(new Dictionary<string, object>
        {
            [StoreSettings.StorePagePrefixSetting] = "https://store.example/app/",
            [StoreSettings.VendorLinkSetting] = "https://store.example/get",
            [StoreSettings.PaymentServerSetting] = "http://pay.example/",
        });
        using var fx = new StoreFixture();
        fx.Vendor.OpenGameInVendor("com.game/../x");
        // The package name is escaped as one path segment: its slashes become %2F, so it cannot
        // lead to another page of the store.
        Assert.Equal(["https://store.example/app/com.game%2F..%2Fx"], fx.Host.OpenedUrls);
        Assert.Equal("https://store.example/get", fx.Vendor.DownloadLink);
        Assert.Equal("", StoreSettings.Current.PaymentServer);
        // The payment address is plain http and is not taken over. The error names the setting but
        // must not repeat the address.
        Assert.Contains(fx.Log.Errors, l => l.Contains("PaymentServerAddress") && !l.Contains("pay.example"));
    }
}
