/*
 * Builds the surroundings in which the power-up tests run the real PowerUpManager. PowerUpFixture
 * sets up the board, then registers the profile, the screen recorder and any extra services, adds
 * the configuration and initialises the manager last, because the manager works from what is
 * registered by then. Click and Tap feed it input, while Bus, Screens and the profile's Calls
 * record what came out. PowerUpProfile keeps counts and locks in memory, and ProbePowerUp acts or
 * refuses as the test tells it.
 */
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;
using Game.Tests.Board;
using Game.Tests.LevelEnd;

namespace Game.Tests.Items.PowerUps;

/// <summary>A profile that keeps power-up counters and lock flags the way the saved progress does.</summary>
public sealed class PowerUpProfile : StubProfile
{
    /// <summary>
    /// Indexed by the number of the power-up type, as is Locked: Hammer 0, PizzaCutter 1, Oven 2,
    /// Mixer 3, Sauce 4.
    /// </summary>
    public readonly int[] Counts = [0, 0, 0, 0, 0];
    public readonly bool[] Locked = [true, true, true, true, true];
    public readonly int[] Boosts = new int[3];
    public readonly List<string> Calls = new();
    public int Coins { get; set; }
    public int Current { get; set; } = 5;

    public PowerUpProfile() => CServiceLocator.Register<IPlayerProfile>(this);

    public void Give(EPowerUpType type, int count)
    {
        // Sets the count instead of adding to it and writes nothing to Calls, so the setup of a
        // test does not mix with what the manager does.
        Locked[(int)type] = false;
        Counts[(int)type] = count;
    }

    public override int GetCurrentLevel() => Current;
    /// <summary>
    /// The clamp comes before the cast, because a negative number cast to uint would turn into a
    /// huge balance.
    /// </summary>
    public override uint CoinCount => (uint)Math.Max(0, Coins);
    /// <summary>
    /// Subtracting a uint from an int is done in long, so it cannot wrap: 100 coins less 300 gives
    /// -200, which is clamped to 0.
    /// </summary>
    public override void RemoveCoin(uint count, bool isSave) => Coins = (int)Math.Max(0, Coins - count);
    public override int GetBoostCount(EBoostType boostType) => Boosts[(int)boostType];
    public override int BoostCount(EBoostType boostType) => Boosts[(int)boostType];

    public override void AddBoostCount(int amount, EBoostType type)
    {
        Boosts[(int)type] = Math.Max(0, Boosts[(int)type]) + amount;
        Calls.Add($"AddBoostCount({amount},{type})");
    }

    /// <summary>
    /// A locked type reports -1 whatever count is stored, which sets it apart from an unlocked one
    /// with no units.
    /// </summary>
    public override int GetPowerUpCount(EPowerUpType type) => Locked[(int)type] ? -1 : Counts[(int)type];

    public override void AddPowerUpCount(int amount, EPowerUpType type)
    {
        // A stored -1 counts as zero, so adding 4 gives 4 and not 3. The amount may be negative,
        // and the sum is not clamped.
        Counts[(int)type] = Math.Max(0, Counts[(int)type]) + amount;
        Calls.Add($"AddPowerUpCount({amount},{type})");
    }

    public override void DeacreasePowerUpCount(EPowerUpType type)
    {
        // Stops at zero, but the call is written down even when nothing was taken off.
        if (Counts[(int)type] > 0) Counts[(int)type]--;
        Calls.Add($"DeacreasePowerUpCount({type})");
    }

    public override bool PowerUpLockState(int index) => Locked[index];

    public override void UnLockPowerUps(int index)
    {
        Locked[index] = false;
        Calls.Add($"UnLockPowerUps({index})");
    }

    public override bool SaveGameData()
    {
        Calls.Add("SaveGameData");
        return true;
    }
}

/// <summary>A power-up that records its taps and, unless told to refuse, acts at once.</summary>
public sealed class ProbePowerUp(EPowerUpType type) : PowerUp
{
    public readonly List<Cell> Taps = new();
    public bool Refuses { get; set; }
    public int Prepared { get; private set; }

    public override void BeginPlay()
    {
        Prepared++;
        base.BeginPlay();
    }

    public override void Execute(Cell cell)
    {
        Taps.Add(cell);
        if (Refuses)
        {
            // Returns before the broadcast, so a refusal does not count as a use; the selection
            // stays and Refuse gives the lock back.
            Refuse();
            return;
        }
        CServiceLocator.Resolve<IEventManager>()?.BroadcastEvent(ETypeEvent.OnPowerUpExecute, type);
        // Gives back the lock that Tap took, since this power-up finishes within the call.
        GameHUD?.SetUnlockInput();
    }
}

/// <summary>
/// The power-up manager over the real board of <see cref="PieceFixture"/>, a counting profile and a
/// screen manager whose openings the test answers, with the bus traffic written down.
/// </summary>
public sealed class PowerUpFixture : IDisposable
{
    public readonly PieceFixture Pieces;
    public readonly PowerUpProfile Profile;
    public readonly Recorder<IUIManagement> Screens;
    public readonly PowerUpManager Manager;
    public readonly List<string> Bus = new();
    public PowerUpConfigurationData? Config;

    /// <summary>What an opening of that screen gives back; a missing key opens nothing.</summary>
    public readonly Dictionary<string, Func<Task<FUIElement?>>> Openings = new();

    public PowerUpFixture(Func<PowerUpConfigurationData?>? config = null, float frameDelta = 0.01f, Action? services = null)
    {
        Pieces = new PieceFixture(frameDelta);
        Profile = new PowerUpProfile();
        Screens = Recorder<IUIManagement>.Create();
        // Openings is looked up at the moment of the call, so a test can add or replace an entry
        // after the fixture is built. The first argument is the screen's key.
        Screens.Answers["ShowAsync"] = a => Openings.TryGetValue((string)a[0]!, out var open) ? open() : Task.FromResult<FUIElement?>(null);
        CServiceLocator.Register<IUIManagement>(Screens.Service);
        services?.Invoke();
        // No factory means probes, while a factory that returns null leaves the configuration
        // asset out altogether.
        Config = config != null ? config() : Probes();
        if (Config != null) Pieces.Board.Config.Add(PowerUpConfigurationData.ASSET_NAME, Config);
        Manager = new PowerUpManager();
        Manager.Initialization();
        // These listeners are added after the manager is initialised, so broadcasts made during
        // its start do not appear in Bus.
        Events.ListenToEvent<EPowerUpType>(ETypeEvent.OnPowerUpSelected, t => Bus.Add("Selected " + t));
        Events.ListenToEvent<EPowerUpType>(ETypeEvent.OnPowerUpExecute, t => Bus.Add("Execute " + t));
        Events.ListenToEvent(ETypeEvent.OnGameDataChange, () => Bus.Add("GameDataChange"));
        Inputs.ListenToInput<EPowerUpType>(EInputEvent.PowerUpCancelClick, t => Bus.Add("Cancel " + t));
    }

    /// <summary>The shipped power-ups with the default timing.</summary>
    public static PowerUpConfigurationData Real() =>
        new([new DestroyOneCell(), new Train(), new VacuumCleaner(), new Bucket(), new PaintBrush()]);

    /// <summary>
    /// Enum.GetValues returns the types in ascending order, so the place in the list equals the
    /// type's number, which Probe relies on.
    /// </summary>
    public static PowerUpConfigurationData Probes() =>
        new(Enum.GetValues<EPowerUpType>().Select(t => (PowerUp?)new ProbePowerUp(t)));

    /// <summary>
    /// Works with the probe configuration; with the shipped power-ups the cast throws.
    /// </summary>
    public ProbePowerUp Probe(EPowerUpType type) => (ProbePowerUp)Config!.PowerUpObjects![(int)type]!;

    public BoardFixture Board => Pieces.Board;
    public HeadlessHost Host => Pieces.Host;
    public EventManager Events => Board.Events;
    public InputManager Inputs => Board.Inputs;
    public FakeHUD Hud => Board.Hud;

    public void Click(EPowerUpType type) => Inputs.BroadcastInput(EInputEvent.PowerUpClick, type);

    /// <summary>A board tap as the level controller hands it on: one lock, then the selected power-up.</summary>
    public void Tap(Cell cell)
    {
        // The lock has to come first, because RunPowerUp may give it back before it returns.
        Hud.SetLockInput();
        Manager.RunPowerUp(cell);
    }

    /// <summary>
    /// Lists the requested keys in call order, including those for which no screen was opened.
    /// </summary>
    public string[] Opened => Screens.Calls.Where(c => c.Name == "IUIManagement.ShowAsync").Select(c => (string)c.Args[0]!).ToArray();

    public void Dispose()
    {
        Pieces.Dispose();
    }
}
