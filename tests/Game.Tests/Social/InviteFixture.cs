using System.Net;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;
using Game.Services;
using Game.Tests.LevelEnd;
using Game.Tests.Profile;
using Game.Tests.Screens;

namespace Game.Tests.Social;

/// <summary>The profile calls the invitation screens make, with the coins and the referral flag kept.</summary>
public sealed class InviteProfile : StubProfile
{
    /// <summary>
    /// The fixture's own list, not a copy, so profile calls are interleaved with those of the other
    /// services.
    /// </summary>
    private readonly List<Call> _calls;

    public InviteProfile(List<Call> calls)
    {
        _calls = calls;
        // Makes this profile the one the screens resolve; creating a second one later would
        // register that one too.
        CServiceLocator.Register<IPlayerProfile>(this);
    }

    /// <summary>
    /// Plain fields that a test sets directly. The overrides below read them on each call, so a
    /// change takes effect without rebuilding the scene.
    /// </summary>
    public uint Coins;
    public bool UsedCode;
    public bool WithPlayerId = true;
    public string Code = "";
    public int Current = 5;

    public override uint CoinCount => Coins;
    public override bool HasPlayerId => WithPlayerId;
    public override string ReferralCode => Code;
    public override bool IsUseReferralCode => UsedCode;
    public override int GetCurrentLevel() => Current;

    public override void AddCoin(uint amount)
    {
        // Updates the balance before recording, so the profile already shows the new amount when
        // the call appears in the list.
        Coins += amount;
        _calls.Add(new Call("IPlayerProfile.AddCoin", [amount], Time.TimeSinceStart));
    }

    public override void SetReferralCodeState(bool state)
    {
        UsedCode = state;
        _calls.Add(new Call("IPlayerProfile.SetReferralCodeState", [state], Time.TimeSinceStart));
    }

    public override bool SaveGameData()
    {
        // Nothing is written to disk. The recorded call shows that a save was asked for, and the
        // answer is success.
        _calls.Add(new Call("IPlayerProfile.SaveGameData", [], Time.TimeSinceStart));
        return true;
    }
}

/// <summary>A store whose download link a test changes.</summary>
public sealed class LinkVendor : IVendorManager
{
    public LinkVendor() => CServiceLocator.Register<IVendorManager>(this);
    public string MarketId => "test";
    /// <summary>
    /// The default link has a query with ? and &amp;, so a test can tell whether it was escaped
    /// when placed in another link.
    /// </summary>
    public string? DownloadLink { get; set; } = "https://example.org/get?app=zing&ref=1";

    // a store that sells nothing: the invitation only reads its name and link
    public string? VendorName => MarketId;
    public ShopConfigurationData? ShopConfigData => null;
    public bool IsUseBeginerPack => false;
    public string Unit => "T";
    /// <summary>
    /// The buying members do nothing and report nothing back, so a test can't depend on a purchase
    /// through this store.
    /// </summary>
    public void TryBuyPackageItem(int itemIndex, string shopName) { }
    public void TryBuyCurrencyItem(int itemIndex, string shopName) { }
    public void RetriveSkuFromVendor() { }
    public void RegisterPurchaseListener(Action<string, string, int>? onSuccess, Action<int, string, string>? onUserCancle, Action<int, string, string>? onFailed,
        Action<bool, bool>? onShopUpdate, Action<string, string, string>? onValidationFailed, Action? initializationFailed) { }
    public void UnRegisterPurchaseListener(Action<string, string, int>? onSuccess, Action<int, string, string>? onUserCancle, Action<int, string, string>? onFailed,
        Action<bool, bool>? onShopUpdate, Action<string, string, string>? onValidationFailed, Action? initializationFailed) { }
    public void TryToSolvePooledValidation() { }
    public bool OpenShopRate(string packageName) => false;
    public void OpenGameInVendor(string packageName) { }
    public Task ApplyRemoteDataAsync(string metaData, bool isSyncToVendor) => Task.CompletedTask;
}

/// <summary>
/// A headless scene with the screen manager, recording fakes of the online, refresh, main-menu
/// and audio services, the real invitation, dialog and level screens and a probe wait screen.
/// </summary>
public abstract class InviteFixture : IDisposable
{
    public const string Wait = "WaitScreen";

    /// <summary>
    /// Field initialisers run before the constructor's body, so the host and the store settings
    /// below exist before a service or screen is created.
    /// </summary>
    protected readonly HeadlessHost Host = new(1080, 1920);
    protected readonly List<Call> Calls = new();
    protected readonly List<string> Heard = new();
    protected readonly FSUIManagementConfig Config = new();
    protected readonly EventManager Events;
    protected readonly InputManager Inputs;
    protected readonly InviteProfile Profile;
    protected readonly Recorder<IOnlineService> Online;
    protected readonly Recorder<IRefreshProgress> Refresh;
    protected readonly LinkVendor Vendor;
    protected readonly ScreenScene.Parts Scene;
    /// <summary>
    /// A fresh name for each fixture keeps tests that run at the same time out of each other's
    /// settings.
    /// </summary>
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "invite-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read when the online service is asked, not when the fixture is built, so a test may change
    /// it between two clicks.
    /// </summary>
    protected bool Authenticated = true;

    /// <summary>The callbacks of the last code check.</summary>
    protected (string Code, Action<string> Success, Action<HttpStatusCode> Failed)? Promotion;

    // a store page for the promoted game, without which the bar is not shown
    private readonly Game.Tests.Framework.Http.TestSettings _settings = new(new Dictionary<string, object>
    {
        [StoreSettings.StorePagePrefixSetting] = "https://store.example/app/",
        [Game.Social.InviteScreen.PromotedPackageSetting] = "com.example.other",
    });

    /// <summary>
    /// The order matters: shared state is cleared first, then the services are registered, then the
    /// templates, and the scene comes last because its screens need all of these. Subclasses pass
    /// the keys of further screens they want to open.
    /// </summary>
    protected InviteFixture(params string[] extraKeys)
    {
        Directory.CreateDirectory(Folder);
        // Redirects saved settings into the temporary folder, so a test neither reads nor changes
        // the settings of the machine it runs on.
        SavedSettings.Use(new SettingsStore(Path.Combine(Folder, "settings.json")));
        CServiceLocator.ResetForTests();
        // The journal is static and would still hold entries from an earlier test.
        ProbeScreen.Journal.Clear();
        Events = new EventManager();
        Inputs = new InputManager();
        var tasks = new GameObject("Tasks").AddComponent<FTaskManager>();
        // Tasks advance with the host's frames once ticking is enabled; without it, delayed work
        // in the screens would stand still.
        tasks.EnableTicks();
        Profile = new InviteProfile(Calls);
        Online = Recorder<IOnlineService>.Create(Calls);
        Online.Answers["IsPlayerAuthenticted"] = _ => Authenticated;
        // Keeps the code and both callbacks instead of answering. The test decides when the check
        // ends, and whether by calling Success or Failed.
        Online.Answers["PromotePlayer"] = a =>
        {
            Promotion = ((string)a[0]!, (Action<string>)a[1]!, (Action<HttpStatusCode>)a[2]!);
            return null;
        };
        CServiceLocator.Register<IOnlineService>(Online.Service);
        Refresh = Recorder<IRefreshProgress>.Create(Calls);
        CServiceLocator.Register<IRefreshProgress>(Refresh.Service);
        CServiceLocator.Register<IMainMenuManagement>(Recorder<IMainMenuManagement>.Create(Calls).Service);
        CServiceLocator.Register<IAudioManager>(Recorder<IAudioManager>.Create(Calls).Service);
        Vendor = new LinkVendor();
        // Must precede the Find calls below, which look templates up by the names registered here.
        GameScene.RegisterTemplates();
        Config.Tutorial = Templates.Find(TutorialUI.NAME_SCREEN);
        foreach (var key in new[] { Game.Social.EnterCodeInviteScreen.SCREEN_NAME, Game.Social.SendInviteScreen.NAME_SCREEN, "DialogScreen", LoadingScreen.TEMPLATE_NAME }.Concat(extraKeys))
            Config.Add(key, Templates.Find(key));
        // A probe screen takes the place of the real wait screen, so opening and closing it can be
        // observed without its own behaviour.
        Config.Add(Wait, Templates.Register("Test" + Wait, parent =>
        {
            var root = UIFactory.Create(Wait, parent).Stretch();
            root.gameObject.AddComponent<ProbeScreen>().Key = Wait;
            return root.gameObject;
        }));
        Scene = ScreenScene.Build(Config);
        // Gives the new scene a frame to start its components before the manager creates its main
        // screens.
        Host.Step();
        Scene.Manager.InstantiateMainScreens();
        // The texts keep all four arguments in order, so one string comparison checks the whole
        // event.
        Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, (a, b, c, d) => Heard.Add($"currency {a} {b} {c} {d}"));
        Events.ListenToEvent(ETypeEvent.UpdateCoinCountInHeader, () => Heard.Add("header"));
        Inputs.ListenToInput<string>(EInputEvent.SocialButtons, s => Heard.Add("social " + s));
    }

    public virtual void Dispose()
    {
        // The replaced settings and the host go before the locator is emptied, and saved settings
        // are handed back before their folder is deleted.
        _settings.Dispose();
        Host.Dispose();
        CServiceLocator.ResetForTests();
        SavedSettings.Use(null);
        // Cleaning up is not part of what is tested, so a folder that is still in use is left
        // behind without failing the test.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    protected FUIManagement Manager => Scene.Manager;

    /// <summary>
    /// Runs the host until the opening task is done, so the screen is complete on return. The cast
    /// fails if the key belongs to another type of screen.
    /// </summary>
    protected T Open<T>(string key) where T : FUIElement =>
        (T)Host.Wait(Manager.ShowAsync(key, CanvasParent.ScreenCanvas, false, true, null))!;

    protected string[] OpenKeys() => Manager.OpenScreens.Select(e => e.Key).ToArray();

    /// <summary>
    /// Computed from Calls at each read, so it includes notifications raised since the last look;
    /// the first argument is the text shown.
    /// </summary>
    protected string[] Toasts => Calls.Where(c => c.Name == "IMainMenuManagement.PopUpNotification").Select(c => (string)c.Args[0]!).ToArray();

    /// <summary>
    /// Names have the form "IPlayerProfile.AddCoin", interface and method; a misspelt one gives 0
    /// and not an error.
    /// </summary>
    protected int CallsOf(string name) => Calls.Count(c => c.Name == name);
}
