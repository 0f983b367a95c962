/*
 * Supplies the fakes and the fixture for tests of what happens when a level ends. Recorder turns a
 * service interface into a fake that logs calls and returns prepared or default answers, while
 * RecordingProfile and the small level fakes hold plain settable state. LevelEndFixture registers
 * these around a real LevelManager on a headless host, with one Calls list shared between them. A
 * test sets answers, calls StartLevel, which empties that list, and then reads the order,
 * arguments and times of the calls that follow.
 */
using System.Reflection;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Online;
using Game.Profile;
using Game.Board;

namespace Game.Tests.LevelEnd;

/// <summary>One call seen by a recording fake, with the game time it came at.</summary>
public sealed record Call(string Name, object?[] Args, float Time);

/// <summary>Any service interface as a fake that records its calls; answers come from <see cref="Answers"/> by member name.</summary>
public class Recorder<T> : DispatchProxy where T : class
{
    public List<Call> Calls { get; private set; } = new();
    /// <summary>
    /// Keyed by the bare method name, so overloads share one answer. Property reads use the
    /// accessor's name, such as "get_StarCount".
    /// </summary>
    public Dictionary<string, Func<object?[], object?>> Answers { get; private set; } = new();

    public static Recorder<T> Create(List<Call>? shared = null)
    {
        // The generated object both implements T and derives from Recorder<T>, but the compiler
        // cannot relate the two types, so the cast goes through object. T has to be an interface.
        var proxy = DispatchProxy.Create<T, Recorder<T>>();
        var recorder = (Recorder<T>)(object)proxy;
        // Replaces the private list, so that several recorders write one common timeline.
        if (shared != null) recorder.Calls = shared;
        return recorder;
    }

    public T Service => (T)(object)this;

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        var name = method!.Name;
        args ??= [];
        // Logged before the answer runs, so a call is on record even if its answer throws.
        Calls.Add(new Call(typeof(T).Name + "." + name, args, Engine.Time.TimeSinceStart));
        if (Answers.TryGetValue(name, out var answer)) return answer(args);
        var type = method.ReturnType;
        if (type == typeof(void)) return null;
        // A null task would throw when awaited, so calls without an answer get a completed one.
        if (type == typeof(Task)) return Task.CompletedTask;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Task<>))
            return typeof(Task).GetMethod(nameof(Task.FromResult))!.MakeGenericMethod(type.GetGenericArguments()[0]).Invoke(null, [null]);
        // An int gives 0 and a bool false, while a class, list or interface gives null. A caller
        // that uses such a result needs an entry in Answers.
        return type.IsValueType ? Activator.CreateInstance(type) : null;
    }
}

/// <summary>
/// Setting a property here changes what the game reads through the matching override. Changes to
/// coins and league only show as state, while saving, level records and crown rush resets also go
/// into the shared call list.
/// </summary>
public sealed class RecordingProfile : StubProfile
{
    private readonly List<Call> _calls;

    public RecordingProfile(List<Call> calls)
    {
        _calls = calls;
        CServiceLocator.Register<IPlayerProfile>(this);
    }

    public int Coins { get; set; }
    public int Hearts { get; set; } = 1;
    public int Current { get; set; } = 5;
    public int League { get; set; }
    /// <summary>
    /// -1 is also the value that ResetCrownRushLevel puts back.
    /// </summary>
    public int CrownRush { get; set; } = -1;
    public readonly List<LevelMetaData> Records = new();
    public override int CrownRushLevel => CrownRush;
    public override uint CoinCount => (uint)Coins;
    public override uint HeartCount => (uint)Hearts;
    public override int PlayerLeagueLevel => League;

    public override void SetLeagueIndex(int leagueLevel) => League = leagueLevel;

    public override void RemoveCoin(uint count, bool isSave) => Coins -= (int)count;

    /// <summary>
    /// Indexed by the numeric value of EBoostType, which must therefore lie between 0 and 2.
    /// </summary>
    public readonly int[] Stock = new int[3];
    public bool BoostsLocked { get; set; }
    public override bool IsBoostsLock => BoostsLocked;
    /// <summary>
    /// The lock hides the stock here but not in BoostCount: with 4 in stock and boosts locked, this
    /// gives 0 and BoostCount gives 4.
    /// </summary>
    public override int GetBoostCount(EBoostType boostType) => BoostsLocked ? 0 : Stock[(int)boostType];
    public override int BoostCount(EBoostType boostType) => Stock[(int)boostType];
    public override void SetCrownRushResetFlag() => _calls.Add(new Call("IPlayerProfile.SetCrownRushResetFlag", [], Engine.Time.TimeSinceStart));

    public override void ResetCrownRushLevel(bool disable)
    {
        CrownRush = -1;
        _calls.Add(new Call("IPlayerProfile.ResetCrownRushLevel", [disable], Engine.Time.TimeSinceStart));
    }
    public override int GetCurrentLevel() => Current;

    public override void AddLevelIndex(LevelMetaData levelMeta)
    {
        Records.Add(levelMeta);
        _calls.Add(new Call("IPlayerProfile.AddLevelIndex", [levelMeta], Engine.Time.TimeSinceStart));
    }

    public override bool SaveGameData()
    {
        _calls.Add(new Call("IPlayerProfile.SaveGameData", [], Engine.Time.TimeSinceStart));
        return true;
    }
}

/// <summary>A level controller on a headless host with every service it calls at the level end recorded.</summary>
public sealed class LevelEndFixture : IDisposable
{
    public readonly HeadlessHost Host = new(frameDelta: 1f / 60f);
    public readonly List<Call> Calls = new();
    public readonly EventManager Events;
    public readonly InputManager Inputs;
    public readonly LevelManager Level;
    public readonly Recorder<IGridManager> Grid;
    public readonly Recorder<IUIManagement> Screens;
    public readonly Recorder<IAnimationManagement> Animation;
    public readonly Recorder<IBoostEffectManager> Bonus;
    public readonly Recorder<IGameHUD> Hud;
    public readonly Recorder<IScoreManager> Score;
    public readonly Recorder<IRefreshProgress> Refresh;
    public readonly RecordingProfile Profile;
    public int CurrentLevel
    {
        get => Profile.Current;
        set => Profile.Current = value;
    }
    public const float LogoLength = 0.8f;

    public LevelEndFixture()
    {
        // Services are global, so those left by an earlier test are dropped before any are
        // registered here.
        CServiceLocator.ResetForTests();
        var tasks = new GameObject("Tasks").AddComponent<FTaskManager>();
        tasks.EnableTicks();
        Events = new EventManager();
        Inputs = new InputManager();
        Grid = Register<IGridManager>();
        Screens = Register<IUIManagement>();
        Animation = Register<IAnimationManagement>();
        Animation.Answers["PlayLogoAnimation"] = _ => LogoLength;
        Bonus = Register<IBoostEffectManager>();
        // An empty list leaves the end bonus without target cells unless a test replaces this
        // answer.
        Bonus.Answers["GetList"] = _ => new List<Cell>();
        // Hands back its first argument, so no candidate cell is filtered out.
        Grid.Answers["CellsCanChangeToBoost"] = a => a[0];
        Hud = Register<IGameHUD>();
        Score = Register<IScoreManager>();
        Score.Answers["get_StarCount"] = _ => 2;
        // Has to be a uint: the boxed answer is unboxed to the property's exact type, and an int
        // would throw.
        Score.Answers["get_ScoreValue"] = _ => 4321u;
        Refresh = Register<IRefreshProgress>();
        // Not kept in fields, but their calls still reach Calls through Register.
        Register<IAudioManager>();
        Register<IParticleManagement>();
        Register<IChestManager>();
        Register<IExecutionOrderManager>();
        Profile = new RecordingProfile(Calls);
        Level = new LevelManager();
        // Comes after the registrations so that the controller finds its services. The host runs
        // until the initialization task is done.
        Host.Wait(Level.Initialization());
        // This state is static and would pass from one test to the next, so it is reset here and
        // again in Dispose.
        MovementBomb.ResetMovementBomb();
    }

    private Recorder<T> Register<T>() where T : class
    {
        var recorder = Recorder<T>.Create(Calls);
        CServiceLocator.Register<T>(recorder.Service);
        return recorder;
    }

    public static LevelData LevelData(int moves, params ObjectiveData[] objectives)
    {
        var level = new LevelData();
        // The type name is qualified because inside this class plain LevelData in an expression
        // means this method. The cells keep their default values, and the three numbers are the
        // score limits for the stars.
        level.SetData(new CellData[Game.Board.LevelData.CellCount], [1000, 2000, 3000], objectives, moves);
        return level;
    }

    /// <summary>Starts a level the way the game shows one: set up, then announced as loaded.</summary>
    public void StartLevel(int moves, params ObjectiveData[] objectives)
    {
        Level.InitializeLevel(LevelData(moves, objectives), 7);
        Events.BroadcastEvent(ETypeEvent.OnGamePlayLoaded);
        // Drops the calls made by the setup. The list is emptied in place because the recorders
        // and the profile hold the same instance.
        Calls.Clear();
    }

    public IEnumerable<string> Names => Calls.Select(c => c.Name);

    /// <summary>
    /// Throws when the call was never made, which fails the test at that point.
    /// </summary>
    public Call First(string name) => Calls.First(c => c.Name == name);

    /// <summary>
    /// The first argument of ShowAsync is the screen's name; the names come in opening order,
    /// repeats included.
    /// </summary>
    public string[] OpenedScreens => Calls.Where(c => c.Name == "IUIManagement.ShowAsync").Select(c => (string)c.Args[0]!).ToArray();

    public void Dispose()
    {
        MovementBomb.ResetMovementBomb();
        Host.Dispose();
        CServiceLocator.ResetForTests();
    }
}

/// <summary>An objective of a fake level.</summary>
public sealed class FakeObjective(int index, EItemType type, uint subType, bool met) : IObjective
{
    /// <summary>
    /// Fixed by the constructor: 3 left when unmet, 0 when met. The methods that would change the
    /// count do nothing.
    /// </summary>
    public int RemainCount => met ? 0 : 3;
    public int Index => index;
    public bool IsAchive => met;
    public ItemData Item => new(type, subType, 0);
    public void DecreaseCount(int amount) { }
    public void MarkAsAchive() { }
    public void IncreaseCount(int amount) { }
}

/// <summary>The level controller as the screens around a level read it.</summary>
public sealed class FakeLevel : LevelManagerFakeBase, ILevelManager
{
    public FakeLevel() => CServiceLocator.Register<ILevelManager>(this);

    public readonly List<IObjective> Objectives = new();
    /// <summary>
    /// One flag for each EBoostType value from 0 to 2, written by SetBoost so that a test can see
    /// which boosts a screen chose.
    /// </summary>
    public readonly bool[] Boosts = new bool[3];
    public int Retry { get; set; } = 1;
    public int Price { get; set; } = 100;
    public bool League { get; set; }
    public int LastLeague { get; set; }
    /// <summary>
    /// Reports a finished level with no moves left, whatever the objectives say.
    /// </summary>
    public bool IsGameplayEnd => true;
    public int RemainMove => 0;
    public int LevelId => 4;
    public int Max { get; set; } = 240;
    public override int CountCoinForRetry => Price;
    public override int RetryCount => Retry;
    public override bool IsLeague => League;
    public override int LastPlayedLeagueLevel => LastLeague;
    public override int MaxGameLevel => Max;
    public bool IsLevelEnd() => true;
    public void ShowWinAnimation() { }
    public override int RemainObjectiveAchive(EItemType itemType, uint subType) => 0;
    public void IncreaseObjectiveCount(Item item, int count) { }
    public void IncreaseObjectiveCount(EItemType itemType, uint subType, int count) { }
    public int GetObjectiveIndex(EItemType itemType, uint subType) => -1;
    public RandomGroupData GetHeadRandomGroup() => new();
    public override IEnumerator<IObjective> GetObjectives() => Objectives.GetEnumerator();
    public override void SetBoost(EBoostType boostType, bool isBoost) => Boosts[(int)boostType] = isBoost;
}
