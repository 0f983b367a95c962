/*
 * Owns eight trackers for the life of the scene component and decides when each one listens. Start
 * resolves the services, hooks the level-loading event and then starts the general trackers; the
 * two tutorial trackers wait for that event, where the player's current level picks which to start
 * or stop. The first load of level 1 also sends the new-user report, guarded by a saved flag.
 * OnDestroy undoes the subscriptions.
 */
using Engine;
using Game.Framework;
using Game.Profile;

namespace Game.Services;

/// <summary>
/// Creates the trackers with the scene, starts the six general ones when the scene starts, and
/// switches the first two levels' tutorial trackers as levels load.
/// </summary>
public sealed class TrackerManager : Component
{
    /// <summary>
    /// Stored on the device as the settings key, so changing the text would make existing players
    /// count as new.
    /// </summary>
    public const string NEW_USER_KEY = "NewUserTraking";

    private IFAnalytics? _analytics;
    private IEventManager? _eventManager;
    private IPlayerProfile? _playerProfile;
    private readonly ITracker _level1TutorialTracker = new Level1TutorialTracker();
    private readonly ITracker _level2TutorialTracker = new Level2TutorialTracker();
    private readonly ITracker _allLevelTracker = new LevelTracker();
    private readonly ITracker _iapTracker = new IAPTracker();
    private readonly ITracker _adsTracker = new AdsFlowTracker();
    private readonly ITracker _socialTracker = new SocialTracker();
    private readonly ITracker _currencyTracker = new CurrencyTracker();
    private readonly ITracker _playerTracker = new PlayerTracker();

    public ITracker Level1Tutorial => _level1TutorialTracker;

    public ITracker Level2Tutorial => _level2TutorialTracker;

    /// <summary>
    /// Builds a new list on each read, with the same tracker instances in it.
    /// </summary>
    public IReadOnlyList<ITracker> GeneralTrackers => [_allLevelTracker, _iapTracker, _adsTracker, _socialTracker, _currencyTracker, _playerTracker];

    public override void Start()
    {
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        // Before the level tracker's own listener, so the tutorial switch precedes the level-start report.
        _eventManager?.ListenToEvent(ETypeEvent.OnStartLoadingGamePlay, OnStartLoadingGamePlay);
        _allLevelTracker.StartTracking();
        _iapTracker.StartTracking();
        _adsTracker.StartTracking();
        _socialTracker.StartTracking();
        _currencyTracker.StartTracking();
        _playerTracker.StartTracking();
    }

    public override void OnDestroy()
    {
        _eventManager?.RemoveEventListener(ETypeEvent.OnStartLoadingGamePlay, OnStartLoadingGamePlay);
        // Stopping a tracker that is not running does nothing, so there is no need to know which
        // ones are active.
        foreach (var tracker in GeneralTrackers) tracker.StopTracking();
        // The tutorial trackers also subscribe to static events, which would keep them alive and
        // listening after the scene if they were not stopped.
        _level1TutorialTracker.StopTracking();
        _level2TutorialTracker.StopTracking();
    }

    private void OnStartLoadingGamePlay()
    {
        // Without a profile the level counts as 0 and falls to the default case. Loading the same
        // level again is harmless to the running tracker, since StartTracking returns at once when
        // it is already on.
        switch (_playerProfile?.GetCurrentLevel() ?? 0)
        {
            case 2:
                _level2TutorialTracker.StartTracking();
                _level1TutorialTracker.StopTracking();
                break;
            case 1:
                CheckNewUser();
                _level1TutorialTracker.StartTracking();
                break;
            default:
                _level2TutorialTracker.StopTracking();
                break;
        }
    }

    private void CheckNewUser()
    {
        // The flag is saved before the report goes out, so later loads of level 1 return here as
        // long as the saved value stays.
        if (SavedSettings.GetInt(NEW_USER_KEY, 0) > 0) return;
        SavedSettings.SetInt(NEW_USER_KEY, 1);
        CLog.Log("---------- NewUser Tracker");
        _analytics?.SendNewUser();
    }
}
