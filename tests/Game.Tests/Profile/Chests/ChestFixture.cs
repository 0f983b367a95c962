/*
 * Sets up the chest screens around a real chest manager, with a hand-set clock, a fixed random
 * seed and settings in a temporary folder. ChestProfile logs rewards as text, recorders log
 * service calls in Calls, and broadcast events land in Heard, so a test acts on a screen and then
 * compares those lists. The constructor replaces global services before it creates the manager and
 * the screens; Dispose puts back the clock and random source and drops the temporary settings.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Menu;
using Game.Profile;
using Game.Tests.LevelEnd;
using Game.Tests.Screens;

namespace Game.Tests.Profile;

/// <summary>The hearts profile that also notes each grant and save, in order.</summary>
public sealed class ChestProfile : HeartsProfile
{
    public readonly List<string> Grants = new();

    public override void AddCoin(uint amount)
    {
        Coins += (int)amount;
        Grants.Add($"Coin+{amount}");
    }

    /// <summary>
    /// Only the note is made; no power-up count changes, so tests must read the result from Grants.
    /// </summary>
    public override void AddPowerUpCount(int amount, EPowerUpType type) => Grants.Add($"{type}+{amount}");

    public override void AddBoostCount(int amount, EBoostType boostType) => Grants.Add($"{boostType}+{amount}");

    public override void AddHeart(int amount)
    {
        base.AddHeart(amount);
        Grants.Add($"Life+{amount}");
    }

    /// <summary>
    /// Writes nothing to disk and reports success; the place of "Save" in the list shows whether
    /// saving came after the grants.
    /// </summary>
    public override bool SaveGameData()
    {
        Grants.Add("Save");
        return true;
    }
}

/// <summary>
/// The screen manager with the chest screens, the real chest manager over a saved-settings file, the
/// real frame scheduler, and recorders for audio, the tutorial, the sprites, the home tab and the texts.
/// </summary>
public abstract class ChestFixture : ScreenFixture
{
    protected readonly ChestProfile Profile = new();
    protected readonly List<Call> Calls = new();
    protected readonly List<string> Heard = new();
    protected readonly FChestManager Chests;
    protected readonly ManualClock Clock = new(new DateTime(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc));
    protected bool Rtl;
    protected bool TutorialRunning;
    private Action? _onLocalize;
    private readonly string _folder = Directory.CreateTempSubdirectory("chest-screens").FullName;
    /// <summary>
    /// Field initialisers run before the constructor bodies, so this holds the clock that was in
    /// force before the fixture replaced it.
    /// </summary>
    private readonly IClockSource _oldClock = Engine.Clock.Source;
    private readonly IRandomSource _oldRandom = GameRandom.Source;

    protected ChestFixture()
    {
        Engine.Clock.Source = Clock;
        SavedSettings.Use(SettingsStore.Load(Path.Combine(_folder, SavedSettings.FileName)));
        new GameObject("Tasks").AddComponent<FTaskManager>().EnableTicks();
        Profile.Events = Events;
        CServiceLocator.Register<IPlayerProfile>(Profile);
        CServiceLocator.Register<IAudioManager>(Recorder<IAudioManager>.Create(Calls).Service);
        CServiceLocator.Register<ISpriteDataBase>(Recorder<ISpriteDataBase>.Create(Calls).Service);
        CServiceLocator.Register<IMainMenuHome>(Recorder<IMainMenuHome>.Create(Calls).Service);
        var tutorial = Recorder<ITutorialManager>.Create(Calls);
        // Answers are keyed by accessor name. The lambda reads the field at each call, so a test
        // can flip TutorialRunning midway.
        tutorial.Answers["get_IsTutorialRuning"] = _ => TutorialRunning;
        CServiceLocator.Register<ITutorialManager>(tutorial.Service);
        var localize = Recorder<ILocalizeDetect>.Create(Calls);
        localize.Answers["get_IsRTL"] = _ => Rtl;
        localize.Answers["GetTermTranslation"] = a => (string)a[0]!;
        // The brackets mark text that came through this call: "StarChest" would turn into
        // "[StarChest]", while GetTermTranslation returns the term bare.
        localize.Answers["GetTermTranslationToPersianDetectColor"] = a => "[" + (string)a[0]! + "]";
        // The event's subscribers are kept here so that ChangeLanguage can fire them; null is
        // returned because an accessor has no result.
        localize.Answers["add_OnLocalize"] = a => { _onLocalize += (Action)a[0]!; return null; };
        localize.Answers["remove_OnLocalize"] = a => { _onLocalize -= (Action)a[0]!; return null; };
        CServiceLocator.Register<ILocalizeDetect>(localize.Service);
        GameRandom.Reset(11);
        Chests = new FChestManager();
        Chests.Initialization();
        foreach (var key in new[] { MainMenuClaimChest.SCREEN_NAME, ChestBoxScreen.NAMESCREEN, DailyBonusScreen.SCREEN_NAME })
            Config.Add(key, Templates.Find(key));
        Manager.InstantiateMainScreens();
        // These listeners attach after the manager and screens are set up, so events from the
        // set-up do not appear in Heard.
        foreach (var e in new[]
                 {
                     ETypeEvent.OnClaimChest, ETypeEvent.UpdateCoinCountInHeader, ETypeEvent.OnAllStarCollectingDone, ETypeEvent.OnStarCollectedToChest,
                     ETypeEvent.OnStarChestClickedToOpen, ETypeEvent.OnLevelChestClickedToOpen, ETypeEvent.OnDailyClickedToOpen,
                 })
            Events.ListenToEvent(e, () => Heard.Add(e.ToString()));
        Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, (a, b, c, d) => Heard.Add($"Currency({a},{b},{c},{d})"));
    }

    public override void Dispose()
    {
        base.Dispose();
        Engine.Clock.Source = _oldClock;
        GameRandom.Source = _oldRandom;
        SavedSettings.Use(null);
        // A file still held open must not fail the test, so the folder may stay behind.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    protected void ChangeLanguage(bool rtl)
    {
        // The new direction must be set first, because subscribers may read it while they rebuild
        // their texts.
        Rtl = rtl;
        _onLocalize?.Invoke();
    }

    protected Transform Canvas => Scene.MainCanvas.transform;

    /// <summary>Runs the frames of that many seconds of game time.</summary>
    protected void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60f));

    protected string[] Sounds() => Calls.Where(c => c.Name == "IAudioManager.PlayOnShotClip").Select(c => c.Args[0]!.ToString()!).ToArray();

    protected int CallCount(string name) => Calls.Count(c => c.Name == name);

    protected string[] Currency() => Heard.Where(h => h.StartsWith("Currency(", StringComparison.Ordinal)).ToArray();

    protected bool IsOpen(string key) => Manager.IsScreenInList(key);

    /// <summary>
    /// The last open screen counts as the top one; the cast throws when it is of another type.
    /// </summary>
    protected T Top<T>() where T : FUIElement => (T)Manager.OpenScreens[^1].Value;

    protected bool ChestFlag => SavedSettings.GetInt(FChestManager.STAR_CHEST_KEY, 0) == 1;

    protected void SetChestFlag(bool ready) => SavedSettings.SetInt(FChestManager.STAR_CHEST_KEY, ready ? 1 : 0);
}
