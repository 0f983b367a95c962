using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Menu;
using Game.Profile;

namespace Game.Scenes;

/// <summary>
/// The game with the player's progress set for the chests and the daily bonus, in a data folder of
/// its own so the player's saved game is left alone. The "-en" scenes show the English texts.
/// </summary>
public abstract class ChestsDemoScene : IDemoScene
{
    public abstract string Name { get; }

    protected virtual int Level => 9;
    protected virtual int Stars => 7;
    protected virtual bool LevelChestReady => false;
    protected virtual bool English => Name.EndsWith("-en", StringComparison.Ordinal);

    public void Build()
    {
        var folder = Path.Combine(Path.GetTempPath(), "chests-demo-" + Environment.ProcessId);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        AppPaths.DataFolder = folder;
        SavedSettings.Use(SettingsStore.Load(Path.Combine(folder, SavedSettings.FileName)));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        };
        DemoProgress.SkipTutorials();
        var parts = GameScene.Build();
        var driver = new GameObject("ChestsDemo").AddComponent<Driver>();
        driver.Scene = this;
        driver.Parts = parts;
    }

    /// <summary>Once the menu is up and the progress is set: what the scene shows.</summary>
    protected virtual void Show(GameScene.Parts parts) { }

    /// <summary>Called every frame after <see cref="Show"/>, with the seconds since.</summary>
    protected virtual void Tick(GameScene.Parts parts, float seconds) { }

    protected static Task<FUIElement?> Open(GameScene.Parts parts, string key) =>
        parts.Screens.Manager.ShowAsync(key, CanvasParent.ScreenCanvas, false, true, null);

    private void SetProgress(GameScene.Parts parts)
    {
        if (CServiceLocator.Resolve<IPlayerProfile>() is PlayerProfile profile)
        {
            profile.SetCurrentLevel(Level);
            profile.AddStars(Stars - profile.TotalStars);
        }
        SavedSettings.SetInt(FChestManager.STAR_CHEST_KEY, LevelChestReady ? 1 : 0);
        if (English && CServiceLocator.Resolve<ILocalizeDetect>() is LocalizeDetect localize) localize.SetCurrentLanguage(LanguageType.English);
        parts.Home.Refresh();
        if (parts.Home is { } chests)
        {
            chests.StarChest?.RefreshProgress();
            chests.LevelChest?.UpdateChestStatus();
            chests.Daily?.CheckHaveDaily();
        }
    }

    private sealed class Driver : Component
    {
        public ChestsDemoScene? Scene;
        public GameScene.Parts? Parts;
        private float _shownAt = -1f;

        public override void Update()
        {
            if (Scene == null || Parts == null || !Parts.Game.IsStarted) return;
            if (_shownAt < 0f)
            {
                _shownAt = Time.TimeSinceStart;
                Scene.SetProgress(Parts);
                Scene.Show(Parts);
                return;
            }
            Scene.Tick(Parts, Time.TimeSinceStart - _shownAt);
        }
    }
}

/// <summary>The home tab with the star chest filling and the level chest closed.</summary>
public sealed class ChestsHomeDemoScene : ChestsDemoScene
{
    public override string Name => "chests-home";
}

public sealed class ChestsHomeEnglishDemoScene : ChestsDemoScene
{
    public override string Name => "chests-home-en";
}

/// <summary>Both chests ready, and the daily button of a player past level 34.</summary>
public sealed class ChestsReadyDemoScene : ChestsDemoScene
{
    public override string Name => "chests-ready";
    protected override int Level => 40;
    protected override int Stars => 23;
    protected override bool LevelChestReady => true;
}

/// <summary>
/// A won level in the running game: level 6 is played, scored to three stars and won, and the
/// quit road takes the player home, where the stars fly into the chest.
/// </summary>
public class ChestsFlyInDemoScene : ChestsDemoScene
{
    public override string Name => "chests-flyin";
    protected override int Level => 6;
    protected override int Stars => 15;

    private bool _pressed;
    private bool _won;
    private float _wonAt;

    protected override void Tick(GameScene.Parts parts, float seconds)
    {
        if (!_pressed)
        {
            _pressed = true;
            DemoPlay.Press(parts);
            return;
        }
        if (!_won && parts.Game.GameState == EGameState.GamePlay && CServiceLocator.Resolve<ILevelManager>() is LevelManager level)
        {
            if (_wonAt == 0f) _wonAt = seconds + 2f;
            if (seconds < _wonAt) return;
            _won = true;
            var score = CServiceLocator.Resolve<IScoreManager>();
            for (int i = 0; i < 200 && score != null && score.StarCount < 3; i++) score.AddScore(30, Vector3.Zero, EColor.Blue);
            level.ShowWinAnimation();
            CServiceLocator.Resolve<IInputManager>()?.BroadcastInput(EInputEvent.QuitGamePlayClick);
        }
    }
}

/// <summary>The same with the chest one star short of full, so it turns ready as the first star lands.</summary>
public sealed class ChestsFlyInReadyDemoScene : ChestsFlyInDemoScene
{
    public override string Name => "chests-flyin-ready";
    protected override int Stars => 19;
}

/// <summary>The claim panel for a chest; the open button is pressed after <see cref="OpenAfter"/> seconds.</summary>
public abstract class ClaimChestDemoScene : ChestsDemoScene
{
    protected abstract EChestType Kind { get; }
    protected virtual float OpenAfter => 2f;
    protected override int Level => 20;
    protected override int Stars => 24;
    protected override bool LevelChestReady => true;

    private MainMenuClaimChest? _panel;
    private bool _opened;

    protected override void Show(GameScene.Parts parts) => _ = ShowAsync(parts);

    private async Task ShowAsync(GameScene.Parts parts)
    {
        var chests = parts.Home;
        if (Kind == EChestType.STAR) await chests!.StarChest!.OnReadyToClaimClickedAsync();
        else await chests!.LevelChest!.OnReadyToClaimClickedAsync();
        _panel = GameObject.FindObjectOfType<MainMenuClaimChest>();
    }

    protected override void Tick(GameScene.Parts parts, float seconds)
    {
        if (_opened || _panel == null || seconds < OpenAfter) return;
        _opened = true;
        _panel.OnOpenButtonClicked();
    }
}

public sealed class ClaimStarChestDemoScene : ClaimChestDemoScene
{
    public override string Name => "chest-claim-star";
    protected override EChestType Kind => EChestType.STAR;
}

public sealed class ClaimStarChestEnglishDemoScene : ClaimChestDemoScene
{
    public override string Name => "chest-claim-star-en";
    protected override EChestType Kind => EChestType.STAR;
}

public sealed class ClaimLevelChestDemoScene : ClaimChestDemoScene
{
    public override string Name => "chest-claim-level";
    protected override EChestType Kind => EChestType.FOOD;
}

/// <summary>The chest information screen of the filling star chest or the closed level chest.</summary>
public abstract class ChestInfoDemoScene : ChestsDemoScene
{
    protected abstract bool StarChest { get; }

    protected override void Show(GameScene.Parts parts)
    {
        var chests = parts.Home;
        if (StarChest) _ = chests.StarChest!.OnChestClickedAsync();
        else _ = chests.LevelChest!.OnChestClickedAsync();
    }
}

public sealed class StarChestInfoDemoScene : ChestInfoDemoScene
{
    public override string Name => "chest-info-star";
    protected override bool StarChest => true;
}

public sealed class StarChestInfoEnglishDemoScene : ChestInfoDemoScene
{
    public override string Name => "chest-info-star-en";
    protected override bool StarChest => true;
}

public sealed class LevelChestInfoDemoScene : ChestInfoDemoScene
{
    public override string Name => "chest-info-level";
    protected override bool StarChest => false;
}

public sealed class LevelChestInfoEnglishDemoScene : ChestInfoDemoScene
{
    public override string Name => "chest-info-level-en";
    protected override bool StarChest => false;
}

/// <summary>The daily screen opened from the home button; the "-pick" scenes pick the middle card after 2 s.</summary>
public abstract class DailyDemoScene : ChestsDemoScene
{
    protected override int Level => 40;
    protected virtual bool Pick => Name.Contains("-pick", StringComparison.Ordinal);

    private bool _picked;

    protected override void Show(GameScene.Parts parts) => parts.Home.DailyButton?.GetComponent<Engine.Button>()?.Click();

    protected override void Tick(GameScene.Parts parts, float seconds)
    {
        if (!Pick || _picked || seconds < 2f) return;
        if (GameObject.FindObjectOfType<DailyBonusScreen>() is not { } screen) return;
        _picked = true;
        screen.OnClick(4);
    }
}

public sealed class DailyDealtDemoScene : DailyDemoScene
{
    public override string Name => "daily";
}

public sealed class DailyPickDemoScene : DailyDemoScene
{
    public override string Name => "daily-pick";
}

public sealed class DailyEnglishDemoScene : DailyDemoScene
{
    public override string Name => "daily-en";
}

public sealed class DailyPickEnglishDemoScene : DailyDemoScene
{
    public override string Name => "daily-pick-en";
}
