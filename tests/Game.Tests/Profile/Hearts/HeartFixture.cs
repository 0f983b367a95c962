using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Tests.Profile;

/// <summary>A scheduler whose game time moves only when the test steps it, apart from the UTC clock.</summary>
public sealed class DrivenTasks : ITaskManager
{
    private readonly FrameTaskScheduler _s;
    private double _now;
    // Each frame is a little over a second of game time, so a one-second task checks once per frame; a task
    // added between frames is due a whole interval later.
    private float _delta;

    public DrivenTasks()
    {
        _s = new FrameTaskScheduler(() => _delta, () => _now);
        _s.EnableTicks();
    }

    /// <summary>Runs that many frames, one check of each repeating task per frame.</summary>
    public void Seconds(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _now += 1;
            _delta = 1.0625f;
            _s.FramePass();
            _s.LatePass();
            _delta = 0;
        }
    }

    public void FlushAllTasks() => _s.FlushAllTasks();
    public void EnableTicks() => _s.EnableTicks();
    public void RemoveTask(uint taskId) => _s.RemoveTask(taskId);
    public uint StartDelayTask(Action action, double delayTime) => _s.StartDelayTask(action, delayTime);
    public void StartAsyncTask(Action task, Action? onDone) => _s.StartAsyncTask(task, onDone);
    public void ScheduleTasks(CTimerTask[] tasks) => _s.ScheduleTasks(tasks);
    public void ScheduleTasks(Action onDone, CTimerTask[] tasks) => _s.ScheduleTasks(onDone, tasks);
    public void ScheduleTasks(double interval, Action[] actions) => _s.ScheduleTasks(interval, actions);
    public void RepeatTask(double interval, int repeatCount, Action work) => _s.RepeatTask(interval, repeatCount, work);
    public void RepeatTask(double interval, int repeatCount, Action work, Action onDone) => _s.RepeatTask(interval, repeatCount, work, onDone);
    public void RepeadTaskByIntervalUntil(double interval, Func<bool> condition) => _s.RepeadTaskByIntervalUntil(interval, condition);
    public uint RepeadTaskUntil(Func<bool> condition) => _s.RepeadTaskUntil(condition);
    public void DoNextFrame(Action action) => _s.DoNextFrame(action);
    public void UpdateRegister(Action action) => _s.UpdateRegister(action);
    public void LatedUpdateRegister(Action action) => _s.LatedUpdateRegister(action);
}

/// <summary>The profile's hearts record: capped hearts, the unlimited length, and each write of "Inside".</summary>
public class HeartsProfile : StubProfile
{
    public int Hearts = 5;
    public int Unlimited;
    public int Coins;
    public int Level = 1;
    public int Stars;
    public readonly List<string> Writes = new();
    public IEventManager? Events;

    public override uint HeartCount => (uint)Hearts;
    public override uint CoinCount => (uint)Coins;
    public override int UnlimitedHeartCycle => Unlimited;
    public override int GetCurrentLevel() => Level;
    public override int TotalStars => Stars;

    public override void AddStars(int starCount) => Stars = Math.Clamp(Stars + starCount, 0, 39);

    public override void AddHeart(int amount)
    {
        Hearts = Math.Min(Hearts + amount, 5);
        Events?.BroadcastEvent(ETypeEvent.OnHeartCountChange, Hearts, 5);
    }

    public override void RemoveHeart(int amount)
    {
        if (Unlimited != 0) return;
        Hearts = Math.Max(Hearts - amount, 0);
        CServiceLocator.Resolve<IHeartManager>()?.OnHeartConsumed(amount);
    }

    public override void RemoveCoin(uint amount, bool isBroadcast)
    {
        Coins = (int)Math.Max(Coins - amount, 0);
        Events?.BroadcastEvent(ETypeEvent.OnCoinCountChange, (uint)Coins, (uint)Coins);
        if (isBroadcast) Events?.BroadcastEvent(ETypeEvent.OnGameDataChange);
    }

    public override void ResetUnlimitedHeart(int secondCount)
    {
        Unlimited = secondCount;
        Hearts = 5;
        Writes.Add($"Inside({secondCount})");
    }
}

/// <summary>The hearts manager over a driven UTC clock, a driven scheduler and a saved-settings file.</summary>
public sealed class HeartFixture : IDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("hearts").FullName;
    public readonly ManualClock Clock = new(new DateTime(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc));
    public readonly DrivenTasks Tasks = new();
    public readonly EventManager Events = new();
    public readonly HeartsProfile Profile = new();
    public readonly List<string> Heard = new();
    public TimeManager Time = null!;
    public HeartManager Manager = null!;
    private readonly IClockSource _oldClock = Engine.Clock.Source;

    public HeartFixture()
    {
        CServiceLocator.ResetForTests();
        Engine.Clock.Source = Clock;
        SavedSettings.Use(SettingsStore.Load(Path.Combine(Folder, SavedSettings.FileName)));
        CServiceLocator.Register<IEventManager>(Events);
        CServiceLocator.Register<ITaskManager>(Tasks);
        CServiceLocator.Register<IPlayerProfile>(Profile);
        Profile.Events = Events;
        Events.ListenToEvent<int, int>(ETypeEvent.OnHeartCountChange, (a, b) => Heard.Add($"Count({a})"));
        Events.ListenToEvent<int, int>(ETypeEvent.UpdateHeartTimer, (a, b) => Heard.Add($"Timer({a},{b})"));
        Events.ListenToEvent<int, int, int>(ETypeEvent.UpdateUnlimitHeartTimer, (a, b, c) => Heard.Add($"Unlimited({a},{b},{c})"));
        Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, (a, b, c, d) => Heard.Add($"Currency({a},{b},{c},{d})"));
    }

    /// <summary>Saves a stamp as an earlier run would have, that many seconds ago.</summary>
    public void Stamp(string key, int secondsAgo) => new TimeManager().StartTimeCycle(key, secondsAgo);

    public HeartManager Start()
    {
        Time = new TimeManager();
        Manager = new HeartManager();
        Manager.Initialization();
        return Manager;
    }

    /// <summary>Wall-clock time that passes with no frame running (a pause, a sleeping machine).</summary>
    public void Away(int seconds) => Clock.AdvanceSeconds(seconds);

    /// <summary>Frames that run one second apart, with the wall clock moving along.</summary>
    public void Play(int seconds)
    {
        for (int i = 0; i < seconds; i++)
        {
            Clock.AdvanceSeconds(1);
            Tasks.Seconds(1);
        }
    }

    public string[] Take()
    {
        var heard = Heard.ToArray();
        Heard.Clear();
        return heard;
    }

    public void Dispose()
    {
        Engine.Clock.Source = _oldClock;
        SavedSettings.Use(null);
        CServiceLocator.ResetForTests();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
