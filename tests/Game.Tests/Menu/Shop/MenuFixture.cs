/*
 * Sets up what a menu screen needs to run in a test and offers ways to drive it and read what it
 * did. Service calls land in the shared list Calls, which Named, Count, Toasts and Arg search; Arg
 * hands back a callback, so a test can answer in the service's place. Bus events go to Heard as
 * text. Screens advance only when frames are stepped, which Show, Close, Until and WaitFor do on
 * the test's thread. The service locator, saved settings and ad manager are process-wide, so the
 * constructor resets them before building and Dispose resets them again.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;
using Game.Services;
using Game.Tests.Profile;
using Game.Tests.LevelEnd;
using Game.Tests.Online;
using Game.Tests.Screens;

namespace Game.Tests.Menu.Shop;

/// <summary>
/// The menu's screens on a headless scene with the real screen manager, the buses and recorders of
/// every service they call. Keys given as real open their own screens; the shared dialogs that other
/// screens open are probes unless named.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    /// <summary>
    /// A key that a test names as real is skipped here when the screens are configured, so it is
    /// added once, with its own template.
    /// </summary>
    public static readonly string[] ProbeKeys = ["WaitScreen", "MessageYesNoScreen", "InputNameScreen", "SendInviteScreen", "EnterCodeInviteScreen", "LoginScreen", "RegisterationScreen", "SupportScreen", "SettingMainMenuScreen", "FreeCoinScreen"];

    public readonly HeadlessHost Host;
    public readonly EventManager Events;
    public readonly InputManager Inputs;
    public readonly FUIManagement Screens;
    public readonly StubProfile Profile;
    /// <summary>
    /// The cast fails when a test supplied a profile of another type; such a test has to use
    /// Profile.
    /// </summary>
    public MenuProfile Player => (MenuProfile)Profile;
    public readonly List<Call> Calls = new();
    public readonly List<string> Heard = new();
    public readonly Recorder<IVendorManager> Vendor;
    public readonly Recorder<IMainMenuManagement> Menu;
    /// <summary>
    /// Null when the fixture is built with ownOnline, in which case no IOnlineService is registered
    /// here.
    /// </summary>
    public readonly Recorder<IOnlineService>? OnlineRecorder;
    public readonly Recorder<IRefreshProgress> Refresh;
    public readonly Recorder<IAudioManager> Audio;
    public readonly MainMenuScroll Pager;
    public readonly Recorder<ILocalizeDetect> Localize;
    /// <summary>
    /// The vendor's answer reads this field at each call, so replacing the catalogue during a test
    /// changes what later calls return.
    /// </summary>
    public ShopConfigurationData Catalogue;

    // the store's listeners as each shop registered them
    public readonly List<Action<string, string, int>> OnSuccess = new();
    public readonly List<Action<int, string, string>> OnFailed = new();
    public readonly List<Action<int, string, string>> OnCancel = new();
    public readonly List<Action<bool, bool>> OnUpdate = new();
    public readonly List<Action> OnInitFailed = new();

    /// <summary>
    /// A fresh directory per fixture, so tests neither read nor write the player's real settings.
    /// </summary>
    private readonly string _settings = Directory.CreateTempSubdirectory("menu-settings-").FullName;

    /// <summary>
    /// Read through the recorders' answers at each call, so a test can change either flag while a
    /// screen is open.
    /// </summary>
    public bool Authenticated { get; set; } = true;
    public bool Authenticating { get; set; }

    public MenuFixture(string[]? real = null, bool ownOnline = false, ShopConfigurationData? catalogue = null, StubProfile? profile = null)
    {
        CServiceLocator.ResetForTests();
        SavedSettings.Use(SettingsStore.Load(Path.Combine(_settings, SavedSettings.FileName)));
        AdManager.ResetForTests();
        // The default profile gets the same list as the recorders, so coins it adds appear in
        // order among the service calls.
        Profile = profile ?? new MenuProfile(Calls);
        Host = new HeadlessHost();
        Events = new EventManager();
        Inputs = new InputManager();
        new GameObject("Tasks").AddComponent<FTaskManager>().EnableTicks();
        Catalogue = catalogue ?? FullCatalogue();
        CServiceLocator.Register<IPlayerProfile>(Profile);

        Vendor = Recorder<IVendorManager>.Create(Calls);
        // A recorder sees a property read as a call to its getter, hence the get_ names.
        Vendor.Answers["get_ShopConfigData"] = _ => Catalogue;
        Vendor.Answers["get_Unit"] = _ => "T";
        Vendor.Answers["get_VendorName"] = _ => "Bazaar";
        // The listeners come as success, cancel, failed, update and, at index 5, failed
        // initialisation. Cancel and failed have the same type, so mixing up their indices would
        // compile and put them in the wrong lists. A null listener matches no pattern and is
        // skipped.
        Vendor.Answers["RegisterPurchaseListener"] = a =>
        {
            if (a[0] is Action<string, string, int> s) OnSuccess.Add(s);
            if (a[1] is Action<int, string, string> c) OnCancel.Add(c);
            if (a[2] is Action<int, string, string> f) OnFailed.Add(f);
            if (a[3] is Action<bool, bool> u) OnUpdate.Add(u);
            if (a[5] is Action i) OnInitFailed.Add(i);
            return null;
        };
        CServiceLocator.Register<IVendorManager>(Vendor.Service);
        Menu = Recorder<IMainMenuManagement>.Create(Calls);
        CServiceLocator.Register<IMainMenuManagement>(Menu.Service);
        CServiceLocator.Register<IFAnalytics>(Recorder<IFAnalytics>.Create(Calls).Service);
        Audio = Recorder<IAudioManager>.Create(Calls);
        CServiceLocator.Register<IAudioManager>(Audio.Service);
        Refresh = Recorder<IRefreshProgress>.Create(Calls);
        Refresh.Answers["get_IsAuthenticating"] = _ => Authenticating;
        CServiceLocator.Register<IRefreshProgress>(Refresh.Service);
        CServiceLocator.Register<INativeTools>(Recorder<INativeTools>.Create(Calls).Service);
        if (!ownOnline)
        {
            OnlineRecorder = Recorder<IOnlineService>.Create(Calls);
            OnlineRecorder.Answers["IsPlayerAuthenticted"] = _ => Authenticated;
            CServiceLocator.Register<IOnlineService>(OnlineRecorder.Service);
        }
        // Created without the shared list, so translation lookups stay out of Calls. The two
        // prefixes let a test tell which lookup produced a text: "Email" becomes "T:Email" from
        // one and "P:Email" from the other.
        var localize = Localize = Recorder<ILocalizeDetect>.Create();
        localize.Answers["GetTermTranslation"] = a => "T:" + a[0];
        localize.Answers["GetTermTranslationNoneTopersian"] = a => "P:" + a[0];
        CServiceLocator.Register<ILocalizeDetect>(localize.Service);
        Pager = new MainMenuScroll();

        // Must come before the lookups below, which find templates by their registered names.
        ScreenTemplates.RegisterAll();
        var config = new FSUIManagementConfig { Tutorial = Templates.Find(TutorialUI.NAME_SCREEN) };
        var realKeys = new HashSet<string>(real ?? [], StringComparer.Ordinal);
        // The dialog and the shop are added for each fixture, so tests use them without naming
        // them as real.
        config.Add(DialogScreen.TEMPLATE_NAME, Templates.Find(DialogScreen.TEMPLATE_NAME));
        config.Add(GameShopScreen.SCREEN_NAME, Templates.Find(GameShopScreen.SCREEN_NAME));
        foreach (var key in realKeys) config.Add(key, Templates.Find(key));
        foreach (var key in ProbeKeys)
            if (!realKeys.Contains(key)) config.Add(key, Probe(key));
        Screens = ScreenScene.Build(config).Manager;
        foreach (ETypeEvent e in new[] { ETypeEvent.UpdateCoinCountInHeader })
            Events.ListenToEvent(e, () => Heard.Add(e.ToString()));
        Events.ListenToEvent<bool>(ETypeEvent.OnShopOpen, v => Heard.Add($"OnShopOpen({v})"));
        // The arguments are written into the entry, for example
        // OnCurrencyChange(Coin,100,Reward,Login), so one string comparison checks the event, its
        // values and its place in the order.
        Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, (a, b, c, d) => Heard.Add($"OnCurrencyChange({a},{b},{c},{d})"));
        Host.Step();
    }

    /// <summary>
    /// Registered templates are shared between fixtures, so one is registered only when the lookup
    /// finds none.
    /// </summary>
    private static Template Probe(string key) => Templates.Find("MenuProbe" + key) ?? Templates.Register("MenuProbe" + key, parent =>
    {
        var root = UIFactory.Create(key, parent).Stretch();
        // The wait screen gets the slower exit, so a test sees it still open for a while after an
        // answer and has to wait for it to go.
        var probe = key == "WaitScreen" ? root.gameObject.AddComponent<ClosingProbe>() : root.gameObject.AddComponent<ProbeScreen>();
        probe.Key = key;
        return root.gameObject;
    });

    /// <summary>A probe whose exit takes a tenth of a second, as a screen's closing clip does.</summary>
    public sealed class ClosingProbe : ProbeScreen
    {
        public override async Task OnExit()
        {
            // The delay follows the base exit, and the returned task completes only after both,
            // which keeps the manager's close pending that long.
            await base.OnExit();
            await FComponentSingleton<FCoroutineAgent>.Instance.CoroutineToTaskAsync(new WaitForSeconds(0.1f));
        }
    }

    /// <summary>Six bundles and six coin packs with plain factors; bundle 2 has an offer.</summary>
    public static ShopConfigurationData FullCatalogue(int bundles = 6, int coins = 6)
    {
        var c = new ShopConfigurationData();
        // Item ids count from 1 but names from 0: i = 2 gives pack3, named Pack2, with Money 3000,
        // Coin 300 and the offer. With fewer than three bundles there is no offer.
        for (int i = 0; i < bundles; i++)
            c.Packages.Add(new PackageItem
            {
                ItemID = "pack" + (i + 1), Name = "Pack" + i, Money = 1000 * (i + 1), Coin = 100 * (i + 1), PriceFactor = 1,
                CountCubes = 1, CountRockets = 2, CountBombs = 3, CountPizzaCutters = 4, CountOvens = 5, CountMixers = 6, CountHammers = 7, CountSauces = 8,
                Offer = i == 2 ? "OfferPopular" : "",
            });
        // For i = 1 this gives coin2, named Coins1, with Money 5800 and Coin 1000.
        for (int i = 0; i < coins; i++) c.Currencies.Add(new CurrencyItem { ItemID = "coin" + (i + 1), Name = "Coins" + i, Money = 2900 * (i + 1), Coin = 500 * (i + 1), PriceFactor = 1 });
        return c;
    }

    public string[] Open => Screens.OpenScreens.Select(e => e.Key).ToArray();

    /// <summary>
    /// Null both when the screen is not open and when the open one is of another type.
    /// </summary>
    public T? Screen<T>(string key) where T : FUIElement => Screens.OpenScreens.FirstOrDefault(e => e.Key == key).Value as T;

    /// <summary>
    /// Makes the scene's context the test thread's, as it is on the game's main thread: the test runner
    /// puts its own there before each test, and work that a press starts would resume on it.
    /// </summary>
    public void Bind() => SynchronizationContext.SetSynchronizationContext(Host.Scene.SyncContext);

    public T Show<T>(string key) where T : FUIElement
    {
        // Set before the screen is shown, so that what its opening awaits resumes on the scene's
        // context.
        Bind();
        return (T)Host.Wait(Screens.ShowAsync(key, CanvasParent.ScreenCanvas, false, true, null))!;
    }

    public void Close(string key) => Host.Wait(Screens.CloseAsync(key));

    /// <summary>
    /// The limit counts frames, not time, and running out gives false, so callers assert the
    /// result. An answer from another thread needs WaitFor, since these frames may pass before it
    /// arrives.
    /// </summary>
    public bool Until(Func<bool> condition, int frames = 600)
    {
        Bind();
        return Host.StepUntil(condition, frames);
    }

    /// <summary>Steps frames spaced by real time, for answers that come from another thread.</summary>
    public bool WaitFor(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the deadline, so one that already holds succeeds without
        // a frame being stepped.
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Host.Step();
            // Gives other threads time to finish their work between frames.
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// One string per matching call, oldest first, with the arguments joined by commas and a null
    /// left empty. Adding 100 coins reads as "100".
    /// </summary>
    public string[] Named(string name) => Calls.Where(c => c.Name == name).Select(c => string.Join(",", c.Args.Select(a => a?.ToString()))).ToArray();

    public int Count(string name) => Calls.Count(c => c.Name == name);

    /// <summary>The toasts shown, as "term@place" with the localize recorder's "T:" prefix dropped.</summary>
    public string[] Toasts => Calls.Where(c => c.Name == "IMainMenuManagement.PopUpNotification")
        .Select(c => $"{c.Args[0]?.ToString()?.Replace("T:", "")}@{c.Args[1]}").ToArray();

    public void Dispose()
    {
        // The host goes first, while the services its screens use are still registered. The
        // settings directory is deleted last, after the saved settings have been detached from it.
        Host.Dispose();
        AdManager.ResetForTests();
        SavedSettings.Use(null);
        CServiceLocator.ResetForTests();
        Directory.Delete(_settings, recursive: true);
    }

    /// <summary>The action a recorded call was given as its argument at that index.</summary>
    public T Arg<T>(string name, int index) where T : class => (T)Calls.Last(c => c.Name == name).Args[index]!;
}

/// <summary>The player as the menu's screens read and change it.</summary>
public sealed class MenuProfile(List<Call> calls) : StubProfile
{
    /// <summary>
    /// Starts at 500, which the expected balances in the tests build on.
    /// </summary>
    public uint Coins { get; set; } = 500;
    public string Nick { get; set; } = "";
    public int Flag { get; set; }
    public bool LoggedIn { get; set; }
    public string Code { get; set; } = "";
    public bool UsedCode { get; set; }

    public override uint CoinCount => Coins;
    public override string PlayerNikeName => Nick;
    public override int FlagId => Flag;
    public override bool HasLoginInfo => LoggedIn;
    public override string ReferralCode => Code;
    public override bool IsUseReferralCode => UsedCode;

    public override void AddCoin(uint amount)
    {
        Coins += amount;
        // The profile is not a recorder, so it writes the entry itself, under the interface's
        // name, for Named and Count to find like the others.
        calls.Add(new Call("IPlayerProfile.AddCoin", [amount], 0));
    }
}
