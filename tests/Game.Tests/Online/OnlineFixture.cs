/*
 * Runs the real FOnlineService against an in-process game server, so tests can check both what it
 * sends and how it changes the player's profile. OnlineFixture resets the service locator, builds
 * the headless host and registers the doubles before it creates the service. Tests then drive time
 * through WaitFor or Settle, which step frames while answers come in. AccountProfile supplies the
 * values the service reads and writes change calls as text into Changes, while Reports makes
 * callbacks that turn outcomes into text lines. The locator is shared static state, so building a
 * second fixture drops the registrations of one still alive.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;
using Game.Services;
using Game.Tests.LevelEnd;
using LocalServer;

namespace Game.Tests.Online;

/// <summary>A profile whose account values a test sets and whose changes it reads back.</summary>
public sealed class AccountProfile : StubProfile
{
    public long Id { get; set; } = 42;
    public string Token { get; set; } = "token-42";
    public string Mail { get; set; } = "";
    public string Credential { get; set; } = "";
    public string Zone { get; set; } = "";
    public string Code { get; set; } = "";
    public uint Coins { get; set; } = 500;
    public int TestIndex { get; set; } = -1;
    public PlayerGameData Progress { get; set; }
    /// <summary>
    /// Null stands for no won levels waiting; the upload then carries an empty levelsMeta list.
    /// </summary>
    public LevelMetaData[]? Unsent { get; set; }
    public int Level { get; set; } = 12;
    public int League { get; set; }
    /// <summary>
    /// Calls are kept in order with their arguments, so an empty list shows that no recording
    /// setter ran.
    /// </summary>
    public List<string> Changes { get; set; } = new();
    public long Team { get; set; }

    public override long PlayerId => Id;
    public override bool HasPlayerId => Id > 0;
    public override string SessionToken => Token;
    public override string Email => Mail;
    public override string Password => Credential;
    /// <summary>
    /// Both parts are needed: a mail without a credential does not count as login info.
    /// </summary>
    public override bool HasLoginInfo => Mail.Length > 0 && Credential.Length > 0;
    public override string ZoneId => Zone;
    public override string ReferralCode => Code;
    public override uint CoinCount => Coins;
    public override int PlayerTestIndex => TestIndex;
    public override int GetCurrentLevel() => Level;
    public override int PlayerLeagueLevel => League;
    public override PlayerGameData NormalizedGameData() => Progress;
    public override LevelMetaData[]? PlayerGameMetaData => Unsent;

    // The tournament side: the star rate and the crown rush.
    public int StarRate { get; set; }
    public bool UnfinishedCrownRush { get; set; }
    public override int StarTournamentRate => StarRate;
    public override bool IsResetCrownRush => UnfinishedCrownRush;

    public override void SetStarTournamentRate(int rate)
    {
        StarRate = rate;
        Changes.Add($"SetStarTournamentRate({rate})");
    }

    /// <summary>
    /// Only the call is noted; UnfinishedCrownRush keeps the value the test gave it, so
    /// IsResetCrownRush does not follow this setter.
    /// </summary>
    public override void SetCrownRushState(bool state) => Changes.Add($"SetCrownRushState({state})");
    public override void ResetCrownRushLevel(bool isDisable) => Changes.Add($"ResetCrownRushLevel({isDisable})");
    public override void AddCrownRushLevel() => Changes.Add("AddCrownRushLevel");

    // The life storage: the lives kept and the used ids not yet reported, oldest first.
    public List<ExtraLiveData> Lives { get; } = new();
    public List<string> Used { get; } = new();

    public override int UsedExtraLiveCount => Used.Count;
    public override string[] UsedLiveIds() => Used.ToArray();

    public override void RemoveUsedLiveIds(int usedCount)
    {
        // The count is capped because RemoveRange throws when asked for more than the list holds:
        // 5 against 3 used ids removes 3. Zero or less does nothing, and this removal leaves no
        // entry in Changes.
        if (usedCount > 0) Used.RemoveRange(0, Math.Min(usedCount, Used.Count));
    }

    public override void RemoveReportedLiveIds(IReadOnlyList<string> liveIds)
    {
        // Removes by value, not by position, so ids used after the request was built survive.
        // Remove takes the first match and ignores a missing id, so reporting the same id twice is
        // harmless unless the list holds it twice.
        foreach (var id in liveIds) Used.Remove(id);
        Changes.Add($"RemoveReportedLiveIds({string.Join(",", liveIds)})");
    }

    public override void SetAllExtraLives(ExtraLiveData[] extraLives)
    {
        Lives.Clear();
        Lives.AddRange(extraLives);
        Changes.Add($"SetAllExtraLives({extraLives.Length})");
    }

    public override void AddNewExtraLives(ExtraLiveData[] extraLives)
    {
        Lives.AddRange(extraLives);
        Changes.Add($"AddNewExtraLives({extraLives.Length})");
    }

    public override void SetZoneId(string zoneId)
    {
        Zone = zoneId;
        Changes.Add($"SetZoneId({zoneId})");
    }

    public override void SetReferralCode(string referralCode)
    {
        Code = referralCode;
        Changes.Add($"SetReferralCode({referralCode})");
    }

    public override void SetNikeName(string playerName, int flag) => Changes.Add($"SetNikeName({playerName},{flag})");

    public override void RemoveCoin(uint amount, bool isBroadcast)
    {
        // Coins is unsigned, so 500 - 600 would wrap to a huge number; the comparison stops at 0
        // instead. Changes still shows the amount asked for, not the amount taken.
        Coins = amount > Coins ? 0 : Coins - amount;
        Changes.Add($"RemoveCoin({amount},{isBroadcast})");
    }

    public override void AddCoin(uint amount)
    {
        Coins += amount;
        Changes.Add($"AddCoin({amount})");
    }

    public override void CleanPlayerCookie() => Changes.Add("CleanPlayerCookie");

    public override bool IsTeamMember => Team > 0;
    public override long TeamId => Team;

    public override void SetTeamId(long teamId)
    {
        Team = teamId;
        Changes.Add($"SetTeamId({teamId})");
    }

    // What the refresh service reads and changes.
    public string Nick { get; set; } = "";
    public int Flag { get; set; }
    public override string PlayerNikeName => Nick;
    public override int FlagId => Flag;
    public override void SetRemoteGameData(PlayerServerData remote) => Changes.Add($"SetRemoteGameData({remote.playerId},{remote.levelIndex})");
    public override void ClearPlayerGameMeta(int syncToLevel) => Changes.Add($"ClearPlayerGameMeta({syncToLevel})");
    /// <summary>
    /// The session key is left out of the entry, and neither Id nor Token changes, so later
    /// requests still use the values the test set.
    /// </summary>
    public override void SetPlayerAuthentication(long id, string sessionKey) => Changes.Add($"SetPlayerAuthentication({id})");
    public override void RefreshGamePlayerId(long playerId, bool isUpdateGameData) => Changes.Add($"RefreshGamePlayerId({playerId},{isUpdateGameData})");
    public override void SetABTestTag(long configsIndex) => Changes.Add($"SetABTestTag({configsIndex})");
    public override void SetLeagueIndex(int leagueLevel)
    {
        League = leagueLevel;
        Changes.Add($"SetLeagueIndex({leagueLevel})");
    }
    public override void ResetData()
    {
        // Only Progress goes back to its default; coins, lives, used ids and account values stay
        // as they were.
        Progress = default;
        Changes.Add("ResetData");
    }
    public override void SetReferralCodeState(bool state) => Changes.Add($"SetReferralCodeState({state})");
    public override void ClearZoneId() => Changes.Add("ClearZoneId");
}

/// <summary>
/// The real online service in a headless host, pointed at the in-process game server, with a
/// profile double, the event bus, the scheduler and the store stand-in.
/// </summary>
public sealed class OnlineFixture : IDisposable
{
    /// <summary>
    /// Used when a test passes no timings of its own; the spans are under a second, which keeps
    /// waits on real time short.
    /// </summary>
    public static readonly ProbeTimings Fast = new(TimeSpan.FromMilliseconds(600), TimeSpan.FromMilliseconds(900), TimeSpan.FromMilliseconds(600));

    public readonly HeadlessHost Host;
    public readonly EventManager Events;
    public readonly AccountProfile Profile = new();
    public readonly FOnlineService Online;
    public readonly OnlineSettings Settings;
    public readonly LogCapture Log;
    public readonly GameServerHost Server;
    public readonly List<Call> Analytics = new();

    public OnlineFixture(GameServerHost server, ProbeTimings? timings = null, bool withAddresses = true, Dictionary<string, object>? extra = null, bool initialize = true,
        bool screens = false)
    {
        Server = server;
        // Must come before the first Register, or it would wipe what this fixture sets up; it also
        // clears what an earlier test left behind.
        CServiceLocator.ResetForTests();
        Settings = new OnlineSettings(server, withAddresses: withAddresses, extra: extra);
        Host = new HeadlessHost();
        // Capture starts before the service exists, so lines logged during its construction and
        // initialization are caught too.
        Log = Engine.Log.Capture();
        Events = new EventManager();
        if (screens)
        {
            _ = new InputManager();
            ScreenTemplates.RegisterAll();
            var config = new FSUIManagementConfig { Tutorial = Templates.Find(TutorialUI.NAME_SCREEN) };
            config.Add(DialogScreen.TEMPLATE_NAME, Templates.Find(DialogScreen.TEMPLATE_NAME));
            Screens = ScreenScene.Build(config).Manager;
            var localize = Recorder<ILocalizeDetect>.Create();
            // The two prefixes show which translation method produced a text: the term "Ok" comes
            // back as "T:Ok" from this one and "P:Ok" from the next.
            localize.Answers["GetTermTranslation"] = a => "T:" + a[0];
            localize.Answers["GetTermTranslationNoneTopersian"] = a => "P:" + a[0];
            CServiceLocator.Register<ILocalizeDetect>(localize.Service);
        }
        new GameObject("Tasks").AddComponent<FTaskManager>().EnableTicks();
        // The profile and the analytics recorder are registered ahead of the service, so a lookup
        // made while it is built or initialized already finds the doubles.
        CServiceLocator.Register<IPlayerProfile>(Profile);
        _ = new VendorManager();
        CServiceLocator.Register<IFAnalytics>(Recorder<IFAnalytics>.Create(Analytics).Service);
        Online = new FOnlineService(timings ?? Fast);
        if (initialize) Online.Initialization();
        // One frame runs even when initialize is false, so a test starts after the first step in
        // both cases.
        Host.Step();
    }

    /// <summary>
    /// Null unless the fixture was built with screens set to true.
    /// </summary>
    public FUIManagement? Screens { get; }

    public RealTimeService RealTime => (RealTimeService)Online.RealTime;

    /// <summary>Steps frames spaced by real time until the condition holds or the wall-clock limit passes.</summary>
    public bool WaitFor(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the deadline and before the first step, so one that
        // already holds costs no frame. A timeout returns false instead of throwing, so the caller
        // has to assert the result.
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Host.Step();
            // The short sleep lets server and network threads run between frames and keeps the
            // loop from spinning.
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps for a stretch of real time, so late answers get their chance to arrive.</summary>
    public void Settle(double seconds) => WaitFor(() => false, seconds);

    public RecordedRequest[] RequestsOf(string operation) => Server.Requests.Where(r => r.Operation == operation).ToArray();

    /// <summary>
    /// The locator is reset last, so services can still be looked up while the host, log and
    /// settings shut down.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        Settings.Dispose();
        CServiceLocator.ResetForTests();
    }
}

/// <summary>What one operation reported, in order.</summary>
public sealed class Reports
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    public int Count => _lines.Count;

    /// <summary>
    /// Returns a callback; the line is added only when the service invokes it, so the list shows
    /// the order of the outcomes.
    /// </summary>
    public Action Ok(string name = "ok") => () => _lines.Add(name);

    public Action<T> Ok<T>(string name = "ok") => v => _lines.Add($"{name}({v})");

    /// <summary>
    /// The cast writes the number instead of the enum name: ServiceUnavailable becomes "fail(503)".
    /// </summary>
    public Action<HttpStatusCode> Fail(string name = "fail") => s => _lines.Add($"{name}({(int)s})");

    /// <summary>
    /// Same line as Fail, for operations that await their failure callback; the finished task lets
    /// them go on at once.
    /// </summary>
    public Func<HttpStatusCode, Task> FailAsync(string name = "fail") => s =>
    {
        _lines.Add($"{name}({(int)s})");
        return Task.CompletedTask;
    };

    public void Add(string line) => _lines.Add(line);
}
