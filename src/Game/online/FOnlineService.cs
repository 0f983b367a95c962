using System.Net;
using Engine;
using Game.Framework;
using Game.Profile;
using Game.Services;

namespace Game.Online;

/// <summary>How long the connection probes wait; the tests shorten them.</summary>
public sealed record ProbeTimings(TimeSpan RequestTimeout, TimeSpan Deadline, TimeSpan BackendTimeout)
{
    public static ProbeTimings Default { get; } = new(TimeSpan.FromMilliseconds(3400), TimeSpan.FromMilliseconds(5000), TimeSpan.FromMilliseconds(3500));
}

/// <summary>
/// The service every screen calls for the game server. Each operation reads what its request needs
/// from the profile, lets the client send it on the thread pool, and comes back to the main thread
/// to judge the answer, parse it (again on the pool) and report it. Answers that would act on an
/// older generation of the online state are dropped after a reset.
/// </summary>
public partial class FOnlineService : IOnlineService
{
    public const string TEAM_STATUS_METHOD = "TeamStatus";
    public const string ADD_NEW_MEMBER_METHOD = "AddNewMember";
    public const string JOIN_REQUEST_METHOD = "JoinRequset";
    public const string DENY_JOIN_METHOD = "DenyJoinRequest";
    public const string LEAVE_TEAMS_METHOD = "LeaveTeam";
    public const string KICK_MEMBER_METHOD = "KickMember";
    public const string UPDATE_TEAM_INFO_METHOD = "UpdateTeamInfo";
    public const string TEXT_MESSAGE_METHOD = "TextMessage";
    public const string UPDATE_TEAM_SCORE_METHOD = "UpdateTeamScore";
    public const string NOTIFICATION_MESSAGE_METHOD = "NotificationMessage";
    public const string UPDATE_ONLINE_COUNT_METHOD = "UpdateOnlineCount";
    public const string ASK_DONATION_METHOD = "AskDonation";
    public const string DONATE_MEMBER_METHOD = "DonateMember";
    public const string JOIN_ERROR_METHOD = "JoinError";
    public const string DONATE_ERROR_METHOD = "DonateError";
    public const string HELPS_RESET_METHOD = "HelpsReset";
    public const string LEAGUE_RESET_METHOD = "LeagueReset";
    public const string REPORT_ABUSE_METHOD = "ReportAbuse";
    public const string CHANGE_NAME_METHOD = "ChangeName";

    public const string NO_EVENT_MANAGER_ERROR = "eventManager in online service is null";

    private const string Category = "OnlineService";
    private const HttpStatusCode Failed = HttpStatusCode.ExpectationFailed;
    private const HttpStatusCode NoConnection = HttpStatusCode.ServiceUnavailable;

    private readonly IBackendAPI _backend;
    private readonly IRealTimeService _realTime;
    private readonly string _probeAddress;
    private readonly ProbeTimings _timings;
    private IPlayerProfile? _playerProfile;
    private ISocialProfile? _socialProfile;
    private IEventManager? _eventManager;
    private IUIManagement? _uiManagement;
    private ITaskManager? _taskManager;
    private IFAnalytics? _analytics;
    private IVendorManager? _vendorManager;
    private bool _isAuthenticated;
    private uint _branchId;

    public FOnlineService() : this(ProbeTimings.Default)
    {
    }

    public FOnlineService(ProbeTimings timings)
    {
        _timings = timings ?? throw new ArgumentNullException(nameof(timings));
        CServiceLocator.Register<IOnlineService>(this);
        var addresses = GameServerSettings.Read(GameSettingsFile.Current);
        _probeAddress = addresses.ProbeAddress;
        _backend = new OstrelServer(addresses);
        var endpoint = _backend.ServerURI();
        _realTime = new RealTimeService(endpoint, OnConnect, OnDisconnect, OnError);
    }

    /// <summary>The generation counter (tests set it near its wrap).</summary>
    internal uint BranchId
    {
        get => _branchId;
        set => _branchId = value;
    }

    internal IRealTimeService RealTime => _realTime;

    public virtual void Initialization()
    {
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _uiManagement = CServiceLocator.Resolve<IUIManagement>();
        _socialProfile = CServiceLocator.Resolve<ISocialProfile>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        _vendorManager = CServiceLocator.Resolve<IVendorManager>();

        RegisterRealTimeHandlers();

        if (_eventManager == null)
        {
            CLog.Error(NO_EVENT_MANAGER_ERROR, null, Category);
            return;
        }
        // A level must not wait for a slow peer; only quitting has to see the close frame out.
        _eventManager.ListenToEvent(ETypeEvent.OnStartLoadingGamePlay, StopChannelInBackground);
        _eventManager.ListenToEvent(ETypeEvent.OnApplicationQuit, _realTime.StopService);
    }

    public bool IsPlayerAuthenticted() => _isAuthenticated;

    public void ResetAuthentication() => _isAuthenticated = false;

    public Task ResetServices()
    {
        unchecked { _branchId++; }
        // The queued messages belong to the generation that was just dropped.
        _realTime.DropQueuedMessages();
        return _realTime.StopServiceAsync();
    }

    private void StopChannelInBackground() => _ = _realTime.StopServiceAsync();

    // ------------------------------------------------------------------ real-time channel

    private void OnConnect() => _eventManager?.BroadcastEvent(ETypeEvent.OnRealtimeServiceStart);

    private void OnDisconnect(int status) => _eventManager?.BroadcastEvent(ETypeEvent.OnRealTimeServiceStop, DefinedStatus(status));

    private void OnError(Exception? error)
    {
        if (error != null) CLog.Error(error.Message, null, Category);
    }

    /// <summary>A close status as an HTTP code when it is one the protocol defines, else 417.</summary>
    internal static HttpStatusCode DefinedStatus(int status)
    {
        var defined = status is 100 or 101 or (>= 200 and <= 206) or (>= 300 and <= 307) or (>= 400 and <= 417) or 426 or (>= 500 and <= 505);
        return defined ? (HttpStatusCode)status : Failed;
    }

    // ------------------------------------------------------------------ the pattern of one operation

    /// <summary>Whether a callback of one run was called; after that an error is only logged.</summary>
    private sealed class Run
    {
        public bool Reported { get; private set; }

        public void Report(Action callback)
        {
            Reported = true;
            callback();
        }

        public Task Report(Func<Task> callback)
        {
            Reported = true;
            return callback();
        }
    }

    /// <summary>
    /// Starts one operation as a task nobody waits for. An error it does not catch itself is
    /// logged with the operation's name and, while no callback has run, reported as 417, so no
    /// caller waits for ever; an error of that last report is only logged.
    /// </summary>
    private void Start(string operation, Func<Task>? onUnhandled, Func<Run, Task> body)
    {
        _ = Guard(operation, onUnhandled, body);
    }

    private void Start(string operation, Action? onUnhandled, Func<Run, Task> body)
        => Start(operation, onUnhandled is null ? null : () => { onUnhandled(); return Task.CompletedTask; }, body);

    private static async Task Guard(string operation, Func<Task>? onUnhandled, Func<Run, Task> body)
    {
        var run = new Run();
        try
        {
            var work = body(run);
            // Even a failure found before the first request reaches the caller after its call has returned.
            if (work.IsCompleted) await Task.Yield();
            await work;
        }
        catch (Exception e)
        {
            LogFailure(operation, e);
            if (run.Reported || onUnhandled is null) return;
            try
            {
                await run.Report(onUnhandled);
            }
            catch (Exception second)
            {
                LogFailure(operation, second);
            }
        }
    }

    // The exception's type and message only: a stack or a payload could carry a credential.
    private static void LogFailure(string operation, Exception e)
        => CLog.Error($"{operation} failed: {e.GetType().Name}: {e.Message}", null, Category);

    /// <summary>
    /// The client's answer, always after this call has returned: an offline client answers at
    /// once, and a caller must not hear back before its own call is over.
    /// </summary>
    private static async Task<T> Answer<T>(Task<T> request)
    {
        // Checking whether the request is done would race with a fast answer; yielding always does not.
        await Task.Yield();
        return await request;
    }

    private static Task<T> Parse<T>(string text) => Task.Run(() => RecordSerializer.FromJson<T>(text));

    private IPlayerProfile Profile => _playerProfile ?? throw new InvalidOperationException("The online service has no player profile.");

    private IEventManager Events => _eventManager ?? throw new InvalidOperationException("The online service has no event bus.");

    private string MarketId => _vendorManager?.MarketId ?? string.Empty;
}
