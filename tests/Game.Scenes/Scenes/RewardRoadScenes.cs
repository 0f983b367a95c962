using System.Diagnostics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;

namespace Game.Scenes;

/// <summary>
/// The real game on a prepared player (level 40, 500 coins, 25 stars, 2 hearts, 3 stored lives, a ready
/// level chest, a daily bonus due) that gives one reward the way a player takes it, then quits. With
/// TILEPUZZLE_KILL_AT_STEP=k in the environment the process kills itself without warning at the k-th
/// step of a save (see <see cref="SaveSteps"/>); the kill runs then read what the next start finds with
/// the scene "saved-state". Prints "road done after N steps" when the reward was given.
/// </summary>
public abstract class RewardRoadScene : IDemoScene
{
    public const string KillStepVariable = "TILEPUZZLE_KILL_AT_STEP";
    public const int Hearts = 2;
    public const int Coins = 500;
    public const int Stars = 25;
    public const int StoredLives = 3;
    public const int Level = 40;

    private GameScene.Parts? _parts;
    private int _steps;

    public abstract string Name { get; }

    /// <summary>Seconds the hearts' stamp is old at the start; one heart comes back at start-up past 1800.</summary>
    protected virtual int HeartStampAge => 10;

    public void Build()
    {
        Prepare(HeartStampAge);
        int killAt = int.TryParse(Environment.GetEnvironmentVariable(KillStepVariable), out int k) ? k : 0;
        SaveSteps.Observer = step =>
        {
            int n = Interlocked.Increment(ref _steps);
            if (n != killAt) return;
            Console.Out.Write($"killed at step {n}: {step}\n");
            Console.Out.Flush();
            Process.GetCurrentProcess().Kill();
        };
        _parts = GameScene.Build();
        new GameObject("RoadDriver").AddComponent<Driver>().Road = this;
    }

    /// <summary>One turn of the road each frame once the game is up; true once the reward was given.</summary>
    protected abstract bool Drive(GameScene.Parts parts);

    private sealed class Driver : Component
    {
        public RewardRoadScene? Road;
        private bool _done;
        private int _after;

        public override void Update()
        {
            if (Road?._parts is not { } parts || !parts.Game.IsStarted) return;
            if (!_done)
            {
                _done = Road.Drive(parts);
                return;
            }
            // A few frames for what the reward's handlers write after it.
            if (++_after != 30) return;
            Console.Out.Write($"road done after {Volatile.Read(ref Road._steps)} steps\n");
            Console.Out.Flush();
            Application.Quit();
        }
    }

    /// <summary>The prepared player's files, written through the game's own saved-file layer.</summary>
    private static void Prepare(int heartStampAge)
    {
        string folder = AppPaths.DataFolder;
        var files = new FileSystem(folder);
        var data = default(PlayerGameData);
        data.CheckDataValidation(PowerUpUnlockLevels.Above.Length);
        data.LevelIndex = Level;
        data.CoinCount = Coins;
        data.EarnedStars = Stars;
        data.BoostLock = false;
        for (int i = 0; i < data.IsPowerUpLock!.Length; i++) data.IsPowerUpLock[i] = false;
        files.SerializeAndSave(data, "PGD");
        var plus = default(PlayerPlusData);
        plus.HeartCount = Hearts;
        plus.CrownRushLevel = -1;
        files.SerializeAndSave(plus, "Inside");
        var lives = new PlayerLiveStorage(PlayerLiveStorage.DEFAULT_CAPACITY);
        for (int i = 0; i < StoredLives; i++) lives.AddExtraLive("life" + i, 100 + i, "mate" + i);
        files.SerializeAndSave(lives, "LivesCash");
        DemoProgress.SkipTutorials();
        SavedSettings.SetString(HeartManager.TIME_OBJECT_KEY, TimeManager.Format(Clock.UtcNow.AddSeconds(-heartStampAge)));
        SavedSettings.SetString(MainMenuDaily.DAILY_TIME_KEY, TimeManager.Format(Clock.UtcNow.AddDays(-2)));
        SavedSettings.SetInt(FChestManager.STAR_CHEST_KEY, 1);
        SavedSettings.Save();
    }

    protected static T? Find<T>() where T : Component => GameObject.FindObjectOfType<T>();

    /// <summary>Opens a chest's claim panel, opens the chest and claims it, a step per frame as each becomes possible.</summary>
    protected static bool Claim(Action open, ref int stage)
    {
        var panel = Find<MainMenuClaimChest>();
        switch (stage)
        {
            case 0:
                open();
                stage = 1;
                return false;
            case 1:
                if (panel is { OpenButton.Interactable: true } && panel.gameObject.ActiveInHierarchy)
                {
                    panel.OnOpenButtonClicked();
                    stage = 2;
                }
                return false;
            default:
                if (panel is not { CanClaim: true }) return false;
                panel.OnClaimButtonClicked();
                return true;
        }
    }
}

/// <summary>Two hearts and a stamp 1900 s old: one heart comes back at start-up and its period restarts.</summary>
public sealed class HeartRoadScene : RewardRoadScene
{
    public override string Name => "road-heart";
    protected override int HeartStampAge => 1900;
    protected override bool Drive(GameScene.Parts parts) => true;
}

/// <summary>The first stored life taken from the life-storage tab.</summary>
public sealed class LifeRoadScene : RewardRoadScene
{
    private bool _pressed;

    public override string Name => "road-life";

    protected override bool Drive(GameScene.Parts parts)
    {
        var profile = CServiceLocator.Resolve<IPlayerProfile>();
        if (profile == null || Find<LivesMainMenuScreen>() is not { } tab) return false;
        if (profile.LiveCounts < StoredLives) return true;
        if (_pressed) return false;
        tab.OnConsumeClick(0);
        _pressed = profile.LiveCounts < StoredLives;
        return false;
    }
}

/// <summary>The daily bonus opened from the home tab and its first card picked.</summary>
public sealed class DailyRoadScene : RewardRoadScene
{
    private int _stage;

    public override string Name => "road-daily";

    protected override bool Drive(GameScene.Parts parts)
    {
        if (_stage == 0)
        {
            if (parts.Home.DailyButton?.GetComponent<Engine.Button>() is not { } button || !parts.Home.DailyButton.ActiveInHierarchy) return false;
            button.Click();
            _stage = 1;
            return false;
        }
        if (Find<DailyBonusScreen>() is not { } screen || !screen.gameObject.ActiveInHierarchy) return false;
        screen.OnClick(0);
        return true;
    }
}

public sealed class LevelChestRoadScene : RewardRoadScene
{
    private int _stage;

    public override string Name => "road-level-chest";

    protected override bool Drive(GameScene.Parts parts) => Claim(() => parts.Home.LevelChest?.OnReadyToClaimClicked(), ref _stage);
}

public sealed class StarChestRoadScene : RewardRoadScene
{
    private int _stage;

    public override string Name => "road-star-chest";

    protected override bool Drive(GameScene.Parts parts) => Claim(() => parts.Home.StarChest?.OnReadyToClaimClicked(), ref _stage);
}

/// <summary>
/// What a start finds on the disk, after the saved-file layer has completed an unfinished change and
/// before the game's own start-up changes anything; one line, then quits.
/// </summary>
public sealed class SavedStateScene : IDemoScene
{
    public string Name => "saved-state";

    public void Build()
    {
        var files = new FileSystem(AppPaths.DataFolder);
        files.Initialization();
        files.DeserializeAndLoad("PGD", out PlayerGameData data);
        files.DeserializeAndLoad("Inside", out PlayerPlusData plus);
        files.DeserializeAndLoad("LivesCash", out PlayerLiveStorage lives);
        int items = (data.PowerUpCounts ?? []).Sum(c => Math.Max(c, 0)) + (data.BoostCounts ?? []).Sum(c => Math.Max(c, 0));
        Console.Out.Write(
            $"state coins={data.CoinCount} stars={data.EarnedStars} items={items} hearts={plus.HeartCount} lives={lives.LiveCount} used={lives.UsedCount}"
            + $" heartStamp={SavedSettings.GetString(HeartManager.TIME_OBJECT_KEY)} daily={SavedSettings.GetString(MainMenuDaily.DAILY_TIME_KEY)}"
            + $" chest={SavedSettings.GetInt(FChestManager.STAR_CHEST_KEY)}\n");
        Console.Out.Flush();
        Application.Quit();
    }
}
