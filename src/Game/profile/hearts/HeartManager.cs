/*
 * Gives back one heart per 1800 seconds and runs the unlimited-hearts periods. Initialization
 * resolves the services, hooks the events and calls CheckHeartState, which either starts the
 * unlimited task or catches up on hearts earned since the saved stamp. From then on HeartUpdate
 * and UnlimitedHurtUpdate run once a second, compare a stamp's age with a length and broadcast the
 * countdown that the menu panel and the out-of-lives screen draw. The stamps belong to the time
 * manager, while the heart count and the unlimited length belong to the profile. Initialization
 * has to run first, because until then the services are null.
 */
using Game.Framework;
using Game.Gameplay;

namespace Game.Profile;

/// <summary>Hearts and their regeneration, and the unlimited-hearts periods.</summary>
public interface IHeartManager
{
    void Initialization();

    /// <summary>Seconds already spent in the current regeneration period (not the time left).</summary>
    int GetRemainHeartTime();

    int MaxHeartCount { get; }

    /// <summary>The profile took hearts; a full count that just lost one starts a new period.</summary>
    void OnHeartConsumed(int amount);

    void StartUnlimitedHeart(int hourCount, int minuteCount);

    void StopUnlimitedHeart();
}

/// <summary>
/// Counts hearts back against two saved wall-clock stamps, so they also come back while the game is closed;
/// the two repeating tasks only look at the stamps once a second.
/// </summary>
public class HeartManager : IHeartManager
{
    /// <summary>
    /// Seconds for one heart, so 30 minutes; both the quotient (hearts earned) and the remainder
    /// (time already spent on the next) are taken against it.
    /// </summary>
    public const int HEART_RESTOR_CYCLE_COUNT = 1800;
    public const int HEART_MAX_COUNT = 5;
    /// <summary>
    /// The stamp is looked up by this string, so a changed value would not find a stamp stored
    /// under the old one.
    /// </summary>
    public const string TIME_OBJECT_KEY = "HeartTimeKey";
    public const string HEART_LIMIT_KEY = "UnHeartKey";
    public const string HEART_TIME_KEY = TIME_OBJECT_KEY;
    public const string UNLIMITED_HEART_KEY = HEART_LIMIT_KEY;

    /// <summary>
    /// Holds back only the heart and unlimited countdown broadcasts; hearts are still given and
    /// periods still end while it is false.
    /// </summary>
    private bool _isUpdateUI = true;
    /// <summary>
    /// What HeartUpdate returns at a full count: true lets the heart task end there, false keeps it
    /// ticking without output.
    /// </summary>
    private bool _isNormalHeartUpdate = true;
    private IPlayerProfile? _playerProfile;
    private ITaskManager? _taskManager;
    private IEventManager? _eventManager;
    private ITimeManager? _timeManager;

    // A task from before a state check ends itself, so a check never leaves two tasks counting.
    private int _heartGeneration;
    private int _unlimitedGeneration;
    /// <summary>
    /// True while a task is scheduled, which makes a second start a no-op; cleared when the task
    /// reports done or after a scheduler flush.
    /// </summary>
    private bool _heartTaskRunning;
    private bool _unlimitedTaskRunning;

    /// <summary>
    /// Registering here lets others resolve the manager before Initialization has fetched its own
    /// services.
    /// </summary>
    public HeartManager() => CServiceLocator.Register<IHeartManager>(this);

    /// <summary>
    /// The arithmetic in this class reads HEART_MAX_COUNT directly, so an override changes only
    /// what callers of the property see.
    /// </summary>
    public virtual int MaxHeartCount => HEART_MAX_COUNT;

    /// <summary>
    /// Without a profile the count reads as full, so HeartUpdate gives nothing.
    /// </summary>
    private int Hearts => (int)(_playerProfile?.HeartCount ?? HEART_MAX_COUNT);

    /// <summary>
    /// Seconds since the stamp under the key. Without a time manager it is int.MaxValue, which
    /// makes an unlimited period read as over.
    /// </summary>
    private int Age(string key) => _timeManager?.UpdateTimeCycle(key) ?? int.MaxValue;

    public virtual int GetRemainHeartTime() => Age(TIME_OBJECT_KEY);

    public virtual void Initialization()
    {
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _timeManager = CServiceLocator.Resolve<ITimeManager>();
        if (_eventManager != null)
        {
            _eventManager.ListenToEvent(ETypeEvent.OnStartLoadingGamePlay, () => _isUpdateUI = false);
            _eventManager.ListenToEvent(ETypeEvent.OnQuitGamePlay, () => _isUpdateUI = true);
            _eventManager.ListenToEvent(ETypeEvent.StartTimerInGame, () => _isUpdateUI = true);
            _eventManager.ListenToEvent(ETypeEvent.StopTimerInGame, () => _isUpdateUI = false);
            _eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, OnRefreshProgress);
        }
        // Both keys are made known to the time manager before CheckHeartState asks for an age.
        _timeManager?.MentionTimeObject(TIME_OBJECT_KEY);
        _timeManager?.MentionTimeObject(HEART_LIMIT_KEY);
        CheckHeartState();
    }

    private void OnRefreshProgress()
    {
        // The refresh flushed the scheduler, so whatever counted before is gone.
        _heartTaskRunning = false;
        // A flag left true would make StartHeartTask or StartUnlimitedTask return early, and
        // nothing would count again.
        _unlimitedTaskRunning = false;
        CheckHeartState();
    }

    public virtual void OnHeartConsumed(int amount)
    {
        // Only the drop to 4 starts a period. Going from 4 to 3 must leave the stamp alone, or the
        // time already waited for the next heart would be lost.
        if (Hearts != HEART_MAX_COUNT - 1) return;
        _timeManager?.StartTimeCycle(TIME_OBJECT_KEY);
        StartHeartTask();
    }

    private void CheckHeartState()
    {
        // A clock set back behind the stamp gives a negative age; it counts as no time passed.
        int elapsed = Math.Max(Age(TIME_OBJECT_KEY), 0);
        _isUpdateUI = true;
        _isNormalHeartUpdate = true;
        if ((_playerProfile?.UnlimitedHeartCycle ?? 0) != 0)
        {
            // An unlimited period takes precedence: its task starts and no hearts are caught up in
            // this check.
            _isNormalHeartUpdate = false;
            StartUnlimitedTask();
        }
        else
        {
            StartHeart(elapsed / HEART_RESTOR_CYCLE_COUNT, elapsed);
        }
        // Sent after the catch-up, so listeners get the count with the returned hearts in it.
        _eventManager?.BroadcastEvent(ETypeEvent.OnHeartCountChange, Hearts, HEART_MAX_COUNT);
    }

    private void StartHeart(int heartCount, int elapseTime)
    {
        // The stamp that says these hearts came back and the hearts themselves reach the disk as one.
        if (_playerProfile != null) _playerProfile.GiveAsOne(() => CatchUp(heartCount, elapseTime));
        else CatchUp(heartCount, elapseTime);
    }

    private void CatchUp(int heartCount, int elapseTime)
    {
        // Example with 2 hearts and 4000 s elapsed: 2 earned makes 4, so a new period starts with
        // 4000 % 1800 = 400 s already spent. With 3 hearts the sum is 5, so neither stamp nor task
        // is needed.
        _isNormalHeartUpdate = true;
        int hearts = Hearts;
        if (heartCount + hearts <= HEART_MAX_COUNT - 1)
        {
            _timeManager?.StartTimeCycle(TIME_OBJECT_KEY, elapseTime % HEART_RESTOR_CYCLE_COUNT);
            StartHeartTask();
        }
        // Reported only if the count was short before; the amount is capped at 5 because a long
        // absence can earn far more periods than there is room for.
        if (heartCount >= 1 && hearts <= HEART_MAX_COUNT - 1)
            _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Life", Math.Min(heartCount, HEART_MAX_COUNT), "Time", "Timer");
        _playerProfile?.AddHeart(heartCount);
    }

    private void StartHeartTask()
    {
        if (_heartTaskRunning || _taskManager == null) return;
        _heartTaskRunning = true;
        // The closure keeps this number; a later start raises the field, and the older task then
        // ends on its next tick.
        int generation = ++_heartGeneration;
        _taskManager.RepeadTaskByIntervalUntil(1, () =>
        {
            if (generation != _heartGeneration) return true;
            bool done = HeartUpdate();
            if (done) _heartTaskRunning = false;
            return done;
        });
    }

    /// <summary>
    /// One tick of the heart task; true ends it. At exactly 1800 s the timer still shows 0:00, and
    /// the heart comes on the next tick, when the age exceeds the period.
    /// </summary>
    private bool HeartUpdate()
    {
        int hearts = Hearts;
        if (hearts > HEART_MAX_COUNT - 1) return _isNormalHeartUpdate;
        int age = Age(TIME_OBJECT_KEY);
        if (age > HEART_RESTOR_CYCLE_COUNT) GiveEarned(age);
        else if (_isUpdateUI)
        {
            // An age of 1000 s leaves 800 s, broadcast as 13 minutes and 20 seconds.
            int left = Math.Max(HEART_RESTOR_CYCLE_COUNT - age, 0);
            _eventManager?.BroadcastEvent(ETypeEvent.UpdateHeartTimer, left / 60, left % 60);
        }
        return false;
    }

    // Apart from the once-a-second check, so the closure over the age is made only when hearts are given.
    private void GiveEarned(int age)
    {
        // A pause or a stalled frame loop may have let several periods pass: count each whole one and
        // start the next period with what is left over already spent.
        int earned = age / HEART_RESTOR_CYCLE_COUNT;
        void Give()
        {
            // With an age of 3700 s, 2 hearts are earned and the new period starts 100 s in, so no
            // waited time is lost.
            _timeManager?.StartTimeCycle(TIME_OBJECT_KEY, age % HEART_RESTOR_CYCLE_COUNT);
            _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Life", Math.Min(earned, HEART_MAX_COUNT), "Time", "Timer");
            _playerProfile?.AddHeart(earned);
        }
        if (_playerProfile != null) _playerProfile.GiveAsOne(Give);
        else Give();
    }

    private void StartUnlimitedTask()
    {
        if (_unlimitedTaskRunning || _taskManager == null) return;
        _unlimitedTaskRunning = true;
        int generation = ++_unlimitedGeneration;
        _taskManager.RepeadTaskByIntervalUntil(1, () =>
        {
            if (generation != _unlimitedGeneration) return true;
            bool done = UnlimitedHurtUpdate();
            if (done) _unlimitedTaskRunning = false;
            return done;
        });
    }

    /// <summary>
    /// One tick of the unlimited task; true ends it. A length of 0, as StopUnlimitedHeart leaves
    /// it, also takes the ending path, so stopping needs no task removal.
    /// </summary>
    private bool UnlimitedHurtUpdate()
    {
        int age = Age(HEART_LIMIT_KEY);
        int length = _playerProfile?.UnlimitedHeartCycle ?? 0;
        if (age < length)
        {
            if (_isUpdateUI)
            {
                int left = length - age;
                // 5000 s left goes out as 1, 23, 20.
                _eventManager?.BroadcastEvent(ETypeEvent.UpdateUnlimitHeartTimer, left / 3600, left / 60 % 60, left % 60);
            }
            return false;
        }
        _playerProfile?.ResetUnlimitedHeart(0);
        // Three zeros tell listeners that the period is over; the length is reset first, so they
        // already read it as ended.
        _eventManager?.BroadcastEvent(ETypeEvent.UpdateUnlimitHeartTimer, 0, 0, 0);
        return true;
    }

    public virtual void StartUnlimitedHeart(int hourCount, int minuteCount)
    {
        if (_playerProfile != null) _playerProfile.GiveAsOne(() => StartUnlimited(hourCount, minuteCount));
        else StartUnlimited(hourCount, minuteCount);
    }

    private void StartUnlimited(int hourCount, int minuteCount)
    {
        int grant = hourCount * 3600 + minuteCount * 60;
        int length = _playerProfile?.UnlimitedHeartCycle ?? 0;
        if (length != 0)
        {
            // Time left is carried into the new grant: 15 minutes into an hour, another 30 minutes
            // gives 2700 + 1800 = 4500 s. The age must be read before the stamp restarts, or the
            // whole old length would count as left.
            int left = Math.Max(length - Age(HEART_LIMIT_KEY), 0);
            _timeManager?.StartTimeCycle(HEART_LIMIT_KEY);
            _playerProfile?.ResetUnlimitedHeart(grant + left);
            StartUnlimitedTask();
            return;
        }
        _isNormalHeartUpdate = false;
        _playerProfile?.ResetUnlimitedHeart(grant);
        _timeManager?.StartTimeCycle(HEART_LIMIT_KEY);
        StartUnlimitedTask();
    }

    public virtual void StopUnlimitedHeart()
    {
        // With no period stored there is nothing to stop, and no event goes out.
        if ((_playerProfile?.UnlimitedHeartCycle ?? 0) < 1) return;
        _isNormalHeartUpdate = true;
        _playerProfile?.ResetUnlimitedHeart(0);
        _eventManager?.BroadcastEvent(ETypeEvent.UpdateUnlimitHeartTimer, 0, 0, 0);
    }
}
