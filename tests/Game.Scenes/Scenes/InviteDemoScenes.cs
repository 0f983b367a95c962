using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;
using Game.Services;
using Game.Social;

namespace Game.Scenes;

/// <summary>The game with an invitation screen, the cross-promotion bar or a rewarded video shown once it is up.</summary>
public abstract class InviteDemoScene : IDemoScene
{
    public abstract string Name { get; }

    /// <summary>Settings the scene plays under (the messenger counted as installed, an instant ad load).</summary>
    protected virtual string? Settings => null;

    protected virtual bool English => false;

    /// <summary>Desktop entries the scene adds to the machine's, in a data folder of its own (the messenger).</summary>
    protected virtual string[] DesktopEntryNames => [];

    public void Build()
    {
        DemoProgress.SkipTutorials();
        if (Settings != null) GameSettingsFile.Current = GameSettingsFile.Parse(Settings);
        if (DesktopEntryNames.Length > 0)
        {
            var data = Directory.CreateTempSubdirectory("demo-apps").FullName;
            Directory.CreateDirectory(Path.Combine(data, "applications"));
            foreach (var name in DesktopEntryNames)
                File.WriteAllText(Path.Combine(data, "applications", name + ".desktop"), $"[Desktop Entry]\nType=Application\nName={name}\nExec=true\n");
            string rest = Environment.GetEnvironmentVariable("XDG_DATA_DIRS") ?? "";
            Environment.SetEnvironmentVariable("XDG_DATA_DIRS", rest.Length > 0 ? data + ":" + rest : data + ":/usr/local/share/:/usr/share/");
        }
        var parts = GameScene.Build();
        var runner = new GameObject("InviteDemo").AddComponent<Runner>();
        runner.Parts = parts;
        runner.Scene = this;
    }

    /// <summary>Runs once the game has started.</summary>
    protected abstract void Started(GameScene.Parts parts, Runner runner);

    protected static Task<FUIElement?> Open(GameScene.Parts parts, string key) =>
        parts.Screens.Manager.ShowAsync(key, CanvasParent.ScreenCanvas, false, true, null);

    protected static PlayerProfile? Profile => CServiceLocator.Resolve<IPlayerProfile>() as PlayerProfile;

    /// <summary>Opens a screen with the player at a level, then puts the saved progress back as it was.</summary>
    protected static async Task AtLevel(int level, Func<Task<FUIElement?>> open, int? restore = null)
    {
        int before = restore ?? Profile?.GetCurrentLevel() ?? 1;
        Profile?.SetCurrentLevel(level);
        await open();
        Profile?.SetCurrentLevel(before);
    }

    public sealed class Runner : Component
    {
        public GameScene.Parts? Parts;
        public InviteDemoScene? Scene;
        public Func<bool>? Step;
        private bool _started;

        public override void Update()
        {
            if (Parts == null || !Parts.Game.IsStarted) return;
            if (!_started)
            {
                _started = true;
                if (Scene!.English && CServiceLocator.Resolve<ILocalizeDetect>() is LocalizeDetect localize)
                    localize.SetCurrentLanguage(LanguageType.English);
                Log.Info($"[Demo] the game is up at frame {Time.FrameCount}");
                Scene.Started(Parts, this);
                return;
            }
            if (Step != null && Step()) Step = null;
        }
    }
}

public class InviteCodeDemo : InviteDemoScene
{
    public override string Name => "invite-code";
    protected override void Started(GameScene.Parts parts, Runner runner) => _ = Open(parts, EnterCodeInviteScreen.SCREEN_NAME);
}

public sealed class InviteCodeEnglishDemo : InviteCodeDemo
{
    public override string Name => "invite-code-en";
    protected override bool English => true;
}

public class InviteSendDemo : InviteDemoScene
{
    public override string Name => "invite-send";

    protected override void Started(GameScene.Parts parts, Runner runner) => _ = OpenAsync(parts);

    private static async Task OpenAsync(GameScene.Parts parts)
    {
        if (await Open(parts, SendInviteScreen.NAME_SCREEN) is SendInviteScreen screen) screen.Init("VZ7K2Q9M");
    }
}

public sealed class InviteSendTelegramDemo : InviteSendDemo
{
    public override string Name => "invite-send-telegram";
    protected override string[] DesktopEntryNames => ["org.telegram.desktop"];
}

public sealed class InviteSendEnglishDemo : InviteSendDemo
{
    public override string Name => "invite-send-en";
    protected override bool English => true;
}

/// <summary>The play screen of level 18: the bar slides in below it.</summary>
public class InviteBarPlayDemo : InviteDemoScene
{
    public override string Name => "invite-bar-play";

    protected override void Started(GameScene.Parts parts, Runner runner) => _ = AtLevel(18, () => Open(parts, PlayScreen.SCREEN_NAME));
}

public sealed class InviteBarPlayEnglishDemo : InviteBarPlayDemo
{
    public override string Name => "invite-bar-play-en";
    protected override bool English => true;
}

/// <summary>Level 18 played and won: the level-completed screen with the bar for level 18.</summary>
public sealed class InviteBarWonDemo : InviteDemoScene
{
    public override string Name => "invite-bar-won";

    protected override void Started(GameScene.Parts parts, Runner runner)
    {
        int restore = Profile?.GetCurrentLevel() ?? 1;
        Profile?.SetCurrentLevel(18);
        parts.Home.PlayButton?.Click();
        float openAt = -1f;
        runner.Step = () =>
        {
            if (parts.Game.GameState != EGameState.GamePlay) return false;
            if (openAt < 0f) openAt = Time.TimeSinceStart + 3f;
            if (Time.TimeSinceStart < openAt) return false;
            // as a win leaves it: the current level one past the level just played
            _ = AtLevel(19, () => Open(parts, LevelCompletedScreen.SCREEN_NAME), restore);
            return true;
        };
    }
}

/// <summary>A rewarded video as the free-coins screen shows it: the desktop network's panel over the menu.</summary>
public sealed class AdPanelDemo : InviteDemoScene
{
    public override string Name => "ad-panel";
    protected override string? Settings => """{"DesktopAdLoadDelaySeconds":0,"DesktopAdPlaySeconds":5}""";

    protected override void Started(GameScene.Parts parts, Runner runner)
    {
        AdManager.PrepareVideoAd();
        runner.Step = () => AdManager.IsVideoAdReady() == AdManager.AdState.ready && AdManager.ShowVideoAd() == 0;
    }
}
